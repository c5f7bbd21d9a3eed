using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Ui;

/// <summary>
/// Another placement of a rectangle for a window whose canvas has at most <see cref="maxWidth"/> by
/// <see cref="maxHeight"/> layout units: what it sets replaces the wide layout's value, <see cref="move"/> is added to
/// the anchored position. Fields left null keep the wide layout's value.
/// </summary>
public sealed class LayoutStep
{
    public float maxWidth = float.PositiveInfinity;
    public float maxHeight = float.PositiveInfinity;
    public Vector2? anchorMin, anchorMax, pivot, size;
    /// <summary>The width alone (another part of the game sets the height).</summary>
    public float? width;
    public Vector2 move;
    /// <summary>The font of the node's own text.</summary>
    public float? fontSize;
    public TextAlign? align;
    /// <summary>Columns and cells of the node's grid.</summary>
    public int? columns;
    public Vector2? cellSize;

    /// <summary>True when a room of <paramref name="room"/> layout units is narrow (or low) enough for this step.</summary>
    public bool Fits(Vector2 room) => room.X <= maxWidth && room.Y <= maxHeight;
}

/// <summary>
/// Switches a rectangle between the layout it was built with and narrower ones: a small or tall, narrow window gives the
/// canvas fewer layout units than the reference, and rather than shrinking text below what can be read, the panels
/// move to fewer columns or stack. Where the window has room, nothing is changed. The steps go from the widest to the
/// narrowest; the last one the room fits is used.
/// </summary>
public class NarrowLayout : Component
{
    public readonly List<LayoutStep> steps = new();
    /// <summary>Measures the parent's rectangle instead of the whole canvas (a half of the split view).</summary>
    public bool byParent;

    private bool _captured;
    private Vector2 _anchorMin, _anchorMax, _pivot, _size, _cellSize;
    private float _font;
    private TextAlign _align;
    private int _columns;
    private LayoutStep? _applied;

    /// <summary>The step in use now, or null for the wide layout.</summary>
    public LayoutStep? Applied => _applied;

    /// <summary>Adds a step and returns this, so a builder can chain them.</summary>
    public NarrowLayout Add(LayoutStep step)
    {
        steps.Add(step);
        return this;
    }

    protected override void OnEnabled() => Apply();
    protected override void OnLateUpdate() => Apply();

    /// <summary>The step for a room of <paramref name="room"/> layout units: the last that fits, or null.</summary>
    public static LayoutStep? Choose(IReadOnlyList<LayoutStep> steps, Vector2 room)
    {
        LayoutStep? found = null;
        foreach (var s in steps)
            if (s.Fits(room)) found = s;
        return found;
    }

    /// <summary>The room the steps are measured against now, in layout units.</summary>
    public Vector2 Room()
    {
        var screen = Input.ScreenSize;
        if (byParent && Node.Parent is { } parent && UiLayout.Place(parent, screen) is { } p) return p.LocalRect.Size;
        var canvas = UiLayout.RootCanvas(Node);
        return canvas == null ? screen : UiLayout.CanvasSize(canvas, screen);
    }

    /// <summary>Puts the rectangle in the placement for the window as it is now.</summary>
    public void Apply()
    {
        var rect = Node.GetComponent<UiRect>();
        if (rect == null) return;
        var step = Choose(steps, Room());
        if (step == _applied) return;
        var text = Node.GetComponent<Text>();
        var grid = Node.GetComponent<UiGridLayout>();
        if (!_captured)
        {
            _captured = true;
            (_anchorMin, _anchorMax, _pivot, _size) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta);
            if (text != null) (_font, _align) = (text.FontSize, text.Align);
            if (grid != null) (_columns, _cellSize) = (grid.Columns, grid.CellSize);
        }
        var was = _applied;
        // Only what the old or the new step sets is touched: the rest belongs to the wide layout and its own components.
        bool Touches(Func<LayoutStep, bool> sets) => (step != null && sets(step)) || (was != null && sets(was));
        if (Touches(s => s.anchorMin != null)) rect.AnchorMin = step?.anchorMin ?? _anchorMin;
        if (Touches(s => s.anchorMax != null)) rect.AnchorMax = step?.anchorMax ?? _anchorMax;
        if (Touches(s => s.pivot != null)) rect.Pivot = step?.pivot ?? _pivot;
        if (Touches(s => s.size != null)) rect.SizeDelta = step?.size ?? _size;
        if (Touches(s => s.width != null)) rect.SizeDelta = rect.SizeDelta with { X = step?.width ?? step?.size?.X ?? _size.X };
        rect.AnchoredPosition += (step?.move ?? Vector2.Zero) - (was?.move ?? Vector2.Zero);
        if (text != null)
        {
            if (Touches(s => s.fontSize != null)) text.FontSize = step?.fontSize ?? _font;
            if (Touches(s => s.align != null)) text.Align = step?.align ?? _align;
        }
        if (grid != null && Touches(s => s.columns != null || s.cellSize != null))
        {
            grid.Columns = step?.columns ?? _columns;
            grid.CellSize = step?.cellSize ?? _cellSize;
            grid.Arrange();
        }
        _applied = step;
        Node.Touch();
    }
}

/// <summary>Builder helpers: a node's narrow layouts in one line each.</summary>
public static class NarrowLayouts
{
    /// <summary>The node's <see cref="NarrowLayout"/>, added when it has none.</summary>
    public static NarrowLayout Narrow(this Node node)
    {
        var l = node.GetComponent<NarrowLayout>();
        return l ?? node.AddComponent(new NarrowLayout());
    }

    /// <summary>Below <paramref name="maxWidth"/> layout units of canvas: the node moved by <paramref name="move"/>, and resized when a size is given.</summary>
    public static NarrowLayout Below(this Node node, float maxWidth, Vector2 move, Vector2? size = null) =>
        node.Narrow().Add(new LayoutStep { maxWidth = maxWidth, move = move, size = size });
}
