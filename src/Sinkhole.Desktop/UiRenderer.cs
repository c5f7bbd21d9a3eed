using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using EImage = Sinkhole.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Sinkhole.Desktop;

/// <summary>
/// Draws the UI as the toolkit lays it out (<see cref="UiLayout.Collect(World, List{UiPlacement}, Vector2?)"/>: canvas
/// sort order, then tree order, panel-group alpha, scale about the pivot, clipping windows): images (plain rounded
/// rectangles or named pictures), sliders and texts. A node's own z rotation turns its picture and text about
/// their centre (spinning wheels and badges); the layout itself has no rotation.
/// </summary>
internal sealed class UiRenderer
{
    private readonly Sprites _sprites;
    private readonly UiText _text;
    private readonly HashSet<string> _warned = new();
    private readonly List<UiPlacement> _placements = new();

    public UiRenderer(Sprites sprites, UiText text) { _sprites = sprites; _text = text; }

    /// <summary>Elements drawn last frame.</summary>
    public int LastElements { get; private set; }

    public void Draw(World world, int width, int height)
    {
        LastElements = 0;
        var screen = new Vector2(width, height);
        UiLayout.Collect(world, _placements, screen);
        bool scissor = false;
        Engine.Rect? currentClip = null;
        var focused = world.Ui.Focused?.Node;
        Rectangle? focusRing = null;
        float focusScale = 1f;
        // Text pictures and the plain shapes between them share the premultiplied blending: one batch, not two flushes
        // a picture.
        _text.HoldBlend = true;
        foreach (var p in _placements)
        {
            if (!p.IsVisible) continue;
            if (p.Node == focused)
            {
                focusRing = new Rectangle(p.ScreenRect.X, p.ScreenRect.Y, p.ScreenRect.Width, p.ScreenRect.Height);
                focusScale = p.CanvasScale;
            }
            var img = p.Node.GetComponent<EImage>();
            var slider = p.Node.GetComponent<Slider>();
            var text = p.Node.GetComponent<Text>();
            if ((img == null || !img.Enabled) && (slider == null || !slider.Enabled) && (text == null || !text.Enabled)) continue;

            var clip = p.ScreenClip;
            if (clip != currentClip)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = false;
                _text.Clip = null;
                if (clip is { } c)
                {
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    scissor = true;
                    _text.Clip = new Rectangle(c.X, c.Y, c.Width, c.Height);
                }
                currentClip = clip;
            }

            var r = p.ScreenRect;
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            float rot = -p.Node.LocalEulerAngles.Z; // counter-clockwise on screen
            if (MathF.Abs(MathUtil.WrapDegrees(rot)) < 0.01f) rot = 0;
            float unit = p.CanvasScale * MathF.Min(MathF.Abs(p.Scale.X), MathF.Abs(p.Scale.Y));
            if (img != null && img.Enabled) DrawImage(img, rect, rot, unit, p.Alpha);
            if (slider != null && slider.Enabled) DrawSlider(slider, rect, p.Alpha);
            if (text != null && text.Enabled) DrawText(text, rect, rot, p.CanvasScale * MathF.Abs(p.Scale.Y), p.Alpha);
        }
        _text.EndPictures();
        _text.HoldBlend = false;
        if (scissor) Raylib.EndScissorMode();
        _text.Clip = null;
        if (focusRing is { } ring) DrawFocusRing(ring, focusScale);
    }

    /// <summary>A bright pulsing ring round the button a gamepad or the arrow keys selected.</summary>
    private static void DrawFocusRing(Rectangle r, float canvasScale)
    {
        float pad = FocusRing.Pad(canvasScale);
        var outer = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float m = MathF.Min(outer.Width, outer.Height);
        if (m <= 1f) return;
        float pulse = 0.85f + 0.15f * MathF.Sin((float)Raylib.GetTime() * 6f);
        var dark = new Rectangle(outer.X - 1, outer.Y - 1, outer.Width + 2, outer.Height + 2);
        Raylib.DrawRectangleRoundedLinesEx(dark, 1f, 24, pad + 2, new RColor((byte)20, (byte)24, (byte)40, (byte)(200 * pulse)));
        Raylib.DrawRectangleRoundedLinesEx(outer, 1f, 24, pad, new RColor((byte)255, (byte)226, (byte)60, (byte)(255 * pulse)));
    }

    private void DrawImage(EImage img, Rectangle r, float rot, float unit, float alpha)
    {
        var color = img.DrawColor.ToRl(alpha); // the state tint of a button gives hover and press feedback
        if (color.A == 0) return;
        LastElements++;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (img.Sprite == null)
        {
            color = Blended(color);
            if (rot == 0) FillRounded(r, img.CornerRadius * unit, color);
            else Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, r.Width, r.Height), new Vector2(r.Width, r.Height) / 2, rot, color);
            return;
        }
        // Pictures hold their colour as it is: drawn with plain alpha blending.
        _text.EndPictures();
        var tex = _sprites.Get(img.Sprite, _warned);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(centre.X, centre.Y, r.Width, r.Height),
            new Vector2(r.Width, r.Height) / 2, rot, color);
    }

    /// <summary>A plain shape's colour for the blending in force: premultiplied while text pictures hold it, so the
    /// shape looks as with plain alpha blending and no switch is needed.</summary>
    private RColor Blended(RColor c) => _text.Premultiplied
        ? new RColor((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A)
        : c;

    private static void FillRounded(Rectangle r, float radius, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float m = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || m <= 1f) { Raylib.DrawRectangleRec(r, color); return; }
        float roundness = Math.Clamp(2f * radius / m, 0f, 1f);
        int segments = Math.Clamp((int)(radius / 2f), 4, 16);
        Raylib.DrawRectangleRounded(r, roundness, segments, color);
    }

    private void DrawSlider(Slider s, Rectangle r, float alpha)
    {
        LastElements++;
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        FillRounded(r, radius, Blended(s.BackColor.ToRl(alpha)));
        if (s.Value <= 0.001f) return;
        var fill = new Rectangle(r.X, r.Y, MathF.Max(r.Width * s.Value, MathF.Min(r.Height, r.Width)), r.Height);
        FillRounded(fill, radius, Blended(s.FillColor.ToRl(alpha)));
    }

    private void DrawText(Text t, Rectangle r, float rot, float unit, float alpha)
    {
        if (t.Value.Length == 0) return;
        var color = t.Color.ToRl(alpha);
        if (color.A == 0) return;
        float px = t.FontSize * unit;
        if (px < 2f) return;
        LastElements++;
        float x = t.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width, _ => r.X + r.Width / 2f };
        _text.DrawAligned(t.Value, new Vector2(x, r.Y + r.Height / 2f), px, t.Align, color, t.Outline, rot);
    }
}
