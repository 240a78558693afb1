using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// The phone's gyroscope. <see cref="Attitude"/> is in the sensor's own frame, as phones
/// report it: <c>DeviceToEngineLeft × Attitude × DeviceToEngineRight</c> gives the phone's
/// rotation in the engine's frame. On a desktop the attitude is dragged with the mouse.
/// </summary>
public sealed class Gyroscope
{
    public static readonly Quaternion DeviceToEngineLeft = new(0.5f, 0.5f, -0.5f, 0.5f);
    public static readonly Quaternion DeviceToEngineRight = new(0, 0, 1, 0);

    /// <summary>How a phone held in both hands for play is tilted towards the player, radians.</summary>
    public const float HoldingPitch = 0.45f;

    internal bool Supported;

    /// <summary>The sensor runs only while enabled; a device without one stays off.</summary>
    public bool Enabled { get; set; }

    /// <summary>The sensor's attitude; identity while off or on a device without one.</summary>
    public Quaternion Attitude => Supported && Enabled ? ToAttitude(Pitch, Roll, Yaw) : Quaternion.Identity;

    /// <summary>Radians per second about the engine's axes since the last frame.</summary>
    public Vector3 RotationRate { get; internal set; }

    /// <summary>The emulated phone's pose in the engine frame, radians: tilt forward, tilt to the left, turn to the right.</summary>
    public float Pitch { get; internal set; } = HoldingPitch;
    public float Roll { get; internal set; }
    public float Yaw { get; internal set; }

    /// <summary>Back to the holding pose.</summary>
    public void Level() { Pitch = HoldingPitch; Roll = 0; Yaw = 0; }

    /// <summary>
    /// The engine-frame rotation whose pitch, roll and yaw the game reads back with its
    /// attitude formulas: pitch about X first, then roll about Z, then yaw about Y.
    /// </summary>
    public static Quaternion PoseRotation(float pitch, float roll, float yaw) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);

    /// <summary>Sensor attitude for a pose: the inverse of the device-to-engine correction.</summary>
    public static Quaternion ToAttitude(float pitch, float roll, float yaw) =>
        Quaternion.Normalize(Quaternion.Inverse(DeviceToEngineLeft) * PoseRotation(pitch, roll, yaw) * Quaternion.Inverse(DeviceToEngineRight));
}
