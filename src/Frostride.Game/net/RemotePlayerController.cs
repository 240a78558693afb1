namespace Frostride.Game;

/// <summary>
/// Another player's object on this world: hides its avatar while it is behind the local camera,
/// tells whether the local player looks at it (for greetings), seats it on a vehicle as driver or
/// co-rider and takes it off again, and checks it out of the hub when the object goes.
/// </summary>
public class RemotePlayerController : Behaviour
{
    public GameController? gc;
    /// <summary>The avatar body's controller (disabled: a remote avatar is never controlled here).</summary>
    public gamePlayerController? pc;
    public gamePlayerAnimatorController? gpac;
    /// <summary>The holder the avatar body sits under.</summary>
    public SceneObject? miraChanHolder;
    /// <summary>Carries the box collider of the seated pose.</summary>
    public SceneObject? SittingBoxCollider;
    /// <summary>Angle between the local camera's forward direction and the direction to this player, degrees.</summary>
    public float localPlayerToMeAngle;
    /// <summary>This player is within 20° of the local camera's centre.</summary>
    public bool localPlayerIsLookingAtMe;
    /// <summary>This player's event channel.</summary>
    public NetworkSyncEvents? nse;
    /// <summary>This player's transform channel.</summary>
    public NetworkSyncTransform? nst;
    /// <summary>Seconds until this player may be greeted again.</summary>
    public float lastWaveTimer;
    public float _lastSpeed, speed;
    public AudioSource? source;
    /// <summary>Played when the avatar gets on a vehicle.</summary>
    public AudioClip? enterHorseBlip;
    /// <summary>The vehicle this player sits on, else null.</summary>
    public HorseController? _hc;
    public SnowMobileRemoteController? snowMobileRemoteController;
    /// <summary>The vehicle object this player sits on, else null.</summary>
    public SceneObject? currentHorse;
    /// <summary>The avatar is being seated or stood up.</summary>
    public bool playerIsMovingToORFromHorse;
    /// <summary>Never hide this avatar.</summary>
    public bool dontHide;
    public bool playerPrimaryOnHorse, playerSecondaryOnHorse;
    public bool _showMe, _animationOn;

    /// <summary>Within this angle of the local camera's centre this player counts as looked at, degrees.</summary>
    public const float LookedAtAngle = 20f;
    /// <summary>Beyond this angle off the local camera's forward direction the avatar is behind it and hidden, degrees.</summary>
    public const float BehindAngle = 90f;
    /// <summary>
    /// A co-rider sits this far behind the driver's seat and this much higher, metres, leaning
    /// back this many degrees: where a co-rider sees itself sit; any nearer and its knees and
    /// hands go into the driver's back.
    /// </summary>
    public const float CoRiderBack = PlayerBoxController.CoRider3dBack, CoRiderUp = PlayerBoxController.CoRider3dUp,
        CoRiderPitch = PlayerBoxController.CoRider3dPitch;
    /// <summary>A driver this fast keeps the vehicle's mount trigger off, m/s.</summary>
    public const float MountableBelow = 0.5f;
    public static readonly Vec3 SeatedAngles = new(2.5f, 0, 0);
    /// <summary>Another player's sounds are at full level within the first distance and fall off up to the second, metres.</summary>
    public const float RemoteSoundNear = 4, RemoteSoundFar = 120;

    protected override void Awake()
    {
        nse ??= GetComponent<NetworkSyncEvents>();
        nst ??= GetComponent<NetworkSyncTransform>();
        SittingBoxCollider ??= SceneObject.Find(PlayerTemplates.SittingBoxName);
        source ??= GetComponent<AudioSource>();
        enterHorseBlip ??= SoundBank.For(World)[Sounds.enterHorseBlip];
    }

    protected override void OnEnable()
    {
        if (pc != null) pc.Enabled = false;
        if (pc != null) gpac = pc.GetComponent<gamePlayerAnimatorController>() ?? gpac;
        lastWaveTimer = 0;
        localPlayerIsLookingAtMe = _showMe = _animationOn = false;
        miraChanHolder?.SetActive(false);
        if (gpac != null) gpac.animationOn = false;
        source = GetComponent<AudioSource>();
        // Another player's sounds (its mount blip) come from where it is, as a vehicle's do: the
        // player object's source is a flat one, right for the local player's own sounds only.
        if (source != null)
        {
            source.SpatialBlend = 1;
            source.MinDistance = RemoteSoundNear;
            source.MaxDistance = RemoteSoundFar;
        }
        var rb = GetComponent<Rigidbody>();
        if (rb != null) { rb.Mass = 0; rb.UseGravity = false; rb.IsKinematic = true; }
        nse = GetComponent<NetworkSyncEvents>();
        nst = GetComponent<NetworkSyncTransform>();
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        bool seated = playerPrimaryOnHorse || playerSecondaryOnHorse;
        if (playerIsMovingToORFromHorse || dontHide || seated) _showMe = true;
        else
        {
            float? angle = AngleFromCamera();
            if (angle is float a)
            {
                localPlayerToMeAngle = a;
                if (a > BehindAngle)
                {
                    _showMe = localPlayerIsLookingAtMe = false;
                    if (_animationOn) ShowBody(false);
                    CountDownWave(dt);
                    return;
                }
                localPlayerIsLookingAtMe = a < LookedAtAngle;
            }
            _showMe = true;
        }
        if (!_animationOn) ShowBody(true);

        speed = nst != null && float.IsFinite(nst.speed) ? nst.speed : 0;
        if (playerPrimaryOnHorse && _hc != null && _hc.enterHorseTrigger != null)
        {
            if (MathF.Abs(speed) >= MountableBelow) _hc.enterHorseTrigger.SetActive(false);
            else if (_hc.numHorseRiders <= 1) _hc.enterHorseTrigger.SetActive(true);
        }
        if (seated) KeepSeatRight();
        _lastSpeed = speed;
        CountDownWave(dt);
    }

