/*
 * Plays synthetic clips through a world's audio mixer and checks the samples, playing states and
 * clip times that result. MixerTests builds a Rig per test (a world with one listener), adds
 * sources to it, then drives the sound in one of two ways: stepping the world, which mixes as much
 * sound as the steps last, or Pull, which switches clocked mixing off and asks for a buffer
 * directly. Buffers hold interleaved stereo, so frame f sits at indexes 2f and 2f + 1. Constant
 * clips make gain readable from a single sample, while sines show pitch, seams and reverb tails.
 * LimiterTests stacks sines in one world to check the peak level.
 */
namespace Frostride.Engine.Tests.Audio;

public class MixerTests
{
    const int Rate = AudioMixer.SampleRate;

    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Each rig owns its world, so voices, reverb tails and listeners cannot leak from one test
        /// into the next. Disposing the rig disposes the world.
        /// </summary>
        public readonly World World = new();
        public readonly AudioListener Listener;
        public AudioMixer Mixer => World.Audio;

        public Rig()
        {
            Listener = World.CreateObject("ear").AddComponent<AudioListener>();
        }

        /// <summary>
        /// The default blend of 0 keeps position out of the result, so a test about pitch or volume
        /// reads the clip's own level. Spatial tests pass 1 explicitly.
        /// </summary>
        public AudioSource Source(Vector3 at = default, float spatial = 0f, string name = "speaker")
        {
            var s = World.CreateObject(name).AddComponent<AudioSource>();
            s.Transform.Position = at;
            s.SpatialBlend = spatial;
            return s;
        }

        /// <summary>Pulls frames as a device would.</summary>
        public float[] Pull(int frames)
        {
            // Clocked mixing stays off for this world afterwards, so each later call continues
            // exactly where the previous buffer ended.
            Mixer.Clocked = false;
            var buf = new float[frames * 2];
            Mixer.Mix(buf);
            return buf;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// A flat signal turns any sample into a reading of the gain: a 0.5 clip heard at 0.25 was
    /// halved. The length is seconds × Rate frames, one value per frame.
    /// </summary>
    static AudioClip Constant(float value, float seconds, string name = "dc") =>
        AudioClip.Wrap(name, Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray());

    /// <summary>
    /// The length is chosen to hold whole periods, so the clip loops smoothly: 3 periods at 200 Hz
    /// take 3 × 48000 / 200 = 720 frames. The sample after the last would equal the first, and is
    /// left out so the loop does not play it twice.
    /// </summary>
    static AudioClip Sine(float hz, int periods, string name = "sine")
    {
        int n = (int)Math.Round(periods * Rate / hz);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = 0.5f * MathF.Sin(2 * MathF.PI * periods * i / n);
        return AudioClip.Wrap(name, d);
    }

    /// <summary>
    /// A channel of 0 measures the left ear, 1 the right, and the default -1 both together. The
    /// parity test relies on the array starting at a left sample, so slices must begin at an even
    /// index.
    /// </summary>
    static double Rms(float[] stereo, int channel = -1)
    {
        double sum = 0; int count = 0;
        for (int i = 0; i < stereo.Length; i++)
            if (channel < 0 || i % 2 == channel) { sum += stereo[i] * stereo[i]; count++; }
        return Math.Sqrt(sum / count);
    }

    /// <summary>
    /// The clip lasts one second at pitch 1, so pitch 2 should end after 0.5 s and pitch 0.5 after
    /// 2 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void Pitch_scales_the_playing_time(float pitch, double expectedSeconds)
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Constant(0.3f, 1f);
        s.Pitch = pitch;
        s.Play();
        int frames = 0;
        // The cap of 1000 steps, or 10 s, turns a source that never ends into a failed range check
        // instead of a hang. The end is only noticed on a step boundary, hence a tolerance just
        // above one 0.01 s step.
        while (s.IsPlaying && frames < 1000) { rig.World.Step(1f / 100f); frames++; }
        Assert.InRange(frames / 100.0, expectedSeconds - 0.011, expectedSeconds + 0.011);
    }

