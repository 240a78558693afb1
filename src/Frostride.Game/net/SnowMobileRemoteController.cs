using State = Frostride.Game.HorseController.SnowMobileState;

namespace Frostride.Game;

/// <summary>
/// How a vehicle that another player drives looks and sounds here: lights, spray, engine
/// pitch and loop, skis and handlebars follow the driver's replicated speed, steering, fuel
/// and braking. The vehicle is not simulated here: the driver's transform channel moves it.
/// Sits on the vehicle's controller object; disabled while nobody remote drives it.
/// </summary>
public class SnowMobileRemoteController : Behaviour
{
    public float speed, lastSpeed, speed_n, maxSpeed = 12;
    public float steering, lastSteering;
    public float fuelLevel;
    public bool isBreaking, lastIsBreaking;
    public SceneObject? SnowMobilePlayer;
    public Slider? fuelGauge, fuelGauge3D;
    public SceneObject? handleBars, skiLeft, skiRight;
    public Vec3 leftStearAngleDefalult, rightStearAngleDefalult, handleBarsDefaultAngle;
    public Transform? boogieMattFlaps;
    public bool boogieMattFlapsVisible = true;
    public Transform? speedNeedle;
    public Vec3 speedNeedleAngle;
    public Color rearLightOffColor = HorseController.RearLightOff, rearLightOnColor = HorseController.RearLightOn;
    public Color headLightOffColor = HorseController.FrontLightOff, headLightOnColor = HorseController.FrontLightOn;
    public SceneObject? rearLight, breakLight, headLight;
    public ParticleSystem? spray;
    public AudioSource? source;
    public AudioClip? motorStart, motorIdle, motorRunning, snowMobileFlying, landing, driveingOnStone, driveingOnWood, clipToUse;
    public bool initDone;
    public State currentSnowMobileState, lastSnowMobileState;
    public HorseController? _hc;
    /// <summary>The placing shown on the vehicle, −1 none.</summary>
    public int resultNumber = -1;

    /// <summary>Steering changes up to this many degrees are not shown.</summary>
    public const float SteeringStep = 1f;
    /// <summary>Speed changes up to this many m/s are not shown.</summary>
    public const float SpeedStep = 0.15f;
    /// <summary>The engine's volume goes with the speed between these; standing it idles at the quietest.</summary>
    public const float QuietestVolume = 0.35f, LoudestVolume = 0.8f;

