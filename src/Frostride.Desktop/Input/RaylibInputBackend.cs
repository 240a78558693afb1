using System.Numerics;
using Frostride.Engine;
using Raylib_cs;
using EKey = Frostride.Engine.Key;
using EPad = Frostride.Engine.GamepadButton;
using RPad = Raylib_cs.GamepadButton;

namespace Frostride.Desktop;

/// <summary>
/// Reads the keyboard, the mouse and the first gamepad from raylib into the engine's device
/// state. Also the window keys: F11 toggles fullscreen, F12 asks for a screenshot. In
/// Cardboard VR the cursor is captured so that the mouse can turn the head freely.
/// </summary>
public sealed class RaylibInputBackend(World world) : IInputBackend
{
    internal static readonly (EKey engine, KeyboardKey raylib)[] Keys = BuildKeys();

    internal static readonly (EPad engine, RPad raylib)[] Pads =
    [
        (EPad.A, RPad.RightFaceDown), (EPad.B, RPad.RightFaceRight), (EPad.X, RPad.RightFaceLeft), (EPad.Y, RPad.RightFaceUp),
        (EPad.LeftShoulder, RPad.LeftTrigger1), (EPad.RightShoulder, RPad.RightTrigger1),
        (EPad.Back, RPad.MiddleLeft), (EPad.Start, RPad.MiddleRight),
        (EPad.DPadUp, RPad.LeftFaceUp), (EPad.DPadDown, RPad.LeftFaceDown), (EPad.DPadLeft, RPad.LeftFaceLeft), (EPad.DPadRight, RPad.LeftFaceRight),
    ];

    /// <summary>Set when F12 was pressed; the UI drawer saves the frame and clears it.</summary>
    public bool ScreenshotRequested { get; set; }

    bool _captured;

    static (EKey, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(EKey, KeyboardKey)>
        {
            (EKey.Space, KeyboardKey.Space), (EKey.Escape, KeyboardKey.Escape), (EKey.Enter, KeyboardKey.Enter),
            (EKey.Tab, KeyboardKey.Tab), (EKey.Backspace, KeyboardKey.Backspace),
            (EKey.Up, KeyboardKey.Up), (EKey.Down, KeyboardKey.Down), (EKey.Left, KeyboardKey.Left), (EKey.Right, KeyboardKey.Right),
            (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl),
            (EKey.LeftAlt, KeyboardKey.LeftAlt), (EKey.RightAlt, KeyboardKey.RightAlt),
            (EKey.Home, KeyboardKey.Home), (EKey.End, KeyboardKey.End), (EKey.PageUp, KeyboardKey.PageUp), (EKey.PageDown, KeyboardKey.PageDown),
            (EKey.Insert, KeyboardKey.Insert), (EKey.Delete, KeyboardKey.Delete),
        };
        for (int i = 0; i < 10; i++) list.Add((EKey.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((EKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((EKey.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputDeviceState s, double realTime)
    {
        foreach (var (e, r) in Keys) s[e] = Raylib.IsKeyDown(r);
        // What was typed, for a text field with the focus (the UI clears it each frame).
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x10000 && !char.IsSurrogate((char)c) && s.Typed.Length < 64) s.Typed.Append((char)c);
        // The keypad's Enter jolts like the main one.
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) s[EKey.Enter] = true;

        s.ScreenWidth = Raylib.GetScreenWidth();
        s.ScreenHeight = Raylib.GetScreenHeight();
        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDelta = Raylib.GetMouseDelta();
        s.MouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseRight = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseMiddle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.MouseInWindow = _captured || Raylib.IsCursorOnScreen();
        s.Focused = Raylib.IsWindowFocused();

        s.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            // Raylib's stick y grows downwards; the axes grow upwards.
            s.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            foreach (var (e, r) in Pads) s[e] = Raylib.IsGamepadButtonDown(0, r);
        }
        else s.LeftStick = Vector2.Zero;

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            world.Log.Info("window: fullscreen toggled");
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) ScreenshotRequested = true;

        // Cardboard: the head follows the mouse, so keep the cursor in the window.
        bool capture = world.XR.Enabled && world.XR.LoadedDeviceName != "daydream" && s.Focused;
        if (capture != _captured)
        {
            if (capture) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _captured = capture;
            s.MouseDelta = Vector2.Zero; // the jump when the cursor is caught or let go
        }
    }
}
