using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Ui;

namespace Sinkhole.Game.Tests;

/// <summary>Layouts that give way on a narrow window, where the canvas holds fewer layout units than its reference.</summary>
[Collection("game")]
public class NarrowWindowTests
{
    private static (World world, Node canvas) Screen(Vector2 size)
    {
        var world = TestBoot.World();
        world.Scenes.Register("t", _ => { });
        world.Scenes.LoadNow("t");
        world.Input.ScreenSize = size;
        var canvas = UiKit.Canvas("C");
        world.Scenes.Active.Add(canvas);
        return (world, canvas);
    }

    [Theory]
    [InlineData(1280, 720, 0)]    // room enough: where it was laid out
    [InlineData(800, 600, 0)]     // 1200 units wide: still clear
    [InlineData(640, 480, 69.6f)]  // 960 units: 0.64 x 960 - 200 = 414.4, pushed to 468 + 16
    public void A_button_keeps_right_of_the_card_beside_it(int w, int h, float shift)
    {
        var (world, canvas) = Screen(new Vector2(w, h));
        var card = UiKit.Rect(canvas, "Card", new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(420, 400), new Vector2(0f, 0.5f));
        var button = UiKit.Rect(canvas, "Play", new Vector2(0.64f, 0.5f), Vector2.Zero, new Vector2(400, 100), new Vector2(0.5f));
        var keep = button.AddComponent(new KeepRightOf { other = card });
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);

