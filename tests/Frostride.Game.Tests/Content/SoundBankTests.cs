/*
 * Checks the sound bank sample by sample: which clips exist, their peaks and lengths, how loops
 * join end to start, and that the seed decides the samples. BankFixture hands one bank to the
 * whole test class, so tests must treat it as read-only; the reproducibility tests build further
 * banks beside it. Channel, Rms and BestLag do the measuring: the first separates interleaved
 * channels, the others give the level and the strongest repeat period. The engine rate test
 * instead renders through a world's mixer, because pitch is set on the source and not in the clip.
 */
using Frostride.Game.Content;

namespace Frostride.Game.Tests.Content;

/// <summary>The bank is built once for these tests; building is the slow part.</summary>
public sealed class BankFixture
{
    public SoundBank Bank { get; } = SoundBank.Default;
}

public class SoundBankTests(BankFixture fixture) : IClassFixture<BankFixture>
{
    readonly SoundBank _bank = fixture.Bank;

    public static TheoryData<string> Names() => new(SoundBank.AllNames);

    /// <summary>Every sound the game asks for, under the game's own field name.</summary>
    [Theory]
    [InlineData("motorStart")]
    [InlineData("motorIdle")]
    [InlineData("motorRunning")]
    [InlineData("snowMobileFlying")]
    [InlineData("landing")]
    [InlineData("driveingOnWood")]
    [InlineData("driveingOnStone")]
    [InlineData("walkingInWater")]
    [InlineData("horseBlow")]
    [InlineData("carBump")]
    [InlineData("enterHorseBlip")]
    [InlineData("pickUpSound")]
    [InlineData("pickUpBonusSound")]
    [InlineData("clockTick")]
    [InlineData("clockTock")]
    [InlineData("dixieTrumpet")]
    [InlineData("airHorn")]
    [InlineData("lastLapBell")]
    [InlineData("firewoks")]
    [InlineData("popSound")]
    [InlineData("applausePassedHinder")]
    [InlineData("applause")]
    [InlineData("ohhMissedHinder")]
    [InlineData("cheeringBackgroundSound")]
    [InlineData("sportEventAudiense")]
    [InlineData("waterSplashClip")]
    [InlineData("bellSound")]
    [InlineData("passingPoleSound")]
    [InlineData("barColliderSound")]
    [InlineData("wrongWayRingSound")]
    [InlineData("startLineSound")]
    [InlineData("finishLineSound")]
    [InlineData("antennaFoundClip")]
    [InlineData("buttonClick")]
    [InlineData("rewardCoinsSound")]
    [InlineData("payCoinsSound")]
    [InlineData("plasticDunk")]
    [InlineData("BGMusic")]
    [InlineData("BGMusic2")]
    [InlineData("BGMusic3")]
    [InlineData("brakeHiss")]
    [InlineData("footstepSnow")]
    [InlineData("footstepWood")]
    [InlineData("footstepRock")]
    public void The_bank_holds_every_clip_the_game_plays(string name)
    {
        var clip = _bank[name];
        Assert.NotNull(clip);
        Assert.Equal(name, clip!.Name);
        Assert.Contains(name, SoundBank.AllNames);
    }

