using System.Globalization;
using Sinkhole.Engine;

namespace Sinkhole.Tests;

/// <summary>
/// Presses UI controls the way a person does: the pointer goes down over the control in one frame and comes up in the
/// next, and the world's own hit test decides what the press reaches. A press that cannot reach the control (a dialog's
/// veil over it, outside the window, hidden, switched off, of no size) fails the test and says what was in the way.
/// </summary>
internal static class UiClicks
{
    /// <summary>The frame length the presses are stepped with (the tests' 60 frames per second).</summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Moves the pointer to the middle of the button's visible part, presses there for one frame and lets go in the next,
    /// and asserts that the press landed on the button and its click was delivered.
    /// </summary>
    public static void Click(this World world, Button button)
    {
        Assert.False(world.Input.PointerDown, "The pointer is still held down from an earlier press.");
        var spot = world.Ui.Locate(button.Node);
        Assert.True(spot.Reaches(button), WhyNot(world, button, spot));
        int clicks = world.Ui.ClickCount;

        world.Input.SetPointer(spot.Point, true);
        world.Step(Frame);
        Assert.True(world.Ui.PressedButton == button,
            $"{Name(button.Node)} did not take the press at {At(spot.Point)}: {Name(world.Ui.PressedButton?.Node)} did.");

        // What lies under the pointer when it comes up: a control that moved or went away meanwhile misses the click.
        var under = world.Ui.HitTest(spot.Point);
        world.Input.SetPointer(spot.Point, false);
        world.Step(Frame);
        Assert.True(world.Ui.ClickCount == clicks + 1,
            $"Releasing at {At(spot.Point)} delivered {world.Ui.ClickCount - clicks} clicks to {Name(button.Node)}, not one: "
            + $"the pointer came up over {Name(under?.Target)}, the button is now at {world.Ui.Locate(button.Node).ScreenRect}.");
    }

    /// <summary>
    /// A quick tap on the button: the pointer goes down and comes up again between two frames, so both reach the world in
    /// the same frame (a fast tap at a low frame rate). Asserts that the button was under the pointer and got the click.
    /// </summary>
    public static void Tap(this World world, Button button)
    {
        Assert.False(world.Input.PointerDown, "The pointer is still held down from an earlier press.");
        var spot = world.Ui.Locate(button.Node);
        Assert.True(spot.Reaches(button), WhyNot(world, button, spot));
        int clicks = world.Ui.ClickCount;
        world.Input.TapPointer(spot.Point);
        world.Step(Frame);
        Assert.True(world.Ui.ClickCount == clicks + 1,
            $"A tap at {At(spot.Point)} delivered {world.Ui.ClickCount - clicks} clicks to {Name(button.Node)}, not one.");
    }

    /// <summary>Clicks the button on <paramref name="node"/> (see <see cref="Click(World, Button)"/>).</summary>
    public static void Click(this World world, Node node)
    {
        var button = node.GetComponent<Button>();
        Assert.True(button != null, $"{Name(node)} has no button.");
        world.Click(button!);
    }

    /// <summary>
    /// Asserts that a person cannot press the button: the hit test does not give it the press, and a press where it
    /// would be (when any of it is on screen) runs none of its click actions. What lies above it gets that press.
    /// </summary>
    public static void CannotClick(this World world, Button button)
    {
        Assert.False(world.Input.PointerDown, "The pointer is still held down from an earlier press.");
        var spot = world.Ui.Locate(button.Node);
        Assert.False(spot.Reaches(button), $"{Name(button.Node)} can be pressed at {At(spot.Point)}.");
        if (!spot.OnScreen) return;
        int heard = 0;
        void Count() => heard++;
        button.OnClick.AddListener(Count);
        try
        {
            world.Input.SetPointer(spot.Point, true);
            world.Step(Frame);
            world.Input.SetPointer(spot.Point, false);
            world.Step(Frame);
        }
        finally { button.OnClick.RemoveListener(Count); }
        Assert.True(heard == 0, $"A press at {At(spot.Point)} clicked {Name(button.Node)}.");
    }

    /// <summary>Why a press would not reach the button, for a failing test's message.</summary>
    public static string WhyNot(World world, Button button, UiSpot spot)
    {
        var node = button.Node;
        var screen = world.Input.ScreenSize;
        string reason;
        if (node.IsDestroyed) reason = "it is destroyed";
        else if (!node.ActiveInHierarchy) reason = "it is not shown (inactive)";
        else if (!button.Enabled) reason = "its button is switched off";
        else if (UiLayout.RootCanvas(node) is not { IsActiveAndEnabled: true }) reason = "it is not on an enabled canvas";
        else if (spot.ScreenRect.IsEmpty) reason = $"it has no size ({spot.ScreenRect})";
        else if (!spot.OnScreen)
            reason = $"none of it is inside the {screen.X}x{screen.Y} window or its clipping window ({spot.ScreenRect})";
        else if (spot.Hit is not { } hit)
            reason = world.Ads.Showing != AdCardKind.None ? $"the {world.Ads.Showing} card covers the window"
                : $"nothing takes the pointer at {At(spot.Point)} (faded out or letting clicks through)";
        else if (hit.Button != button)
            reason = $"{Name(hit.Target)} takes the press at {At(spot.Point)}"
                + (world.Ui.Dialogs.TopModal is { } top ? $" (the dialog '{top}' is open)" : "");
        else reason = "it is not interactable";
        return $"{Name(node)} cannot be pressed: {reason}.";
    }

    private static string At(System.Numerics.Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:0.#}, {p.Y:0.#})");

    private static string Name(Node? node)
    {
        if (node == null) return "nothing";
        var parts = new List<string>();
        for (var n = node; n != null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return "'" + string.Join("/", parts) + "'";
    }
}
