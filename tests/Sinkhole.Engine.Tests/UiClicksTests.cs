/*
 * Checks that a press works on a control only where a person could make it. Screen builds the
 * scene, a test changes it and as a rule steps a frame so that the layout follows, and Locate,
 * Click, Tap or CannotClick then works on the result. Locate just reports the visible part, the
 * point to press and what would take the press; Click and Tap carry it out and step the world
 * themselves. The buttons write their names to _clicks, which shows what ran.
 */
using System.Numerics;
using Xunit.Sdk;

namespace Sinkhole.Engine.Tests;

/// <summary>Finding a control on screen and pressing it as a person does, through the world's own hit test.</summary>
public sealed class UiClicksTests
{
    /// <summary>
    /// xunit makes a new instance of the class for each test and each theory row, so the list
    /// starts empty.
    /// </summary>
    private readonly List<string> _clicks = new();

    /// <summary>A 200 × 100 button at (100, 100) on a 1280 × 720 screen, and a full-screen dialog veil that starts closed.</summary>
    private (World world, Node canvas, Button button, Node veil) Screen()
    {
        var (world, canvas) = UiFixture.Canvas();
        var button = canvas.ButtonBox("buy", 100, 100, 200, 100, _clicks);
        // Added after the button on the same canvas, so it lies above the button once switched on.
        var veil = canvas.Box("veil", 0, 0, 1280, 720);
        veil.AddComponent(new UiDialog { Title = "shop" });
        veil.ButtonBox("close", 1000, 20, 100, 60, _clicks);
        veil.SetActive(false);
        world.Step(TestWorld.Frame);
        return (world, canvas, button, veil);
    }

    /// <summary>Moves the button so that its left edge is at x (its top stays at 100).</summary>
    private static void MoveLeftEdge(Button b, float x) =>
        b.Node.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(x + 100, 720 - 150);

