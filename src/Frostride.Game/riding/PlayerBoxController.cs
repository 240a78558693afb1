using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Player;
using Frostride.Game.Scenes;

namespace Frostride.Game.Riding;

/// <summary>
/// The local player's collision box: it climbs onto a snowmobile as its driver or behind a
/// remote driver as co-rider, sits there, and gets off again; it is also the one place where
/// the world's trigger volumes are read (the other part of this class), and it starts the
/// local avatar's wave when another player looks this way.
/// </summary>
public partial class PlayerBoxController : Behaviour
{
    Camera3dController? Camera3d => World.GetService<Camera3dController>();
    public NetworkSyncEvents? NetworkSyncEvents;
    public NetworkSyncTransform? NetworkSyncTransform;
    /// <summary>The player's word with the host about seats.</summary>
    public NetworkSyncSeat? NetworkSyncSeat;
    /// <summary>Carries the seated pose's box collider; off while riding as co-rider.</summary>
    public SceneObject? SittingBoxCollider { get; private set; }
    /// <summary>Parent of the visible avatar, pitched for the co-rider seat.</summary>
    public SceneObject? AvatarHolder { get; private set; }
    public PlayerController? PlayerController;
    /// <summary>The spawned avatar body.</summary>
    public SceneObject? Player;
    public Rigidbody? Rb;
    public float DefaultMass, DefaultDrag, DefaultAngularDrag;
    public CapsuleCollider? BoxCollider;
    public AudioClip? EnterHorseBlip { get; private set; }
    public AudioSource? Source;
    /// <summary>False refuses every mount.</summary>
    public bool ReadyToEnterHorse = true;
    /// <summary>Who of this computer rides what: the one owner of the fact, which this box alone takes and leaves.</summary>
    public RiderSeat Seat { get; }
    /// <summary>The player drives a vehicle.</summary>
    public bool PlayerPrimaryOnHorse => Seat.IsDriver;
    /// <summary>The player rides along behind another player.</summary>
    public bool PlayerSecondaryOnHorse => Seat.IsCoRider;
    /// <summary>A climb on or off is under way.</summary>
    public bool PlayerIsMovingToORFromHorse { get; private set; }
    /// <summary>The vehicle being ridden, else null.</summary>
    public HorseController? CurrentHc => Seat.Vehicle;
    /// <summary>The box stands in a vehicle's mounting volume.</summary>
    public bool IsInsideHorseTrigger;
    public EnterHorseTriggerController? EnterHorseTriggerController;
    bool _hasBeenOnBike3d;
    /// <summary>Mounts and dismounts wait this long after the previous one.</summary>
    public bool EnterExitHorseIsBlocked;
    public int ShouldExitHorse;

    /// <summary>Rigid-body constraint value of the walking box: every rotation frozen.</summary>
    public const RigidbodyConstraints WalkingConstraints = RigidbodyConstraints.FreezeRotation;
    public const float BlockSeconds = 5f;
    public const float MountDelay = 0.25f;
    /// <summary>The box is lifted this far above the vehicle before it is parented to it.</summary>
    public const float MountLift = 2.5f;
    public const float LandingLift = 0.75f;
    /// <summary>Brake torque on a vehicle its driver just got off, N·m.</summary>
    public const float DismountBrake = 5f;
    /// <summary>
    /// A co-rider's seat behind the driver's, on the raised pillion: on the flat screen leaning
    /// back a little; in VR higher still (the view passes over the driver's head), the avatar level.
    /// </summary>
    public const float CoRiderVrBack = 0.7f, CoRiderVrUp = 0.35f, CoRider3dBack = 0.7f, CoRider3dUp = 0.05f, CoRider3dPitch = -8f;
    /// <summary>Seconds of game clock before the mounting hint may show.</summary>
    public const float HintAfter = 3.5f;
    /// <summary>Seconds the mounting hint waits before it shows.</summary>
    public const float JumpHintDelay = 1.5f;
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

    public PlayerBoxController() => Seat = new RiderSeat(this);

