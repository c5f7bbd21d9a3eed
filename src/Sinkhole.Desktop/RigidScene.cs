using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Match;

namespace Sinkhole.Desktop;

/// <summary>
/// Development scenes to look at props meeting a rim (run them with <c>--physics rigid</c>, and <c>--frames DIR</c> to
/// see them frame by frame). "rigid-rim" shows four at once: a hole sliding under a bench too long for it that lies
/// across its edge, a hole creeping up on a tree that fits, one creeping into a bus stop too long for it, which it pushes
/// along, and one creeping under a lamp post. Each of the others looks closely at one thing: "rigid-tip" a tree and a
/// lamp post tipping in over the rim, "rigid-wedge" a bench across an opening too small for it that rocks as the hole
/// shifts under it until the hole grows, "rigid-push" a bus stop shoved along by a rim, "rigid-shaft" a heap of small
/// props tumbling down a shaft.
/// </summary>
public static class RigidScene
{
    public const string Name = "rigid-rim";
    public const string Tip = "rigid-tip", Wedge = "rigid-wedge", Push = "rigid-push", Shaft = "rigid-shaft";

    /// <summary>Every scene of this kind with the part of the ground it looks at.</summary>
    public static readonly IReadOnlyList<string> Names = [Name, Tip, Wedge, Push, Shaft];

    public static void Register(World world)
    {
        Add(world, Name, BuildAll);
        Add(world, Tip, s => Close(s, new Vector3(-1.2f, 0.8f, 4f), 9f, 40, TipSetup));
        Add(world, Wedge, s => Close(s, new Vector3(0.5f, 0.3f, 0.1f), 4f, 40, WedgeSetup));
        Add(world, Push, s => Close(s, new Vector3(4.2f, 0.6f, 0), 7.5f, 38, PushSetup));
        Add(world, Shaft, s => Close(s, new Vector3(0, -0.5f, 0.6f), 6.5f, 64, ShaftSetup));
    }

    private static void Add(World world, string name, Action<Scene> build)
    {
        if (world.Scenes.Get(name) == null) world.Scenes.Register(name, build);
    }

    private static Node Stage(Scene s)
    {
        if (s.World.Physics == null) Layers.CreateChosenPhysics(s.World);
        Layers.CreateGround(s);
        var gm = s.Create("GameMenu").AddComponent<GameMenu>();
        gm.gameType = 0;
        gm.isStartGame = true;
        var sun = s.Create("Sun");
        sun.AddComponent(new DirectionalLight());
        sun.EulerAngles = new Vector3(52, -30, 0);
        return s.Create("city");
    }

