using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// Where the HUD lies on screen this frame: its panels and buttons and the texts it shows. World labels and off-screen
/// arrows are drawn under the HUD; one that would touch it is left out rather than drawn mixed into its text. The
/// window and the headless checks ask the same rule.
/// </summary>
public sealed class HudCover
{
    /// <summary>Canvases from this sort order up are the HUD and what lies over it; the arrow layer lies below.</summary>
    public const int HudSortOrder = 10;
    private readonly List<UiPlacement> _placements = new();
    private readonly List<Rect> _rects = new();
    private readonly List<Rect> _panels = new();

    /// <summary>The covered rectangles in screen pixels (y down): the solid panels and the texts' letters.</summary>
    public IReadOnlyList<Rect> Rects => _rects;
    /// <summary>The solid panels and buttons alone.</summary>
    public IReadOnlyList<Rect> Panels => _panels;

    public void Refresh(World world, Vector2 screen)
    {
        _rects.Clear();
        _panels.Clear();
        UiLayout.Collect(world, _placements, screen);
        foreach (var p in _placements)
        {
            if (p.Canvas.SortOrder < HudSortOrder || !p.IsVisible || p.Alpha < 0.3f) continue;
            if (p.BlocksInput && p.Node.GetComponent<Image>() is { Enabled: true, RaycastTarget: true } img && img.Color.A >= 0.3f)
            {
                _rects.Add(p.ScreenRect);
                _panels.Add(p.ScreenRect);
            }
            // A text with no panel behind it (the clock's digits, the dead panel's message) covers its own letters.
            if (p.Node.GetComponent<Text>() is { Enabled: true } t && t.Value.Length > 0 && t.Color.A >= 0.3f)
                _rects.Add(WorldLabels.TextBounds(p, t));
        }
    }

    /// <summary>True when the point lies on the HUD.</summary>
    public bool Covers(Vector2 screenPoint)
    {
        foreach (var r in _rects)
            if (screenPoint.X >= r.X && screenPoint.X <= r.X + r.Width && screenPoint.Y >= r.Y && screenPoint.Y <= r.Y + r.Height) return true;
        return false;
    }

    /// <summary>True when any part of the rectangle lies on the HUD.</summary>
    public bool Covers(Rect bounds)
    {
        foreach (var r in _rects)
        {
            var cut = r.Intersect(bounds);
            if (cut.Width > 0 && cut.Height > 0) return true;
        }
        return false;
    }
}
