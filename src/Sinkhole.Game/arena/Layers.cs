using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// The arena's collision layers and which of them meet. Props rest on the plain ground on <see cref="Unit"/>. Every hole
/// has three layers of its own (<see cref="HoleLayerSet"/> hands them out by registry index):
/// <list type="bullet">
/// <item><see cref="UnitOnEnter"/>: props its opening claimed, and its perforated surface. Every hole's surface holds
/// every hole's claimed props, so a claimed prop drops through whatever opening it lies over;</item>
/// <item><see cref="HoleExit"/>: its exit triggers, which see only the props this hole claimed;</item>
/// <item><see cref="UnitOnExit"/>: props its exits took hold of in its shaft; nothing holds them, no opening sees them
/// and no other hole's exits do, so on its way down a prop keeps its claim.</item>
/// </list>
/// Openings see unclaimed props and claimed props still on the surface, so a hole can take over a prop that another
/// one passed over.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 1;
    public const int Unit = 2;
    public const int HoleOpening = 3;
    public const int HoleKill = 4;

    /// <summary>The first of the holes' own layers; three a hole up to the matrix's 32.</summary>
    public const int FirstHoleLayer = 8;
    public const int LayersPerHole = 3;
    /// <summary>Holes with layers of their own; a match has at most this many (later holes share from the first on).</summary>
    public const int HoleSets = (LayerMatrix.LayerCount - FirstHoleLayer) / LayersPerHole;

    /// <summary>The set of layers of the hole with this registry index.</summary>
    public static int SetOf(int uniqID) => ((uniqID % HoleSets) + HoleSets) % HoleSets;

    public static int UnitOnEnter(int set) => FirstHoleLayer + LayersPerHole * set;
    public static int UnitOnExit(int set) => UnitOnEnter(set) + 1;
    public static int HoleExit(int set) => UnitOnEnter(set) + 2;

    public static void Configure(LayerMatrix m)
    {
        m.SetAll(false);
        m.SetRow(Default, true);
        m.Set(Ground, Unit, true);
        m.Set(HoleOpening, Unit, true);
        for (int s = 0; s < HoleSets; s++)
        {
            m.Set(HoleOpening, UnitOnEnter(s), true);
            m.Set(HoleExit(s), UnitOnEnter(s), true);
            m.Set(HoleExit(s), UnitOnExit(s), true);
            m.Set(HoleKill, HoleExit(s), true);
            for (int t = 0; t < HoleSets; t++) m.Set(UnitOnEnter(s), UnitOnEnter(t), true); // every surface, every claim
        }
    }

    /// <summary>Gives the world the arena's physics with these layer settings; holes already standing join it.</summary>
    public static PhysicsWorld CreatePhysics(World world)
    {
        var physics = PhysicsWorld.Attach(world);
        Configure(physics.Layers);
        foreach (var s in world.FindObjectsOfType<PerforatedSurface>()) if (s.IsActiveAndEnabled) s.Join(physics);
        return physics;
    }

    /// <summary>The physics this world's host asked for (<see cref="PhysicsChoice"/>), with the arena's layer settings.</summary>
    public static IPhysicsWorld CreateChosenPhysics(World world) => CreatePhysics(world, world.Get<PhysicsChoice>().Kind);

    /// <summary>Gives the world the arena's physics of this kind with these layer settings; holes already standing join it.</summary>
    public static IPhysicsWorld CreatePhysics(World world, PhysicsKind kind)
    {
        if (kind == PhysicsKind.Classic) return CreatePhysics(world);
        var physics = RigidPhysicsWorld.Attach(world);
        Configure(physics.Layers);
        foreach (var s in world.FindObjectsOfType<PerforatedSurface>()) if (s.IsActiveAndEnabled) s.Join(physics);
        return physics;
    }

    /// <summary>The plain ground at height 0, holding props on their initial layer everywhere.</summary>
    public static Node CreateGround(Scene scene)
    {
        var ground = new Node("ground") { Layer = Ground };
        ground.AddComponent<GroundPlane>();
        return scene.Add(ground);
    }
}

/// <summary>Which physics the arena of a world gets when it is built (the host's choice; classic unless told).</summary>
public sealed class PhysicsChoice
{
    public PhysicsKind Kind { get; set; } = PhysicsKind.Classic;
}
