using System.Collections;
using Frostride.Game.Net;

namespace Frostride.Game.Riding;

/// <summary>
/// Drives one avatar's animator, the local player's or another player's: walking by speed,
/// idling, jumping, sitting on a snowmobile and the greeting wave. The animator is switched
/// off when nothing needs to move, which is also what keeps a seated rider frozen on the seat.
/// The local avatar reports its jumps and waves; another player's avatar replays them.
/// </summary>
public class PlayerAnimatorController : Behaviour
{
    public static readonly int RunStateWalkWave = Animator.StringToHash("Base Layer.WalkWavePlayer");
    public static readonly int RunStatePlayerJump = Animator.StringToHash("Base Layer.PLAYERJUMP");
    public static readonly int RunStateUMATOBI00SitOnHorse = Animator.StringToHash("Base Layer.UMATOBI00");
    public static readonly int RunStateHumanoideidle = Animator.StringToHash("Base Layer.HumanoidIdle");
    public static readonly int ASpeed = Animator.StringToHash("Speed"), AWave = Animator.StringToHash("Wave"),
        ASmile = Animator.StringToHash("Smile"), AEyeClose = Animator.StringToHash("EyeClose");

    /// <summary>Speed that animates at full walking pace; 0 reads as 3.</summary>
    public float MaxSpeed;
    public float Speed;
    /// <summary>Weight of the greeting wave, 0..1.</summary>
    public float Waveing;
    public Animator? Anim;
    public PlayerBoxController? PlayerBoxController;
    public bool IsLocalPlayer;
    float _lastSpeed;
    public int CurrentAnimationState;
    bool _playingWalkWave, _isSitting, _isIdle;
    /// <summary>Another player's avatar rides (<see cref="SetRiding"/>, by its presentation).</summary>
    public bool IsOnHorse { get; private set; }
    bool _isJumping;
    float _beforeIdleTimer;
    /// <summary>The avatar moves (<see cref="Animate"/>); off, it holds its pose.</summary>
    public bool AnimationOn { get; private set; }
    public bool KeepAnimating;
    /// <summary>The flat screen's view (<see cref="SetFlatScreen"/>), not VR.</summary>
    public bool D3modeOn { get; private set; }
    /// <summary>The floating camera shows the avatar (<see cref="SetCameraFloating"/>).</summary>
    public bool CamIsFloating { get; private set; }
    float _timeLeftToWave;
    bool _waveRunning;
    float _shownWave;
    bool? _animatorWanted;
    public NetworkSyncTransform? NetworkSyncTransform;
    public NetworkSyncEvents? NetworkSyncEvents;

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

    public void Animate(bool on) => AnimationOn = on;
    public void SetRiding(bool riding) => IsOnHorse = riding;
    public void SetFlatScreen(bool on) => D3modeOn = on;
    public void SetCameraFloating(bool floating) => CamIsFloating = floating;

    bool Riding => IsOnHorse || (IsLocalPlayer && PlayerBoxController != null && PlayerBoxController && PlayerBoxController.IsRiding);

    protected override void Awake()
    {
        PlayerBoxController = GetComponentInParent<PlayerBoxController>();
    }

    protected override void Start()
    {
        Anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (MaxSpeed == 0) MaxSpeed = 3;
        if (!Riding)
        {
            PlayIfNotCurrent(RunStateWalkWave);
            _isIdle = false;
            _beforeIdleTimer = 0;
            _playingWalkWave = true;
            _isSitting = false;
            AnimationOn = true;
        }
        D3modeOn = false;
        if (!IsLocalPlayer && Anim != null)
        {
            Anim.SetFloat(ASmile, 0);
            Anim.SetFloat(AEyeClose, 0);
        }
    }

