using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// What the VR device layer tells the rest of the engine: whether stereo is on, which device
/// is loaded, and the tracked head. The renderer draws two eyes side by side while enabled.
/// </summary>
public sealed class XRState
{
    /// <summary>"none", "cardboard" or "daydream".</summary>
    public string LoadedDeviceName { get; set; } = "none";
    public bool Enabled { get; set; }
    /// <summary>The head's tracked rotation, applied on top of the head camera's own.</summary>
    public Quaternion HeadRotation { get; set; } = Quaternion.Identity;
    /// <summary>Distance between the eyes, metres.</summary>
    public float EyeSeparation { get; set; } = 0.064f;
    /// <summary>Barrel distortion of the lenses (k1, k2).</summary>
    public Vector2 LensDistortion { get; set; } = new(0.22f, 0.24f);
}

public sealed partial class World
{
    /// <summary>The VR device layer's state for this world.</summary>
    public XRState XR { get; } = new();
}
