using System.Runtime.CompilerServices;

namespace Frostride.Game.Content;

/// <summary>
/// Crowds: applause from many clapping hands, voices from a buzzing source through moving vowel
/// formants, and the loops built from them. In a loop every event that runs past the end comes
/// round to the start, so the density never dips at the seam.
/// </summary>
internal static class Crowd
{
    const int R = Synth.Rate;

    /// <summary>
    /// Centre frequencies in hertz for the three band-pass filters in VoiceSound, which raises them
    /// by 15% for a high voice: an F1 of 730 becomes about 840.
    /// </summary>
    readonly record struct Vowel(float F1, float F2, float F3);

    static readonly Vowel Oo = new(320, 870, 2240), Oh = new(460, 820, 2800), Ah = new(730, 1090, 2440),
        Eh = new(530, 1840, 2480), Ee = new(290, 2250, 3000);
    /// <summary>
    /// Must stay below the vowels: static fields are initialised in textual order, so placed above
    /// them this array would copy zeroed structs.
    /// </summary>
    static readonly Vowel[] Babble = { Oo, Oh, Ah, Eh, Ee };

    /// <summary>Applause that swells in and dies away.</summary>
    public static float[] Applause(Rng rng, double seconds, float density)
    {
        var d = Synth.Buffer(seconds);
        var claps = ClapTemplates(rng);
        // Rounds down: a density of 0.5 gives 13 people, and one below 1/26 gives none.
        int people = (int)(26 * density);
        for (int p = 0; p < people; p++)
        {
            double rate = rng.Range(3.5f, 6.5f);
            // People stop at different moments, between 55% and 92% of the length, so the applause
            // thins out instead of ending at once.
            double stop = seconds * rng.Range(0.55f, 0.92f);
            float loud = rng.Range(0.4f, 1f);
            for (double t = rng.Range(0f, 0.25f); t < stop; t += 1 / rate * rng.Range(0.9f, 1.1f))
            {
                // Rises over the first quarter second, then falls over the last 0.4 s before this
                // person stops. A clap 0.1 s before the stop gets 0.1 / 0.5 + 0.2 = 0.4, and the
                // 0.2 keeps the last claps audible.
                float env = (float)Math.Min(1, t / 0.25) * (float)Math.Min(1, (stop - t) / 0.5 + 0.2);
                Synth.AddAt(d, claps[rng.Int(claps.Length)], Synth.Frames(t), loud * env * rng.Range(0.6f, 1f));
            }
        }
        return Synth.Edges(Synth.Normalize(d, 0.75f), 0.01, 0.15);
    }

    /// <summary>A disappointed crowd: a falling "ohh" from many voices.</summary>
    public static float[] Ohh(Rng rng)
    {
        const double seconds = 1.7;
        var d = Synth.Buffer(seconds);
        for (int v = 0; v < 16; v++)
        {
            bool high = v % 2 == 0;
            float f0 = high ? rng.Range(290f, 360f) : rng.Range(160f, 210f);
            double at = rng.Range(0f, 0.15f);
            // Every voice ends 0.05 to 0.3 s before the buffer does, whatever its start, so its
            // release is not cut off. The pitch falls from 1.05 to 0.75 of f0, for example from
            // 315 to 225 Hz for 300.
            double len = seconds - at - rng.Range(0.05f, 0.3f);
            VoiceSound(d, rng, at, len, t => f0 * (float)(1.05 - 0.3 * t), Oh, Oo, high, rng.Range(0.5f, 1f), attack: 0.15, release: 0.5);
        }
        Synth.NoiseBurst(d, rng, 0, 0.8, 0.05f, Biquad.BandPass(1200, 0.8f), 0.1, 0.3);
        return Synth.Edges(Synth.Normalize(d, 0.7f), 0.01, 0.1);
    }

