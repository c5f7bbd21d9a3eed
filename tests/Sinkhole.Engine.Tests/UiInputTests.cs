/*
 * Pointer and key input is fed to a World frame by frame here, and the tests check which button
 * takes the click, what the Ui flags report and how a button is tinted. A test builds a canvas
 * with UiFixture, places boxes in screen pixels, then moves the pointer. Press, MoveTo and Release
 * set the pointer and step one frame, so state read afterwards belongs to that frame; Tap is a
 * Press and a Release, two frames. Clicks are delivered on release, and the listener that
 * ButtonBox adds writes the button's name to a shared list in delivery order.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public sealed class UiInputTests
{
    /// <summary>
    /// Filled by the listeners that ButtonBox adds. xUnit makes a new instance of the class for
    /// every test case, so the list starts empty each time.
    /// </summary>
    private readonly List<string> _clicks = new();

    [Fact]
    public void The_top_most_button_takes_the_click()
    {
        var (world, canvas) = UiFixture.Canvas();
        canvas.ButtonBox("under", 100, 100, 200, 100, _clicks);
        canvas.ButtonBox("over", 150, 120, 200, 100, _clicks);   // later sibling draws on top
        // Passing the world puts both canvases under the same pointer; without it Canvas would
        // create a second world that the taps below never reach.
        var (_, high) = UiFixture.Canvas(sortOrder: 1, world: world);
        canvas.ButtonBox("low-late", 600, 100, 100, 100, _clicks);
        high.ButtonBox("high", 620, 120, 100, 100, _clicks);      // created first, but a higher canvas

        // The boxes span x 100..300, y 100..200 for "under" and x 150..350, y 120..220 for "over",
        // so (160, 130) lies in both and (110, 110) only in the first.
        world.Tap(160, 130);   // inside both: the later one
        world.Tap(110, 110);   // only the first
        world.Tap(650, 150);   // both canvases: the higher sort order
        world.Tap(605, 105);   // only the low canvas

        Assert.Equal(new[] { "over", "under", "high", "low-late" }, _clicks);
    }

    [Fact]
    public void Every_delivered_click_sounds_once_and_a_missed_one_does_not()
    {
        var (world, canvas) = UiFixture.Canvas();
        canvas.ButtonBox("a", 100, 100, 100, 100, _clicks);
        canvas.ButtonBox("b", 300, 100, 100, 100, _clicks);

        world.Tap(150, 150);
        world.Press(150, 150);
        world.MoveTo(350, 150);
        world.Release(350, 150);                    // released over another button: no click, no sound
        world.Tap(350, 150);

        // Drained only at the end: sounds from earlier frames are still queued, so one pass counts
        // them for the whole sequence.
        var sounds = new List<string>();
        while (world.Sfx.TryDequeue(out var r)) sounds.Add(r.Name);
        Assert.Equal(new[] { "a", "b" }, _clicks);
        Assert.Equal(new[] { "click", "click" }, sounds);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_button_that_was_pressed()
    {
        var (world, canvas) = UiFixture.Canvas();
        var a = canvas.ButtonBox("a", 100, 100, 100, 100, _clicks);
        canvas.ButtonBox("b", 300, 100, 100, 100, _clicks);

        world.Press(150, 150);
        Assert.Empty(_clicks);                      // nothing on the way down
        world.MoveTo(350, 150);
        world.Release(350, 150);                    // released over another button
        Assert.Empty(_clicks);

        // The reverse case: a release over "a" is not enough when the press began on empty screen.
        world.Press(700, 500);                      // pressed on nothing
        world.MoveTo(150, 150);
        world.Release(150, 150);
        Assert.Empty(_clicks);

        // Leaving the button while held does not cancel the press; only the position at release
        // decides, here (160, 160), which is inside "a" again.
        world.Press(150, 150);
        world.MoveTo(700, 500);                     // off and back on before release
        world.MoveTo(160, 160);
        world.Release(160, 160);
        Assert.Equal(new[] { "a" }, _clicks);
        Assert.False(a.IsPointerDown);

        world.Tap(120, 120);                        // press and release in one frame
        Assert.Equal(new[] { "a", "a" }, _clicks);
    }

    /// <summary>
    /// Rows hold a label, a change made to the overlay and the clicks expected. Three outcomes are
    /// covered: "base" when the overlay no longer takes the pointer, no click when it still takes
    /// the pointer but cannot be clicked, and "overlay" when nothing is changed. A non-interactable
    /// button therefore still shields what lies under it, while a group that does not block input
    /// lets the click through.
    /// </summary>
    public static TheoryData<string, Action<Node, Button>, string[]> Overlays => new()
    {
        { "inactive overlay", (o, _) => o.SetActive(false), new[] { "base" } },
        { "overlay group at alpha 0", (o, _) => o.AddComponent(new PanelGroup { Alpha = 0 }), new[] { "base" } },
        { "overlay group not blocking", (o, _) => o.AddComponent(new PanelGroup { BlocksInput = false }), new[] { "base" } },
        { "overlay button switched off, image not a target",
            (o, b) => { b.Enabled = false; o.GetComponent<Image>()!.RaycastTarget = false; }, new[] { "base" } },
        { "overlay button not interactable", (_, b) => b.Interactable = false, Array.Empty<string>() },
        { "overlay group not interactable", (o, _) => o.AddComponent(new PanelGroup { Interactable = false }), Array.Empty<string>() },
        { "overlay button switched off, image still a target", (_, b) => b.Enabled = false, Array.Empty<string>() },
        { "overlay as it is", (_, _) => { }, new[] { "overlay" } },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Hidden_transparent_and_pass_through_overlays_let_clicks_reach_what_is_below(
        string what, Action<Node, Button> change, string[] expected)
    {
        var (world, canvas) = UiFixture.Canvas();
        canvas.ButtonBox("base", 100, 100, 300, 300, _clicks);
        // Covers the whole screen and is created after "base", so it wins at (200, 200) unless the
        // change takes it out of the hit test.
        var overlay = canvas.ButtonBox("overlay", 0, 0, 1280, 720, _clicks);
        change(overlay.Node, overlay);

        world.Tap(200, 200);

        // The label goes into the message because a bare sequence comparison would not tell which
        // row failed.
        Assert.True(expected.SequenceEqual(_clicks), what + ": " + string.Join(",", _clicks));
        // Steps one more frame with the pointer still up, so the flag is read from a plain hover
        // and not from the frame of the release.
        world.MoveTo(200, 200);
        Assert.True(world.Ui.PointerOverUi); // the base button is there in every case
    }

    [Fact]
    public void A_background_image_without_a_button_swallows_the_click()
    {
        var (world, canvas) = UiFixture.Canvas();
        canvas.ButtonBox("base", 100, 100, 300, 300, _clicks);
        // Box adds an Image but no Button. Spanning x 0..640 over the full height, it lies on top
        // of the whole of "base".
        var panel = canvas.Box("panel", 0, 0, 640, 720);

        world.Tap(200, 200);
        Assert.Empty(_clicks);
        Assert.True(world.Ui.PointerOverUi);
        // The two flags differ here: the panel counts as UI under the pointer, but it has no
        // button to act on.
        Assert.False(world.Ui.PointerOverInteractable);

        // With the image no longer a raycast target, the same tap falls through to "base"; this
        // shows the image alone was blocking it.
        panel.GetComponent<Image>()!.RaycastTarget = false;
        world.Tap(200, 200);
        Assert.Equal(new[] { "base" }, _clicks);
    }

    [Fact]
    public void Labels_and_images_inside_a_button_click_the_button()
    {
        var (world, canvas) = UiFixture.Canvas();
        var b = canvas.ButtonBox("buy", 100, 100, 200, 80, _clicks);
        // Anchors from zero to one with no size delta make the icon fill the button, so (150, 140)
        // hits the child. The child has no Button of its own, and the click must go to the one on
        // its parent.
        var icon = b.Node.Rect("icon", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        icon.AddComponent<Image>();
        icon.AddComponent(new Text { Value = "150" });

        world.Tap(150, 140);

        Assert.Equal(new[] { "buy" }, _clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_false_over_the_open_city()
    {
        var (world, canvas) = UiFixture.Canvas();
        canvas.ButtonBox("b", 100, 100, 100, 100);

        world.MoveTo(600, 400);
        Assert.False(world.Ui.PointerOverUi);
        world.MoveTo(150, 150);
        Assert.True(world.Ui.PointerOverUi);
        Assert.True(world.Ui.PointerOverInteractable);
        world.Press(150, 150);
        Assert.True(world.Ui.PressStartedOverUi);
        // MoveTo keeps the pointer held, so this is a drag off the button: PressStartedOverUi
        // remembers where the press began while PointerOverUi follows the present position.
        world.MoveTo(600, 400);
        Assert.True(world.Ui.PressStartedOverUi);
        Assert.False(world.Ui.PointerOverUi);
    }

    [Fact]
    public void Button_states_follow_the_pointer_and_tint_the_image()
    {
        var (world, canvas) = UiFixture.Canvas();
        var b = canvas.ButtonBox("b", 100, 100, 100, 100);
        var other = canvas.ButtonBox("other", 400, 100, 100, 100);
        b.NormalColor = new Color(1, 1, 1);
        b.HighlightedColor = new Color(0.9f, 0.9f, 1);
        b.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        b.SelectedColor = new Color(0.8f, 1, 0.8f);
        b.DisabledColor = new Color(0.3f, 0.3f, 0.3f, 0.5f);
        var img = b.Node.GetComponent<Image>()!;
        img.Color = new Color(1, 0, 0);

        // Checks the state, the tint and the drawn colour together. The image is pure red, so
        // multiplying by the tint leaves only red and alpha: the disabled tint (0.3, 0.3, 0.3,
        // 0.5) draws as (0.3, 0, 0, 0.5).
        void Expect(SelectionState s, Color c)
        {
            world.Frames(10); // longer than the fade
            Assert.Equal(s, b.State);
            Assert.Equal(c, img.Tint);
            Assert.Equal(new Color(c.R, 0, 0, c.A), img.DrawColor);
        }

        world.MoveTo(700, 700);
        Expect(SelectionState.Normal, b.NormalColor);
        world.MoveTo(150, 150);
        Expect(SelectionState.Highlighted, b.HighlightedColor);
        world.Press(150, 150);
        Expect(SelectionState.Pressed, b.PressedColor);
        world.MoveTo(700, 700);
        Expect(SelectionState.Pressed, b.PressedColor);       // stays pressed while held off the button
        world.Release(700, 700);
        Expect(SelectionState.Selected, b.SelectedColor);     // the last control pressed
        world.Tap(450, 150);
        Expect(SelectionState.Normal, b.NormalColor);         // another press took the selection
        Assert.Equal(SelectionState.Selected, other.State);
        b.Interactable = false;
        Expect(SelectionState.Disabled, b.DisabledColor);
        // The button's own flag is switched back on first, so the second Disabled can only come
        // from the group.
        b.Interactable = true;
        b.Node.AddComponent(new PanelGroup { Interactable = false });
        Expect(SelectionState.Disabled, b.DisabledColor);
    }

    [Fact]
    public void A_state_colour_fades_in_over_the_fade_time()
    {
        var (world, canvas) = UiFixture.Canvas();
        var b = canvas.ButtonBox("b", 100, 100, 100, 100);
        b.PressedColor = new Color(0, 0, 0);
        b.FadeDuration = 0.1f;
        var img = b.Node.GetComponent<Image>()!;
        // Lets the tint settle at its normal colour, so that the fade measured below starts from
        // there.
        world.Frames(2);

        world.Press(150, 150);          // one frame (1/60 s) into a 0.1 s fade
        float first = img.Tint.R;
        world.Frames(2);
        float third = img.Tint.R;
        world.Frames(10);

        // A 0.1 s fade takes six frames of 1/60 s. Falling evenly from 1 to 0, red is about 0.83
        // after one frame and 0.5 after three; the ranges leave some room around those values.
        Assert.InRange(first, 0.75f, 0.9f);
        Assert.InRange(third, 0.4f, 0.6f);
        Assert.Equal(0f, img.Tint.R);
    }

    [Fact]
    public void Clicks_do_not_reach_buttons_that_are_disabled_or_inactive()
    {
        var (world, canvas) = UiFixture.Canvas();
        var b = canvas.ButtonBox("b", 100, 100, 100, 100, _clicks);

        b.Interactable = false;
        world.Tap(150, 150);
        b.Interactable = true;
        b.Node.SetActive(false);
        world.Tap(150, 150);
        b.Node.SetActive(true);
        world.Press(150, 150);
        // The press was valid, so this shows that the release checks the button's state again
        // before it delivers a click.
        b.Interactable = false;         // switched off while held
        world.Release(150, 150);

        Assert.Empty(_clicks);
        // A working click at the end shows that the refused attempts left nothing behind that
        // blocks the button.
        b.Interactable = true;
        world.Tap(150, 150);
        Assert.Equal(new[] { "b" }, _clicks);
    }

    [Fact]
    public void A_click_that_hides_its_own_panel_is_delivered_once()
    {
        var (world, canvas) = UiFixture.Canvas();
        var panel = canvas.Box("panel", 0, 0, 640, 720);
        var close = panel.ButtonBox("close", 100, 100, 100, 100, _clicks);
        // Added after the recording listener from ButtonBox. It deactivates the button's parent
        // while the click is still being delivered, so the press state must be cleared even though
        // the button has just vanished.
        close.OnClick.AddListener(() => panel.SetActive(false));

        world.Tap(150, 150);
        world.Tap(150, 150);

        Assert.Equal(new[] { "close" }, _clicks);
        Assert.False(close.IsPointerDown);
        Assert.Null(world.Ui.PressedButton);
    }

    [Fact]
    public void Enter_clicks_the_selected_button()
    {
        var (world, canvas) = UiFixture.Canvas();
        canvas.ButtonBox("b", 100, 100, 100, 100, _clicks);

        // Input.Tap only registers the key; the step that follows acts on it.
        world.Input.Tap(Key.Enter);
        world.Frames(1);
        Assert.Empty(_clicks);          // nothing selected yet

        // The pointer click both adds the first "b" and selects the button, which gives Enter
        // something to press for the second.
        world.Tap(150, 150);
        world.Input.Tap(Key.Enter);
        world.Frames(1);
        Assert.Equal(new[] { "b", "b" }, _clicks);
    }

    [Fact]
    public void Listeners_can_be_removed()
    {
        var (world, canvas) = UiFixture.Canvas();
        var b = canvas.ButtonBox("b", 100, 100, 100, 100);
        int n = 0;
        // A named local function, because both uses of Count give equal delegates; two separately
        // written lambdas would not match on removal.
        void Count() => n++;
        b.OnClick.AddListener(Count);
        world.Tap(150, 150);
        b.OnClick.RemoveListener(Count);
        world.Tap(150, 150);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Clicks_follow_the_canvas_scale()
    {
        var (world, canvas) = UiFixture.Canvas(screen: new Vector2(1920, 1080));
        canvas.ButtonBox("b", 100, 100, 100, 100, _clicks);   // 150..300 pixels on a 1080 p screen

        // Inside 100..200, so this tap would click if the scale were ignored; (290, 290) hits only
        // when the scale is applied.
        world.Tap(140, 140);
        Assert.Empty(_clicks);
        world.Tap(290, 290);
        Assert.Equal(new[] { "b" }, _clicks);
    }
}
