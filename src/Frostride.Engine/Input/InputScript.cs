using System.Globalization;
using System.Numerics;

namespace Frostride.Engine;

public enum ScriptAction { Key, Button, Click, Fill, Axis, Touch, Type }

/// <summary>One timed line of an input script.</summary>
public sealed record ScriptEvent(int Line, double Seconds, ScriptAction Action, string Name,
    Key Key = Key.None, float Value = 0, Vector2 Position = default, TouchPhase Phase = TouchPhase.Began, float Hold = 0, string Text = "");

/// <summary>
/// Timed input read from text, one event a line:
/// <c>SECONDS key NAME [HOLD]</c> (a key or a button name, held HOLD seconds, 0.1 by default),
/// <c>SECONDS click OBJECTNAME</c>, <c>SECONDS fill OBJECTNAME</c>, <c>SECONDS type OBJECTNAME TEXT</c>
/// (into a text field), <c>SECONDS axis NAME VALUE</c>,
/// <c>SECONDS touch X Y PHASE</c> (pixels from the bottom left; began, moved, stationary, ended, canceled).
/// Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class InputScript
{
    public const float DefaultHold = 0.1f;
    /// <summary>Longest script read; a script is typed by hand, anything near this is a wrong file.</summary>
    public const int MaxBytes = 1 << 20;
    public const int MaxLineLength = 1000;

    public IReadOnlyList<ScriptEvent> Events { get; }

    InputScript(List<ScriptEvent> events) => Events = events;

    /// <summary>Parses a script; on the first bad line returns null and says which line and why.</summary>
    public static InputScript? Parse(string text, IEnumerable<string> buttonNames, out string? error)
    {
        var buttons = new HashSet<string>(buttonNames, StringComparer.OrdinalIgnoreCase);
        var events = new List<ScriptEvent>();
        error = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            if (lines[i].Length > MaxLineLength) { error = Where(n, lines[i], $"longer than {MaxLineLength} characters"); return null; }
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

            if (parts.Length < 3) { error = Where(n, line, "expected SECONDS ACTION ..."); return null; }
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
            { error = Where(n, line, "the time must be a number of seconds, 0 or more"); return null; }
            string verb = parts[1].ToLowerInvariant();
            switch (verb)
            {
                case "key":
                    {
                        if (parts.Length > 4) { error = Where(n, line, "key takes a name and an optional hold time"); return null; }
                        float hold = DefaultHold;
                        if (parts.Length == 4 && (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out hold) || !float.IsFinite(hold) || hold < 0))
                        { error = Where(n, line, "the hold time must be a number of seconds"); return null; }
                        if (buttons.Contains(parts[2])) events.Add(new(n, t, ScriptAction.Button, buttons.First(b => b.Equals(parts[2], StringComparison.OrdinalIgnoreCase)), Hold: hold));
                        else if (InputMap.TryParseKey(parts[2], out var key)) events.Add(new(n, t, ScriptAction.Key, key.ToString(), key, Hold: hold));
                        else { error = Where(n, line, $"unknown key '{LogText.Printable(parts[2], 40)}'"); return null; }
                        break;
                    }
                case "click":
                case "fill":
                    {
                        var name = string.Join(' ', parts.Skip(2));
                        events.Add(new(n, t, verb == "click" ? ScriptAction.Click : ScriptAction.Fill, name));
                        break;
                    }
                case "type":
                    {
                        if (parts.Length < 4) { error = Where(n, line, "type takes an object name and the text"); return null; }
                        events.Add(new(n, t, ScriptAction.Type, parts[2], Text: string.Join(' ', parts.Skip(3))));
                        break;
                    }
                case "axis":
                    {
                        if (parts.Length != 4 || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < -1 || v > 1)
                        { error = Where(n, line, "axis takes a name and a value from -1 to 1"); return null; }
                        events.Add(new(n, t, ScriptAction.Axis, parts[2], Value: v));
                        break;
                    }
                case "touch":
                    {
                        if (parts.Length != 5
                            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                            || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
                        { error = Where(n, line, "touch takes X Y PHASE"); return null; }
                        TouchPhase phase;
                        switch (parts[4].ToLowerInvariant())
                        {
                            case "began": phase = TouchPhase.Began; break;
                            case "moved": phase = TouchPhase.Moved; break;
                            case "stationary": phase = TouchPhase.Stationary; break;
                            case "ended": phase = TouchPhase.Ended; break;
                            case "canceled": case "cancelled": phase = TouchPhase.Canceled; break;
                            default: error = Where(n, line, $"unknown touch phase '{LogText.Printable(parts[4], 40)}'"); return null;
                        }
                        events.Add(new(n, t, ScriptAction.Touch, parts[4], Position: new Vector2(x, y), Phase: phase));
                        break;
                    }
                default:
                    error = Where(n, line, $"unknown action '{LogText.Printable(parts[1], 40)}' (key, click, fill, axis, touch)");
                    return null;
            }
        }
        // Stable: lines with the same time keep their order.
        return new InputScript(events.OrderBy(e => e.Seconds).ToList());
    }

    static string Where(int line, string text, string why) => $"line {line}: {why}: '{LogText.Printable(text, 80)}'";

    public static InputScript? Parse(string text, out string? error) =>
        Parse(text, InputMap.DefaultButtons().Select(b => b.Name), out error);
}

