using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Front;

/// <summary>
/// Feeds a player's on-screen steering stick from the world's input, once per step before the rules run:
/// a mouse drag that starts over the play area (not over UI) moves the knob under the pointer; otherwise
/// W A S D / the arrow keys push it fully in one of eight directions; otherwise the gamepad's left stick.
/// </summary>
public sealed class JoystickFeed
{
    private readonly Func<Vector2, bool> _isOverUi;
    private bool _pushed;

    public JoystickFeed(VirtualJoystick joystick, Func<Vector2, bool>? isOverUi = null)
    {
        Joystick = joystick ?? throw new ArgumentNullException(nameof(joystick));
        _isOverUi = isOverUi ?? (_ => false);
    }

    public VirtualJoystick Joystick { get; }
    /// <summary>A mouse drag steers with this feed.</summary>
    public bool UsePointer { get; set; } = true;
    /// <summary>Which steering keys this feed reads.</summary>
    public SteeringKeys Keys { get; set; } = SteeringKeys.Both;
    /// <summary>Which gamepad's left stick steers: 0 the first, 1 the second, -1 none.</summary>
    public int Gamepad { get; set; }
    /// <summary>Stick deflections below this count as rest.</summary>
    public float StickDeadZone { get; set; } = 0.2f;
    /// <summary>True while a mouse drag steers.</summary>
    public bool Dragging { get; private set; }

    public void Update(InputState input) => Update(input, true);

    /// <summary>One frame of feeding; with <paramref name="allowed"/> false the stick lets go and stays at rest.</summary>
    public void Update(InputState input, bool allowed)
    {
        if (Joystick.IsDestroyed) return;
        if (!allowed)
        {
            if (Dragging || _pushed) Joystick.Release();
            Dragging = false;
            _pushed = false;
            return;
        }
        if (UsePointer && input.PointerPressed && !Dragging && !_isOverUi(input.Pointer))
        {
            Joystick.BeginDrag(input.Pointer);
            Dragging = true;
            _pushed = false;
        }
        if (Dragging)
        {
            if (input.PointerDown) Joystick.DragTo(input.Pointer);
            else { Joystick.Release(); Dragging = false; }
            return;
        }

        var keys = KeyVector(input, Keys);
        if (keys != Vector2.Zero)
        {
            Joystick.PushVector(Vector2.Normalize(keys));
            _pushed = true;
            return;
        }

        var stick = Gamepad switch { 0 => input.Stick, 1 => input.Stick2, _ => Vector2.Zero };
        float len = stick.Length();
        if (float.IsFinite(len) && len > StickDeadZone)
        {
            // Rescale so the dead zone's edge reads as rest and a full push as 1.
            float k = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
            Joystick.PushVector(stick / len * k);
            _pushed = true;
            return;
        }

        if (_pushed)
        {
            Joystick.Release();
            _pushed = false;
        }
    }

    /// <summary>Direction from the steering keys, x right and y up (not normalised).</summary>
    public static Vector2 KeyVector(InputState input) => KeyVector(input, SteeringKeys.Both);

    /// <summary>Direction from one set of steering keys, x right and y up (not normalised).</summary>
    public static Vector2 KeyVector(InputState input, SteeringKeys keys)
    {
        bool wasd = keys is SteeringKeys.Both or SteeringKeys.Wasd, arrows = keys is SteeringKeys.Both or SteeringKeys.Arrows;
        bool Down(Key letter, Key arrow) => (wasd && input.IsDown(letter)) || (arrows && input.IsDown(arrow));
        float x = 0, y = 0;
        if (Down(Key.D, Key.Right)) x += 1;
        if (Down(Key.A, Key.Left)) x -= 1;
        if (Down(Key.W, Key.Up)) y += 1;
        if (Down(Key.S, Key.Down)) y -= 1;
        return new Vector2(x, y);
    }

    /// <summary>
    /// Who steers with what when two people share the screen: player 1 the mouse and W A S D, player 2 the arrow keys;
    /// a single gamepad goes to player 2; with two gamepads each player has one and the keyboard steers nobody.
    /// </summary>
    public static void RouteTwoPlayers(JoystickFeed one, JoystickFeed two, int gamepads)
    {
        one.UsePointer = true;
        two.UsePointer = false;
        if (gamepads >= 2)
        {
            one.Keys = SteeringKeys.None; one.Gamepad = 0;
            two.Keys = SteeringKeys.None; two.Gamepad = 1;
            return;
        }
        one.Keys = SteeringKeys.Wasd; one.Gamepad = -1;
        two.Keys = SteeringKeys.Arrows; two.Gamepad = gamepads == 1 ? 0 : -1;
    }
}

/// <summary>The steering keys a feed reads.</summary>
public enum SteeringKeys
{
    /// <summary>W A S D and the arrow keys (one player).</summary>
    Both,
    Wasd,
    Arrows,
    None,
}
