using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>The match palette: one bright colour per colour id (at least as many as spawn points).</summary>
public static class HoleColors
{
    public static readonly Color[] Palette =
    {
        Color.FromHex("#ff3b8d"), // pink
        Color.FromHex("#2f9bff"), // blue
        Color.FromHex("#ffc21a"), // yellow
        Color.FromHex("#2fd66b"), // green
        Color.FromHex("#a259ff"), // purple
        Color.FromHex("#ff7a1a"), // orange
        Color.FromHex("#19d3d3"), // cyan
        Color.FromHex("#ff4040"), // red
        Color.FromHex("#8cdb2a"), // lime
        Color.FromHex("#ff8fd0"), // rose
        Color.FromHex("#5a6bff"), // indigo
        Color.FromHex("#c48a3a"), // bronze
    };
}
