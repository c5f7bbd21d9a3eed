using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Desktop;

/// <summary>
/// Where the HUD's panels and buttons lie on screen this frame, so that world labels and off-screen arrows, which are
/// drawn under the HUD, are left out where a see-through panel would otherwise show them mixed into its text.
/// </summary>
internal sealed class HudCover
{
    /// <summary>Canvases from this sort order up are the HUD and what lies over it; the arrow layer lies below.</summary>
    public const int HudSortOrder = 10;
    private readonly List<UiPlacement> _placements = new();
    private readonly List<Rect> _rects = new();

    public IReadOnlyList<Rect> Rects => _rects;

    public void Refresh(World world, Vector2 screen)
    {
        _rects.Clear();
        UiLayout.Collect(world, _placements, screen);
        foreach (var p in _placements)
        {
            if (p.Canvas.SortOrder < HudSortOrder || !p.BlocksInput || p.Alpha < 0.3f) continue;
            var img = p.Node.GetComponent<Image>();
            if (img is not { Enabled: true, RaycastTarget: true } || img.Color.A < 0.3f) continue;
            _rects.Add(p.ScreenRect);
        }
    }

    public bool Covers(Vector2 screenPoint)
    {
        foreach (var r in _rects)
            if (screenPoint.X >= r.X && screenPoint.X <= r.X + r.Width && screenPoint.Y >= r.Y && screenPoint.Y <= r.Y + r.Height) return true;
        return false;
    }
}