    void CountDownWave(float dt)
    {
        if (lastWaveTimer > 0) lastWaveTimer = MathF.Max(0, lastWaveTimer - dt);
    }

    void ShowBody(bool on)
    {
        if (on)
        {
            if (gpac != null)
            {
                gpac.animationOn = true;
                var anim = gpac.anim ?? gpac.GetComponent<Animator>();
                if (anim != null)
                {
                    anim.Enabled = true;
                    anim.SetFloat("Speed", speed);
                }
            }
            miraChanHolder?.SetActive(true);
        }
        else
        {
            miraChanHolder?.SetActive(false);
            if (gpac != null) gpac.animationOn = false;
        }
        _animationOn = on;
    }

    /// <summary>The camera the local player sees through: the head camera, or the floating one while it floats.</summary>
    public Transform? LocalCamera()
    {
        if (gc == null || !gc) return null;
        var cam3d = gc.camera3dController;
        return gc.vrModeOn || cam3d == null || !cam3d.IsFloating || cam3d.floatingCamera == null
            ? gc.PlayerCamera?.Transform
            : cam3d.floatingCamera.Transform;
    }

    /// <summary>The angle off the local camera's forward direction, degrees; null when there is no camera to read.</summary>
    float? AngleFromCamera()
    {
        var cam = LocalCamera();
        if (cam == null) return null;
        var to = Transform.Position - cam.Position;
        if (to.LengthSquared() < 1e-8f) return 0;
        return PlayerBoxController.AngleBetween(cam.Forward, to);
    }

    /// <summary>
    /// The seat follows the player's own word on it: a driver's and a co-rider's mounts may arrive
    /// in either order, and the one that comes second must not take the other's seat.
    /// </summary>
    bool WantsDriverSeat(HorseController hc)
    {
        if (nst != null && nst.isPrimaryRider) return true;
        if (nst != null && nst.isCoRider) return false;
        return hc.numHorseRiders <= 0;
    }

    /// <summary>A role that arrived after the seat was taken: sit where the player says it sits.</summary>
    void KeepSeatRight()
    {
        if (nst == null || currentHorse == null || _hc == null) return;
        bool driver = nst.isPrimaryRider, coRider = nst.isCoRider;
        if (driver == coRider || driver == playerPrimaryOnHorse) return;
        var horse = currentHorse;
        movePlayerToHorse(horse, false, false);
        movePlayerToHorse(horse, true, false);
    }

    /// <summary>
    /// Seats the avatar on a vehicle, or takes it off again. A mount hold (the seating pose
    /// blending in) never swallows a getting-off or a destruction: those cancel the hold.
    /// </summary>
    public virtual void movePlayerToHorse(SceneObject? theHorse, bool shouldMoveToHorse, bool onDestroy)
    {
        var hc = theHorse?.GetComponent<HorseController>();
        if (hc == null) hc = _hc;
        if (hc == null || !hc) { World.Log.Debug("remote player: no vehicle to get on or off"); return; }
        _hc = hc;
        snowMobileRemoteController = hc.GetComponent<SnowMobileRemoteController>();
        if (!onDestroy)
        {
            SceneObject.SetActive(true);
            miraChanHolder?.SetActive(true);
        }
        if (shouldMoveToHorse && playerIsMovingToORFromHorse && (playerPrimaryOnHorse || playerSecondaryOnHorse)) return;
        playerIsMovingToORFromHorse = true;
        if (!onDestroy && gpac != null)
        {
            gpac.SetAnimation(shouldMoveToHorse ? gamePlayerAnimatorController.runStateUMATOBI00_SitOnHorse : gamePlayerAnimatorController.runStateWalkWave,
                this, pc?.mirachanUnderArms, true);
            gpac.animationOn = true;
        }
        else playerIsMovingToORFromHorse = false;

        if (shouldMoveToHorse) Mount(hc);
        else if (!Dismount(hc, onDestroy)) { playerIsMovingToORFromHorse = false; return; }
        SetColliders(mounted: playerPrimaryOnHorse || playerSecondaryOnHorse);
        World.Log.Debug($"remote player: {(shouldMoveToHorse ? "on" : "off")} '{theHorse?.Name}' as {(playerPrimaryOnHorse ? "driver" : playerSecondaryOnHorse ? "co-rider" : "nobody")}");
    }

