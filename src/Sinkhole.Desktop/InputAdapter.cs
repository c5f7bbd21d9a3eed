using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;

namespace Sinkhole.Desktop;

/// <summary>Copies the window's keyboard, mouse and gamepad state into the world's input before each frame.</summary>
internal static class InputAdapter
{
    internal static readonly (Key key, KeyboardKey[] raylib)[] Map =
    {
        (Key.Escape, new[] { KeyboardKey.Escape }),
        (Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
        (Key.Space, new[] { KeyboardKey.Space }),
        (Key.Tab, new[] { KeyboardKey.Tab }),
        (Key.Backspace, new[] { KeyboardKey.Backspace }),
        (Key.Up, new[] { KeyboardKey.Up }),
        (Key.Down, new[] { KeyboardKey.Down }),
        (Key.Left, new[] { KeyboardKey.Left }),
        (Key.Right, new[] { KeyboardKey.Right }),
        (Key.W, new[] { KeyboardKey.W }),
        (Key.A, new[] { KeyboardKey.A }),
        (Key.S, new[] { KeyboardKey.S }),
        (Key.D, new[] { KeyboardKey.D }),
        (Key.F1, new[] { KeyboardKey.F1 }),
        (Key.F11, new[] { KeyboardKey.F11 }),
        (Key.F12, new[] { KeyboardKey.F12 }),
        (Key.P, new[] { KeyboardKey.P }),
        (Key.M, new[] { KeyboardKey.M }),
        (Key.R, new[] { KeyboardKey.R }),
    };

    private static bool _queuedPress;

    /// <summary>
    /// The mouse is sampled once a frame, but its edges are counted between frames: a press and release that both fell
    /// between two frames is handed on as a tap, and a release followed by a new press is handed on as the release now
    /// and the press in the next frame, so no click is lost.
    /// </summary>
    internal static void FillPointer(InputState input, Vector2 position, bool down, bool pressed, bool released)
    {
        if (_queuedPress)
        {
            _queuedPress = false;
            if (down) { input.SetPointer(position, true); return; }
            input.TapPointer(position);
            return;
        }
        if (pressed && released && !down && !input.PointerDown) { input.TapPointer(position); return; }
        if (pressed && released && down && input.PointerDown)
        {
            input.SetPointer(position, false);
            _queuedPress = true;
            return;
        }
        input.SetPointer(position, down);
    }

    private static readonly HashSet<KeyboardKey> _pressedSinceLastFrame = new();

    /// <summary>The characters typed since the last frame (the window's queue of them), for a field that takes text.</summary>
    public static string TypedChars() => TypedChars(Raylib.GetCharPressed);

    internal static string TypedChars(Func<int> nextQueued)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0, c = nextQueued(); c != 0 && i < 64; i++, c = nextQueued())
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    /// <summary>
    /// Reads the window's queue of key presses since the last frame; call once a frame before <see cref="WasPressed"/>.
    /// The key state alone misses a key pressed and released between two frames (a quick tap, or any tap at a low frame
    /// rate), because both edges land before the frame looks; the queue keeps the press.
    /// </summary>
    public static void CollectKeyPresses() => CollectKeyPresses(Raylib.GetKeyPressed);

    internal static void CollectKeyPresses(Func<int> nextQueued)
    {
        _pressedSinceLastFrame.Clear();
        // The queue holds at most a few dozen keys; the bound only guards against a queue that never empties.
        for (int i = 0, k = nextQueued(); k != 0 && i < 64; i++, k = nextQueued())
            _pressedSinceLastFrame.Add((KeyboardKey)k);
    }

    /// <summary>True if the key went down since the last frame, even if it is already up again.</summary>
    public static bool WasPressed(KeyboardKey key) => WasPressed(key, k => Raylib.IsKeyPressed(k));

    internal static bool WasPressed(KeyboardKey key, Func<KeyboardKey, bool> pressedThisFrame) =>
        _pressedSinceLastFrame.Contains(key) || pressedThisFrame(key);

    /// <summary>Hands the keys of <see cref="Map"/> to the world: held keys as held, a press and release between frames as a tap.</summary>
    internal static void FillKeys(InputState input, Func<KeyboardKey, bool> isDown, Func<KeyboardKey, bool> wasPressed)
    {
        foreach (var (key, keys) in Map)
        {
            bool down = false, pressed = false;
            foreach (var k in keys)
            {
                down |= isDown(k);
                pressed |= wasPressed(k);
            }
            if (pressed && !down) input.Tap(key);
            else if (pressed && input.IsDown(key))
            {
                // Released and pressed again since the last frame: the new press still counts.
                input.SetKey(key, false);
                input.Tap(key);
                input.SetKey(key, true);
            }
            else input.SetKey(key, down);
        }
    }

    /// <summary>
    /// Brings a world that has not been reading the keys (the game's own while a replay was watched) up to the keys held
    /// now, with no edges: the Escape still held from leaving the replay is not a new press on the board beneath.
    /// </summary>
    public static void Settle(InputState input) => Settle(input, k => Raylib.IsKeyDown(k));

    internal static void Settle(InputState input, Func<KeyboardKey, bool> isDown)
    {
        FillKeys(input, isDown, _ => false);
        input.EndFrame();
    }

    public static void Fill(InputState input)
    {
        FillKeys(input, k => Raylib.IsKeyDown(k), WasPressed);
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        FillPointer(input, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        input.Wheel = Raylib.GetMouseWheelMove();
        if (Raylib.IsGamepadAvailable(0))
        {
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            float y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            input.Stick = new Vector2(x, -y);
            // The pad's face button and start double as Enter / back.
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) input.Tap(Key.Escape);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) input.Tap(Key.Enter);
            // The D-pad moves the selection between buttons.
            input.SetKey(Key.PadUp, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp));
            input.SetKey(Key.PadDown, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown));
            input.SetKey(Key.PadLeft, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft));
            input.SetKey(Key.PadRight, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight));
        }
        else input.Stick = Vector2.Zero;
        input.Gamepads = Raylib.IsGamepadAvailable(0) ? (Raylib.IsGamepadAvailable(1) ? 2 : 1) : 0;
        input.Stick2 = input.Gamepads == 2
            ? new Vector2(Raylib.GetGamepadAxisMovement(1, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(1, GamepadAxis.LeftY))
            : Vector2.Zero;
    }
}
