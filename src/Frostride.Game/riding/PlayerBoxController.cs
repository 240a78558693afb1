using System.Collections;

namespace Frostride.Game;

/// <summary>
/// The local player's collision box: it climbs onto a snowmobile as its driver or behind a
/// remote driver as co-rider, sits there, and gets off again; it is also the one place where
/// the world's trigger volumes are read (the other part of this class), and it starts the
/// local avatar's wave when another player looks this way.
/// </summary>
public partial class PlayerBoxController : Behaviour
{
    public GameController? gc;
    public NetworkSyncEvents? networkSyncEvents;
    public NetworkSyncTransform? networkSyncTransform;
    /// <summary>The player's word with the host about seats.</summary>
    public NetworkSyncSeat? networkSyncSeat;
    /// <summary>Carries the seated pose's box collider; off while riding as co-rider.</summary>
    public SceneObject? SittingBoxCollider;
    /// <summary>Parent of the visible avatar, pitched for the co-rider seat.</summary>
    public SceneObject? avatarHolder;
    public gamePlayerController? pc;
    /// <summary>The spawned avatar body.</summary>
    public SceneObject? Player;
    public Rigidbody? rb;
    public float defaultMass, defaultDrag, defaultAngularDrag;
    public CapsuleCollider? boxCollider;
    public AudioClip? enterHorseBlip;
    public AudioSource? source;
    /// <summary>False refuses every mount.</summary>
    public bool readyToEnterHorse = true;
    /// <summary>The player drives a vehicle.</summary>
    public bool playerPrimaryOnHorse;
    /// <summary>The player rides along behind another player.</summary>
    public bool playerSecondaryOnHorse;
    public bool playerIsMovingToORFromHorse;
    /// <summary>The vehicle being ridden, else null.</summary>
    public HorseController? currentHc;
    /// <summary>The box stands in a vehicle's mounting volume.</summary>
    public bool isInsideHorseTrigger;
    public EnterHorseTriggerController? ehtc;
    bool _hasBeenOnBike3d;
    /// <summary>Mounts and dismounts wait this long after the previous one.</summary>
    public bool enterExitHorseIsBlocked;
    public int shouldExitHorse;

    /// <summary>Rigid-body constraint value of the walking box: every rotation frozen.</summary>
    public const RigidbodyConstraints WalkingConstraints = (RigidbodyConstraints)112;
    public const float BlockSeconds = 5f;
    public const float MountDelay = 0.25f;
    /// <summary>The box is lifted this far above the vehicle before it is parented to it.</summary>
    public const float MountLift = 2.5f;
    public const float LandingLift = 0.75f;
    /// <summary>
    /// A co-rider's seat behind the driver's, on the raised pillion: on the flat screen leaning
    /// back a little; in VR higher still (the view passes over the driver's head), the avatar level.
    /// </summary>
    public const float CoRiderVrBack = 0.7f, CoRiderVrUp = 0.35f, CoRider3dBack = 0.7f, CoRider3dUp = 0.05f, CoRider3dPitch = -8f;
    /// <summary>Seconds of game clock before the mounting hint may show.</summary>
    public const float HintAfter = 3.5f;
    /// <summary>
    /// Seconds a climb waits for the host's word on the seat, and then for this computer to
    /// see the seat as the host does (the driver it sits behind arrived, or the one before it
    /// left); past either the climb ends and the player stands where it stood.
    /// </summary>
    public const float AnswerSeconds = 2f, AgreeSeconds = 2f;

    /// <summary>Mounts the host refused (somebody else was first), or that came to nothing.</summary>
    public int MountsRefused { get; private set; }
    /// <summary>The vehicle of the last refused mount.</summary>
    public HorseController? LastRefusedHorse { get; private set; }

    Sequence? _block;
    /// <summary>A dismount the world forced while a mount was still under way: done when it ends.</summary>
    bool _forcedDismountPending;

    public bool IsRiding => playerPrimaryOnHorse || playerSecondaryOnHorse;
    /// <summary>"driver", "co-rider" or "" for the report.</summary>
    public string RidingRole => playerPrimaryOnHorse ? "driver" : playerSecondaryOnHorse ? "co-rider" : "";
    /// <summary>The vehicle's name as the other computers know it, or "".</summary>
    public string RidingVehicleName => currentHc != null ? VehicleName(currentHc) : "";

    static string VehicleName(HorseController hc) => (hc.HorsePlayer ?? hc.SceneObject).Name;
    static Transform VehicleTransform(HorseController hc) => (hc.HorsePlayer ?? hc.SceneObject).Transform;
    bool VrModeOn => pc != null && pc.vrModeOn;

