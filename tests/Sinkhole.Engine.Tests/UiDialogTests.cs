/*
 * Checks who gets the pointer and the back key while dialogs are open, and what is drawn when
 * scenes change. The dialog tests switch a UiDialog's node on, step a frame so that the dialog
 * stack and the layout follow, then press through world.Tap or world.Input and read the outcome
 * from _clicks or world.Ui. The back key goes to an advertisement card first, then to the dialogs
 * from the top down, then to the screen. SceneSwapDrawTests compares what UiLayout.Collect lists
 * around a swap.
 */
using System.Numerics;

namespace Sinkhole.Engine.Tests;

public sealed class UiDialogTests
{
    private readonly List<string> _clicks = new();

    /// <summary>Reads the back key in its update, like a screen's controller.</summary>
    private sealed class BackReader : Component
    {
        public int Seen;
        protected override void OnUpdate() { if (Input.BackPressed) Seen++; }
    }

    /// <summary>
    /// A dialog on a low canvas, opened over a button of a higher canvas (a purse drawn after the dialogs): a
    /// full-screen veil with a card and a close button.
    /// </summary>
    private (World world, Node dialog, UiDialog d, Button under) DialogOverHigherCanvas(bool modal = true)
    {
        var (world, low) = UiFixture.Canvas(sortOrder: 0);
        // Passing the world puts the second canvas into the same one; sort order 5 draws it above
        // the dialog's canvas.
        var (_, high) = UiFixture.Canvas(sortOrder: 5, world: world);
        // The purse spans x 1000 to 1200 and the close button 1000 to 1100, both from y 20 to 80:
        // a press at 1150 lies on the purse alone, one at 1050 on both.
        var under = high.ButtonBox("purse", 1000, 20, 200, 60, _clicks);
        var dialog = low.Box("veil", 0, 0, 1280, 720);
        dialog.ButtonBox("close", 1000, 20, 100, 60, _clicks);
        var d = dialog.AddComponent(new UiDialog { Title = "shop", Modal = modal });
        dialog.SetActive(false);
        world.Step(TestWorld.Frame);
        return (world, dialog, d, under);
    }

    [Fact]
    public void An_open_modal_dialog_draws_above_higher_canvases_and_takes_their_clicks()
    {
        var (world, dialog, _, _) = DialogOverHigherCanvas();
        world.Tap(1150, 50);                     // the purse, not covered yet
        dialog.SetActive(true);
        world.Step(TestWorld.Frame);

        // Collect lists the nodes in drawing order, so a later index lies on top.
        var order = UiLayout.Collect(world).Select(p => p.Node.Name).ToList();
        Assert.True(order.IndexOf("veil") > order.IndexOf("purse"), string.Join(",", order));
        world.Tap(1150, 50);                     // under the veil: nothing
        world.Tap(1050, 50);                     // the dialog's own button
        Assert.Equal(new[] { "purse", "close" }, _clicks);

        dialog.SetActive(false);
        world.Tap(1150, 50);
        Assert.Equal(new[] { "purse", "close", "purse" }, _clicks);
    }

