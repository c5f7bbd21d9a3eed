/*
 * Builds the small match scene that the game tests share and advances it in fixed steps. Create
 * makes the world and its physics, registers a scene whose builder fills the fields, and loads
 * that scene. A test then places holes and units with AddHole and AddUnit and moves time on with
 * Frames or Run.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Tests;

/// <summary>A small arena: ground, match state, results board, joystick and main camera, the arena physics.</summary>
internal sealed class Arena
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The fields start as null and are set only in Create, so an instance made with new alone is
    /// not usable.
    /// </summary>
    public World World = null!;
    public IPhysicsWorld Physics = null!;
    public GameMenu Menu = null!;
    public BoardMenu Board = null!;
    public VirtualJoystick Stick = null!;
    public Camera Camera = null!;

    public static Arena Create(int gameType = 0, bool running = false, float cameraYaw = 270, Language? language = null,
        PhysicsKind physics = PhysicsKind.Classic)
    {
        var a = new Arena();
        a.World = TestBoot.World(language: language);
        a.Physics = Layers.CreatePhysics(a.World, physics);
        // Registering only stores the builder. It runs inside LoadNow below, which must finish
        // before Create returns, or Menu, Board, Stick and Camera would still be null.
        a.World.Scenes.Register("arena", scene =>
        {
            Layers.CreateGround(scene);
            var hud = scene.Create("GameMenu");
            a.Menu = hud.AddComponent(new GameMenu { gameType = gameType, isStartGame = running });
            a.Stick = hud.AddComponent<VirtualJoystick>();
            a.Menu.joystick = a.Stick;
            a.Menu.percentText = hud.CreateChild("percent").AddComponent<Text>();
            a.Menu.percentSlider = hud.CreateChild("slider").AddComponent<Slider>();
            var board = scene.Create("BoardMenu");
            a.Board = board.AddComponent<BoardMenu>();
            a.Board.percentText = board.CreateChild("percent").AddComponent<Text>();
            a.Board.percentSlider = board.CreateChild("slider").AddComponent<Slider>();
            var cam = scene.Create("Main Camera");
            cam.EulerAngles = new Vector3(50, cameraYaw, 0);
            a.Camera = cam.AddComponent<Camera>();
        });
        a.World.Scenes.LoadNow("arena");
        return a;
    }

    public Hole AddHole(Vector3 position, float width = 1)
    {
        var node = HoleTemplate.Create().Instantiate(World, null, position, Quaternion.Identity);
        // Width scales X and Z and leaves the height at 1; a width of 3 gives an opening of radius
        // 1.5.
        node.LocalScale = new Vector3(width, 1, width);
        var hole = node.GetComponent<Hole>()!;
        // Holes stand still unless a test gives them a driver (a bot brain would roam once the match runs).
        if (hole.botHole != null) hole.botHole.Enabled = false;
        return hole;
    }

    /// <summary>A unit node; without physics parts when <paramref name="physics"/> is false.</summary>
    public Unit AddUnit(Vector3 position, Vector3 box, Vector3? scale = null, bool physics = true)
    {
        // Units share one city node, made by the first call and found by name afterwards.
        var city = World.Scenes.Active.Find("city") ?? World.Scenes.Active.Create("city");
        if (physics)
            return UnitFactory.Create(city, "unit", position, 0, scale ?? Vector3.One, box, 1, false, null).GetComponent<Unit>()!;
        var n = new Node("unit") { LocalPosition = position, LocalScale = scale ?? Vector3.One, Layer = Layers.Unit };
        // The disabled collider only supplies the size that fit tests read. Its centre sits at
        // half the height, so the box stands on the node's position.
        n.AddComponent(new BoxCollider { Size = box, Center = new Vector3(0, box.Y / 2, 0), Enabled = false });
        var u = n.AddComponent<Unit>();
        city.AddChild(n);
        return u;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Frame);
    }

    /// <summary>
    /// Rounds to whole frames, so 0.3 s is 18 steps; truncating could lose one when the division
    /// lands just below a whole number.
    /// </summary>
    public void Run(float seconds) => Frames((int)MathF.Round(seconds / Frame));
}
