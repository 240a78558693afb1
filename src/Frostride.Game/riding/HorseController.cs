using Frostride.Game.Core;
using Frostride.Game.Net;

namespace Frostride.Game.Riding;

/// <summary>
/// A ridable snowmobile (the game calls it a horse): a rigid body on wheel colliders grouped
/// in axles, with skis, handlebars, lights, needles, fuel gauges, snow spray and motor sounds.
/// The rider's speed and turn input become motor torque, steering and braking here; the body
/// is pressed to the ground, banked into turns and damped. The engine, the sound states and
/// the placing number live in HorseController.Engine.cs, the jump in HorseController.Jump.cs.
/// </summary>
public partial class HorseController : Behaviour
{
    /// <summary>Index in the hub's vehicle list.</summary>
    public int HorseId;
    /// <summary>The local driver's event channel, else null.</summary>
    public NetworkSyncEvents? NetworkSyncEvents => HorsePlayerController?.PlayerBoxController?.NetworkSyncEvents;
    /// <summary>Where the race placing number floats, in front and behind.</summary>
    public Transform? NumberPos, NumberPosBack;
    public Vec3 NumberPosFrontMem;
    public Transform? SparkleCenter;
    /// <summary>One template per placing, first place at index 0.</summary>
    public Template?[] RaceResultNumbers = Array.Empty<Template?>();
    public SceneObject? TheResultNumber;
    public AudioClip? PopSound;
    /// <summary>Fuel, 0..1 (points may push it past 1; the gauges show at most full).</summary>
    public float FuelLevel = 0.65f;
    public Slider? FuelGauge, FuelGauge3D;
    public SceneObject? HandleBars;
    public Vec3 HandleBarsDefaultAngle, HandleBarsAngle;
    public Transform? BoogieMattFlaps;
    public bool BoogieMattFlapsVisible = true;
    public ParticleSystem? ParticleSystemHolder;
    /// <summary>The spray's main settings: our particle systems keep them on the system itself.</summary>
    public ParticleSystem? BoogieSnowPartikles;
    public Transform? SpeedNeedle, SpeedNeedle3D;
    public Vec3 SpeedNeedleAngle, SpeedNeedleAngle3D;
    public Color RearLightOffColor = RearLightOff, RearLightOnColor = RearLightOn;
    public Color FrontLightOffColor = FrontLightOff, FrontLightOnColor = FrontLightOn;
    public static readonly Color RearLightOff = new(0.35f, 0.05f, 0.05f), RearLightOn = new(1f, 0.12f, 0.1f);
    public static readonly Color FrontLightOff = new(0.55f, 0.55f, 0.5f), FrontLightOn = new(1f, 0.97f, 0.8f);
    public SceneObject? RearLight, BreakLight, FrontLight;
    /// <summary>Forward speed limit for drive torque, m/s.</summary>
    public float HorseMaxSpeed = 12f;
    public float HorseMaxSpeedDefault;
    /// <summary>Reverse speed limit, m/s (a positive number).</summary>
    public float HorseMaxSpeedReverce = 3f;
    /// <summary>Airborne model: metres of height for a full jump report, probe distance above which rising is damped, probe distance at rest.</summary>
    public float JumpGroundeffect = 1.5f, FlyHeightMax = 4f, HorseHeight = 2.02f;
    /// <summary>Ground-probe distance at rest, minus 0.2.</summary>
    public float HorseWalkHeight;
    /// <summary>Riders on it as this computer sees them; the springs are set for as many (<see cref="SetHorseSpring"/>).</summary>
    public int NumHorseRiders { get; private set; }
    /// <summary>The mount trigger volume.</summary>
    public SceneObject? EnterHorseTrigger;
    /// <summary>Set while the game is paused: motor axles get no torque (<see cref="Pause"/>).</summary>
    public bool PausGame { get; private set; }
    /// <summary>Local seat of a local rider and of a remote one.</summary>
    public Vec3 PlayerPos, HorseInRemotePlayerPos;
    public float HorseSpeedInput;
    public float HorseTurnInput;
    /// <summary>Signed forward speed in the controller's frame, m/s.</summary>
    public float Speed;
    /// <summary>abs(speed / horseMaxSpeedDefault), at most 3.</summary>
    public float SpeedN;
    public float LastSpeed;
    public List<AxleHorseInfo> AxleInfos = new();
    public SceneObject? MidwheelHolder;
    public AxleHorseInfo? MidAxle;
    public float MaxMotorTorque = 80f;
    /// <summary>Steering angle at full turn input, degrees.</summary>
    public float MaxStearingAngle = 25f;
    public float Motor { get; private set; }
    public float Steering;
    /// <summary>Brake torque on the motor axles, N·m (<see cref="SetBrake"/>).</summary>
    public float Breaking { get; private set; }
    /// <summary>A driver sits on the vehicle (<see cref="SetDriverAboard"/>).</summary>
    public bool PlayerOnHorse { get; private set; }
    public bool PlayerIsMovingToORFromHorse;
    public bool WaitingAfterPlayerLefthorse;
    public float DefaultAngularDrag, DefaultMass;
    public bool HorseStoped;
    public bool IsBreaking;
    public bool InBonusZone;
    public bool ReadyToEnterHorse;
    public RaycastHit Hit;
    /// <summary>Every layer but "Ignore Raycast" and "Bg": the vehicle's own colliders stay out of the probe.</summary>
    public const int GroundProbeMask = ~((1 << Layers.IgnoreRaycast) | (1 << Layers.Bg));
    public int LayerMask = GroundProbeMask;
    public Rigidbody? Rb;
    public Vec3 Vel;
    public BoxCollider? CarBumper;
    public SceneObject? ParkedColliders;
    /// <summary>The vehicle body.</summary>
    public SceneObject? HorsePlayer;
    public HorsePlayerController? HorsePlayerController;
    public AudioSource? Source;
    public AudioReverbFilter? ReverbFilter;
    public AudioClip? WalkingInWater, HorseBlow, CarBump, MotorStart, MotorIdle, MotorRunning, SnowMobileFlying, Landing, DriveingOnStone, DriveingOnWood;
    public string CurrentGroundSurface = Constants.Ground, LastGroundSurface = "";
    public bool IsJumping;
    public Vec3 HorseDefaultPos, HorseDefaultRot;
    public Vec3 TempRot;
    public float SpeedSyncTimer;
    public SnowMobileState CurrentSnowMobileState, LastSnowMobileState;
    public bool InitDone;
    /// <summary>Set by the hub when the local view is VR or Daydream.</summary>
    public bool VrOrDaydreamOn;

