using System.Collections;
using System.Numerics;

namespace Frostride.Game;

/// <summary>
/// A box-shaped location sound (tag "AudioPoint"): the local rider riding in starts it, once or
/// looping while inside, after a delay, with a clip drawn from several without repeats, and
/// its volume shaped by where in the box the rider is. Idle points keep their source disabled.
/// </summary>
public class AudioPointTrigger : Behaviour
{
    /// <summary>The clip to play; when none, one of <see cref="audioClips"/> is drawn.</summary>
    public AudioClip? audioClip;
    public List<AudioClip> audioClips = new();
    public List<int> lastClipsMem = new();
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
    public float lastPlayTimeStamp = float.NegativeInfinity;
    public AudioSource? source;
    public Transform? referenceToLocalPlayer;
    public bool _shouldPlay;
    public Vector2 _eggCartonScale;
    public float _eggCartoonFactor;
    public Vec3 _relativePos;
    public float volumeK, volumeM, volumeEggK, volumeEggM;
    public bool _delayedRoutineIsPlaying;
    public GameController? _gc;
    public BoxCollider? _bc;
    public bool _initDone, _waitIsRunning;

    protected override void Awake() => Init();

    void Init()
    {
        if (_initDone) return;
        _initDone = true;
        source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Enabled = false;
        _bc = GetComponent<BoxCollider>();
        if (_bc == null) _bc = SceneObject.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        try { _gc = World.FindWithTag(Constants.gc, true)?.GetComponent<GameController>(); }
        catch (Exception e) { World.Log.Debug($"audio point: no hub yet: {e.Message}"); }
        if (audioClips.Count > 0) lastClipsMem = new List<int>(new int[audioClips.Count]);
        (volumeM, volumeK) = Range(minMaxVolume);
        (volumeEggM, volumeEggK) = Range(minMaxVolumeEgg);
        if (eggCartonPattern != 0) _eggCartonScale = new Vector2(MathF.Abs(eggCartonPattern) * MathF.PI);
    }

    /// <summary>A range's minimum and its span: absolute values, a maximum of 0 read as 1.</summary>
    static (float min, float span) Range(Vector2 r)
    {
        float min = MathF.Abs(r.X), max = MathF.Abs(r.Y);
        if (max == 0) max = 1;
        return (min, max - min);
    }

    float RangeMax => volumeM + volumeK;

    GameController? Hub => _gc ??= World.Find("GameManager", true)?.GetComponent<GameController>();

    /// <summary>The local rider's box entered the volume.</summary>
    public virtual void startPlay()
    {
        Init();
        if (theObject) theObject!.SetActive(true);
        if (theDisableObject) theDisableObject!.SetActive(false);
        if (GetClip() == null) return;
        if ((float)World.Time.RealtimeSinceStartup - lastPlayTimeStamp < timeBetweenPlay) return;
        if (!SceneObject.ActiveInHierarchy) return;
        StartSequence(delayedStart());
        if (distanceDependingVolume || eggCartonPattern != 0) StartSequence(volumeControl());
        else source!.Volume = Math.Clamp(RangeMax, 0, 1);
    }

    /// <summary>The local rider's box left the volume.</summary>
    public virtual void stopPlay()
    {
        Init();
        source!.Loop = false;
        _shouldPlay = false;
        if (!playWholeClip)
        {
            source.Stop();
            source.Enabled = false;
        }
        if (SceneObject.ActiveInHierarchy) StartSequence(waitForEnd());
        if (theObject) theObject!.SetActive(false);
        if (theDisableObject) theDisableObject!.SetActive(true);
    }

    IEnumerator delayedStart()
    {
        if (_delayedRoutineIsPlaying) yield break;
        if (_shouldPlay || (source!.Enabled && source.IsPlaying)) yield break;
        _delayedRoutineIsPlaying = true;
        _shouldPlay = true;
        if (delayBeforePlay > 0) yield return new WaitForSecondsRealtime(delayBeforePlay);
        _delayedRoutineIsPlaying = false;
        if (!_shouldPlay) yield break;
        lastPlayTimeStamp = (float)World.Time.RealtimeSinceStartup;
        source!.Loop = isLooping;
        if (isLooping)
        {
            source.Clip = GetClip();
            source.Enabled = true;
            source.Play();
        }
        else
        {
            source.Enabled = true;
            source.PlayOneShot(GetClip(), Math.Clamp(RangeMax, 0, 1));
            _shouldPlay = false;
            StartSequence(waitForEnd());
        }
    }

