using System.Numerics;

namespace Frostride.Game;

/// <summary>A box-shaped location sound (tag "AudioPoint"). Playing comes with the ambience issue.</summary>
public class AudioPointTrigger : Behaviour
{
    /// <summary>The clip to play; when none, one of <see cref="audioClips"/> is drawn.</summary>
    public AudioClip? audioClip;
    public List<AudioClip> audioClips = new();
    public SceneObject? theObject;
    public SceneObject? theDisableObject;
    public bool distanceDependingVolume;
    public Vector2 minMaxVolume = new(0, 1);
    public float eggCartonPattern;
    public Vector2 minMaxVolumeEgg = new(0, 1);
    public float delayBeforePlay;
    public bool isLooping;
    public bool playWholeClip;
    public float timeBetweenPlay;

    public virtual void startPlay() { }
    public virtual void stopPlay() { }
}

/// <summary>A one-shot sound volume (tag "AudioTrigger").</summary>
public class AudioTrigger : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
}

/// <summary>A reverb zone (tag "ReverbZoone"): the preset the ridden vehicle's sound takes inside.</summary>
public class ReverbController : Behaviour
{
    public AudioReverbPreset reverbPreset = AudioReverbPreset.Bathroom;
}

/// <summary>Splashes when something rides into the water.</summary>
public class waterSplashController : Behaviour
{
}
