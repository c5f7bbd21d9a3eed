using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Front;

namespace Sinkhole.Game.Tests;

/// <summary>Who steers with what when two people share the screen.</summary>
public class TwoPlayerFeedTests
{
    /// <summary>Feeds both sticks one frame of the given input and reports each stick's direction (0 at rest).</summary>
    private static (float one, float two) Steer(int gamepads, Key[] keys, Vector2 pad1, Vector2 pad2, Vector2? drag = null)
    {
        var joy1 = new Node("p1").AddComponent<VirtualJoystick>();
        var joy2 = new Node("p2").AddComponent<VirtualJoystick>();
        var one = new JoystickFeed(joy1);
        var two = new JoystickFeed(joy2);
        JoystickFeed.RouteTwoPlayers(one, two, gamepads);
        var input = new InputState { Gamepads = gamepads, Stick = pad1, Stick2 = pad2 };
        foreach (var k in keys) input.SetKey(k, true);
        if (drag is { } d)
        {
            input.SetPointer(new Vector2(400, 300), true);
            one.Update(input);
            two.Update(input);
            input.EndFrame();
            input.SetPointer(new Vector2(400, 300) + d, true);
        }
        one.Update(input);
        two.Update(input);
        return (joy1.DirectionAngle, joy2.DirectionAngle);
    }

    private static readonly Vector2 Right = new(1, 0), Up = new(0, 1);

    public static readonly TheoryData<int, Key[], Vector2, Vector2, float, float> Cases = new()
    {
        // No gamepad: W A S D steer player 1, the arrows player 2.
        { 0, new[] { Key.W }, default, default, 90f, 0f },
        { 0, new[] { Key.Left }, default, default, 0f, 180f },
        { 0, new[] { Key.D, Key.Up }, default, default, 360f, 90f },
        // One gamepad: it is player 2's; player 1 keeps W A S D.
        { 1, new[] { Key.A }, Up, default, 180f, 90f },
        { 1, Array.Empty<Key>(), Right, default, 0f, 360f },
        // Two gamepads: one each, and the keyboard steers nobody.
        { 2, new[] { Key.W, Key.Up }, default, default, 0f, 0f },
        { 2, Array.Empty<Key>(), Up, Right, 90f, 360f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_players_devices_reach_only_its_own_stick(int gamepads, Key[] keys, Vector2 pad1, Vector2 pad2, float one, float two)
    {
        Assert.Equal((one, two), Steer(gamepads, keys, pad1, pad2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_mouse_drag_steers_player_one_only(int gamepads)
    {
        var (one, two) = Steer(gamepads, Array.Empty<Key>(), default, default, drag: new Vector2(0, -80));
        Assert.Equal(90f, one, 3);
        Assert.Equal(0f, two);
    }
}
