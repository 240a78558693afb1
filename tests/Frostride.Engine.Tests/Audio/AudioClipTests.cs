/*
 * Checks that building a clip converts float samples to 16-bit PCM, refuses NaN and positive
 * infinity, and counts a stereo buffer in frames. The stored samples are read back through Pcm,
 * ToFloats and the indexer.
 */
namespace Frostride.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Samples_are_kept_to_16_bits_and_clipped_to_full_scale()
    {
        var clip = AudioClip.Create("steps", new[] { 0f, 0.5f, -0.25f, 1f, -1f, 1.7f, -3f, 1e-6f });
        // Scaling is by 32767: 0.5 gives 16383.5, stored as 16384, and -1 gives -32767, so -32768
        // does not appear here.
        Assert.Equal(new short[] { 0, 16384, -8192, 32767, -32767, 32767, -32767, 0 }, clip.Pcm.ToArray());
        float[] back = clip.ToFloats();
        Assert.Equal(0.5f, back[1], 4);
        Assert.Equal(-0.25f, clip[2], 4);
        Assert.Equal(1f, clip[5]);
        Assert.Equal(-1f, clip[6]);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_sample_that_is_not_a_number_is_refused(float bad) =>
        Assert.Throws<ArgumentException>(() => AudioClip.Create("bad", new[] { 0f, bad }));

    [Fact]
    public void A_stereo_clip_counts_frames_not_values()
    {
        var clip = AudioClip.Create("stereo", new float[8820], channels: 2);
        Assert.Equal(4410, clip.Samples);
        Assert.Equal(4410f / AudioMixer.SampleRate, clip.Length, 5);
        // Three values do not fill whole frames of two.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], channels: 2));
    }
}
