using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>Root of a 2D UI tree, drawn over the 3D view, with its screen scaler.</summary>
public sealed class UiCanvas : Component
{
    /// <summary>Layout size the UI is designed for; the scaler fits it to the screen.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.ScaleWithScreenHeight;
    /// <summary>Used by <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>Higher canvases draw on top.</summary>
    public int SortOrder { get; set; }
    /// <summary>
    /// Under <see cref="UiScaleMode.FitReference"/>, the fewest pixels per layout unit: a window too small for the
    /// reference keeps this scale, so its text stays readable, and the canvas gets fewer layout units instead (its
    /// anchored panels close in). 0 lets the scale shrink with the window.
    /// </summary>
    public float MinScale { get; set; }
}

public enum UiScaleMode
{
    /// <summary>The reference height maps to the screen height (a narrow window cuts the reference width short).</summary>
    ScaleWithScreenHeight,
    /// <summary>One layout unit is <see cref="UiCanvas.ScaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize,
    /// <summary>
    /// The whole reference rectangle fits the screen: the scale is the smaller of the width and height ratios, so a
    /// 4:3 window gains height and a 21:9 one gains width, and nothing laid out for the reference leaves the screen.
    /// </summary>
    FitReference,
}

/// <summary>
/// A rectangle in its parent's rectangle: anchors (0..1 of the parent), a pivot (0..1 of itself),
/// a position of the pivot relative to the anchors, and a size added to the anchors' span. Y grows upward, as in layout tools.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Children are drawn and hit only inside this rectangle (scroll view windows).</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>The rectangle in its own local units, its pivot at the origin (uses the current screen size).</summary>
    public Rect LocalRect => UiLayout.LocalRect(this);

    /// <summary>
    /// Sets the size along one axis to <paramref name="size"/> layout units of the parent, keeping the anchors
    /// (the size delta becomes the size minus the anchors' span).
    /// </summary>
    public void SetSizeWithCurrentAnchors(UiAxis axis, float size)
    {
        if (float.IsNaN(size) || float.IsInfinity(size))
        {
            Log.Warn($"UiRect '{Node?.Name}': size {size} ignored.");
            return;
        }
        var parentSize = Node?.Parent != null ? UiLayout.LocalRectOf(Node.Parent).Size : Vector2.Zero;
        int i = (int)axis;
        float span = (i == 0 ? AnchorMax.X - AnchorMin.X : AnchorMax.Y - AnchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        SizeDelta = i == 0 ? SizeDelta with { X = size - span } : SizeDelta with { Y = size - span };
    }
}

public enum UiAxis { Horizontal, Vertical }

public enum TextAlign { Left, Center, Right }

/// <summary>A text label (2D under a canvas, or a label in the 3D world).</summary>
public sealed class Text : Component
{
    private string _value = "";
    private Color _color = Color.White;

    public string Value { get => _value; set { if (_value != value) { _value = value ?? ""; Node?.Touch(); } } }
    public Color Color { get => _color; set { if (_color != value) { _color = value; Node?.Touch(); } } }
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    /// <summary>Dark outline for legibility over the city.</summary>
    public bool Outline { get; set; }
}

/// <summary>A coloured image: a named picture, or a plain (rounded) rectangle when <see cref="Sprite"/> is null.</summary>
public sealed class Image : Component
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    public Color Color { get => _color; set { if (_color != value) { _color = value; Node?.Touch(); } } }
    /// <summary>State colour a button lays over the image (white when no button drives it).</summary>
    public Color Tint { get => _tint; set { if (_tint != value) { _tint = value; Node?.Touch(); } } }
    /// <summary>The colour to draw: <see cref="Color"/> times <see cref="Tint"/> (before group alpha).</summary>
    public Color DrawColor => _color * _tint;
    /// <summary>Name of a picture the renderer knows (e.g. "circle", "arrow", "coin"), or null for a filled rectangle.</summary>
    public string? Sprite { get; set; }
    /// <summary>Corner radius of a plain rectangle, in layout units.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Hit-testing of clicks passes through images that are not targets.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A 0..1 progress bar.</summary>
public sealed class Slider : Component
{
    private float _value;
    public float Value { get => _value; set => _value = MathUtil.Clamp01(value); }
    public Color FillColor { get; set; } = Color.FromHex("#ffd23f");
    public Color BackColor { get; set; } = new(0, 0, 0, 0.35f);
}

/// <summary>A group whose alpha multiplies everything below it.</summary>
public sealed class PanelGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = MathUtil.Clamp01(value); }
    /// <summary>When false, clicks pass through the group.</summary>
    public bool BlocksInput { get; set; } = true;
    /// <summary>When false, buttons below the group are shown and handled as disabled.</summary>
    public bool Interactable { get; set; } = true;
}
