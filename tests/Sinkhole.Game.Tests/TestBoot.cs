using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Game.Tests;

/// <summary>Worlds for tests, made by the game's own boot; a test that builds its own small scene registers it after.</summary>
internal static class TestBoot
{
    /// <summary>
    /// A seeded world that rethrows its components' errors, with none of the game's scenes registered (unless
    /// <paramref name="gameScenes"/>).
    /// </summary>
    public static World World(int seed = 1, bool dev = false, bool ads = true, Action<PreferenceStore>? prefs = null,
        Func<long>? localTicks = null, Language? language = null, bool gameScenes = false, string? prefsPath = null,
        bool autopilot = false) =>
        GameBoot.CreateWorld(new GameBootOptions
        {
            World = new WorldOptions { Seed = seed, RethrowErrors = true, DevRun = dev, LocalTicks = localTicks, PrefsPath = prefsPath },
            RegisterScenes = gameScenes,
            Ads = ads,
            Prefs = prefs,
            Language = language,
            Autopilot = autopilot,
        });
}
