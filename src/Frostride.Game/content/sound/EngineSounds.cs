using System.Runtime.CompilerServices;

namespace Frostride.Game.Content;

/// <summary>
/// The snowmobile's two-stroke engine. Each firing is a sharp exhaust pulse with a breath of
/// combustion noise, rung through the resonances of the pipe and clipped a little, which makes
/// the buzzy, harmonic-rich sound; firing strength and timing wander a few percent and now
/// and then a cycle fires weakly, as a two-stroke does. The loops are whole numbers of firing
/// cycles (with every random choice repeating with the loop), filtered to their steady state,
/// so they join without a seam. The game raises their pitch with speed.
/// </summary>
internal static class EngineSounds
{
    const int R = Synth.Rate;
    /// <summary>Firing rates at pitch 1; the game plays idle up to pitch 3 and running at about 2.</summary>
    public const float IdleHz = 45f, RunningHz = 80f, FlyingHz = 105f;

    public static float[] Idle(Rng rng) => Loop(rng, IdleHz, 2.0, jitter: 0.025f, misfire: 0.07f, thump: 1.0f, rasp: 0.5f, whine: 0f, peak: 0.6f);
    public static float[] Running(Rng rng) => Loop(rng, RunningHz, 2.0, jitter: 0.012f, misfire: 0.015f, thump: 0.8f, rasp: 0.9f, whine: 0.05f, peak: 0.55f);

    public static float[] Flying(Rng rng)
    {
        var e = Excitation(rng, FlyingHz, 1.5, 0.01f, 0.01f, out int length);
        var d = Body(e, FlyingHz, 0.4f, 1.1f);
        AddWhine(d, 1150f, 0.07f);
        AddWind(d, rng, 0.35f);
        return Synth.Normalize(d, 0.65f);
    }

    public static float[] OnWood(Rng rng)
    {
        var d = Running(rng);
        for (int i = 0; i < d.Length; i++) d[i] *= 0.55f;
        // Planks pass under the track about eleven times a second.
        int planks = (int)Math.Round(11.0 * d.Length / R);
        double spacing = (double)d.Length / planks / R;
        for (int k = 0; k < planks; k++)
        {
            double at = k * spacing + rng.Range(-0.008f, 0.008f);
            if (at < 0) at += (double)d.Length / R;
            Synth.Knock(d, rng, at, rng.Range(130f, 210f), rng.Range(0.35f, 0.6f), 0.035, wrap: true);
            if (rng.Chance(0.4f)) Synth.Knock(d, rng, at + 0.012, rng.Range(300f, 420f), 0.15f, 0.02, wrap: true);
        }
        return Synth.Normalize(d, 0.7f);
    }

    public static float[] OnStone(Rng rng)
    {
        var d = Running(rng);
        for (int i = 0; i < d.Length; i++) d[i] *= 0.5f;
        double len = (double)d.Length / R;
        // Gravel: a dense crunch of tiny grains, with now and then a bigger stone.
        int grains = (int)(len * 260);
        for (int k = 0; k < grains; k++)
            Synth.NoiseBurst(d, rng, rng.Next() * len, 0.012, rng.Range(0.05f, 0.22f), Biquad.BandPass(rng.Range(1200f, 3200f), 1.2f), 0.0003, 0.0025, wrap: true);
        int stones = (int)(len * 6);
        for (int k = 0; k < stones; k++)
            Synth.Knock(d, rng, rng.Next() * len, rng.Range(380f, 700f), rng.Range(0.2f, 0.35f), 0.015, wrap: true);
        var scrape = PeriodicNoise(rng, d.Length);
        var bp = Biquad.BandPass(1500, 0.7f);
        scrape = Synth.FilterLoop(scrape, x => bp.Run(x));
        for (int i = 0; i < d.Length; i++) d[i] += scrape[i] * 0.12f;
        return Synth.Normalize(d, 0.7f);
    }

