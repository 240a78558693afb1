using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Places;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Net;

/// <summary>
/// Where a player is and what it does with its body and vehicle: position, rotation, the
/// parent (a vehicle or a platform) and the rider role, speed, steering, fuel, jumps and the
/// avatar choice. The owner's copy sends on every physics step what moved beyond a threshold;
/// every other copy glides toward the received values on every frame. Sequenced channel,
/// at most every 0.1 s.
/// </summary>
public class NetworkSyncTransform : NetworkBehaviour
{
    public SceneObject? PlayerHolder;
    public PlayerBoxController? PlayerBoxController;
    public PlayerAnimatorController? PlayerAnimatorController;
    /// <summary>Receiver: the presentation of the vehicle this player drives, which its speed, steering and fuel go to.</summary>
    public SnowMobileRemoteController? SnowMobileRemoteController { get; private set; }

    /// <summary>This player's copy drives that vehicle here (null: none).</summary>
    public void ShowDrivingOn(SnowMobileRemoteController? vehicle) => SnowMobileRemoteController = vehicle;

    public float PosLerpRate = 15;
    public float RotLerpRate = 15;
    public float PosThreshold = 0.1f;
    public float PosThresholdSQR;
    public float RotThreshold = 1;
    public float RotThresholdSQR;
    public float SpeedTreshold = 0.1f, StearingTreshold = 1, FuelTreshold = 0.1f, SpeedSecondaryOnHorseTreshold = 0.5f;
    public float HJumpTreshold = 0.1f;

    // Replicated, in wire order.
    readonly SyncVar<Vec3> _lastPositionVar;
    readonly SyncVar<Vec3> _lastRotationVar;
    readonly SyncVar<Vec3> _lastLocalPositionVar;
    readonly SyncVar<string> _myParentVar;
    readonly SyncVar<bool> _isPrimaryRiderVar;
    readonly SyncVar<bool> _isCoRiderVar;
    readonly SyncVar<int> _raceTrackStateIntVar;
    readonly SyncVar<float> _speedVar;
    readonly SyncVar<float> _stearingVar;
    readonly SyncVar<float> _fuelVar;
    readonly SyncVar<float> _lastJumpVar;
    readonly SyncVar<int> _avatarIdVar;

    readonly NetCommand<Vec3> _cmdSendPosition;
    readonly NetCommand<Vec3> _cmdSendRotation;
    readonly NetCommand<Vec3> _cmdSendLocalPosition;
    readonly NetCommand<string> _cmdSetMyParent;
    readonly NetCommand<float> _cmdJumpUrel;
    readonly NetCommand<float> _cmdJumpRel;
    readonly NetCommand<DriveReading> _cmdSendDrive;
    readonly NetCommand<bool> _cmdSetIsCoRider;
    readonly NetCommand<bool> _cmdSetIsPrimaryRider;
    readonly NetCommand<int> _cmdSetAvatarID;

    /// <summary>The owner named a parent (a vehicle or a platform).</summary>
    public bool HasParent { get; private set; }
    /// <summary>Receiver: this copy hangs under a parent here.</summary>
    public bool IHaveParent { get; private set; }
    /// <summary>Owner: the player object hangs under a parent now.</summary>
    public bool HasCurrentParent { get; private set; }
    /// <summary>The parent named is a vehicle.</summary>
    public bool IsOnHorse { get; private set; }
    public Transform? HorseTransform { get; private set; }
    /// <summary>What the channel moves: the player object, or the body of the vehicle it drives.</summary>
    public Transform? ControlledTransform { get; private set; }
    public Animator? HorseAnim;
    public float[] HorseMinMaxSpeed = new float[2];
    public float LastSpeed;
    public float LastStearing;
    public float LastFuel;
    /// <summary>Owner: the driven vehicle's height fraction, as the vehicle reports it (<see cref="ReportJumpHeight"/>).</summary>
    public float HJump { get; private set; }

