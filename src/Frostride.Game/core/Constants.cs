namespace Frostride.Game.Core;

/// <summary>Shared vectors, rotations and a layer name. Read-only; the tags are in <see cref="Tags"/>.</summary>
public static class Constants
{
    public static readonly Vec3 Vector3one = new(1, 1, 1);
    public static readonly Vec3 Vector3zero = new(0, 0, 0);
    public static readonly Vec3 Vector3up = new(0, 1, 0);
    public static readonly Vec3 Vector3down = new(0, -1, 0);
    public static readonly Vec3 Vector3left = new(-1, 0, 0);
    public static readonly Vec3 Vector3right = new(1, 0, 0);
    public static readonly Vec3 Vector3forward = new(0, 0, 1);
    public static readonly Quat QuaternionIdentity = new(0, 0, 0, 1);
    /// <summary>Right-hand factor of the gyroscope correction.</summary>
    public static readonly Quat Quaternion0010 = new(0, 0, 1, 0);
    /// <summary>Left-hand factor of the gyroscope correction.</summary>
    public static readonly Quat Quaternion0505M0505 = new(0.5f, 0.5f, -0.5f, 0.5f);

    public const string Clone = "Clone";
    public const string Ground = "ground";
    public const string EMPTY = "";
    public const string Bg = "Bg";
}
