using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using EImage = Sinkhole.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Sinkhole.Desktop;

/// <summary>
/// A 2D affine map from an element's local layout space (origin at its rectangle's lower-left corner, y up) to
/// screen pixels (y down): screen = (A x + C y + Tx, B x + D y + Ty).
/// </summary>
internal readonly record struct Affine2(float A, float B, float C, float D, float Tx, float Ty)
{
    public Vector2 Map(float x, float y) => new(A * x + C * y + Tx, B * x + D * y + Ty);
    public Affine2 Then(Affine2 inner) => new(
        A * inner.A + C * inner.B, B * inner.A + D * inner.B,
        A * inner.C + C * inner.D, B * inner.C + D * inner.D,
        A * inner.Tx + C * inner.Ty + Tx, B * inner.Tx + D * inner.Ty + Ty);
    public static Affine2 Translate(float x, float y) => new(1, 0, 0, 1, x, y);
    public static Affine2 Scale(float x, float y) => new(x, 0, 0, y, 0, 0);
    public static Affine2 Rotate(float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new(c, s, -s, c, 0, 0);
    }
    public float ScaleX => MathF.Sqrt(A * A + B * B);
    public float ScaleY => MathF.Sqrt(C * C + D * D);
    public bool AxisAligned => MathF.Abs(B) < 1e-4f && MathF.Abs(C) < 1e-4f;
}

/// <summary>
/// Draws the UI trees under each <see cref="UiCanvas"/>, in canvas sort order and tree order: images (plain rounded
/// rectangles or named pictures), sliders and texts, with panel-group alpha and node scale/rotation about the pivot.
/// Also remembers where input-blocking elements were drawn so the steering drag can tell UI from play area.
/// </summary>
internal sealed class UiRenderer
{
    private readonly Sprites _sprites;
    private readonly UiText _text;
    private readonly HashSet<string> _warned = new();
    private readonly List<Rectangle> _blockers = new();
    private readonly List<Rectangle> _nextBlockers = new();

    public UiRenderer(Sprites sprites, UiText text) { _sprites = sprites; _text = text; }

    /// <summary>Elements drawn last frame.</summary>
    public int LastElements { get; private set; }

    /// <summary>True when the point (screen pixels) lies on a UI element that takes clicks, as drawn last frame.</summary>
    public bool IsOverUi(Vector2 p)
    {
        foreach (var r in _blockers)
            if (p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height) return true;
        return false;
    }

    /// <summary>Root transform of a canvas: layout units to pixels, and the canvas' layout size.</summary>
    public static (Affine2 root, Vector2 size) CanvasFrame(UiCanvas canvas, int width, int height)
    {
        float s = canvas.ScaleMode == UiScaleMode.ConstantPixelSize
            ? MathF.Max(0.01f, canvas.ScaleFactor)
            : height / MathF.Max(1f, canvas.ReferenceResolution.Y);
        if (!float.IsFinite(s) || s <= 0) s = 1f;
        return (new Affine2(s, 0, 0, -s, 0, height), new Vector2(width / s, height / s));
    }

    /// <summary>
    /// Local layout of a rectangle inside its parent's rectangle (size <paramref name="parent"/>): the lower-left corner
    /// and the size, in the parent's layout units.
    /// </summary>
    public static (Vector2 min, Vector2 size, Vector2 pivotPos) Layout(UiRect r, Vector2 parent)
    {
        var amin = parent * r.AnchorMin;
        var amax = parent * r.AnchorMax;
        var size = amax - amin + r.SizeDelta;
        var pivotPos = amin + (amax - amin) * r.Pivot + r.AnchoredPosition;
        return (pivotPos - size * r.Pivot, size, pivotPos);
    }

