/*
 * Gives other code fixed values by name; the vectors and quaternions are built once at run time,
 * while the strings are compile-time constants.
 */
namespace Frostride.Game;

/// <summary>Shared vectors, rotations, tags and a layer name. Read-only.</summary>
public static class Constants
{
    public static readonly Vec3 Vector3one = new(1, 1, 1);
    public static readonly Vec3 Vector3zero = new(0, 0, 0);
    public static readonly Vec3 Vector3up = new(0, 1, 0);
    public static readonly Vec3 Vector3down = new(0, -1, 0);
    public static readonly Vec3 Vector3left = new(-1, 0, 0);
    public static readonly Vec3 Vector3right = new(1, 0, 0);
    /// <summary>
    /// Right × up gives forward: (1, 0, 0) × (0, 1, 0) = (0, 0, 1).
    /// </summary>
    public static readonly Vec3 Vector3forward = new(0, 0, 1);
    /// <summary>
    /// The scalar part comes last, so 0, 0, 0, 1 turns nothing.
    /// </summary>
    public static readonly Quat QuaternionIdentity = new(0, 0, 0, 1);
    /// <summary>Right-hand factor of the gyroscope correction.</summary>
    public static readonly Quat Quaternion_0_0_1_0 = new(0, 0, 1, 0);
    /// <summary>Left-hand factor of the gyroscope correction.</summary>
    public static readonly Quat Quaternion_05_05_m05_05 = new(0.5f, 0.5f, -0.5f, 0.5f);

    /// <summary>
    /// The compiler copies these strings into the code that uses them, so a changed value reaches
    /// another assembly only when that is rebuilt.
    /// </summary>
    public const string Clone = "Clone";
    public const string PickUpM = "PickUpM";
    public const string ground = "ground";
    public const string EMPTY = "";
    public const string gc = "gc";
    public const string cm = "cm";
    public const string Bg = "Bg";
}
