using System.Collections;

namespace Frostride.Game;

/// <summary>
/// Drives one avatar's animator, the local player's or another player's: walking by speed,
/// idling, jumping, sitting on a snowmobile and the greeting wave. The animator is switched
/// off when nothing needs to move, which is also what keeps a seated rider frozen on the seat.
/// The local avatar reports its jumps and waves; another player's avatar replays them.
/// </summary>
public class gamePlayerAnimatorController : Behaviour
{
    public static readonly int runStateWalkWave = Animator.StringToHash("Base Layer.WalkWavePlayer");
    public static readonly int runStatePlayerJump = Animator.StringToHash("Base Layer.PLAYERJUMP");
    public static readonly int runStateUMATOBI00_SitOnHorse = Animator.StringToHash("Base Layer.UMATOBI00");
    public static readonly int runStateHumanoideidle = Animator.StringToHash("Base Layer.HumanoidIdle");
    public static readonly int aSpeed = Animator.StringToHash("Speed"), aWave = Animator.StringToHash("Wave"),
        aSmile = Animator.StringToHash("Smile"), aEyeClose = Animator.StringToHash("EyeClose");

    /// <summary>Speed that animates at full walking pace; 0 reads as 3.</summary>
    public float maxSpeed;
    public float speed;
    /// <summary>Weight of the greeting wave, 0..1.</summary>
    public float waveing;
    public Animator? anim;
    public PlayerBoxController? pbc;
    public bool isLocalPlayer;
    float _lastSpeed;
    public int currentAnimationState;
    bool _playingWalkWave, _isSitting, _isIdle;
    /// <summary>Another player's avatar rides (set by its presentation).</summary>
    public bool _isOnHorse;
    bool _isJumping;
    float _beforeIdleTimer;
    public bool animationOn;
    public bool keepAnimating;
    public bool d3modeOn;
    public bool camIsFloating;
    float _timeLeftToWave;
    bool _waveRunning;
    float _shownWave;
    bool? _animatorWanted;
    public NetworkSyncTransform? _networkSyncTransform;
    public NetworkSyncEvents? _networkSyncEvents;

    public const float LocalHoldSeconds = 0.75f, RemoteHoldSeconds = 2f, JumpSeconds = 1.5f, IdleAfter = 1f;
    /// <summary>The wave's weight rises and falls this fast, per second (full in half a second).</summary>
    public const float WaveRate = 2f;
    /// <summary>A local wave tells the others its weight this often, seconds.</summary>
    public const float WaveReportInterval = 0.25f;

    /// <summary>Remote jumps played so far.</summary>
    public int RemoteJumps { get; private set; }
    public bool IsJumping => _isJumping;
    public bool IsIdle => _isIdle;
    public bool IsWaving => _waveRunning;
    /// <summary>The "Speed" value last given to the animator.</summary>
    public float AnimatorSpeed { get; private set; }

    bool Riding => _isOnHorse || (isLocalPlayer && pbc != null && pbc && pbc.IsRiding);

    protected override void Awake()
    {
        pbc = GetComponentInParent<PlayerBoxController>();
    }

    protected override void Start()
    {
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (maxSpeed == 0) maxSpeed = 3;
        if (!Riding)
        {
            PlayIfNotCurrent(runStateWalkWave);
            _isIdle = false;
            _beforeIdleTimer = 0;
            _playingWalkWave = true;
            _isSitting = false;
            animationOn = true;
        }
        d3modeOn = false;
        if (!isLocalPlayer && anim != null)
        {
            anim.SetFloat(aSmile, 0);
            anim.SetFloat(aEyeClose, 0);
        }
    }

    void PlayIfNotCurrent(int state)
    {
        if (anim == null || currentAnimationState == state) return;
        anim.Play(state);
        currentAnimationState = state;
    }

    /// <summary>A speed that is not a number (another computer can send one) stands for standing still.</summary>
    public static float Finite(float v) => float.IsFinite(v) ? v : 0;