    /// <summary>Frozen X and Z position and every rotation: a riderless vehicle can only move up and down.</summary>
    public const RigidbodyConstraints RiderlessConstraints =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

    /// <summary>Full reverse throttle brakes: the velocity is divided by this every physics step.</summary>
    public const float BrakeDamping = 1.05f;
    /// <summary>Throttle below which the brake is on, and its size below which there is no throttle.</summary>
    public const float BrakeThrottle = -0.5f, ThrottleDeadZone = 0.2f;
    /// <summary>Below this fuel fraction the engine gives only this share of its torque.</summary>
    public const float LowFuel = 0.15f, LowFuelTorqueShare = 0.251f;
    /// <summary>Two riders get twice the torque, so the pair drives as one does.</summary>
    public const int TwoRidersTorqueFactor = 2;
    /// <summary>Share of top speed above which the ground's surface is read again.</summary>
    public const float SurfaceReadAbove = 0.15f;
    /// <summary>Greatest bank into a turn and greatest pitch, degrees.</summary>
    public const float MaxBank = 20f, MaxPitch = 40f;
    /// <summary>Share of the roll and of the pitch rate kept each frame the driver reports.</summary>
    public const float RollRateKept = 0.25f, PitchRateKept = 0.5f;
    /// <summary>Fuel burnt per second at top speed, fraction of a full tank.</summary>
    public const float FuelPerSecondAtTopSpeed = 0.002f;
    /// <summary>The tank no longer runs dry below this.</summary>
    public const float FuelReserve = 0.1f;
    /// <summary>A bonus ring raises the top speed by this factor, for as many seconds as it gives.</summary>
    public const float BonusSpeedFactor = 1.5f;
    /// <summary>An unchanged speed is still reported this often, seconds.</summary>
    public const float ReportAtLeastEvery = 1f;

    Transform Body => HorsePlayer != null ? HorsePlayer.Transform : Transform;

    // ---- creation ----

