/*
 * Turns the raw device state into what the game reads each frame: key, mouse and button states
 * with their edges, smoothed axes, a single touch and emulated phone sensors. PollInput does the
 * work once a frame: the backend writes into Device, then keys and mouse are snapshotted, and
 * buttons, axes, touch and sensors are derived in turn. The query methods only read those stored
 * results, so they give the same answer until the next poll. Per-name button and axis state is
 * created during polling from the binding lists, so a binding added later starts to answer at the
 * next poll.
 */
using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// The game's view of the input devices: named axes and buttons, keys, one touch from the
/// pointer, the gyroscope and the accelerometer. A backend fills <see cref="Device"/> at the
/// start of every frame; without one the device state is whatever was set on it.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    public override int Order => -1000;

    /// <summary>Fills the device state each frame (the desktop's devices, a script, or both).</summary>
    public IInputBackend? Backend { get; set; }
    public InputDeviceState Device { get; } = new();

    public List<AxisBinding> Axes { get; } = new(InputMap.DefaultAxes());
    public List<ButtonBinding> Buttons { get; } = new(InputMap.DefaultButtons());

    public Gyroscope Gyro { get; } = new();

    /// <summary>The device has a gyroscope (on a desktop: started with --gyro).</summary>
    public bool SupportsGyroscope { get => Gyro.Supported; set => Gyro.Supported = value; }

    /// <summary>Acceleration in g; a phone at rest reads 1 downwards.</summary>
    public Vector3 Acceleration { get; private set; } = new(0, -1, 0);

    /// <summary>The back key (Escape) quits the application while set.</summary>
    public bool BackButtonLeavesApp { get; set; }

    public bool TouchSupported => true;
    public int ScreenWidth => Device.ScreenWidth;
    public int ScreenHeight => Device.ScreenHeight;

    /// <summary>Mouse pointer in pixels from the bottom-left corner.</summary>
    public Vector2 MousePosition => new(Device.MousePosition.X, Device.ScreenHeight - Device.MousePosition.Y);

    /// <summary>How long a jolt of the accelerometer lasts, frames.</summary>
    public int JoltFrames { get; set; } = 6;
    /// <summary>Radians of emulated tilt per pixel of a right-button drag.</summary>
    public float GyroDragSensitivity { get; set; } = 0.004f;

    readonly bool[] _keysNow = new bool[InputDeviceState.KeyCount];
    readonly bool[] _keysBefore = new bool[InputDeviceState.KeyCount];
    readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    readonly Dictionary<string, AxisState> _axes = new(StringComparer.Ordinal);
    /// <summary>
    /// Buttons and axes share this set, so a name is warned about once in all.
    /// </summary>
    readonly HashSet<string> _unknownWarned = new(StringComparer.Ordinal);
    readonly bool[] _mouseNow = new bool[3], _mouseBefore = new bool[3];

    sealed class ButtonState { public bool Now, Before; }
    sealed class AxisState { public float Smoothed, Raw, Value; }

    // The one finger the pointer gives.
    bool _fingerDown, _fingerCanceledUntilRelease, _hasTouch;
    /// <summary>
    /// Pointer position at the last poll, measured from the bottom left; touch deltas are taken
    /// against it.
    /// </summary>
    Vector2 _fingerPos;
    Touch _touch;
    int _joltLeft;

    public override void PollInput()
    {
        var d = Device;
        Backend?.Poll(d, World.Time.RealtimeSinceStartup);
        float dt = World.Time.UnscaledDeltaTime;

        // The old values must be copied before the new ones are read, or the down and up queries
        // would find no difference between frames.
        Array.Copy(_keysNow, _keysBefore, _keysNow.Length);
        for (int i = 0; i < _keysNow.Length; i++) _keysNow[i] = d[(Key)i];
        Array.Copy(_mouseNow, _mouseBefore, 3);
        _mouseNow[0] = d.MouseLeft; _mouseNow[1] = d.MouseRight; _mouseNow[2] = d.MouseMiddle;

        foreach (var b in Buttons)
        {
            // A new state starts released, so a button already held at its first poll reports a
            // press.
            if (!_buttons.TryGetValue(b.Name, out var s)) _buttons[b.Name] = s = new ButtonState();
            s.Before = s.Now;
            bool held = d.ButtonOverrides.Contains(b.Name);
            foreach (var k in b.Keys) held |= d[k];
            // Pad buttons count only while a gamepad is connected, so a value left in the device
            // state after a disconnect holds nothing.
            if (d.GamepadConnected) foreach (var p in b.Pad) held |= d[p];
            s.Now = held;
        }

        foreach (var a in Axes) UpdateAxis(a, d, dt);
        UpdateTouch(d, dt);
        UpdateSensors(d);

        if (BackButtonLeavesApp && GetKeyDown(Key.Escape))
        {
            World.Log.Info("input: back key leaves the application");
            World.Quit();
        }
    }

    /// <summary>
    /// Keys, stick and script are worked out separately and the strongest wins; they are not added
    /// up. With the default sensitivity of 3 and a frame of 1/60 s, a held key moves the smoothed
    /// value by at most 0.05 a frame.
    /// </summary>
    void UpdateAxis(AxisBinding a, InputDeviceState d, float dt)
    {
        if (!_axes.TryGetValue(a.Name, out var s)) _axes[a.Name] = s = new AxisState();
        float target = 0;
        // The break makes two keys of one side count once, while keys of both sides cancel to 0
        // and let gravity bring the axis back.
        foreach (var k in a.Positive) if (d[k]) { target += 1; break; }
        foreach (var k in a.Negative) if (d[k]) { target -= 1; break; }
        if (target != 0)
        {
            // With snap, going from 0.8 to the opposite key drops to 0 and takes the first step
            // the other way in the same frame.
            if (a.Snap && s.Smoothed != 0 && MathF.Sign(s.Smoothed) != MathF.Sign(target)) s.Smoothed = 0;
            s.Smoothed = EngineMath.MoveTowards(s.Smoothed, target, a.Sensitivity * dt);
        }
        else s.Smoothed = EngineMath.MoveTowards(s.Smoothed, 0, a.Gravity * dt);

        float stick = 0;
        if (d.GamepadConnected && a.StickAxis >= 0)
        {
            float v = a.StickAxis == 0 ? d.LeftStick.X : d.LeftStick.Y;
            float m = MathF.Abs(v);
            // The range past the dead zone is stretched back to 0..1, so the value grows from 0 at
            // its edge without a jump. With 0.19, a reading of 0.595 gives 0.405 / 0.81 = 0.5.
            stick = m <= a.StickDeadZone ? 0 : MathF.Sign(v) * MathF.Min(1, (m - a.StickDeadZone) / (1 - a.StickDeadZone));
        }
        float scripted = d.AxisOverrides.TryGetValue(a.Name, out var o) && float.IsFinite(o) ? Math.Clamp(o, -1, 1) : 0;

        s.Value = Largest(Largest(s.Smoothed, stick), scripted);
        s.Raw = Largest(Largest(target, stick), scripted);
    }

    /// <summary>
    /// Compares by magnitude and keeps the sign; on a tie the first argument stays, so keys win
    /// over the stick and the stick over a script.
    /// </summary>
    static float Largest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    void UpdateTouch(InputDeviceState d, float dt)
    {
        var pos = new Vector2(d.MousePosition.X, d.ScreenHeight - d.MousePosition.Y);
        bool held = d.MouseLeft;
        _hasTouch = false;

        // After a cancel the pointer may still be held. No touch is reported until it is released,
        // so the rest of that press cannot begin a new one.
        if (_fingerCanceledUntilRelease)
        {
            if (!held) _fingerCanceledUntilRelease = false;
            d.CancelTouch = false;
            return;
        }
        if (_fingerDown && (d.CancelTouch || !d.Focused))
        {
            Set(TouchPhase.Canceled, pos - _fingerPos);
            _fingerDown = false;
            _fingerCanceledUntilRelease = held;
            d.CancelTouch = false;
            return;
        }
        // A cancel request lasts one poll; with no finger down it is dropped here instead of
        // hitting the next press.
        d.CancelTouch = false;
        if (held && !_fingerDown) { _fingerDown = true; Set(TouchPhase.Began, Vector2.Zero); }
        else if (held) Set(pos != _fingerPos ? TouchPhase.Moved : TouchPhase.Stationary, pos - _fingerPos);
        else if (_fingerDown) { _fingerDown = false; Set(TouchPhase.Ended, pos - _fingerPos); }
        // Updated only after the phase is set, since the deltas above need the previous position.
        _fingerPos = pos;

        void Set(TouchPhase phase, Vector2 delta)
        {
            _touch = new Touch(0, pos, delta, phase, dt);
            _hasTouch = true;
        }
    }

    /// <summary>
    /// Must run after the key snapshot, because it asks for key presses. The right-button drag
    /// changes the pose, and the rotation rate is the change of pose over the frame time.
    /// </summary>
    void UpdateSensors(InputDeviceState d)
    {
        var g = Gyro;
        float p0 = g.Pitch, r0 = g.Roll, y0 = g.Yaw;
        if (g.Supported)
        {
            if (GetKeyDown(Key.Home)) g.Level();
            if (d.MouseRight)
            {
                var m = d.MouseDelta * GyroDragSensitivity;
                bool turn = d[Key.LeftShift] || d[Key.RightShift];
                // With Shift held, sideways movement turns the phone instead of rolling it: 100
                // pixels at the default 0.004 make 0.4 radians.
                if (turn) g.Yaw = WrapPi(g.Yaw + m.X);
                else g.Roll = Math.Clamp(g.Roll - m.X, -1.5f, 1.5f);
                // Dragging up tips the phone's top away from the player.
                g.Pitch = Math.Clamp(g.Pitch - m.Y, -1.5f, 1.5f);
            }
        }
        float dt = World.Time.UnscaledDeltaTime;
        // A frame of zero length gives a zero rate instead of a division by zero.
        g.RotationRate = dt > 0 ? new Vector3(g.Pitch - p0, g.Yaw - y0, g.Roll - r0) / dt : Vector3.Zero;

        // The jolt is counted in frames, this one included, and another press restarts the count.
        if (GetKeyDown(Key.Enter)) _joltLeft = JoltFrames;
        if (_joltLeft > 0) { _joltLeft--; Acceleration = new Vector3(0, -1.8f, 0); }
        else Acceleration = new Vector3(0, -1, 0);
    }

    /// <summary>
    /// Corrects by a single turn, which is enough for angles within three half-turns of 0: 3.2
    /// becomes about −3.083.
    /// </summary>
    static float WrapPi(float a) => a > MathF.PI ? a - 2 * MathF.PI : a < -MathF.PI ? a + 2 * MathF.PI : a;

    // ---- queries ----

    public bool GetKey(Key key) => _keysNow[(int)key];
    public bool GetKeyDown(Key key) => _keysNow[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !_keysNow[(int)key] && _keysBefore[(int)key];

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _mouseNow[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _mouseNow[button] && !_mouseBefore[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_mouseNow[button] && _mouseBefore[button];

    /// <summary>
    /// An unknown name yields null, which matches none of these patterns, so all three answer
    /// false.
    /// </summary>
    public bool GetButton(string name) => Button(name) is { Now: true };
    public bool GetButtonDown(string name) => Button(name) is { Now: true, Before: false };
    public bool GetButtonUp(string name) => Button(name) is { Now: false, Before: true };

    /// <summary>The axis, smoothed: keys glide towards ±1 and back, a stick reads as it is.</summary>
    public float GetAxis(string name) => Axis(name)?.Value ?? 0;
    /// <summary>The axis without smoothing: −1, 0 or 1 from the keys, or the stick's value.</summary>
    public float GetAxisRaw(string name) => Axis(name)?.Raw ?? 0;

    public int TouchCount => _hasTouch ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || !_hasTouch)
        {
            World.Log.Warning($"input: no touch {index} (there are {TouchCount})");
            return default;
        }
        return _touch;
    }

    ButtonState? Button(string name)
    {
        if (_buttons.TryGetValue(name, out var s)) return s;
        Unknown("button", name);
        return null;
    }

    AxisState? Axis(string name)
    {
        if (_axes.TryGetValue(name, out var s)) return s;
        Unknown("axis", name);
        return null;
    }

    void Unknown(string what, string name)
    {
        // A bound name has no state before the first poll; the caller then gets false or 0 without
        // a warning.
        if (Buttons.Any(b => b.Name == name) || Axes.Any(a => a.Name == name)) return; // not polled yet
        if (_unknownWarned.Add(name)) World.Log.Warning($"input: no {what} named '{name}'");
    }
}