    /// <summary>
    /// The changes are held as actions because each row builds its own world; they run on that
    /// row's button and veil.
    /// </summary>
    public static TheoryData<string, Action<Button, Node>, bool, string?> Spots => new()
    {
        // case, change, on screen, what the press there hits (null: nothing)
        { "as it is", (_, _) => { }, true, "buy" },
        { "half past the right edge", (b, _) => MoveLeftEdge(b, 1180), true, "buy" },
        { "outside the window", (b, _) => MoveLeftEdge(b, 1300), false, null },
        { "under an open dialog's veil", (_, veil) => veil.SetActive(true), true, "veil" },
        { "inactive", (b, _) => b.Node.SetActive(false), false, null },
        { "of no size", (b, _) => b.Node.GetComponent<UiRect>()!.SizeDelta = new Vector2(200, 0), false, null },
        {
            "clipped away by its panel", (b, _) =>
            {
                // Under the panel the button is placed from the panel's left edge: 100 - 600 =
                // -500 puts it back at 100 on screen, while the panel shows only 600 to 1200.
                var panel = b.Node.Parent!.Box("panel", 600, 0, 600, 720, image: false);
                panel.GetComponent<UiRect>()!.ClipsChildren = true;
                b.Node.SetParent(panel, false);
                MoveLeftEdge(b, 100 - 600); // the same place on screen, outside the panel
            },
            false, null
        },
        { "not interactable", (b, _) => b.Interactable = false, true, "buy" },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void Locate_gives_the_visible_part_of_a_node_and_what_a_press_in_its_middle_hits(
        string what, Action<Button, Node> change, bool onScreen, string? hit)
    {
        var (world, _, button, veil) = Screen();
        change(button, veil);
        world.Step(TestWorld.Frame);

        var spot = world.Ui.Locate(button.Node);

        Assert.True(onScreen == spot.OnScreen, $"{what}: visible part {spot.Visible}");
        // Hit is null where no part of the button is visible. A button that is not interactable is
        // still hit: it stops the press without acting on it.
        Assert.Equal(hit, spot.Hit?.Target.Name);
        // Reaches asks more than Hit: the button must also be able to act on the press, so the one
        // that is not interactable fails here though it is the node hit.
        Assert.Equal(what is "as it is" or "half past the right edge", spot.Reaches(button));
        if (spot.OnScreen)
        {
            var window = new Rect(0, 0, 1280, 720);
            Assert.True(window.Contains(spot.Point), $"{what}: {spot.Point}");
            Assert.True(spot.ScreenRect.Contains(spot.Point), $"{what}: {spot.Point} outside {spot.ScreenRect}");
        }
    }

    [Fact]
    public void Locate_presses_the_part_inside_the_window()
    {
        var (world, _, button, _) = Screen();
        MoveLeftEdge(button, 1180);   // 100 of its 200 pixels inside
        var spot = world.Ui.Locate(button.Node);
        Assert.Equal(new Rect(1180, 100, 200, 100), spot.ScreenRect);
        Assert.Equal(new Rect(1180, 100, 100, 100), spot.Visible);
        // The middle of the visible part, 1180 + 100 / 2. The middle of the whole button would be
        // x = 1280, on the window's edge.
        Assert.Equal(new Vector2(1230, 150), spot.Point);
    }

    [Fact]
    public void A_click_goes_down_in_one_frame_and_up_in_the_next_through_the_hit_test()
    {
        var (world, _, button, _) = Screen();
        var frames = new List<long>();
        button.OnClick.AddListener(() => frames.Add(world.Time.FrameCount));
        long start = world.Time.FrameCount;

        world.Click(button);

        Assert.Equal(new[] { "buy" }, _clicks);
        Assert.Equal(new[] { start + 2 }, frames);       // delivered by the release, a frame after the press
        Assert.Same(button, world.Ui.Selected);          // the world's pointer handling pressed it
        Assert.False(button.IsPointerDown);
        Assert.False(world.Input.PointerDown);
        Assert.True(world.Sfx.TryDequeue(out var sound) && sound.Name == "click");
    }

    [Fact]
    public void A_tap_goes_down_and_up_within_one_frame()
    {
        var (world, _, button, _) = Screen();
        var frames = new List<long>();
        button.OnClick.AddListener(() => frames.Add(world.Time.FrameCount));
        long start = world.Time.FrameCount;

        world.Tap(button);

        // Press and release are handled in the one step that Tap runs, so the click comes a frame
        // sooner than with Click.
        Assert.Equal(new[] { start + 1 }, frames);
        Assert.Same(button, world.Ui.Selected);
        Assert.False(world.Input.PointerDown);
    }

    /// <summary>
    /// The group row leaves the button's own flag on and blocks it through a PanelGroup, yet gives
    /// the same reason; switching the button off has a reason of its own.
    /// </summary>
    public static TheoryData<string, Action<Button, Node>, string> Unreachable => new()
    {
        // case, change, part of the reason given
        { "under an open dialog's veil", (_, veil) => veil.SetActive(true), "'canvas-0/veil' takes the press" },
        { "outside the window", (b, _) => MoveLeftEdge(b, 1300), "inside the 1280x720 window" },
        { "inactive", (b, _) => b.Node.SetActive(false), "inactive" },
        { "not interactable", (b, _) => b.Interactable = false, "not interactable" },
        { "under a group that is not interactable", (b, _) => b.Node.AddComponent(new PanelGroup { Interactable = false }), "not interactable" },
        { "button switched off", (b, _) => b.Enabled = false, "switched off" },
        { "of no size", (b, _) => b.Node.GetComponent<UiRect>()!.SizeDelta = Vector2.Zero, "no size" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_click_on_a_button_a_person_cannot_press_fails_and_runs_nothing(
        string what, Action<Button, Node> change, string reason)
    {
        var (world, _, button, veil) = Screen();
        change(button, veil);
        world.Step(TestWorld.Frame);

        // Both helpers report the refusal as an xunit failure, and with the same message.
        // ThrowsAny also takes types derived from XunitException.
        var failure = Assert.ThrowsAny<XunitException>(() => world.Click(button));
        var tapFailure = Assert.ThrowsAny<XunitException>(() => world.Tap(button));

        Assert.Contains(reason, failure.Message);
        Assert.Contains("'canvas-0/buy' cannot be pressed", failure.Message);
        Assert.Equal(failure.Message, tapFailure.Message);
        Assert.True(_clicks.Count == 0, what);
        // A refused click must not leave the pointer down, or the next step would go on with a
        // press.
        Assert.False(world.Input.PointerDown);
    }

    [Fact]
    public void Cannot_click_holds_for_a_covered_button_and_fails_for_one_in_view()
    {
        var (world, _, button, veil) = Screen();
        veil.SetActive(true);
        world.Step(TestWorld.Frame);
        world.CannotClick(button);          // the press lands on the veil
        Assert.Empty(_clicks);

        veil.SetActive(false);
        world.Step(TestWorld.Frame);
        Assert.ThrowsAny<XunitException>(() => world.CannotClick(button));
        Assert.Empty(_clicks);
        // Shows that the button does work in this set-up, so the empty list above was due to the
        // veil and to CannotClick pressing nothing.
        world.Click(button);
        Assert.Equal(new[] { "buy" }, _clicks);
    }
}
