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

    public static void Fill(InputState input)
    {
        foreach (var (key, keys) in Map)
        {
            bool down = false;
            foreach (var k in keys) down |= Raylib.IsKeyDown(k);
            // A press and release between two frames still counts as a press.
            bool pressed = false;
            foreach (var k in keys) pressed |= Raylib.IsKeyPressed(k);
            if (pressed && !down) input.Tap(key);
            else input.SetKey(key, down);
        }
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
