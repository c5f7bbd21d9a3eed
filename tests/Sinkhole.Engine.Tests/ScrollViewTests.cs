/*
 * Drives a ScrollView through a simulated world and checks the strip's offset, the normalised
 * position, change reports, dragging, clicks and inertia. Strip builds the shared scene, and the
 * tests then set positions directly or feed pointer events in screen pixels. The expected numbers
 * come from one relation: the hidden width is strip width minus window width, and the strip's X
 * offset is minus the position times that width. Frames must be run for change reports to arrive
 * and for the strip to glide.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public sealed class ScrollViewTests
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Vector2 LeftMid = new(0, 0.5f);

    /// <summary>A 400 × 100 window in the middle of the screen (x 440..840) onto a 1200 wide strip anchored at its left edge.</summary>
    private static (World world, ScrollView view, UiRect strip) Strip(float stripWidth = 1200, Vector2? screen = null)
    {
        // Anchor and pivot of the strip both sit at its left edge, so an offset of 0 lines it up
        // with the window's left side and scrolling right makes the offset negative. By default
        // 1200 - 400 = 800 units are hidden.
        var (world, canvas) = UiFixture.Canvas(screen: screen);
        var window = canvas.Rect("window", Mid, Mid, Mid, Vector2.Zero, new Vector2(400, 100));
        window.AddComponent<Image>();
        var strip = window.Rect("strip", LeftMid, LeftMid, LeftMid, Vector2.Zero, new Vector2(stripWidth, 100)).GetComponent<UiRect>()!;
        var view = window.AddComponent(new ScrollView { Content = strip });
        // One frame passes before a test adds a listener or moves anything, so first-frame work
        // does not show up in its results.
        world.Frames(1);
        return (world, view, strip);
    }

    /// <summary>
    /// Columns are the value set, the value read back and the strip offset. 0.25 of the 800 hidden
    /// units gives -200, while 1.5 is clamped to 1 and gives -800.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -400f)]
    [InlineData(0.25f, 0.25f, -200f)]
    [InlineData(1.5f, 1f, -800f)]
    [InlineData(-1f, 0f, 0f)]
    public void The_normalised_position_moves_the_strip_between_its_ends(float set, float read, float anchoredX)
    {
        var (_, view, strip) = Strip();
        Assert.Equal(0f, view.HorizontalNormalizedPosition);

        view.HorizontalNormalizedPosition = set;

        Assert.Equal(read, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(anchoredX, strip.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_position_is_measured_in_the_strip_parent_units_whatever_the_scale()
    {
        var (_, view, strip) = Strip(screen: new Vector2(1920, 1080));
        // The hidden width stays 800 in the parent's units, so neither the larger screen nor the
        // doubled scale may change the -400 expected for 0.5.
        view.Node.SetLocalScaleX(2f);

        view.NormalizedPosition = new Vector2(0.5f, 0.5f);

        Assert.Equal(-400f, strip.AnchoredPosition.X, 3);
        Assert.Equal(0f, strip.AnchoredPosition.Y);      // the strip is no taller than the window
        Assert.Equal(0.5f, view.NormalizedPosition.X, 4);
    }

    [Fact]
    public void A_strip_narrower_than_the_window_does_not_scroll()
    {
        // A 300 wide strip hides nothing in a 400 wide window. With no range to scroll, the setter
        // must leave the strip alone and the getter must give 0, not the result of a division by
        // zero.
        var (_, view, strip) = Strip(stripWidth: 300);
        view.HorizontalNormalizedPosition = 0.7f;
        Assert.Equal(0f, strip.AnchoredPosition.X);
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Changes_are_reported_once_per_frame_in_which_the_strip_moved_or_grew()
    {
        var (world, view, strip) = Strip();
        var reports = new List<Vector2>();
        view.OnValueChanged.AddListener(reports.Add);

        world.Frames(3);
        Assert.Empty(reports);

        view.HorizontalNormalizedPosition = 0.25f;
        view.HorizontalNormalizedPosition = 0.5f;       // two moves, one report
        Assert.Empty(reports);                          // reported later in the frame, not at once
        world.Frames(1);
        Assert.Equal(new Vector2(0.5f, 0f), Assert.Single(reports));

        world.Frames(2);
        Assert.Single(reports);

        // The left edge stays at -400 while the hidden width becomes 2000 - 400 = 1600, so the
        // position drops from 0.5 to 0.25 without any scrolling, and that counts as a change.
        strip.SizeDelta = new Vector2(2000, 100);       // grows by 800: 400 of 1600 hidden
        world.Frames(1);
        Assert.Equal(2, reports.Count);
        Assert.Equal(0.25f, reports[1].X, 4);
    }

    [Fact]
    public void A_strip_moved_during_a_frame_is_reported_in_that_frame()
    {
        var (world, view, _) = Strip();
        var reports = new List<(long frame, float x)>();
        view.OnValueChanged.AddListener(p => reports.Add((world.Time.FrameCount, p.X)));
        var mover = view.Node.AddComponent(new Mover { View = view });

        world.Frames(3);

        Assert.Equal(3, reports.Count);
        // The frame numbers must match pairwise, so a report has to go out after the components'
        // OnUpdate and before the frame ends; sending it a frame later would break this.
        Assert.Equal(reports.Select(r => r.frame), mover.Frames);
        Assert.True(reports[0].x < reports[1].x && reports[1].x < reports[2].x);
    }

    /// <summary>
    /// Scrolls 0.05 further, 40 of the 800 hidden units, in each update and records the frame in
    /// which it did so.
    /// </summary>
    private sealed class Mover : Component
    {
        public ScrollView View = null!;
        public List<long> Frames = new();
        protected override void OnUpdate()
        {
            View.HorizontalNormalizedPosition += 0.05f;
            Frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Dragging_moves_the_strip_with_the_pointer_and_stops_at_the_end()
    {
        var (world, view, _) = Strip();
        // Without inertia the strip stays where the pointer left it, so the exact positions below
        // hold after release too.
        view.Inertia = false;

        world.Press(800, 360);
        // The whole 200 pixels count, including those travelled before the drag threshold was
        // passed: 200 / 800 = 0.25.
        for (int x = 780; x >= 600; x -= 20) world.MoveTo(x, 360);   // 200 pixels to the left
        Assert.True(view.IsDragging);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 3);

        world.MoveTo(-1000, 360);                                      // far past the end
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 4);
        world.Release(-1000, 360);
        Assert.False(view.IsDragging);
        world.Frames(5);
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_strip_takes_its_press()
    {
        var (world, view, strip) = Strip();
        var clicks = new List<string>();
        // Centred 100 units from the strip's left edge, the button covers x 455..625 on screen, so
        // a press at 540 hits its middle.
        var item = strip.Node.Rect("item", LeftMid, LeftMid, Mid, new Vector2(100, 0), new Vector2(170, 100));
        item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add("item"));

        world.Tap(540, 360);                    // a tap still clicks
        Assert.Equal(new[] { "item" }, clicks);

        world.Press(540, 360);
        world.MoveTo(530, 360);                 // under the drag threshold
        Assert.True(button.IsPointerDown);
        // 40 pixels from the press is past the threshold: the scroll view takes over and the
        // button loses its pressed state.
        world.MoveTo(500, 360);
        Assert.False(button.IsPointerDown);
        world.MoveTo(480, 360);
        world.Release(480, 360);                // back over the button, but it was a drag
        Assert.Single(clicks);
        Assert.True(view.HorizontalNormalizedPosition > 0);
    }

    [Fact]
    public void Items_outside_the_window_are_not_hit()
    {
        var (world, _, strip) = Strip();
        var clicks = new List<string>();
        var far = strip.Node.Rect("far", LeftMid, LeftMid, Mid, new Vector2(700, 0), new Vector2(100, 100));  // x 1090..1190
        far.AddComponent<Image>();
        far.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("far"));

        // The point lies on the item but right of the window's edge at 840, so the window must
        // clip hits; PointerOverUi shows that nothing else takes the pointer either.
        world.Tap(1140, 360);
        Assert.Empty(clicks);
        Assert.False(world.Ui.PointerOverUi);
    }

    [Fact]
    public void With_inertia_the_strip_glides_on_after_release_and_comes_to_rest()
    {
        var (world, view, _) = Strip(stripWidth: 4000);
        // With 3600 units hidden, the 100 pixel drag covers under 3% of the range, leaving plenty
        // of room to glide before the end could stop it.
        world.Press(800, 360);
        for (int x = 780; x >= 700; x -= 20) world.MoveTo(x, 360);
        world.Release(700, 360);
        float atRelease = view.HorizontalNormalizedPosition;

        world.Frames(10);
        float gliding = view.HorizontalNormalizedPosition;
        world.Run(5f);
        float rest = view.HorizontalNormalizedPosition;
        world.Frames(10);

        Assert.True(gliding > atRelease, $"{gliding} > {atRelease}");
        Assert.True(rest > gliding);
        // Compared exactly: the glide must really end with zero velocity, not creep on by ever
        // smaller steps.
        Assert.Equal(rest, view.HorizontalNormalizedPosition);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }
}
