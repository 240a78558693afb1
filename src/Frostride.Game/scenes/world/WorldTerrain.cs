using System.Numerics;

namespace Frostride.Game.Scenes;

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

    /// <summary>What wheels and feet stand on: the ground, and the ice over the lake.</summary>
    public static float SurfaceHeight(float x, float z)
    {
        float h = Height(x, z);
        return Vector2.Distance(new Vector2(x, z), LakeCenter) < LakeRadius + 1 ? MathF.Max(h, LakeLevel) : h;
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

        // The mountain, with ridges and gullies down its flanks.
        float dx = (x - MountainPeak.X) / 120f, dz = (z - MountainPeak.Y) / 110f;
        float r2 = dx * dx + dz * dz;
        float m = MountainHeight * MathF.Exp(-r2);
        // Lesser summits either side make a range of the northern skyline.
        m += Peak(x, z, -170, 330, 115, 95, 85) + Peak(x, z, 200, 320, 135, 90, 80) + Peak(x, z, 320, 120, 70, 60, 90);
        float ridges = Ridged(x * 0.012f, z * 0.012f);
        m *= 0.82f + 0.3f * ridges;
        // Rough ground where the hills and the mountain rise; the floor stays smooth to ride on.
        float rough = MathF.Min(1, (rim + m) / 25f);
        float detail = rough * (6 * Fbm(x * 0.02f + 3.1f, z * 0.02f - 1.7f) + 2 * Fbm(x * 0.06f, z * 0.06f));
        return h + rim + m + detail;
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

    static float Peak(float x, float z, float cx, float cz, float height, float rx, float rz)
    {
        float dx = (x - cx) / rx, dz = (z - cz) / rz;
        return height * MathF.Exp(-(dx * dx + dz * dz));
    }

    /// <summary>Smooth value noise in [-1, 1].</summary>
    static float Noise(float x, float z)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float ux = fx * fx * (3 - 2 * fx), uz = fz * fz * (3 - 2 * fz);
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        return Lerp(Lerp(a, b, ux), Lerp(c, d, ux), uz);
    }

    static float Hash(int x, int z)
    {
        uint h = (uint)(x * 374761393 + z * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffff) / 32767.5f - 1;
    }

    /// <summary>Four octaves of value noise, about [-1, 1].</summary>
    static float Fbm(float x, float z)
    {
        float sum = 0, amp = 0.5f;
        for (int o = 0; o < 4; o++) { sum += amp * Noise(x, z); x = x * 2.03f + 1.7f; z = z * 2.03f - 0.9f; amp *= 0.5f; }
        return sum;
    }

    /// <summary>Sharp crests where the noise crosses zero: ridges, in [0, 1].</summary>
    static float Ridged(float x, float z)
    {
        float sum = 0, amp = 0.6f;
        for (int o = 0; o < 3; o++) { float n = 1 - MathF.Abs(Noise(x, z)); sum += amp * n * n; x *= 2.1f; z *= 2.1f; amp *= 0.45f; }
        return sum;
    }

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
