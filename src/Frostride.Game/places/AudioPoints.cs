using System.Collections;
using System.Numerics;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Riding;

namespace Frostride.Game.Places;

/// <summary>
/// A box-shaped location sound (tag "AudioPoint"): the local rider riding in starts it, once or
/// looping while inside, after a delay, with a clip drawn from several without repeats, and
/// its volume shaped by where in the box the rider is. Idle points keep their source disabled.
/// </summary>
public class AudioPointTrigger : Behaviour, IPlayerVolume
{
    /// <summary>The clip to play; when none, one of <see cref="AudioClips"/> is drawn.</summary>
    public AudioClip? AudioClip;
    public List<AudioClip> AudioClips = new();
    public List<int> LastClipsMem = new();
    public SceneObject? TheObject;
    public SceneObject? TheDisableObject;
    public bool DistanceDependingVolume;
    public Vector2 MinMaxVolume = new(0, 1);
    public float EggCartonPattern;
    public Vector2 MinMaxVolumeEgg = new(0, 1);
    public float DelayBeforePlay;
    public bool IsLooping;
    public bool PlayWholeClip;
    public float TimeBetweenPlay;
    public float LastPlayTimeStamp = float.NegativeInfinity;
    public AudioSource? Source;
    public Transform? ReferenceToLocalPlayer;
    public bool ShouldPlay;
    public Vector2 EggCartonScale;
    public float EggCartoonFactor;
    public Vec3 RelativePos;
    public float VolumeK, VolumeM, VolumeEggK, VolumeEggM;
    public bool DelayedRoutineIsPlaying;
    public BoxCollider? Bc;
    public bool InitDone, WaitIsRunning;

    protected override void Awake() => Init();

    void Init()
    {
        if (InitDone) return;
        InitDone = true;
        Source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        Source.PlayOnAwake = false;
        Source.Enabled = false;
        Bc = GetComponent<BoxCollider>();
        if (Bc == null) Bc = SceneObject.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        if (AudioClips.Count > 0) LastClipsMem = new List<int>(new int[AudioClips.Count]);
        (VolumeM, VolumeK) = Range(MinMaxVolume);
        (VolumeEggM, VolumeEggK) = Range(MinMaxVolumeEgg);
        if (EggCartonPattern != 0) EggCartonScale = new Vector2(MathF.Abs(EggCartonPattern) * MathF.PI);
    }

    /// <summary>A range's minimum and its span: absolute values, a maximum of 0 read as 1.</summary>
    static (float min, float span) Range(Vector2 r)
    {
        float min = MathF.Abs(r.X), max = MathF.Abs(r.Y);
        if (max == 0) max = 1;
        return (min, max - min);
    }

    float RangeMax => VolumeM + VolumeK;

    Transform? LocalPlayer => World.GetService<PlayerRoster>()?.Local?.Transform;
    /// <summary>The clip a course plays now: the audio points give way to it.</summary>
    AudioClip? CourseClip => World.GetService<BackgroundMusic>()?.CourseClip;

    public void PlayerEntered(PlayerBoxController box, bool fullEntry)
    {
        if (CompareTag(Tags.AudioPoint)) StartPlay();
    }

    public void PlayerLeft(PlayerBoxController box)
    {
        if (CompareTag(Tags.AudioPoint)) StopPlay();
    }

    /// <summary>The local rider's box entered the volume.</summary>
    public virtual void StartPlay()
    {
        Init();
        if (TheObject) TheObject!.SetActive(true);
        if (TheDisableObject) TheDisableObject!.SetActive(false);
        if (GetClip() == null) return;
        if ((float)World.Time.RealtimeSinceStartup - LastPlayTimeStamp < TimeBetweenPlay) return;
        if (!SceneObject.ActiveInHierarchy) return;
        StartSequence(DelayedStart());
        if (DistanceDependingVolume || EggCartonPattern != 0) StartSequence(VolumeControl());
        else Source!.Volume = Math.Clamp(RangeMax, 0, 1);
    }

    /// <summary>The local rider's box left the volume.</summary>
    public virtual void StopPlay()
    {
        Init();
        Source!.Loop = false;
        ShouldPlay = false;
        if (!PlayWholeClip)
        {
            Source.Stop();
            Source.Enabled = false;
        }
        if (SceneObject.ActiveInHierarchy) StartSequence(WaitForEnd());
        if (TheObject) TheObject!.SetActive(false);
        if (TheDisableObject) TheDisableObject!.SetActive(true);
    }

    IEnumerator DelayedStart()
    {
        if (DelayedRoutineIsPlaying) yield break;
        if (ShouldPlay || (Source!.Enabled && Source.IsPlaying)) yield break;
        DelayedRoutineIsPlaying = true;
        ShouldPlay = true;
        if (DelayBeforePlay > 0) yield return new WaitForSecondsRealtime(DelayBeforePlay);
        DelayedRoutineIsPlaying = false;
        if (!ShouldPlay) yield break;
        LastPlayTimeStamp = (float)World.Time.RealtimeSinceStartup;
        Source!.Loop = IsLooping;
        if (IsLooping)
        {
            Source.Clip = GetClip();
            Source.Enabled = true;
            Source.Play();
        }
        else
        {
            Source.Enabled = true;
            Source.PlayOneShot(GetClip(), Math.Clamp(RangeMax, 0, 1));
            ShouldPlay = false;
            StartSequence(WaitForEnd());
        }
    }