    /// <summary>The animator's "Speed" for an avatar speed: small speeds still walk visibly, at 0.8.</summary>
    public static float AnimationSpeed(float speed, float maxSpeed, bool riding, bool animating)
    {
        speed = Finite(speed);
        if (speed <= -10 || riding || !animating) return 0;
        float a = maxSpeed > 0 ? speed / maxSpeed : 0;
        if (MathF.Abs(a) > 0.05f && MathF.Abs(a) < 0.8f) a = MathF.Sign(speed) * 0.8f;
        return a;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (_networkSyncTransform != null) speed = Finite(_networkSyncTransform.speed);
        else speed = Finite(speed);

        if (!isLocalPlayer && !Riding && !_isJumping)
        {
            // The wave lives in the walking state: a greeting that arrives while idling stands the avatar up to wave.
            if (MathF.Abs(speed) < 0.1f && !(waveing > 0))
            {
                if (!_isIdle)
                {
                    _beforeIdleTimer += dt;
                    if (_beforeIdleTimer > IdleAfter)
                    {
                        _playingWalkWave = false;
                        _isSitting = false;
                        _isIdle = true;
                        PlayIfNotCurrent(runStateHumanoideidle);
                    }
                }
            }
            else if (_isIdle || _isSitting || !_playingWalkWave)
            {
                _isIdle = false;
                _beforeIdleTimer = 0;
                _playingWalkWave = true;
                _isSitting = false;
                PlayIfNotCurrent(runStateWalkWave);
            }
        }

        // A wave from the network arrives a few times a second: show it as a smooth rise and fall.
        float wave = Math.Clamp(Finite(waveing), 0, 1);
        _shownWave = isLocalPlayer ? wave : MoveTowards(_shownWave, wave, WaveRate * 2 * dt);
        AnimatorSpeed = AnimationSpeed(speed, maxSpeed, Riding, animationOn || keepAnimating);
        if (anim != null)
        {
            anim.SetFloat(aWave, _shownWave);
            anim.SetFloat(aSpeed, AnimatorSpeed);
        }
        _lastSpeed = speed;

        bool wanted = animationOn || keepAnimating || waveing > 0.1f;
        if (wanted != _animatorWanted)
        {
            _animatorWanted = wanted;
            if (anim != null) anim.Enabled = wanted;
        }

        var p = Transform.LocalPosition;
        if (p.X != 0 || p.Z != 0) Transform.LocalPosition = new Vec3(0, p.Y, 0);
        if (anim != null && anim.CurrentState?.FullPathHash == runStateWalkWave && currentAnimationState == runStateWalkWave && !keepAnimating) _isJumping = false;
    }

    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    // ---- jumping ----

    /// <summary>A walking jump; with the flag the local avatar only tells the others (its own view has no avatar to show).</summary>
    public void PlayJump(bool onlyForSyncingToRemotePlayers)
    {
        if (_isJumping || Riding) return;
        _isJumping = true;
        _networkSyncTransform?.PlayerJump(true);
        if (StartSequence(JumpRoutine(false, onlyForSyncingToRemotePlayers)) == null) _isJumping = false;
    }

    /// <summary>Another player's walking jump arrived.</summary>
    public void RemoteJump()
    {
        if (_isJumping || Riding) return;
        RemoteJumps++;
        if (!IsActiveAndEnabled)
        {
            _isJumping = false;
            return;
        }
        _isJumping = true;
        if (StartSequence(JumpRoutine(true, false)) == null) _isJumping = false;
    }

    IEnumerator JumpRoutine(bool isNetworkEvent, bool onlyForSyncingToRemotePlayers)
    {
        if (onlyForSyncingToRemotePlayers) yield return new WaitForSecondsRealtime(JumpSeconds);
        else if (!Riding)
        {
            keepAnimating = true;
            if (anim != null)
            {
                anim.Enabled = true;
                anim.Play(runStatePlayerJump);
            }
            currentAnimationState = runStatePlayerJump;
            yield return new WaitForSecondsRealtime(JumpSeconds);
            // The jump clip ends and the avatar walks on by itself, unless it was posed meanwhile:
            // the jump that got a rider onto a seat must not stand it up on it again.
            if (currentAnimationState == runStatePlayerJump)
            {
                keepAnimating = false;
                anim?.Play(runStateWalkWave);
                currentAnimationState = runStateWalkWave;
            }
        }
        _isJumping = false;
        if (!isNetworkEvent) _networkSyncTransform?.PlayerJump(false);
    }

    // ---- poses ----