    [Fact]
    public void Enter_presses_no_selected_button_that_an_open_dialog_covers()
    {
        var (world, dialog, _, under) = DialogOverHigherCanvas();
        world.Tap(1150, 50);
        Assert.Same(under, world.Ui.Selected);
        dialog.SetActive(true);
        world.Step(TestWorld.Frame);
        // The purse stays selected from the tap, so Enter would press it if the open dialog did
        // not stop that.
        Assert.False(world.Ui.Receives(under));
        world.Input.Tap(Key.Enter);
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "purse" }, _clicks);
        Assert.True(world.Ui.InputCaptured);
    }

    [Fact]
    public void Back_closes_the_dialogs_from_the_top_down_before_the_screen_sees_the_key()
    {
        var (world, canvas) = UiFixture.Canvas();
        var reader = world.Scenes.Active.Create("screen").AddComponent<BackReader>();
        var order = new List<string>();
        // Each dialog is opened in a frame of its own, which fixes the stack from the bottom up:
        // skills, shop, free gold.
        UiDialog Open(string name, bool modal)
        {
            var n = canvas.Box(name, 0, 0, 1280, 720);
            var d = n.AddComponent(new UiDialog { Title = name, Modal = modal });
            d.OnBack = () => { order.Add(name); n.SetActive(false); };
            return d;
        }
        Open("skills", modal: false);
        world.Step(TestWorld.Frame);
        Open("shop", modal: true);
        world.Step(TestWorld.Frame);
        var gold = Open("free gold", modal: true);
        gold.CanGoBack = () => false;            // busy: the key goes to the next one down
        world.Step(TestWorld.Frame);

        // Free gold refuses each time. The first press closes shop, the second skills, and the
        // third finds no dialog to take it and reaches the reader.
        for (int i = 0; i < 3; i++)
        {
            world.Input.Tap(Key.Escape);
            world.Step(TestWorld.Frame);
        }

        Assert.Equal(new[] { "shop", "skills" }, order);
        Assert.Equal(1, reader.Seen);            // only the press with nothing that takes it
        // Without a CanGoBack check a dialog may go back, so the next press closes it.
        gold.CanGoBack = null;
        world.Input.Tap(Key.Escape);
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "shop", "skills", "free gold" }, order);
        Assert.Null(world.Ui.Dialogs.Top);
    }

    [Fact]
    public void A_dialog_opened_again_while_it_closes_goes_back_on_top()
    {
        var (world, canvas) = UiFixture.Canvas();
        var a = canvas.Box("a", 0, 0, 100, 100).AddComponent(new UiDialog());
        world.Step(TestWorld.Frame);
        var b = canvas.Box("b", 0, 0, 100, 100).AddComponent(new UiDialog());
        world.Step(TestWorld.Frame);
        Assert.Same(b, world.Ui.Dialogs.Top);
        // The test switches no node off: the marks alone decide what Top returns. MarkOpen makes a
        // the top again, although b was opened after it.
        a.MarkClosing();
        b.MarkClosing();
        Assert.Null(world.Ui.Dialogs.Top);       // closing ones take neither input nor the key
        a.MarkOpen();
        Assert.Same(a, world.Ui.Dialogs.Top);
    }

    [Fact]
    public void An_advertisement_card_takes_the_back_key_and_the_pointer_before_any_dialog()
    {
        var (world, dialog, d, under) = DialogOverHigherCanvas();
        dialog.SetActive(true);
        world.Step(TestWorld.Frame);
        world.Ads.ShowCustomerService();
        world.Tap(1050, 50);                     // the dialog's button lies under the card
        Assert.Empty(_clicks);
        Assert.True(world.Ui.InputCaptured);

        world.Input.Tap(Key.Escape);
        world.Step(TestWorld.Frame);
        Assert.Equal(AdCardKind.None, world.Ads.Showing);
        Assert.True(dialog.ActiveSelf);          // the card went first
        // This dialog was given no OnBack, so the second press closes it by switching its node
        // off.
        world.Input.Tap(Key.Escape);
        world.Step(TestWorld.Frame);
        Assert.False(dialog.ActiveSelf);
        Assert.False(world.Ui.InputCaptured);
        Assert.True(world.Ui.Receives(under));
        _ = d;
    }

    [Fact]
    public void A_rewarded_video_closed_by_the_back_key_pays_nothing()
    {
        var (world, _) = UiFixture.Canvas();
        int paid = 0;
        world.Ads.SetRewardHandler("getgold", _ => paid++);
        world.Ads.Mode = AdMode.Off;             // no interstitials (--no-ads): the video still has to play
        world.Ads.RequestRewardedVideo("getgold");
        Assert.Equal(AdCardKind.RewardedVideo, world.Ads.Showing);
        world.Input.Tap(Key.Escape);
        world.Step(TestWorld.Frame);
        // Runs on so that a reward paid late would still be counted.
        world.Run(10f);
        Assert.Equal(0, paid);
        world.Ads.RequestRewardedVideo("getgold");
        // The same request, watched to the end with half a second to spare, does pay, and just
        // once.
        world.Run(world.Ads.VideoSeconds + 0.5f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void A_non_modal_dialog_leaves_the_pointer_to_what_is_above_it()
    {
        var (world, dialog, _, _) = DialogOverHigherCanvas(modal: false);
        dialog.SetActive(true);
        world.Step(TestWorld.Frame);
        // The veil covers this point too, but its canvas is the lower one and a non-modal dialog
        // is not raised, so the purse takes the press.
        world.Tap(1150, 50);
        Assert.Equal(new[] { "purse" }, _clicks);
        Assert.False(world.Ui.InputCaptured);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks()
    {
        var (world, canvas) = UiFixture.Canvas();
        canvas.ButtonBox("b", 100, 100, 100, 100, _clicks);
        // Press and release both come before the step. Reading only the pointer's state in the
        // frame would find it up and miss the click.
        world.Input.TapPointer(new Vector2(150, 150));
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "b" }, _clicks);
        Assert.False(world.Input.PointerDown);
    }
}

public sealed class SceneSwapDrawTests
{
    /// <summary>A panel that hides itself in its first-frame set-up, as closed panels do.</summary>
    private sealed class HidesAtStart : Component
    {
        /// <summary>
        /// Runs in the component's first frame and not when it is created, so the node stays active
        /// from the build until then.
        /// </summary>
        protected override void OnStart() => Node.SetActive(false);
    }

    [Fact]
    public void A_scene_swapped_at_the_end_of_a_frame_draws_none_of_its_panels_before_their_set_up()
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowErrors = true });
        void Build(Scene s)
        {
            var canvas = s.Create("canvas");
            canvas.AddComponent(new UiCanvas());
            canvas.Box("menu", 0, 0, 200, 100);
            canvas.Box("hud", 0, 0, 200, 100).AddComponent<HidesAtStart>();
        }
        world.Scenes.Register("a", Build);
        world.Scenes.Register("b", Build);
        world.Scenes.LoadNow("a");
        world.Step(TestWorld.Frame);
        Assert.Equal(new[] { "canvas", "menu" }, UiLayout.Collect(world).Select(p => p.Node.Name));

        world.Scenes.Load("b");
        world.Step(TestWorld.Frame);             // the swap happens at the end of this frame
        Assert.Equal("b", world.Scenes.Active.Name);
        // Scene b was built after this frame's starts had run: hud is still active and would flash
        // up for a frame if it were drawn.
        var drawn = UiLayout.Collect(world).Select(p => p.Node.Name).ToList();
        Assert.DoesNotContain("hud", drawn);     // switched on, but not set up yet: not drawn
        Assert.Contains("menu", drawn);
        world.Step(TestWorld.Frame);
        // The start has now run and switched hud off, so it is left out for being inactive.
        Assert.Equal(new[] { "canvas", "menu" }, UiLayout.Collect(world).Select(p => p.Node.Name));
    }
}
