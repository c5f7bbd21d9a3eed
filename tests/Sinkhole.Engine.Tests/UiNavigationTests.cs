using System.Numerics;

namespace Sinkhole.Engine.Tests;

/// <summary>Moving the selection between buttons with the D-pad, the arrow keys or the stick, and pressing it.</summary>
public sealed class UiNavigationTests
{
    private readonly List<string> _clicks = new();

    private static void Tap(World w, Key k)
    {
        w.Input.Tap(k);
        w.Step(TestWorld.Frame);
    }

    private (World world, Button[] grid) Grid()
    {
        // a b
        // c d     and a button "hidden" under a veil that covers it
        var (world, canvas) = UiFixture.Canvas();
        var grid = new[]
        {
            canvas.ButtonBox("a", 100, 100, 200, 80, _clicks), canvas.ButtonBox("b", 500, 100, 200, 80, _clicks),
            canvas.ButtonBox("c", 100, 300, 200, 80, _clicks), canvas.ButtonBox("d", 500, 300, 200, 80, _clicks),
        };
        canvas.ButtonBox("hidden", 900, 300, 200, 80, _clicks);
        canvas.Box("veil", 850, 250, 300, 200); // drawn over "hidden": a click there would not reach it
        world.Step(TestWorld.Frame);
        return (world, grid);
    }

    // Keys pressed from nothing selected, the button selected after them.
    public static readonly TheoryData<Key[], string> Paths = new()
    {
        { new[] { Key.PadDown }, "a" },                         // the first step picks the top-left button
        { new[] { Key.PadDown, Key.PadDown }, "c" },
        { new[] { Key.PadRight, Key.PadRight }, "b" },
        { new[] { Key.PadRight, Key.PadRight, Key.PadDown }, "d" },
        { new[] { Key.PadRight, Key.PadRight, Key.PadDown, Key.PadRight }, "d" }, // nothing reachable to the right
        { new[] { Key.PadDown, Key.PadDown, Key.PadUp, Key.PadLeft }, "a" },     // nothing to the left: stays
        { new[] { Key.Down, Key.Right, Key.Down }, "d" },     // the arrow keys do the same
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Directions_move_the_selection_to_the_nearest_reachable_button(Key[] keys, string expected)
    {
        var (world, _) = Grid();
        foreach (var k in keys) Tap(world, k);
        Assert.Equal(expected, world.Ui.Selected?.Node.Name);
        Assert.Same(world.Ui.Selected, world.Ui.Focused);
    }

    [Fact]
    public void The_pads_A_presses_the_selection_and_a_pointer_press_clears_the_focus_ring()
    {
        var (world, _) = Grid();
        Tap(world, Key.PadRight);
        Tap(world, Key.PadRight);
        Tap(world, Key.Enter); // the pad's A arrives as Enter
        Assert.Equal(new[] { "b" }, _clicks);
        world.Tap(10, 10);
        Assert.Null(world.Ui.Focused);
    }

    [Fact]
    public void While_the_arrows_and_stick_steer_only_the_d_pad_moves_the_selection()
    {
        var (world, _) = Grid();
        world.Ui.NavigateWithArrowsAndStick = false;
        Tap(world, Key.Down);
        world.Input.Stick = new Vector2(0, -1);
        world.Step(TestWorld.Frame);
        Assert.Null(world.Ui.Selected);
        Tap(world, Key.PadDown);
        Assert.Equal("a", world.Ui.Selected?.Node.Name);
    }

    [Fact]
    public void One_push_of_the_stick_is_one_step()
    {
        var (world, _) = Grid();
        world.Input.Stick = new Vector2(0.9f, 0.1f); // right
        for (int i = 0; i < 10; i++) world.Step(TestWorld.Frame);
        Assert.Equal(1, world.Ui.NavigationSteps);
        world.Input.Stick = new Vector2(0.1f, 0f); // back to rest...
        world.Step(TestWorld.Frame);
        world.Input.Stick = new Vector2(0f, -0.8f); // ...then down
        world.Step(TestWorld.Frame);
        Assert.Equal(2, world.Ui.NavigationSteps);
        Assert.Equal("c", world.Ui.Selected?.Node.Name);
    }
}

public class FocusRingTests
{
    [Theory]
    [InlineData(1f, 13f)]      // 1280 x 720: a band of 5 px, its dark edge 3 px more, on each side
    [InlineData(1.5f, 18f)]    // 1920 x 1080: the band grows with the UI
    [InlineData(0.6667f, 11f)] // a small or tall, narrow window: the UI stays at 2/3 and the band at its 4 px floor
    public void The_ring_reaches_as_far_round_a_button_as_the_UI_is_scaled(float canvasScale, float reach)
    {
        var button = new Rect(100, 200, 220, 80);
        var ring = FocusRing.Bounds(button, canvasScale);
        Assert.Equal(new Rect(100 - reach, 200 - reach, 220 + 2 * reach, 80 + 2 * reach), ring);
    }
}
