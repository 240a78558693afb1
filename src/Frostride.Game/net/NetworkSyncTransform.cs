using Frostride.Engine.Net;

namespace Frostride.Game;

/// <summary>
/// Where a player is and what it does with its body and vehicle: position, rotation, the
/// parent (a vehicle or a platform) and the rider role, speed, steering, fuel, jumps and the
/// avatar choice. The owner's copy sends on every physics step what moved beyond a threshold;
/// every other copy glides toward the received values on every frame. Sequenced channel,
/// at most every 0.1 s.
/// </summary>
public class NetworkSyncTransform : NetworkBehaviour
{
    public SceneObject? playerHolder;
    public PlayerBoxController? pbc;
    public gamePlayerAnimatorController? gpac;
    public SnowMobileRemoteController? snowMobileRemoteController;

    public float _posLerpRate = 15;
    public float _rotLerpRate = 15;
    public float _posThreshold = 0.1f;
    public float _posThresholdSQR;
    public float _rotThreshold = 1;
    public float _rotThresholdSQR;
    public float _speedTreshold = 0.1f, _stearingTreshold = 1, _fuelTreshold = 0.1f, _speedSecondaryOnHorseTreshold = 0.5f;
    public float _hJumpTreshold = 0.1f;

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

    public bool _hasParent;
    public bool iHaveParent;
    public bool _hasCurrentParent;
    public bool _isOnHorse;
    public Transform? horseTransform;
    public Transform? _controlledTransform;
    public Animator? _horseAnim;
    public float[] _horseMinMaxSpeed = new float[2];
    public float _lastSpeed;
    public float _lastStearing;
    public float _lastFuel;
    /// <summary>Owner: the driven vehicle's height fraction, written by the vehicle and the mounting.</summary>
    public float hJump;
    /// <summary>Receiver: the jump value last acted upon.</summary>
    public float pJump;
    public int aJump;
    public Vec3 _tRot;
    /// <summary>Receiver: where the driven vehicle is headed between two updates.</summary>
    public readonly GlideTarget vehicleGlide = new();
    /// <summary>Nothing is sent while true; the player set-up clears it.</summary>
    public bool pausSendUpdates = true;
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

    public Vec3 _lastPosition { get => _lastPositionVar.Value; set => _lastPositionVar.Value = value; }
    public Vec3 _lastRotation { get => _lastRotationVar.Value; set => _lastRotationVar.Value = value; }
    public Vec3 _lastLocalPosition { get => _lastLocalPositionVar.Value; set => _lastLocalPositionVar.Value = value; }
    public string _myParent { get => _myParentVar.Value; set => _myParentVar.Value = value; }
    public bool isPrimaryRider { get => _isPrimaryRiderVar.Value; set => _isPrimaryRiderVar.Value = value; }
    public bool isCoRider { get => _isCoRiderVar.Value; set => _isCoRiderVar.Value = value; }
    public int raceTrackStateInt { get => _raceTrackStateIntVar.Value; set => _raceTrackStateIntVar.Value = value; }
    public float speed { get => _speedVar.Value; set => _speedVar.Value = value; }
    public float stearing { get => _stearingVar.Value; set => _stearingVar.Value = value; }
    public float fuel { get => _fuelVar.Value; set => _fuelVar.Value = value; }
    public float _lastJump { get => _lastJumpVar.Value; set => _lastJumpVar.Value = value; }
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
        _controlledTransform = Transform;
        _posThresholdSQR = _posThreshold * _posThreshold;
        _rotThresholdSQR = _rotThreshold * _rotThreshold;
        // A copy on a client holds what the host sent with the object; only the owner and the
        // host start from where the object stands.
        if (!IsOwnCopy && !IsServer && NetworkObject) return;
        _lastPosition = Transform.Position;
        _lastRotation = Transform.EulerAngles;
        isCoRider = false;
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

    void CmdSendPosition(Vec3 pos) { if (CheckPosition(pos, "position")) _lastPosition = pos; }
    void CmdSendRotation(Vec3 rot) { if (CheckPosition(rot, "rotation")) _lastRotation = rot; }
    void CmdSendLocalPosition(Vec3 localPos) { if (CheckPosition(localPos, "local position")) _lastLocalPosition = localPos; }

    void CmdSetMyParent(string parentName)
    {
        if (parentName == null || parentName.Length > MaxParentName) { NetChecks.Reject(World, "parent name", parentName ?? ""); return; }
        _myParent = parentName;
    }

