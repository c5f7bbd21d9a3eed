using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Desktop;

/// <summary>
/// Feeds the on-screen steering stick from the desktop's devices, once per frame before the world steps:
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
        if (input.PointerPressed && !Dragging && !_isOverUi(input.Pointer))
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

        var keys = KeyVector(input);
        if (keys != Vector2.Zero)
        {
            Joystick.PushVector(Vector2.Normalize(keys));
            _pushed = true;
            return;
        }

        var stick = input.Stick;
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
    public static Vector2 KeyVector(InputState input)
    {
        float x = 0, y = 0;
        if (input.IsDown(Key.D) || input.IsDown(Key.Right)) x += 1;
        if (input.IsDown(Key.A) || input.IsDown(Key.Left)) x -= 1;
        if (input.IsDown(Key.W) || input.IsDown(Key.Up)) y += 1;
        if (input.IsDown(Key.S) || input.IsDown(Key.Down)) y -= 1;
        return new Vector2(x, y);
    }
}
