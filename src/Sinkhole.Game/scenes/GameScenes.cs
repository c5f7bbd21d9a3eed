using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Match;
using Sinkhole.Game.State;
using UniversalComponents;

namespace Sinkhole.Game.Scenes;

/// <summary>How the host wants a world's game scenes built (set once, by <see cref="GameBoot"/>, before the first load).</summary>
public sealed record GameSceneOptions
{
    /// <summary>City map file; null uses the shipped one next to the program.</summary>
    public string? CityPath { get; init; }
    /// <summary>A city generated from a theme and seed (a replay of a random city); a <see cref="CityPath"/> comes first.</summary>
    public GeneratedCity? City { get; init; }
    /// <summary>An autopilot drives the player's hole through the joystick.</summary>
    public bool Autopilot { get; init; }
    /// <summary>A first-time player's plain steering drives the player's hole (balance runs).</summary>
    public bool Newcomer { get; init; }
    /// <summary>The scene is drawn for a player: props that hide the player's hole fade, swallows show their points.</summary>
    public bool Presentation { get; init; }
    /// <summary>Once a match has ended, the next match's city is built on a worker, so "Play again" does not stop a frame for it.</summary>
    public bool StageNextCity { get; init; }
}

/// <summary>Registers the game's scenes and builds them.</summary>
public static class GameScenes
{
    public const string Start = "start";
    public const string Loading = "loading";
    public const string Game = "game";
    public const string GameScene = GameMenu.SceneName;
    public const string Match = "match";
    public const string Sandbox = "arena-sandbox";

    private static readonly GameSceneOptions _defaults = new();

    /// <summary>The current world's scene options (the defaults until they are set for it).</summary>
    public static GameSceneOptions Options
    {
        get => OptionsOf(World.Current);
        set => PerWorld.Require().Set(value);
    }

    internal static GameSceneOptions OptionsOf(World? world) => world?.Find<GameSceneOptions>() ?? _defaults;

    public static void RegisterAll(World world)
    {
        PublisherPages.Apply(world);
        // Index 0 is the privacy gate, which hands over to index 1, the loading screen.
        world.Scenes.Register(new SceneDefinition(Start, (s, _) => FrontUi.BuildStart(s, OptionsOf(s.World).Autopilot)));
        world.Scenes.Register(new SceneDefinition(Loading, (s, _) => FrontUi.BuildLoading(s)));
        // The game scene opens on the main menu; "match" goes straight into a match. The city is read on the loader's
        // thread, for the city this world was set up with.
        // A map named by the host (--city) wins; otherwise the city the main menu's picker chose. A match played on a
        // server stands in the city the server plays, whatever the picker says; a replay of a generated city builds it
        // again. A city built ahead (after the last match) is taken when it is the one this load would pick.
        object? City()
        {
            if (RemoteMatch.Of(world) is { } remote) return CityCache.Get(remote.CityPath);
            var options = OptionsOf(world);
            if (options.City is { } made) return CityCache.Generated(made);
            if (world.Find<NextCity>() is { Staged: true } next && next.Take(NextCity.KeyOf(world)) is { } staged) return staged;
            return options.CityPath is string path ? CityCache.Get(path) : CityChoice.MapFor(CityChoice.Saved(world.Prefs), System.Random.Shared);
        }
        world.Scenes.Register(new SceneDefinition(Game, (s, d) => BuildGame(s, d!, autoStart: false), City));
        world.Scenes.Register(new SceneDefinition(GameScene, (s, d) => BuildGame(s, d!, autoStart: false), City));
        world.Scenes.Register(new SceneDefinition(Match, (s, d) => BuildGame(s, d!, autoStart: true), City));
        world.Scenes.Register(new SceneDefinition(Sandbox, (s, d) => BuildSandbox(s, d!), City));
    }

    /// <summary>
    /// Starts reading a city map (null: the shipped one) on another thread, for a start-up that will need it soon; a
    /// scene load that comes first waits for it and uses what it read.
    /// </summary>
    public static Task PreloadCity(string? cityPath = null) => Task.Run(() => CityCache.Get(cityPath));

    /// <summary>One prop of the city as a unit of the game.</summary>
    internal static Node MakeUnit(Node units, PropPlacement p, PropKind kind) =>
        UnitFactory.Create(units, kind.Name, p.Position, p.Yaw, p.Scale, kind.BoxSize, p.EatFactor, p.IsBuilding, kind.Model);