    void CmdJumpUrel(float newJump) { if (CheckNumber(newJump, "jump")) _lastJump = newJump; }
    void CmdJumpRel(float newJump) { if (CheckNumber(newJump, "jump")) _lastJump = newJump; }
    void CmdSendDrive(DriveReading r)
    {
        if (CheckNumber(r.Speed, "speed")) speed = r.Speed;
        if (CheckNumber(r.Steering, "steering")) stearing = r.Steering;
        if (CheckNumber(r.Fuel, "fuel")) fuel = r.Fuel;
    }
    void CmdSetIsCoRider(bool newIsCoRider) => isCoRider = newIsCoRider;
    void CmdSetIsPrimaryRider(bool newIsPrimaryRider) => isPrimaryRider = newIsPrimaryRider;
    void CmdSetAvatarID(int newAvatarID) => AvatarID = newAvatarID;

    // ---- what other components call ----

    public void SetPlayerSpeed(float newSpeed)
    {
        if (Take(newSpeed, ref _sent.Speed, ref _speedAt, _speedTreshold)) _cmdSendDrive.Send(_sent);
        _lastSpeed = newSpeed;
    }

    public void SetStearing(float newStearing)
    {
        if (Take(newStearing, ref _sent.Steering, ref _steeringAt, _stearingTreshold)) _cmdSendDrive.Send(_sent);
        _lastStearing = newStearing;
    }

    public void SetFuel(float newFuel)
    {
        if (Take(newFuel, ref _sent.Fuel, ref _fuelAt, _fuelTreshold)) _cmdSendDrive.Send(_sent);
        _lastFuel = newFuel;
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
        if (pausSendUpdates || !IsOwnCopy) return;
        var parent = Transform.Parent;
        _hasCurrentParent = parent != null;
        if (_hasCurrentParent != _hasParent)
        {
            _cmdSetIsCoRider.Send(pbc != null && pbc.playerSecondaryOnHorse);
            _cmdSetIsPrimaryRider.Send(pbc != null && pbc.playerPrimaryOnHorse);
            _cmdSetMyParent.Send(parent != null ? parent.SceneObject.Name : Constants.EMPTY);
            return;
        }
        if ((_isOnHorse && isCoRider) || (!_isOnHorse && (isPrimaryRider || isCoRider))) return;
        var controlled = _controlledTransform ?? Transform;

        bool driver = _isOnHorse && isPrimaryRider;
        if (driver || !_hasParent)
        {
            var pos = controlled.Position;
            if (Vec3.DistanceSquared(pos, _lastPosition) > _posThresholdSQR)
            {
                _cmdSendPosition.Send(pos);
                _lastPosition = pos;
            }
        }
        else
        {
            var local = controlled.LocalPosition;
            if (Vec3.DistanceSquared(local, _lastLocalPosition) > _posThresholdSQR)
            {
                _cmdSendLocalPosition.Send(local);
                _lastLocalPosition = local;
            }
        }

        if (driver && _lastJump != hJump)
        {
            if (hJump < _hJumpTreshold)
            {
                hJump = 0;
                if (_lastJump != 0) _cmdJumpRel.Send(0);
            }
            else if (MathF.Abs(hJump - _lastJump) > _hJumpTreshold) _cmdJumpUrel.Send(hJump);
        }

        _tRot = controlled.LocalEulerAngles;
        if (_isOnHorse) _tRot.Y += 90;
        if ((_tRot - _lastRotation).LengthSquared() > _rotThresholdSQR)
        {
            _cmdSendRotation.Send(_tRot);
            _lastRotation = _tRot;
        }
    }

    // ---- receiving, on every other copy ----

    /// <summary>The smoothing rate for a speed: slow walkers at 5, then 1.5 per m/s, between 1 and 15.</summary>
    public static float LerpRateFor(float speed) => speed <= 0.2f ? 5 : Math.Clamp(MathF.Abs(1.5f * speed), 1, 15);