    void PlayIfNotCurrent(int state)
    {
        if (Anim == null || CurrentAnimationState == state) return;
        Anim.Play(state);
        CurrentAnimationState = state;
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
        if (NetworkSyncTransform != null) Speed = Finite(NetworkSyncTransform.Speed);
        else Speed = Finite(Speed);

        if (!IsLocalPlayer && !Riding && !_isJumping)
        {
            // The wave lives in the walking state: a greeting that arrives while idling stands the avatar up to wave.
            if (MathF.Abs(Speed) < 0.1f && !(Waveing > 0))
            {
                if (!_isIdle)
                {
                    _beforeIdleTimer += dt;
                    if (_beforeIdleTimer > IdleAfter)
                    {
                        _playingWalkWave = false;
                        _isSitting = false;
                        _isIdle = true;
                        PlayIfNotCurrent(RunStateHumanoideidle);
                    }
                }
            }
            else if (_isIdle || _isSitting || !_playingWalkWave)
            {
                _isIdle = false;
                _beforeIdleTimer = 0;
                _playingWalkWave = true;
                _isSitting = false;
                PlayIfNotCurrent(RunStateWalkWave);
            }
        }

        // A wave from the network arrives a few times a second: show it as a smooth rise and fall.
        float wave = Math.Clamp(Finite(Waveing), 0, 1);
        _shownWave = IsLocalPlayer ? wave : MoveTowards(_shownWave, wave, WaveRate * 2 * dt);
        AnimatorSpeed = AnimationSpeed(Speed, MaxSpeed, Riding, AnimationOn || KeepAnimating);
        if (Anim != null)
        {
            Anim.SetFloat(AWave, _shownWave);
            Anim.SetFloat(ASpeed, AnimatorSpeed);
        }
        _lastSpeed = Speed;

        bool wanted = AnimationOn || KeepAnimating || Waveing > 0.1f;
        if (wanted != _animatorWanted)
        {
            _animatorWanted = wanted;
            if (Anim != null) Anim.Enabled = wanted;
        }

        var p = Transform.LocalPosition;
        if (p.X != 0 || p.Z != 0) Transform.LocalPosition = new Vec3(0, p.Y, 0);
        if (Anim != null && Anim.CurrentState?.FullPathHash == RunStateWalkWave && CurrentAnimationState == RunStateWalkWave && !KeepAnimating) _isJumping = false;
    }

    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    // ---- jumping ----

