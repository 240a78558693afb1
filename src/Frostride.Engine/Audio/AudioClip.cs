namespace Frostride.Engine;

/// <summary>
/// Sound data held in memory: 32-bit float samples, mono or interleaved stereo, at any rate
/// (the mixer resamples). Clips are immutable once made, so worlds may share them.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _data;

    public string Name { get; }
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    public ReadOnlySpan<float> Data => _data;
    internal float[] RawData => _data;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>Makes a clip from a copy of <paramref name="data"/>.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> data, int channels = 1, int frequency = AudioMixer.SampleRate) =>
        Wrap(name, data.ToArray(), channels, frequency);

    /// <summary>Makes a clip that keeps <paramref name="data"/> itself: the caller must not change it afterwards.</summary>
    public static AudioClip Wrap(string name, float[] data, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip is mono or stereo");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (data.Length % channels != 0) throw new ArgumentException("the data does not hold whole frames", nameof(data));
        for (int i = 0; i < data.Length; i++)
            if (!float.IsFinite(data[i])) throw new ArgumentException($"sample {i} of '{name}' is not a finite number", nameof(data));
        return new AudioClip(name, data, channels, frequency);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
