using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;

namespace Sinkhole.Desktop.Tests;

public class PointerFeedTests
{
    [Fact]
    public void A_click_between_two_frames_and_a_quick_second_press_both_arrive()
    {
        var input = new InputState();
        // Pressed and released since the last frame: a press and a release in this frame.
        InputAdapter.FillPointer(input, new Vector2(10, 10), down: false, pressed: true, released: true);
        Assert.True(input.PointerPressed && input.PointerReleased);
        Assert.False(input.PointerDown);
        input.EndFrame();

        InputAdapter.FillPointer(input, new Vector2(10, 10), down: true, pressed: true, released: false);
        Assert.True(input.PointerPressed);
        input.EndFrame();
        // Released and pressed again since the last frame: the release now, the new press in the next frame.
        InputAdapter.FillPointer(input, new Vector2(20, 20), down: true, pressed: true, released: true);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerPressed);
        Assert.False(input.PointerDown);
        input.EndFrame();
        InputAdapter.FillPointer(input, new Vector2(20, 20), down: true, pressed: false, released: false);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerDown);
        input.EndFrame();
        InputAdapter.FillPointer(input, new Vector2(20, 20), down: false, pressed: false, released: true);
        Assert.True(input.PointerReleased);
    }
}

public class KeyFeedTests
{
    // What the window says since the last frame (held now, pressed since), and what the world must see this frame.
    [Theory]
    [InlineData(false, false, false, false, false)] // nothing
    [InlineData(true, true, false, true, true)]     // a fresh press, still held
    [InlineData(false, true, false, true, false)]   // pressed and released between two frames: a tap
    [InlineData(true, false, true, false, true)]    // held on
    [InlineData(false, false, true, false, false)]  // let go
    [InlineData(true, true, true, true, true)]      // let go and pressed again between two frames
    public void A_key_press_between_two_frames_is_not_lost(bool downNow, bool pressedSince, bool heldBefore, bool seesPress, bool seesDown)
    {
        var input = new InputState();
        if (heldBefore)
        {
            input.SetKey(Key.Escape, true);
            input.EndFrame();
        }
        InputAdapter.FillKeys(input, k => downNow && k == KeyboardKey.Escape, k => pressedSince && k == KeyboardKey.Escape);
        Assert.Equal(seesPress, input.WasPressed(Key.Escape));
        Assert.Equal(seesDown, input.IsDown(Key.Escape));
        Assert.False(input.WasPressed(Key.Enter));
    }

    // Leaving a replay with Escape: the game's world, which did not read the keys meanwhile, must not take the Escape
    // still held as its own press (the results board would take it as "back").
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_world_settled_to_the_held_keys_sees_no_press_from_them(bool settle, bool seesPress)
    {
        var input = new InputState();
        if (settle) InputAdapter.Settle(input, k => k == KeyboardKey.Escape);
        InputAdapter.FillKeys(input, k => k == KeyboardKey.Escape, _ => false);
        Assert.Equal(seesPress, input.WasPressed(Key.Escape));
        Assert.True(input.IsDown(Key.Escape));
        input.EndFrame();
        InputAdapter.FillKeys(input, _ => false, k => k == KeyboardKey.Escape); // a fresh tap after it still counts
        Assert.True(input.WasPressed(Key.Escape));
    }

    [Fact]
    public void A_press_held_over_several_frames_counts_in_one_frame_only()
    {
        // F11 held for about 150 ms at 60 frames a second: the window queues the press once, in the frame it went down,
        // and says "pressed this frame" only then.
        int presses = 0;
        for (int frame = 0; frame < 9; frame++)
        {
            bool wentDown = frame == 1;
            var queue = new Queue<int>(wentDown ? [(int)KeyboardKey.F11] : []);
            InputAdapter.CollectKeyPresses(() => queue.Count > 0 ? queue.Dequeue() : 0);
            if (InputAdapter.WasPressed(KeyboardKey.F11, k => wentDown && k == KeyboardKey.F11)) presses++;
        }
        Assert.Equal(1, presses);
    }
}