    protected override void Awake()
    {
        HorsePlayer ??= Transform.Parent?.SceneObject;
        BoogieSnowPartikles = ParticleSystemHolder;
        if (PlayerOnHorse)
        {
            SetSpray(true);
        }
        else
        {
            EnterHorseTrigger?.SetActive(true);
            SetHorseRBconstraints(false);
            ShowFuel(both: true);
            SetSpray(false);
        }
        if (InitDone) return;
        InitDone = true;

        var body = HorsePlayer;
        if (body != null)
        {
            Source = body.GetComponent<AudioSource>();
            ReverbFilter = body.GetComponent<AudioReverbFilter>();
            if (ReverbFilter != null) ReverbFilter.Enabled = false;
            HorsePlayerController = body.GetComponent<HorsePlayerController>();
        }
        HorseDefaultPos = Body.Position;
        HorseDefaultRot = Body.EulerAngles;
        if (NumberPos != null) NumberPosFrontMem = NumberPos.LocalPosition;
        NumberPosBack?.SceneObject.SetActive(false);

        HorseMaxSpeedDefault = HorseMaxSpeed;
        PlayerOnHorse = PlayerIsMovingToORFromHorse = HorseStoped = IsBreaking = false;
        Breaking = 0;

        if (HandleBars != null) HandleBarsDefaultAngle = HandleBarsAngle = HandleBars.Transform.LocalEulerAngles;
        foreach (var axle in AxleInfos) axle.Init();
        MidAxle?.Init();

        PausGame = false;
        ReadyToEnterHorse = true;
        LayerMask = GroundProbeMask;
        if (MathF.Abs(HorseWalkHeight) <= 0.01f && ProbeGround()) HorseWalkHeight = Hit.Distance - 0.2f;

        Rb = body?.GetComponent<Rigidbody>();
        if (Rb != null)
        {
            DefaultAngularDrag = Rb.AngularDrag;
            DefaultMass = Rb.Mass;
            Rb.IsKinematic = true;
        }
        Enabled = false;

        if (SpeedNeedle != null) SpeedNeedleAngle = SpeedNeedle.LocalEulerAngles;
        if (SpeedNeedle3D != null) SpeedNeedleAngle3D = SpeedNeedle3D.LocalEulerAngles;
        CurrentSnowMobileState = SnowMobileState.parked;
        MidwheelHolder?.SetActive(false);
        StopEngine(true);
    }

    protected override void OnEnable()
    {
        if (Rb == null) return;
        var body = HorsePlayer;
        if (body == null) return;
        Rb = body.GetComponent<Rigidbody>() ?? AddBody(body);
        SetHorseRBconstraints(false);
        Rb.IsKinematic = false;
    }

    protected override void OnDisable()
    {
        if (Rb != null) Rb.IsKinematic = true;
    }

    Rigidbody AddBody(SceneObject body)
    {
        var r = body.AddComponent<Rigidbody>();
        r.AngularDrag = DefaultAngularDrag;
        r.Mass = DefaultMass;
        RigidBodyAdded?.Invoke(r);
        return r;
    }

    /// <summary>Lets the scene give a re-created body the settings the scene gave the first one (drag, centre of mass).</summary>
    public Action<Rigidbody>? RigidBodyAdded;

    // ---- inputs and commands ----

    public void SetSpeedInput(float input)
    {
        if (!float.IsFinite(input)) input = 0;
        HorseSpeedInput = MathF.Abs(input) < ThrottleDeadZone ? 0 : input;
    }

    public void SetTurnInput(float input)
    {
        if (!float.IsFinite(input)) input = 0;
        HorseTurnInput = input;
        Steering = MaxStearingAngle * input;
    }

    public void StopHorseNow(bool shoudStop)
    {
        if (shoudStop)
        {
            Motor = 0;
            HorseStoped = true;
            Breaking = 5;
            if (Rb != null) Rb.Velocity = Vec3.Zero;
        }
        else
        {
            HorseStoped = false;
            Breaking = 0;
        }
        foreach (var axle in AxleInfos)
            if (axle.Motor) axle.SetTorque(Motor, Breaking);
    }

    public void SlowDownHorse(float newMaxSpeed)
    {
        if (!float.IsFinite(newMaxSpeed)) return;
        if (newMaxSpeed == 0)
        {
            HorseMaxSpeed = HorseMaxSpeedDefault;
            Breaking = 0;
        }
        else HorseMaxSpeed = newMaxSpeed;
    }

