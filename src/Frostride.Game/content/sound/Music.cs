using System.Runtime.CompilerServices;

namespace Frostride.Game.Content;

/// <summary>
/// The three background loops: simple wintry pieces of bells and plucked notes over a soft pad
/// and a bass, each in its own key and tempo. A loop is a whole number of bars at a tempo whose
/// beat is a whole number of samples; notes that ring past the end are folded round to the
/// start and the reverb runs to its steady state, so the loop joins seamlessly.
/// </summary>
internal static class Music
{
    const int R = Synth.Rate;

    /// <summary>Home area: D major, 90 beats a minute, bells and a plucked arpeggio, sleigh bells.</summary>
    public static float[] Home(Rng rng) => Render(rng, new Piece(
        Bpm: 90, BeatsPerBar: 4,
        Chords: new[] { "D", "Bm", "G", "A", "D", "F#m", "G", "A", "Bm", "G", "Em", "A" },
        Scale: Major(2), Melody: Voice.Bells, Arpeggio: true, SleighBells: true, Wind: false, MelodyLow: 74, MelodyHigh: 88));

    /// <summary>Extended paddock: F major, a waltz at 96, a music-box melody over the pad.</summary>
    public static float[] Paddock(Rng rng) => Render(rng, new Piece(
        Bpm: 96, BeatsPerBar: 3,
        Chords: new[] { "F", "C", "Dm", "Bb", "F", "C", "Bb", "C", "Dm", "Am", "Bb", "F", "Gm", "C", "F", "C" },
        Scale: Major(5), Melody: Voice.Pluck, Arpeggio: false, SleighBells: false, Wind: false, MelodyLow: 77, MelodyHigh: 91));

    /// <summary>Area 1 and the mountain: E minor, slow at 72, long bells, a deep pad and the wind.</summary>
    public static float[] Mountain(Rng rng) => Render(rng, new Piece(
        Bpm: 72, BeatsPerBar: 4,
        Chords: new[] { "Em", "C", "G", "D", "Em", "C", "Am", "Bm", "Em", "D" },
        Scale: Minor(4), Melody: Voice.SlowBells, Arpeggio: true, SleighBells: false, Wind: true, MelodyLow: 71, MelodyHigh: 86));

    enum Voice { Bells, Pluck, SlowBells }

    sealed record Piece(int Bpm, int BeatsPerBar, string[] Chords, int[] Scale, Voice Melody, bool Arpeggio,
        bool SleighBells, bool Wind, int MelodyLow, int MelodyHigh);

    static int[] Major(int tonic) => new[] { 0, 2, 4, 5, 7, 9, 11 }.Select(x => (x + tonic) % 12).ToArray();
    static int[] Minor(int tonic) => new[] { 0, 2, 3, 5, 7, 8, 10 }.Select(x => (x + tonic) % 12).ToArray();

    /// <summary>
    /// Stereo song buffer, interleaved as the clip stores it, with notes folding round the loop
    /// point. One buffer the size of the song is all a piece keeps: three pieces are built at
    /// once at start-up, and every further copy of a song would show in the game's peak memory.
    /// </summary>
    sealed class Track(int frames)
    {
        /// <summary>Left and right samples in turn.</summary>
        public readonly float[] Data = new float[frames * 2];
        public int Frames { get; } = frames;
        // A note of one instrument, pitch and length sounds the same every time it is played:
        // each is rendered once and then only added.
        readonly Dictionary<(char kind, int midi, int length), float[]> _notes = new();

        public float[] Note(char kind, int midi, int length, Func<float[]> render)
        {
            if (!_notes.TryGetValue((kind, midi, length), out var n)) _notes[(kind, midi, length)] = n = render();
            return n;
        }

