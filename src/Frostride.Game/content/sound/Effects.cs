namespace Frostride.Game.Content;

/// <summary>The short sounds: impacts, pickups, signals, bells, coins and interface clicks.</summary>
internal static class Effects
{
    const int R = Synth.Rate;

    /// <summary>Skis hitting the snow after a jump: a low thud with a crunch.</summary>
    public static float[] Landing(Rng rng)
    {
        var d = Synth.Buffer(0.6);
        Synth.Tone(d, 0, 0.5, 95, 0.9f, 0.002, 0.09, 42);
        Synth.NoiseBurst(d, rng, 0, 0.4, 0.5f, Biquad.LowPass(1400, 0.8f), 0.002, 0.08);
        Synth.NoiseBurst(d, rng, 0.01, 0.3, 0.25f, Biquad.BandPass(3500, 1f), 0.001, 0.04);
        Synth.Knock(d, rng, 0.05, 240, 0.2f, 0.03);
        return Synth.Edges(Synth.Normalize(d, 0.85f));
    }

    /// <summary>A bump into another car: a dull thump and a rattle of plastic.</summary>
    public static float[] Bump(Rng rng)
    {
        var d = Synth.Buffer(0.45);
        Synth.Tone(d, 0, 0.35, 120, 0.8f, 0.001, 0.06, 70);
        Synth.NoiseBurst(d, rng, 0, 0.2, 0.4f, Biquad.BandPass(700, 1.2f), 0.0005, 0.03);
        for (int k = 0; k < 5; k++) Synth.Knock(d, rng, 0.03 + k * rng.Range(0.025f, 0.045f), rng.Range(500f, 900f), 0.25f / (k + 1), 0.012);
        return Synth.Edges(Synth.Normalize(d, 0.8f));
    }

    /// <summary>Climbing on: two quick rising blips.</summary>
    public static float[] MountBlip(Rng rng)
    {
        var d = Synth.Buffer(0.22);
        Synth.Tone(d, 0, 0.08, Synth.Midi(76), 0.5f, 0.002, 0.04, wave: p => Synth.Sin(p) * 0.8f + Synth.Sin(2 * p) * 0.2f);
        Synth.Tone(d, 0.07, 0.14, Synth.Midi(83), 0.5f, 0.002, 0.05, wave: p => Synth.Sin(p) * 0.8f + Synth.Sin(2 * p) * 0.2f);
        return Synth.Edges(Synth.Normalize(d, 0.6f));
    }

    /// <summary>A pickup: a bright two-note sparkle.</summary>
    public static float[] Pickup(Rng rng)
    {
        var d = Synth.Buffer(0.45);
        Synth.Bell(d, 0, Synth.Midi(88), 0.5f, 0.12);
        Synth.Bell(d, 0.07, Synth.Midi(95), 0.6f, 0.18);
        return Synth.Edges(Synth.Normalize(d, 0.7f));
    }

    /// <summary>A bonus pickup: a rising run of bells over a swell, a good second long.</summary>
    public static float[] BonusPickup(Rng rng)
    {
        var d = Synth.Buffer(1.4);
        int[] run = { 76, 79, 83, 88, 91, 95, 100 };
        for (int k = 0; k < run.Length; k++) Synth.Bell(d, k * 0.07, Synth.Midi(run[k]), 0.45f, 0.25);
        Synth.Tone(d, 0, 1.35, Synth.Midi(64), 0.25f, 0.3, 0.5, Synth.Midi(76), wave: Synth.SoftSaw);
        for (int k = 0; k < 24; k++) Synth.Tone(d, 0.3 + rng.Next() * 0.9, 0.08, rng.Range(3000f, 6000f), 0.08f, 0.001, 0.02);
        return Synth.Edges(Synth.Normalize(d, 0.7f));
    }

    /// <summary>Coins: short metallic clinks, some overlapping.</summary>
    public static float[] Coins(Rng rng, int count, double seconds)
    {
        var d = Synth.Buffer(seconds);
        double span = seconds - 0.35;
        for (int k = 0; k < count; k++)
        {
            double at = count == 1 ? 0 : span * k / (count - 1) + rng.Range(-0.02f, 0.02f);
            float f = rng.Range(2600f, 3600f);
            Synth.Bell(d, Math.Max(0, at), f, rng.Range(0.3f, 0.5f), 0.06, new[] { 1f, 1.47f, 2.09f, 2.56f });
        }
        return Synth.Edges(Synth.Normalize(d, 0.65f));
    }

