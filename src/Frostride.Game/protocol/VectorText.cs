using System.Globalization;

namespace Frostride.Game.Protocol;

/// <summary>Vectors as text on the wire: three numbers separated by commas.</summary>
public static class VectorText
{
    public static string Format(Vec3 v, CultureInfo culture) =>
        v.X.ToString("G7", culture) + "," + v.Y.ToString("G7", culture) + "," + v.Z.ToString("G7", culture);

    /// <summary>Three numbers separated by commas; a part that does not parse (or is not finite) gives 0, any other shape (0, 0, 0).</summary>
    public static Vec3 Parse(string s, CultureInfo culture)
    {
        var parts = (s ?? "").Split(',');
        if (parts.Length != 3) return Vec3.Zero;
        static float Part(string p, CultureInfo c) =>
            float.TryParse(p, NumberStyles.Float, c, out var f) && float.IsFinite(f) ? f : 0;
        return new Vec3(Part(parts[0], culture), Part(parts[1], culture), Part(parts[2], culture));
    }

    /// <summary>Strict form for what arrives: exactly three finite numbers within the world's reach.</summary>
    public static bool TryParse(string s, out Vec3 v)
    {
        v = Vec3.Zero;
        var parts = (s ?? "").Split(',');
        if (parts.Length != 3 || !NetChecks.TryFloat(parts[0], out var x) || !NetChecks.TryFloat(parts[1], out var y) || !NetChecks.TryFloat(parts[2], out var z)) return false;
        v = new Vec3(x, y, z);
        return NetChecks.Plausible(v);
    }
}