    void Mount(HorseController hc)
    {
        if (playerPrimaryOnHorse || playerSecondaryOnHorse) return;
        var hpc = hc.hpc;
        bool localDrives = hpc != null && hpc.pbc != null && gc != null && hpc.pbc == gc.pbc;
        // This computer does not simulate a vehicle someone else drives.
        if (!localDrives) hc.Enabled = false;
        if (enterHorseBlip != null) source?.PlayOneShot(enterHorseBlip, 1);
        var seat = hc.horseInRemotePlayerPos;
        var angles = SeatedAngles;
        if (WantsDriverSeat(hc))
        {
            hc.playerOnHorse = true;
            playerPrimaryOnHorse = true;
            if (nst != null) nst.snowMobileRemoteController = snowMobileRemoteController;
            if (nse != null) nse.snowMobileRemoteController = snowMobileRemoteController;
            snowMobileRemoteController?.StartSnowMobile();
            if (hpc != null) hpc.remotePrimaryOnHorseNetworkSyncEvents = nse;
        }
        else
        {
            seat += new Vec3(0, CoRiderUp, -CoRiderBack);
            angles = new Vec3(CoRiderPitch, 0, 0);
            playerSecondaryOnHorse = true;
        }
        currentHorse = hc.SceneObject;
        hc.setHorseSpring(CountRiders(hc));
        hc.enterHorseTrigger?.SetActive(false);
        Transform.SetParent(hc.Transform, true);
        Transform.LocalPosition = seat;
        Transform.LocalEulerAngles = angles;
        if (gpac != null)
        {
            gpac._isOnHorse = true;
            gpac.animationOn = false;
        }
        hc.SetNumberPos(false);
    }

    bool Dismount(HorseController hc, bool onDestroy)
    {
        var hpc = hc.hpc;
        if (playerPrimaryOnHorse)
        {
            var coRider = hpc?.pbcCoRider;
            if (coRider != null && coRider) coRider.movePlayerFromHorse(hc, false, forced: true);
            if (hpc != null) hpc.remotePrimaryOnHorseNetworkSyncEvents = null;
            hc.playerOnHorse = false;
            hc.Enabled = false;
            PlaceAtDriversWord(hc);
            snowMobileRemoteController?.StopSnowMobile();
            if (nse != null) nse.snowMobileRemoteController = null;
            if (nst != null) nst.snowMobileRemoteController = null;
        }
        else if (!playerSecondaryOnHorse) return false;
        playerPrimaryOnHorse = playerSecondaryOnHorse = false;
        currentHorse = null;
        // Whoever drives, the vehicle carries one rider fewer now.
        int riders = CountRiders(hc);
        hc.setHorseSpring(riders);
        if (riders == 0 && !hc.playerOnHorse) hc.enterHorseTrigger?.SetActive(true);
        if (!onDestroy && !IsDestroyed) Transform.SetParent(null, true);
        if (gpac != null) gpac._isOnHorse = false;
        return true;
    }

    /// <summary>The riders on the vehicle as this computer sees them: the seated remote players and the local player.</summary>
    int CountRiders(HorseController hc)
    {
        int n = 0;
        var hpc = hc.hpc;
        if (hpc != null && hpc.pbc != null && hpc.pbc && hpc.pbc.IsRiding) n++;
        if (hpc != null && hpc.pbcCoRider != null && hpc.pbcCoRider && hpc.pbcCoRider.IsRiding) n++;
        var others = gc?.listOfRemotePlayers;
        if (others == null || !others.Contains(this)) n += currentHorse == hc.SceneObject ? 1 : 0;
        if (others != null)
            foreach (var r in others)
                if (r != null && r && r.currentHorse == hc.SceneObject && (r.playerPrimaryOnHorse || r.playerSecondaryOnHorse)) n++;
        return Math.Min(n, 2);
    }

    /// <summary>
    /// The vehicle stops where its driver last said it was while driving, not where the glide
    /// after it had got to: so every computer parks it at the same place.
    /// </summary>
    void PlaceAtDriversWord(HorseController hc)
    {
        var body = hc.HorsePlayer?.Transform ?? hc.Transform.Parent;
        if (nst == null || body == null || !nst.vehicleGlide.Used) return;
        nst.vehicleGlide.Stop();
        var pos = nst.vehicleGlide.End;
        if (!NetChecks.Plausible(pos)) return;
        body.Position = pos;
        body.Rotation = nst.vehicleGlide.EndRotation;
    }

    void SetColliders(bool mounted)
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = !mounted;
        var box = SittingBoxCollider?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = mounted && playerPrimaryOnHorse;
    }

    protected override void OnDestroy()
    {
        if (_hc != null && _hc && (playerPrimaryOnHorse || playerSecondaryOnHorse))
            movePlayerToHorse(_hc.SceneObject, false, true);
        else if (snowMobileRemoteController != null && snowMobileRemoteController && snowMobileRemoteController.Enabled)
            snowMobileRemoteController.StopSnowMobile();
        gc?.remotePlayerCheckOut(this);
    }
}