    [Fact]
    public void Pitch_keeps_its_value_but_plays_no_faster_than_the_maximum()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Constant(0.3f, 1f);
        s.Pitch = 3.2f;
        Assert.Equal(3.2f, s.Pitch);
        // Setting NaN must leave the earlier 3.2 in place, and playback below then uses that
        // value.
        s.Pitch = float.NaN;
        Assert.Equal(3.2f, s.Pitch);
        s.Play();
        rig.World.StepSeconds(0.32f, 0.01f);
        Assert.True(s.IsPlaying);                     // at 3.2 it would have ended after 0.3125 s; at 3 it lasts 0.333 s
        // Now 0.34 s have passed, which at the maximum pitch of 3 covers 1.02 s of a one-second
        // clip, so it must have ended.
        rig.World.StepSeconds(0.02f, 0.01f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pitch_two_plays_an_octave_up()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Sine(441, 441);
        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        var mix = rig.Pull(Rate / 2);
        int crossings = 0;
        // Counts upward zero crossings in the left channel, one per period. 882 Hz over 24000
        // frames gives 441, and the range allows one more or less because a crossing may fall on
        // the edge of the buffer.
        for (int i = 2; i < mix.Length; i += 2) if (mix[i - 2] < 0 && mix[i] >= 0) crossings++;
        Assert.InRange(crossings, 440, 442); // 882 Hz for half a second
    }

    /// <summary>
    /// The fractional pitches make the read position land between samples, so the seam has to be
    /// interpolated from the clip's last sample to its first.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.73f)]
    [InlineData(1.37f)]
    public void A_looping_clip_has_no_step_at_the_seam(float pitch)
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Sine(200, 3); // 720 frames: the seam comes round many times
        s.Loop = true;
        s.Pitch = pitch;
        s.Play();
        var mix = rig.Pull(Rate / 4);
        float maxStep = 0;
        // Compares neighbouring left samples. At pitch 1 the sine's own slope is about 0.0131 per
        // sample, so a jump at the seam stands out as a larger step.
        for (int i = 2; i < mix.Length; i += 2) maxStep = MathF.Max(maxStep, MathF.Abs(mix[i] - mix[i - 2]));
        // The steepest slope of a 0.5 sine at 200 Hz × pitch, per sample, with a little room.
        float slope = 0.5f * 2 * MathF.PI * 200 * pitch / Rate;
        Assert.True(maxStep <= slope * 1.05f, $"largest step {maxStep}, sine slope {slope}");
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_further_source_is_quieter_and_distance_stops_mattering_past_the_maximum()
    {
        // Every distance gets its own rig and fresh source, so no level is affected by the one
        // measured before it.
        double[] levels = new[] { 0.5f, 1f, 4f, 16f, 64f, 200f }.Select(d =>
        {
            using var rig = new Rig();
            var s = rig.Source(new Vector3(0, 0, d), spatial: 1f);
            s.MinDistance = 1f;
            s.MaxDistance = 64f;
            s.Clip = Constant(0.5f, 1f);
            s.Play();
            return Rms(rig.Pull(2048));
        }).ToArray();
        Assert.Equal(levels[0], levels[1], 6);              // inside the minimum distance: full level
        // Covers 1 to 4, 4 to 16 and 16 to 64. Each step is four times as far, for which an
        // inverse-distance law gives a quarter of the level, a little under the 0.3 allowed here.
        for (int i = 1; i < 4; i++) Assert.True(levels[i + 1] < levels[i] * 0.3, $"level at step {i} did not fall");
        Assert.Equal(levels[4], levels[5], 6);              // past the maximum: no quieter
    }

