using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Ui;

/// <summary>Small builders for the game's 2D scene data: rectangles, rounded panels, labels, bars and buttons.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#1f2a44");
    public static readonly Color Paper = Color.FromHex("#ffffff");
    public static readonly Color Shade = new(0.06f, 0.09f, 0.18f, 0.55f);
    public static readonly Color Accent = Color.FromHex("#ff8a1f");
    public static readonly Color Good = Color.FromHex("#37c871");
    public static readonly Color Sky = Color.FromHex("#3aa0ff");
    /// <summary>Warm yellow of the countdown, the leaderboard's title and the player's own points.</summary>
    public static readonly Color Gold = Color.FromHex("#ffd23f");

    /// <summary>Smallest text the game draws on any window, in pixels.</summary>
    public const float MinTextPixels = 12f;
    /// <summary>Smallest font size a layout uses, in layout units (the small hints under buttons and headings).</summary>
    public const float SmallestFont = 18f;
    /// <summary>The canvases' least scale: the smallest font stays at <see cref="MinTextPixels"/> in a small window.</summary>
    public const float MinCanvasScale = MinTextPixels / SmallestFont;

    /// <summary>
    /// A canvas root (its own node) with the reference resolution 1280 × 720, fitted whole into any window from 4:3 to
    /// 21:9: layouts anchored to the edges spread into the extra width or height. Below 2/3 of the reference the scale
    /// stops shrinking so the text stays readable, and the anchored panels move closer together instead.
    /// </summary>
    public static Node Canvas(string name, int sortOrder = 0)
    {
        var n = new Node(name);
        n.AddComponent(new UiCanvas { SortOrder = sortOrder, ScaleMode = UiScaleMode.FitReference, MinScale = MinCanvasScale });
        n.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        return n;
    }

    /// <summary>A rectangle anchored at one point of its parent (0..1 each way, y up), placed by its pivot.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var n = parent.CreateChild(name);
        n.AddComponent(new UiRect { AnchorMin = anchor, AnchorMax = anchor, Pivot = pivot ?? anchor, AnchoredPosition = position, SizeDelta = size });
        return n;
    }

    /// <summary>A rectangle covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static Node Fill(Node parent, string name, float inset = 0)
    {
        var n = parent.CreateChild(name);
        n.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-2 * inset), Pivot = new Vector2(0.5f) });
        return n;
    }

    public static Image Panel(Node node, Color color, float radius = 18, string? sprite = null, bool raycast = true)
    {
        return node.AddComponent(new Image { Color = color, CornerRadius = radius, Sprite = sprite, RaycastTarget = raycast });
    }

    public static Text Label(Node parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center, bool outline = false, Vector2? pivot = null)
    {
        var n = Rect(parent, name, anchor, position, box, pivot);
        return n.AddComponent(new Text { Value = text, FontSize = size, Color = color ?? Paper, Align = align, Outline = outline });
    }

    /// <summary>A label showing a text table entry in the current language.</summary>
    public static Text Label(Node parent, string name, TextId text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center, bool outline = false, Vector2? pivot = null)
    {
        var t = Label(parent, name, "", size, anchor, position, box, color, align, outline, pivot);
        LocalText.Attach(t, text);
        return t;
    }

    /// <summary>A label filling its parent rectangle, showing a text table entry.</summary>
    public static Text LabelFill(Node parent, string name, TextId text, float size, Color? color = null, TextAlign align = TextAlign.Center, bool outline = false)
    {
        var t = LabelFill(parent, name, "", size, color, align, outline);
        LocalText.Attach(t, text);
        return t;
    }

    /// <summary>A rounded button whose caption is a text table entry.</summary>
    public static M_Button Button(Node parent, string name, TextId caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 30)
    {
        var b = Button(parent, name, "", anchor, position, size, color, onClick, fontSize);
        LocalText.Attach(LabelFill(b.Node, "Text", "", fontSize, Paper, TextAlign.Center, outline: true), caption);
        return b;
    }

    /// <summary>A label filling its parent rectangle.</summary>
    public static Text LabelFill(Node parent, string name, string text, float size, Color? color = null, TextAlign align = TextAlign.Center, bool outline = false)
    {
        var n = Fill(parent, name);
        return n.AddComponent(new Text { Value = text, FontSize = size, Color = color ?? Paper, Align = align, Outline = outline });
    }

    public static Slider Bar(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var n = Rect(parent, name, anchor, position, size);
        return n.AddComponent(new Slider { FillColor = fill, BackColor = new Color(0, 0, 0, 0.35f) });
    }

    /// <summary>A rounded button with a caption that shrinks while pressed.</summary>
    public static M_Button Button(Node parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 30)
    {
        var n = Rect(parent, name, anchor, position, size);
        Panel(n, color, size.Y * 0.5f);
        var b = n.AddComponent(new M_Button
        {
            NormalColor = new Color(0.93f, 0.93f, 0.93f),
            HighlightedColor = Color.White,
            PressedColor = new Color(0.75f, 0.75f, 0.75f),
            DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f),
        });
        if (onClick != null) b.OnClick.AddListener(onClick);
        if (caption.Length > 0) LabelFill(n, "Text", caption, fontSize, Paper, TextAlign.Center, outline: true);
        return b;
    }
}
