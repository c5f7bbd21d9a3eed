using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Game.Front;
using ECamera = Sinkhole.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Sinkhole.Desktop;

/// <summary>
/// What the host draws over the world that is not a UI element: off-screen arrows, the steering stick while it is
/// dragged and the advertisement stand-in's cards. It shows what the engine's components say and decides nothing;
/// a click on a card only asks the stand-in to close it.
/// </summary>
internal sealed class OverlayRenderer
{
    private readonly Sprites _sprites;
    private readonly UiText _text;
    private readonly HashSet<string> _warned = new();
    // Kept from frame to frame, so drawing the arrows allocates nothing.
    private readonly List<OffScreenIndicator> _indicators = new();
    private readonly List<IndicatorPlacement> _placements = new();

    public OverlayRenderer(Sprites sprites, UiText text) { _sprites = sprites; _text = text; }

    /// <summary>Arrows drawn by the last frame.</summary>
    public int LastArrows { get; private set; }

    // ---- off-screen arrows ----

    /// <summary>
    /// Draws the off-screen arrows toward the targets outside the view of <paramref name="camera"/> (default: the main
    /// camera), on the edges of a target of <paramref name="width"/> × <paramref name="height"/>, leaving out those at points
    /// <paramref name="hidden"/> says the HUD covers; <paramref name="own"/> (the hole the view follows) gets none.
    /// </summary>
    public void DrawArrows(World world, int width, int height, Func<Vector2, bool>? hidden = null, ECamera? camera = null, Node? own = null)
    {
        LastArrows = 0;
        var cam = camera ?? ECamera.Main(world);
        if (cam == null) return;
        var screen = new Vector2(width, height);
        var vp = CameraMath.ViewProjection(cam, screen);
        float unit = height / 720f;
        world.FindObjectsOfType(_indicators);
        foreach (var ind in _indicators)
        {
            if (!ind.Enabled) continue;
            ind.Compute(vp, screen, _placements);
            foreach (var p in _placements)
            {
                if (p.OnScreen || p.Style == null || p.Target == own || hidden?.Invoke(p.ScreenPosition) == true) continue;
                var tex = _sprites.Get(p.Style.Sprite, _warned);
                float size = p.Style.Size * unit;
                // The picture points up; the placement's angle counts counter-clockwise from screen right.
                float rot = 90f - p.AngleDegrees;
                var src = new Rectangle(0, 0, tex.Width, tex.Height);
                void Quad(Vector2 at, float s, RColor c) =>
                    Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, s, s), new Vector2(s / 2, s / 2), rot, c);
                Quad(p.ScreenPosition + new Vector2(2, 3) * unit, size * 1.22f, new RColor(0, 0, 0, 70));
                Quad(p.ScreenPosition, size * 1.22f, new RColor(255, 255, 255, 255));
                Quad(p.ScreenPosition, size, p.Style.Color.ToRl());
                LastArrows++;
            }
        }
    }

    // ---- steering stick ----

    public static void DrawJoystick(JoystickFeed? feed, int height)
    {
        if (feed is not { Dragging: true }) return;
        var j = feed.Joystick;
        float edge = MathF.Max(2f, 4f * height / 720f);
        Raylib.DrawCircleV(j.BasePosition, j.Radius, new RColor(20, 24, 40, 70));
        Raylib.DrawRing(j.BasePosition, j.Radius - edge, j.Radius, 0, 360, 48, new RColor(255, 255, 255, 170));
        var knob = j.BasePosition + j.KnobOffset;
        Raylib.DrawCircleV(knob + new Vector2(0, edge), j.Radius * 0.42f, new RColor(0, 0, 0, 60));
        Raylib.DrawCircleV(knob, j.Radius * 0.42f, new RColor(255, 255, 255, 225));
    }

    // ---- advertisement cards ----

    private static Rectangle Rl(Engine.Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Handles a press while a card shows: an interstitial or a page closes on a click anywhere; a video closes only
    /// through its skip control. Returns whether a card is showing (the game then gets no pointer input).
    /// </summary>
    public static bool HandleAdPointer(AdService ads, Vector2 pointer, bool pressed, int width, int height)
    {
        if (ads.Showing == AdCardKind.None) return false;
        if (!pressed) return true;
        var l = AdCardLayout.For(ads, new Vector2(width, height));
        bool onClose = l.Close.Contains(pointer);
        if (ads.Showing != AdCardKind.RewardedVideo || onClose) ads.Close();
        return true;
    }

    public void DrawAd(AdService ads, int width, int height, double time)
    {
        if (ads.Showing == AdCardKind.None) return;
        var l = AdCardLayout.For(ads, new Vector2(width, height));
        float u = l.Unit;
        var white = new RColor(255, 255, 255, 255);
        if (ads.Showing == AdCardKind.RewardedVideo)
        {
            Raylib.DrawRectangle(0, 0, width, height, new RColor(14, 16, 28, 255));
            // The "video": drifting coloured bands and a bouncing coin.
            for (int i = 0; i < 7; i++)
            {
                float x = (float)((time * 90 + i * width / 6.0) % (width + 300)) - 300;
                var c = _bandColors[i % _bandColors.Length];
                Raylib.DrawRectangleRec(new Rectangle(x, height * 0.25f, 180 * u, height * 0.5f), new RColor(c.R, c.G, c.B, (byte)60));
            }
            var coin = _sprites.Get("coin", _warned);
            float bounce = MathF.Abs(MathF.Sin((float)time * 3f)) * 60 * u;
            float cs = 150 * u;
            Raylib.DrawTexturePro(coin, new Rectangle(0, 0, coin.Width, coin.Height),
                new Rectangle(width / 2f - cs / 2, height * 0.48f - cs / 2 - bounce, cs, cs), Vector2.Zero, 0, white);
            // Countdown badge (its number is the layout's third text) and progress bar.
            var badge = l.Texts[2].At;
            Raylib.DrawCircleV(badge, 30 * u, new RColor(0, 0, 0, 150));
            Raylib.DrawRing(badge, 27 * u, 30 * u, 0, 360, 40, white);
            DrawTexts(l, white, white);
            float total = MathF.Max(0.001f, ads.VideoSeconds);
            float done = Math.Clamp(1f - ads.Remaining / total, 0f, 1f);
            var bar = new Rectangle(0, height - 10 * u, width, 10 * u);
            Raylib.DrawRectangleRec(bar, new RColor(255, 255, 255, 50));
            Raylib.DrawRectangleRec(bar with { Width = width * done }, new RColor(255, 214, 90, 255));
            DrawButton(Rl(l.Close), l.CloseLabel, u);
            return;
        }

        // Interstitial and pages: a card over the dimmed game.
        var card = Rl(l.Card);
        Raylib.DrawRectangle(0, 0, width, height, new RColor(0, 0, 0, 170));
        Raylib.DrawRectangleRounded(new Rectangle(card.X + 6 * u, card.Y + 8 * u, card.Width, card.Height), 0.06f, 12, new RColor(0, 0, 0, 80));
        var top = ads.Showing == AdCardKind.Interstitial ? new RColor(255, 93, 143, 255) : new RColor(64, 156, 255, 255);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, new RColor(250, 250, 252, 255));
        var header = Rl(l.Header);
        Raylib.DrawRectangleRounded(header, 0.3f, 12, top);
        Raylib.DrawRectangleRec(new Rectangle(header.X, header.Y + header.Height / 2, header.Width, header.Height / 2), top);
        if (ads.Showing == AdCardKind.Interstitial)
        {
            var mid = new Vector2(card.X + card.Width / 2, card.Y + card.Height * 0.5f);
            var star = _sprites.Get("star", _warned);
            float ss = 120 * u;
            Raylib.DrawTexturePro(star, new Rectangle(0, 0, star.Width, star.Height), new Rectangle(mid.X, mid.Y, ss, ss),
                new Vector2(ss / 2, ss / 2), (float)(time * 40 % 360), new RColor(255, 196, 40, 255));
        }
        DrawTexts(l, white, new RColor(60, 64, 86, 255));
        DrawButton(Rl(l.Close), l.CloseLabel, u);
    }

    /// <summary>The card's texts: the first (the title) in <paramref name="title"/>, the rest in <paramref name="ink"/>.</summary>
    private void DrawTexts(AdCardLayout l, RColor title, RColor ink)
    {
        for (int i = 0; i < l.Texts.Count; i++)
        {
            var t = l.Texts[i];
            var color = i == 0 || l.Kind == AdCardKind.RewardedVideo ? title : ink;
            if (l.Kind == AdCardKind.RewardedVideo && i == 1) color = new RColor(255, 214, 90, 255);
            _text.DrawAligned(t.Text, t.At, t.Size, t.Align, color, t.Outline);
        }
    }

    /// <summary>
    /// A note that stays while it holds (progress that cannot be saved): a dark strip, small enough to play past and
    /// shrunk to fit a narrow window, along the bottom edge, or along the top where buttons fill the bottom (the main
    /// menu's row), so that it never hides a button in <paramref name="buttons"/>.
    /// </summary>
    public void DrawNotice(string note, int width, int height, IReadOnlyList<Sinkhole.Engine.Rect> buttons)
    {
        float u = height / 720f;
        float size = 22f * u;
        float pad = 14f * u;
        var measured = _text.Measure(note, size);
        if (measured.X > width - 4 * pad) size *= (width - 4 * pad) / measured.X;
        measured = _text.Measure(note, size);
        float w = measured.X + 2 * pad, h = measured.Y + 1.2f * pad, x = (width - w) / 2;
        Rectangle box = default;
        foreach (float y in (ReadOnlySpan<float>)[height - h - pad, pad, height * 0.2f, height * 0.75f])
        {
            box = new Rectangle(x, y, w, h);
            if (!Hides(box, buttons)) break;
            box = new Rectangle(x, height - h - pad, w, h); // nowhere free: the bottom edge after all
        }
        Raylib.DrawRectangleRounded(box, 0.45f, 8, new RColor(24, 18, 30, 215));
        _text.DrawAligned(note, new Vector2(width / 2f, box.Y + box.Height / 2), size, TextAlign.Center, new RColor(255, 214, 90, 255), false);
    }

    private static bool Hides(Rectangle box, IReadOnlyList<Sinkhole.Engine.Rect> buttons)
    {
        foreach (var r in buttons)
            if (box.X < r.X + r.Width && r.X < box.X + box.Width && box.Y < r.Y + r.Height && r.Y < box.Y + box.Height) return true;
        return false;
    }

    private static readonly RColor[] _bandColors =
    {
        new(255, 61, 154, 255), new(64, 156, 255, 255), new(255, 196, 40, 255), new(80, 220, 120, 255), new(170, 90, 255, 255),
    };

    private void DrawButton(Rectangle r, string label, float u)
    {
        var hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), r);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4 * u, r.Width, r.Height), 0.5f, 12, new RColor(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(r, 0.5f, 12, hover ? new RColor(255, 120, 60, 255) : new RColor(255, 146, 48, 255));
        _text.DrawAligned(label, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 28 * u, TextAlign.Center,
            new RColor(255, 255, 255, 255), true);
    }
}