    public static float[] InWater(Rng rng)
    {
        var d = Running(rng);
        for (int i = 0; i < d.Length; i++) d[i] *= 0.4f;
        int n = d.Length;
        double len = (double)n / R;
        // Spray and wash: low noise that swells with a slow wave, both repeating with the loop.
        var wash = PeriodicNoise(rng, n);
        var lp = Biquad.LowPass(900, 0.7f);
        var hp = Biquad.HighPass(120);
        wash = Synth.FilterLoop(wash, x => hp.Run(lp.Run(x)));
        int swells = Math.Max(1, (int)Math.Round(len * 1.6));
        for (int i = 0; i < n; i++)
        {
            double w = 0.6 + 0.4 * Math.Sin(2 * Math.PI * swells * i / n);
            d[i] += wash[i] * (float)w * 0.8f;
        }
        int bubbles = (int)(len * 28);
        for (int k = 0; k < bubbles; k++)
        {
            float f = rng.Range(280f, 700f);
            Synth.Tone(d, rng.Next() * len, 0.03, f, rng.Range(0.05f, 0.15f), 0.002, 0.01, f * 2.2f, wrap: true);
        }
        return Synth.Normalize(d, 0.7f);
    }

    /// <summary>Engine start: the starter turns it over, it catches, revs up and settles to idle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Start(Rng rng)
    {
        const double length = 2.3;
        var e = Synth.Buffer(length);
        var starter = Synth.Buffer(length);
        double phase = 0;
        for (int i = 0; i < e.Length; i++)
        {
            double t = (double)i / R;
            double hz = t < 0.7 ? 9 + 3 * t
                : t < 1.0 ? 11 + (130 - 11) * Math.Sin((t - 0.7) / 0.3 * Math.PI / 2)
                : t < 1.8 ? IdleHz + (130 - IdleHz) * Math.Exp(-(t - 1.0) * 5)
                : IdleHz;
            phase += hz / R;
            if (phase >= 1)
            {
                phase -= 1;
                float amp = t < 0.7 ? rng.Range(0.15f, 0.3f) : rng.Range(0.85f, 1.1f);
                if (t > 1.3 && rng.Chance(0.07f)) amp *= 0.35f;
                Pulse(e, i, amp, rng, wrap: false);
            }
            if (t < 0.72)
            {
                // The electric starter: a whine that dips with each compression stroke.
                double comp = 0.6 + 0.4 * Math.Cos(2 * Math.PI * phase);
                starter[i] = (float)((Synth.SoftSaw(t * 310 + 0.02 * Math.Sin(2 * Math.PI * phase)) * 0.18) * comp * Math.Min(1, t / 0.03) * Math.Min(1, (0.72 - t) / 0.03));
            }
        }
        var d = BodyOnce(e, 0.9f, 0.6f);
        for (int i = 0; i < d.Length; i++) d[i] += starter[i];
        return Synth.Edges(Synth.Normalize(d, 0.7f), 0.002, 0.03);
    }

    /// <summary>The engine dying: a few slowing pulses and a soft puff from the exhaust.</summary>
    public static float[] OffPuff(Rng rng)
    {
        var e = Synth.Buffer(0.7);
        double at = 0;
        float[] gaps = { 1 / 40f, 1 / 30f, 1 / 22f, 1 / 14f, 1 / 9f };
        for (int k = 0; k < gaps.Length; k++)
        {
            Pulse(e, Synth.Frames(at), 1f - k * 0.17f, rng, wrap: false);
            at += gaps[k];
        }
        var d = BodyOnce(e, 1f, 0.3f);
        Synth.NoiseBurst(d, rng, at, 0.35, 0.35f, Biquad.LowPass(500, 0.8f), 0.01, 0.09);
        return Synth.Edges(Synth.Normalize(d, 0.6f));
    }

    // ---- the parts ----

    static float[] Loop(Rng rng, float hz, double seconds, float jitter, float misfire, float thump, float rasp, float whine, float peak)
    {
        var e = Excitation(rng, hz, seconds, jitter, misfire, out _);
        var d = Body(e, hz, thump, rasp);
        if (whine > 0) AddWhine(d, 900f, whine);
        return Synth.Normalize(d, peak);
    }