/// <summary>
/// Plays an input script on top of another backend (the desktop's devices, or nothing when
/// headless). Keys are pressed and released, axes held at a value, the finger moved; UI
/// clicks and fills are handed to the UI system by object name. Time is real time since the
/// world started.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    readonly IInputBackend? _inner;
    readonly List<ScriptEvent> _pending;
    readonly List<(ScriptEvent e, double until, int frames)> _holds = new();
    readonly Action<string>? _log;
    bool _fingerActive;
    Vector2 _finger;

    public ScriptedInputBackend(InputScript script, IInputBackend? inner = null, Action<string>? log = null)
    {
        _inner = inner;
        _pending = new List<ScriptEvent>(script.Events);
        _log = log;
    }

    /// <summary>Every event has been played and every key released.</summary>
    public bool Finished => _pending.Count == 0 && _holds.Count == 0;

    public void Poll(InputDeviceState state, double realTime)
    {
        _inner?.Poll(state, realTime);

        for (int i = _holds.Count - 1; i >= 0; i--)
        {
            var (e, until, frames) = _holds[i];
            if (frames > 0 && realTime + 1e-9 >= until)
            {
                if (e.Action == ScriptAction.Key) state[e.Key] = false;
                else state.ButtonOverrides.Remove(e.Name);
                _holds.RemoveAt(i);
            }
            else _holds[i] = (e, until, frames + 1);
        }
        foreach (var (e, _, _) in _holds)
        {
            if (e.Action == ScriptAction.Key) state[e.Key] = true;
            else state.ButtonOverrides.Add(e.Name);
        }

        bool touchDone = false;
        while (_pending.Count > 0 && _pending[0].Seconds <= realTime + 1e-9)
        {
            var e = _pending[0];
            // One finger event a frame, so that a press and a release at the same time are both seen.
            if (e.Action == ScriptAction.Touch && touchDone) break;
            _pending.RemoveAt(0);
            _log?.Invoke($"script: {e.Seconds.ToString("0.###", CultureInfo.InvariantCulture)} {e.Action.ToString().ToLowerInvariant()} {e.Name}");
            switch (e.Action)
            {
                case ScriptAction.Key:
                    state[e.Key] = true;
                    _holds.Add((e, realTime + e.Hold, 1));
                    break;
                case ScriptAction.Button:
                    state.ButtonOverrides.Add(e.Name);
                    _holds.Add((e, realTime + e.Hold, 1));
                    break;
                case ScriptAction.Axis:
                    if (e.Value == 0) state.AxisOverrides.Remove(e.Name);
                    else state.AxisOverrides[e.Name] = e.Value;
                    break;
                case ScriptAction.Click:
                    state.Commands.Add(new UICommand(UICommandKind.Click, e.Name));
                    break;
                case ScriptAction.Fill:
                    state.Commands.Add(new UICommand(UICommandKind.Fill, e.Name));
                    break;
                case ScriptAction.Type:
                    state.Commands.Add(new UICommand(UICommandKind.Type, e.Name, e.Text));
                    break;
                case ScriptAction.Touch:
                    touchDone = true;
                    _finger = e.Position;
                    switch (e.Phase)
                    {
                        case TouchPhase.Ended: _fingerActive = false; state.MouseLeft = false; Place(state); break;
                        case TouchPhase.Canceled: _fingerActive = false; state.CancelTouch = true; state.MouseLeft = false; break;
                        default: _fingerActive = true; break;
                    }
                    break;
            }
        }
        if (_fingerActive) { state.MouseLeft = true; Place(state); }
    }

    void Place(InputDeviceState state) => state.MousePosition = new Vector2(_finger.X, state.ScreenHeight - _finger.Y);
}
