using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Front;

/// <summary>
/// Maps the world's input (pointer drag, steering keys, gamepads) to each player's steering stick at the start of every
/// step, the same way for the desktop, the simulator's random player and the tests: whoever fills the world's input
/// steers through this. While a match steers, the arrow keys and the stick leave the buttons alone.
/// </summary>
public sealed class PlayerControls
{
    private readonly World _world;

    private PlayerControls(World world)
    {
        _world = world;
        world.StepStarting += Update;
    }

    /// <summary>The world's controls, attached on first use.</summary>
    public static PlayerControls Of(World world)
    {
        if (world.Find<PlayerControls>() is { } controls) return controls;
        controls = new PlayerControls(world);
        world.Set(controls);
        return controls;
    }

    /// <summary>Player 1's feed (the only one with one player); null while no stick is in the scene.</summary>
    public JoystickFeed? One { get; private set; }
    /// <summary>Player 2's feed while two people play.</summary>
    public JoystickFeed? Two { get; private set; }

    private bool OverUi(Vector2 p) => _world.Ui.HitTest(p) != null;

    private void Update()
    {
        bool allowed = SteeringAllowed();
        // The arrows and the stick move the selection unless they steer a stick (screens without one, the privacy gate
        // first of all, are driven by them); they also leave the buttons alone while they choose player 2's skin.
        var stick = _world.FindObjectOfType<VirtualJoystick>();
        bool steering = allowed && stick != null;
        _world.Ui.NavigateWithArrowsAndStick = !steering && _world.FindObjectOfType<PlayerTwoSkinPicker>() is not { Showing: true };
        var menu = GameMenu.Instance;
        if (menu is { IsDestroyed: false, playerCount: 2, joystick: { IsDestroyed: false } one, joystick2: { IsDestroyed: false } two })
        {
            if (One?.Joystick != one) One = new JoystickFeed(one, OverUi);
            if (Two?.Joystick != two) Two = new JoystickFeed(two, OverUi);
            JoystickFeed.RouteTwoPlayers(One, Two, _world.Input.Gamepads);
            One.Update(_world.Input, allowed);
            Two.Update(_world.Input, allowed);
            return;
        }
        if (Two != null)
        {
            // Back to one player: a fresh feed reads every steering device again.
            Two = null;
            One = null;
        }
        if (One == null || One.Joystick.IsDestroyed || !One.Joystick.Node.ActiveInHierarchy)
            One = stick == null ? null : new JoystickFeed(stick, OverUi);
        One?.Update(_world.Input, allowed);
    }

    /// <summary>
    /// The stick steers from the countdown to the end of the match (during the countdown the hole turns but does not
    /// move; development scenes without a match steer always), and never while a dialog or an advertisement card takes
    /// the input.
    /// </summary>
    public bool SteeringAllowed()
    {
        if (_world.Ui.InputCaptured) return false;
        var menu = GameMenu.Instance;
        if (menu == null || menu.IsDestroyed) return true;
        if (!menu.Node.ActiveInHierarchy || menu.isGameDone) return false;
        return menu.isStartGame || Hole.InstanceArray.Count > 0;
    }
}