    /// <summary>A clock tick or tock: a hollow woodblock click.</summary>
    public static float[] Tick(Rng rng, float hz, double seconds)
    {
        var d = Synth.Buffer(seconds);
        // The block rings a little: a click that dies within a few milliseconds drowns in an engine.
        Synth.Tone(d, 0, seconds, hz, 0.8f, 0.0003, seconds / 4);
        Synth.Tone(d, 0, seconds, hz * 1.58f, 0.3f, 0.0003, seconds / 8);
        Synth.NoiseBurst(d, rng, 0, 0.01, 0.3f, Biquad.HighPass(4000), 0.0002, 0.0015);
        return Synth.Edges(Synth.Normalize(d, 0.7f), 0.0005, 0.01);
    }

    /// <summary>A trumpet fanfare for the start of the race.</summary>
    public static float[] Fanfare(Rng rng)
    {
        // (semitones from C5, start beat, length in beats); 150 beats a minute.
        (int n, double at, double len)[] notes =
        {
            (-5, 0, 0.5), (0, 0.5, 0.5), (4, 1, 0.5), (7, 1.5, 1.0),
            (4, 2.5, 0.5), (7, 3, 2.5),
        };
        const double beat = 0.4;
        var d = Synth.Buffer(beat * 5.5 + 0.3);
        foreach (var (n, at, len) in notes) Brass(d, rng, at * beat, len * beat * 0.95, Synth.Midi(72 + n), 0.6f);
        // A little of the stand's echo so the last note does not stop dead.
        var echo = (float[])d.Clone();
        Synth.AddAt(d, echo, Synth.Frames(0.11), 0.25f);
        Synth.AddAt(d, echo, Synth.Frames(0.23), 0.1f);
        // A second trumpet a third below on the held notes.
        Brass(d, rng, 1.5 * beat, 0.95 * beat, Synth.Midi(72 + 4), 0.35f);
        Brass(d, rng, 3 * beat, 2.5 * beat * 0.95, Synth.Midi(72 + 4), 0.35f);
        return Synth.Edges(Synth.Normalize(d, 0.8f));
    }

