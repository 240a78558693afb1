namespace Frostride.Engine;

/// <summary>
/// A named axis: two sets of keys that push it to −1 and +1, smoothed like a stick, and a
/// gamepad stick axis read as it is (past a dead zone).
/// </summary>
public sealed class AxisBinding
{
    public required string Name { get; init; }
    public Key[] Negative { get; init; } = [];
    public Key[] Positive { get; init; } = [];
    /// <summary>0 for the left stick's x, 1 for its y, −1 for none.</summary>
    public int StickAxis { get; init; } = -1;
    /// <summary>Units per second towards a held key's target.</summary>
    public float Sensitivity { get; init; } = 3f;
    /// <summary>Units per second back to 0 when no key is held.</summary>
    public float Gravity { get; init; } = 3f;
    /// <summary>Reversing direction starts from 0 at once instead of gliding through it.</summary>
    public bool Snap { get; init; } = true;
    public float StickDeadZone { get; init; } = 0.19f;
}

/// <summary>A named button: any of its keys or gamepad buttons holds it.</summary>
public sealed class ButtonBinding
{
    public required string Name { get; init; }
    public Key[] Keys { get; init; } = [];
    public GamepadButton[] Pad { get; init; } = [];
}

/// <summary>The game's named axes and buttons and what drives them on a desktop.</summary>
public static class InputMap
{
    public static AxisBinding[] DefaultAxes() =>
    [
        new AxisBinding { Name = "Horizontal", Negative = [Key.Left, Key.A], Positive = [Key.Right, Key.D], StickAxis = 0 },
        new AxisBinding { Name = "Vertical", Negative = [Key.Down, Key.S], Positive = [Key.Up, Key.W], StickAxis = 1 },
    ];

    public static ButtonBinding[] DefaultButtons() =>
    [
        new ButtonBinding { Name = "Fire1", Keys = [Key.LeftControl], Pad = [GamepadButton.X] },
        new ButtonBinding { Name = "Fire2", Keys = [Key.LeftAlt], Pad = [GamepadButton.B] },
        new ButtonBinding { Name = "Jump", Pad = [GamepadButton.A] },
    ];

    /// <summary>A key by its name ("Space", "escape", "7", "Digit7", "a"), case-insensitive.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        if (name.Equals("return", StringComparison.OrdinalIgnoreCase)) { key = Key.Enter; return true; }
        if (name.Equals("back", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        if (name.StartsWith("alpha", StringComparison.OrdinalIgnoreCase) && name.Length == 6 && char.IsAsciiDigit(name[5]))
        { key = Key.Digit0 + (name[5] - '0'); return true; }
        if (int.TryParse(name, out _)) return false;
        return Enum.TryParse(name, true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