        /// <summary>Adds a rendered note at <paramref name="at"/>, scaled and panned (−1 left, 1 right).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(float[] note, int at, float gain, float pan)
        {
            float gl = gain * (1 - MathF.Max(0, pan)), gr = gain * (1 - MathF.Max(0, -pan));
            int n = Frames, count = note.Length;
            at %= n;
            if (at < 0) at += n;
            for (int done = 0; done < count;)
            {
                int run = Math.Min(count - done, n - at);
                var lr = Data.AsSpan(2 * at, 2 * run);
                var x = note.AsSpan(done, run);
                for (int i = 0; i < x.Length; i++)
                {
                    lr[2 * i] += x[i] * gl;
                    lr[2 * i + 1] += x[i] * gr;
                }
                done += run;
                at = 0;
            }
        }
    }

    static float[] Render(Rng rng, Piece p)
    {
        int beat = R * 60 / p.Bpm;
        int bar = beat * p.BeatsPerBar;
        var track = new Track(bar * p.Chords.Length);
        var chords = p.Chords.Select(Parse).ToArray();

        for (int b = 0; b < chords.Length; b++)
        {
            var (root, tones) = chords[b];
            int at = b * bar;
            double barSec = (double)bar / R;
            // Pad: the chord in close position around middle C, two detuned voices spread apart.
            foreach (int pc in tones) Pad(track, at, barSec * 1.02, Near(pc, 55, 67), p.Wind ? 0.11f : 0.085f);
            // Bass: the root, on the first beat (and the middle of a 4/4 bar).
            int bass = Near(root, 38, 50);
            Bass(track, at, barSec * (p.BeatsPerBar == 4 ? 0.48 : 0.9), bass, 0.28f);
            if (p.BeatsPerBar == 4) Bass(track, at + 2 * beat, barSec * 0.45, p.Wind ? bass : bass + (b % 2 == 0 ? 7 : 0), 0.22f);
            if (p.BeatsPerBar == 3) { Bass(track, at + beat, barSec * 0.25, Near(tones[1], 50, 62), 0.08f); Bass(track, at + 2 * beat, barSec * 0.25, Near(tones[2], 50, 62), 0.08f); }
            if (p.Arpeggio)
            {
                int step = p.Wind ? beat : beat / 2;
                int[] shape = { 0, 1, 2, 1 };
                for (int k = 0; k * step < bar; k++)
                {
                    int pc = tones[shape[k % shape.Length] % tones.Length];
                    int note = Near(pc, 62, 74) + (k % 4 == 2 ? 12 : 0) * (p.Wind ? 0 : 1);
                    Pluck(track, at + k * step, note, p.Wind ? 0.07f : 0.06f, k % 2 == 0 ? -0.35f : 0.35f, 0.7, harmonics: 4);
                }
            }
            if (p.SleighBells)
                for (int k = 0; k < p.BeatsPerBar * 2; k++)
                    if (k % 2 == 1 || rng.Chance(0.2f)) Sleigh(track, rng, at + k * beat / 2, k % 2 == 1 ? 0.05f : 0.03f);
        }

        Melody(track, rng, p, chords, beat, bar);
        if (p.Wind) Wind(track, rng);
        LoopReverb(track, p.Wind ? 0.32f : 0.22f, p.Wind ? 2.8f : 1.8f);

        // A gentle overall level.
        return Synth.Normalize(track.Data, 0.6f);
    }

