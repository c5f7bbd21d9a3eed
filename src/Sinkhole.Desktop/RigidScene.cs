using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Match;

namespace Sinkhole.Desktop;

/// <summary>
/// "rigid-rim", a development scene to look at props meeting a rim (run it with <c>--physics rigid</c>): a hole sliding
/// under a bench too long for it that lies across its edge, a hole creeping up on a tree that fits, and one creeping into
/// a bus stop too long for it, which it pushes along, and one creeping under a lamp post.
/// </summary>
public static class RigidScene
{
    public const string Name = "rigid-rim";

    public static void Register(World world)
    {
        if (world.Scenes.Get(Name) == null) world.Scenes.Register(Name, Build);
    }

    private static void Build(Scene s)
    {
        if (s.World.Physics == null) Layers.CreateChosenPhysics(s.World);
        Layers.CreateGround(s);
        var gm = s.Create("GameMenu").AddComponent<GameMenu>();
        gm.gameType = 0;
        gm.isStartGame = true;
        var cam = s.Create("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 45f, Far = 300f });
        cam.Position = new Vector3(1, 12, -11);
        cam.EulerAngles = new Vector3(45, 0, 0);
        var sun = s.Create("Sun");
        sun.AddComponent(new DirectionalLight());
        sun.EulerAngles = new Vector3(52, -30, 0);
        var city = s.Create("city");

        // Left: a hole sliding slowly under a bench longer than it is wide, which lies with one end over it.
        Hole(s, new Vector3(-5.5f, 0, 1.5f), 1.6f, new Vector3(0.25f, 0, 0));
        Prop(city, "bench", new Vector3(-5.0f, 0, 1.5f), 0, 1.4f);
        // Middle: a hole creeping toward a tree standing just beyond its rim.
        Hole(s, new Vector3(0, 0, 2f), 3.6f, new Vector3(0, 0, 0.6f));
        Prop(city, "small_tree", new Vector3(0, 0, 4.9f), 0, 1f);
        // Right: a hole creeping into a bus stop too long for it, lying along its way.
        Hole(s, new Vector3(1.5f, 0, -3f), 2.4f, new Vector3(0.8f, 0, 0));
        Prop(city, "bus_stop", new Vector3(4.2f, 0, -3f), 0, 1f);
        // Front left: a hole creeping under a lamp post, which leans in by its pole.
        Hole(s, new Vector3(-5f, 0, -3.5f), 2.4f, new Vector3(0.3f, 0, 0));
        Prop(city, "lamp_post", new Vector3(-3.2f, 0, -3.5f), 0, 1f);
    }

    private static void Hole(Scene s, Vector3 at, float width, Vector3 velocity)
    {
        var node = HoleTemplate.Create().Instantiate(s.World, null, at, Quaternion.Identity);
        node.LocalScale = new Vector3(width, 1, width);
        var hole = node.GetComponent<Hole>()!;
        if (hole.botHole != null) hole.botHole.Enabled = false;
        if (velocity != Vector3.Zero) node.AddComponent(new Creep { Velocity = velocity });
    }

    private static void Prop(Node city, string kind, Vector3 at, float yaw, float scale)
    {
        var k = PropCatalog.Get(kind);
        UnitFactory.Create(city, kind, at, yaw, new Vector3(scale), k.BoxSize, k.EatFactor, k.IsBuilding, k.Model);
    }

    /// <summary>Moves its hole steadily for a few seconds.</summary>
    private sealed class Creep : Component
    {
        public Vector3 Velocity;
        private float _time;

        protected override void OnUpdate()
        {
            _time += Time.DeltaTime;
            if (_time > 1f && _time < 7f) Node.Position += Velocity * Time.DeltaTime;
        }
    }
}
