using System.Collections;

namespace Frostride.Game;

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

    public Animator? anim;
    public int id;
    public int numberOfTramcars = 1;
    public AnimationClip? animationClip;
    public static readonly int runTramcar_animation = Animator.StringToHash(StateName);
    public GameController? _gc;
    public float clipLength;
    public float clipCurrentTime;
    public float clipTargetTime;
    public float clipJumpToTime;
    public float clipDeltaTime;
    public float timeSeparationNormalized;
    bool _initDone;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        _gc = World.Find("GameManager", true)?.GetComponent<GameController>();
        clipLength = animationClip?.Length ?? anim?.GetClipLength(StateName) ?? 0;
        int n = Math.Max(1, numberOfTramcars);
        timeSeparationNormalized = (1f / n) * Math.Clamp(id, 0, n - 1);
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
        if (clipLength <= 0) return 0;
        _gc ??= World.Find("GameManager", true)?.GetComponent<GameController>();
        double clock = World.Time.RealtimeSinceStartup + (_gc != null && float.IsFinite(_gc.serverDeltaTime) ? _gc.serverDeltaTime : 0);
        double t = clock % clipLength;
        if (t < 0) t += clipLength;
        return Frac((float)(t / clipLength) + timeSeparationNormalized);
    }

    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Jumps the animation to where the common clock puts it.</summary>
    public void FastSyncClip()
    {
        if (anim == null || clipLength <= 0) return;
        clipTargetTime = TargetTime();
        clipCurrentTime = clipJumpToTime = clipTargetTime;
        anim.Play(runTramcar_animation, 0, clipTargetTime);
    }

    protected override void Update()
    {
        if (anim == null || clipLength <= 0) return;
        clipTargetTime = TargetTime();
        float current = Frac(anim.NormalizedTime);
        float target = clipTargetTime;
        if (target - current < -0.5f) target += 1;
        else if (target - current > 0.5f) current += 1;
        clipDeltaTime = target - current;
        if (MathF.Abs(clipDeltaTime) > JumpGap) clipJumpToTime = clipTargetTime;
        else clipJumpToTime = Frac(current + (target - current) * Math.Clamp(World.Time.DeltaTime, 0, 1));
        clipCurrentTime = clipJumpToTime;
        anim.Play(runTramcar_animation, 0, clipJumpToTime);
    }
}

/// <summary>
/// The gates and sounds of one cabin. The cabin's run calls the gate and pole operations at
/// their moments of the loop (<see cref="Timeline"/>); at most one cabin sound starts per second.
/// </summary>
public class TramcarController : Behaviour
{
    /// <summary>Station gates; active means closed.</summary>
    public SceneObject? gateAtStart, gateAtLake, exitGateAtStart, exitGateAtLake;
    public AudioClip? bellSound, passingPoleSound;
    /// <summary>The cabin (its animated rig); carries the audio source.</summary>
    public Transform? tramCar;
    public AudioSource? source;
    public bool playBlock;
    double _unblockAt;
    /// <summary>The cabin's volume a player on foot is carried by (the player box parents itself to it).</summary>
    public Transform? rideVolume;
    bool _localAboard;

    /// <summary>The moments of the cabin's run: a loop position (0..1) and what happens there, in order.</summary>
    public List<(float Phase, Action<TramcarController> Act)> Timeline = new();

    TramcarAnimationSyncer? _syncer;
    float _lastPhase = -1;

    protected override void Awake()
    {
        source = tramCar?.SceneObject.GetComponentInChildren<AudioSource>(true);
        if (tramCar != null && tramCar.SceneObject != SceneObject)
        {
            tramCar.SceneObject.SetActive(false);
            StartSequence(ActivateLater());
        }
    }

    // The delay lets the host's clock offset arrive before the cabin takes its place.
    IEnumerator ActivateLater()
    {
        yield return new WaitForSeconds(2f);
        tramCar?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        WatchRider();
        if (playBlock && World.Time.Time >= _unblockAt) playBlock = false;
        if (tramCar == null || !tramCar.SceneObject.ActiveInHierarchy) { _lastPhase = -1; return; }
        _syncer ??= tramCar.SceneObject.GetComponent<TramcarAnimationSyncer>();
        if (_syncer == null) return;
        float phase = _syncer.clipCurrentTime;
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
        var player = GameController.instance?.Player;
        bool aboard = rideVolume != null && player && player!.Transform.Parent == rideVolume;
        if (aboard == _localAboard) return;
        _localAboard = aboard;
        World.Log.Info(aboard ? "tramcar: boarded" : "tramcar: left");
    }

    public void OpenGateAtStart() => Gate(gateAtStart, false);
    public void CloseGateAtStart() => Gate(gateAtStart, true);
    public void OpenGateAtLake() => Gate(gateAtLake, false);
    public void CloseGateAtLake() => Gate(gateAtLake, true);
    public void OpenExitGateAtStart() => Gate(exitGateAtStart, false);
    public void CloseExitGateAtStart() => Gate(exitGateAtStart, true);
    public void OpenExitGateAtLake() => Gate(exitGateAtLake, false);
    public void CloseExitGateAtLake() => Gate(exitGateAtLake, true);

    void Gate(SceneObject? gate, bool closed)
    {
        SourcePlayOneShot(bellSound, 1f);
        if (gate) gate!.SetActive(closed);
    }

    public void PlayPassingPoleSound() => SourcePlayOneShot(passingPoleSound, 0.8f);

    public void SourcePlayOneShot(AudioClip? clip, float volume)
    {
        if (playBlock) return;
        playBlock = true;
        if (clip != null) source?.PlayOneShot(clip, volume);
        // Lifted by Update a second later: the cabins ring every few seconds, and a timer costs nothing.
        if (SceneObject.ActiveInHierarchy) _unblockAt = World.Time.Time + 1f;
        else playBlock = false;
    }
}

/// <summary>Hands the shared station gates to every cabin.</summary>
public class TramcarGateInit : Behaviour
{
    public SceneObject? gateAtStart, gateAtLake, exitGateAtStart, exitGateAtLake;
    public List<TramcarController> tramcarControllers = new();

    protected override void Start()
    {
        tramcarControllers = World.FindObjectsOfType<TramcarController>(true);
        foreach (var tc in tramcarControllers)
        {
            if (gateAtStart) tc.gateAtStart = gateAtStart;
            if (gateAtLake) tc.gateAtLake = gateAtLake;
            if (exitGateAtStart) tc.exitGateAtStart = exitGateAtStart;
            if (exitGateAtLake) tc.exitGateAtLake = exitGateAtLake;
        }
    }
}
