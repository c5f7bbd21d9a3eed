using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.City;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;

namespace Sinkhole.Game.Scenes;

/// <summary>What a host wants of a new world: every way the desktop, the simulator and the tests start the game.</summary>
public sealed record GameBootOptions
{
    /// <summary>The engine's settings: seed, preference file, development run, clock, error handling.</summary>
    public WorldOptions World { get; init; } = new();

    /// <summary>Register the game's scenes (false for a small arena that registers only its own).</summary>
    public bool RegisterScenes { get; init; } = true;
    /// <summary>More scenes after the game's own (the desktop's development scenes).</summary>
    public Action<World>? MoreScenes { get; init; }

    /// <summary>City map file; null plays the shipped one.</summary>
    public string? CityPath { get; init; }
    /// <summary>A city generated from a theme and seed instead (a replay of a random city).</summary>
    public GeneratedCity? City { get; init; }
    /// <summary>Start reading the city on another thread at once (a start-up that builds a scene in it soon).</summary>
    public bool PreloadCity { get; init; }
    /// <summary>An autopilot plays the menus and the player's hole.</summary>
    public bool Autopilot { get; init; }
    /// <summary>A first-time player's plain steering drives the player's hole.</summary>
    public bool Newcomer { get; init; }
    /// <summary>Drawn for a player to watch: see-through props over the hole, swallow feedback, first-match hints.</summary>
    public bool Presentation { get; init; }
    /// <summary>Build the next match's city on a worker once a match has ended (a window that plays on: no hitch at "Play again").</summary>
    public bool StageNextCity { get; init; }

    /// <summary>
    /// Read the player's settings (volumes, fullscreen, language) as a launch of the game does; the language is then
    /// <see cref="Language"/> when given, else the saved one, else <see cref="SystemLocale"/>'s.
    /// </summary>
    public bool LoadSettings { get; init; }
    /// <summary>The language shown in this world (for this run only; with <see cref="LoadSettings"/> it beats the saved one).</summary>
    public Language? Language { get; init; }
    /// <summary>The system's locale for a first launch's language; null reads the environment's.</summary>
    public string? SystemLocale { get; init; }

    /// <summary>Advertisements answer at all (false: every request is refused, as headless matches want).</summary>
    public bool Ads { get; init; } = true;
    /// <summary>How the advertisement stand-in answers; null keeps its default.</summary>
    public AdMode? AdMode { get; init; }

    /// <summary>Saved game type to play (0 hole battle, 1 character battle, 2 solo clear); null keeps the saved one.</summary>
    public int? GameType { get; init; }
    /// <summary>Saved number of people at the screen; null keeps the saved one.</summary>
    public int? Players { get; init; }
    /// <summary>
    /// Save the game's own player name in the language shown: for runs that skip the main menu, which would write it.
    /// </summary>
    public bool NamePlayer { get; init; }
    /// <summary>Anything else to put in the preferences before the first scene (a test's saved progress).</summary>
    public Action<PreferenceStore>? Prefs { get; init; }

    /// <summary>The screen's size in pixels; null keeps the input's default.</summary>
    public Vector2? ScreenSize { get; init; }

    /// <summary>Which physics moves the props (the arena's own unless told).</summary>
    public PhysicsKind Physics { get; init; } = PhysicsKind.Classic;
}

/// <summary>
/// The one way the game starts: a world with every setting the host asked for, its scenes registered and nothing
/// loaded yet. The desktop, every simulator command and the tests build their worlds here, so they all start the game
/// alike; the world holds all of the game's state, so several can run at once, one per thread.
/// </summary>
public static class GameBoot
{
    /// <summary>
    /// A new world, current on the calling thread, set up as <paramref name="options"/> says. Load a scene
    /// (<see cref="GameScenes.Start"/>, <see cref="GameScenes.Match"/> ...) to begin.
    /// </summary>
    public static World CreateWorld(GameBootOptions? options = null)
    {
        options ??= new GameBootOptions();
        if (options.PreloadCity) _ = GameScenes.PreloadCity(options.CityPath);
        var world = new World(options.World);
        world.Set(new GameSceneOptions
        {
            CityPath = options.CityPath,
            City = options.City,
            Autopilot = options.Autopilot,
            Newcomer = options.Newcomer,
            Presentation = options.Presentation,
            StageNextCity = options.StageNextCity,
        });
        world.Ads.Enabled = options.Ads;
        if (options.AdMode is { } mode) world.Ads.Mode = mode;
        if (options.ScreenSize is { } screen) world.Input.ScreenSize = screen;
        world.Get<Sinkhole.Game.Arena.PhysicsChoice>().Kind = options.Physics;

        if (options.LoadSettings)
            world.Set(GameSettings.Load(world.Prefs, options.Language, options.SystemLocale));
        else if (options.Language is { } language)
            Texts.Use(world, language);

        if (options.GameType is { } type) SaveKeys.GameType.SetInt(world.Prefs, type);
        if (options.NamePlayer) SaveKeys.Nick.SetString(world.Prefs, MainMenu.PlayerName);
        // The host decides, whatever a given preference file says.
        if (options.Players is { } players) SaveKeys.Players.SetInt(world.Prefs, players);
        options.Prefs?.Invoke(world.Prefs);

        // Whoever fills the world's input (a window, the random player, a test) steers and navigates through the same mapping.
        PlayerControls.Of(world);
        if (options.RegisterScenes) GameScenes.RegisterAll(world);
        options.MoreScenes?.Invoke(world);
        return world;
    }
}
