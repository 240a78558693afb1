using System.Collections;
using Frostride.Game.Net;

namespace Frostride.Game.Places;

/// <summary>
/// Keeps a cable-car cabin on the common clock: every computer plays the loop clip at
/// (own real time + the host's clock offset) mod the clip's length, each cabin shifted by its
/// share of the loop, so all players see the cabins at the same place.
/// </summary>
public class TramcarAnimationSyncer : Behaviour
{
    public const string StateName = "Base Layer.TramCarAnimation";
    /// <summary>A cabin this far (in loops) from where the clock puts it jumps there rather than glide.</summary>
    public const float JumpGap = 0.05f;

    public Animator? Anim;
    public int Id;
    public int NumberOfTramcars = 1;
    public AnimationClip? AnimationClip;
    public static readonly int RunTramcarAnimation = Animator.StringToHash(StateName);
    public float ClipLength;
    public float ClipCurrentTime;
    public float ClipTargetTime;
    public float ClipJumpToTime;
    public float ClipDeltaTime;
    public float TimeSeparationNormalized;
    bool _initDone;

    protected override void Awake()
    {
        Anim = GetComponent<Animator>();
        ClipLength = AnimationClip?.Length ?? Anim?.GetClipLength(StateName) ?? 0;
        int n = Math.Max(1, NumberOfTramcars);
        TimeSeparationNormalized = (1f / n) * Math.Clamp(Id, 0, n - 1);
        _initDone = true;
        FastSyncClip();
    }

    protected override void OnEnable()
    {
        if (_initDone) FastSyncClip();
    }

    /// <summary>Where the common clock puts this cabin, 0 to 1 along the loop.</summary>
    public float TargetTime()
    {
        if (ClipLength <= 0) return 0;
        double clock = World.Time.RealtimeSinceStartup + (World.GetService<ClockBeacon>()?.Offset is float o && float.IsFinite(o) ? o : 0);
        double t = clock % ClipLength;
        if (t < 0) t += ClipLength;
        return Frac((float)(t / ClipLength) + TimeSeparationNormalized);
    }

    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Jumps the animation to where the common clock puts it.</summary>
    public void FastSyncClip()
    {
        if (Anim == null || ClipLength <= 0) return;
        ClipTargetTime = TargetTime();
        ClipCurrentTime = ClipJumpToTime = ClipTargetTime;
        Anim.Play(RunTramcarAnimation, 0, ClipTargetTime);
    }

    protected override void Update()
    {
        if (Anim == null || ClipLength <= 0) return;
        ClipTargetTime = TargetTime();
        float current = Frac(Anim.NormalizedTime);
        float target = ClipTargetTime;
        if (target - current < -0.5f) target += 1;
        else if (target - current > 0.5f) current += 1;
        ClipDeltaTime = target - current;
        if (MathF.Abs(ClipDeltaTime) > JumpGap) ClipJumpToTime = ClipTargetTime;
        else ClipJumpToTime = Frac(current + (target - current) * Math.Clamp(World.Time.DeltaTime, 0, 1));
        ClipCurrentTime = ClipJumpToTime;
        Anim.Play(RunTramcarAnimation, 0, ClipJumpToTime);
    }
}

/// <summary>
/// The gates and sounds of one cabin. The cabin's run calls the gate and pole operations at
/// their moments of the loop (<see cref="Timeline"/>); at most one cabin sound starts per second.
/// </summary>
public class TramcarController : Behaviour
{
    /// <summary>Station gates; active means closed.</summary>
    public SceneObject? GateAtStart, GateAtLake, ExitGateAtStart, ExitGateAtLake;
    public AudioClip? BellSound, PassingPoleSound;
    /// <summary>The cabin (its animated rig); carries the audio source.</summary>
    public Transform? TramCar;
    public AudioSource? Source;
    public bool PlayBlock;
    double _unblockAt;
    /// <summary>The cabin's volume a player on foot is carried by (the player box parents itself to it).</summary>
    public Transform? RideVolume;
    bool _localAboard;

    /// <summary>The moments of the cabin's run: a loop position (0..1) and what happens there, in order.</summary>
    public List<(float Phase, Action<TramcarController> Act)> Timeline = new();