    /// <summary>Owner: how high the driven vehicle flies, 0..1 of a full jump; 0 when it landed or the driver got off.</summary>
    public void ReportJumpHeight(float fraction) => HJump = float.IsFinite(fraction) ? fraction : 0;
    /// <summary>Receiver: the jump value last acted upon.</summary>
    public float PJump;
    public int AJump;
    public Vec3 TRot;
    /// <summary>Receiver: where the driven vehicle is headed between two updates.</summary>
    public readonly GlideTarget VehicleGlide = new();
    /// <summary>Nothing is sent while true; the player set-up clears it.</summary>
    public bool PausSendUpdates = true;
    /// <summary>Owner: the vehicle this player drives, held for a while once the driver gets off.</summary>
    HorseController? _drivenHorse;

    public NetworkSyncTransform()
    {
        SendChannel = NetChannel.Sequenced;
        SendInterval = 0.1f;
        // Positions, angles, speed, steering and fuel travel packed (see NetPacking): they are
        // most of what a game of riders sends.
        _lastPositionVar = AddSyncVar(Vec3.Zero, codec: NetPacking.Position);
        _lastRotationVar = AddSyncVar(Vec3.Zero, codec: NetPacking.Angles);
        _lastLocalPositionVar = AddSyncVar(Vec3.Zero, codec: NetPacking.Position);
        _myParentVar = AddSyncVar(Constants.EMPTY, OnMyParent);
        _isPrimaryRiderVar = AddSyncVar(false);
        _isCoRiderVar = AddSyncVar(false);
        _raceTrackStateIntVar = AddSyncVar(0);
        _speedVar = AddSyncVar(0f, codec: NetPacking.Speed);
        _stearingVar = AddSyncVar(0f, codec: NetPacking.Steering);
        _fuelVar = AddSyncVar(0f, codec: NetPacking.Fuel);
        _lastJumpVar = AddSyncVar(0f);
        _avatarIdVar = AddSyncVar(0, OnMyAvatarID);
        // The owner measured these itself; the host's copy of them is of no use to it.
        NotToOwner(_lastPositionVar, _lastRotationVar, _lastLocalPositionVar, _speedVar, _stearingVar, _fuelVar);

        _cmdSendPosition = AddCommand(CmdSendPosition, NetChannel.Sequenced, codec: NetPacking.Position);
        _cmdSendRotation = AddCommand(CmdSendRotation, NetChannel.Sequenced, codec: NetPacking.Angles);
        _cmdSendLocalPosition = AddCommand(CmdSendLocalPosition, NetChannel.Sequenced, codec: NetPacking.Position);
        _cmdSetMyParent = AddCommand<string>(CmdSetMyParent, NetChannel.Reliable);
        _cmdJumpUrel = AddCommand<float>(CmdJumpUrel, NetChannel.Sequenced);
        _cmdJumpRel = AddCommand<float>(CmdJumpRel, NetChannel.Reliable);
        // Speed, steering and fuel go up together: one message (and once quiet one reliable
        // resend) where three would each carry their own header.
        _cmdSendDrive = AddCommand(CmdSendDrive, NetChannel.Sequenced, codec: NetPacking.Drive);
        _cmdSetIsCoRider = AddCommand<bool>(CmdSetIsCoRider, NetChannel.Reliable);
        _cmdSetIsPrimaryRider = AddCommand<bool>(CmdSetIsPrimaryRider, NetChannel.Reliable);
        _cmdSetAvatarID = AddCommand<int>(CmdSetAvatarID, NetChannel.Reliable);
    }

    public Vec3 LastPosition { get => _lastPositionVar.Value; set => _lastPositionVar.Value = value; }
    public Vec3 LastRotation { get => _lastRotationVar.Value; set => _lastRotationVar.Value = value; }
    public Vec3 LastLocalPosition { get => _lastLocalPositionVar.Value; set => _lastLocalPositionVar.Value = value; }
    public string MyParent { get => _myParentVar.Value; set => _myParentVar.Value = value; }
    public bool IsPrimaryRider { get => _isPrimaryRiderVar.Value; set => _isPrimaryRiderVar.Value = value; }
    public bool IsCoRider { get => _isCoRiderVar.Value; set => _isCoRiderVar.Value = value; }
    public int RaceTrackStateInt { get => _raceTrackStateIntVar.Value; set => _raceTrackStateIntVar.Value = value; }
    public float Speed { get => _speedVar.Value; set => _speedVar.Value = value; }
    public float Stearing { get => _stearingVar.Value; set => _stearingVar.Value = value; }
    public float Fuel { get => _fuelVar.Value; set => _fuelVar.Value = value; }
    public float LastJump { get => _lastJumpVar.Value; set => _lastJumpVar.Value = value; }
    /// <summary>The avatar id, 1 or 2; 0 until its owner has sent it.</summary>
    public int AvatarID { get => _avatarIdVar.Value; set => _avatarIdVar.Value = value; }

