namespace Frostride.Engine;

/// <summary>
/// Plays clips into the world's mixer: one main clip (<see cref="Play"/>, optionally looping)
/// and any number of one-shots on top. Pitch, volume and position apply to all of them live.
/// A disabled source, or one on an inactive object, is silent and cannot start playing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;

    // Mixer bookkeeping: the main voice (or -1) and how many one-shots are still sounding.
    internal int MainVoice = -1;
    internal int OneShotCount;
    internal AudioReverbFilter? Reverb;

    /// <summary>The clip <see cref="Play"/> starts. Setting another clip stops the playing one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Mixer?.StopMain(this);
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = Clamp(value, 0, 1, _volume); }

    /// <summary>
    /// Playback speed by resampling: 2 plays an octave up in half the time, 0 holds still. The
    /// value is kept as set (up to 10); playback goes no faster than <see cref="MaxPitch"/>.
    /// </summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0, 10, _pitch); }

    /// <summary>The fastest a clip is played, as on the engines the game was first made for.</summary>
    public const float MaxPitch = 3f;

    /// <summary>The main clip starts over at its end.</summary>
    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts the clip when the source wakes (off by default: sources play when asked).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0: heard the same wherever it is (music, interface); 1: placed in the world.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0, 1, _spatialBlend); }

    /// <summary>Within this distance the source is at full volume; beyond it falls off as MinDistance / distance.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set { _minDistance = Clamp(value, 0.01f, float.MaxValue, _minDistance); if (_maxDistance < _minDistance) _maxDistance = _minDistance; }
    }

    /// <summary>Beyond this distance the source gets no quieter.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(Clamp(value, 0.01f, float.MaxValue, _maxDistance), _minDistance);
    }

    /// <summary>The main clip or a one-shot is sounding.</summary>
    public bool IsPlaying => MainVoice >= 0 || OneShotCount > 0;

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float Time => Mixer?.MainPosition(this) ?? 0f;

    AudioMixer? Mixer => Owner?.World.Audio;

    /// <summary>Starts <see cref="Clip"/> from its beginning (one-shots keep playing).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        var mixer = Mixer!;
        mixer.StopMain(this);
        if (_clip != null && _clip.Samples > 0) mixer.StartMain(this, _clip);
    }

    /// <summary>Plays a clip once on top of whatever plays, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Samples == 0 || !CanPlay("PlayOneShot")) return;
        Mixer!.StartOneShot(this, clip, Clamp(volumeScale, 0, 16, 1));
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop() => Mixer?.StopAll(this);

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        var world = Owner?.World;
        world?.Log.Debug($"audio: {what} on '{Owner?.Name}' ignored: the source is disabled or its object inactive");
        return false;
    }

    internal override void EngineAwake()
    {
        Reverb = GetComponent<AudioReverbFilter>();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal override void EngineDestroy() => Stop();

    static float Clamp(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}

/// <summary>Where the world is heard from: the most recently enabled listener wins.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => World.Audio.AddListener(this);
    protected internal override void OnDisable() => World.Audio.RemoveListener(this);
    internal override void EngineDestroy() => Owner?.World.Audio.RemoveListener(this);
}
