using Sinkhole.Engine;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Desktop;

/// <summary>
/// Every scene the desktop build can open, registered in one place. The game's own scenes come first
/// (index 0 is the start scene); the renderer's development scenes follow.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The desktop's world: the game's boot with the development scenes after the game's own.</summary>
    public static World CreateWorld(GameBootOptions options) =>
        GameBoot.CreateWorld(options with { MoreScenes = DevScenes.Register });

    /// <summary>The scene a plain launch opens: the first registered.</summary>
    public static string StartScene(World world) => world.Scenes.Get(0)?.Name ?? DevScenes.RenderTest;
}