    IEnumerator waitForEnd()
    {
        if (_waitIsRunning) yield break;
        _waitIsRunning = true;
        while (source != null && source.Enabled && source.IsPlaying) yield return null;
        _waitIsRunning = false;
        if (!_shouldPlay && source != null) source.Enabled = false;
    }

    IEnumerator volumeControl()
    {
        while (Hub == null || Hub.Player == null) yield return null;
        referenceToLocalPlayer = Hub.Player.Transform;
        var clip = source!.Clip;
        while (_shouldPlay && !(source.Enabled && source.IsPlaying)) yield return null;
        clip = source.Clip ?? clip;
        while (source.Enabled && source.IsPlaying)
        {
            if (referenceToLocalPlayer == null || referenceToLocalPlayer.SceneObject.IsDestroyed) break;
            _relativePos = BoxPosition(referenceToLocalPlayer.Position);
            source.Volume = VolumeAt(_relativePos, Hub.curentCCClip != null && Hub.curentCCClip == clip);
            if (source.Loop && !_shouldPlay) source.Loop = false;
            if (source.Loop && !playWholeClip && !Inside(_relativePos)) source.Loop = false;
            yield return null;
        }
        _shouldPlay = false;
    }

    /// <summary>A world point in the box's own coordinates, the faces at ±1; x and z as magnitudes.</summary>
    public Vec3 BoxPosition(Vec3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var size = _bc?.Size ?? Vec3.One;
        var p = (local - (_bc?.Center ?? Vec3.Zero)) * 2;
        p = new Vec3(size.X > 0 ? p.X / size.X : 0, size.Y > 0 ? p.Y / size.Y : 0, size.Z > 0 ? p.Z / size.Z : 0);
        return new Vec3(MathF.Abs(p.X), p.Y, MathF.Abs(p.Z));
    }

    static bool Inside(Vec3 p) => MathF.Abs(p.X) <= 1 && MathF.Abs(p.Y) <= 1 && MathF.Abs(p.Z) <= 1;

    /// <summary>The volume for the rider at box position <paramref name="p"/>; 0 while the course plays the same clip.</summary>
    public float VolumeAt(Vec3 p, bool courseLoopsTheSameClip)
    {
        Init();
        _eggCartoonFactor = PatternFactor(p);
        if (courseLoopsTheSameClip) return 0;
        float f = _eggCartoonFactor * volumeEggK + volumeEggM;
        if (distanceDependingVolume) return Math.Clamp(volumeM + volumeK * f / ((MathF.Abs(p.X) + MathF.Abs(p.Z)) * 5 + 1), 0, 1);
        return Math.Clamp(f, 0, 1);
    }

    /// <summary>The egg-carton factor, 0 to 1: 1 without a pattern.</summary>
    public float PatternFactor(Vec3 p)
    {
        if (eggCartonPattern > 0) return (MathF.Cos(p.X * _eggCartonScale.X) * MathF.Cos(p.Z * _eggCartonScale.Y) + 1) * 0.5f;
        if (eggCartonPattern < 0) return (MathF.Sin(p.X * _eggCartonScale.X) * MathF.Sin(p.Z * _eggCartonScale.Y) + 1) * 0.5f;
        return 1;
    }

    /// <summary>The local player is inside the box.</summary>
    public bool playerIsInsideTrigger()
    {
        var p = Hub?.Player;
        return p != null && Inside(BoxPosition(p.Transform.Position));
    }

    /// <summary>The clip to play: the one set, else a draw that avoids the recent ones.</summary>
    public AudioClip? GetClip()
    {
        if (audioClip != null) return audioClip;
        if (audioClips.Count == 0) return null;
        if (lastClipsMem.Count != audioClips.Count) lastClipsMem = new List<int>(new int[audioClips.Count]);
        int k;
        int tries = 0;
        do k = World.Random.Next(audioClips.Count);
        while (lastClipsMem.Count(m => m == k) > 1 && ++tries < 64);
        lastClipsMem.RemoveAt(0);
        lastClipsMem.Add(k);
        return audioClips[k];
    }
}

/// <summary>A one-shot sound volume (tag "AudioTrigger"), played by the player box.</summary>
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
    public AudioClip? waterSplashClip;
    public AudioSource? source;

    protected override void Awake() => source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (source == null || source.IsPlaying) return;
        source.PlayOneShot(waterSplashClip, 1);
    }
}
