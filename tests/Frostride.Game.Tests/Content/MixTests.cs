/*
 * Renders sounds from the shared bank and judges the result by numbers: peak level for headroom,
 * RMS level for loudness. Tests build a Mix, which owns a world with a listener, start loops or
 * one-shots in it, then call Pull for a stretch of interleaved samples. A source must be started
 * before the Pull that should contain it, and consecutive pulls let a test measure before and
 * after a sound is added.
 */
using Frostride.Game.Content;
using Frostride.Game.Riding;
using Xunit.Abstractions;

namespace Frostride.Game.Tests.Content;

/// <summary>
/// The bank's clips together, at the volumes the game plays them, through the world's mixer:
/// the loudest moments keep their headroom, the engine grows with the throttle, a race's tick
/// stands out of an idling engine.
/// </summary>
public class MixTests(BankFixture fixture, ITestOutputHelper output) : IClassFixture<BankFixture>
{
    readonly SoundBank _bank = fixture.Bank;

    sealed class Mix : IDisposable
    {
        public readonly World World = new();
        public Mix() => World.CreateObject("ear").AddComponent<AudioListener>();

        public AudioSource Loop(AudioClip clip, float volume, float pitch = 1)
        {
            var s = World.CreateObject(clip.Name).AddComponent<AudioSource>();
            s.Clip = clip; s.Loop = true; s.Volume = volume; s.Pitch = pitch;
            s.Play();
            return s;
        }

        public void OneShot(AudioClip clip, float volume) => World.CreateObject(clip.Name).AddComponent<AudioSource>().PlayOneShot(clip, volume);

        /// <summary>
        /// Seconds are cut to whole frames before doubling for the two channels, so the buffer
        /// length is always even.
        /// </summary>
        public float[] Pull(double seconds)
        {
            World.Audio.Clocked = false;
            var buf = new float[(int)(seconds * AudioMixer.SampleRate) * 2];
            World.Audio.Mix(buf);
            return buf;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The floor of 1e-9 keeps silence finite: zero amplitude gives -180 dB rather than minus
    /// infinity.
    /// </summary>
    static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9));
    static double Rms(ReadOnlySpan<float> s) { double sum = 0; foreach (var x in s) sum += x * x; return Math.Sqrt(sum / Math.Max(1, s.Length)); }
    static float Peak(ReadOnlySpan<float> s) { float p = 0; foreach (var x in s) p = MathF.Max(p, MathF.Abs(x)); return p; }

    [Fact]
    public void The_arena_with_its_crowd_the_race_horn_an_engine_and_music_keeps_three_decibels_of_headroom()
    {
        using var mix = new Mix();
        mix.Loop(_bank[Sounds.SportEventAudiense]!, 1);
        mix.Loop(_bank[Sounds.CheeringBackgroundSound]!, 1);
        mix.Loop(_bank[Sounds.MotorRunning]!, HorseController.EngineVolume(1, 1), 2.5f);
        mix.Loop(_bank[Sounds.BGMusic]!, 0.45f);
        // This half second is thrown away, so the peak below covers just the 1.3 s that begin with
        // the horn and the applause.
        mix.Pull(0.5);
        mix.OneShot(_bank[Sounds.AirHorn]!, 1);
        mix.OneShot(_bank[Sounds.Applause]!, 1);
        var loud = mix.Pull(1.3);
        float peak = Peak(loud);
        output.WriteLine($"arena pile-up: RMS {Db(Rms(loud)):0.0} dBFS, peak {peak:0.000} ({Db(peak):0.0} dBFS)");
        // A peak of -3 dBFS is an amplitude of about 0.708, so 0.70 passes and 0.72 fails.
        Assert.True(Db(peak) < -3, $"peak {Db(peak):0.0} dBFS");
    }

    [Fact]
    public void The_engine_at_full_throttle_sounds_louder_than_at_idle()
    {
        // A fresh mix for each call keeps the idling and the full-throttle engine from sounding
        // together.
        double Heard(string clip, float speedN, float throttle, float pitch)
        {
            using var mix = new Mix();
            mix.Loop(_bank[clip]!, HorseController.EngineVolume(speedN, throttle), pitch);
            return Rms(mix.Pull(1));
        }
        var (_, idlePitch, _) = HorseController.EngineSound(0);
        var (_, fullPitch, _) = HorseController.EngineSound(1);
        double idle = Heard(Sounds.MotorIdle, 0, 0, idlePitch), full = Heard(Sounds.MotorRunning, 1, 1, fullPitch);
        output.WriteLine($"engine: idle {Db(idle):0.0} dBFS, full throttle {Db(full):0.0} dBFS RMS");
        // Six decibels is about a doubling of amplitude: an idle RMS of 0.05 needs a full-throttle
        // RMS of just under 0.1.
        Assert.True(Db(full) > Db(idle) + 6, $"idle {Db(idle):0.0}, full throttle {Db(full):0.0} dBFS");
    }

    [Fact]
    public void The_race_clock_ticks_stand_out_of_an_idling_engine()
    {
        using var mix = new Mix();
        mix.Loop(_bank[Sounds.MotorIdle]!, HorseController.EngineVolume(0, 0));
        // The engine has to be measured before the tick starts, since the later pull holds both
        // sounds added together.
        double engine = Rms(mix.Pull(0.5));
        mix.OneShot(_bank[Sounds.ClockTock]!, 1);
        // The tick's own attack, as the ear hears a click: its first 30 ms.
        double tick = Rms(mix.Pull(0.03));
        output.WriteLine($"race tick {Db(tick):0.0} dBFS over an idle engine at {Db(engine):0.0} dBFS RMS");
        Assert.True(Db(tick) > Db(engine) + 10, $"tick {Db(tick):0.0}, engine {Db(engine):0.0} dBFS");
    }
}
