using Sinkhole.Engine;

/// <summary>
/// The arena's collision layers and which of them meet. Props rest on the plain ground on <see cref="Unit"/>; a hole's
/// opening trigger moves a prop to <see cref="UnitOnEnter"/>, which only the holes' perforated surfaces hold, so it drops
/// where it lies over an opening; the exit triggers in the shafts move it to <see cref="UnitOnExit"/>, which nothing
/// holds and no opening trigger sees, so a prop already in a shaft cannot be claimed by another hole on its way down.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Unit = 9;
    public const int UnitOnEnter = 10;
    public const int UnitOnExit = 11;
    public const int HoleSurface = 12;
    public const int HoleOpening = 13;
    public const int HoleExit = 14;
    public const int HoleKill = 15;

    public static void Configure(LayerMatrix m)
    {
        m.SetAll(false);
        m.SetRow(Default, true);
        m.Set(Ground, Unit, true);
        m.Set(HoleSurface, Unit, true);
        m.Set(HoleSurface, UnitOnEnter, true);
        m.Set(HoleOpening, Unit, true);
        m.Set(HoleOpening, UnitOnEnter, true);
        m.Set(HoleExit, UnitOnEnter, true);
        m.Set(HoleExit, UnitOnExit, true);
        m.Set(HoleKill, HoleExit, true);
    }

    /// <summary>Gives the world the arena's physics with these layer settings.</summary>
    public static PhysicsWorld CreatePhysics(World world)
    {
        var physics = PhysicsWorld.Attach(world);
        Configure(physics.Layers);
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