        Assert.Equal(shift, button.GetComponent<UiRect>()!.AnchoredPosition.X, 0.5f);
        var b = UiLayout.Place(button)!.Value.LayoutRect;
        var c = UiLayout.Place(card)!.Value.LayoutRect;
        Assert.True(b.X >= c.XMax + 16 - 0.5f || shift == 0, $"{b} beside {c}");
        // Back on a wide window it returns to its place.
        world.Input.ScreenSize = new Vector2(1280, 720);
        world.Step(1f / 60f);
        Assert.Equal(0, button.GetComponent<UiRect>()!.AnchoredPosition.X, 0.01f);
        // A card lower down, sharing no height with it, leaves it alone.
        world.Input.ScreenSize = new Vector2(w, h);
        card.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(48, -320);
        keep.Apply();
        Assert.Equal(0, button.GetComponent<UiRect>()!.AnchoredPosition.X, 0.01f);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 480, 0.88077f)]  // (960 - 2 x (8 + 14)) / 1040
    [InlineData(500, 800, 0.85f)]     // held at the least scale, text stays readable
    public void A_card_wider_than_the_canvas_shrinks_just_enough_to_stay_whole(int w, int h, float scale)
    {
        var (world, canvas) = Screen(new Vector2(w, h));
        var card = UiKit.Rect(canvas, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 470));
        card.AddComponent(new FitToCanvas { overhang = 14 });
        world.Step(1f / 60f);
        Assert.Equal(scale, card.LocalScale.X, 0.001f);
        Assert.Equal(scale, card.LocalScale.Y, 0.001f);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 166f)]   // 1280 units: the wide layout
    [InlineData(800, 600, 0f, 166f)]    // 1200 units: still wide
    [InlineData(640, 480, -30f, 140f)]  // 960 units: the first step
    [InlineData(500, 800, -60f, 120f)]  // 750 units: the narrowest step that fits wins
    public void A_narrow_layout_takes_the_last_step_the_canvas_fits_and_gives_it_back(int w, int h, float x, float width)
    {
        var (world, canvas) = Screen(new Vector2(w, h));
        var node = UiKit.Rect(canvas, "Link", new Vector2(0f, 0f), new Vector2(196, 18), new Vector2(166, 46), new Vector2(0f, 0f));
        node.Narrow()
            .Add(new LayoutStep { maxWidth = 1040, move = new Vector2(-30, 0), size = new Vector2(140, 46) })
            .Add(new LayoutStep { maxWidth = 800, move = new Vector2(-60, 0), width = 120 });
        world.Step(1f / 60f);
        var rect = node.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(196 + x, 18), rect.AnchoredPosition);
        Assert.Equal(width, rect.SizeDelta.X);

        // Another part of the game moves it meanwhile (a shift of its own): the step's move comes off, that shift stays.
        rect.AnchoredPosition += new Vector2(5, 0);
        world.Input.ScreenSize = new Vector2(1280, 720);
        world.Step(1f / 60f);
        Assert.Equal(new Vector2(201, 18), rect.AnchoredPosition);
        Assert.Equal(new Vector2(166, 46), rect.SizeDelta);
        Assert.Null(node.GetComponent<NarrowLayout>()!.Applied);
    }

    [Fact]
    public void A_step_for_low_halves_measures_the_parent_not_the_canvas()
    {
        var (world, canvas) = Screen(new Vector2(500, 800));
        var half = UiKit.Fill(canvas, "Half");
        var text = UiKit.Label(half, "Message", "Swallowed!", 40, new Vector2(0.5f), new Vector2(0, 110), new Vector2(620, 56));
        var l = text.Node.Narrow();
        l.byParent = true;
        l.Add(new LayoutStep { maxHeight = 700, fontSize = 32 });
        world.Step(1f / 60f);
        Assert.Equal(40, text.FontSize); // the whole canvas: 1200 units high

        var r = half.GetComponent<UiRect>()!;
        r.AnchorMin = new Vector2(0f, 0.5f); // the top half of the stacked view: 600 units
        r.SizeDelta = Vector2.Zero;
        world.Step(1f / 60f);
        Assert.Equal(32, text.FontSize);
    }

    [Theory]
    [InlineData("Swallow!", 24, 480, 0.6667f, 24)]  // fits: unchanged
    [InlineData("Arrow keys or gamepad. Swallow small things to grow.", 24, 456, 0.6667f, 21.1f)] // set smaller to fit
    [InlineData("Arrow keys or gamepad. Swallow small things to grow.", 24, 200, 0.6667f, 18f)]   // held at 12 px
    [InlineData("Arrow keys or gamepad. Swallow small things to grow.", 24, 200, 1.5f, 9.25f)]    // 12 px at 1.5 px a unit is 8 units; it fits at 9.25
    public void A_line_is_set_smaller_to_fit_its_room_but_never_under_12_px(string value, float font, float room, float scale, float expected)
    {
        Assert.Equal(expected, FitTextWidth.Fit(value, font, room, scale), 0.1f);
        Assert.True(FitTextWidth.Fit(value, font, room, scale) * scale >= UiKit.MinTextPixels - 0.01f || expected == font);
    }

    [Theory]
    [InlineData(1280, 720, 0f)]   // the links end far left of the strip
    [InlineData(500, 800, 64f)]   // 750 units: they share columns, the strip goes over the links' top (64) and a gap of 10
    public void A_strip_rises_over_the_row_it_would_lie_on_while_that_row_shows(int w, int h, float lift)
    {
        var (world, canvas) = Screen(new Vector2(w, h));
        var links = UiKit.Rect(canvas, "Links", new Vector2(0f, 0f), new Vector2(18, 18), new Vector2(436, 46), new Vector2(0f, 0f));
        var strip = UiKit.Rect(canvas, "Keys", new Vector2(1f, 0f), new Vector2(-14, 10), new Vector2(460, 36), new Vector2(1f, 0f));
        strip.AddComponent(new KeepAbove { other = links });
        world.Step(1f / 60f);
        Assert.Equal(10 + lift, strip.GetComponent<UiRect>()!.AnchoredPosition.Y, 0.01f);
        links.SetActive(false);
        world.Step(1f / 60f);
        Assert.Equal(10, strip.GetComponent<UiRect>()!.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_window_made_narrow_shows_the_settings_whole_and_made_wide_again_shows_them_as_before()
    {
        var f = Front.Create();
        var wide = new Vector2(1280, 720);
        f.World.Input.ScreenSize = wide;
        f.Frames(90); // the menu's opening roll is over
        f.World.Click(f.F.MenuGear);
        f.Frames(2);
        Assert.True(f.F.Settings.IsOpen);
        var before = Placements(f.World, wide);
        var card = f.F.Settings.Node.Find("Card")!;
        foreach (var size in new[] { new Vector2(500, 800), new Vector2(640, 480), new Vector2(500, 800) })
        {
            f.World.Input.ScreenSize = size;
            f.Frames(2);
            foreach (var page in new[] { "main", "controls" })
            {
                if (page == "controls") f.F.Settings.ShowControls();
                f.Frames(1);
                var r = Sinkhole.Sim.UiCheck.Measure(f.World, size, "settings " + page);
                Assert.True(r is { Outside: 0, Overlapping: 0, TooSmallText: 0 }, $"{size} {page}: {string.Join("; ", r.Details)}");
            }
            f.F.Settings.Back();
            f.Frames(1);
            // The narrow card on the 750-unit canvas, the wide one where the canvas holds it.
            Assert.Equal(size.X < 600 ? 720 : 820, card.GetComponent<UiRect>()!.SizeDelta.X);
        }
        f.World.Input.ScreenSize = wide;
        f.Frames(2);
        Assert.Equal(before, Placements(f.World, wide));
    }

    /// <summary>Every UI rectangle's layout as built (anchors, pivot, position, size) and its text's size; scales are left out, the menu's button pulses.</summary>
    private static List<string> Placements(World world, Vector2 screen) =>
        UiLayout.Collect(world, screen).Select(p => (p.Node, Rect: p.Node.GetComponent<UiRect>()))
            .Select(x => $"{x.Node.Name} {x.Rect?.AnchorMin} {x.Rect?.AnchorMax} {x.Rect?.Pivot} {x.Rect?.AnchoredPosition} {x.Rect?.SizeDelta} {x.Node.GetComponent<Text>()?.FontSize}")
            .ToList();
}