    /// <summary>
    /// Camera, sun, physics and the city with its units; returns the spawn points. <paramref name="data"/> is the map, or
    /// a city built ahead from it, which goes into the scene where the city would have been built.
    /// </summary>
    private static (Node camera, Node sun, Node[] spawns) BuildArena(Scene scene, object data)
    {
        var staged = data as StagedCity;
        var map = staged?.Map ?? (CityMap)data;
        if (scene.World.Physics == null) Layers.CreateChosenPhysics(scene.World);
        scene.World.Set(new PlayedCity(map)); // a recording names the city it was played on
        var palette = new CityPalette(map);
        scene.World.Set(palette); // the renderer draws the city's own ground, sky and fog

        var cam = scene.Create("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 50f, Far = 900f, Background = palette.Sky });
        cam.LocalPosition = new Vector3(0, 18, -18);
        cam.EulerAngles = new Vector3(47, 0, 0);

        var sun = scene.Create("Sun");
        sun.AddComponent(new DirectionalLight());
        sun.EulerAngles = new Vector3(52, -30, 0);

        Layers.CreateGround(scene);

        CityBuild city;
        if (staged != null)
        {
            scene.Add(staged.Root);
            city = staged.Build;
        }
        else city = CityBuilder.Build(scene.Create("World"), map, MakeUnit);
        return (cam, sun, city.SpawnPoints.ToArray());
    }

    private static void BuildGame(Scene scene, object map, bool autoStart)
    {
        var options = OptionsOf(scene.World);
        var (cam, sun, spawns) = BuildArena(scene, map);

        var crown = scene.Create("Crown");
        crown.AddComponent(new ModelVisual { Model = CrownModel, CastsBlobShadow = false });
        var crownTrack = crown.AddComponent<CrownTrack>();
        crown.LocalPosition = new Vector3(0, -100, 0);

        BuildHub(scene);

        var (hudCanvas, arrowCanvas, boardCanvas, menu, board) = MatchUi.Build();
        menu.holeTemplate = HoleTemplate.Create();
        menu.spawnPointTransformArray = spawns;
        menu.crownTrack = crownTrack;
        menu.directionalLightObject = sun;
        arrowCanvas.GetComponent<OffScreenIndicator>()!.Styles.AddRange(
            HoleColors.Palette.Select(c => new IndicatorStyle(c)));
        scene.Add(arrowCanvas);
        scene.Add(hudCanvas);
        scene.Add(boardCanvas);

        // The front end (menus, skill panel, waiting panel, prompts) when the scene is played from its menu.
        var panels = new List<Node> { menu.Node, board.Node };
        FrontEnd? front = autoStart ? null : FrontUi.Build(scene, cam);
        if (front != null) panels.AddRange(front.Panels);

        var top = new Node("TopMenu");
        top.AddComponent(new TopMenu { menuObjectArr = panels.ToArray(), quitHint = front?.QuitHint });
        scene.Add(top);
        if (front != null && options.Autopilot) FrontUi.AddAutopilot(scene, front, board);

        if (autoStart) scene.Create("MatchStarter").AddComponent<MatchStarter>();
        if (options.Autopilot) AddAutopilot(scene, menu);
        else if (options.Newcomer) scene.Create("Newcomer").AddComponent(new PlayerNewcomer { joystick = menu.joystick });
        if (options.Presentation) AddPresentation(scene);
        if (options.StageNextCity) scene.Create("CityAhead").AddComponent<CityAhead>();
    }

    /// <summary>
    /// What only a watching player needs: the see-through props over the player's hole, the feedback of every swallow and
    /// the first matches' hints.
    /// </summary>
    private static void AddPresentation(Scene scene)
    {
        scene.Create("HoleSight").AddComponent<HoleSight>();
        scene.Create("MusicCue").AddComponent<MusicCue>();
        scene.Create("FitsOutline").AddComponent<FitsOutline>();
        var (canvas, world, _, _) = FeedbackUi.Build();
        scene.Add(canvas);
        scene.Add(world);
    }

    /// <summary>The economy hub with its managers; copies from later loads remove themselves.</summary>
    public static void BuildHub(Scene scene) => scene.Add(EconomyUi.BuildHub());

    /// <summary>Development scene: the city, the player's hole steerable at once and a few bot holes standing still.</summary>
    private static void BuildSandbox(Scene scene, object map)
    {
        var options = OptionsOf(scene.World);
        var (cam, sun, spawns) = BuildArena(scene, map);
        BuildHub(scene);
        var (hudCanvas, arrowCanvas, _, menu, _) = MatchUi.Build();
        menu.spawnPointTransformArray = spawns;
        menu.directionalLightObject = sun;
        scene.Add(arrowCanvas);
        scene.Add(hudCanvas);
        scene.Create("Sandbox").AddComponent(new SandboxStarter { menu = menu, spawns = spawns });
        if (options.Autopilot) AddAutopilot(scene, menu);
        if (options.Presentation) AddPresentation(scene);
        _ = cam;
    }

    /// <summary>
    /// The demo and simulator player: it pushes the stick to 70 %, like an average player rather than a perfect one, which
    /// is what the city's balance is measured against.
    /// </summary>
    private static void AddAutopilot(Scene scene, GameMenu menu)
    {
        scene.Create("Autopilot").AddComponent(new PlayerAutopilot { joystick = menu.joystick, cruise = 0.7f });
        // Player 2's, which waits for a two-player match to give it a hole.
        scene.Create("Autopilot2").AddComponent(new PlayerAutopilot { joystick = menu.joystick2, cruise = 0.7f, player = 2 });
    }

    /// <summary>
    /// The crown: at 2.3 times the leader's width it spans under half the hole's width, so it marks the leader without hiding
    /// what drops into the opening below it.
    /// </summary>
    public static readonly ModelDef CrownModel = new("crown", new List<ModelPart>
    {
        new(Shape.Cylinder, new Vector3(0, 0.025f, 0), new Vector3(0.184f, 0.051f, 0.184f), Color.FromHex("#ffc21a")),
        new(Shape.Cone, new Vector3(0, 0.085f, 0.074f), new Vector3(0.054f, 0.082f, 0.054f), Color.FromHex("#ffd84d")),
        new(Shape.Cone, new Vector3(0.070f, 0.085f, -0.025f), new Vector3(0.054f, 0.082f, 0.054f), Color.FromHex("#ffd84d")),
        new(Shape.Cone, new Vector3(-0.070f, 0.085f, -0.025f), new Vector3(0.054f, 0.082f, 0.054f), Color.FromHex("#ffd84d")),
        new(Shape.Sphere, new Vector3(0, 0.029f, 0.092f), new Vector3(0.029f), Color.FromHex("#ff3b8d")),
        new(Shape.Sphere, new Vector3(0.080f, 0.029f, -0.045f), new Vector3(0.029f), Color.FromHex("#2f9bff")),
        new(Shape.Sphere, new Vector3(-0.080f, 0.029f, -0.045f), new Vector3(0.029f), Color.FromHex("#2fd66b")),
    });
}

/// <summary>Opens the HUD (and so the match) right after the scene has loaded.</summary>
public class MatchStarter : Component
{
    private bool _done;