    public void Pause(bool paused) => PausGame = paused;

    /// <summary>Brake torque for the motor axles from the next physics step, N·m.</summary>
    public void SetBrake(float torque)
    {
        if (float.IsFinite(torque)) Breaking = torque;
    }

    /// <summary>No drive torque until the throttle gives some again.</summary>
    public void CutMotor() => Motor = 0;

    /// <summary>A driver got on (the engine runs for it here when it is this computer's) or got off.</summary>
    public void SetDriverAboard(bool aboard) => PlayerOnHorse = aboard;

    /// <summary>Its remote driver left: nobody rides it, the springs left as they are.</summary>
    public void AllRidersGotOff() => NumHorseRiders = 0;

    /// <summary>The co-rider got off: one rider fewer, the springs left as they are.</summary>
    public void CoRiderGotOff()
    {
        if (NumHorseRiders > 1) NumHorseRiders = 1;
    }

    public void SetHorseSpring(int riders)
    {
        NumHorseRiders = riders;
        foreach (var axle in AxleInfos) axle.SetSpring(riders);
    }

    public void EnableFrontWheelDrive(bool enable)
    {
        foreach (var axle in AxleInfos) axle.Enabled = !axle.Steering || enable;
    }

    public void SetHorseRBconstraints(bool playerIsOnHorse)
    {
        if (Rb == null) return;
        Rb.Constraints = playerIsOnHorse ? RigidbodyConstraints.None : RiderlessConstraints;
    }

    public void PickupBonus(float amount)
    {
        if (InBonusZone || !float.IsFinite(amount)) return;
        StartSequence(BonusSequence(amount));
    }

    System.Collections.IEnumerator BonusSequence(float amount)
    {
        InBonusZone = true;
        float remembered = HorseMaxSpeed;
        HorseMaxSpeed *= BonusSpeedFactor;
        while (amount > 0)
        {
            yield return new WaitForSecondsRealtime(1);
            amount -= 1;
        }
        HorseMaxSpeed = remembered;
        InBonusZone = false;
    }

    // ---- physics step ----

    /// <summary>Reads the body's velocity in the controller's frame into vel, speed and speed_n.</summary>
    public void GetSetSpeed()
    {
        if (Rb == null) { Vel = Vec3.Zero; return; }
        Vel = Transform.InverseTransformDirection(Rb.Velocity);
        Speed = Vel.Z;
        SpeedN = HorseMaxSpeedDefault > 0 ? MathF.Min(MathF.Abs(Speed / HorseMaxSpeedDefault), 3f) : 0;
    }

    protected override void FixedUpdate()
    {
        if (!PlayerOnHorse) return;
        ApplyTilt();
        GetSetSpeed();

        if (HorseSpeedInput < BrakeThrottle)
        {
            if (Rb != null) Rb.Velocity /= BrakeDamping;
            if (!IsBreaking)
            {
                IsBreaking = true;
                SetLightColor(BreakLight, RearLightOnColor);
                SendAction("breaking");
            }
        }
        else if (IsBreaking && HorseSpeedInput > 0)
        {
            IsBreaking = false;
            SetLightColor(BreakLight, RearLightOffColor);
            SendAction("stopbreaking");
        }

        if (!HorseStoped)
        {
            Motor = CurrentSnowMobileState == SnowMobileState.starting
                ? 0
                : MaxMotorTorque * HorseSpeedInput * (NumHorseRiders == 2 ? TwoRidersTorqueFactor : 1) * (FuelLevel < LowFuel ? LowFuelTorqueShare : 1);
        }

        bool probed = ProbeGround();
        if (probed && SpeedN >= SurfaceReadAbove)
            CurrentGroundSurface = SurfaceOf(Hit.Collider.Tag);
        Airborne(probed);

        if (Rb != null) Rb.AddForce(-Body.Up * MathF.Abs(Speed), ForceMode.Force);

        JumpPush();

        if (HandleBars != null)
        {
            HandleBarsAngle = HandleBarsDefaultAngle + new Vec3(0, Steering, 0);
            HandleBars.Transform.LocalEulerAngles = HandleBarsAngle;
        }

        foreach (var axle in AxleInfos)
        {
            if (axle.Steering)
            {
                axle.SetSteer(Steering);
                axle.SetStearAngle(Steering);
            }
            if (axle.Motor)
            {
                // A paused game or an axle without drive gets no torque; the others keep theirs.
                float torque = PausGame || !axle.Enabled ? 0 : Motor;
                float drive = torque > 0
                    ? (Speed < HorseMaxSpeed ? torque : 0)
                    : (Speed > -HorseMaxSpeedReverce ? torque : 0);
                axle.SetTorque(drive, Breaking);
            }
        }
    }