    /// <summary>A camera that stays where it is put (the match would have it follow a hole).</summary>
    private static void Camera(Scene s, Vector3 at, float pitch)
    {
        var cam = s.Create("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 45f, Far = 300f });
        cam.Position = at;
        cam.EulerAngles = new Vector3(pitch, 0, 0);
        cam.AddComponent(new Hold { At = at });
    }

    private static void BuildAll(Scene s)
    {
        var city = Stage(s);
        Camera(s, new Vector3(1, 12, -11), 45);
        WedgeSetup(s, city, new Vector3(-5.0f, 0, 1.5f), grow: false);
        TipSetup(s, city, Vector3.Zero, lamp: false);
        PushSetup(s, city, new Vector3(1.5f, 0, -3f));
        // Front left: a hole creeping under a lamp post, which leans in by its pole.
        Hole(s, new Vector3(-5f, 0, -3.5f), 2.4f, new Creep { Velocity = new Vector3(0.3f, 0, 0) });
        Prop(city, "lamp_post", new Vector3(-3.2f, 0, -3.5f), 0, 1f);
    }

    /// <summary>One setup seen from <paramref name="distance"/> away, looking down at <paramref name="pitch"/> degrees.</summary>
    private static void Close(Scene s, Vector3 look, float distance, float pitch, Action<Scene, Node, Vector3> setup)
    {
        var city = Stage(s);
        float a = pitch * MathF.PI / 180;
        Camera(s, look + new Vector3(0, MathF.Sin(a), -MathF.Cos(a)) * distance, pitch);
        setup(s, city, Vector3.Zero);
    }

    private static void TipSetup(Scene s, Node city, Vector3 at) => TipSetup(s, city, at, lamp: true);

    /// <summary>A hole creeping toward a tree standing just beyond its rim (and a lamp post beside it, leaning in by its pole).</summary>
    private static void TipSetup(Scene s, Node city, Vector3 at, bool lamp)
    {
        Hole(s, at + new Vector3(0, 0, 2f), 3.6f, new Creep { Velocity = new Vector3(0, 0, 0.6f) });
        Prop(city, "small_tree", at + new Vector3(0, 0, 4.9f), 0, 1f);
        if (!lamp) return;
        Hole(s, at + new Vector3(-4.4f, 0, 3f), 2.4f, new Creep { Velocity = new Vector3(0.3f, 0, 0) });
        Prop(city, "lamp_post", at + new Vector3(-2.6f, 0, 3f), 0, 1f);
    }

    private static void WedgeSetup(Scene s, Node city, Vector3 at) => WedgeSetup(s, city, at, grow: true);

    /// <summary>
    /// A hole sliding under a bench longer than it is wide, which lies with one end over it; the close-up's hole then
    /// shifts back and forth under the bench, which rocks in its mouth, and grows until the bench drops in.
    /// </summary>
    private static void WedgeSetup(Scene s, Node city, Vector3 at, bool grow)
    {
        var creep = grow
            ? new Creep
            {
                Velocity = new Vector3(0.25f, 0, 0),
                Sway = new Vector3(0.35f, 0, 0.2f), SwayFrom = 3.5f, SwayUntil = 7.5f,
                GrowAt = 7.5f, GrowTo = 2.6f,
            }
            : new Creep { Velocity = new Vector3(0.25f, 0, 0) };
        Hole(s, at + new Vector3(-0.5f, 0, 0), 1.6f, creep);
        Prop(city, "bench", at + new Vector3(0, 0, 0), 0, 1.4f);
    }

    /// <summary>A hole creeping into a bus stop too long for it, lying along its way: the rim shoves it along.</summary>
    private static void PushSetup(Scene s, Node city, Vector3 at)
    {
        Hole(s, at, 2.4f, new Creep { Velocity = new Vector3(0.8f, 0, 0) });
        Prop(city, "bus_stop", at + new Vector3(2.7f, 0, 0), 0, 1f);
    }

    /// <summary>A wide hole sliding under a heap of small props, which drop in and knock each other down the shaft.</summary>
    private static void ShaftSetup(Scene s, Node city, Vector3 at)
    {
        Hole(s, at + new Vector3(-3.2f, 0, 0), 3.2f, new Creep { Velocity = new Vector3(0.9f, 0, 0), Until = 4.6f });
        string[] kinds = ["crate", "bin", "cone", "crate", "mailbox", "hydrant", "flower_pot", "crate", "bin", "cone"];
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = -0.9f + 0.6f * (i % 4), z = -0.6f + 0.65f * (i / 4);
            Prop(city, kinds[i], at + new Vector3(x, 0, z), 17f * i, 1f);
        }
        // One on top of another: it rides the crate down.
        Prop(city, "crate", at + new Vector3(-0.9f, 0.6f, -0.6f), 30f, 0.8f);
    }

    private static void Hole(Scene s, Vector3 at, float width, Creep creep)
    {
        var node = HoleTemplate.Create().Instantiate(s.World, null, at, Quaternion.Identity);
        node.LocalScale = new Vector3(width, 1, width);
        var hole = node.GetComponent<Hole>()!;
        if (hole.botHole != null) hole.botHole.Enabled = false;
        node.AddComponent(creep);
    }

    private static void Prop(Node city, string kind, Vector3 at, float yaw, float scale)
    {
        var k = PropCatalog.Get(kind);
        UnitFactory.Create(city, kind, at, yaw, new Vector3(scale), k.BoxSize, k.EatFactor, k.IsBuilding, k.Model);
    }

    /// <summary>
    /// Moves its hole steadily from 1 s to <see cref="Until"/>; then, if asked, sways it round where it got to (a player
    /// steering to and fro under a prop) and grows it to <see cref="GrowTo"/>.
    /// </summary>
    private sealed class Creep : Component
    {
        public Vector3 Velocity;
        public float Until = 7f;
        public Vector3 Sway;
        public float SwayFrom, SwayUntil;
        public float GrowAt = float.MaxValue, GrowTo;
        private float _time;
        private Vector3 _swayed;

        protected override void OnUpdate()
        {
            float dt = Time.DeltaTime;
            _time += dt;
            float until = Sway != Vector3.Zero ? MathF.Min(Until, SwayFrom) : Until;
            if (_time > 1f && _time < until) Node.Position += Velocity * dt;
            if (Sway != Vector3.Zero && _time > SwayFrom && _time < SwayUntil)
            {
                // A to-and-fro of about 1.3 s, in x and (out of step) in z.
                float t = _time - SwayFrom;
                var to = new Vector3(Sway.X * MathF.Sin(4.8f * t), 0, Sway.Z * MathF.Sin(3.1f * t));
                Node.Position += to - _swayed;
                _swayed = to;
            }
            // About a width a second, as a hole that swallowed a good deal at once.
            if (_time > GrowAt && Node.LocalScale.X < GrowTo)
            {
                float next = MathF.Min(GrowTo, Node.LocalScale.X + dt);
                Node.LocalScale = new Vector3(next, 1, next);
            }
        }
    }

    /// <summary>Keeps the camera where the scene put it.</summary>
    private sealed class Hold : Component
    {
        public Vector3 At;
        protected override void OnLateUpdate() => Node.Position = At;
    }
}
