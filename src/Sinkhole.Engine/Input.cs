using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>Keys the game and its adapters care about.</summary>
public enum Key
{
    None, Escape, Enter, Space, Tab, Backspace,
    Up, Down, Left, Right, W, A, S, D,
    F1, F11, F12, P, M, R,
    /// <summary>A gamepad's D-pad: moves the selection between buttons.</summary>
    PadUp, PadDown, PadLeft, PadRight,
}

/// <summary>
/// Input as the frame sees it. An adapter (the desktop window, a test, an autopilot) fills it before each frame;
/// "pressed" and "released" hold for exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();

    /// <summary>Pointer position in screen pixels, y down.</summary>
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Scroll wheel movement this frame.</summary>
    public float Wheel { get; set; }
    /// <summary>Left stick of a gamepad, x right and y up, each -1..1.</summary>
    public Vector2 Stick { get; set; }
    /// <summary>Left stick of a second gamepad, x right and y up, each -1..1.</summary>
    public Vector2 Stick2 { get; set; }
    /// <summary>Gamepads connected (0, 1 or 2; more count as 2).</summary>
    public int Gamepads { get; set; }
    /// <summary>Screen size in pixels, set by the adapter.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Characters typed this frame, in order (for a field that takes an address or a name).</summary>
    public string Typed { get; set; } = "";

    public bool IsDown(Key k) => _down.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k);
    public bool WasReleased(Key k) => _released.Contains(k);
    /// <summary>The device's back key (Escape), in the frame it goes down.</summary>
    public bool BackPressed => _pressed.Contains(Key.Escape);

    /// <summary>Clears the one-frame edges; called by the frame loop after each frame.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        Typed = "";
    }

    public void SetKey(Key k, bool down)
    {
        if (down) { if (_down.Add(k)) _pressed.Add(k); }
        else if (_down.Remove(k)) _released.Add(k);
    }

    /// <summary>Takes a key's press of this frame away, so that later readers in the frame do not see it.</summary>
    public void Consume(Key k) => _pressed.Remove(k);

    /// <summary>Presses and releases a key within one frame (tests, autopilot).</summary>
    public void Tap(Key k) { _pressed.Add(k); _released.Add(k); }

    /// <summary>A press and its release between two frames: both edges in this frame, the button up after it.</summary>
    public void TapPointer(Vector2 position)
    {
        Pointer = position;
        PointerPressed = true;
        PointerReleased = true;
        PointerDown = false;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        Pointer = position;
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }
}