    /// <summary>A brassy note: a saw whose brightness follows the envelope, with a late vibrato.</summary>
    static void Brass(float[] d, Rng rng, double start, double seconds, float hz, float amp)
    {
        int s0 = Synth.Frames(start), n = Synth.Frames(seconds), rel = Synth.Frames(0.06);
        var lp = Biquad.LowPass(800, 0.9f);
        double phase = rng.Next();
        for (int i = 0; i < n + rel && s0 + i < d.Length; i++)
        {
            double t = (double)i / R;
            double env = Math.Min(1, t / 0.04) * (i < n ? 1 : 1 - (double)(i - n) / rel);
            double vib = t > 0.25 ? 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, (t - 0.25) * 4) : 0;
            phase += hz * (1 + vib) / R;
            double saw = 2 * (phase - Math.Floor(phase)) - 1;
            if ((i & 31) == 0) lp = WithCutoff(lp, (float)(600 + 3500 * env));
            d[s0 + i] += lp.Run((float)(saw * env)) * amp;
        }
    }

    static Biquad WithCutoff(Biquad old, float hz)
    {
        var f = Biquad.LowPass(hz, 0.9f);
        f.CopyState(old);
        return f;
    }

    /// <summary>The start signal: a loud two-tone air horn.</summary>
    public static float[] AirHorn(Rng rng)
    {
        var d = Synth.Buffer(1.3);
        int n = d.Length;
        double p1 = 0, p2 = 0, p3 = 0;
        var lp = Biquad.LowPass(3000, 0.8f);
        var body = Biquad.BandPass(900, 1.5f);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / R;
            double env = Math.Min(1, t / 0.03) * Math.Min(1, (1.3 - t) / 0.08);
            double wob = 1 + 0.003 * Math.Sin(2 * Math.PI * 7 * t);
            p1 += 415 * wob / R; p2 += 523 * wob / R; p3 += 622 * wob / R;
            double sq = Math.Sign(Math.Sin(2 * Math.PI * p1)) + 0.8 * Math.Sign(Math.Sin(2 * Math.PI * p2)) + 0.6 * (2 * (p3 - Math.Floor(p3)) - 1);
            float x = (float)(sq * env);
            d[i] = lp.Run(x) * 0.5f + body.Run(x) * 0.5f + rng.Noise() * 0.01f * (float)env;
        }
        Synth.Saturate(d, 1.5f);
        // Square waves are dense: at this peak the horn already stands a good 6 dB over the crowd.
        return Synth.Edges(Synth.Normalize(d, 0.32f));
    }

    /// <summary>A hand bell rung <paramref name="strikes"/> times (the last-lap bell, the cable-car bell).</summary>
    public static float[] HandBell(Rng rng, int strikes, double seconds, float pitch = 1f)
    {
        var d = Synth.Buffer(seconds);
        float hz = 1180f * pitch;
        double gap = Math.Min(0.28, (seconds - 0.8) / Math.Max(1, strikes - 1));
        for (int k = 0; k < strikes; k++)
            Synth.Bell(d, k * gap, hz * rng.Range(0.997f, 1.003f), rng.Range(0.75f, 1f), 0.45, new[] { 1f, 2.32f, 2.95f, 4.16f, 5.43f, 6.8f });
        return Synth.Edges(Synth.Normalize(d, 0.8f));
    }

    /// <summary>Fireworks at the finish: whistling launches, bangs and crackle.</summary>
    public static float[] Fireworks(Rng rng)
    {
        var d = Synth.Buffer(4.0);
        double[] launches = { 0.0, 0.6, 1.3 };
        foreach (var l in launches)
        {
            double rise = rng.Range(0.6f, 0.9f);
            float f0 = rng.Range(900f, 1200f);
            Synth.Tone(d, l, rise, f0, 0.12f, 0.05, rise, f0 * 2.2f);
            Synth.NoiseBurst(d, rng, l, rise, 0.06f, Biquad.BandPass(2500, 2f), 0.05, rise);
            double bang = l + rise;
            Synth.NoiseBurst(d, rng, bang, 1.2, 1f, Biquad.LowPass(600, 0.7f), 0.001, 0.18);
            Synth.Tone(d, bang, 0.6, 70, 0.7f, 0.001, 0.15, 40);
            int crackles = 60;
            for (int k = 0; k < crackles; k++)
            {
                double at = bang + 0.15 + rng.Next() * rng.Next() * 1.4;
                Synth.NoiseBurst(d, rng, at, 0.01, rng.Range(0.05f, 0.2f), Biquad.HighPass(2500), 0.0002, 0.0015);
            }
        }
        return Synth.Edges(Synth.Normalize(d, 0.85f));
    }

    /// <summary>A cork pop for the placing number.</summary>
    public static float[] Pop(Rng rng)
    {
        var d = Synth.Buffer(0.2);
        Synth.Tone(d, 0, 0.15, 900, 0.8f, 0.0005, 0.025, 350);
        Synth.NoiseBurst(d, rng, 0, 0.03, 0.4f, Biquad.BandPass(2000, 1f), 0.0002, 0.004);
        return Synth.Edges(Synth.Normalize(d, 0.75f), 0.0003, 0.01);
    }

    /// <summary>Electronic timing beeps at the given notes.</summary>
    public static float[] Beeps(Rng rng, float[] notes, double seconds, float amp = 0.7f)
    {
        var d = Synth.Buffer(seconds);
        double each = seconds / notes.Length;
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            double len = last ? each * 0.95 : each * 0.7;
            Synth.Tone(d, k * each, len, Synth.Midi(notes[k]), amp, 0.004, last ? len * 0.5 : 1.0,
                wave: p => Synth.Sin(p) * 0.75f + Synth.Sin(3 * p) * 0.15f + Synth.Sin(2 * p) * 0.1f);
        }
        return Synth.Edges(Synth.Normalize(d, amp), 0.002, 0.02);
    }

    /// <summary>Wrong way: an electric alarm bell, the hammer trilling on the gong.</summary>
    public static float[] AlarmRing(Rng rng)
    {
        var d = Synth.Buffer(1.1);
        for (double t = 0; t < 0.85; t += 1 / 24.0)
            Synth.Bell(d, t, 1650f * rng.Range(0.998f, 1.002f), 0.4f, 0.12, new[] { 1f, 2.7f, 4.1f });
        return Synth.Edges(Synth.Normalize(d, 0.8f));
    }

    /// <summary>A wooden bar knocked down: the hit, then two bounces on the ground.</summary>
    public static float[] BarKnock(Rng rng)
    {
        var d = Synth.Buffer(0.7);
        Synth.Knock(d, rng, 0, 330, 0.9f, 0.06);
        Synth.Knock(d, rng, 0.28, 250, 0.45f, 0.04);
        Synth.Knock(d, rng, 0.45, 260, 0.22f, 0.03);
        return Synth.Edges(Synth.Normalize(d, 0.8f));
    }

    /// <summary>A soft rush of air for a hinder passed.</summary>
    public static float[] Whoosh(Rng rng)
    {
        var d = Synth.Buffer(0.6);
        var bp = Biquad.BandPass(800, 1.2f);
        for (int i = 0; i < d.Length; i++)
        {
            double t = (double)i / d.Length;
            if ((i & 31) == 0) bp.SetBandPass((float)(500 + 1800 * t), 1.2f);
            d[i] = bp.Run(rng.Noise()) * (float)Math.Sin(Math.PI * t);
        }
        return Synth.Edges(Synth.Normalize(d, 0.5f));
    }

    /// <summary>Something big going into water: a slap, a rush of spray and droplets.</summary>
    public static float[] Splash(Rng rng)
    {
        var d = Synth.Buffer(1.2);
        Synth.NoiseBurst(d, rng, 0, 0.08, 0.7f, Biquad.LowPass(2500, 0.8f), 0.001, 0.02);
        Synth.NoiseBurst(d, rng, 0.01, 1.0, 0.5f, Biquad.BandPass(1400, 0.7f), 0.03, 0.25);
        Synth.Tone(d, 0, 0.3, 160, 0.4f, 0.002, 0.07, 80);
        for (int k = 0; k < 40; k++)
        {
            float f = rng.Range(500f, 1600f);
            Synth.Tone(d, 0.05 + rng.Next() * 0.9, 0.04, f, rng.Range(0.05f, 0.2f), 0.001, 0.012, f * 1.8f);
        }
        return Synth.Edges(Synth.Normalize(d, 0.8f));
    }

    /// <summary>The cable car passing a tower: the wheels clack over the saddle with a metal ring.</summary>
    public static float[] PassingPole(Rng rng)
    {
        var d = Synth.Buffer(1.3);
        var hum = Biquad.LowPass(300, 0.8f);
        for (int i = 0; i < d.Length; i++)
        {
            double t = (double)i / d.Length;
            d[i] = hum.Run(rng.Noise()) * (float)(Math.Sin(Math.PI * t) * 0.6);
        }
        double[] clacks = { 0.35, 0.47, 0.71, 0.83 };
        foreach (var c in clacks)
        {
            Synth.Knock(d, rng, c, rng.Range(420f, 520f), 0.5f, 0.025);
            Synth.Bell(d, c, rng.Range(1900f, 2100f), 0.08f, 0.15, new[] { 1f, 2.4f });
        }
        return Synth.Edges(Synth.Normalize(d, 0.7f), 0.02, 0.05);
    }

    /// <summary>Running over a plastic cone: a hollow dunk.</summary>
    public static float[] PlasticDunk(Rng rng)
    {
        var d = Synth.Buffer(0.35);
        Synth.Tone(d, 0, 0.3, 310, 0.8f, 0.001, 0.05, 270);
        Synth.Tone(d, 0, 0.2, 740, 0.3f, 0.001, 0.025);
        Synth.NoiseBurst(d, rng, 0, 0.04, 0.3f, Biquad.BandPass(1500, 1.5f), 0.0005, 0.008);
        return Synth.Edges(Synth.Normalize(d, 0.75f));
    }

    /// <summary>A gentle chime of rising notes (the antenna finding a host, a confirm).</summary>
    public static float[] Chime(Rng rng, float[] notes)
    {
        var d = Synth.Buffer(0.12 * notes.Length + 0.6);
        for (int k = 0; k < notes.Length; k++) Synth.Bell(d, k * 0.12, Synth.Midi(notes[k]), 0.6f, 0.3);
        return Synth.Edges(Synth.Normalize(d, 0.65f));
    }

    /// <summary>An interface click.</summary>
    public static float[] Click(Rng rng)
    {
        var d = Synth.Buffer(0.05);
        Synth.Tone(d, 0, 0.05, 2000, 0.6f, 0.0002, 0.006, 1200);
        Synth.NoiseBurst(d, rng, 0, 0.006, 0.3f, Biquad.HighPass(3000), 0.0001, 0.001);
        return Synth.Edges(Synth.Normalize(d, 0.6f), 0.0002, 0.005);
    }
    /// <summary>The brake: a hiss of air and the track's shoes on the drum, fading as the sled slows.</summary>
    public static float[] BrakeHiss(Rng rng)
    {
        var d = Synth.Buffer(0.9);
        Synth.NoiseBurst(d, rng, 0, 0.85, 0.6f, Biquad.BandPass(5200, 0.9f), 0.02, 0.35);
        Synth.NoiseBurst(d, rng, 0, 0.7, 0.3f, Biquad.BandPass(2300, 1.4f), 0.01, 0.25);
        // The shoe's squeal: a faint tone that sags with the drum's speed.
        Synth.Tone(d, 0.03, 0.6, 1850, 0.08f, 0.03, 0.2, 1500);
        return Synth.Edges(Synth.Normalize(d, 0.6f), 0.005, 0.05);
    }

    /// <summary>A boot in deep snow: a soft low crunch of many grains, a little squeak of cold snow.</summary>
    public static float[] FootstepSnow(Rng rng)
    {
        var d = Synth.Buffer(0.32);
        Synth.NoiseBurst(d, rng, 0, 0.25, 0.5f, Biquad.LowPass(900, 0.7f), 0.015, 0.07);
        for (int k = 0; k < 40; k++)
            Synth.NoiseBurst(d, rng, 0.01 + rng.Next() * 0.17, 0.01, rng.Range(0.1f, 0.3f), Biquad.BandPass(rng.Range(1500f, 3500f), 1.5f), 0.0005, 0.003);
        return Synth.Edges(Synth.Normalize(d, 0.55f), 0.002, 0.03);
    }

    /// <summary>A boot on planks: a hollow knock of the board over its joists, heel then toe.</summary>
    public static float[] FootstepWood(Rng rng)
    {
        var d = Synth.Buffer(0.3);
        Synth.Knock(d, rng, 0, rng.Range(150f, 190f), 0.6f, 0.03);
        Synth.Knock(d, rng, 0.045, rng.Range(230f, 280f), 0.3f, 0.02);
        Synth.NoiseBurst(d, rng, 0, 0.06, 0.15f, Biquad.BandPass(1800, 1f), 0.001, 0.015);
        return Synth.Edges(Synth.Normalize(d, 0.55f), 0.0005, 0.03);
    }

    /// <summary>A boot on rock: a short hard click with grit under the sole.</summary>
    public static float[] FootstepRock(Rng rng)
    {
        var d = Synth.Buffer(0.25);
        Synth.Knock(d, rng, 0, rng.Range(600f, 800f), 0.35f, 0.008);
        for (int k = 0; k < 18; k++)
            Synth.NoiseBurst(d, rng, rng.Next() * 0.08, 0.008, rng.Range(0.05f, 0.2f), Biquad.BandPass(rng.Range(2500f, 5000f), 1.5f), 0.0003, 0.002);
        Synth.NoiseBurst(d, rng, 0.02, 0.12, 0.12f, Biquad.BandPass(1200, 0.8f), 0.005, 0.04);
        return Synth.Edges(Synth.Normalize(d, 0.55f), 0.0003, 0.03);
    }
}
