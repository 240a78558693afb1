using Frostride.Game.Flow;
using Frostride.Game.Content;
using Frostride.Game.Player;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Net;

/// <summary>
/// Another player's object on this world: hides its avatar while it is behind the local camera,
/// tells whether the local player looks at it (for greetings), seats it on a vehicle as driver or
/// co-rider and takes it off again, and checks it out of the hub when the object goes.
/// </summary>
public class RemotePlayerController : Behaviour
{
    PlayerRoster? Roster => World.GetService<PlayerRoster>();
    /// <summary>The avatar body's controller (disabled: a remote avatar is never controlled here).</summary>
    public PlayerController? PlayerController;
    public PlayerAnimatorController? PlayerAnimatorController;
    /// <summary>The holder the avatar body sits under.</summary>
    public SceneObject? MiraChanHolder;
    /// <summary>Carries the box collider of the seated pose.</summary>
    public SceneObject? SittingBoxCollider { get; private set; }
    /// <summary>Angle between the local camera's forward direction and the direction to this player, degrees.</summary>
    public float LocalPlayerToMeAngle;
    /// <summary>This player is within 20° of the local camera's centre.</summary>
    public bool LocalPlayerIsLookingAtMe;
    /// <summary>This player's event channel.</summary>
    public NetworkSyncEvents? NetworkSyncEvents;
    /// <summary>This player's transform channel.</summary>
    public NetworkSyncTransform? NetworkSyncTransform;
    /// <summary>Seconds until this player may be greeted again (<see cref="Greeted"/>).</summary>
    public float LastWaveTimer { get; private set; }
    public float LastSpeed, Speed;
    public AudioSource? Source;
    /// <summary>Played when the avatar gets on a vehicle.</summary>
    public AudioClip? EnterHorseBlip { get; private set; }
    /// <summary>The vehicle this player sits on, else null.</summary>
    public HorseController? Hc { get; private set; }
    public SnowMobileRemoteController? SnowMobileRemoteController { get; private set; }
    /// <summary>The vehicle object this player sits on, else null.</summary>
    public SceneObject? CurrentHorse { get; private set; }
    /// <summary>The avatar is being seated or stood up (<see cref="SeatingDone"/>).</summary>
    public bool PlayerIsMovingToORFromHorse { get; private set; }
    /// <summary>Never hide this avatar.</summary>
    public bool DontHide;
    /// <summary>This player's seat as this computer shows it: the one owner of it here, set by its mounts.</summary>
    public bool PlayerPrimaryOnHorse { get; private set; }
    public bool PlayerSecondaryOnHorse { get; private set; }
    public bool ShowMe, AnimationOn;

    /// <summary>The scene's wiring: the blip of getting on and off, heard where the player is.</summary>
    public void Wire(AudioClip? enterHorseBlip) => EnterHorseBlip = enterHorseBlip;

    /// <summary>The local player waved at this one: not again for so many seconds.</summary>
    public void Greeted(float seconds) => LastWaveTimer = seconds;

