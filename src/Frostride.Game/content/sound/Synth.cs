using System.Runtime.CompilerServices;

namespace Frostride.Game.Content;

/// <summary>A small seeded generator (SplitMix64): the same seed gives the same sounds on every machine and run.</summary>
internal sealed class Rng(ulong seed)
{
    ulong _state = seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));
    public float Range(float min, float max) => min + (max - min) * Next();
    public int Int(int maxExclusive) => (int)((NextULong() >> 33) % (ulong)maxExclusive);
    /// <summary>White noise, −1 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Noise() => Next() * 2f - 1f;
    public bool Chance(float p) => Next() < p;

    /// <summary>A seed from a name that does not change between runs (string.GetHashCode does).</summary>
    public static ulong Hash(string s, ulong seed)
    {
        ulong h = 14695981039346656037UL ^ seed;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }
}

/// <summary>Second-order filter (the usual cookbook forms).</summary>
internal struct Biquad
{
    float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Run(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void Reset() { _z1 = _z2 = 0; }

    /// <summary>Takes over another filter's memory, so coefficients can change without a click.</summary>
    public void CopyState(Biquad other) { _z1 = other._z1; _z2 = other._z2; }

    static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) => new()
    {
        _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0), _a1 = (float)(a1 / a0), _a2 = (float)(a2 / a0),
    };

    static (double cos, double alpha) W(float hz, float q)
    {
        double w = 2 * Math.PI * Math.Clamp(hz, 10f, Synth.Rate * 0.45f) / Synth.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public static Biquad LowPass(float hz, float q = 0.707f)
    {
        var (c, a) = W(hz, q);
        return Make((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad HighPass(float hz, float q = 0.707f)
    {
        var (c, a) = W(hz, q);
        return Make((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(float hz, float q)
    {
        var (c, a) = W(hz, q);
        return Make(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Changes the centre of a band-pass in place, keeping its state (for sweeping formants).</summary>
    public void SetBandPass(float hz, float q)
    {
        var f = BandPass(hz, q);
        _b0 = f._b0; _b1 = f._b1; _b2 = f._b2; _a1 = f._a1; _a2 = f._a2;
    }
}

/// <summary>The building blocks every recipe of the sound bank uses.</summary>
internal static class Synth
{
    public const int Rate = 48000;
    const int TableSize = 4096;
    static readonly float[] SineTable = MakeSine();
    static readonly float[] SoftSawTable = MakeSoftSaw();

    static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    // A saw with its upper harmonics rolled off: warm enough for pads and voices without aliasing.
    static float[] MakeSoftSaw()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            double s = 0;
            for (int k = 1; k <= 12; k++) s += Math.Sin(2 * Math.PI * k * i / TableSize) / k * Math.Exp(-k * 0.12);
            t[i] = (float)(s * 0.6);
        }
        return t;
    }

    /// <summary>sin(2π·phase) by table, phase in cycles (any value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double phase) => Lookup(SineTable, phase);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftSaw(double phase) => Lookup(SoftSawTable, phase);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Lookup(float[] table, double phase)
    {
        double p = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)p;
        float f = (float)(p - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);
    public static float[] Buffer(double seconds) => new float[Frames(seconds)];

    public static float Midi(double note) => (float)(440.0 * Math.Pow(2, (note - 69) / 12.0));

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Normalize(float[] d, float peak)
    {
        float max = 0;
        foreach (var x in d) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0) { float k = peak / max; for (int i = 0; i < d.Length; i++) d[i] *= k; }
        return d;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static float[] Edges(float[] d, double inSeconds = 0.002, double outSeconds = 0.01)
    {
        int a = Math.Min(d.Length, Frames(inSeconds)), b = Math.Min(d.Length, Frames(outSeconds));
        for (int i = 0; i < a; i++) d[i] *= (float)i / a;
        for (int i = 0; i < b; i++) d[d.Length - 1 - i] *= (float)i / b;
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Saturate(float[] d, float drive)
    {
        float k = 1f / MathF.Tanh(drive);
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Tanh(d[i] * drive) * k;
    }

    /// <summary>Adds <paramref name="src"/> at <paramref name="at"/>; with <paramref name="wrap"/> what runs past the end comes round to the start (loops).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddAt(float[] dst, float[] src, int at, float gain = 1f, bool wrap = false)
    {
        int n = dst.Length;
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (j >= n) { if (!wrap) break; j %= n; }
            if (j < 0) continue;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>
    /// Runs a filter chain over a periodic input twice and keeps the second pass: the filters
    /// reach their steady state, so the end of the result flows into its start exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] FilterLoop(float[] periodic, Func<float, float> chain, double warmSeconds = double.MaxValue)
    {
        int n = periodic.Length;
        var o = new float[n];
        // Filters forget: warming on the end of the loop is enough for ones that ring briefly.
        int warm = (int)Math.Min(n, warmSeconds * Rate);
        for (int i = n - warm; i < n; i++) chain(periodic[i]);
        for (int i = 0; i < n; i++) o[i] = chain(periodic[i]);
        return o;
    }

    /// <summary>A sine (optionally gliding) with an exponential decay and a short attack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(float[] d, double start, double seconds, float hz, float amp, double attack = 0.003,
        double decay = 0.2, float hzEnd = 0, bool wrap = false, Func<double, float>? wave = null)
    {
        int s0 = Frames(start), n = Frames(seconds);
        bool plain = wave == null;
        double phase = 0, f = hz;
        double glide = Math.Pow((hzEnd > 0 ? hzEnd : hz) / hz, 1.0 / Math.Max(1, n));
        int a = Math.Max(1, Frames(attack));
        double env = 1, fall = Math.Exp(-1.0 / (decay * Rate));
        for (int i = 0; i < n; i++)
        {
            phase += f / Rate;
            f *= glide;
            double e = i < a ? (double)i / a : (env *= fall);
            float fade = i > n - 64 ? (n - i) / 64f : 1f;
            int j = s0 + i;
            if (j >= d.Length) { if (!wrap) break; j %= d.Length; }
            d[j] += (float)((plain ? Sin(phase) : wave!(phase)) * e) * amp * fade;
        }
    }

    /// <summary>
    /// Adds amp·sin(2π·hz·t)·e^(−t/tau) to the first <paramref name="count"/> samples, with a linear
    /// attack of <paramref name="attack"/> samples. A two-term recurrence instead of a table: notes are many and long.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddDecayingSine(float[] buf, int count, double hz, float amp, double tau, int attack)
    {
        double w = 2 * Math.PI * hz / Rate;
        double fall = Math.Exp(-1.0 / (tau * Rate));
        // y[n] = sin(w n) r^n, from y[n] = 2 r cos w · y[n−1] − r² · y[n−2].
        double c1 = 2 * fall * Math.Cos(w), c2 = fall * fall;
        double y1 = 0, y2 = -Math.Sin(w) / fall;
        count = Math.Min(count, buf.Length);
        for (int i = 0; i < count; i++)
        {
            double y = c1 * y1 - c2 * y2;
            y2 = y1; y1 = y;
            float g = i < attack ? (float)i / attack : 1f;
            buf[i] += (float)y * amp * g;
        }
    }

    /// <summary>Filtered noise with an attack/decay envelope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseBurst(float[] d, Rng rng, double start, double seconds, float amp, Biquad filter,
        double attack = 0.001, double decay = 0.05, bool wrap = false)
    {
        int s0 = Frames(start), n = Frames(seconds);
        int a = Math.Max(1, Frames(attack));
        double env = 1, fall = Math.Exp(-1.0 / (decay * Rate));
        for (int i = 0; i < n; i++)
        {
            double e = i < a ? (double)i / a : (env *= fall);
            float fade = i > n - 64 ? (n - i) / 64f : 1f;
            float x = filter.Run(rng.Noise()) * (float)e * amp * fade;
            int j = s0 + i;
            if (j >= d.Length) { if (!wrap) break; j %= d.Length; }
            d[j] += x;
        }
    }

    /// <summary>A struck metal bar or bell: inharmonic partials, the higher ones dying sooner.</summary>
    public static void Bell(float[] d, double start, float hz, float amp, double decay, float[]? ratios = null, bool wrap = false)
    {
        ratios ??= BellRatios;
        var note = new float[Frames(decay * 4)];
        for (int k = 0; k < ratios.Length; k++)
        {
            double tau = decay / (1 + k * 0.7);
            AddDecayingSine(note, Math.Min(note.Length, Frames(tau * 6)), hz * ratios[k], amp / (1 + k * 0.9f), tau, Math.Max(1, Frames(0.001)));
        }
        for (int i = 0; i < 64 && i < note.Length; i++) note[note.Length - 1 - i] *= i / 64f;
        AddAt(d, note, Frames(start), 1f, wrap);
    }

    public static readonly float[] BellRatios = { 1f, 2.0f, 2.76f, 4.07f, 5.40f };

    /// <summary>A wooden knock: two damped body modes and a click of noise.</summary>
    public static void Knock(float[] d, Rng rng, double start, float hz, float amp, double decay = 0.05, bool wrap = false)
    {
        Tone(d, start, decay * 6, hz, amp, 0.0005, decay, hz * 0.97f, wrap);
        Tone(d, start, decay * 4, hz * 2.37f, amp * 0.5f, 0.0005, decay * 0.5, wrap: wrap);
        NoiseBurst(d, rng, start, 0.02, amp * 0.6f, Biquad.BandPass(hz * 4, 1.5f), 0.0003, 0.004, wrap);
    }
}
