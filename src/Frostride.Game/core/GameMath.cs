namespace Frostride.Game.Core;

/// <summary>Distance and angle helpers.</summary>
public static class GameMath
{
    public static float Distance(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public static float DistanceXZ(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float Magnitude(Vec3 a) => MathF.Sqrt(a.X * a.X + a.Y * a.Y + a.Z * a.Z);

    public static Vec3 Vector3Diff(Vec3 first, Vec3 second, bool onlyInXZ) =>
        new(first.X - second.X, onlyInXZ ? 0f : first.Y - second.Y, first.Z - second.Z);

    /// <summary>An angle in radians brought into [−π, π].</summary>
    public static float TrimRadAngle(float a) => Trim(a, 2 * MathF.PI, MathF.PI);

    /// <summary>An angle in degrees brought into [−180, 180].</summary>
    public static float TrimEulerAngle(float a) => Trim(a, 360f, 180f);

    static float Trim(float a, float full, float half)
    {
        float r = a % full; // C remainder: keeps the sign of a
        if (r > half) return r - full;
        if (r < -half) return r + full;
        return r;
    }
}
