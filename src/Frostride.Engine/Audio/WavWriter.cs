using System.Buffers.Binary;

namespace Frostride.Engine;

/// <summary>
/// Writes 16-bit PCM WAV, streaming: the header's sizes are filled in on <see cref="Flush"/> and
/// <see cref="Dispose"/>, so a file cut short by a crash still holds everything flushed before.
/// As a tap it records what the mixer produces.
/// </summary>
public sealed class WavWriter : IAudioTap, IDisposable
{
    const int HeaderBytes = 44;
    readonly Stream _stream;
    readonly bool _ownsStream;
    readonly byte[] _scratch = new byte[AudioMixer.BlockFrames * AudioMixer.Channels * 2];
    long _dataBytes;
    bool _disposed;

    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames written so far.</summary>
    public long Frames => _dataBytes / (2 * Channels);

    public WavWriter(string path, int channels = AudioMixer.Channels, int sampleRate = AudioMixer.SampleRate)
        : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), channels, sampleRate, ownsStream: true) { }

    public WavWriter(Stream stream, int channels = AudioMixer.Channels, int sampleRate = AudioMixer.SampleRate, bool ownsStream = false)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("a WAV file needs a writable, seekable stream", nameof(stream));
        _stream = stream;
        _ownsStream = ownsStream;
        Channels = channels;
        SampleRate = sampleRate;
        WriteHeader();
    }

    /// <summary>Appends interleaved samples (−1 to 1; beyond is clipped).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (samples.Length % Channels != 0) throw new ArgumentException("the samples are not whole frames", nameof(samples));
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _scratch.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float x = samples[i];
                int v = float.IsFinite(x) ? (int)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f) : 0;
                BinaryPrimitives.WriteInt16LittleEndian(_scratch.AsSpan(2 * i), (short)v);
            }
            _stream.Write(_scratch, 0, 2 * n);
            _dataBytes += 2 * n;
            samples = samples[n..];
        }
    }

    /// <summary>Writes a whole clip to a file (at the clip's own rate and channel count).</summary>
    public static void Save(string path, AudioClip clip)
    {
        using var w = new WavWriter(path, clip.Channels, clip.Frequency);
        w.Write(clip.ToFloats());
    }

    public void Flush()
    {
        long end = _stream.Position;
        _stream.Position = 0;
        WriteHeader();
        _stream.Position = end;
        _stream.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The file is closed even when the last flush fails (a full disk); the caller hears of it.
        try { Flush(); }
        finally { if (_ownsStream) _stream.Dispose(); }
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _stream.Write(h);
    }
}
