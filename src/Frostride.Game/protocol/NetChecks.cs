using System.Globalization;

namespace Frostride.Game.Protocol;

/// <summary>
/// Checks for values that arrive from another computer. A value that fails is ignored and
/// counted here (per world), with one debug line; it never throws and never indexes anything.
/// </summary>
public sealed class NetChecks
{
    /// <summary>Longest game message, action message or history entry accepted.</summary>
    public const int MaxMessageText = 64;
    /// <summary>Longest parked-vehicle text accepted.</summary>
    public const int MaxVehicleText = 2048;
    /// <summary>Farther from the world's centre than this, a position is not believed.</summary>
    public const float MaxCoordinate = 100_000f;

    long _rejected;
    readonly Dictionary<string, long> _byKind = new(StringComparer.Ordinal);

    /// <summary>Values ignored on this world so far.</summary>
    public long Rejected => _rejected;
    public IReadOnlyDictionary<string, long> ByKind => _byKind;

    /// <summary>The world's counter (made on first use).</summary>
    public static NetChecks Of(World world)
    {
        var c = world.GetService<NetChecks>();
        if (c == null) { c = new NetChecks(); world.SetService(c); }
        return c;
    }

    /// <summary>Counts an ignored value and says so at debug level.</summary>
    public static void Reject(World? world, string kind, string detail)
    {
        if (world == null) return;
        var c = Of(world);
        c._rejected++;
        c._byKind[kind] = c._byKind.TryGetValue(kind, out var n) ? n + 1 : 1;
        world.Log.Debug($"network: ignored {kind} {Shorten(detail)}");
    }

    static string Shorten(string s) => s.Length <= 40 ? $"'{s}'" : $"'{s[..40]}...' ({s.Length} characters)";

    /// <summary>A whole number in plain decimal (an optional minus, digits only).</summary>
    public static bool TryInt(string? s, out int value)
    {
        value = 0;
        return s != null && s.Length is > 0 and <= 11 &&
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A finite number in the invariant format (decimal point, optional exponent).</summary>
    public static bool TryFloat(string? s, out float value)
    {
        value = 0;
        if (s == null || s.Length is 0 or > 32) return false;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        if (float.IsFinite(value)) return true;
        value = 0;
        return false;
    }

    public static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Finite and within the world's reach.</summary>
    public static bool Plausible(Vec3 v) => Finite(v) && MathF.Abs(v.X) < MaxCoordinate && MathF.Abs(v.Y) < MaxCoordinate && MathF.Abs(v.Z) < MaxCoordinate;
}