    /// <summary>
    /// A melody in four-bar phrases: one rhythm per phrase pair, notes that move by step in the
    /// scale and land on a chord tone at the start of each bar, the last bar leading home.
    /// </summary>
    static void Melody(Track track, Rng rng, Piece p, (int root, int[] tones)[] chords, int beat, int bar)
    {
        double[][] rhythms4 = { new[] { 1.0, 1, 2 }, new[] { 1, 0.5, 0.5, 2 }, new[] { 2.0, 1, 1 }, new[] { 1.5, 0.5, 1, 1 }, new[] { 3.0, 1 }, new[] { 0.5, 0.5, 1, 2 } };
        double[][] rhythms3 = { new[] { 2.0, 1 }, new[] { 1.0, 1, 1 }, new[] { 3.0 }, new[] { 1, 0.5, 0.5, 1 }, new[] { 1.5, 0.5, 1 } };
        double[][] slow = { new[] { 4.0 }, new[] { 2.0, 2 }, new[] { 3.0, 1 }, new[] { 2.0, 1, 1 } };
        var pool = p.Melody == Voice.SlowBells ? slow : p.BeatsPerBar == 3 ? rhythms3 : rhythms4;

        var scaleNotes = Enumerable.Range(p.MelodyLow - 2, p.MelodyHigh - p.MelodyLow + 5).Where(n => p.Scale.Contains(n % 12)).ToArray();
        int current = Near(chords[0].tones[0], p.MelodyLow + 4, p.MelodyLow + 16);
        var phraseRhythms = new double[4][];
        for (int b = 0; b < chords.Length; b++)
        {
            int inPhrase = b % 4;
            if (b % 8 == 0) for (int k = 0; k < 4; k++) phraseRhythms[k] = pool[rng.Int(pool.Length)];
            var rhythm = b == chords.Length - 1 ? pool[0] : phraseRhythms[inPhrase];
            var (_, tones) = chords[b];
            double t = 0;
            for (int k = 0; k < rhythm.Length; k++)
            {
                if (k == 0)
                {
                    // Land on the chord tone nearest the line.
                    int best = current, bestDist = int.MaxValue;
                    foreach (int n in scaleNotes)
                        if (tones.Contains(n % 12) && Math.Abs(n - current) < bestDist && n >= p.MelodyLow && n <= p.MelodyHigh) { best = n; bestDist = Math.Abs(n - current); }
                    current = best;
                }
                else
                {
                    int idx = Array.IndexOf(scaleNotes, current);
                    if (idx < 0) idx = scaleNotes.Length / 2;
                    int move = rng.Int(5) switch { 0 => -2, 1 => -1, 2 => 1, 3 => 2, _ => rng.Chance(0.5f) ? 3 : -1 };
                    // Lean back towards the middle of the range.
                    if (current > p.MelodyHigh - 3) move = -Math.Abs(move);
                    if (current < p.MelodyLow + 3) move = Math.Abs(move);
                    current = scaleNotes[Math.Clamp(idx + move, 0, scaleNotes.Length - 1)];
                }
                int at = b * bar + (int)(t * beat);
                double len = rhythm[k] * beat / R;
                float amp = k == 0 ? 0.3f : 0.24f;
                float pan = (float)Math.Sin(b * 1.3 + k) * 0.25f;
                switch (p.Melody)
                {
                    case Voice.Bells: BellNote(track, at, current, amp, pan, 1.3); break;
                    case Voice.SlowBells: BellNote(track, at, current, amp * 1.1f, pan, 2.6); break;
                    default: Pluck(track, at, current, amp * 0.9f, pan, 1.1); BellNote(track, at, current + 12, amp * 0.12f, -pan, 0.6); break;
                }
                t += rhythm[k];
            }
        }
    }

    // ---- instruments ----

    static void Pad(Track tr, int at, double seconds, int midi, float amp)
    {
        int n = Synth.Frames(seconds);
        tr.Add(tr.Note('p', midi, n, () => PadVoice(midi, n, 0)), at, amp, -0.6f);
        tr.Add(tr.Note('q', midi, n, () => PadVoice(midi, n, 1)), at, amp, 0.6f);
    }

    /// <summary>One of the pad's two voices: a soft saw a few cents off the note, swelling in and out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] PadVoice(int midi, int n, int voice)
    {
        float hz = Synth.Midi(midi);
        int rel = Synth.Frames(1.1), att = Synth.Frames(0.5);
        var buf = new float[n + rel];
        double ph = (voice == 0 ? 0.13 * midi : 0.71 * midi) % 1.0;
        double dp = (voice == 0 ? hz * 1.0035 : hz / 1.0035) / R;
        float lp = 0, k = 0.12f;
        for (int i = 0; i < buf.Length; i++)
        {
            float env = i < att ? (float)i / att : i < n ? 1f : 1f - (float)(i - n) / rel;
            ph += dp;
            if (ph >= 1) ph -= 1;
            lp += (Synth.SoftSaw(ph) - lp) * k;
            buf[i] = lp * env * env;
        }
        return buf;
    }