    /// <summary>The scene's wiring: the seated box, the avatar's holder and the box's sounds.</summary>
    public void Wire(SceneObject? sittingBox, SceneObject? avatarHolder, AudioClip? enterHorseBlip, AudioClip? pickUp, AudioClip? pickUpBonus, AudioClip? plasticDunk)
    {
        SittingBoxCollider = sittingBox;
        AvatarHolder = avatarHolder;
        EnterHorseBlip = enterHorseBlip;
        PickUpSound = pickUp;
        PickUpBonusSound = pickUpBonus;
        PlasticDunk = plasticDunk;
    }

    public bool IsRiding => PlayerPrimaryOnHorse || PlayerSecondaryOnHorse;
    /// <summary>"driver", "co-rider" or "" for the report.</summary>
    public string RidingRole => PlayerPrimaryOnHorse ? "driver" : PlayerSecondaryOnHorse ? "co-rider" : "";
    /// <summary>The vehicle's name as the other computers know it, or "".</summary>
    public string RidingVehicleName => CurrentHc != null ? VehicleName(CurrentHc) : "";

    static string VehicleName(HorseController hc) => (hc.HorsePlayer ?? hc.SceneObject).Name;
    static Transform VehicleTransform(HorseController hc) => (hc.HorsePlayer ?? hc.SceneObject).Transform;
    bool VrModeOn => PlayerController != null && PlayerController.VrModeOn;

    protected override void Awake()
    {
        BoxCollider = GetComponent<CapsuleCollider>();
        Source = GetComponent<AudioSource>();
        NetworkSyncEvents = GetComponent<NetworkSyncEvents>();
        NetworkSyncTransform = GetComponent<NetworkSyncTransform>();
        NetworkSyncSeat = GetComponent<NetworkSyncSeat>();
    }

    protected override void Start()
    {
        Rb = GetComponent<Rigidbody>();
        if (Rb != null)
        {
            DefaultMass = Rb.Mass;
            DefaultDrag = Rb.Drag;
            DefaultAngularDrag = Rb.AngularDrag;
        }
        IsInPickupArea = false;
    }

    protected override void Update()
    {
        if (IsInsideHorseTrigger && !IsRiding && !_hasBeenOnBike3d && !VrModeOn && World.Time.Time > HintAfter)
            World.GetService<IMenu3D>()?.ShowJumpHint(JumpHintDelay);
        if (PlayerSecondaryOnHorse && !PlayerIsMovingToORFromHorse && CurrentHc != null && !DriverStillThere(CurrentHc))
        {
            // The driver left: nobody steers this vehicle any more, so the co-rider gets off.
            MovePlayerFromHorse(CurrentHc, false, forced: true);
        }
        GreetingDetection();
    }

    static bool DriverStillThere(HorseController hc)
    {
        var driver = hc.HorsePlayerController != null ? hc.HorsePlayerController.RemotePrimaryOnHorseNetworkSyncEvents : null;
        return driver != null && driver;
    }

    // ---- mounting ----

    /// <summary>The jump gesture inside a mount volume: climbs onto that volume's vehicle.</summary>
    public void MovePlayerToHorse()
    {
        var hc = EnterHorseTriggerController != null && EnterHorseTriggerController ? EnterHorseTriggerController.HorseController : null;
        if (hc == null)
        {
            IsInsideHorseTrigger = false;
            return;
        }
        MovePlayerToHorse(hc);
    }

    /// <summary>Mount checks; true when the mount sequence started.</summary>
    public bool MovePlayerToHorse(HorseController? hc)
    {
        if (hc == null || !hc || !IsInsideHorseTrigger) return false;
        if (EnterExitHorseIsBlocked || CurrentHc != null || hc.NumHorseRiders > 1 || !ReadyToEnterHorse
            || IsRiding || PlayerIsMovingToORFromHorse || !hc.ReadyToEnterHorse) return false;
        bool primary = hc.NumHorseRiders <= 0;
        // Only behind a driver on another computer: a count without one is stale, not a seat.
        if (!primary && !DriverStillThere(hc)) return false;
        SetMoving(true);
        ShouldExitHorse = 0;
        if (primary) hc.SetHorseRBconstraints(false);
        // The seat seen free here may be taken on another computer at the same moment: the host
        // says whose it is. The climb starts at once all the same.
        int claim = ClaimSeat(hc, primary);
        if (StartSequence(MountSequence(hc, primary, claim)) == null)
        {
            if (claim != 0) NetworkSyncSeat!.GiveUpClaim();
            SetMoving(false);
            return false;
        }
        StartBlock();
        return true;
    }