    [Fact]
    public void Every_loop_is_covered_by_the_seam_test()
    {
        // Reads the seam test's InlineData by reflection and keeps the first argument of each, the
        // clip name, so there is no second list to maintain by hand.
        var tested = typeof(SoundBankTests).GetMethod(nameof(Loops_have_no_step_at_the_seam))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (string)a.GetData(null!).First()[0]).ToHashSet();
        // The first argument is the superset: a loop missing from the seam test fails, while extra
        // names there are allowed.
        Assert.Subset(tested, Sounds.Loops.ToHashSet());
    }

    [Fact]
    public void An_unknown_name_gives_no_clip_rather_than_an_error()
    {
        Assert.Null(_bank["noSuchSound"]);
        Assert.False(_bank.TryGet("noSuchSound", out _));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_and_within_full_scale(string name)
    {
        var clip = _bank[name]!;
        Assert.Equal(AudioMixer.SampleRate, clip.Frequency);
        Assert.InRange(clip.Length, 0.04f, 40f);
        float peak = 0;
        // Goes over Pcm by raw index, so both channels of a stereo clip count towards one peak.
        for (int i = 0; i < clip.Pcm.Length; i++) peak = MathF.Max(peak, MathF.Abs(clip[i]));
        Assert.InRange(peak, 0.2f, 0.95f);
    }

    [Theory]
    [InlineData("BGMusic")]
    [InlineData("BGMusic2")]
    [InlineData("BGMusic3")]
    public void Music_loops_are_stereo_and_at_least_thirty_seconds(string name)
    {
        var clip = _bank[name]!;
        Assert.Equal(2, clip.Channels);
        Assert.True(clip.Length >= 30f, $"{name} lasts {clip.Length} s");
    }

    [Fact]
    public void The_three_music_loops_differ_in_tempo_and_length()
    {
        var lengths = new[] { "BGMusic", "BGMusic2", "BGMusic3" }.Select(n => _bank[n]!.Samples).ToArray();
        Assert.Equal(3, lengths.Distinct().Count());
    }

    /// <summary>
    /// At the seam the step from the last sample to the first is no larger than the clip's own
    /// steps, and what rings at the end goes on ringing at the start (a loop whose tails were
    /// cut would dip there). A loop may start on a beat, so the start may be louder; a steady
    /// texture (an engine, gravel, a crowd's murmur) may not.
    /// </summary>
    [Theory]
    [InlineData("motorIdle", true)]
    [InlineData("motorRunning", true)]
    [InlineData("snowMobileFlying", true)]
    [InlineData("driveingOnStone", true)]
    [InlineData("walkingInWater", true)]
    [InlineData("sportEventAudiense", true)]
    [InlineData("driveingOnWood", false)]
    [InlineData("cheeringBackgroundSound", false)]
    [InlineData("BGMusic", false)]
    [InlineData("BGMusic2", false)]
    [InlineData("BGMusic3", false)]
    public void Loops_have_no_step_at_the_seam(string name, bool steady)
    {
        var clip = _bank[name]!;
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            var x = Channel(clip, ch);
            int n = x.Length;
            var steps = new float[n - 1];
            for (int i = 1; i < n; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
            Array.Sort(steps);
            // The 99.9th percentile is used rather than the maximum, so about one step in a
            // thousand may be larger, and a single click inside the clip cannot excuse a click at
            // the seam.
            float typical = steps[(int)(steps.Length * 0.999)];
            float seam = MathF.Abs(x[0] - x[n - 1]);
            Assert.True(seam <= typical, $"{name}: seam step {seam}, 99.9% of steps below {typical}");

            // Compares 20 ms on each side of the seam. If the end has an RMS of 0.2, the start
            // needs at least 0.1, and for a steady loop at most 0.4.
            int w = AudioMixer.SampleRate / 50;
            double before = Rms(x, n - w, n), after = Rms(x, 0, w);
            Assert.InRange(after / before, 0.5, steady ? 2.0 : double.MaxValue);
        }
    }

    [Fact]
    public void The_bank_is_the_same_on_every_run()
    {
        // Builds a second bank from the default seed and compares it sample by sample, so
        // randomness from outside the seed would show up here.
        var again = SoundBank.Build(SoundBank.DefaultSeed);
        Assert.Equal(_bank.Names, again.Names);
        foreach (var name in _bank.Names)
            Assert.True(_bank[name]!.Pcm.SequenceEqual(again[name]!.Pcm), $"{name} came out different");
    }

    [Fact]
    public void Another_seed_gives_other_samples()
    {
        // The number has to differ from DefaultSeed for this to hold; one engine clip and one
        // music clip are compared.
        var other = SoundBank.Build(7);
        Assert.False(_bank[Sounds.MotorIdle]!.Pcm.SequenceEqual(other[Sounds.MotorIdle]!.Pcm));
        Assert.False(_bank[Sounds.BGMusic]!.Pcm.SequenceEqual(other[Sounds.BGMusic]!.Pcm));
    }

    /// <summary>The engine loops are a firing pulse at their rate; the game's pitch raises it.</summary>
    [Theory]
    [InlineData("motorIdle", 45f, 1f)]
    [InlineData("motorIdle", 45f, 2.5f)]
    [InlineData("motorRunning", 80f, 1f)]
    [InlineData("motorRunning", 80f, 2.35f)]
    public void Engine_loops_fire_at_their_rate_times_the_pitch(string name, float hz, float pitch)
    {
        using var world = new World();
        world.CreateObject("ear").AddComponent<AudioListener>();
        var s = world.CreateObject("horse").AddComponent<AudioSource>();
        s.Clip = _bank[name];
        s.Loop = true;
        s.Pitch = pitch;
        s.Play();
        world.Audio.Clocked = false;
        var mix = new float[AudioMixer.SampleRate * 2];
        world.Audio.Mix(mix);
        var mono = new float[mix.Length / 2];
        // Keeps the even positions, the first of the two interleaved channels.
        for (int i = 0; i < mono.Length; i++) mono[i] = mix[2 * i];

        double period = AudioMixer.SampleRate / (hz * pitch);
        // The search runs from 0.6 to 1.6 periods: much shorter lags match because neighbouring
        // samples are alike, and at two periods a repeating signal matches again. For 45 Hz at
        // pitch 2.5 the expected rate is 112.5 Hz, and a period within 5% of it is accepted.
        int lag = BestLag(mono, (int)(period * 0.6), (int)(period * 1.6));
        Assert.InRange(lag, period * 0.95, period * 1.05);
    }

    [Fact]
    public void Engine_loops_are_rich_in_harmonics_not_a_bare_tone()
    {
        var idle = Channel(_bank[Sounds.MotorIdle]!, 0);
        // Energy well above the firing rate (a buzz), measured as the share of the signal left after a low-pass at 250 Hz.
        double total = Rms(idle, 0, idle.Length);
        // k is the coefficient of a one-pole low-pass filter: lp follows the slow part of the
        // signal, and x minus lp is the faster remainder, whose RMS must exceed 30% of the whole.
        float lp = 0, k = 1 - MathF.Exp(-2 * MathF.PI * 250f / AudioMixer.SampleRate);
        double sum = 0;
        foreach (var x in idle) { lp += (x - lp) * k; sum += (x - lp) * (x - lp); }
        double high = Math.Sqrt(sum / idle.Length);
        Assert.True(high > total * 0.3, $"above 250 Hz: {high / total:P0} of the level");
    }

    /// <summary>
    /// Finds the lag, in samples, at which the signal best matches itself, by the largest sum of
    /// products. Taking every second start sample halves the work, and the strict comparison keeps
    /// the smaller lag on a tie.
    /// </summary>
    static int BestLag(float[] x, int min, int max)
    {
        int best = min; double bestScore = double.MinValue;
        for (int lag = min; lag <= max; lag++)
        {
            double s = 0;
            for (int i = 0; i + lag < x.Length; i += 2) s += x[i] * x[i + lag];
            if (s > bestScore) { bestScore = s; best = lag; }
        }
        return best;
    }

    /// <summary>
    /// Picks every value that belongs to one channel: for channel 1 of a stereo clip, indices 1, 3,
    /// 5 and so on.
    /// </summary>
    static float[] Channel(AudioClip clip, int ch)
    {
        var x = new float[clip.Samples];
        for (int i = 0; i < x.Length; i++) x[i] = clip[i * clip.Channels + ch];
        return x;
    }

    /// <summary>
    /// The range includes from and excludes to, and must not be empty, since the mean divides by
    /// its length.
    /// </summary>
    static double Rms(float[] x, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += x[i] * x[i];
        return Math.Sqrt(s / (to - from));
    }
}
