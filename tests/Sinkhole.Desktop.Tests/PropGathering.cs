using System.Numerics;

namespace Sinkhole.Desktop.Tests;

/// <summary>What the checks of the renderer's prop cache share.</summary>
internal static class PropGathering
{
    /// <summary>A renderer with no window: it gathers props, it cannot draw.</summary>
    public static SceneRenderer NewRenderer() => new(new RenderSettings(), new Sprites(), new UiText());

    /// <summary>The gathered instances as sorted lines, to compare two gatherings whatever their order.</summary>
    public static string Describe(List<(string List, BatchKey Key, Matrix4x4 Instance)> all) =>
        string.Join("\n", all.Select(e => $"{e.List} {e.Key} {e.Instance}").Order(StringComparer.Ordinal));
}
