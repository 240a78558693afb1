using State = Frostride.Game.Riding.HorseController.SnowMobileState;
using Frostride.Game.Riding;

namespace Frostride.Game.Net;

/// <summary>
/// How a vehicle that another player drives looks and sounds here: lights, spray, engine
/// pitch and loop, skis and handlebars follow the driver's replicated speed, steering, fuel
/// and braking. The vehicle is not simulated here: the driver's transform channel moves it.
/// Sits on the vehicle's controller object; disabled while nobody remote drives it.
/// </summary>
public class SnowMobileRemoteController : Behaviour
{
    /// <summary>The driver's speed and steering as they are shown (<see cref="ShowSpeed"/>, <see cref="ShowSteering"/>).</summary>
    public float Speed { get; private set; }
    public float Steering { get; private set; }
    public float LastSpeed, SpeedN, MaxSpeed = 12;
    public float LastSteering;
    public float FuelLevel;
    public bool IsBreaking, LastIsBreaking;
    public SceneObject? SnowMobilePlayer;
    public Slider? FuelGauge, FuelGauge3D;
    public SceneObject? HandleBars, SkiLeft, SkiRight;
    public Vec3 LeftStearAngleDefalult, RightStearAngleDefalult, HandleBarsDefaultAngle;
    public Transform? BoogieMattFlaps;
    public bool BoogieMattFlapsVisible = true;
    public Transform? SpeedNeedle;
    public Vec3 SpeedNeedleAngle;
    public Color RearLightOffColor = HorseController.RearLightOff, RearLightOnColor = HorseController.RearLightOn;
    public Color HeadLightOffColor = HorseController.FrontLightOff, HeadLightOnColor = HorseController.FrontLightOn;
    public SceneObject? RearLight, BreakLight, HeadLight;
    public ParticleSystem? Spray;
    public AudioSource? Source;
    public AudioClip? MotorStart, MotorIdle, MotorRunning, SnowMobileFlying, Landing, DriveingOnStone, DriveingOnWood, ClipToUse;
    public bool InitDone;
    public State CurrentSnowMobileState, LastSnowMobileState;
    public HorseController? Hc;
    /// <summary>The placing shown on the vehicle, −1 none.</summary>
    public int ResultNumber = -1;

    /// <summary>Steering changes up to this many degrees are not shown.</summary>
    public const float SteeringStep = 1f;
    /// <summary>Speed changes up to this many m/s are not shown.</summary>
    public const float SpeedStep = 0.15f;
    /// <summary>The engine's volume goes with the speed between these; standing it idles at the quietest.</summary>
    public const float QuietestVolume = 0.35f, LoudestVolume = 0.8f;