    public void Draw(World world, int width, int height)
    {
        _nextBlockers.Clear();
        LastElements = 0;
        var canvases = world.FindObjectsOfType<UiCanvas>();
        // Canvases nested in another canvas are drawn as part of it.
        canvases.RemoveAll(c => c.Node.Parent?.GetComponentInParent<UiCanvas>() != null || !c.Enabled);
        canvases.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var canvas in canvases)
        {
            var (root, size) = CanvasFrame(canvas, width, height);
            foreach (var child in canvas.Node.Children) DrawNode(child, root, size, 1f, true);
        }
        _blockers.Clear();
        _blockers.AddRange(_nextBlockers);
    }

    private void DrawNode(Node node, Affine2 parentMap, Vector2 parentSize, float alpha, bool blocks)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var group = node.GetComponent<PanelGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksInput;
        }

        var rect = node.GetComponent<UiRect>();
        Vector2 min, size, pivotPos, pivot;
        if (rect != null)
        {
            (min, size, pivotPos) = Layout(rect, parentSize);
            pivot = rect.Pivot;
        }
        else
        {
            min = Vector2.Zero; size = parentSize; pivot = new(0.5f, 0.5f); pivotPos = parentSize * pivot;
        }
        var scale = node.LocalScale;
        float rotZ = node.LocalEulerAngles.Z;
        var map = parentMap
            .Then(Affine2.Translate(pivotPos.X, pivotPos.Y))
            .Then(MathF.Abs(rotZ) > 0.01f ? Affine2.Rotate(rotZ) : Affine2.Translate(0, 0))
            .Then(Affine2.Scale(scale.X, scale.Y))
            .Then(Affine2.Translate(-size.X * pivot.X, -size.Y * pivot.Y));
        _ = min;

        if (alpha > 0.002f && MathF.Abs(scale.X) > 1e-4f && MathF.Abs(scale.Y) > 1e-4f)
        {
            var img = node.GetComponent<EImage>();
            if (img != null && img.Enabled)
            {
                DrawImage(img, map, size, alpha);
                if (img.RaycastTarget && blocks) _nextBlockers.Add(Bounds(map, size));
            }
            var slider = node.GetComponent<Slider>();
            if (slider != null && slider.Enabled) DrawSlider(slider, map, size, alpha);
            var text = node.GetComponent<Text>();
            if (text != null && text.Enabled) DrawText(text, map, size, alpha);
        }
        foreach (var child in node.Children) DrawNode(child, map, size, alpha, blocks);
    }

    private static Rectangle Bounds(Affine2 map, Vector2 size)
    {
        var a = map.Map(0, 0); var b = map.Map(size.X, 0); var c = map.Map(size.X, size.Y); var d = map.Map(0, size.Y);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rectangle(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private void DrawImage(EImage img, Affine2 map, Vector2 size, float alpha)
    {
        var color = img.Color.ToRl(alpha);
        if (color.A == 0) return;
        LastElements++;
        if (img.Sprite == null)
        {
            if (map.AxisAligned)
            {
                var r = Bounds(map, size);
                float radius = img.CornerRadius * MathF.Min(map.ScaleX, map.ScaleY);
                FillRounded(r, radius, color);
            }
            else
            {
                var (centre, px, rot) = Oriented(map, size);
                Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, px.X, px.Y), px / 2, rot, color);
            }
            return;
        }
        var tex = _sprites.Get(img.Sprite, _warned);
        var (c, sz, angle) = Oriented(map, size);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.X, c.Y, sz.X, sz.Y), sz / 2, angle, color);
    }

    /// <summary>Centre, pixel size and clockwise screen rotation of an element's rectangle.</summary>
    private static (Vector2 centre, Vector2 size, float rotation) Oriented(Affine2 map, Vector2 size)
    {
        var centre = map.Map(size.X / 2, size.Y / 2);
        var px = new Vector2(MathF.Abs(size.X) * map.ScaleX, MathF.Abs(size.Y) * map.ScaleY);
        float rot = MathF.Atan2(map.B, map.A) * MathUtil.Rad2Deg;
        return (centre, px, rot);
    }

    private static void FillRounded(Rectangle r, float radius, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float m = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || m <= 1f) { Raylib.DrawRectangleRec(r, color); return; }
        float roundness = Math.Clamp(2f * radius / m, 0f, 1f);
        int segments = Math.Clamp((int)(radius / 2f), 4, 16);
        Raylib.DrawRectangleRounded(r, roundness, segments, color);
    }

    private void DrawSlider(Slider s, Affine2 map, Vector2 size, float alpha)
    {
        LastElements++;
        var r = Bounds(map, size);
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        FillRounded(r, radius, s.BackColor.ToRl(alpha));
        if (s.Value <= 0.001f) return;
        var fill = new Rectangle(r.X, r.Y, MathF.Max(r.Width * s.Value, MathF.Min(r.Height, r.Width)), r.Height);
        FillRounded(fill, radius, s.FillColor.ToRl(alpha));
    }

    private void DrawText(Text t, Affine2 map, Vector2 size, float alpha)
    {
        if (t.Value.Length == 0) return;
        var color = t.Color.ToRl(alpha);
        if (color.A == 0) return;
        LastElements++;
        float px = t.FontSize * map.ScaleY;
        if (px < 2f) return;
        float x = t.Align switch { TextAlign.Left => 0f, TextAlign.Right => size.X, _ => size.X / 2f };
        var at = map.Map(x, size.Y / 2f);
        float rot = map.AxisAligned ? 0f : MathF.Atan2(map.B, map.A) * MathUtil.Rad2Deg;
        _text.DrawAligned(t.Value, at, px, t.Align, color, t.Outline, rot);
    }
}