    protected override void Awake()
    {
        boxCollider = GetComponent<CapsuleCollider>();
        source = GetComponent<AudioSource>();
        networkSyncEvents = GetComponent<NetworkSyncEvents>();
        networkSyncTransform = GetComponent<NetworkSyncTransform>();
        networkSyncSeat = GetComponent<NetworkSyncSeat>();
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            defaultMass = rb.Mass;
            defaultDrag = rb.Drag;
            defaultAngularDrag = rb.AngularDrag;
        }
        isInPickupArea = false;
    }

    protected override void Update()
    {
        if (isInsideHorseTrigger && !IsRiding && !_hasBeenOnBike3d && !VrModeOn && World.Time.Time > HintAfter)
            gc?.m3dc?.ShowJumpHint(1.5f);
        if (playerSecondaryOnHorse && !playerIsMovingToORFromHorse && currentHc != null && !DriverStillThere(currentHc))
        {
            // The driver left: nobody steers this vehicle any more, so the co-rider gets off.
            movePlayerFromHorse(currentHc, false, forced: true);
        }
        GreetingDetection();
    }

    static bool DriverStillThere(HorseController hc)
    {
        var driver = hc.hpc != null ? hc.hpc.remotePrimaryOnHorseNetworkSyncEvents : null;
        return driver != null && driver;
    }

    // ---- mounting ----

    /// <summary>The jump gesture inside a mount volume: climbs onto that volume's vehicle.</summary>
    public void movePlayerToHorse()
    {
        var hc = ehtc != null && ehtc ? ehtc.hc : null;
        if (hc == null)
        {
            isInsideHorseTrigger = false;
            return;
        }
        movePlayerToHorse(hc);
    }

    /// <summary>Mount checks; true when the mount sequence started.</summary>
    public bool movePlayerToHorse(HorseController? hc)
    {
        if (hc == null || !hc || !isInsideHorseTrigger) return false;
        if (enterExitHorseIsBlocked || currentHc != null || hc.numHorseRiders > 1 || !readyToEnterHorse
            || IsRiding || playerIsMovingToORFromHorse || !hc.readyToEnterHorse) return false;
        bool primary = hc.numHorseRiders <= 0;
        // Only behind a driver on another computer: a count without one is stale, not a seat.
        if (!primary && !DriverStillThere(hc)) return false;
        SetMoving(true);
        shouldExitHorse = 0;
        if (primary) hc.setHorseRBconstraints(false);
        // The seat seen free here may be taken on another computer at the same moment: the host
        // says whose it is. The climb starts at once all the same.
        int claim = ClaimSeat(hc, primary);
        if (StartSequence(MountSequence(hc, primary, claim)) == null)
        {
            if (claim != 0) networkSyncSeat!.GiveUpClaim();
            SetMoving(false);
            return false;
        }
        StartBlock();
        return true;
    }

    /// <summary>Asks the host for the seat; 0 when there is no game to ask in (the seat is this computer's to give).</summary>
    int ClaimSeat(HorseController hc, bool primary)
    {
        var seat = networkSyncSeat;
        if (seat == null || seat.NetworkObject is not { IsSpawned: true }) return 0;
        return seat.ClaimHorse(VehicleName(hc), primary ? NetworkSyncSeat.Seat.driver : NetworkSyncSeat.Seat.coRider);
    }

    /// <summary>This computer sees the seat as the host gave it: free to drive, or a driver to sit behind.</summary>
    bool SeatAgrees(HorseController hc, bool primary) =>
        primary ? !DriverStillThere(hc) && (hc.hpc == null || hc.hpc.pbc == null || hc.hpc.pbc == this) : DriverStillThere(hc);

    /// <summary>
    /// A climb that does not end on the seat: the player stands where it stood, free to walk,
    /// to climb on elsewhere, or to try again.
    /// </summary>
    void EndRefusedMount(HorseController? hc, string why)
    {
        setPlayerIsKinematic(false);
        if (pc != null) pc.playerLockedHead = true;
        _forcedDismountPending = false;
        StopSequence(_block);
        _block = null;
        enterExitHorseIsBlocked = false;
        SetMoving(false);
        MountsRefused++;
        LastRefusedHorse = hc;
        World.Log.Info($"riding: mount of {(hc != null && hc ? VehicleName(hc) : "a vehicle")} refused ({why})");
    }

    void SetMoving(bool moving)
    {
        playerIsMovingToORFromHorse = moving;
        if (pc != null) pc.playerIsMovingToORFromHorse = moving;
    }

    void StartBlock()
    {
        StopSequence(_block);
        _block = StartSequence(BlockRoutine());
    }

    IEnumerator BlockRoutine()
    {
        enterExitHorseIsBlocked = true;
        yield return new WaitForSecondsRealtime(BlockSeconds);
        enterExitHorseIsBlocked = false;
    }

    IEnumerator MountSequence(HorseController hc, bool primary, int claim)
    {
        if (pc != null) pc.playerLockedHead = false;
        if (enterHorseBlip != null) source?.PlayOneShot(enterHorseBlip, 1);
        yield return new WaitForSecondsRealtime(MountDelay);
        if (claim != 0)
        {
            var seat = networkSyncSeat!;
            double until = World.Time.RealtimeSinceStartup + AnswerSeconds;
            while (hc && seat.AnswerTo(claim) == NetworkSyncSeat.Seat.none && World.Time.RealtimeSinceStartup < until) yield return null;
            var answer = seat.AnswerTo(claim);
            if (answer is not (NetworkSyncSeat.Seat.driver or NetworkSyncSeat.Seat.coRider))
            {
                // Unanswered, the host may still keep the seat: let it go.
                if (answer == NetworkSyncSeat.Seat.none) seat.GiveUpClaim();
                EndRefusedMount(hc, answer == NetworkSyncSeat.Seat.none ? "no answer" : "taken");
                yield break;
            }
            primary = answer == NetworkSyncSeat.Seat.driver;
            until = World.Time.RealtimeSinceStartup + AgreeSeconds;
            while (hc && !SeatAgrees(hc, primary) && World.Time.RealtimeSinceStartup < until) yield return null;
            if (!hc || !SeatAgrees(hc, primary))
            {
                seat.GiveUpClaim();
                EndRefusedMount(hc, "not seen free here");
                yield break;
            }
        }
        if (!hc)
        {
            // The vehicle went while we were climbing on.
            setPlayerIsKinematic(false);
            SetMoving(false);
            yield break;
        }

        setPlayerIsKinematic(true);
        hc.setHorseRBconstraints(false);

        var vehicle = VehicleTransform(hc);
        Transform.Rotation = vehicle.Rotation;
        setPlayerSittingPos(true, false, primary ? vehicle : null);
        Transform.Position = vehicle.Position + new Vec3(0, MountLift, 0);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vec3(5, e.Y, e.Z);
        ParentKeepingKinematic(hc, vehicle);

        if (primary)
        {
            if (hc.hpc != null) hc.hpc.pbc = this;
            hc.playerOnHorse = true;
            hc.Enabled = true;
            hc.networkSyncEvents = networkSyncEvents;
            hc.StartEngine();
            hc.numHorseRiders = 1;
            SetRiderColliders(false, true);
        }
        else
        {
            SetRiderColliders(false, false);
            if (hc.hpc != null)
            {
                hc.hpc.pbcCoRider = this;
                var driver = hc.hpc.remotePrimaryOnHorseNetworkSyncEvents;
                if (driver != null) driver.shouldForwardEventsToLocalPlayer = true;
            }
            hc.numHorseRiders = 2;
        }

        hc.SetNumberPos(VrModeOn);
        PositionPlayerLocalOnHorse(primary, hc);
        hc.setHorseSpring(hc.numHorseRiders);

        if (primary) playerPrimaryOnHorse = true;
        else
        {
            playerSecondaryOnHorse = true;
            if (!VrModeOn)
            {
                gc?.camera3dController?.disableFloatingCamera();
                pc?.ShowPlayerPartsForFloatingCamera(true);
            }
        }

        SetMoving(false);
        hc.enterHorseTrigger?.SetActive(false);
        hc.breaking = 0;
        if (pc != null)
        {
            pc.isPrimaryRiderOnHorse = primary;
            pc.isCoRider = !primary;
            pc.hc = hc;
        }
        currentHc = hc;
        hc.networkSyncTransform = networkSyncTransform;
        gc?.camera3dController?.SetPlayerOnSnowmobile(true);
        if (!VrModeOn) _hasBeenOnBike3d = true;
        World.Log.Info($"riding: mounted {VehicleName(hc)} as {(primary ? "driver" : "co-rider")}");

        if (_forcedDismountPending)
        {
            _forcedDismountPending = false;
            movePlayerFromHorse(hc, primary, forced: true);
        }
    }

    /// <summary>Parents (or unparents) the box, with the vehicle's body made dynamic for the move.</summary>
    void ParentKeepingKinematic(HorseController hc, Transform? parent)
    {
        var body = hc.rb;
        bool kinematic = body != null && body.IsKinematic;
        if (body != null) body.IsKinematic = false;
        Transform.SetParent(parent, true);
        if (body != null) body.IsKinematic = kinematic;
    }

    /// <summary>
    /// The walking capsule, and the seated box that only a driver uses: a co-rider has neither,
    /// the vehicle's own volumes carry its contacts.
    /// </summary>
    void SetRiderColliders(bool walking, bool seatedDriver)
    {
        var sitting = SittingBoxCollider?.GetComponent<BoxCollider>();
        if (sitting != null) sitting.Enabled = seatedDriver;
        if (boxCollider != null) boxCollider.Enabled = walking;
    }

    /// <summary>Puts the box on its seat of the vehicle: the driver's, or the pillion behind it.</summary>
    public void PositionPlayerLocalOnHorse(bool isPrimaryRider, HorseController? hc)
    {
        if (hc == null || !hc) return;
        // The seat mark is where the avatar's feet-level root goes; the box floats that much above it.
        var seat = hc.playerPos + new Vec3(0, PlayerTemplates.FeetBelowOrigin, 0);
        var holder = avatarHolder?.Transform;
        if (isPrimaryRider) seat.Y += pc?.primaryLocalOnHorseYAdjust ?? 0;
        else if (VrModeOn)
        {
            if (holder != null) holder.LocalEulerAngles = Vec3.Zero;
            seat += new Vec3(0, CoRiderVrUp, -CoRiderVrBack);
        }
        else
        {
            if (holder != null) holder.LocalEulerAngles = new Vec3(CoRider3dPitch, 0, 0);
            seat += new Vec3(0, CoRider3dUp, -CoRider3dBack);
        }
        Transform.LocalPosition = seat;
    }

    /// <summary>Seated or standing: the capsule is off while seated, and the head is locked only while standing.</summary>
    public void setPlayerSittingPos(bool trueIfshoudSit, bool onlyAdjustForFloatingCamera, Transform? horseTransform)
    {
        if (boxCollider != null) boxCollider.Enabled = !trueIfshoudSit;
        pc?.setPlayerSittingPos(trueIfshoudSit, onlyAdjustForFloatingCamera, horseTransform);
        if (pc != null) pc.playerLockedHead = !trueIfshoudSit;
    }

    /// <summary>True takes the box's rigid body away (it rides with the vehicle); false gives it a fresh one.</summary>
    public void setPlayerIsKinematic(bool setKinematic)
    {
        if (setKinematic)
        {
            var body = GetComponent<Rigidbody>();
            if (body != null) World.DestroyImmediate(body);
            rb = null;
            if (pc != null) pc.rb = null;
            return;
        }
        rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            rb = SceneObject.AddComponent<Rigidbody>();
            rb.Mass = defaultMass > 0 ? defaultMass : PlayerTemplates.BodyMass;
            rb.Drag = defaultDrag;
            rb.AngularDrag = defaultAngularDrag;
            rb.Constraints = WalkingConstraints;
        }
        Transform.Rotation = EngineMath.Euler(0, Transform.EulerAngles.Y, 0);
        if (pc != null) pc.rb = rb;
    }

    // ---- dismounting ----

    /// <summary>Gets off by the rider's choice (refused within the block after the last change).</summary>
    public bool movePlayerFromHorse(HorseController? hc, bool isPrimaryRider) => movePlayerFromHorse(hc, isPrimaryRider, forced: false);

    /// <summary>
    /// Gets off. A forced dismount (the world parks the vehicle, or its driver left) is never
    /// refused: during a mount it waits for the mount to finish, then runs.
    /// </summary>
    public bool movePlayerFromHorse(HorseController? hc, bool isPrimaryRider, bool forced)
    {
        hc ??= currentHc;
        if (playerIsMovingToORFromHorse && forced && !IsRiding && currentHc == null)
        {
            _forcedDismountPending = true;
            return false;
        }
        if (hc == null || !hc || !IsRiding || playerIsMovingToORFromHorse) return false;
        if (enterExitHorseIsBlocked && !forced) return false;
        bool primary = playerPrimaryOnHorse;

        SetMoving(true);
        StartBlock();
        shouldExitHorse = 0;
        if (hc.horseBlow != null) hc.source?.PlayOneShot(hc.horseBlow, 1);

        var at = hc.Transform.Position;
        Vec3 landing;
        if (primary)
        {
            hc.slowDownHorse(0.1f);
            hc.stopHorseNow(true);
            hc.SetSpeedInput(0);
            var right = hc.Transform.Right;
            bool leftFree = !World.Physics.Raycast(at, -right, 1, hc.layerMask);
            bool rightFree = !leftFree && !World.Physics.Raycast(at, right, 1, hc.layerMask);
            landing = leftFree ? at - Vec3.UnitX : rightFree ? at + Vec3.UnitX : at - Vec3.UnitZ;
        }
        else landing = at - Vec3.UnitZ;
        landing.Y += LandingLift;

        if (enterHorseBlip != null) source?.PlayOneShot(enterHorseBlip, 1);
        if (primary)
        {
            if (hc.hpc != null) hc.hpc.pbc = null;
            hc.SetSpeedInput(0);
            hc.motor = 0;
            hc.breaking = 5;
            hc.setReadytoEnterHorse(false, true);
            hc.setHorseSpring(0);
            hc.networkSyncEvents = null;
            hc.StopEngine(false);
        }
        else
        {
            if (hc.hpc != null)
            {
                var driver = hc.hpc.remotePrimaryOnHorseNetworkSyncEvents;
                if (driver != null) driver.shouldForwardEventsToLocalPlayer = false;
                hc.hpc.pbcCoRider = null;
            }
            hc.setReadytoEnterHorse(false, false);
            if (hc.numHorseRiders > 1) hc.numHorseRiders = 1;
            hc.SetNumberPos(false);
        }

        // The seated box lets go of the vehicle's contacts before it leaves the vehicle's body.
        SetRiderColliders(false, false);
        ParentKeepingKinematic(hc, null);
        if (avatarHolder != null) avatarHolder.Transform.LocalEulerAngles = Vec3.Zero;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vec3(e.X - 5, e.Y, e.Z);
        Transform.Position = landing;
        setPlayerIsKinematic(false);
        if (pc != null) pc.playerLockedHead = true;
        setPlayerSittingPos(false, false, null);
        if (pc != null) pc.playerIsMovingToORFromHorse = false;
        playerPrimaryOnHorse = playerSecondaryOnHorse = false;
        if (rb != null)
        {
            rb.Mass = defaultMass > 0 ? defaultMass : rb.Mass;
            rb.DetectCollisions = true;
        }
        SetRiderColliders(true, false);

        LeaveVehicleContacts();
        hc.playerOnHorse = false;
        if (pc != null)
        {
            pc.hc = null;
            pc.isPrimaryRiderOnHorse = pc.isCoRider = false;
        }
        hc.networkSyncTransform = null;
        currentHc = null;
        isInsideHorseTrigger = false;
        ehtc = null;
        emptySpeedMemory();
        if (pc != null)
        {
            pc.maxSpeed = pc.maxSpeedDefault;
            pc.maxSpeedRw = pc.maxSpeedRwDefault;
        }

        hc.stopHorseNow(false);
        hc.slowDownHorse(0);
        SetMoving(false);
        if (networkSyncTransform != null) networkSyncTransform.hJump = 0;
        gc?.camera3dController?.SetPlayerOnSnowmobile(false);
        World.Log.Info($"riding: dismounted {VehicleName(hc)}");
        return true;
    }

    // ---- greeting ----

    public const float GreetMinDistance = 2.5f, GreetMaxDistance = 15f, GreetMaxAngle = 25f, GreetAgain = 20f, GreetWave = 2f;

    /// <summary>Another player standing near and looking this way gets a wave, once every 20 s.</summary>
    void GreetingDetection()
    {
        if (pc == null || !(MathF.Abs(pc.speed) < 0.25f)) return;
        var list = gc?.listOfRemotePlayers;
        if (list == null) return;
        var here = Transform.Position;
        bool greeted = false;
        foreach (var r in list)
        {
            if (r == null || !r || r.lastWaveTimer > 0 || !r.localPlayerIsLookingAtMe) continue;
            var there = r.Transform.Position;
            float d = myMath.Distance(here, there);
            if (!(d >= GreetMinDistance && d <= GreetMaxDistance)) continue;
            var toMe = here - there;
            if (AngleBetween(r.Transform.Forward, toMe) > GreetMaxAngle) continue;
            r.lastWaveTimer = GreetAgain;
            greeted = true;
        }
        if (!greeted) return;
        World.Log.Debug("riding: a player looks this way, waving");
        pc.gpac?.waveForSeconds(GreetWave);
    }

    /// <summary>Angle between two directions in degrees; 180 when either has no length.</summary>
    public static float AngleBetween(Vec3 a, Vec3 b)
    {
        float l = a.Length() * b.Length();
        if (!(l > 1e-9f)) return 180f;
        return MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / l, -1f, 1f)) * (180f / MathF.PI);
    }
}
