namespace Frostride.Game.Content;

/// <summary>
/// The lie of wind-blown snow on open ground: broad drifts and the hollows between them, as
/// a shade (0 on a drift's crest, towards 1 in a hollow) for the ground's colour. Made of
/// smooth value noise on two scales, both wider than the ground's grid so they show as shapes
/// rather than speckle; the same at every point on every computer.
/// </summary>
public static class SnowSurface
{
    /// <summary>Widths of the two layers of drifts, metres; the ground's grid is 4 m.</summary>
    public const float DriftScale = 13f, RidgeScale = 37f;

    /// <summary>How much of the way to shaded snow a hollow goes.</summary>
    public const float Depth = 1f;

    /// <summary>The shade of the snow at (x, z): 0 on a crest, up to <see cref="Depth"/> in the deepest hollow.</summary>
    public static float Hollow(float x, float z)
    {
        // Drifts lie across the wind (from the south-west): stretched along it, they read as blown.
        float u = (x * 0.8f + z * 0.6f), v = (-x * 0.6f + z * 0.8f);
        float n = 0.6f * Noise(u / (DriftScale * 1.8f), v / DriftScale) + 0.4f * Noise(x / RidgeScale + 17.3f, z / RidgeScale - 5.1f);
        // Hollows are narrower than crests: most snow lies bright, with shaded troughs between.
        float t = Math.Clamp((n - 0.38f) / 0.5f, 0f, 1f);
        return Depth * t * t * (3 - 2 * t);
    }

    /// <summary>Smooth value noise in 0..1, one random value a lattice point.</summary>
    static float Noise(float x, float z)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float sx = fx * fx * (3 - 2 * fx), sz = fz * fz * (3 - 2 * fz);
        float a = Lattice(ix, iz), b = Lattice(ix + 1, iz), c = Lattice(ix, iz + 1), d = Lattice(ix + 1, iz + 1);
        return a + (b - a) * sx + (c - a) * sz + (a - b - c + d) * sx * sz;
    }

    static float Lattice(int x, int z)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u;
        h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