    protected override void Awake()
    {
        SnowMobilePlayer = Transform.Parent?.SceneObject;
        Source = SnowMobilePlayer?.GetComponent<AudioSource>();
    }

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        if (InitDone) Hc?.SetNumberPos(false);
    }

    /// <summary>Takes the vehicle's parts once; the component then waits disabled for a remote driver.</summary>
    public void Init()
    {
        if (InitDone) return;
        Hc = GetComponent<HorseController>();
        if (Hc == null) return;
        InitDone = true;
        MaxSpeed = Hc.HorseMaxSpeed > 0 ? Hc.HorseMaxSpeed : 12;
        FuelGauge = Hc.FuelGauge;
        FuelGauge3D = Hc.FuelGauge3D;
        SpeedNeedle = Hc.SpeedNeedle;
        HandleBars = Hc.HandleBars;
        BoogieMattFlaps = Hc.BoogieMattFlaps;
        RearLight = Hc.RearLight;
        BreakLight = Hc.BreakLight;
        HeadLight = Hc.FrontLight;
        RearLightOffColor = Hc.RearLightOffColor;
        RearLightOnColor = Hc.RearLightOnColor;
        HeadLightOffColor = Hc.FrontLightOffColor;
        HeadLightOnColor = Hc.FrontLightOnColor;
        Spray = Hc.BoogieSnowPartikles ?? Hc.ParticleSystemHolder;
        (MotorStart, MotorIdle, MotorRunning, SnowMobileFlying, Landing, DriveingOnStone, DriveingOnWood) =
            (Hc.MotorStart, Hc.MotorIdle, Hc.MotorRunning, Hc.SnowMobileFlying, Hc.Landing, Hc.DriveingOnStone, Hc.DriveingOnWood);
        if (Hc.AxleInfos.Count > 0)
        {
            SkiLeft = Hc.AxleInfos[0].LeftWheelMesh;
            SkiRight = Hc.AxleInfos[0].RightWheelMesh;
        }
        CurrentSnowMobileState = LastSnowMobileState = State.parked;
        if (HandleBars != null) HandleBarsDefaultAngle = HandleBars.Transform.LocalEulerAngles;
        if (SpeedNeedle != null) SpeedNeedleAngle = SpeedNeedle.LocalEulerAngles;
        if (SkiLeft != null) LeftStearAngleDefalult = SkiLeft.Transform.LocalEulerAngles;
        if (SkiRight != null) RightStearAngleDefalult = SkiRight.Transform.LocalEulerAngles;
        Enabled = false;
    }

    /// <summary>A remote driver got on: engine presentation on, and the vehicle leaves physics to its driver's computer.</summary>
    public virtual void StartSnowMobile()
    {
        Init();
        CurrentSnowMobileState = State.starting;
        SpeedN = 0;
        LastSpeed = Speed = 0;
        LastSteering = Steering = 0;
        SetLight(HeadLight, HeadLightOnColor);
        SetLight(RearLight, RearLightOnColor);
        SetLight(BreakLight, RearLightOffColor);
        if (Spray != null)
        {
            Spray.Loop = true;
            Spray.StartSpeed = 0;
            Spray.SceneObject.SetActive(true);
            Spray.Play();
        }
        // The speed sets the volume only once it is under way: until then the engine idles at
        // the quietest, not at full volume louder than it will sound driving off.
        if (Source != null) Source.Volume = QuietestVolume;
        if (Source != null && MotorStart != null)
        {
            Source.Pitch = 1;
            Source.Stop();
            Source.Loop = false;
            Source.Clip = MotorStart;
            Source.Play();
        }
        Enabled = true;
        DropBody();
    }

    /// <summary>The remote driver got off or left: engine presentation off, the vehicle parked.</summary>
    public virtual void StopSnowMobile()
    {
        Init();
        CurrentSnowMobileState = LastSnowMobileState = State.parked;
        Source?.Stop();
        SpeedN = 0;
        LastSpeed = Speed = 0;
        SetLight(HeadLight, HeadLightOffColor);
        SetLight(RearLight, RearLightOffColor);
        SetLight(BreakLight, RearLightOffColor);
        if (Spray != null)
        {
            Spray.Loop = false;
            Spray.StartSpeed = 0;
            Spray.Stop();
        }
        if (Hc != null)
        {
            Hc.EnterHorseTrigger?.SetActive(true);
            Hc.SetDriverAboard(false);
            if (Hc.HorsePlayerController != null)
            {
                Hc.HorsePlayerController.SeatRemoteDriver(null);
                // A local co-rider gets off with the driver.
                var coRider = Hc.HorsePlayerController.PbcCoRider;
                if (coRider != null && coRider) coRider.MovePlayerFromHorse(Hc, false, forced: true);
            }
            Hc.AllRidersGotOff();
            Hc.ParkTheSnowmobile();
        }
        Enabled = false;
        DropBody();
    }

    void DropBody()
    {
        if (Hc?.Rb != null) { World.DestroyImmediate(Hc.Rb); Hc.Rb = null; }
        var rb = SnowMobilePlayer?.GetComponent<Rigidbody>();
        if (rb != null) World.DestroyImmediate(rb);
    }

    /// <summary>The remote driver's speed, m/s, as its transform channel brought it.</summary>
    public void ShowSpeed(float speed) => Speed = speed;

    /// <summary>The remote driver's steering angle, degrees.</summary>
    public void ShowSteering(float steering) => Steering = steering;

    public virtual void SetFuelLevel(float fuel)
    {
        if (!float.IsFinite(fuel)) return;
        FuelLevel = Math.Clamp(fuel, 0, 1);
        if (FuelGauge != null) FuelGauge.Value = FuelLevel;
        if (FuelGauge3D != null) FuelGauge3D.Value = FuelLevel;
    }

    public virtual void SnowMobileBreaking(bool value)
    {
        IsBreaking = value;
        Init();
        SetLight(BreakLight, value ? RearLightOnColor : RearLightOffColor);
    }

    public virtual void ShowResultNumber(int number)
    {
        ResultNumber = number;
        Init();
        Hc?.ShowResultNumber(number, true);
    }

    public virtual void RemoveResultNumber()
    {
        ResultNumber = -1;
        Init();
        Hc?.RemoveResultNumber(true);
    }

    protected override void Update()
    {
        if (!InitDone) return;
        if (!float.IsFinite(Steering)) Steering = LastSteering;
        if (!float.IsFinite(Speed)) Speed = LastSpeed;
        if (MathF.Abs(LastSteering - Steering) > SteeringStep)
        {
            float yaw = Math.Clamp(Steering, -90, 90);
            if (SkiLeft != null) SkiLeft.Transform.LocalEulerAngles = LeftStearAngleDefalult + new Vec3(0, yaw, 0);
            if (SkiRight != null) SkiRight.Transform.LocalEulerAngles = RightStearAngleDefalult + new Vec3(0, yaw, 0);
            if (HandleBars != null) HandleBars.Transform.LocalEulerAngles = HandleBarsDefaultAngle + new Vec3(0, yaw, 0);
            LastSteering = Steering;
        }
        // The start clip plays out before the engine loop takes over.
        if (CurrentSnowMobileState == State.starting)
        {
            if (Source != null && Source.IsPlaying && Source.Clip == MotorStart) return;
            CurrentSnowMobileState = State.idle;
            PlayLoop(MotorIdle, 1);
            LastSnowMobileState = State.idle;
            LastSpeed = float.NaN; // the speed is shown afresh
        }
        if (!(MathF.Abs(Speed - LastSpeed) <= SpeedStep))
        {
            SpeedN = MaxSpeed > 0 ? Speed / MaxSpeed : 0;
            if (Spray != null) Spray.StartSpeed = SpeedN > SpeedStep ? Speed : 0;
            if (Source != null && SpeedN > SpeedStep) Source.Volume = Math.Clamp(SpeedN, QuietestVolume, LoudestVolume);
            var (clip, pitch, state) = HorseController.EngineSound(SpeedN);
            CurrentSnowMobileState = state;
            if (Source != null) Source.Pitch = pitch;
            if (CurrentSnowMobileState != LastSnowMobileState)
            {
                PlayLoop(clip == State.running ? MotorRunning : MotorIdle, pitch);
                LastSnowMobileState = CurrentSnowMobileState;
            }
            if (SpeedNeedle != null) SpeedNeedle.LocalEulerAngles = new Vec3(SpeedNeedleAngle.X, Math.Clamp(SpeedN, 0, 1) * 200 - 100, SpeedNeedleAngle.Z);
            LastSpeed = Speed;
        }
        if (CurrentSnowMobileState != State.parked && BoogieMattFlaps != null)
        {
            bool show = CurrentSnowMobileState == State.idle;
            if (show != BoogieMattFlapsVisible)
            {
                BoogieMattFlapsVisible = show;
                BoogieMattFlaps.SceneObject.SetActive(show);
            }
        }
    }

    void PlayLoop(AudioClip? clip, float pitch)
    {
        if (Source == null || clip == null) return;
        ClipToUse = clip;
        Source.Stop();
        Source.Clip = clip;
        Source.Loop = true;
        Source.Pitch = pitch;
        Source.Play();
    }

    static void SetLight(SceneObject? light, Color c)
    {
        var r = light?.GetComponent<MeshRenderer>();
        if (r != null) r.Material.Color = c;
    }
}