    /// <summary>Longest parent name accepted.</summary>
    public const int MaxParentName = 64;
    /// <summary>A parent name that names nothing is looked up again at most this often, seconds.</summary>
    public const float ParentRetryInterval = 1f;
    double _nextParentRetry;

    /// <summary>The owner's copy: the one that measures and sends.</summary>
    bool IsOwnCopy => IsLocalPlayer || HasAuthority;

    protected override void Start()
    {
        ControlledTransform = Transform;
        PosThresholdSQR = PosThreshold * PosThreshold;
        RotThresholdSQR = RotThreshold * RotThreshold;
        // A copy on a client holds what the host sent with the object; only the owner and the
        // host start from where the object stands.
        if (!IsOwnCopy && !IsServer && NetworkObject) return;
        LastPosition = Transform.Position;
        LastRotation = Transform.EulerAngles;
        IsCoRider = false;
    }

    // ---- commands (run on the host's copy; what a client sends is checked first) ----

    bool CheckPosition(Vec3 v, string what)
    {
        if (NetChecks.Plausible(v)) return true;
        NetChecks.Reject(World, what, $"{v.X},{v.Y},{v.Z}");
        return false;
    }

    bool CheckNumber(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        NetChecks.Reject(World, what, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    void CmdSendPosition(Vec3 pos) { if (CheckPosition(pos, "position")) LastPosition = pos; }
    void CmdSendRotation(Vec3 rot) { if (CheckPosition(rot, "rotation")) LastRotation = rot; }
    void CmdSendLocalPosition(Vec3 localPos) { if (CheckPosition(localPos, "local position")) LastLocalPosition = localPos; }

    void CmdSetMyParent(string parentName)
    {
        if (parentName == null || parentName.Length > MaxParentName) { NetChecks.Reject(World, "parent name", parentName ?? ""); return; }
        MyParent = parentName;
        NoteDriving();
    }

    /// <summary>Host: what this player drives now goes into the book that holds are checked against.</summary>
    void NoteDriving()
    {
        if (IsPrimaryRider && MyParent.Length > 0) DriverBook.Of(World).SawDriving(ConnectionId, MyParent);
    }

    void CmdJumpUrel(float newJump) { if (CheckNumber(newJump, "jump")) LastJump = newJump; }
    void CmdJumpRel(float newJump) { if (CheckNumber(newJump, "jump")) LastJump = newJump; }
    void CmdSendDrive(DriveReading r)
    {
        if (CheckNumber(r.Speed, "speed")) Speed = r.Speed;
        if (CheckNumber(r.Steering, "steering")) Stearing = r.Steering;
        if (CheckNumber(r.Fuel, "fuel")) Fuel = r.Fuel;
    }
    void CmdSetIsCoRider(bool newIsCoRider) => IsCoRider = newIsCoRider;
    void CmdSetIsPrimaryRider(bool newIsPrimaryRider)
    {
        IsPrimaryRider = newIsPrimaryRider;
        NoteDriving();
    }
    void CmdSetAvatarID(int newAvatarID) => AvatarID = newAvatarID;

    // ---- what other components call ----

    public void SetPlayerSpeed(float newSpeed)
    {
        if (Take(newSpeed, ref _sent.Speed, ref _speedAt, SpeedTreshold)) _cmdSendDrive.Send(_sent);
        LastSpeed = newSpeed;
    }

    public void SetStearing(float newStearing)
    {
        if (Take(newStearing, ref _sent.Steering, ref _steeringAt, StearingTreshold)) _cmdSendDrive.Send(_sent);
        LastStearing = newStearing;
    }

    public void SetFuel(float newFuel)
    {
        if (Take(newFuel, ref _sent.Fuel, ref _fuelAt, FuelTreshold)) _cmdSendDrive.Send(_sent);
        LastFuel = newFuel;
    }

    // What the owner sent of its speed, steering and fuel, and when each was last taken. A
    // reading sent for one that changed carries the others as they were sent, so that their
    // small changes do not ride along and go on to every other computer.
    DriveReading _sent;
    double _speedAt = double.NegativeInfinity, _steeringAt = double.NegativeInfinity, _fuelAt = double.NegativeInfinity;

    /// <summary>Longest a reading that changed by less than its threshold waits before it is sent, seconds.</summary>
    public const double SettleAfter = 1;

    /// <summary>
    /// Whether a reading goes out (and if so it is taken as sent): a change of at least its
    /// threshold at once, coming to rest at zero at once, and anything else once
    /// <see cref="SettleAfter"/> has passed since it was last taken, so that small drifts (the
    /// fuel going down, the speed creeping) arrive in the end and a copy that was set wrong is
    /// put right. Smaller changes than the threshold would not show on the other computers anyway.
    /// </summary>
    bool Take(float value, ref float sent, ref double at, float threshold)
    {
        double now = World.Time.RealtimeSinceStartup;
        bool due = MathF.Abs(value - sent) >= threshold
            || (value == 0 && sent != 0)
            || now - at >= SettleAfter
            || !float.IsFinite(value) && BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(sent);
        if (!due) return false;
        sent = value;
        at = now;
        return true;
    }
    public void PlayerJump(bool shouldStart) => _cmdJumpRel.Send(shouldStart ? 1 : 0);
    public void CallCmdSetAvatarID(int newAvatarID) => _cmdSetAvatarID.Send(newAvatarID);

    // ---- sending, on the owner's copy ----

    protected override void FixedUpdate()
    {
        if (PausSendUpdates || !IsOwnCopy) return;
        var parent = Transform.Parent;
        HasCurrentParent = parent != null;
        if (HasCurrentParent != HasParent)
        {
            _cmdSetIsCoRider.Send(PlayerBoxController != null && PlayerBoxController.PlayerSecondaryOnHorse);
            _cmdSetIsPrimaryRider.Send(PlayerBoxController != null && PlayerBoxController.PlayerPrimaryOnHorse);
            _cmdSetMyParent.Send(parent != null ? parent.SceneObject.Name : Constants.EMPTY);
            return;
        }
        if ((IsOnHorse && IsCoRider) || (!IsOnHorse && (IsPrimaryRider || IsCoRider))) return;
        var controlled = ControlledTransform ?? Transform;

        bool driver = IsOnHorse && IsPrimaryRider;
        if (driver || !HasParent)
        {
            var pos = controlled.Position;
            if (Vec3.DistanceSquared(pos, LastPosition) > PosThresholdSQR)
            {
                _cmdSendPosition.Send(pos);
                LastPosition = pos;
            }
        }
        else
        {
            var local = controlled.LocalPosition;
            if (Vec3.DistanceSquared(local, LastLocalPosition) > PosThresholdSQR)
            {
                _cmdSendLocalPosition.Send(local);
                LastLocalPosition = local;
            }
        }

        if (driver && LastJump != HJump)
        {
            if (HJump < HJumpTreshold)
            {
                HJump = 0;
                if (LastJump != 0) _cmdJumpRel.Send(0);
            }
            else if (MathF.Abs(HJump - LastJump) > HJumpTreshold) _cmdJumpUrel.Send(HJump);
        }

        TRot = controlled.LocalEulerAngles;
        if (IsOnHorse) TRot.Y += 90;
        if ((TRot - LastRotation).LengthSquared() > RotThresholdSQR)
        {
            _cmdSendRotation.Send(TRot);
            LastRotation = TRot;
        }
    }

    // ---- receiving, on every other copy ----

    /// <summary>The smoothing rate for a speed: slow walkers at 5, then 1.5 per m/s, between 1 and 15.</summary>
    public static float LerpRateFor(float speed) => speed <= 0.2f ? 5 : Math.Clamp(MathF.Abs(1.5f * speed), 1, 15);

    protected override void Update()
    {
        if (IsOwnCopy || !NetworkObject) return;
        float dt = World.Time.DeltaTime;
        float s = Speed;
        if (s != LastSpeed && float.IsFinite(s))
        {
            PosLerpRate = LerpRateFor(s);
            if (IsPrimaryRider && SnowMobileRemoteController != null) SnowMobileRemoteController.ShowSpeed(s);
            LastSpeed = s;
        }
        if (IsPrimaryRider && SnowMobileRemoteController != null)
        {
            if (Stearing != LastStearing && float.IsFinite(Stearing)) { SnowMobileRemoteController.ShowSteering(Stearing); LastStearing = Stearing; }
            if (Fuel != LastFuel && float.IsFinite(Fuel)) { SnowMobileRemoteController.SetFuelLevel(Fuel); LastFuel = Fuel; }
        }
        else if (!IsPrimaryRider && !IsOnHorse && LastJump != PJump)
        {
            PJump = LastJump;
            if (PJump > 0.95f) PlayerAnimatorController?.RemoteJump();
        }

        var target = LastPosition;
        var targetRot = LastRotation;
        if (!NetChecks.Plausible(target) || !NetChecks.Plausible(targetRot)) return;
        IHaveParent = Transform.Parent != null;
        bool driving = IHaveParent && IsOnHorse && IsPrimaryRider && ControlledTransform != null;
        if (!driving) VehicleGlide.Stop();
        if (IHaveParent && IsOnHorse)
        {
            if (!driving) return;
            // The vehicle chases a target that glides between the received values: chasing the
            // values themselves would leave it standing still between two updates.
            var vehicle = ControlledTransform!;
            double now = World.Time.RealtimeSinceStartup;
            if (!VehicleGlide.Started) VehicleGlide.Start(vehicle.Position, vehicle.Rotation, target, targetRot, now);
            VehicleGlide.Position(target, now);
            VehicleGlide.Rotation(targetRot, EngineMath.Euler(targetRot - new Vec3(0, 90, 0)), now);
            MoveToward(vehicle, VehicleGlide.PositionAt(now), dt);
            if (MathF.Abs(Speed) > 0.1f)
                vehicle.Rotation = Quat.Slerp(vehicle.Rotation, VehicleGlide.RotationAt(now), Math.Clamp(dt * RotLerpRate, 0, 1));
        }
        else if (IHaveParent)
        {
            if (IsPrimaryRider || IsCoRider) return;
            if (HasParent)
            {
                var local = LastLocalPosition;
                if (!NetChecks.Plausible(local)) return;
                Transform.LocalPosition = Vec3.Lerp(Transform.LocalPosition, local, Math.Clamp(dt * PosLerpRate, 0, 1));
                Transform.LocalRotation = EngineMath.Euler(targetRot);
            }
            else
            {
                MoveToward(Transform, target, dt);
                TurnToward(Transform, targetRot, dt, onVehicle: false);
                Transform.LocalPosition = Vec3.Zero;
            }
        }
        else if (MyParent.Length > 0)
        {
            // The named object may come later (a scene still loading): look again now and then.
            double now = World.Time.RealtimeSinceStartup;
            if (now >= _nextParentRetry)
            {
                _nextParentRetry = now + ParentRetryInterval;
                OnMyParent(MyParent);
            }
        }
        else if (!IsPrimaryRider && !IsCoRider)
        {
            MoveToward(Transform, target, dt);
            TurnToward(Transform, targetRot, dt, onVehicle: false);
        }
    }

    void MoveToward(Transform t, Vec3 target, float dt) =>
        t.Position = Vec3.Lerp(t.Position, target, Math.Clamp(dt * PosLerpRate, 0, 1));

    void TurnToward(Transform t, Vec3 euler, float dt, bool onVehicle)
    {
        if (onVehicle) euler.Y -= 90;
        t.Rotation = Quat.Slerp(t.Rotation, EngineMath.Euler(euler), Math.Clamp(dt * RotLerpRate, 0, 1));
    }

    // ---- hooks ----

    void OnMyAvatarID(int newAvatarID) => AvatarID = newAvatarID;

    /// <summary>
    /// The parent's name arrived (on the owner's copy too). A vehicle is looked up among the
    /// hub's vehicles only; any other name must name exactly one object outside the players.
    /// A name that names nothing reads as no parent.
    /// </summary>
    void OnMyParent(string newParent)
    {
        newParent ??= Constants.EMPTY;
        MyParent = newParent;
        HasParent = newParent.Length > 0;
        bool own = IsOwnCopy;
        var vehicle = newParent.Contains("SnowMobile", StringComparison.Ordinal) ? FindVehicle(newParent) : null;
        if (vehicle != null)
        {
            HorseTransform = vehicle.Value.named.Transform;
            var body = vehicle.Value.body;
            SnowMobileRemoteController = body.GetComponentInChildren<SnowMobileRemoteController>(true);
            ControlledTransform = body.Transform;
            if (own)
            {
                IsOnHorse = true;
                IsPrimaryRider = PlayerBoxController != null && PlayerBoxController.PlayerPrimaryOnHorse;
                IsCoRider = PlayerBoxController != null && PlayerBoxController.PlayerSecondaryOnHorse;
                _cmdSetIsCoRider.Send(IsCoRider);
                _cmdSetIsPrimaryRider.Send(IsPrimaryRider);
                _drivenHorse = IsPrimaryRider ? vehicle.Value.horse.GetComponent<HorseController>() : null;
            }
            else
            {
                SceneObject.SetActive(true);
                GetComponent<RemotePlayerController>()?.MovePlayerToHorse(vehicle.Value.horse, true, false);
                IsOnHorse = true;
            }
            return;
        }

        ControlledTransform = Transform;
        if (!own)
        {
            if (IsOnHorse)
            {
                SceneObject.SetActive(true);
                GetComponent<RemotePlayerController>()?.MovePlayerToHorse(HorseTransform?.SceneObject, false, false);
            }
            else if (newParent.Length == 0) Transform.SetParent(null, true);
            else
            {
                var target = FindPlatform(newParent);
                if (target != null) Transform.SetParent(target.Transform, true);
                else HasParent = false;
            }
        }
        IsOnHorse = false;
        HorseTransform = null;
        SnowMobileRemoteController = null;
        HorseAnim = null;
        if (own)
        {
            _cmdSetIsCoRider.Send(false);
            _cmdSetIsPrimaryRider.Send(false);
            // The others see the vehicle this driver left stand where it stands here.
            if (_drivenHorse != null) NetworkSyncHorseTransform.HoldLeftVehicle(World, _drivenHorse);
            _drivenHorse = null;
        }
    }

    /// <summary>The hub's vehicle whose body is, or holds, the object of that name; null when none or more than one.</summary>
    (SceneObject named, SceneObject body, SceneObject horse)? FindVehicle(string name)
    {
        var registry = World.GetService<WorldRegistry>();
        if (registry == null) return null;
        (SceneObject, SceneObject, SceneObject)? found = null;
        foreach (var horse in registry.Horses)
        {
            if (!horse || horse.DestroyPending) continue;
            var body = horse.Transform.Parent?.SceneObject ?? horse;
            var named = body.Name == name ? body : body.FindDeep(name);
            if (named == null) continue;
            if (found != null) { NetChecks.Reject(World, "vehicle name (not unique)", name); return null; }
            found = (named, body, horse);
        }
        if (found == null) NetChecks.Reject(World, "vehicle name", name);
        return found;
    }

    /// <summary>The one object of that name that is not a player and not within one; null otherwise.</summary>
    SceneObject? FindPlatform(string name)
    {
        SceneObject? found = null;
        foreach (var o in World.AllObjects)
        {
            if (o.Name != name || o.IsDestroyed || o.DestroyPending) continue;
            if (o.Transform.IsChildOf(Transform) || IsInPlayer(o)) continue;
            if (found != null) { NetChecks.Reject(World, "parent name (not unique)", name); return null; }
            found = o;
        }
        if (found == null) NetChecks.Reject(World, "parent name", name);
        return found;
    }

    static bool IsInPlayer(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<SetupLocalPlayer>() != null) return true;
        return false;
    }
}