    [Fact]
    public void Spatial_blend_zero_ignores_distance()
    {
        using var rig = new Rig();
        var near = rig.Source(new Vector3(0, 0, 1));
        var far = rig.Source(new Vector3(0, 0, 300), name: "far");
        near.Clip = far.Clip = Constant(0.25f, 1f);
        near.Play();
        double a = Rms(rig.Pull(1024));
        near.Stop();
        // Lets the fade of the stopped source run out, otherwise its remains would add to the
        // level measured for the far one.
        rig.Pull(1024);
        far.Play();
        double b = Rms(rig.Pull(1024));
        Assert.Equal(a, b, 5);
    }

    [Fact]
    public void A_source_on_the_right_is_louder_in_the_right_ear()
    {
        using var rig = new Rig();
        // Positive X is to the right of a listener that has not been turned.
        var s = rig.Source(new Vector3(5, 0, 0), spatial: 1f);
        s.Clip = Constant(0.4f, 1f);
        s.Play();
        var mix = rig.Pull(4096);
        Assert.True(Rms(mix, 1) > 2 * Rms(mix, 0));
        rig.Listener.Transform.Rotate(new Vector3(0, 180, 0)); // turn round: now it is on the left
        mix = rig.Pull(4096);
        // The first 512 frames after the turn are skipped, leaving the gains time to settle on the
        // new side. The offset of 1024 is even, so left and right keep their places in the slice.
        Assert.True(Rms(mix[1024..], 0) > 2 * Rms(mix[1024..], 1));
    }