    // Without the main menu nobody writes the player's name, and the player's hole and leaderboard line would be blank.
    // A replay shows the recorded player's name instead.
    protected override void OnStart()
    {
        if (World.Find<MatchReplay>() == null) SaveKeys.Nick.SetString(Prefs, MainMenu.PlayerName);
    }

    protected override void OnUpdate()
    {
        if (_done || GameMenu.Instance == null) return;
        _done = true;
        // The hub's start-up has shown the daily gift (and paid a due reward); straight into a match there is no menu for
        // it to stand over, so it is put away before it is ever drawn over the running match.
        UniversalComponentsController.Instance?.SignIn?.CloseSignInPanel();
        GameMenu.Instance.OpenMenu();
    }
}

/// <summary>Sandbox set-up: the player's hole and a few still bot holes, the match running without a clock.</summary>
public class SandboxStarter : Component
{
    public GameMenu? menu;
    public Node[] spawns = Array.Empty<Node>();

    protected override void OnStart()
    {
        if (menu == null) return;
        int bots = Math.Min(3, Math.Max(0, spawns.Length - 1));
        for (int i = 0; i <= bots && i < spawns.Length; i++)
        {
            var node = HoleTemplate.Create().Instantiate(World, null, spawns[i].Position, Quaternion.Identity);
            var hole = node.GetComponent<Hole>()!;
            bool player = i == bots;
            hole.isPlayer = player;
            if (hole.botHole != null) hole.botHole.Enabled = false; // the bots stand still here
            if (hole.nickText != null) LocalText.Attach(hole.nickText, player ? TextId.SandboxYou : TextId.SandboxBot, i + 1);
            if (player) hole.ApplySkillBuff();
            hole.InitBotSkin();
            hole.setColor(i, HoleColors.Palette[i % HoleColors.Palette.Length]);
        }
        menu.Node.SetActive(true);
        menu.isStartGame = true;
    }
}
