namespace Frostride.Engine;

/// <summary>
/// Sound data held in memory: 16-bit samples, mono or interleaved stereo, at any rate (the
/// mixer resamples). Made from float samples in -1..1 (louder ones are clipped there). Clips
/// are immutable once made, so worlds may share them.
/// </summary>
public sealed class AudioClip
{
    readonly short[] _pcm;

    /// <summary>The value of one step of a 16-bit sample.</summary>
    public const float PcmScale = 1f / 32767f;

    public string Name { get; }
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The samples as stored, interleaved when stereo.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;
    internal short[] RawPcm => _pcm;

    /// <summary>Sample <paramref name="index"/> (interleaved when stereo) as a value in -1..1.</summary>
    public float this[int index] => _pcm[index] * PcmScale;

    /// <summary>Every sample as a value in -1..1, in a new array.</summary>
    public float[] ToFloats()
    {
        var f = new float[_pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = _pcm[i] * PcmScale;
        return f;
    }

    AudioClip(string name, short[] pcm, int channels, int frequency)
    {
        Name = name;
        _pcm = pcm;
        Channels = channels;
        Frequency = frequency;
        Samples = pcm.Length / channels;
    }

    /// <summary>Makes a clip of <paramref name="data"/> (float samples in -1..1), stored as 16-bit samples.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> data, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (data.Length % channels != 0) throw new ArgumentException("the data does not hold whole frames", nameof(data));
        var pcm = new short[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            if (!float.IsFinite(x)) throw new ArgumentException($"sample {i} of '{name}' is not a finite number", nameof(data));
            pcm[i] = (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
        }
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>As <see cref="Create"/>, for an array the caller is done with.</summary>
    public static AudioClip Wrap(string name, float[] data, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Create(name, data, channels, frequency);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