    IEnumerator WaitForEnd()
    {
        if (WaitIsRunning) yield break;
        WaitIsRunning = true;
        while (Source != null && Source.Enabled && Source.IsPlaying) yield return null;
        WaitIsRunning = false;
        if (!ShouldPlay && Source != null) Source.Enabled = false;
    }

    IEnumerator VolumeControl()
    {
        while (LocalPlayer == null) yield return null;
        ReferenceToLocalPlayer = LocalPlayer;
        var clip = Source!.Clip;
        while (ShouldPlay && !(Source.Enabled && Source.IsPlaying)) yield return null;
        clip = Source.Clip ?? clip;
        while (Source.Enabled && Source.IsPlaying)
        {
            if (ReferenceToLocalPlayer == null || ReferenceToLocalPlayer.SceneObject.IsDestroyed) break;
            RelativePos = BoxPosition(ReferenceToLocalPlayer.Position);
            Source.Volume = VolumeAt(RelativePos, CourseClip != null && CourseClip == clip);
            if (Source.Loop && !ShouldPlay) Source.Loop = false;
            if (Source.Loop && !PlayWholeClip && !Inside(RelativePos)) Source.Loop = false;
            yield return null;
        }
        ShouldPlay = false;
    }

    /// <summary>A world point in the box's own coordinates, the faces at ±1; x and z as magnitudes.</summary>
    public Vec3 BoxPosition(Vec3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var size = Bc?.Size ?? Vec3.One;
        var p = (local - (Bc?.Center ?? Vec3.Zero)) * 2;
        p = new Vec3(size.X > 0 ? p.X / size.X : 0, size.Y > 0 ? p.Y / size.Y : 0, size.Z > 0 ? p.Z / size.Z : 0);
        return new Vec3(MathF.Abs(p.X), p.Y, MathF.Abs(p.Z));
    }

    static bool Inside(Vec3 p) => MathF.Abs(p.X) <= 1 && MathF.Abs(p.Y) <= 1 && MathF.Abs(p.Z) <= 1;

    /// <summary>The volume for the rider at box position <paramref name="p"/>; 0 while the course plays the same clip.</summary>
    public float VolumeAt(Vec3 p, bool courseLoopsTheSameClip)
    {
        Init();
        EggCartoonFactor = PatternFactor(p);
        if (courseLoopsTheSameClip) return 0;
        float f = EggCartoonFactor * VolumeEggK + VolumeEggM;
        if (DistanceDependingVolume) return Math.Clamp(VolumeM + VolumeK * f / ((MathF.Abs(p.X) + MathF.Abs(p.Z)) * 5 + 1), 0, 1);
        return Math.Clamp(f, 0, 1);
    }

    /// <summary>The egg-carton factor, 0 to 1: 1 without a pattern.</summary>
    public float PatternFactor(Vec3 p)
    {
        if (EggCartonPattern > 0) return (MathF.Cos(p.X * EggCartonScale.X) * MathF.Cos(p.Z * EggCartonScale.Y) + 1) * 0.5f;
        if (EggCartonPattern < 0) return (MathF.Sin(p.X * EggCartonScale.X) * MathF.Sin(p.Z * EggCartonScale.Y) + 1) * 0.5f;
        return 1;
    }

    /// <summary>The local player is inside the box.</summary>
    public bool PlayerIsInsideTrigger()
    {
        var p = LocalPlayer;
        return p != null && Inside(BoxPosition(p.Position));
    }

    /// <summary>The clip to play: the one set, else a draw that avoids the recent ones.</summary>
    public AudioClip? GetClip()
    {
        if (AudioClip != null) return AudioClip;
        if (AudioClips.Count == 0) return null;
        if (LastClipsMem.Count != AudioClips.Count) LastClipsMem = new List<int>(new int[AudioClips.Count]);
        int k;
        int tries = 0;
        do k = World.Random.Next(AudioClips.Count);
        while (LastClipsMem.Count(m => m == k) > 1 && ++tries < 64);
        LastClipsMem.RemoveAt(0);
        LastClipsMem.Add(k);
        return AudioClips[k];
    }
}

/// <summary>A one-shot sound volume (tag "AudioTrigger"), played by the player box.</summary>
public class AudioTrigger : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
}

/// <summary>A reverb zone (tag "ReverbZoone"): the preset the ridden vehicle's sound takes inside.</summary>
public class ReverbController : Behaviour
{
    public AudioReverbPreset ReverbPreset = AudioReverbPreset.Bathroom;
}

/// <summary>Splashes when something rides into the water.</summary>
public class WaterSplashController : Behaviour
{
    public AudioClip? WaterSplashClip;
    public AudioSource? Source;

    protected override void Awake() => Source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (Source == null || Source.IsPlaying) return;
        Source.PlayOneShot(WaterSplashClip, 1);
    }
}
