using System.Numerics;

namespace Frostride.Game;

/// <summary>
/// The valley's ground: a gentle snowy floor, hills all round, the mountain rising in the
/// north, and a frozen lake on a shelf of the mountain. Flat pads are pressed in where the
/// home area, the arena, the track and the stations stand, so that they sit level.
/// </summary>
public static class WorldTerrain
{
    /// <summary>Side of the square world, metres; the world spans −Half..Half on x and z.</summary>
    public const float Size = 600f;
    public const float Half = Size / 2;

    /// <summary>Centre of the mountain's peak (outside the valley's northern edge).</summary>
    public static readonly Vector2 MountainPeak = new(30, 330);
    public const float MountainHeight = 190f;

    /// <summary>The lake: centre, radius and the level of its ice.</summary>
    public static readonly Vector2 LakeCenter = new(-75, 222);
    public const float LakeRadius = 34f;
    public static float LakeLevel => WorldLayout.LakeShelfHeight + 0.05f;

    /// <summary>Ground height at a point of the world, metres.</summary>
    public static float Height(float x, float z)
    {
        float h = Natural(x, z);
        foreach (var pad in WorldLayout.FlatPads) h = Lerp(h, pad.Height, pad.Weight(x, z));

        // The lake: a shallow dish under the ice, with a low bank around it.
        float dl = Vector2.Distance(new Vector2(x, z), LakeCenter);
        if (dl < LakeRadius + 8)
        {
            float shelf = WorldLayout.LakeShelfHeight;
            float bed = shelf - 0.9f + 0.5f * (dl / LakeRadius) * (dl / LakeRadius);
            float bank = shelf + 0.35f * MathF.Sin(MathF.Min(1, MathF.Max(0, (dl - LakeRadius) / 8)) * MathF.PI);
            h = dl < LakeRadius ? MathF.Min(h, bed) : Lerp(bank, h, SmoothStep(LakeRadius, LakeRadius + 8, dl));
        }
        return h;
    }

    /// <summary>The ground before pads and the lake are pressed in.</summary>
    public static float Natural(float x, float z)
    {
        float h = 0.9f * MathF.Sin(x * 0.021f + 0.5f) * MathF.Cos(z * 0.017f)
                + 0.5f * MathF.Sin(x * 0.045f + z * 0.038f)
                + 0.25f * MathF.Sin(x * 0.11f - z * 0.09f);

        // Hills around the valley: rising from 200 m out, uneven along the rim.
        float e = SuperRadius(x, z);
        float ang = MathF.Atan2(z, x);
        float rim = SmoothStep(190, 300, e) * (34 + 14 * MathF.Sin(ang * 5 + 1.3f) + 7 * MathF.Sin(ang * 11));
        rim += SmoothStep(230, 300, e) * 6 * MathF.Sin(x * 0.06f) * MathF.Cos(z * 0.05f);

        // The mountain, with ridges down its flanks.
        float dx = (x - MountainPeak.X) / 120f, dz = (z - MountainPeak.Y) / 110f;
        float m = MountainHeight * MathF.Exp(-(dx * dx + dz * dz));
        m *= 1 + 0.08f * MathF.Sin(MathF.Atan2(dz, dx) * 7) * MathF.Min(1, MathF.Sqrt(dx * dx + dz * dz));
        return h + rim + m;
    }

    /// <summary>The surface normal, from the height's slope.</summary>
    public static Vec3 Normal(float x, float z)
    {
        const float e = 0.5f;
        float hx = Height(x + e, z) - Height(x - e, z);
        float hz = Height(x, z + e) - Height(x, z - e);
        return Vec3.Normalize(new Vec3(-hx, 2 * e, -hz));
    }

    /// <summary>A point on the ground.</summary>
    public static Vec3 OnGround(float x, float z, float lift = 0) => new(x, Height(x, z) + lift, z);

    static float SuperRadius(float x, float z)
    {
        float ax = MathF.Abs(x) / Half, az = MathF.Abs(z) / Half;
        return MathF.Pow(MathF.Pow(ax, 4) + MathF.Pow(az, 4), 0.25f) * Half;
    }

    internal static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