    /// <summary>Whole firing cycles of slightly varying length and strength, as one periodic pulse train.</summary>
    static float[] Excitation(Rng rng, float hz, double seconds, float jitter, float misfire, out int length)
    {
        int cycles = (int)Math.Round(seconds * hz);
        var lengths = new int[cycles];
        var amps = new float[cycles];
        length = 0;
        double drift = 0;
        for (int k = 0; k < cycles; k++)
        {
            // A slow wander plus a little cycle-to-cycle scatter; the wander returns to zero over the loop.
            drift = drift * 0.8 + rng.Noise() * jitter * 0.6;
            double wander = jitter * 0.5 * Math.Sin(2 * Math.PI * k / cycles);
            lengths[k] = (int)Math.Round(R / hz * (1 + drift + wander));
            amps[k] = rng.Range(0.85f, 1.1f) * (rng.Chance(misfire) ? 0.35f : 1f);
            length += lengths[k];
        }
        var e = new float[length];
        int at = 0;
        for (int k = 0; k < cycles; k++)
        {
            Pulse(e, at, amps[k], rng, wrap: true);
            at += lengths[k];
        }
        return e;
    }

    /// <summary>One firing: a sharp double-exponential pressure pulse and a short burst of noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pulse(float[] e, int at, float amp, Rng rng, bool wrap)
    {
        int n = Synth.Frames(0.012);
        float norm = 1f / 0.55f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            float p = (MathF.Exp(-t / 0.0011f) - MathF.Exp(-t / 0.00022f)) * norm;
            float noise = rng.Noise() * MathF.Exp(-t / 0.0035f) * 0.35f;
            int j = at + i;
            if (j >= e.Length) { if (!wrap) break; j %= e.Length; }
            e[j] += (p + noise) * amp;
        }
    }

    /// <summary>The exhaust and the pipe: low thump, two pipe resonances and a rasp; then mild clipping.</summary>
    static float[] Body(float[] periodic, float hz, float thump, float rasp)
    {
        var chain = Chain(thump, rasp);
        var d = Synth.FilterLoop(periodic, chain);
        Synth.Normalize(d, 1f);
        Synth.Saturate(d, 2.4f);
        // The clipping adds fizz far above anything a muffler lets out.
        var tame = Biquad.LowPass(5500, 0.6f);
        return Synth.FilterLoop(d, x => tame.Run(x), 0.05);
    }

    static float[] BodyOnce(float[] e, float thump, float rasp)
    {
        var chain = Chain(thump, rasp);
        var d = new float[e.Length];
        for (int i = 0; i < e.Length; i++) d[i] = chain(e[i]);
        Synth.Normalize(d, 1f);
        Synth.Saturate(d, 2.4f);
        var tame = Biquad.LowPass(5500, 0.6f);
        for (int i = 0; i < d.Length; i++) d[i] = tame.Run(d[i]);
        return d;
    }

    static Func<float, float> Chain(float thump, float rasp)
    {
        var low = Biquad.LowPass(150, 0.9f);
        var pipe1 = Biquad.BandPass(340, 2f);
        var pipe2 = Biquad.BandPass(820, 2.5f);
        var raspF = Biquad.BandPass(2100, 1f);
        var dc = Biquad.HighPass(35);
        return x => dc.Run(low.Run(x) * 0.9f * thump + pipe1.Run(x) * 1.5f + pipe2.Run(x) * 1.0f + raspF.Run(x) * 0.6f * rasp);
    }

    /// <summary>A drive-belt whine tuned to a whole number of cycles per loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddWhine(float[] d, float hz, float amp)
    {
        int cycles = (int)Math.Round(hz * d.Length / R);
        for (int i = 0; i < d.Length; i++)
        {
            double p = (double)cycles * i / d.Length;
            d[i] += amp * (Synth.Sin(p) + 0.3f * Synth.Sin(2 * p));
        }
    }

    static void AddWind(float[] d, Rng rng, float amp)
    {
        var n = PeriodicNoise(rng, d.Length);
        var bp = Biquad.BandPass(700, 0.6f);
        var w = Synth.FilterLoop(n, x => bp.Run(x));
        for (int i = 0; i < d.Length; i++)
            d[i] += w[i] * amp * (0.75f + 0.25f * Synth.Sin(2.0 * i / d.Length));
    }

    public static float[] PeriodicNoise(Rng rng, int n)
    {
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = rng.Noise();
        return d;
    }
}
