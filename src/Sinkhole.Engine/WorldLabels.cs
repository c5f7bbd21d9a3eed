using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>A text label in the 3D world as the player sees it: where it is drawn, how large, and the box of its letters.</summary>
public readonly record struct WorldLabel(Text Text, Vector2 At, float Pixels, Rect Bounds);

/// <summary>
/// Places the world's labels (texts outside any canvas: hole names, points pop-ups) on a view: each is drawn at its
/// node's screen point, a font size scaled with the view's height like the UI. The window draws them from here and the
/// headless checks look at the same boxes.
/// </summary>
public static class WorldLabels
{
    /// <summary>The view height the labels' font sizes are given for.</summary>
    public const float ReferenceHeight = 720f;
    /// <summary>Labels never shrink below this, in pixels, however small the view.</summary>
    public const float MinPixels = 12f;

    // Reused from frame to frame; each thread draws or checks its own world.
    [ThreadStatic] private static List<Text>? _texts;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the labels in front of <paramref name="camera"/> and near a view
    /// of <paramref name="view"/> pixels, leaving out those whose box <paramref name="hidden"/> says is covered.
    /// </summary>
    public static void Collect(World world, Camera camera, Vector2 view, List<WorldLabel> into, Func<Rect, bool>? hidden = null)
    {
        into.Clear();
        // The labels shake with the view, as the world under them does.
        var shake = camera.ShakeOffset;
        if (!float.IsFinite(shake.X + shake.Y + shake.Z)) shake = Vector3.Zero;
        var eye = camera.Node.Position + shake;
        var fwd = camera.Node.Forward;
        var vp = Matrix4x4.CreateLookAt(eye, eye + fwd, camera.Node.Up) * CameraMath.Projection(camera, view.Y > 0 ? view.X / view.Y : 1f);
        float scale = view.Y / ReferenceHeight;
        var texts = _texts ??= new List<Text>();
        world.FindObjectsOfType(texts);
        foreach (var t in texts)
        {
            if (!t.Enabled || t.Value.Length == 0 || t.Color.A <= 0.001f || t.Node.GetComponentInParent<UiCanvas>() != null) continue;
            var p = t.Node.Position;
            if (Vector3.Dot(p - eye, fwd) < 0.1f) continue;
            if (CameraMath.WorldToScreen(p, vp, view) is not { } s) continue;
            if (s.X < -400 || s.Y < -200 || s.X > view.X + 400 || s.Y > view.Y + 200) continue;
            float px = MathF.Max(MinPixels, t.FontSize * scale);
            var box = Box(t.Value, s, px, t.Align);
            if (hidden?.Invoke(box) == true) continue;
            into.Add(new WorldLabel(t, s, px, box));
        }
    }

    /// <summary>
    /// How wide a label of <paramref name="fontSize"/> spans in world units at <paramref name="distance"/> from the
    /// camera: labels scale with the view's height like the world does, so this is the same on every window.
    /// </summary>
    public static float WorldWidth(string value, float fontSize, Camera camera, float distance)
    {
        float fov = MathUtil.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        return TextMetrics.EstimateWidth(value, fontSize) * 2f * MathF.Max(0f, distance) * MathF.Tan(fov / 2f) / ReferenceHeight;
    }

    /// <summary>The box of a line of text of <paramref name="px"/> pixels drawn at <paramref name="at"/> with the alignment.</summary>
    public static Rect Box(string value, Vector2 at, float px, TextAlign align)
    {
        float w = TextMetrics.EstimateWidth(value, px);
        float x = align switch { TextAlign.Left => at.X, TextAlign.Right => at.X - w, _ => at.X - w / 2 };
        return new Rect(x, at.Y - px / 2, w, px);
    }

    /// <summary>The box of a UI text's letters on screen (its rectangle's middle line, at its drawn size).</summary>
    public static Rect TextBounds(in UiPlacement p, Text t)
    {
        float px = t.FontSize * p.CanvasScale * MathF.Abs(p.Scale.Y);
        var r = p.ScreenRect;
        float x = t.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.XMax, _ => r.Center.X };
        var box = Box(t.Value, new Vector2(x, r.Center.Y), px, t.Align);
        return p.ScreenClip is { } c ? box.Intersect(c) : box;
    }
}