    /// <summary>The ground's tag as a surface name: untagged ground is snow ("ground").</summary>
    public static string SurfaceOf(string tag) => string.IsNullOrEmpty(tag) || tag == "Untagged" ? Constants.Ground : tag;

    bool ProbeGround() =>
        World.Physics.Raycast(Transform.Position + new Vec3(0, 2, 0), new Vec3(0, -1, 0), out Hit, float.PositiveInfinity, LayerMask);

    // ---- frame step ----

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (PlayerOnHorse)
        {
            SpeedSyncTimer += dt;
            if (Speed != LastSpeed || SpeedSyncTimer > ReportAtLeastEvery)
            {
                if (HorsePlayerController != null && HorsePlayerController.PlayerBoxController != null)
                {
                    ReportDrive(Speed, Steering, FuelLevel);
                    Tilt(dt);
                    DampAngularVelocity();
                    SetSpeedNeedle();
                    if (FuelLevel > FuelReserve) FuelLevel -= SpeedN * FuelPerSecondAtTopSpeed * dt;
                    ShowFuel(both: true);
                    SpeedSyncTimer = 0;
                    LastSpeed = Speed;
                }
                else if (HorsePlayerController != null && HorsePlayerController.PbcCoRider != null)
                {
                    ReportSpeed(Speed);
                    ShowFuel(both: false);
                    SpeedSyncTimer = 0;
                    LastSpeed = Speed;
                }
                if (BoogieSnowPartikles != null) BoogieSnowPartikles.StartSpeed = Speed > 0.15f ? Speed : 0;
            }
            foreach (var axle in AxleInfos) axle.SetSkiAndMattPos();
            SoundStep();
        }
        else
        {
            var e = Body.LocalEulerAngles;
            Body.LocalEulerAngles = new Vec3(0, e.Y, 0);
        }

        bool flaps = SpeedN < 0.1f || IsBreaking;
        if (flaps != BoogieMattFlapsVisible)
        {
            BoogieMattFlapsVisible = flaps;
            BoogieMattFlaps?.SceneObject.SetActive(flaps);
        }
    }

    /// <summary>
    /// Banks the body into the turn (at most <see cref="MaxBank"/>) and keeps its pitch within <see cref="MaxPitch"/>. The new
    /// angles are given to the body when the next physics step begins: a body turned by hand
    /// between steps would be drawn without its smoothing for that frame.
    /// </summary>
    void Tilt(float dt)
    {
        TempRot = Body.LocalEulerAngles;
        TempRot.X = Wrap180(TempRot.X);
        TempRot.Z = Wrap180(TempRot.Z);
        TempRot.Z = Math.Clamp(TempRot.Z + (-(SpeedN * Steering) - TempRot.Z) * dt, -MaxBank, MaxBank);
        TempRot.X = Math.Clamp(TempRot.X, -MaxPitch, MaxPitch);
        _tiltPending = true;
    }

    bool _tiltPending;

    void ApplyTilt()
    {
        if (!_tiltPending) return;
        _tiltPending = false;
        Body.LocalEulerAngles = TempRot;
    }

    static float Wrap180(float a)
    {
        if (a > 180) a -= 360;
        if (a < -180) a += 360;
        return a;
    }

    void DampAngularVelocity()
    {
        if (Rb == null) return;
        var w = Body.InverseTransformDirection(Rb.AngularVelocity);
        Rb.AngularVelocity = Body.TransformDirection(new Vec3(w.X * RollRateKept, w.Y, w.Z * PitchRateKept));
    }

    void ShowFuel(bool both)
    {
        float v = Math.Clamp(FuelLevel, 0, 1);
        FuelGauge?.SetValueWithoutNotify(v);
        if (both) FuelGauge3D?.SetValueWithoutNotify(v);
    }

    static void SetLightColor(SceneObject? light, Color c)
    {
        var r = light?.GetComponent<MeshRenderer>();
        if (r != null) r.Material.Color = c;
    }
}
