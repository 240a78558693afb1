/*
 * Checks the bytes that a WavWriter leaves in a memory stream. One test taps a world's mixer for
 * two seconds and reads the header and samples back at fixed offsets; the other writes single mono
 * samples to see how extreme values are stored. Both read the stream after the writer is disposed.
 */
using System.Buffers.Binary;
using System.Text;

namespace Frostride.Engine.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void A_dump_is_a_valid_wav_of_the_expected_length()
    {
        using var world = new World();
        world.CreateObject("ear").AddComponent<AudioListener>();
        var s = world.CreateObject("speaker").AddComponent<AudioSource>();
        s.Clip = AudioClip.Wrap("tone", Enumerable.Range(0, 4800).Select(i => 0.5f * MathF.Sin(i * 0.1f)).ToArray());
        s.Loop = true;
        s.Play();

        using var ms = new MemoryStream();
        var wav = new WavWriter(ms);
        world.Audio.AddTap(wav);
        world.StepSeconds(2f, 0.02f);
        // Dispose comes before the bytes are read; ToArray works even if the stream has been
        // closed by then.
        wav.Dispose();

        var b = ms.ToArray();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));      // stereo
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        uint data = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        // Two seconds of 48000 frames, with 2 channels of 2 bytes, make 384000 bytes.
        Assert.Equal(2u * 48000 * 2 * 2, data);
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size field itself.
        Assert.Equal(b.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal(44 + (int)data, b.Length);
        short peak = 0;
        for (int i = 44; i < b.Length; i += 2) peak = Math.Max(peak, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(i)));
        Assert.InRange(peak, 16000, 16400); // the tone at 0.5
    }

    [Theory]
    [InlineData(2f, 32767)]
    [InlineData(-2f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_beyond_full_scale_are_clipped(float x, short expected)
    {
        using var ms = new MemoryStream();
        using (var wav = new WavWriter(ms, channels: 1)) wav.Write(new[] { x });
        // The one sample follows the 44-byte header. Clipping is symmetrical, giving -32767 and
        // not -32768, and NaN becomes silence.
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(ms.ToArray().AsSpan(44)));
    }
}
