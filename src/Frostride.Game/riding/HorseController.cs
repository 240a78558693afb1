namespace Frostride.Game;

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
    public int horseId;
    /// <summary>The local primary rider's event channel; set at mount, null after dismount.</summary>
    public NetworkSyncEvents? networkSyncEvents;
    /// <summary>Where the race placing number floats, in front and behind.</summary>
    public Transform? numberPos, numberPosBack;
    public Vec3 numberPosFrontMem;
    public Transform? sparkleCenter;
    /// <summary>One template per placing, first place at index 0.</summary>
    public Template?[] raceResultNumbers = Array.Empty<Template?>();
    public SceneObject? theResultNumber;
    public AudioClip? popSound;
    /// <summary>Fuel, 0..1 (points may push it past 1; the gauges show at most full).</summary>
    public float fuelLevel = 0.65f;
    public Slider? fuelGauge, fuelGauge3D;
    public SceneObject? handleBars;
    public Vec3 handleBarsDefaultAngle, handleBarsAngle;
    public Transform? boogieMattFlaps;
    public bool boogieMattFlapsVisible = true;
    public ParticleSystem? particleSystemHolder;
    /// <summary>The spray's main settings: our particle systems keep them on the system itself.</summary>
    public ParticleSystem? boogieSnowPartikles;
    public Transform? speedNeedle, speedNeedle3D;
    public Vec3 speedNeedleAngle, speedNeedleAngle3D;
    public Color rearLightOffColor = RearLightOff, rearLightOnColor = RearLightOn;
    public Color frontLightOffColor = FrontLightOff, frontLightOnColor = FrontLightOn;
    public static readonly Color RearLightOff = new(0.35f, 0.05f, 0.05f), RearLightOn = new(1f, 0.12f, 0.1f);
    public static readonly Color FrontLightOff = new(0.55f, 0.55f, 0.5f), FrontLightOn = new(1f, 0.97f, 0.8f);
    public SceneObject? rearLight, breakLight, frontLight;
    /// <summary>Forward speed limit for drive torque, m/s.</summary>
    public float horseMaxSpeed = 12f;
    public float horseMaxSpeedDefault;
    /// <summary>Reverse speed limit, m/s (a positive number).</summary>
    public float horseMaxSpeedReverce = 3f;
    /// <summary>Airborne model: metres of height for a full jump report, probe distance above which rising is damped, probe distance at rest.</summary>
    public float jumpGroundeffect = 1.5f, flyHeightMax = 4f, horseHeight = 2.02f;
    /// <summary>Ground-probe distance at rest, minus 0.2.</summary>
    public float horseWalkHeight;
    public int numHorseRiders;
    /// <summary>The mount trigger volume.</summary>
    public SceneObject? enterHorseTrigger;
    /// <summary>Set while the game is paused: motor axles get no torque.</summary>
    public bool pausGame;
    /// <summary>Local seat of a local rider and of a remote one.</summary>
    public Vec3 playerPos, horseInRemotePlayerPos;
    public float horseSpeedInput;
    public float horseTurnInput;
    /// <summary>Signed forward speed in the controller's frame, m/s.</summary>
    public float speed;
    /// <summary>abs(speed / horseMaxSpeedDefault), at most 3.</summary>
    public float speed_n;
    public float lastSpeed;
    public List<AxleHorseInfo> axleInfos = new();
    public SceneObject? midwheelHolder;
    public AxleHorseInfo? midAxle;
    public float maxMotorTorque = 80f;
    /// <summary>Steering angle at full turn input, degrees.</summary>
    public float maxStearingAngle = 25f;
    public float motor;
    public float steering;
    public float breaking;
    /// <summary>A local primary rider controls the vehicle.</summary>
    public bool playerOnHorse;
    public bool playerIsMovingToORFromHorse;
    public bool waitingAfterPlayerLefthorse;
    public float defaultAngularDrag, defaultMass;
    public bool horseStoped;
    public bool isBreaking;
    public bool inBonusZone;
    public bool readyToEnterHorse;
    public RaycastHit hit;
    /// <summary>Every layer but "Ignore Raycast" (2) and "Bg" (14): the vehicle's own colliders stay out of the probe.</summary>
    public int layerMask = -16389;
    public Rigidbody? rb;
    public Vec3 vel;
    public BoxCollider? carBumper;
    public SceneObject? parkedColliders;
    /// <summary>The vehicle body.</summary>
    public SceneObject? HorsePlayer;
    public HorsePlayerController? hpc;
    public AudioSource? source;
    public AudioReverbFilter? reverbFilter;
    public AudioClip? walkingInWater, horseBlow, carBump, motorStart, motorIdle, motorRunning, snowMobileFlying, landing, driveingOnStone, driveingOnWood;
    public string currentGroundSurface = Constants.ground, lastGroundSurface = "";
    public bool isJumping;
    public Vec3 HorseDefaultPos, HorseDefaultRot;
    public Vec3 tempRot;
    public float speedSyncTimer;
    public SnowMobileState currentSnowMobileState, lastSnowMobileState;
    public bool initDone;
    /// <summary>Set by the hub when the local view is VR or Daydream.</summary>
    public bool vrOrDaydreamOn;

    /// <summary>Frozen X and Z position and every rotation: a riderless vehicle can only move up and down.</summary>
    public const RigidbodyConstraints RiderlessConstraints = (RigidbodyConstraints)122;

    Transform Body => HorsePlayer != null ? HorsePlayer.Transform : Transform;

    // ---- creation ----

    protected override void Awake()
    {
        HorsePlayer ??= Transform.Parent?.SceneObject;
        boogieSnowPartikles = particleSystemHolder;
        if (playerOnHorse)
        {
            SetSpray(true);
        }
        else
        {
            enterHorseTrigger?.SetActive(true);
            setHorseRBconstraints(false);
            ShowFuel(both: true);
            SetSpray(false);
        }
        if (initDone) return;
        initDone = true;

        var body = HorsePlayer;
        if (body != null)
        {
            source = body.GetComponent<AudioSource>();
            reverbFilter = body.GetComponent<AudioReverbFilter>();
            if (reverbFilter != null) reverbFilter.Enabled = false;
            hpc = body.GetComponent<HorsePlayerController>();
        }
        HorseDefaultPos = Body.Position;
        HorseDefaultRot = Body.EulerAngles;
        if (numberPos != null) numberPosFrontMem = numberPos.LocalPosition;
        numberPosBack?.SceneObject.SetActive(false);

        horseMaxSpeedDefault = horseMaxSpeed;
        playerOnHorse = playerIsMovingToORFromHorse = horseStoped = isBreaking = false;
        breaking = 0;

        if (handleBars != null) handleBarsDefaultAngle = handleBarsAngle = handleBars.Transform.LocalEulerAngles;
        foreach (var axle in axleInfos) axle.init();
        midAxle?.init();

        pausGame = false;
        readyToEnterHorse = true;
        layerMask = -16389;
        if (MathF.Abs(horseWalkHeight) <= 0.01f && ProbeGround()) horseWalkHeight = hit.Distance - 0.2f;

        rb = body?.GetComponent<Rigidbody>();
        if (rb != null)
        {
            defaultAngularDrag = rb.AngularDrag;
            defaultMass = rb.Mass;
            rb.IsKinematic = true;
        }
        Enabled = false;

        if (speedNeedle != null) speedNeedleAngle = speedNeedle.LocalEulerAngles;
        if (speedNeedle3D != null) speedNeedleAngle3D = speedNeedle3D.LocalEulerAngles;
        currentSnowMobileState = SnowMobileState.parked;
        midwheelHolder?.SetActive(false);
        StopEngine(true);
    }

    protected override void OnEnable()
    {
        if (rb == null) return;
        var body = HorsePlayer;
        if (body == null) return;
        rb = body.GetComponent<Rigidbody>() ?? AddBody(body);
        setHorseRBconstraints(false);
        rb.IsKinematic = false;
    }

    protected override void OnDisable()
    {
        if (rb != null) rb.IsKinematic = true;
    }

    Rigidbody AddBody(SceneObject body)
    {
        var r = body.AddComponent<Rigidbody>();
        r.AngularDrag = defaultAngularDrag;
        r.Mass = defaultMass;
        RigidBodyAdded?.Invoke(r);
        return r;
    }

    /// <summary>Lets the scene give a re-created body the settings the scene gave the first one (drag, centre of mass).</summary>
    public Action<Rigidbody>? RigidBodyAdded;

    // ---- inputs and commands ----

    public void SetSpeedInput(float input)
    {
        if (!float.IsFinite(input)) input = 0;
        horseSpeedInput = MathF.Abs(input) < 0.2f ? 0 : input;
    }

    public void SetTurnInput(float input)
    {
        if (!float.IsFinite(input)) input = 0;
        horseTurnInput = input;
        steering = maxStearingAngle * input;
    }

    public void stopHorseNow(bool shoudStop)
    {
        if (shoudStop)
        {
            motor = 0;
            horseStoped = true;
            breaking = 5;
            if (rb != null) rb.Velocity = Vec3.Zero;
        }
        else
        {
            horseStoped = false;
            breaking = 0;
        }
        foreach (var axle in axleInfos)
            if (axle.motor) axle.SetTorque(motor, breaking);
    }

    public void slowDownHorse(float newMaxSpeed)
    {
        if (!float.IsFinite(newMaxSpeed)) return;
        if (newMaxSpeed == 0)
        {
            horseMaxSpeed = horseMaxSpeedDefault;
            breaking = 0;
        }
        else horseMaxSpeed = newMaxSpeed;
    }

    public void setHorseSpring(int riders)
    {
        numHorseRiders = riders;
        foreach (var axle in axleInfos) axle.setSpring(riders);
    }

    public void EnableFrontWheelDrive(bool enable)
    {
        foreach (var axle in axleInfos) axle.enabled = !axle.steering || enable;
    }

    public void setHorseRBconstraints(bool playerIsOnHorse)
    {
        if (rb == null) return;
        rb.Constraints = playerIsOnHorse ? RigidbodyConstraints.None : RiderlessConstraints;
    }

    public void PickupBonus(float amount)
    {
        if (inBonusZone || !float.IsFinite(amount)) return;
        StartSequence(BonusSequence(amount));
    }

    System.Collections.IEnumerator BonusSequence(float amount)
    {
        inBonusZone = true;
        float remembered = horseMaxSpeed;
        horseMaxSpeed *= 1.5f;
        while (amount > 0)
        {
            yield return new WaitForSecondsRealtime(1);
            amount -= 1;
        }
        horseMaxSpeed = remembered;
        inBonusZone = false;
    }

    // ---- physics step ----

    /// <summary>Reads the body's velocity in the controller's frame into vel, speed and speed_n.</summary>
    public void getSetSpeed()
    {
        if (rb == null) { vel = Vec3.Zero; return; }
        vel = Transform.InverseTransformDirection(rb.Velocity);
        speed = vel.Z;
        speed_n = horseMaxSpeedDefault > 0 ? MathF.Min(MathF.Abs(speed / horseMaxSpeedDefault), 3f) : 0;
    }

    protected override void FixedUpdate()
    {
        if (!playerOnHorse) return;
        ApplyTilt();
        getSetSpeed();

        if (horseSpeedInput < -0.5f)
        {
            if (rb != null) rb.Velocity /= 1.05f;
            if (!isBreaking)
            {
                isBreaking = true;
                SetLightColor(breakLight, rearLightOnColor);
                SendAction("breaking");
            }
        }
        else if (isBreaking && horseSpeedInput > 0)
        {
            isBreaking = false;
            SetLightColor(breakLight, rearLightOffColor);
            SendAction("stopbreaking");
        }

        if (!horseStoped)
        {
            motor = currentSnowMobileState == SnowMobileState.starting
                ? 0
                : maxMotorTorque * horseSpeedInput * (numHorseRiders == 2 ? 2 : 1) * (fuelLevel < 0.15f ? 0.251f : 1);
        }

        bool probed = ProbeGround();
        if (probed && speed_n >= 0.15f)
            currentGroundSurface = SurfaceOf(hit.Collider.Tag);
        Airborne(probed);

        if (rb != null) rb.AddForce(-Body.Up * MathF.Abs(speed), ForceMode.Force);

        JumpPush();

        if (handleBars != null)
        {
            handleBarsAngle = handleBarsDefaultAngle + new Vec3(0, steering, 0);
            handleBars.Transform.LocalEulerAngles = handleBarsAngle;
        }

        foreach (var axle in axleInfos)
        {
            if (axle.steering)
            {
                axle.SetSteer(steering);
                axle.setStearAngle(steering);
            }
            if (axle.motor)
            {
                // A paused game or an axle without drive gets no torque; the others keep theirs.
                float torque = pausGame || !axle.enabled ? 0 : motor;
                float drive = torque > 0
                    ? (speed < horseMaxSpeed ? torque : 0)
                    : (speed > -horseMaxSpeedReverce ? torque : 0);
                axle.SetTorque(drive, breaking);
            }
        }
    }

    /// <summary>The ground's tag as a surface name: untagged ground is snow ("ground").</summary>
    public static string SurfaceOf(string tag) => string.IsNullOrEmpty(tag) || tag == "Untagged" ? Constants.ground : tag;

    bool ProbeGround() =>
        World.Physics.Raycast(Transform.Position + new Vec3(0, 2, 0), new Vec3(0, -1, 0), out hit, float.PositiveInfinity, layerMask);

    // ---- frame step ----

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (playerOnHorse)
        {
            speedSyncTimer += dt;
            if (speed != lastSpeed || speedSyncTimer > 1f)
            {
                if (hpc != null && hpc.pbc != null)
                {
                    ReportDrive(speed, steering, fuelLevel);
                    Tilt(dt);
                    DampAngularVelocity();
                    SetSpeedNeedle();
                    if (fuelLevel > 0.1f) fuelLevel -= speed_n * 0.002f * dt;
                    ShowFuel(both: true);
                    speedSyncTimer = 0;
                    lastSpeed = speed;
                }
                else if (hpc != null && hpc.pbcCoRider != null)
                {
                    ReportSpeed(speed);
                    ShowFuel(both: false);
                    speedSyncTimer = 0;
                    lastSpeed = speed;
                }
                if (boogieSnowPartikles != null) boogieSnowPartikles.StartSpeed = speed > 0.15f ? speed : 0;
            }
            foreach (var axle in axleInfos) axle.SetSkiAndMattPos();
            SoundStep();
        }
        else
        {
            var e = Body.LocalEulerAngles;
            Body.LocalEulerAngles = new Vec3(0, e.Y, 0);
        }

        bool flaps = speed_n < 0.1f || isBreaking;
        if (flaps != boogieMattFlapsVisible)
        {
            boogieMattFlapsVisible = flaps;
            boogieMattFlaps?.SceneObject.SetActive(flaps);
        }
    }

    /// <summary>
    /// Banks the body into the turn (at most 20°) and keeps its pitch within 40°. The new
    /// angles are given to the body when the next physics step begins: a body turned by hand
    /// between steps would be drawn without its smoothing for that frame.
    /// </summary>
    void Tilt(float dt)
    {
        tempRot = Body.LocalEulerAngles;
        tempRot.X = Wrap180(tempRot.X);
        tempRot.Z = Wrap180(tempRot.Z);
        tempRot.Z = Math.Clamp(tempRot.Z + (-(speed_n * steering) - tempRot.Z) * dt, -20f, 20f);
        tempRot.X = Math.Clamp(tempRot.X, -40f, 40f);
        _tiltPending = true;
    }

    bool _tiltPending;

    void ApplyTilt()
    {
        if (!_tiltPending) return;
        _tiltPending = false;
        Body.LocalEulerAngles = tempRot;
    }

    static float Wrap180(float a)
    {
        if (a > 180) a -= 360;
        if (a < -180) a += 360;
        return a;
    }

    void DampAngularVelocity()
    {
        if (rb == null) return;
        var w = Body.InverseTransformDirection(rb.AngularVelocity);
        rb.AngularVelocity = Body.TransformDirection(new Vec3(w.X * 0.25f, w.Y, w.Z * 0.5f));
    }

    void ShowFuel(bool both)
    {
        float v = Math.Clamp(fuelLevel, 0, 1);
        fuelGauge?.SetValueWithoutNotify(v);
        if (both) fuelGauge3D?.SetValueWithoutNotify(v);
    }

    static void SetLightColor(SceneObject? light, Color c)
    {
        var r = light?.GetComponent<MeshRenderer>();
        if (r != null) r.Material.Color = c;
    }
}