    protected override void Awake()
    {
        SnowMobilePlayer = Transform.Parent?.SceneObject;
        source = SnowMobilePlayer?.GetComponent<AudioSource>();
    }

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        if (initDone) _hc?.SetNumberPos(false);
    }

    /// <summary>Takes the vehicle's parts once; the component then waits disabled for a remote driver.</summary>
    public void Init()
    {
        if (initDone) return;
        _hc = GetComponent<HorseController>();
        if (_hc == null) return;
        initDone = true;
        maxSpeed = _hc.horseMaxSpeed > 0 ? _hc.horseMaxSpeed : 12;
        fuelGauge = _hc.fuelGauge;
        fuelGauge3D = _hc.fuelGauge3D;
        speedNeedle = _hc.speedNeedle;
        handleBars = _hc.handleBars;
        boogieMattFlaps = _hc.boogieMattFlaps;
        rearLight = _hc.rearLight;
        breakLight = _hc.breakLight;
        headLight = _hc.frontLight;
        rearLightOffColor = _hc.rearLightOffColor;
        rearLightOnColor = _hc.rearLightOnColor;
        headLightOffColor = _hc.frontLightOffColor;
        headLightOnColor = _hc.frontLightOnColor;
        spray = _hc.boogieSnowPartikles ?? _hc.particleSystemHolder;
        (motorStart, motorIdle, motorRunning, snowMobileFlying, landing, driveingOnStone, driveingOnWood) =
            (_hc.motorStart, _hc.motorIdle, _hc.motorRunning, _hc.snowMobileFlying, _hc.landing, _hc.driveingOnStone, _hc.driveingOnWood);
        if (_hc.axleInfos.Count > 0)
        {
            skiLeft = _hc.axleInfos[0].leftWheelMesh;
            skiRight = _hc.axleInfos[0].rightWheelMesh;
        }
        currentSnowMobileState = lastSnowMobileState = State.parked;
        if (handleBars != null) handleBarsDefaultAngle = handleBars.Transform.LocalEulerAngles;
        if (speedNeedle != null) speedNeedleAngle = speedNeedle.LocalEulerAngles;
        if (skiLeft != null) leftStearAngleDefalult = skiLeft.Transform.LocalEulerAngles;
        if (skiRight != null) rightStearAngleDefalult = skiRight.Transform.LocalEulerAngles;
        Enabled = false;
    }

    /// <summary>A remote driver got on: engine presentation on, and the vehicle leaves physics to its driver's computer.</summary>
    public virtual void StartSnowMobile()
    {
        Init();
        currentSnowMobileState = State.starting;
        speed_n = 0;
        lastSpeed = speed = 0;
        lastSteering = steering = 0;
        SetLight(headLight, headLightOnColor);
        SetLight(rearLight, rearLightOnColor);
        SetLight(breakLight, rearLightOffColor);
        if (spray != null)
        {
            spray.Loop = true;
            spray.StartSpeed = 0;
            spray.SceneObject.SetActive(true);
            spray.Play();
        }
        // The speed sets the volume only once it is under way: until then the engine idles at
        // the quietest, not at full volume louder than it will sound driving off.
        if (source != null) source.Volume = QuietestVolume;
        if (source != null && motorStart != null)
        {
            source.Pitch = 1;
            source.Stop();
            source.Loop = false;
            source.Clip = motorStart;
            source.Play();
        }
        Enabled = true;
        DropBody();
    }

    /// <summary>The remote driver got off or left: engine presentation off, the vehicle parked.</summary>
    public virtual void StopSnowMobile()
    {
        Init();
        currentSnowMobileState = lastSnowMobileState = State.parked;
        source?.Stop();
        speed_n = 0;
        lastSpeed = speed = 0;
        SetLight(headLight, headLightOffColor);
        SetLight(rearLight, rearLightOffColor);
        SetLight(breakLight, rearLightOffColor);
        if (spray != null)
        {
            spray.Loop = false;
            spray.StartSpeed = 0;
            spray.Stop();
        }
        if (_hc != null)
        {
            _hc.enterHorseTrigger?.SetActive(true);
            _hc.playerOnHorse = false;
            if (_hc.hpc != null)
            {
                _hc.hpc.remotePrimaryOnHorseNetworkSyncEvents = null;
                // A local co-rider gets off with the driver.
                var coRider = _hc.hpc.pbcCoRider;
                if (coRider != null && coRider) coRider.movePlayerFromHorse(_hc, false, forced: true);
            }
            _hc.numHorseRiders = 0;
            _hc.ParkTheSnowmobile();
        }
        Enabled = false;
        DropBody();
    }

    void DropBody()
    {
        if (_hc?.rb != null) { World.DestroyImmediate(_hc.rb); _hc.rb = null; }
        var rb = SnowMobilePlayer?.GetComponent<Rigidbody>();
        if (rb != null) World.DestroyImmediate(rb);
    }

    public virtual void SetFuelLevel(float fuel)
    {
        if (!float.IsFinite(fuel)) return;
        fuelLevel = Math.Clamp(fuel, 0, 1);
        if (fuelGauge != null) fuelGauge.Value = fuelLevel;
        if (fuelGauge3D != null) fuelGauge3D.Value = fuelLevel;
    }

    public virtual void SnowMobileBreaking(bool value)
    {
        isBreaking = value;
        Init();
        SetLight(breakLight, value ? rearLightOnColor : rearLightOffColor);
    }

    public virtual void ShowResultNumber(int number)
    {
        resultNumber = number;
        Init();
        _hc?.ShowResultNumber(number, true);
    }

    public virtual void RemoveResultNumber()
    {
        resultNumber = -1;
        Init();
        _hc?.RemoveResultNumber(true);
    }

    protected override void Update()
    {
        if (!initDone) return;
        if (!float.IsFinite(steering)) steering = lastSteering;
        if (!float.IsFinite(speed)) speed = lastSpeed;
        if (MathF.Abs(lastSteering - steering) > SteeringStep)
        {
            float yaw = Math.Clamp(steering, -90, 90);
            if (skiLeft != null) skiLeft.Transform.LocalEulerAngles = leftStearAngleDefalult + new Vec3(0, yaw, 0);
            if (skiRight != null) skiRight.Transform.LocalEulerAngles = rightStearAngleDefalult + new Vec3(0, yaw, 0);
            if (handleBars != null) handleBars.Transform.LocalEulerAngles = handleBarsDefaultAngle + new Vec3(0, yaw, 0);
            lastSteering = steering;
        }
        // The start clip plays out before the engine loop takes over.
        if (currentSnowMobileState == State.starting)
        {
            if (source != null && source.IsPlaying && source.Clip == motorStart) return;
            currentSnowMobileState = State.idle;
            PlayLoop(motorIdle, 1);
            lastSnowMobileState = State.idle;
            lastSpeed = float.NaN; // the speed is shown afresh
        }
        if (!(MathF.Abs(speed - lastSpeed) <= SpeedStep))
        {
            speed_n = maxSpeed > 0 ? speed / maxSpeed : 0;
            if (spray != null) spray.StartSpeed = speed_n > SpeedStep ? speed : 0;
            if (source != null && speed_n > SpeedStep) source.Volume = Math.Clamp(speed_n, QuietestVolume, LoudestVolume);
            var (clip, pitch, state) = HorseController.EngineSound(speed_n);
            currentSnowMobileState = state;
            if (source != null) source.Pitch = pitch;
            if (currentSnowMobileState != lastSnowMobileState)
            {
                PlayLoop(clip == State.running ? motorRunning : motorIdle, pitch);
                lastSnowMobileState = currentSnowMobileState;
            }
            if (speedNeedle != null) speedNeedle.LocalEulerAngles = new Vec3(speedNeedleAngle.X, Math.Clamp(speed_n, 0, 1) * 200 - 100, speedNeedleAngle.Z);
            lastSpeed = speed;
        }
        if (currentSnowMobileState != State.parked && boogieMattFlaps != null)
        {
            bool show = currentSnowMobileState == State.idle;
            if (show != boogieMattFlapsVisible)
            {
                boogieMattFlapsVisible = show;
                boogieMattFlaps.SceneObject.SetActive(show);
            }
        }
    }

    void PlayLoop(AudioClip? clip, float pitch)
    {
        if (source == null || clip == null) return;
        clipToUse = clip;
        source.Stop();
        source.Clip = clip;
        source.Loop = true;
        source.Pitch = pitch;
        source.Play();
    }

    static void SetLight(SceneObject? light, Color c)
    {
        var r = light?.GetComponent<MeshRenderer>();
        if (r != null) r.Material.Color = c;
    }
}
