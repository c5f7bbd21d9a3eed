using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// Moving the selection between buttons without a pointer: the gamepad's D-pad always, and the arrow keys and the left
/// stick while <see cref="NavigateWithArrowsAndStick"/> (the host turns it off while they steer a hole). A step goes to
/// the nearest button in that direction that a click at its centre would reach (so nothing under a dialog's veil is
/// chosen); Enter, Space or the pad's A then press the selection.
/// </summary>
public sealed partial class UiInput
{
    private bool _stickArmed = true;

    /// <summary>Stick deflection that counts as one step; it must fall back under <see cref="StickRelease"/> before the next.</summary>
    public const float StickStep = 0.6f, StickRelease = 0.3f;

    /// <summary>The arrow keys and the left stick move the selection (they steer instead while a match is played).</summary>
    public bool NavigateWithArrowsAndStick { get; set; } = true;

    /// <summary>The button the selection was moved to without the pointer; the renderer rings it. A pointer press clears it.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Steps taken since the world started (diagnostics).</summary>
    public int NavigationSteps { get; private set; }

    private void Navigate()
    {
        var input = _world.Input;
        if (input.PointerPressed) Focused = null;
        if (Focused is { } f && (!f.IsActiveAndEnabled || Selected != f)) Focused = null;

        Vector2 dir = Vector2.Zero;
        if (input.WasPressed(Key.PadUp)) dir = new Vector2(0, -1);
        else if (input.WasPressed(Key.PadDown)) dir = new Vector2(0, 1);
        else if (input.WasPressed(Key.PadLeft)) dir = new Vector2(-1, 0);
        else if (input.WasPressed(Key.PadRight)) dir = new Vector2(1, 0);
        if (NavigateWithArrowsAndStick && dir == Vector2.Zero)
        {
            if (input.WasPressed(Key.Up)) dir = new Vector2(0, -1);
            else if (input.WasPressed(Key.Down)) dir = new Vector2(0, 1);
            else if (input.WasPressed(Key.Left)) dir = new Vector2(-1, 0);
            else if (input.WasPressed(Key.Right)) dir = new Vector2(1, 0);
            else dir = StickStepDirection(input.Stick);
        }
        else if (!NavigateWithArrowsAndStick) _stickArmed = input.Stick.Length() < StickRelease;
        if (dir != Vector2.Zero) Step(dir);
        else if (input.WasPressed(Key.Tab)) StepInReadingOrder();
    }

    /// <summary>Selects a button and shows the selection ring on it, as a step of the arrows would.</summary>
    public void Focus(Button button)
    {
        Select(button);
        Focused = button;
    }

    /// <summary>Tab: the next reachable button in reading order (rows top to bottom, left to right), back to the first after the last.</summary>
    public void StepInReadingOrder()
    {
        var candidates = Reachable();
        if (candidates.Count == 0) return;
        // Buttons whose centres lie within a few pixels of each other's height count as one row.
        candidates.Sort((a, b) =>
        {
            float dy = a.Rect.Center.Y - b.Rect.Center.Y;
            return MathF.Abs(dy) > 4f ? dy.CompareTo(0f) : a.Rect.Center.X.CompareTo(b.Rect.Center.X);
        });
        int at = candidates.FindIndex(c => c.Button == Selected);
        var next = candidates[(at + 1) % candidates.Count].Button;
        Focus(next);
        NavigationSteps++;
    }

    /// <summary>One step per push of the stick past <see cref="StickStep"/> (screen direction, y down).</summary>
    private Vector2 StickStepDirection(Vector2 stick)
    {
        float len = stick.Length();
        if (len < StickRelease) { _stickArmed = true; return Vector2.Zero; }
        if (!_stickArmed || len < StickStep) return Vector2.Zero;
        _stickArmed = false;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
    }

