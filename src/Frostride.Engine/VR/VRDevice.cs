using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// The VR device layer: which headset is loaded ("none", "cardboard", "daydream"), whether
/// stereo is on, head tracking and its recentring, and the Daydream handheld controller.
/// On a desktop the head follows the mouse (yaw, pitch) and Q/E (roll); the controller is
/// the mouse pointer, its click the left button, and R the recentring gesture.
/// </summary>
public sealed class VRDevice : WorldSystem
{
    public override int Order => -990;

    public static readonly string[] SupportedDevices = ["none", "cardboard", "daydream"];

    XRState XR => World.XR;
    string? _pendingDevice;

    public string LoadedDeviceName => XR.LoadedDeviceName;
    public bool IsDaydream => XR.LoadedDeviceName == "daydream";
    /// <summary>A device asked for by <see cref="LoadDeviceByName"/> is loaded on the next frame.</summary>
    public bool IsLoading => _pendingDevice != null;

    /// <summary>Head yaw (turn right), pitch (look down) and roll (tilt left) in degrees, as tracked.</summary>
    public float HeadYaw { get; private set; }
    public float HeadPitch { get; private set; }
    public float HeadRoll { get; private set; }

    /// <summary>Degrees of head turn per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; set; } = 0.15f;
    public float RollSpeed { get; set; } = 90f;
    public float MaxRoll { get; set; } = 40f;

    /// <summary>The controller's click button, this frame.</summary>
    public bool ControllerClick { get; private set; }
    public bool ControllerClickDown { get; private set; }
    public bool ControllerClickUp { get; private set; }
    /// <summary>The controller's recentring gesture was made this frame.</summary>
    public bool ControllerRecentered { get; private set; }
    public event Action? Recentered;

    /// <summary>Stereo on. Turning it on needs a device other than "none".</summary>
    public bool Enabled
    {
        get => XR.Enabled;
        set
        {
            if (value == XR.Enabled) return;
            if (value && XR.LoadedDeviceName == "none")
            {
                World.Log.Warning("vr: no device loaded, stereo stays off");
                return;
            }
            XR.Enabled = value;
            if (!value) XR.HeadRotation = Quaternion.Identity;
            World.Log.Info(value ? $"vr: enabled ({XR.LoadedDeviceName})" : "vr: disabled");
        }
    }

    /// <summary>Loads a device; it takes effect at the start of the next frame. Unknown names are refused.</summary>
    public void LoadDeviceByName(string name)
    {
        var n = Normalise(name);
        if (n == null) { World.Log.Warning($"vr: unknown device '{name}'"); return; }
        _pendingDevice = n;
    }

    /// <summary>The device the run starts with (the desktop's --vr-device); Daydream runs in stereo from the start.</summary>
    public void StartWith(string name)
    {
        var n = Normalise(name) ?? "none";
        XR.LoadedDeviceName = n;
        if (n == "none") return;
        World.Log.Info($"vr: device loaded: {n}");
        if (n == "daydream") Enabled = true;
    }

    static string? Normalise(string? name)
    {
        var n = string.IsNullOrWhiteSpace(name) ? "none" : name.Trim().ToLowerInvariant();
        return Array.IndexOf(SupportedDevices, n) >= 0 ? n : null;
    }

    /// <summary>The direction the head faces now becomes straight ahead (its yaw returns to 0).</summary>
    public void Recenter()
    {
        HeadYaw = 0;
        if (XR.Enabled) XR.HeadRotation = Pose();
        Recentered?.Invoke();
    }

    public override void PollInput()
    {
        if (_pendingDevice != null)
        {
            var n = _pendingDevice;
            _pendingDevice = null;
            if (n != XR.LoadedDeviceName)
            {
                if (n == "none" && XR.Enabled) Enabled = false;
                XR.LoadedDeviceName = n;
                World.Log.Info($"vr: device loaded: {n}");
            }
        }

        var input = World.Input;
        var d = input.Device;
        bool before = ControllerClick;
        ControllerClick = XR.Enabled && d.MouseLeft;
        ControllerClickDown = ControllerClick && !before;
        ControllerClickUp = !ControllerClick && before;
        ControllerRecentered = false;

        if (!XR.Enabled) return;

        // With the handheld controller the mouse points it; the head turns with the middle button held.
        if (!IsDaydream || d.MouseMiddle)
        {
            HeadYaw = Wrap(HeadYaw + d.MouseDelta.X * MouseSensitivity);
            HeadPitch = Math.Clamp(HeadPitch + d.MouseDelta.Y * MouseSensitivity, -85f, 85f);
        }
        float dt = World.Time.UnscaledDeltaTime;
        float rollTarget = (input.GetKey(Key.Q) ? MaxRoll : 0) - (input.GetKey(Key.E) ? MaxRoll : 0);
        HeadRoll = EngineMath.MoveTowards(HeadRoll, rollTarget, RollSpeed * dt);

        if (input.GetKeyDown(Key.R))
        {
            if (IsDaydream) ControllerRecentered = true;
            World.Log.Info("vr: recentred");
            Recenter();
        }
        XR.HeadRotation = Pose();
    }

    /// <summary>Sets the tracked head directly (tests, scripted runs).</summary>
    public void SetHead(float yaw, float pitch, float roll)
    {
        HeadYaw = Wrap(yaw); HeadPitch = Math.Clamp(pitch, -85f, 85f); HeadRoll = roll;
        if (XR.Enabled) XR.HeadRotation = Pose();
    }

    // Pitch first, then roll, then yaw: the order in which the game's attitude formulas read
    // the three angles back exactly.
    Quaternion Pose() => Gyroscope.PoseRotation(HeadPitch * EngineMath.Deg2Rad, HeadRoll * EngineMath.Deg2Rad, HeadYaw * EngineMath.Deg2Rad);

    static float Wrap(float deg) => deg > 180 ? deg - 360 : deg < -180 ? deg + 360 : deg;
}