    /// <summary>Asks the host for the seat; 0 when there is no game to ask in (the seat is this computer's to give).</summary>
    int ClaimSeat(HorseController hc, bool primary)
    {
        var seat = NetworkSyncSeat;
        if (seat == null || seat.NetworkObject is not { IsSpawned: true }) return 0;
        return seat.ClaimHorse(VehicleName(hc), primary ? NetworkSyncSeat.Seat.driver : NetworkSyncSeat.Seat.coRider);
    }

    /// <summary>This computer sees the seat as the host gave it: free to drive, or a driver to sit behind.</summary>
    bool SeatAgrees(HorseController hc, bool primary) =>
        primary ? !DriverStillThere(hc) && (hc.HorsePlayerController == null || hc.HorsePlayerController.PlayerBoxController == null || hc.HorsePlayerController.PlayerBoxController == this) : DriverStillThere(hc);

    /// <summary>
    /// A climb that does not end on the seat: the player stands where it stood, free to walk,
    /// to climb on elsewhere, or to try again.
    /// </summary>
    void EndRefusedMount(HorseController? hc, string why)
    {
        SetPlayerIsKinematic(false);
        PlayerController?.LockHead(true);
        _forcedDismountPending = false;
        StopSequence(_block);
        _block = null;
        EnterExitHorseIsBlocked = false;
        SetMoving(false);
        MountsRefused++;
        LastRefusedHorse = hc;
        World.Log.Info($"riding: mount of {(hc != null && hc ? VehicleName(hc) : "a vehicle")} refused ({why})");
    }

    void SetMoving(bool moving)
    {
        PlayerIsMovingToORFromHorse = moving;
    }

    void StartBlock()
    {
        StopSequence(_block);
        _block = StartSequence(BlockRoutine());
    }

    IEnumerator BlockRoutine()
    {
        EnterExitHorseIsBlocked = true;
        yield return new WaitForSecondsRealtime(BlockSeconds);
        EnterExitHorseIsBlocked = false;
    }

    IEnumerator MountSequence(HorseController hc, bool primary, int claim)
    {
        PlayerController?.LockHead(false);
        if (EnterHorseBlip != null) Source?.PlayOneShot(EnterHorseBlip, 1);
        yield return new WaitForSecondsRealtime(MountDelay);
        if (claim != 0)
        {
            var seat = NetworkSyncSeat!;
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
            SetPlayerIsKinematic(false);
            SetMoving(false);
            yield break;
        }

        SetPlayerIsKinematic(true);
        hc.SetHorseRBconstraints(false);

        var vehicle = VehicleTransform(hc);
        Transform.Rotation = vehicle.Rotation;
        Seat.Take(hc, primary ? SeatRole.Driver : SeatRole.CoRider);
        SetPlayerSittingPos(true, false, primary ? vehicle : null);
        Transform.Position = vehicle.Position + new Vec3(0, MountLift, 0);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vec3(5, e.Y, e.Z);
        ParentKeepingKinematic(hc, vehicle);

        if (primary)
        {
            hc.SetDriverAboard(true);
            hc.Enabled = true;
            hc.StartEngine();
            SetRiderColliders(false, true);
        }
        else
        {
            SetRiderColliders(false, false);
            var driver = hc.HorsePlayerController?.RemotePrimaryOnHorseNetworkSyncEvents;
            if (driver != null) driver.ShouldForwardEventsToLocalPlayer = true;
        }

        hc.SetNumberPos(VrModeOn);
        PositionPlayerLocalOnHorse(primary, hc);
        hc.SetHorseSpring(primary ? 1 : 2);

        if (!primary)
        {
            if (!VrModeOn)
            {
                Camera3d?.DisableFloatingCamera();
                PlayerController?.ShowPlayerPartsForFloatingCamera(true);
            }
        }

        SetMoving(false);
        hc.EnterHorseTrigger?.SetActive(false);
        hc.SetBrake(0);
        Camera3d?.SetPlayerOnSnowmobile(true);
        if (!VrModeOn) _hasBeenOnBike3d = true;
        World.Log.Info($"riding: mounted {VehicleName(hc)} as {(primary ? "driver" : "co-rider")}");

        if (_forcedDismountPending)
        {
            _forcedDismountPending = false;
            MovePlayerFromHorse(hc, primary, forced: true);
        }
    }