    /// <summary>Moves the selection one step in <paramref name="dir"/> (screen pixels, y down); with nothing selected it picks the top-left button.</summary>
    public void Step(Vector2 dir)
    {
        var candidates = Reachable();
        if (candidates.Count == 0) return;
        Button? next = null;
        var from = Selected is { } sel ? candidates.FirstOrDefault(c => c.Button == sel) : default;
        if (from.Button == null)
        {
            next = candidates.OrderBy(c => c.Rect.Center.Y + c.Rect.Center.X * 0.25f).First().Button;
        }
        else
        {
            float best = float.MaxValue;
            foreach (var c in candidates)
            {
                if (c.Button == from.Button) continue;
                float score = StepScore(from.Rect, c.Rect, dir);
                if (score < best) { best = score; next = c.Button; }
            }
        }
        if (next == null) return;
        Focus(next);
        NavigationSteps++;
    }

    /// <summary>
    /// How far a step from <paramref name="a"/> to <paramref name="b"/> goes in <paramref name="dir"/>: the gap between their
    /// edges ahead plus twice their distance sideways (0 where they line up), so the next row or column comes first even
    /// when its buttons are wider or narrower. <see cref="float.MaxValue"/> for a button that is not ahead.
    /// </summary>
    internal static float StepScore(Rect a, Rect b, Vector2 dir)
    {
        bool vertical = dir.Y != 0;
        float sign = vertical ? MathF.Sign(dir.Y) : MathF.Sign(dir.X);
        float centreAhead = ((vertical ? b.Center.Y - a.Center.Y : b.Center.X - a.Center.X)) * sign;
        if (centreAhead <= 1f) return float.MaxValue;
        float gap = vertical
            ? (sign > 0 ? b.YMin - a.YMax : a.YMin - b.YMax)
            : (sign > 0 ? b.XMin - a.XMax : a.XMin - b.XMax);
        float side = vertical
            ? MathF.Max(0, MathF.Max(b.XMin - a.XMax, a.XMin - b.XMax))
            : MathF.Max(0, MathF.Max(b.YMin - a.YMax, a.YMin - b.YMax));
        float centreSide = vertical ? MathF.Abs(b.Center.X - a.Center.X) : MathF.Abs(b.Center.Y - a.Center.Y);
        return MathF.Max(0, gap) + side * 2f + centreSide * 0.01f;
    }

    /// <summary>The interactable buttons a click at their centre would reach now, with their rectangles on screen.</summary>
    private List<(Button Button, Rect Rect)> Reachable()
    {
        UiLayout.Collect(_world, _placements, _world.Input.ScreenSize);
        var list = new List<(Button, Rect)>();
        var seen = new HashSet<Button>();
        foreach (var p in _placements)
        {
            if (p.Node.GetComponent<Button>() is not { } b || !b.IsInteractable || !b.IsActiveAndEnabled || !seen.Add(b)) continue;
            if (!p.IsVisible || !p.BlocksInput) continue;
            var centre = p.ScreenRect.Center;
            if (HitTestCollected(centre)?.Button != b) continue;
            list.Add((b, p.ScreenRect));
        }
        return list;
    }
}

/// <summary>
/// The ring the window draws round the button the keys or a pad selected: a bright band and a dark edge outside the
/// button's rectangle, both as much thicker as the UI is drawn larger (a tall, narrow window keeps the UI small, and so
/// the ring). The window draws from here and the headless checks look at the same rectangle, so a ring never runs into
/// a neighbouring control unseen.
/// </summary>
public static class FocusRing
{
    /// <summary>Width of the bright band in pixels round a button drawn at <paramref name="canvasScale"/> pixels per layout unit.</summary>
    public static float Pad(float canvasScale) => MathF.Max(4f, 5f * canvasScale);

    /// <summary>The whole ring's outer rectangle round a button at <paramref name="button"/> (pixels, y down): the band and its dark edge.</summary>
    public static Rect Bounds(Rect button, float canvasScale)
    {
        float reach = 2f * Pad(canvasScale) + 3f;
        return new Rect(button.X - reach, button.Y - reach, button.Width + 2f * reach, button.Height + 2f * reach);
    }
}