    /// <summary>A walking jump; with the flag the local avatar only tells the others (its own view has no avatar to show).</summary>
    public void PlayJump(bool onlyForSyncingToRemotePlayers)
    {
        if (_isJumping || Riding) return;
        _isJumping = true;
        NetworkSyncTransform?.PlayerJump(true);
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
            KeepAnimating = true;
            if (Anim != null)
            {
                Anim.Enabled = true;
                Anim.Play(RunStatePlayerJump);
            }
            CurrentAnimationState = RunStatePlayerJump;
            yield return new WaitForSecondsRealtime(JumpSeconds);
            // The jump clip ends and the avatar walks on by itself, unless it was posed meanwhile:
            // the jump that got a rider onto a seat must not stand it up on it again.
            if (CurrentAnimationState == RunStatePlayerJump)
            {
                KeepAnimating = false;
                Anim?.Play(RunStateWalkWave);
                CurrentAnimationState = RunStateWalkWave;
            }
        }
        _isJumping = false;
        if (!isNetworkEvent) NetworkSyncTransform?.PlayerJump(false);
    }

    // ---- poses ----

    /// <summary>Plays a pose (seated, standing) and holds the animator on while it blends in.</summary>
    public void SetAnimation(int runstate, RemotePlayerController? rPcForCallback, List<SceneObject>? mirachanUnderArms, bool forceChange)
    {
        SceneObject.SetActive(true);
        Transform.Parent?.Parent?.SceneObject.SetActive(true);
        float delay = IsLocalPlayer ? LocalHoldSeconds : RemoteHoldSeconds;
        if (runstate == RunStateUMATOBI00SitOnHorse)
        {
            _isSitting = true; _isIdle = false; _playingWalkWave = false;
            Anim ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
            MeasureSeatedEyes();
        }
        else if (runstate == RunStateWalkWave) { _isSitting = false; _isIdle = false; _playingWalkWave = true; _beforeIdleTimer = 0; }
        if (StartSequence(KeepOnAnimating(delay, runstate, rPcForCallback, mirachanUnderArms, forceChange)) != null) return;
        if (Anim != null)
        {
            Anim.Enabled = true;
            if (forceChange || CurrentAnimationState != runstate) Anim.Play(runstate);
        }
        CurrentAnimationState = runstate;
        rPcForCallback?.SeatingDone();
    }

    /// <summary>Where the local avatar's eyes are in the seated pose, in this object's frame (measured at the first seating).</summary>
    public Vec3? SeatedEyes { get; private set; }

    /// <summary>Poses the seated state at once and notes where the eyes end up, for the head camera of a seated rider.</summary>
    void MeasureSeatedEyes()
    {
        if (SeatedEyes != null || Anim == null || !IsLocalPlayer) return;
        var eyes = SceneObject.FindDeep("HeadCameraMount");
        if (eyes == null) return;
        Anim.Play(RunStateUMATOBI00SitOnHorse);
        Anim.Evaluate(Anim.TransitionTime + 0.05f);
        SeatedEyes = Transform.InverseTransformPoint(eyes.Transform.Position);
    }

    IEnumerator KeepOnAnimating(float delay, int runstate, RemotePlayerController? rPcForCallback, List<SceneObject>? mirachanUnderArms, bool forceChange)
    {
        KeepAnimating = true;
        if (Anim != null)
        {
            Anim.Enabled = true;
            if (forceChange || CurrentAnimationState != runstate) Anim.Play(runstate);
        }
        CurrentAnimationState = runstate;
        yield return new WaitForSecondsRealtime(delay);
        KeepAnimating = false;
        if (CurrentAnimationState == RunStateUMATOBI00SitOnHorse && mirachanUnderArms != null)
        {
            // Seated and blended in: freeze the pose until the standing pose plays again.
            if (Anim != null) Anim.Enabled = false;
            _animatorWanted = false;
            foreach (var o in mirachanUnderArms)
            {
                if (o == null || !o) continue;
                var p = o.Transform.LocalPosition;
                o.Transform.LocalPosition = new Vec3(p.X, 0.04f, 0);
            }
        }
        rPcForCallback?.SeatingDone();
    }

    // ---- the greeting wave ----

    /// <summary>Waves for a while; a wave already running is only made longer.</summary>
    public void WaveForSeconds(float s)
    {
        if (!float.IsFinite(s)) return;
        _timeLeftToWave = s;
        if (_waveRunning) return;
        if (StartSequence(WaveRoutine()) == null) _waveRunning = false;
    }

    IEnumerator WaveRoutine()
    {
        _waveRunning = true;
        KeepAnimating = true;
        float sinceReport = WaveReportInterval;
        float reported = -1;
        while (_timeLeftToWave > 0)
        {
            float dt = World.Time.DeltaTime;
            float w = Waveing;
            // Up to full weight, and down again over the last second.
            w += (_timeLeftToWave < 1f ? -1 : 1) * WaveRate * dt;
            w = Math.Clamp(w, 0, 1);
            if (IsLocalPlayer)
            {
                Waveing = w;
                sinceReport += dt;
                if (sinceReport >= WaveReportInterval && w != reported)
                {
                    sinceReport = 0;
                    reported = w;
                    NetworkSyncEvents?.SetWaveing(w);
                }
            }
            _timeLeftToWave -= dt;
            yield return null;
        }
        KeepAnimating = false;
        if (IsLocalPlayer)
        {
            Waveing = 0;
            NetworkSyncEvents?.SetWaveing(0);
        }
        _waveRunning = false;
    }
}
