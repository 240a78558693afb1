using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// The raw state of the devices in one frame, as a backend reads it: keys held, the mouse,
/// the gamepad, the window. The input system turns it into axes, buttons, touches and
/// sensors. Values persist from frame to frame until a backend changes them.
/// </summary>
public sealed class InputDeviceState
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    readonly bool[] _keys = new bool[KeyCount];
    readonly bool[] _pad = new bool[GamepadButtonCount];

    public bool this[Key key] { get => _keys[(int)key]; set => _keys[(int)key] = value; }
    public bool this[GamepadButton b] { get => _pad[(int)b]; set => _pad[(int)b] = value; }

    /// <summary>Window pixels from the top-left corner.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Movement since the last frame, pixels (also while the cursor is captured).</summary>
    public Vector2 MouseDelta { get; set; }
    public bool MouseLeft { get; set; }
    public bool MouseRight { get; set; }
    public bool MouseMiddle { get; set; }
    public bool MouseInWindow { get; set; } = true;
    public bool Focused { get; set; } = true;

    public bool GamepadConnected { get; set; }
    /// <summary>The gamepad's left stick, x to the right and y up, each −1..1.</summary>
    public Vector2 LeftStick { get; set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Axes held at a value by a script, as if by a stick ("Horizontal" → 0.5).</summary>
    public Dictionary<string, float> AxisOverrides { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Buttons held by a script.</summary>
    public HashSet<string> ButtonOverrides { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Cancels the finger that is down (the desktop cancels it when the window loses focus).</summary>
    public bool CancelTouch { get; set; }
    /// <summary>Characters typed since the UI system last took them (a focused text field does).</summary>
    public System.Text.StringBuilder Typed { get; } = new();
    /// <summary>UI commands queued by a script for this frame; the UI system takes them.</summary>
    public List<UICommand> Commands { get; } = new();

    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_pad);
        MouseLeft = MouseRight = MouseMiddle = false;
        LeftStick = default;
        MouseDelta = default;
    }
}

public enum UICommandKind { Click, Fill, Type }

/// <summary>"Click the UI element on the object named X", "fill the gaze slider on X" or "type TEXT into the text field on X".</summary>
public readonly record struct UICommand(UICommandKind Kind, string ObjectName, string Text = "");

/// <summary>Fills the device state each frame, before the input system reads it.</summary>
public interface IInputBackend
{
    /// <param name="realTime">Seconds of real time since the world started.</param>
    void Poll(InputDeviceState state, double realTime);
}
