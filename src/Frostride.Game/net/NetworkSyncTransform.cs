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
    readonly NetCommand<float> _cmdSendSpeed;
    readonly NetCommand<float> _cmdSendSteering;
    readonly NetCommand<float> _cmdSendFuel;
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
    /// <summary>Nothing is sent while true; the player set-up clears it.</summary>
    public bool pausSendUpdates = true;

    public NetworkSyncTransform()
    {
        SendChannel = NetChannel.Sequenced;
        SendInterval = 0.1f;
        _lastPositionVar = AddSyncVar(Vec3.Zero);
        _lastRotationVar = AddSyncVar(Vec3.Zero);
        _lastLocalPositionVar = AddSyncVar(Vec3.Zero);
        _myParentVar = AddSyncVar(Constants.EMPTY, OnMyParent);
        _isPrimaryRiderVar = AddSyncVar(false);
        _isCoRiderVar = AddSyncVar(false);
        _raceTrackStateIntVar = AddSyncVar(0);
        _speedVar = AddSyncVar(0f);
        _stearingVar = AddSyncVar(0f);
        _fuelVar = AddSyncVar(0f);
        _lastJumpVar = AddSyncVar(0f);
        _avatarIdVar = AddSyncVar(0, OnMyAvatarID);

        _cmdSendPosition = AddCommand<Vec3>(CmdSendPosition, NetChannel.Sequenced);
        _cmdSendRotation = AddCommand<Vec3>(CmdSendRotation, NetChannel.Sequenced);
        _cmdSendLocalPosition = AddCommand<Vec3>(CmdSendLocalPosition, NetChannel.Sequenced);
        _cmdSetMyParent = AddCommand<string>(CmdSetMyParent, NetChannel.Reliable);
        _cmdJumpUrel = AddCommand<float>(CmdJumpUrel, NetChannel.Sequenced);
        _cmdJumpRel = AddCommand<float>(CmdJumpRel, NetChannel.Reliable);
        _cmdSendSpeed = AddCommand<float>(CmdSendSpeed, NetChannel.Sequenced);
        _cmdSendSteering = AddCommand<float>(CmdSendSteering, NetChannel.Sequenced);
        _cmdSendFuel = AddCommand<float>(CmdSendFuel, NetChannel.Sequenced);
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

    // ---- commands (run on the host's copy) ----

    void CmdSendPosition(Vec3 pos) => _lastPosition = pos;
    void CmdSendRotation(Vec3 rot) => _lastRotation = rot;
    void CmdSendLocalPosition(Vec3 localPos) => _lastLocalPosition = localPos;
    void CmdSetMyParent(string parentName) => _myParent = parentName;
    void CmdJumpUrel(float newJump) => _lastJump = newJump;
    void CmdJumpRel(float newJump) => _lastJump = newJump;
    void CmdSendSpeed(float newSpeed) => speed = newSpeed;
    void CmdSendSteering(float newSteering) => stearing = newSteering;
    void CmdSendFuel(float newFuel) => fuel = newFuel;
    void CmdSetIsCoRider(bool newIsCoRider) => isCoRider = newIsCoRider;
    void CmdSetIsPrimaryRider(bool newIsPrimaryRider) => isPrimaryRider = newIsPrimaryRider;
    void CmdSetAvatarID(int newAvatarID) => AvatarID = newAvatarID;

    // ---- what other components call ----

    public void SetPlayerSpeed(float newSpeed) { _cmdSendSpeed.Send(newSpeed); _lastSpeed = newSpeed; }
    public void SetStearing(float newStearing) { _cmdSendSteering.Send(newStearing); _lastStearing = newStearing; }
    public void SetFuel(float newFuel) { _cmdSendFuel.Send(newFuel); _lastFuel = newFuel; }
    public void PlayerJump(bool shouldStart) => _cmdJumpRel.Send(shouldStart ? 1 : 0);
    public void CallCmdSetAvatarID(int newAvatarID) => _cmdSetAvatarID.Send(newAvatarID);

    // ---- hooks ----

    void OnMyAvatarID(int newAvatarID) => AvatarID = newAvatarID;

    void OnMyParent(string newParent)
    {
        _myParent = newParent;
        _hasParent = !string.IsNullOrEmpty(newParent);
    }
}