    protected override void Update()
    {
        if (IsOwnCopy || !NetworkObject) return;
        float dt = World.Time.DeltaTime;
        float s = speed;
        if (s != _lastSpeed && float.IsFinite(s))
        {
            _posLerpRate = LerpRateFor(s);
            if (isPrimaryRider && snowMobileRemoteController != null) snowMobileRemoteController.speed = s;
            _lastSpeed = s;
        }
        if (isPrimaryRider && snowMobileRemoteController != null)
        {
            if (stearing != _lastStearing && float.IsFinite(stearing)) { snowMobileRemoteController.steering = stearing; _lastStearing = stearing; }
            if (fuel != _lastFuel && float.IsFinite(fuel)) { snowMobileRemoteController.SetFuelLevel(fuel); _lastFuel = fuel; }
        }
        else if (!isPrimaryRider && !_isOnHorse && _lastJump != pJump)
        {
            pJump = _lastJump;
            if (pJump > 0.95f) gpac?.RemoteJump();
        }

        var target = _lastPosition;
        var targetRot = _lastRotation;
        if (!NetChecks.Plausible(target) || !NetChecks.Plausible(targetRot)) return;
        iHaveParent = Transform.Parent != null;
        bool driving = iHaveParent && _isOnHorse && isPrimaryRider && _controlledTransform != null;
        if (!driving) vehicleGlide.Stop();
        if (iHaveParent && _isOnHorse)
        {
            if (!driving) return;
            // The vehicle chases a target that glides between the received values: chasing the
            // values themselves would leave it standing still between two updates.
            var vehicle = _controlledTransform!;
            double now = World.Time.RealtimeSinceStartup;
            if (!vehicleGlide.Started) vehicleGlide.Start(vehicle.Position, vehicle.Rotation, target, targetRot, now);
            vehicleGlide.Position(target, now);
            vehicleGlide.Rotation(targetRot, EngineMath.Euler(targetRot - new Vec3(0, 90, 0)), now);
            MoveToward(vehicle, vehicleGlide.PositionAt(now), dt);
            if (MathF.Abs(speed) > 0.1f)
                vehicle.Rotation = Quat.Slerp(vehicle.Rotation, vehicleGlide.RotationAt(now), Math.Clamp(dt * _rotLerpRate, 0, 1));
        }
        else if (iHaveParent)
        {
            if (isPrimaryRider || isCoRider) return;
            if (_hasParent)
            {
                var local = _lastLocalPosition;
                if (!NetChecks.Plausible(local)) return;
                Transform.LocalPosition = Vec3.Lerp(Transform.LocalPosition, local, Math.Clamp(dt * _posLerpRate, 0, 1));
                Transform.LocalRotation = EngineMath.Euler(targetRot);
            }
            else
            {
                MoveToward(Transform, target, dt);
                TurnToward(Transform, targetRot, dt, onVehicle: false);
                Transform.LocalPosition = Vec3.Zero;
            }
        }
        else if (_myParent.Length > 0)
        {
            // The named object may come later (a scene still loading): look again now and then.
            double now = World.Time.RealtimeSinceStartup;
            if (now >= _nextParentRetry)
            {
                _nextParentRetry = now + ParentRetryInterval;
                OnMyParent(_myParent);
            }
        }
        else if (!isPrimaryRider && !isCoRider)
        {
            MoveToward(Transform, target, dt);
            TurnToward(Transform, targetRot, dt, onVehicle: false);
        }
    }

    void MoveToward(Transform t, Vec3 target, float dt) =>
        t.Position = Vec3.Lerp(t.Position, target, Math.Clamp(dt * _posLerpRate, 0, 1));

    void TurnToward(Transform t, Vec3 euler, float dt, bool onVehicle)
    {
        if (onVehicle) euler.Y -= 90;
        t.Rotation = Quat.Slerp(t.Rotation, EngineMath.Euler(euler), Math.Clamp(dt * _rotLerpRate, 0, 1));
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
        _myParent = newParent;
        _hasParent = newParent.Length > 0;
        bool own = IsOwnCopy;
        var vehicle = newParent.Contains("SnowMobile", StringComparison.Ordinal) ? FindVehicle(newParent) : null;
        if (vehicle != null)
        {
            horseTransform = vehicle.Value.named.Transform;
            var body = vehicle.Value.body;
            snowMobileRemoteController = body.GetComponentInChildren<SnowMobileRemoteController>(true);
            _controlledTransform = body.Transform;
            if (own)
            {
                _isOnHorse = true;
                isPrimaryRider = pbc != null && pbc.playerPrimaryOnHorse;
                isCoRider = pbc != null && pbc.playerSecondaryOnHorse;
                _cmdSetIsCoRider.Send(isCoRider);
                _cmdSetIsPrimaryRider.Send(isPrimaryRider);
                _drivenHorse = isPrimaryRider ? vehicle.Value.horse.GetComponent<HorseController>() : null;
            }
            else
            {
                SceneObject.SetActive(true);
                GetComponent<RemotePlayerController>()?.movePlayerToHorse(vehicle.Value.horse, true, false);
                _isOnHorse = true;
            }
            return;
        }

        _controlledTransform = Transform;
        if (!own)
        {
            if (_isOnHorse)
            {
                SceneObject.SetActive(true);
                GetComponent<RemotePlayerController>()?.movePlayerToHorse(horseTransform?.SceneObject, false, false);
            }
            else if (newParent.Length == 0) Transform.SetParent(null, true);
            else
            {
                var target = FindPlatform(newParent);
                if (target != null) Transform.SetParent(target.Transform, true);
                else _hasParent = false;
            }
        }
        _isOnHorse = false;
        horseTransform = null;
        snowMobileRemoteController = null;
        _horseAnim = null;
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
        var gc = GameSettings.Find(World)?.gc ?? World.GetService<GameController>();
        if (gc == null) return null;
        (SceneObject, SceneObject, SceneObject)? found = null;
        foreach (var horse in gc.horses)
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