    TramcarAnimationSyncer? _syncer;
    float _lastPhase = -1;

    protected override void Awake()
    {
        Source = TramCar?.SceneObject.GetComponentInChildren<AudioSource>(true);
        if (TramCar != null && TramCar.SceneObject != SceneObject)
        {
            TramCar.SceneObject.SetActive(false);
            StartSequence(ActivateLater());
        }
    }

    // The delay lets the host's clock offset arrive before the cabin takes its place.
    IEnumerator ActivateLater()
    {
        yield return new WaitForSeconds(2f);
        TramCar?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        WatchRider();
        if (PlayBlock && World.Time.Time >= _unblockAt) PlayBlock = false;
        if (TramCar == null || !TramCar.SceneObject.ActiveInHierarchy) { _lastPhase = -1; return; }
        _syncer ??= TramCar.SceneObject.GetComponent<TramcarAnimationSyncer>();
        if (_syncer == null) return;
        float phase = _syncer.ClipCurrentTime;
        if (_lastPhase >= 0 && phase != _lastPhase)
        {
            // Forward along the loop only; a wrap past 1 counts both ends.
            // A jump to the clock (a new offset) is not a run past the moments in between.
            bool wrapped = phase < _lastPhase;
            float run = wrapped ? phase + 1 - _lastPhase : phase - _lastPhase;
            if ((!wrapped || _lastPhase - phase > 0.5f) && run <= TramcarAnimationSyncer.JumpGap)
                foreach (var (p, act) in Timeline)
                    if (wrapped ? p > _lastPhase || p <= phase : p > _lastPhase && p <= phase) act(this);
        }
        _lastPhase = phase;
    }

    void WatchRider()
    {
        var player = World.GetService<PlayerRoster>()?.Local;
        bool aboard = RideVolume != null && player && player!.Transform.Parent == RideVolume;
        if (aboard == _localAboard) return;
        _localAboard = aboard;
        World.Log.Info(aboard ? "tramcar: boarded" : "tramcar: left");
    }

    public void OpenGateAtStart() => Gate(GateAtStart, false);
    public void CloseGateAtStart() => Gate(GateAtStart, true);
    public void OpenGateAtLake() => Gate(GateAtLake, false);
    public void CloseGateAtLake() => Gate(GateAtLake, true);
    public void OpenExitGateAtStart() => Gate(ExitGateAtStart, false);
    public void CloseExitGateAtStart() => Gate(ExitGateAtStart, true);
    public void OpenExitGateAtLake() => Gate(ExitGateAtLake, false);
    public void CloseExitGateAtLake() => Gate(ExitGateAtLake, true);

    void Gate(SceneObject? gate, bool closed)
    {
        SourcePlayOneShot(BellSound, 1f);
        if (gate) gate!.SetActive(closed);
    }

    public void PlayPassingPoleSound() => SourcePlayOneShot(PassingPoleSound, 0.8f);

    public void SourcePlayOneShot(AudioClip? clip, float volume)
    {
        if (PlayBlock) return;
        PlayBlock = true;
        if (clip != null) Source?.PlayOneShot(clip, volume);
        // Lifted by Update a second later: the cabins ring every few seconds, and a timer costs nothing.
        if (SceneObject.ActiveInHierarchy) _unblockAt = World.Time.Time + 1f;
        else PlayBlock = false;
    }
}

/// <summary>Hands the shared station gates to every cabin.</summary>
public class TramcarGateInit : Behaviour
{
    public SceneObject? GateAtStart, GateAtLake, ExitGateAtStart, ExitGateAtLake;
    public List<TramcarController> TramcarControllers = new();

    protected override void Start()
    {
        TramcarControllers = World.FindObjectsOfType<TramcarController>(true);
        foreach (var tc in TramcarControllers)
        {
            if (GateAtStart) tc.GateAtStart = GateAtStart;
            if (GateAtLake) tc.GateAtLake = GateAtLake;
            if (ExitGateAtStart) tc.ExitGateAtStart = ExitGateAtStart;
            if (ExitGateAtLake) tc.ExitGateAtLake = ExitGateAtLake;
        }
    }
}