    [Fact]
    public void Forty_eight_voices_sound_together_and_a_full_pool_gives_way()
    {
        using var rig = new Rig();
        var s = rig.Source();
        var clip = Constant(0.01f, 1f);
        // All shots come from one source, so they must sound side by side rather than replace each
        // other: 48 × 0.01 gives the 0.48 expected below.
        for (int i = 0; i < 48; i++) s.PlayOneShot(clip, 1f);
        var mix = rig.Pull(256);
        Assert.Equal(48, rig.Mixer.ActiveVoices);
        Assert.Equal(0.48f, mix[200], 3);
        // The first 48 shots are still sounding, as only 256 of their 48000 frames have been
        // pulled. Asking for VoiceCount more therefore exceeds the pool, and the active count must
        // stop at its size without an exception.
        for (int i = 0; i < AudioMixer.VoiceCount; i++) s.PlayOneShot(clip, 0.5f);
        Assert.Equal(AudioMixer.VoiceCount, rig.Mixer.ActiveVoices);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void One_shots_stack_on_the_main_clip_and_stop_stops_them_all()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Constant(0.1f, 1f);
        s.Loop = true;
        s.Play();
        // The blip lasts about 480 frames. Index 100 of the first pull is frame 50, well inside
        // it, and index 1000 of the second is frame 756 overall, well past it.
        s.PlayOneShot(Constant(0.2f, 0.01f, "blip"), 0.5f);
        var mix = rig.Pull(256);
        Assert.Equal(0.2f, mix[100], 4);                   // 0.1 + 0.2 × 0.5
        Assert.Equal(0.1f, rig.Pull(1024)[1000], 4);       // the one-shot has ended, the loop goes on
        s.Stop();
        Assert.False(s.IsPlaying);
        // IsPlaying turns false at once, but the sound still fades over the next block. Exact
        // silence can only be expected after that block has been pulled.
        rig.Pull(AudioMixer.BlockFrames);                  // the fade after a stop
        Assert.All(rig.Pull(256), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_stop_fades_out_instead_of_cutting_off()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Constant(0.5f, 1f);
        s.Play();
        rig.Pull(256);
        s.Stop();
        var fade = rig.Pull(AudioMixer.BlockFrames);
        // A hard cut from the constant 0.5 would show as one step of 0.5, while a fade spreads the
        // drop over many small ones.
        for (int i = 2; i < fade.Length; i += 2) Assert.True(MathF.Abs(fade[i] - fade[i - 2]) < 0.01f);
    }

    [Fact]
    public void A_disabled_source_or_inactive_object_does_not_play_and_disabling_stops_it()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Constant(0.5f, 1f);
        s.Enabled = false;
        s.Play();
        // Both ways of starting a sound are tried while disabled, and neither may leave a voice
        // behind.
        s.PlayOneShot(s.Clip);
        Assert.False(s.IsPlaying);

        s.Enabled = true;
        s.Play();
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        // Switching the object back on does not resume the sound; Play has to be called again.
        s.SceneObject.SetActive(true);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Setting_another_clip_stops_the_playing_one_and_the_same_clip_does_not()
    {
        using var rig = new Rig();
        var s = rig.Source();
        var a = Constant(0.5f, 1f, "a");
        s.Clip = a;
        s.Play();
        s.Clip = a;
        Assert.True(s.IsPlaying);
        // The content equals that of the first clip, so it is the different clip object that stops
        // playback.
        s.Clip = Constant(0.5f, 1f, "b");
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Time_reports_the_position_in_the_main_clip()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Constant(0.5f, 2f);
        s.Pitch = 1.5f;
        s.Play();
        rig.World.StepSeconds(0.5f, 0.05f);
        // Time counts clip seconds, not elapsed seconds: 0.5 s at pitch 1.5 has moved 0.75 s into
        // the clip.
        Assert.Equal(0.75f, s.Time, 2);
    }

    [Fact]
    public void Without_a_listener_spatial_sources_play_at_full_level()
    {
        using var rig = new Rig();
        rig.Listener.Enabled = false;
        Assert.Null(rig.Mixer.Listener);
        var s = rig.Source(new Vector3(0, 0, 100), spatial: 1f);
        s.Clip = Constant(0.5f, 1f);
        s.Play();
        // Index 10 is frame 5, so the full level must be there from the start, without a slow
        // ramp.
        Assert.Equal(0.5f, rig.Pull(64)[10], 4);
    }

    [Fact]
    public void The_last_enabled_listener_is_the_one_heard_from()
    {
        using var rig = new Rig();
        var second = rig.World.CreateObject("second ear").AddComponent<AudioListener>();
        Assert.Same(second, rig.Mixer.Listener);
        // Disabling the newest listener hands hearing back to the one the rig created, which
        // stayed enabled all along.
        second.Enabled = false;
        Assert.Same(rig.Listener, rig.Mixer.Listener);
    }

    [Fact]
    public void Master_volume_scales_the_mix()
    {
        using var rig = new Rig();
        var s = rig.Source();
        s.Clip = Constant(0.5f, 1f);
        rig.Mixer.MasterVolume = 0.5f;
        s.Play();
        Assert.Equal(0.25f, rig.Pull(64)[10], 4);
    }

    /// <summary>
    /// The first two rows must give exact silence: a preset of Off on an enabled filter, and a real
    /// preset on a disabled one.
    /// </summary>
    [Theory]
    [InlineData(AudioReverbPreset.Off, true, false)]
    [InlineData(AudioReverbPreset.Cave, false, false)]
    [InlineData(AudioReverbPreset.Cave, true, true)]
    [InlineData(AudioReverbPreset.Bathroom, true, true)]
    [InlineData(AudioReverbPreset.Forest, true, true)]
    [InlineData(AudioReverbPreset.Room, true, true)]
    [InlineData(AudioReverbPreset.Arena, true, true)]
    public void An_enabled_reverb_filter_leaves_a_tail_after_the_sound(AudioReverbPreset preset, bool enabled, bool tail)
    {
        using var rig = new Rig();
        var s = rig.Source();
        var filter = s.SceneObject.AddComponent<AudioReverbFilter>();
        filter.ReverbPreset = preset;
        filter.Enabled = enabled;
        s.Clip = Sine(500, 50);
        s.PlayOneShot(s.Clip);
        // The clip is 50 periods at 500 Hz, or 4800 frames, exactly what this pull takes. Whatever
        // the next pull holds can only be reverb.
        rig.Pull(Rate / 10);
        Assert.False(s.IsPlaying);
        double after = Rms(rig.Pull(Rate / 10));
        if (tail) Assert.True(after > 0.002, $"tail level {after}");
        else Assert.Equal(0, after);
    }

    [Fact]
    public void A_filter_added_before_its_source_still_applies()
    {
        using var rig = new Rig();
        var obj = rig.World.CreateObject("barn");
        // The filter exists before there is any source on the object, so the link between them
        // cannot depend on the filter being added last.
        obj.AddComponent<AudioReverbFilter>().ReverbPreset = AudioReverbPreset.StoneRoom;
        var s = obj.AddComponent<AudioSource>();
        s.PlayOneShot(Sine(500, 50));
        rig.Pull(Rate / 10);
        Assert.True(Rms(rig.Pull(Rate / 10)) > 0.002);
    }

    [Fact]
    public void Longer_presets_ring_longer()
    {
        double TailAt(AudioReverbPreset p, float seconds)
        {
            using var rig = new Rig();
            var s = rig.Source();
            s.SceneObject.AddComponent<AudioReverbFilter>().ReverbPreset = p;
            s.PlayOneShot(Sine(500, 25));
            // Discards the clip, which lasts only 0.05 s, together with the early tail, so that
            // the next 0.05 s measures how much is left at that moment.
            rig.Pull((int)(seconds * Rate));
            return Rms(rig.Pull(Rate / 20));
        }
        Assert.True(TailAt(AudioReverbPreset.Arena, 1f) > 4 * TailAt(AudioReverbPreset.Room, 1f));
    }

    [Fact]
    public void Clocked_mixing_makes_as_many_frames_as_the_frames_lasted()
    {
        using var rig = new Rig();
        using var ms = new MemoryStream();
        using (var wav = new WavWriter(ms))
        {
            rig.Mixer.AddTap(wav);
            // Pull is not used here, so stepping alone drives the mixer. Ninety steps of 1/60 s at
            // 800 frames each make 72000.
            rig.World.StepSeconds(1.5f, 1f / 60f);
            Assert.Equal(72000, wav.Frames);
        }
        Assert.Equal(72000, rig.Mixer.FramesMixed);
    }
}

public class LimiterTests
{
    static AudioClip Sine(float amplitude, float hz = 220, float seconds = 1) =>
        AudioClip.Wrap("sine", Enumerable.Range(0, (int)(seconds * AudioMixer.SampleRate)).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / AudioMixer.SampleRate)).ToArray());

    /// <summary>
    /// The sines share one frequency and start together, so their peaks line up and amplitudes
    /// simply add. The buffer holds half a second, or 110 periods, enough to meet many peaks.
    /// </summary>
    static float[] Pile(params float[] amplitudes)
    {
        var world = new World();
        world.CreateObject("ear").AddComponent<AudioListener>();
        foreach (var a in amplitudes)
        {
            var s = world.CreateObject("s").AddComponent<AudioSource>();
            s.Clip = Sine(a); s.Loop = true; s.Play();
        }
        world.Audio.Clocked = false;
        var buf = new float[24000 * 2];
        world.Audio.Mix(buf);
        world.Dispose();
        return buf;
    }

    /// <summary>
    /// Unlimited, these rows would peak at 0.6, 1.8 and 4.5, so they cover a mix that needs no
    /// limiting and two that need a lot.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.6f, 0.6f, 0.6f)]
    [InlineData(0.9f, 0.9f, 0.9f, 0.9f, 0.9f)]
    public void A_pile_up_never_passes_the_ceiling(params float[] amplitudes)
    {
        Assert.True(Pile(amplitudes).Max(MathF.Abs) <= AudioMixer.Ceiling + 1e-5f);
    }

    [Fact]
    public void A_mix_below_the_ceiling_passes_untouched()
    {
        var mix = Pile(0.3f, 0.3f);
        Assert.Equal(0.6f, mix.Max(MathF.Abs), 2);
    }
}