    /// <summary>The avatar's seating or standing pose has blended in.</summary>
    public void SeatingDone() => PlayerIsMovingToORFromHorse = false;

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
        NetworkSyncEvents ??= GetComponent<NetworkSyncEvents>();
        NetworkSyncTransform ??= GetComponent<NetworkSyncTransform>();
        SittingBoxCollider ??= SceneObject.Find(PlayerTemplates.SittingBoxName);
        Source ??= GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        if (PlayerController != null) PlayerController.Enabled = false;
        if (PlayerController != null) PlayerAnimatorController = PlayerController.GetComponent<PlayerAnimatorController>() ?? PlayerAnimatorController;
        LastWaveTimer = 0;
        LocalPlayerIsLookingAtMe = ShowMe = AnimationOn = false;
        MiraChanHolder?.SetActive(false);
        if (PlayerAnimatorController != null) PlayerAnimatorController.Animate(false);
        Source = GetComponent<AudioSource>();
        // Another player's sounds (its mount blip) come from where it is, as a vehicle's do: the
        // player object's source is a flat one, right for the local player's own sounds only.
        if (Source != null)
        {
            Source.SpatialBlend = 1;
            Source.MinDistance = RemoteSoundNear;
            Source.MaxDistance = RemoteSoundFar;
        }
        var rb = GetComponent<Rigidbody>();
        if (rb != null) { rb.Mass = 0; rb.UseGravity = false; rb.IsKinematic = true; }
        NetworkSyncEvents = GetComponent<NetworkSyncEvents>();
        NetworkSyncTransform = GetComponent<NetworkSyncTransform>();
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        bool seated = PlayerPrimaryOnHorse || PlayerSecondaryOnHorse;
        if (PlayerIsMovingToORFromHorse || DontHide || seated) ShowMe = true;
        else
        {
            float? angle = AngleFromCamera();
            if (angle is float a)
            {
                LocalPlayerToMeAngle = a;
                if (a > BehindAngle)
                {
                    ShowMe = LocalPlayerIsLookingAtMe = false;
                    if (AnimationOn) ShowBody(false);
                    CountDownWave(dt);
                    return;
                }
                LocalPlayerIsLookingAtMe = a < LookedAtAngle;
            }
            ShowMe = true;
        }
        if (!AnimationOn) ShowBody(true);

