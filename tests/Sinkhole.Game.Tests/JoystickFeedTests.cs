/*
 * Checks how pointer drags, keys and an analogue stick become one deflection (0 to 1) and one
 * direction angle on the virtual joystick. Each test fills an input state by hand, passes it to
 * the feed's update and reads the joystick back. Where a test spans several frames, the input's
 * end-of-frame call separates them, so that a fresh press can be told from a pointer still held
 * down.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Front;

namespace Sinkhole.Game.Tests;

/// <summary>
/// Stays outside the game collection because each test builds its own node, joystick and input and
/// creates no arena or world.
/// </summary>
public class JoystickFeedTests
{
    /// <summary>
    /// The radius of 100 px fixes the scale of the drag tests: a pull of 100 px or more from the
    /// press point is a full push.
    /// </summary>
    private static (InputState input, VirtualJoystick joy) Make()
    {
        var node = new Node("joy");
        var joy = node.AddComponent<VirtualJoystick>();
        joy.Radius = 100;
        return (new InputState(), joy);
    }

    [Fact]
    public void A_drag_over_the_play_area_steers_and_release_rests()
    {
        var (input, joy) = Make();
        var feed = new JoystickFeed(joy);
        input.SetPointer(new Vector2(400, 300), true);
        feed.Update(input);
        Assert.True(feed.Dragging);
        Assert.Equal(new Vector2(400, 300), joy.BasePosition);
        input.EndFrame();

        // Screen y grows downwards, so going from 300 to 150 is a push up and reads 90 degrees.
        // The pull of 150 / 100 is capped at 1.
        input.SetPointer(new Vector2(400, 150), true); // 150 px up: beyond the radius
        feed.Update(input);
        Assert.Equal(1f, joy.Deflection, 3);
        Assert.Equal(90f, joy.DirectionAngle, 3);
        input.EndFrame();

        input.SetPointer(new Vector2(400, 150), false);
        feed.Update(input);
        Assert.False(feed.Dragging);
        Assert.Equal(0f, joy.Deflection);
        Assert.Equal(0f, joy.DirectionAngle);
    }

    [Fact]
    public void A_press_on_the_ui_does_not_start_a_drag()
    {
        var (input, joy) = Make();
        // The predicate marks points left of x = 100 as UI. Where the press began decides, so
        // sliding out to x = 300 with the pointer still down starts nothing.
        var feed = new JoystickFeed(joy, p => p.X < 100);
        input.SetPointer(new Vector2(50, 50), true);
        feed.Update(input);
        input.EndFrame();
        input.SetPointer(new Vector2(300, 50), true);
        feed.Update(input);
        Assert.False(feed.Dragging);
        Assert.Equal(0f, joy.Deflection);
    }

    /// <summary>
    /// Angles run anticlockwise from the right in steps of 45. Right itself is 360, since 0 is what
    /// a resting stick reads. Diagonals are still a full push of 1, not 1.41, and letters and
    /// arrows act alike.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 360f)]
    [InlineData(new[] { Key.W, Key.D }, 45f)]
    [InlineData(new[] { Key.Up }, 90f)]
    [InlineData(new[] { Key.A, Key.W }, 135f)]
    [InlineData(new[] { Key.Left }, 180f)]
    [InlineData(new[] { Key.S, Key.A }, 225f)]
    [InlineData(new[] { Key.Down }, 270f)]
    [InlineData(new[] { Key.Right, Key.S }, 315f)]
    public void Keys_push_fully_in_eight_directions(Key[] keys, float angle)
    {
        var (input, joy) = Make();
        var feed = new JoystickFeed(joy);
        foreach (var k in keys) input.SetKey(k, true);
        feed.Update(input);
        Assert.Equal(1f, joy.Deflection, 3);
        Assert.Equal(angle, joy.DirectionAngle, 2);

        foreach (var k in keys) input.SetKey(k, false);
        feed.Update(input);
        Assert.Equal(0f, joy.Deflection);
    }

    [Fact]
    public void Opposite_keys_cancel_out()
    {
        var (input, joy) = Make();
        var feed = new JoystickFeed(joy);
        input.SetKey(Key.A, true);
        input.SetKey(Key.D, true);
        feed.Update(input);
        Assert.Equal(0f, joy.Deflection);
    }

    /// <summary>
    /// Past the dead zone the rest of the range is stretched back to 0..1: with a zone of 0.2, an
    /// input of 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5, and 0.1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.6f, 0f, 0.5f)]
    public void The_stick_has_a_dead_zone_and_reaches_full_deflection(float x, float y, float deflection)
    {
        var (input, joy) = Make();
        var feed = new JoystickFeed(joy) { StickDeadZone = 0.2f };
        input.Stick = new Vector2(x, y);
        feed.Update(input);
        Assert.Equal(deflection, joy.Deflection, 3);
    }

    [Fact]
    public void A_drag_wins_over_keys()
    {
        var (input, joy) = Make();
        var feed = new JoystickFeed(joy);
        // The key stays down throughout, so a reading of 360 instead of 270 would show that it had
        // overridden the drag.
        input.SetKey(Key.D, true);
        input.SetPointer(new Vector2(200, 200), true);
        feed.Update(input);
        input.EndFrame();
        input.SetPointer(new Vector2(200, 300), true); // straight down
        feed.Update(input);
        Assert.Equal(270f, joy.DirectionAngle, 2);
    }

    [Fact]
    public void Outside_a_match_the_stick_lets_go_and_ignores_drags_and_keys()
    {
        var (input, joy) = Make();
        var feed = new JoystickFeed(joy);
        input.SetPointer(new Vector2(400, 300), true);
        feed.Update(input, allowed: true);
        input.EndFrame();
        input.SetPointer(new Vector2(400, 150), true);
        feed.Update(input, allowed: true);
        Assert.Equal(1f, joy.Deflection, 3);
        input.EndFrame();

        // A dialog opens (or the match ends) mid-drag: the stick rests and no new drag or key push starts.
        input.SetPointer(new Vector2(400, 100), true);
        feed.Update(input, allowed: false);
        Assert.False(feed.Dragging);
        Assert.Equal(0f, joy.Deflection);
        input.EndFrame();
        input.SetPointer(new Vector2(500, 100), false);
        input.EndFrame();
        // A release and a new press in separate frames, plus a key, show that a disallowed update
        // refuses new input as well as dropping the old drag.
        input.SetPointer(new Vector2(500, 100), true);
        input.SetKey(Key.W, true);
        feed.Update(input, allowed: false);
        Assert.False(feed.Dragging);
        Assert.Equal(0f, joy.Deflection);
    }
}