    /// <summary>Spectators cheering: a bed of applause, "woo!" and "yeah!" calls and whistles (loops).</summary>
    public static float[] CheeringLoop(Rng rng)
    {
        const double seconds = 6.0;
        var d = Synth.Buffer(seconds);
        ClapBed(d, rng, 22, 0.5f);
        Roar(d, rng, 0.12f, 650);
        for (int v = 0; v < 18; v++)
        {
            bool high = rng.Chance(0.5f);
            float f0 = high ? rng.Range(260f, 340f) : rng.Range(140f, 200f);
            double at = rng.Next() * seconds, len = rng.Range(0.5f, 1.1f);
            if (rng.Chance(0.5f))
                VoiceSound(d, rng, at, len, t => f0 * (float)(1 + 0.55 * Math.Sin(Math.PI * Math.Min(1, t * 1.4))), Oo, Oh, high, rng.Range(0.4f, 0.8f), 0.06, 0.25, wrap: true);
            else
                VoiceSound(d, rng, at, len * 0.7, t => f0 * (float)(1.25 - 0.3 * t), Ee, Ah, high, rng.Range(0.4f, 0.8f), 0.04, 0.2, wrap: true);
        }
        for (int w = 0; w < 3; w++)
        {
            double at = rng.Next() * seconds;
            float f = rng.Range(2200f, 2800f);
            Synth.Tone(d, at, 0.25, f, 0.05f, 0.02, 1, f * 1.25f, wrap: true);
            Synth.Tone(d, at + 0.3, 0.45, f * 1.2f, 0.05f, 0.02, 0.3, f * 0.8f, wrap: true);
        }
        // Beds sit under what happens: a crowd that fills the mix leaves no room for the horn and the engines.
        return Synth.Normalize(d, 0.5f);
    }

    /// <summary>The arena's crowd between rides: murmur, a clap here and there, a call (loops).</summary>
    public static float[] ArenaLoop(Rng rng)
    {
        const double seconds = 8.0;
        var d = Synth.Buffer(seconds);
        Roar(d, rng, 0.2f, 500);
        for (int v = 0; v < 22; v++)
        {
            bool high = rng.Chance(0.5f);
            float f0 = high ? rng.Range(190f, 250f) : rng.Range(100f, 140f);
            double t = rng.Next() * seconds;
            double talk = seconds * rng.Range(0.3f, 0.6f);
            float loud = rng.Range(0.15f, 0.35f);
            for (double said = 0; said < talk;)
            {
                double syl = rng.Range(0.11f, 0.28f);
                var a = Babble[rng.Int(Babble.Length)];
                var b = Babble[rng.Int(Babble.Length)];
                float g = f0 * rng.Range(0.9f, 1.15f);
                VoiceSound(d, rng, t, syl, x => g * (float)(1 + 0.08 * Math.Sin(Math.PI * x)), a, b, high, loud, 0.03, 0.06, wrap: true);
                t += syl + (rng.Chance(0.25f) ? rng.Range(0.2f, 0.6f) : 0.02f);
                said += syl;
            }
        }
        var claps = ClapTemplates(rng);
        for (int k = 0; k < 40; k++)
            Synth.AddAt(d, claps[rng.Int(claps.Length)], Synth.Frames(rng.Next() * seconds), rng.Range(0.1f, 0.3f), wrap: true);
        double call = rng.Range(1f, 6f);
        VoiceSound(d, rng, call, 0.5, x => 210f * (float)(1.2 - 0.3 * x), Eh, Ee, false, 0.35f, 0.04, 0.2, wrap: true);
        return Synth.Normalize(d, 0.4f);
    }

    // ---- parts ----

    /// <summary>Steady clapping of <paramref name="people"/> hands, wrapping round the buffer.</summary>
    static void ClapBed(float[] d, Rng rng, int people, float level)
    {
        var claps = ClapTemplates(rng);
        double seconds = (double)d.Length / R;
        for (int p = 0; p < people; p++)
        {
            double rate = rng.Range(3.5f, 6f);
            float loud = rng.Range(0.4f, 1f) * level;
            // Starts at a random point within the person's first clap interval, so the hands do
            // not begin in unison. The 10% jitter then keeps them from falling into step.
            for (double t = rng.Next() / rate; t < seconds; t += 1 / rate * rng.Range(0.9f, 1.1f))
                Synth.AddAt(d, claps[rng.Int(claps.Length)], Synth.Frames(t), loud * rng.Range(0.6f, 1f), wrap: true);
        }
    }