        Speed = NetworkSyncTransform != null && float.IsFinite(NetworkSyncTransform.Speed) ? NetworkSyncTransform.Speed : 0;
        if (PlayerPrimaryOnHorse && Hc != null && Hc.EnterHorseTrigger != null)
        {
            if (MathF.Abs(Speed) >= MountableBelow) Hc.EnterHorseTrigger.SetActive(false);
            else if (Hc.NumHorseRiders <= 1) Hc.EnterHorseTrigger.SetActive(true);
        }
        if (seated) KeepSeatRight();
        LastSpeed = Speed;
        CountDownWave(dt);
    }

    void CountDownWave(float dt)
    {
        if (LastWaveTimer > 0) LastWaveTimer = MathF.Max(0, LastWaveTimer - dt);
    }

    void ShowBody(bool on)
    {
        if (on)
        {
            if (PlayerAnimatorController != null)
            {
                PlayerAnimatorController.Animate(true);
                var anim = PlayerAnimatorController.Anim ?? PlayerAnimatorController.GetComponent<Animator>();
                if (anim != null)
                {
                    anim.Enabled = true;
                    anim.SetFloat("Speed", Speed);
                }
            }
            MiraChanHolder?.SetActive(true);
        }
        else
        {
            MiraChanHolder?.SetActive(false);
            if (PlayerAnimatorController != null) PlayerAnimatorController.Animate(false);
        }
        AnimationOn = on;
    }

    /// <summary>The camera the local player sees through: the head camera, or the floating one while it floats.</summary>
    public Transform? LocalCamera()
    {
        var roster = Roster;
        if (roster == null) return null;
        var cam3d = World.GetService<Camera3dController>();
        return roster.VrModeOn || cam3d == null || !cam3d.IsFloating || cam3d.FloatingCamera == null
            ? roster.Camera?.Transform
            : cam3d.FloatingCamera.Transform;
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
        if (NetworkSyncTransform != null && NetworkSyncTransform.IsPrimaryRider) return true;
        if (NetworkSyncTransform != null && NetworkSyncTransform.IsCoRider) return false;
        return hc.NumHorseRiders <= 0;
    }

    /// <summary>A role that arrived after the seat was taken: sit where the player says it sits.</summary>
    void KeepSeatRight()
    {
        if (NetworkSyncTransform == null || CurrentHorse == null || Hc == null) return;
        bool driver = NetworkSyncTransform.IsPrimaryRider, coRider = NetworkSyncTransform.IsCoRider;
        if (driver == coRider || driver == PlayerPrimaryOnHorse) return;
        var horse = CurrentHorse;
        MovePlayerToHorse(horse, false, false);
        MovePlayerToHorse(horse, true, false);
    }

    /// <summary>
    /// Seats the avatar on a vehicle, or takes it off again. A mount hold (the seating pose
    /// blending in) never swallows a getting-off or a destruction: those cancel the hold.
    /// </summary>
    public virtual void MovePlayerToHorse(SceneObject? theHorse, bool shouldMoveToHorse, bool onDestroy)
    {
        var hc = theHorse?.GetComponent<HorseController>();
        if (hc == null) hc = Hc;
        if (hc == null || !hc) { World.Log.Debug("remote player: no vehicle to get on or off"); return; }
        Hc = hc;
        SnowMobileRemoteController = hc.GetComponent<SnowMobileRemoteController>();
        if (!onDestroy)
        {
            SceneObject.SetActive(true);
            MiraChanHolder?.SetActive(true);
        }
        if (shouldMoveToHorse && PlayerIsMovingToORFromHorse && (PlayerPrimaryOnHorse || PlayerSecondaryOnHorse)) return;
        PlayerIsMovingToORFromHorse = true;
        if (!onDestroy && PlayerAnimatorController != null)
        {
            PlayerAnimatorController.SetAnimation(shouldMoveToHorse ? PlayerAnimatorController.RunStateUMATOBI00SitOnHorse : PlayerAnimatorController.RunStateWalkWave,
                this, PlayerController?.MirachanUnderArms, true);
            PlayerAnimatorController.Animate(true);
        }
        else PlayerIsMovingToORFromHorse = false;

        if (shouldMoveToHorse) Mount(hc);
        else if (!Dismount(hc, onDestroy)) { PlayerIsMovingToORFromHorse = false; return; }
        SetColliders(mounted: PlayerPrimaryOnHorse || PlayerSecondaryOnHorse);
        World.Log.Debug($"remote player: {(shouldMoveToHorse ? "on" : "off")} '{theHorse?.Name}' as {(PlayerPrimaryOnHorse ? "driver" : PlayerSecondaryOnHorse ? "co-rider" : "nobody")}");
    }

    void Mount(HorseController hc)
    {
        if (PlayerPrimaryOnHorse || PlayerSecondaryOnHorse) return;
        var hpc = hc.HorsePlayerController;
        bool localDrives = hpc != null && hpc.PlayerBoxController != null && Roster is { } roster && hpc.PlayerBoxController == roster.LocalBox;
        // This computer does not simulate a vehicle someone else drives.
        if (!localDrives) hc.Enabled = false;
        if (EnterHorseBlip != null) Source?.PlayOneShot(EnterHorseBlip, 1);
        var seat = hc.HorseInRemotePlayerPos;
        var angles = SeatedAngles;
        if (WantsDriverSeat(hc))
        {
            hc.SetDriverAboard(true);
            PlayerPrimaryOnHorse = true;
            NetworkSyncTransform?.ShowDrivingOn(SnowMobileRemoteController);
            if (NetworkSyncEvents != null) NetworkSyncEvents.SnowMobileRemoteController = SnowMobileRemoteController;
            SnowMobileRemoteController?.StartSnowMobile();
            hpc?.SeatRemoteDriver(NetworkSyncEvents);
        }
        else
        {
            seat += new Vec3(0, CoRiderUp, -CoRiderBack);
            angles = new Vec3(CoRiderPitch, 0, 0);
            PlayerSecondaryOnHorse = true;
        }
        CurrentHorse = hc.SceneObject;
        hc.SetHorseSpring(CountRiders(hc));
        hc.EnterHorseTrigger?.SetActive(false);
        Transform.SetParent(hc.Transform, true);
        Transform.LocalPosition = seat;
        Transform.LocalEulerAngles = angles;
        if (PlayerAnimatorController != null)
        {
            PlayerAnimatorController.SetRiding(true);
            PlayerAnimatorController.Animate(false);
        }
        hc.SetNumberPos(false);
    }

    bool Dismount(HorseController hc, bool onDestroy)
    {
        var hpc = hc.HorsePlayerController;
        if (PlayerPrimaryOnHorse)
        {
            var coRider = hpc?.PbcCoRider;
            if (coRider != null && coRider) coRider.MovePlayerFromHorse(hc, false, forced: true);
            hpc?.SeatRemoteDriver(null);
            hc.SetDriverAboard(false);
            hc.Enabled = false;
            PlaceAtDriversWord(hc);
            SnowMobileRemoteController?.StopSnowMobile();
            if (NetworkSyncEvents != null) NetworkSyncEvents.SnowMobileRemoteController = null;
            NetworkSyncTransform?.ShowDrivingOn(null);
        }
        else if (!PlayerSecondaryOnHorse) return false;
        PlayerPrimaryOnHorse = PlayerSecondaryOnHorse = false;
        CurrentHorse = null;
        // Whoever drives, the vehicle carries one rider fewer now.
        int riders = CountRiders(hc);
        hc.SetHorseSpring(riders);
        if (riders == 0 && !hc.PlayerOnHorse) hc.EnterHorseTrigger?.SetActive(true);
        if (!onDestroy && !IsDestroyed) Transform.SetParent(null, true);
        if (PlayerAnimatorController != null) PlayerAnimatorController.SetRiding(false);
        return true;
    }

    /// <summary>The riders on the vehicle as this computer sees them: the seated remote players and the local player.</summary>
    int CountRiders(HorseController hc)
    {
        int n = 0;
        var hpc = hc.HorsePlayerController;
        if (hpc != null && hpc.PlayerBoxController != null && hpc.PlayerBoxController && hpc.PlayerBoxController.IsRiding) n++;
        if (hpc != null && hpc.PbcCoRider != null && hpc.PbcCoRider && hpc.PbcCoRider.IsRiding) n++;
        var others = Roster?.Remotes;
        if (others == null || !others.Contains(this)) n += CurrentHorse == hc.SceneObject ? 1 : 0;
        if (others != null)
            foreach (var r in others)
                if (r != null && r && r.CurrentHorse == hc.SceneObject && (r.PlayerPrimaryOnHorse || r.PlayerSecondaryOnHorse)) n++;
        return Math.Min(n, 2);
    }

    /// <summary>
    /// The vehicle stops where its driver last said it was while driving, not where the glide
    /// after it had got to: so every computer parks it at the same place.
    /// </summary>
    void PlaceAtDriversWord(HorseController hc)
    {
        var body = hc.HorsePlayer?.Transform ?? hc.Transform.Parent;
        if (NetworkSyncTransform == null || body == null || !NetworkSyncTransform.VehicleGlide.Used) return;
        NetworkSyncTransform.VehicleGlide.Stop();
        var pos = NetworkSyncTransform.VehicleGlide.End;
        if (!NetChecks.Plausible(pos)) return;
        body.Position = pos;
        body.Rotation = NetworkSyncTransform.VehicleGlide.EndRotation;
    }

    void SetColliders(bool mounted)
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = !mounted;
        var box = SittingBoxCollider?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = mounted && PlayerPrimaryOnHorse;
    }

    protected override void OnDestroy()
    {
        if (Hc != null && Hc && (PlayerPrimaryOnHorse || PlayerSecondaryOnHorse))
            MovePlayerToHorse(Hc.SceneObject, false, true);
        else if (SnowMobileRemoteController != null && SnowMobileRemoteController && SnowMobileRemoteController.Enabled)
            SnowMobileRemoteController.StopSnowMobile();
        Roster?.CheckOutRemote(this);
    }
}
