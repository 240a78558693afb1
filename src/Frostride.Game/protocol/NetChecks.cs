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

    /// <summary>The valley spans −this..this on x and z, metres (the ground's half side, and a margin).</summary>
    public const float ValleyHalfWidth = 310f;
    /// <summary>Lowest and highest place in the valley, metres.</summary>
    public const float ValleyBottom = -50f, ValleyTop = 400f;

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

    /// <summary>A whole number in plain decimal: an optional minus and digits, nothing else (no plus, no spaces, no hex).</summary>
    public static bool TryInt(string? s, out int value)
    {
        value = 0;
        return s != null && s.Length is > 0 and <= 11 && PlainNumber(s, fraction: false) &&
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A finite number in the invariant format: an optional minus, digits, an optional decimal point and digits, an optional exponent.</summary>
    public static bool TryFloat(string? s, out float value)
    {
        value = 0;
        if (s == null || s.Length is 0 or > 32 || !PlainNumber(s, fraction: true)) return false;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        if (float.IsFinite(value)) return true;
        value = 0;
        return false;
    }

    /// <summary>The one grammar of numbers on the wire: <c>-?[0-9]+</c>, and for a fraction <c>(\.[0-9]+)?([eE][-+]?[0-9]+)?</c> after it.</summary>
    static bool PlainNumber(string s, bool fraction)
    {
        int i = s[0] == '-' ? 1 : 0;
        if (!Digits(s, ref i)) return false;
        if (!fraction) return i == s.Length;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (!Digits(s, ref i)) return false;
        }
        if (i < s.Length && s[i] is 'e' or 'E')
        {
            i++;
            if (i < s.Length && s[i] is '-' or '+') i++;
            if (!Digits(s, ref i)) return false;
        }
        return i == s.Length;
    }

    static bool Digits(string s, ref int i)
    {
        int start = i;
        while (i < s.Length && s[i] is >= '0' and <= '9') i++;
        return i > start;
    }

    public static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Finite and within the valley: where a vehicle can stand.</summary>
    public static bool InValley(Vec3 v) => Finite(v) && MathF.Abs(v.X) <= ValleyHalfWidth && MathF.Abs(v.Z) <= ValleyHalfWidth && v.Y >= ValleyBottom && v.Y <= ValleyTop;

    /// <summary>Finite and within the world's reach.</summary>
    public static bool Plausible(Vec3 v) => Finite(v) && MathF.Abs(v.X) < MaxCoordinate && MathF.Abs(v.Y) < MaxCoordinate && MathF.Abs(v.Z) < MaxCoordinate;
}
