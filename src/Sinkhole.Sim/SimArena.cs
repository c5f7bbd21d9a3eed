/*
 * Builds a small arena world without the game's own scenes and gives its holes simple scripted
 * movement. Create must come first, because it loads the scene that holds the ground, the match
 * state and the empty city node; AddHole and City then work on that world. A Driver or Wanderer
 * added to a node moves it on each update by writing its position directly.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Sim;

/// <summary>A headless arena: ground, match state, the arena physics; holes from the real template.</summary>
internal static class SimArena
{
    public static World Create(int seed, int gameType, bool running, Action<IPhysicsWorld>? tamper = null,
        PhysicsKind physicsKind = PhysicsKind.Classic)
    {
        var world = GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = seed }, RegisterScenes = false, Physics = physicsKind,
        });
        var physics = Layers.CreateChosenPhysics(world);
        // Runs before the scene is loaded, so a change made here is in place when the ground is
        // built.
        tamper?.Invoke(physics);
        world.Scenes.Register("arena", scene =>
        {
            Layers.CreateGround(scene);
            var gm = scene.Create("GameMenu").AddComponent<GameMenu>();
            gm.gameType = gameType;
            gm.isStartGame = running;
            var cam = scene.Create("Main Camera");
            cam.AddComponent<Camera>();
            cam.LocalPosition = new Vector3(0, 20, -20);
            cam.EulerAngles = new Vector3(45, 0, 0);
            scene.Create("city");
        });
        world.Scenes.LoadNow("arena");
        return world;
    }

    public static Hole AddHole(World world, Vector3 position, float width, float yawDegrees = 0)
    {
        var node = HoleTemplate.Create().Instantiate(world, null, position, MathUtil.Yaw(yawDegrees));
        node.LocalScale = new Vector3(width, 1, width);
        var hole = node.GetComponent<Hole>()!;
        // With the bot off, it cannot compete with a Driver or Wanderer over where the hole goes.
        if (hole.botHole != null) hole.botHole.Enabled = false;
        return hole;
    }

    public static Node City(World world) => world.Scenes.Active.Find("city")!;
}

/// <summary>Drives a node straight along a heading for a distance, then stops.</summary>
internal sealed class Driver : Component
{
    /// <summary>
    /// Needs unit length: Travelled grows by the step alone, so a longer vector would carry the
    /// node past Distance.
    /// </summary>
    public Vector3 Direction;
    public float Speed;
    public float Distance;
    public float Travelled;

    public bool Done => Travelled >= Distance;

    protected override void OnUpdate()
    {
        if (Done) return;
        // The last step is cut to what remains: at Speed 10, a 0.25 s frame and 1 unit left, it
        // moves 1, not 2.5.
        float step = MathF.Min(Speed * Time.DeltaTime, Distance - Travelled);
        Node.Position += Direction * step;
        Travelled += step;
    }
}

/// <summary>Wanders over the arena at its hole's speed, from one random point to the next.</summary>
internal sealed class Wanderer : Component
{
    /// <summary>
    /// The fixed seed gives every Wanderer the same sequence of points unless the caller sets
    /// another Random.
    /// </summary>
    public Random Random = new(1);
    /// <summary>
    /// Y of these corners is the world's Z.
    /// </summary>
    public Vector2 Min = new(-160, -70), Max = new(100, 159);
    private Vector3 _target;
    private bool _hasTarget;
    private Hole? _hole;

    protected override void OnStart() => _hole = Node.GetComponent<Hole>();

    protected override void OnUpdate()
    {
        var pos = Node.Position;
        if (!_hasTarget || Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(_target.X, _target.Z)) < 1f)
        {
            _target = new Vector3(Min.X + Random.NextSingle() * (Max.X - Min.X), 0, Min.Y + Random.NextSingle() * (Max.Y - Min.Y));
            _hasTarget = true;
        }
        // Aiming at the node's own height keeps Forward level, so wandering never changes Y.
        Node.LookAt(_target with { Y = pos.Y });
        float speed = _hole?.speed ?? 10f;
        Node.Position += Node.Forward * (speed * Time.DeltaTime);
    }
}
