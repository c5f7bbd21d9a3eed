using Sinkhole.Engine;
using Sinkhole.Game.Scenes;

namespace Sinkhole.Desktop;

/// <summary>
/// Every scene the desktop build can open, registered in one place. The game's own scenes come first
/// (index 0 is the start scene); the renderer's development scenes follow.
/// </summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        GameScenes.RegisterAll(world);
        DevScenes.Register(world);
    }

    /// <summary>The scene a plain launch opens: the first registered.</summary>
    public static string StartScene(World world) => world.Scenes.Get(0)?.Name ?? DevScenes.RenderTest;
}