    /// <summary>Plays a pose (seated, standing) and holds the animator on while it blends in.</summary>
    public void SetAnimation(int runstate, RemotePlayerController? rPcForCallback, List<SceneObject>? mirachanUnderArms, bool forceChange)
    {
        SceneObject.SetActive(true);
        Transform.Parent?.Parent?.SceneObject.SetActive(true);
        float delay = isLocalPlayer ? LocalHoldSeconds : RemoteHoldSeconds;
        if (runstate == runStateUMATOBI00_SitOnHorse)
        {
            _isSitting = true; _isIdle = false; _playingWalkWave = false;
            anim ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
            MeasureSeatedEyes();
        }
        else if (runstate == runStateWalkWave) { _isSitting = false; _isIdle = false; _playingWalkWave = true; _beforeIdleTimer = 0; }
        if (StartSequence(keepOnAnimating(delay, runstate, rPcForCallback, mirachanUnderArms, forceChange)) != null) return;
        if (anim != null)
        {
            anim.Enabled = true;
            if (forceChange || currentAnimationState != runstate) anim.Play(runstate);
        }
        currentAnimationState = runstate;
        if (rPcForCallback != null) rPcForCallback.playerIsMovingToORFromHorse = false;
    }

    /// <summary>Where the local avatar's eyes are in the seated pose, in this object's frame (measured at the first seating).</summary>
    public Vec3? SeatedEyes { get; private set; }

    /// <summary>Poses the seated state at once and notes where the eyes end up, for the head camera of a seated rider.</summary>
    void MeasureSeatedEyes()
    {
        if (SeatedEyes != null || anim == null || !isLocalPlayer) return;
        var eyes = SceneObject.FindDeep("HeadCameraMount");
        if (eyes == null) return;
        anim.Play(runStateUMATOBI00_SitOnHorse);
        anim.Evaluate(anim.TransitionTime + 0.05f);
        SeatedEyes = Transform.InverseTransformPoint(eyes.Transform.Position);
    }

    IEnumerator keepOnAnimating(float delay, int runstate, RemotePlayerController? rPcForCallback, List<SceneObject>? mirachanUnderArms, bool forceChange)
    {
        keepAnimating = true;
        if (anim != null)
        {
            anim.Enabled = true;
            if (forceChange || currentAnimationState != runstate) anim.Play(runstate);
        }
        currentAnimationState = runstate;
        yield return new WaitForSecondsRealtime(delay);
        keepAnimating = false;
        if (currentAnimationState == runStateUMATOBI00_SitOnHorse && mirachanUnderArms != null)
        {
            // Seated and blended in: freeze the pose until the standing pose plays again.
            if (anim != null) anim.Enabled = false;
            _animatorWanted = false;
            foreach (var o in mirachanUnderArms)
            {
                if (o == null || !o) continue;
                var p = o.Transform.LocalPosition;
                o.Transform.LocalPosition = new Vec3(p.X, 0.04f, 0);
            }
        }
        if (rPcForCallback != null) rPcForCallback.playerIsMovingToORFromHorse = false;
    }

    // ---- the greeting wave ----

    /// <summary>Waves for a while; a wave already running is only made longer.</summary>
    public void waveForSeconds(float s)
    {
        if (!float.IsFinite(s)) return;
        _timeLeftToWave = s;
        if (_waveRunning) return;
        if (StartSequence(waveRoutine()) == null) _waveRunning = false;
    }

    IEnumerator waveRoutine()
    {
        _waveRunning = true;
        keepAnimating = true;
        float sinceReport = WaveReportInterval;
        float reported = -1;
        while (_timeLeftToWave > 0)
        {
            float dt = World.Time.DeltaTime;
            float w = waveing;
            // Up to full weight, and down again over the last second.
            w += (_timeLeftToWave < 1f ? -1 : 1) * WaveRate * dt;
            w = Math.Clamp(w, 0, 1);
            if (isLocalPlayer)
            {
                waveing = w;
                sinceReport += dt;
                if (sinceReport >= WaveReportInterval && w != reported)
                {
                    sinceReport = 0;
                    reported = w;
                    _networkSyncEvents?.setWaveing(w);
                }
            }
            _timeLeftToWave -= dt;
            yield return null;
        }
        keepAnimating = false;
        if (isLocalPlayer)
        {
            waveing = 0;
            _networkSyncEvents?.setWaveing(0);
        }
        _waveRunning = false;
    }
}