    /// <summary>Parents (or unparents) the box, with the vehicle's body made dynamic for the move.</summary>
    void ParentKeepingKinematic(HorseController hc, Transform? parent)
    {
        var body = hc.Rb;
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
        if (BoxCollider != null) BoxCollider.Enabled = walking;
    }

    /// <summary>Puts the box on its seat of the vehicle: the driver's, or the pillion behind it.</summary>
    public void PositionPlayerLocalOnHorse(bool isPrimaryRider, HorseController? hc)
    {
        if (hc == null || !hc) return;
        // The seat mark is where the avatar's feet-level root goes; the box floats that much above it.
        var seat = hc.PlayerPos + new Vec3(0, PlayerTemplates.FeetBelowOrigin, 0);
        var holder = AvatarHolder?.Transform;
        if (isPrimaryRider) seat.Y += PlayerController?.PrimaryLocalOnHorseYAdjust ?? 0;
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
    public void SetPlayerSittingPos(bool trueIfshoudSit, bool onlyAdjustForFloatingCamera, Transform? horseTransform)
    {
        if (BoxCollider != null) BoxCollider.Enabled = !trueIfshoudSit;
        PlayerController?.SetPlayerSittingPos(trueIfshoudSit, onlyAdjustForFloatingCamera, horseTransform);
        PlayerController?.LockHead(!trueIfshoudSit);
    }

    /// <summary>True takes the box's rigid body away (it rides with the vehicle); false gives it a fresh one.</summary>
    public void SetPlayerIsKinematic(bool setKinematic)
    {
        if (setKinematic)
        {
            var body = GetComponent<Rigidbody>();
            if (body != null) World.DestroyImmediate(body);
            Rb = null;
            PlayerController?.UseBody(null);
            return;
        }
        Rb = GetComponent<Rigidbody>();
        if (Rb == null)
        {
            Rb = SceneObject.AddComponent<Rigidbody>();
            Rb.Mass = DefaultMass > 0 ? DefaultMass : PlayerTemplates.BodyMass;
            Rb.Drag = DefaultDrag;
            Rb.AngularDrag = DefaultAngularDrag;
            Rb.Constraints = WalkingConstraints;
        }
        Transform.Rotation = EngineMath.Euler(0, Transform.EulerAngles.Y, 0);
        PlayerController?.UseBody(Rb);
    }

    // ---- dismounting ----

    /// <summary>Gets off by the rider's choice (refused within the block after the last change).</summary>
    public bool MovePlayerFromHorse(HorseController? hc, bool isPrimaryRider) => MovePlayerFromHorse(hc, isPrimaryRider, forced: false);

    /// <summary>
    /// Gets off. A forced dismount (the world parks the vehicle, or its driver left) is never
    /// refused: during a mount it waits for the mount to finish, then runs.
    /// </summary>
    public bool MovePlayerFromHorse(HorseController? hc, bool isPrimaryRider, bool forced)
    {
        hc ??= CurrentHc;
        if (PlayerIsMovingToORFromHorse && forced && !IsRiding && CurrentHc == null)
        {
            _forcedDismountPending = true;
            return false;
        }
        if (hc == null || !hc || !IsRiding || PlayerIsMovingToORFromHorse) return false;
        if (EnterExitHorseIsBlocked && !forced) return false;
        bool primary = PlayerPrimaryOnHorse;

        SetMoving(true);
        StartBlock();
        ShouldExitHorse = 0;
        if (hc.HorseBlow != null) hc.Source?.PlayOneShot(hc.HorseBlow, 1);

        var at = hc.Transform.Position;
        Vec3 landing;
        if (primary)
        {
            hc.SlowDownHorse(0.1f);
            hc.StopHorseNow(true);
            hc.SetSpeedInput(0);
            var right = hc.Transform.Right;
            bool leftFree = !World.Physics.Raycast(at, -right, 1, hc.LayerMask);
            bool rightFree = !leftFree && !World.Physics.Raycast(at, right, 1, hc.LayerMask);
            landing = leftFree ? at - Vec3.UnitX : rightFree ? at + Vec3.UnitX : at - Vec3.UnitZ;
        }
        else landing = at - Vec3.UnitZ;
        landing.Y += LandingLift;

        if (EnterHorseBlip != null) Source?.PlayOneShot(EnterHorseBlip, 1);
        // Off the seat first: the vehicle's contacts, channels and counts no longer come to this box.
        Seat.Leave();
        if (primary)
        {
            hc.SetSpeedInput(0);
            hc.CutMotor();
            hc.SetBrake(DismountBrake);
            hc.SetReadytoEnterHorse(false, true);
            hc.SetHorseSpring(0);
            hc.StopEngine(false);
        }
        else
        {
            var driver = hc.HorsePlayerController?.RemotePrimaryOnHorseNetworkSyncEvents;
            if (driver != null) driver.ShouldForwardEventsToLocalPlayer = false;
            hc.SetReadytoEnterHorse(false, false);
            hc.CoRiderGotOff();
            hc.SetNumberPos(false);
        }

        // The seated box lets go of the vehicle's contacts before it leaves the vehicle's body.
        SetRiderColliders(false, false);
        ParentKeepingKinematic(hc, null);
        if (AvatarHolder != null) AvatarHolder.Transform.LocalEulerAngles = Vec3.Zero;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vec3(e.X - 5, e.Y, e.Z);
        Transform.Position = landing;
        SetPlayerIsKinematic(false);
        PlayerController?.LockHead(true);
        // Stood up from the driver's seat of this vehicle, or from behind.
        SetPlayerSittingPos(false, false, primary ? VehicleTransform(hc) : null);
        if (Rb != null)
        {
            Rb.Mass = DefaultMass > 0 ? DefaultMass : Rb.Mass;
            Rb.DetectCollisions = true;
        }
        SetRiderColliders(true, false);

        LeaveVehicleContacts();
        hc.SetDriverAboard(false);
        IsInsideHorseTrigger = false;
        EnterHorseTriggerController = null;
        EmptySpeedMemory();
        if (PlayerController != null)
        {
            PlayerController.MaxSpeed = PlayerController.MaxSpeedDefault;
            PlayerController.MaxSpeedRw = PlayerController.MaxSpeedRwDefault;
        }

        hc.StopHorseNow(false);
        hc.SlowDownHorse(0);
        SetMoving(false);
        NetworkSyncTransform?.ReportJumpHeight(0);
        Camera3d?.SetPlayerOnSnowmobile(false);
        World.Log.Info($"riding: dismounted {VehicleName(hc)}");
        return true;
    }

    // ---- greeting ----

    public const float GreetMinDistance = 2.5f, GreetMaxDistance = 15f, GreetMaxAngle = 25f, GreetAgain = 20f, GreetWave = 2f;

    /// <summary>Another player standing near and looking this way gets a wave, once every 20 s.</summary>
    void GreetingDetection()
    {
        if (PlayerController == null || !(MathF.Abs(PlayerController.Speed) < 0.25f)) return;
        var list = World.GetService<PlayerRoster>()?.Remotes;
        if (list == null) return;
        var here = Transform.Position;
        bool greeted = false;
        foreach (var r in list)
        {
            if (r == null || !r || r.LastWaveTimer > 0 || !r.LocalPlayerIsLookingAtMe) continue;
            var there = r.Transform.Position;
            float d = GameMath.Distance(here, there);
            if (!(d >= GreetMinDistance && d <= GreetMaxDistance)) continue;
            var toMe = here - there;
            if (AngleBetween(r.Transform.Forward, toMe) > GreetMaxAngle) continue;
            r.Greeted(GreetAgain);
            greeted = true;
        }
        if (!greeted) return;
        World.Log.Debug("riding: a player looks this way, waving");
        PlayerController.PlayerAnimatorController?.WaveForSeconds(GreetWave);
    }

    /// <summary>Angle between two directions in degrees; 180 when either has no length.</summary>
    public static float AngleBetween(Vec3 a, Vec3 b)
    {
        float l = a.Length() * b.Length();
        if (!(l > 1e-9f)) return 180f;
        return MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / l, -1f, 1f)) * (180f / MathF.PI);
    }
}