    static void Bass(Track tr, int at, double seconds, int midi, float amp)
    {
        int n = Synth.Frames(seconds);
        tr.Add(tr.Note('b', midi, n, () => BassTone(midi, n)), at, amp, 0f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] BassTone(int midi, int n)
    {
        float hz = Synth.Midi(midi);
        int rel = Synth.Frames(0.25);
        var buf = new float[n + rel];
        Synth.AddDecayingSine(buf, buf.Length, hz, 1f, 0.9, 480);
        Synth.AddDecayingSine(buf, buf.Length, 2 * hz, 0.25f, 0.9, 480);
        for (int i = n; i < buf.Length; i++) buf[i] *= 1f - (float)(i - n) / rel;
        return buf;
    }

    static readonly (float ratio, float amp, float decay)[] BellPartials = { (1f, 1f, 1f), (2f, 0.35f, 0.5f), (3f, 0.15f, 0.3f), (4.2f, 0.1f, 0.15f), (5.4f, 0.06f, 0.08f) };

    static void BellNote(Track tr, int at, int midi, float amp, float pan, double decay)
    {
        int length = Synth.Frames(decay * 3.5);
        tr.Add(tr.Note('B', midi, length, () =>
        {
            var buf = new float[length];
            float hz = Synth.Midi(midi);
            foreach (var (ratio, a, dk) in BellPartials)
                Synth.AddDecayingSine(buf, Math.Min(length, Synth.Frames(decay * dk * 5)), hz * ratio, a, decay * dk, 96);
            return FadeTail(buf);
        }), at, amp, pan);
    }

    static void Pluck(Track tr, int at, int midi, float amp, float pan, double decay, int harmonics = 6)
    {
        int length = Synth.Frames(decay / 1.6 * 3.5);
        tr.Add(tr.Note((char)('0' + harmonics), midi, length, () =>
        {
            var buf = new float[length];
            float hz = Synth.Midi(midi);
            for (int h = 1; h <= harmonics; h++)
            {
                double tau = decay / (1 + 0.6 * h);
                Synth.AddDecayingSine(buf, Math.Min(length, Synth.Frames(tau * 5)), hz * h, 1f / MathF.Pow(h, 1.3f), tau, 48);
            }
            return FadeTail(buf);
        }), at, amp, pan);
    }

    /// <summary>Notes are cut where they have died to a few percent; the last quarter fades so the cut is silent.</summary>
    static float[] FadeTail(float[] buf)
    {
        int f = buf.Length / 4;
        for (int i = 0; i < f; i++) buf[buf.Length - 1 - i] *= (float)i / f;
        return buf;
    }

    static void Sleigh(Track tr, Rng rng, int at, float amp)
    {
        int n = Synth.Frames(0.12);
        for (int j = 0; j < 3; j++)
        {
            var bp = Biquad.BandPass(rng.Range(6500f, 9000f), 5f);
            int start = at + (int)rng.Range(300f, 900f) * j;
            var buf = new float[n];
            float env = 1f, fall = MathF.Exp(-1f / (0.03f * R));
            for (int i = 0; i < n; i++)
            {
                float g = i < 24 ? i / 24f : (env *= fall);
                buf[i] = bp.Run(rng.Noise()) * g * 3f;
            }
            tr.Add(buf, start, amp, rng.Range(-0.5f, 0.5f));
        }
    }

    /// <summary>Mountain wind: noise through a slowly wandering band, repeating exactly with the loop.</summary>
    static void Wind(Track tr, Rng rng)
    {
        int n = tr.Frames;
        var noise = EngineSounds.PeriodicNoise(rng, n);
        var bp = Biquad.BandPass(500, 1.2f);
        // Filtered in place: each sample is read before it is overwritten.
        var w = noise;
        // Warm the filter on the last half second, then run the loop: the band's path is periodic.
        int warm = Math.Min(n, R / 2);
        for (int pass = 0; pass < 2; pass++)
            for (int k = pass == 0 ? n - warm : 0; k < n; k++)
            {
                if ((k & 63) == 0 || (pass == 0 && k == n - warm))
                {
                    double ph = (double)k / n;
                    bp.SetBandPass((float)(420 + 260 * Math.Sin(2 * Math.PI * 3 * ph) + 120 * Math.Sin(2 * Math.PI * 7 * ph + 1)), 1.2f);
                }
                float y = bp.Run(noise[k]);
                if (pass == 1) w[k] = y;
            }
        for (int j = 0; j < n; j++)
        {
            double ph = (double)j / n;
            float g = (float)(0.05 + 0.035 * Math.Sin(2 * Math.PI * 2 * ph));
            tr.Data[2 * j] += w[j] * g;
            tr.Data[2 * j + 1] += w[(j + n / 3) % n] * g;
        }
    }

    /// <summary>
    /// A plain stereo reverb run twice round the loop so its tail at the end carries into the
    /// start. It works in place: the first pass only reads, and the second reads each dry sample
    /// just before it writes the wet one there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void LoopReverb(Track tr, float wet, float decaySeconds)
    {
        int[] combs = { 1557, 1491, 1356, 1277 };
        int[] aps = { 556, 341 };
        var data = tr.Data;
        foreach (var (ch, spread) in new[] { (0, 0), (1, 23) })
        {
            var bufs = combs.Select(c => new float[c + spread]).ToArray();
            var fb = bufs.Select(b => MathF.Pow(10f, -3f * b.Length / (decaySeconds * R))).ToArray();
            var store = new float[combs.Length];
            var pos = new int[combs.Length];
            var apb = aps.Select(a => new float[a + spread]).ToArray();
            var apPos = new int[aps.Length];
            int n = tr.Frames;
            // The first pass only has to fill the reverb with the end of the loop: what came
            // earlier has died away by 60 dB a decay time, so a few decay times are enough.
            int warm = Math.Min(n, (int)(decaySeconds * 3 * R));
            for (int pass = 0; pass < 2; pass++)
                for (int i = pass == 0 ? n - warm : 0; i < n; i++)
                {
                    float dry = data[2 * i + ch];
                    float x = dry * 0.28f, y = 0;
                    for (int c = 0; c < bufs.Length; c++)
                    {
                        var b = bufs[c];
                        float o = b[pos[c]];
                        store[c] = o * 0.6f + store[c] * 0.4f;
                        b[pos[c]] = x + store[c] * fb[c];
                        if (++pos[c] == b.Length) pos[c] = 0;
                        y += o;
                    }
                    for (int a = 0; a < apb.Length; a++)
                    {
                        var b = apb[a];
                        float o = b[apPos[a]];
                        b[apPos[a]] = y + o * 0.5f;
                        if (++apPos[a] == b.Length) apPos[a] = 0;
                        y = o - y;
                    }
                    if (pass == 1) data[2 * i + ch] = dry + y * wet;
                }
        }
    }

    // ---- harmony ----

    static readonly Dictionary<string, int> Letters = new() { ["C"] = 0, ["D"] = 2, ["E"] = 4, ["F"] = 5, ["G"] = 7, ["A"] = 9, ["B"] = 11 };

    /// <summary>"F#m" → root pitch class and the triad's pitch classes.</summary>
    static (int root, int[] tones) Parse(string chord)
    {
        int root = Letters[chord[..1]];
        int i = 1;
        if (i < chord.Length && chord[i] == '#') { root++; i++; }
        else if (i < chord.Length && chord[i] == 'b') { root--; i++; }
        bool minor = i < chord.Length && chord[i] == 'm';
        root = (root + 12) % 12;
        return (root, new[] { root, (root + (minor ? 3 : 4)) % 12, (root + 7) % 12 });
    }

    /// <summary>The note of pitch class <paramref name="pc"/> in [low, high).</summary>
    static int Near(int pc, int low, int high)
    {
        int n = low + ((pc - low) % 12 + 12) % 12;
        return n < high ? n : n - 12;
    }

}