    /// <summary>The hum of a crowd: band-limited noise, seamless over the buffer.</summary>
    static void Roar(float[] d, Rng rng, float level, float hz)
    {
        // The noise is made exactly as long as the buffer, so its period matches the loop.
        var n = EngineSounds.PeriodicNoise(rng, d.Length);
        var bp = Biquad.BandPass(hz, 0.6f);
        var lp = Biquad.LowPass(hz * 3);
        var r = Synth.FilterLoop(n, x => lp.Run(bp.Run(x)));
        for (int i = 0; i < d.Length; i++) d[i] += r[i] * level;
    }

    /// <summary>
    /// Makes 20 short claps of differing pitch and decay, which callers pick at random and scale,
    /// so that no clap has to be filtered afresh.
    /// </summary>
    static float[][] ClapTemplates(Rng rng)
    {
        var t = new float[20][];
        for (int k = 0; k < t.Length; k++)
        {
            var c = Synth.Buffer(0.03);
            Synth.NoiseBurst(c, rng, 0, 0.03, 1f, Biquad.BandPass(rng.Range(900f, 2600f), rng.Range(1f, 2f)), 0.0003, rng.Range(0.003f, 0.007f));
            t[k] = c;
        }
        return t;
    }

    /// <summary>
    /// One voice: a soft buzz at the pitch <paramref name="f0"/> gives (of the time from 0 to 1)
    /// through three formants gliding from vowel <paramref name="from"/> to <paramref name="to"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void VoiceSound(float[] d, Rng rng, double start, double seconds, Func<double, float> f0, Vowel from, Vowel to,
        bool high, float amp, double attack, double release, bool wrap = false)
    {
        int s0 = Synth.Frames(start), n = Synth.Frames(seconds);
        float k = high ? 1.15f : 1f;
        var f1 = Biquad.BandPass(from.F1 * k, 6f);
        var f2 = Biquad.BandPass(from.F2 * k, 10f);
        var f3 = Biquad.BandPass(from.F3 * k, 14f);
        // Counted in cycles, not radians. The random start keeps voices of similar pitch from
        // lining up.
        double phase = rng.Next();
        double vibRate = rng.Range(4.5f, 6.5f);
        float hz = f0(0);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / R;
            double x = (double)i / n;
            // Pitch and formants are refreshed every 64 samples to spare the cost of new filter
            // settings per sample. Since phase accumulates, a change of pitch bends the wave
            // without a jump.
            if ((i & 63) == 0)
            {
                hz = f0(x);
                float m = (float)x;
                f1.SetBandPass((from.F1 + (to.F1 - from.F1) * m) * k, 6f);
                f2.SetBandPass((from.F2 + (to.F2 - from.F2) * m) * k, 10f);
                f3.SetBandPass((from.F3 + (to.F3 - from.F3) * m) * k, 14f);
            }
            phase += hz * (1 + 0.012 * Math.Sin(2 * Math.PI * vibRate * t)) / R;
            float src = Synth.SoftSaw(phase) + rng.Noise() * 0.08f;
            float y = f1.Run(src) + f2.Run(src) * 0.6f + f3.Run(src) * 0.25f;
            // attack and release are in seconds and must be above zero, or the first sample may
            // become 0 / 0 and put NaN in the buffer. The two ramps multiply, so a sound shorter
            // than their sum never reaches full level; the shortest syllable, 0.11 s, still
            // exceeds its 0.03 + 0.06.
            double env = Math.Min(1, t / attack) * Math.Min(1, (seconds - t) / release);
            int j = s0 + i;
            // Past the end, a one-shot stops and a loop carries on from the start, over several
            // laps if need be. start must not be negative, as only the upper end is checked.
            if (j >= d.Length) { if (!wrap) break; j %= d.Length; }
            d[j] += y * (float)env * amp;
        }
    }
}
