using System.Collections;
using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Places;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Net;

/// <summary>
/// Holds a vehicle that this computer's driver has just left, until it stands still: a networked
/// object this computer asks the host for and puts under the vehicle's controller object (its name
/// has "Horse" in it). From then on it streams the vehicle body's place, heading and forward
/// speed, and every other computer hangs its copy on the same vehicle and glides the vehicle
/// there. Ten seconds after placing, once the vehicle rests (or after a time-out when it never
/// does), the vehicle is parked and the object goes on every computer; the vehicle stands where
/// this computer has it. Sequenced channel, at most every 0.1 s.
///
/// Only one thing moves a vehicle at a time: while anybody rides the vehicle on a computer, that
/// computer's copy leaves it to its rider; when someone gets on, the owner lets go at once.
/// </summary>
public class NetworkSyncHorseTransform : NetworkBehaviour
{
    /// <summary>The template's name, as the networking layer knows it.</summary>
    public const string TemplateName = "NetworkSyncHorse";

    public float PosLerpRate = 15;
    public float RotLerpRate = 15;
    public float PosThreshold = 0.1f;
    public float RotThreshold = 1;
    public float SpeedTreshold = 0.1f;
    public float HJumpTreshold = 0.1f;

    // Replicated, in wire order.
    readonly SyncVar<Vec3> _lastPositionVar;
    readonly SyncVar<Vec3> _lastRotationVar;
    readonly SyncVar<string> _myParentVar;
    readonly SyncVar<float> _speedVar;

    readonly NetCommand<Vec3> _cmdSendPosition;
    readonly NetCommand<Vec3> _cmdSendRotation;
    readonly NetCommand<string> _cmdSetMyParent;
    readonly NetCommand<float> _cmdSendSpeed;
    readonly NetCommand<NetworkObject> _cmdDestroyMe;

    public bool HasParent;
    public bool HasCurrentParent;
    public bool IsOnHorse;
    public Transform? HorseTransform;
    public Transform? ControlledTransform;
    public float[] HorseMinMaxSpeed = new float[2];
    public HorseController? Hc;
    public float LastSpeed;
    public bool IsWaitingForStop;
    public bool HasBeenOnHorse;
    public bool PausSendUpdates = true;
    public bool ImMaster, ImLocalPlayer, ImAuthority;
    /// <summary>Receiver: where the vehicle is headed between two updates.</summary>
    public readonly GlideTarget Glide = new();

    /// <summary>The vehicle is held at least this long after placing, real seconds.</summary>
    public const float HoldSeconds = 10f;
    /// <summary>Slower than this (m/s, forward) the vehicle counts as at rest.</summary>
    public const float RestSpeed = 0.05f;
    /// <summary>A vehicle that never comes to rest is parked anyway this long after placing, real seconds.</summary>
    public const float GiveUpSeconds = 30f;
    /// <summary>Brake of a vehicle that is held or parked.</summary>
    public const float ParkedBrake = 10f;

    // The owner: the parent name last sent, so a placing is sent once.
    string? _sentParent;
    double _placedAt;

    public NetworkSyncHorseTransform()
    {
        SendChannel = NetChannel.Sequenced;
        SendInterval = 0.1f;
        // Place, heading and speed come in together (see FixedUpdate): the host passes them on so.
        PassOnAsItComes = true;
        _lastPositionVar = AddSyncVar(Vec3.Zero);
        _lastRotationVar = AddSyncVar(Vec3.Zero);
        _myParentVar = AddSyncVar("", OnMyParent);
        _speedVar = AddSyncVar(0f);
        // The owner measured these itself.
        NotToOwner(_lastPositionVar, _lastRotationVar, _speedVar);

        _cmdSendPosition = AddCommand<Vec3>(CmdSendPosition, NetChannel.Sequenced);
        _cmdSendRotation = AddCommand<Vec3>(CmdSendRotation, NetChannel.Sequenced);
        _cmdSetMyParent = AddCommand<string>(CmdSetMyParent, NetChannel.Reliable);
        _cmdSendSpeed = AddCommand<float>(CmdSendSpeed, NetChannel.Sequenced);
        _cmdDestroyMe = AddCommand<NetworkObject>(CmdDestroyMe, NetChannel.Reliable);
    }

    public Vec3 LastPosition { get => _lastPositionVar.Value; set => _lastPositionVar.Value = value; }
    public Vec3 LastRotation { get => _lastRotationVar.Value; set => _lastRotationVar.Value = value; }
    public string MyParent { get => _myParentVar.Value; set => _myParentVar.Value = value; }
    public float Speed { get => _speedVar.Value; set => _speedVar.Value = value; }

    // ---- asking for one ----

    /// <summary>
    /// This computer's driver has left <paramref name="hc"/>: asks the host for a hold object and
    /// puts it on the vehicle once it is here. False when there is no session to ask in.
    /// </summary>
    public static bool HoldLeftVehicle(World world, HorseController? hc)
    {
        var manager = world.Network.Manager;
        var body = hc != null && hc ? (hc.HorsePlayer?.Transform ?? hc.Transform.Parent) : null;
        if (manager == null || !manager.IsActive || body == null) return false;
        // The object starts where the body is, turned as the body is against its parent: the
        // values it carries from the start are the body's.
        return manager.RequestSpawn(TemplateName, body.Position, body.LocalRotation, obj => Place(obj, hc!));
    }

    static void Place(NetworkObject obj, HorseController hc)
    {
        var hold = obj.GetComponent<NetworkSyncHorseTransform>();
        if (hold == null) return;
        if (!hc || Ridden(hc))
        {
            // Someone got on while the object was on its way: the rider moves the vehicle now.
            hold._cmdDestroyMe.Send(obj);
            return;
        }
        hold.Transform.SetParent(hc.Transform, false);
        hold.Transform.LocalPosition = Vec3.Zero;
        hold.Transform.LocalEulerAngles = Vec3.Zero;
    }

    /// <summary>Anybody on the vehicle as this computer sees it: a local or remote driver, or a rider.</summary>
    public static bool Ridden(HorseController hc)
    {
        var hpc = hc.HorsePlayerController;
        return hc.PlayerOnHorse || hc.NumHorseRiders > 0 || (hpc != null && ((hpc.PlayerBoxController != null && hpc.PlayerBoxController) || (hpc.PbcCoRider != null && hpc.PbcCoRider)));
    }

    // ---- creation ----

    // The host's copy starts from where the object was spawned: the vehicle body's place and heading.
    protected override void OnStartServer()
    {
        LastPosition = Transform.Position;
        LastRotation = Transform.EulerAngles;
    }

    // A copy that arrives with the object already on a vehicle (a later joiner) hangs itself there too.
    protected override void OnStartClient()
    {
        if (!IsServer && !HasAuthority && MyParent.Length > 0) OnMyParent(MyParent);
    }

    protected override void Start() => PausSendUpdates = false;

    // ---- commands (run on the host's copy; what a client sends is checked first) ----

    /// <summary>Fastest a held vehicle is believed to move, m/s: a snowmobile flat out down the steepest slope.</summary>
    public const float MaxHoldSpeed = 30f;
    /// <summary>Most a held vehicle may move in one update after a quiet spell, metres.</summary>
    public const float MaxHoldStep = 10f;

    // The host: how far the hold's place may still move now (it grows at MaxHoldSpeed up to
    // MaxHoldStep), and when that was last worked out.
    float _moveBudget = MaxHoldStep;
    double _budgetAt = double.NaN;

    void CmdSendPosition(Vec3 pos)
    {
        if (!NetChecks.InValley(pos)) { NetChecks.Reject(World, "vehicle position", $"{pos.X},{pos.Y},{pos.Z}"); return; }
        double now = World.Time.RealtimeSinceStartup;
        if (!double.IsNaN(_budgetAt)) _moveBudget = MathF.Min(MaxHoldStep, _moveBudget + (float)(now - _budgetAt) * MaxHoldSpeed);
        _budgetAt = now;
        float step = Vec3.Distance(pos, LastPosition);
        if (step > _moveBudget) { NetChecks.Reject(World, "vehicle position (too fast)", $"{pos.X},{pos.Y},{pos.Z}"); return; }
        _moveBudget -= step;
        LastPosition = pos;
    }

    void CmdSendRotation(Vec3 rot)
    {
        if (NetChecks.Plausible(rot)) LastRotation = rot;
        else NetChecks.Reject(World, "vehicle rotation", $"{rot.X},{rot.Y},{rot.Z}");
    }

    void CmdSetMyParent(string newParentName)
    {
        if (newParentName == null || newParentName.Length > NetworkSyncTransform.MaxParentName) { NetChecks.Reject(World, "vehicle name", newParentName ?? ""); return; }
        if (newParentName.Length > 0 && NetworkObject is { IsSpawned: true })
        {
            // Only the vehicle the asker was last seen driving; the place starts where the host sees it.
            var hc = newParentName.Contains("Horse", StringComparison.Ordinal) ? FindVehicle(newParentName) : null;
            if (hc == null) return;
            if (DriverBook.Of(World).LastDriven(ConnectionId) != HorseSeatBook.VehicleName(hc))
            {
                NetChecks.Reject(World, "vehicle hold (not its driver)", $"{newParentName} for connection {ConnectionId}");
                return;
            }
            var body = hc.Transform.Parent!;
            if (Vec3.Distance(LastPosition, body.Position) > MaxHoldStep)
            {
                LastPosition = body.Position;
                LastRotation = body.LocalEulerAngles;
            }
        }
        MyParent = newParentName;
    }

    void CmdSendSpeed(float newSpeed)
    {
        if (float.IsFinite(newSpeed)) Speed = newSpeed;
        else NetChecks.Reject(World, "vehicle speed", newSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The layer has checked that the sender owns what it names; it may still name only this object.
    void CmdDestroyMe(NetworkObject go)
    {
        var manager = NetworkObject?.Manager;
        if (manager == null) return;
        if (go != NetworkObject) { NetChecks.Reject(World, "vehicle hold to destroy", go != null ? go.NetId.ToString() : "none"); return; }
        manager.DespawnOnRequest(go, ConnectionId);
    }

    // ---- sending, on the owner's copy ----

    protected override void FixedUpdate()
    {
        if (PausSendUpdates || !HasAuthority) return;
        var parent = Transform.Parent;
        HasCurrentParent = parent != null;
        if (HasCurrentParent != HasParent)
        {
            string name = parent?.SceneObject.Name ?? "";
            if (parent != null && name.Contains("Horse", StringComparison.Ordinal))
            {
                HorseTransform = parent;
                ControlledTransform = parent.Parent;
                Hc = parent.SceneObject.GetComponent<HorseController>();
                StartWaitingForHorseToStop();
            }
            if (name != _sentParent)
            {
                _sentParent = name;
                _cmdSetMyParent.Send(name);
            }
        }
        if (!IsOnHorse || ControlledTransform == null) return;
        var body = ControlledTransform;

        var pos = body.Position;
        var angles = body.LocalEulerAngles;
        float s = ForwardSpeed();
        if (Vec3.Distance(pos, LastPosition) <= PosThreshold && Vec3.Distance(angles, LastRotation) <= RotThreshold
            && MathF.Abs(s - LastSpeed) <= SpeedTreshold) return;
        // Place, heading and speed of one moment go out together. Sent each past its own
        // threshold, each would keep a send clock of its own and leave in other frames; the host
        // passes the hold on once per interval and would often have a moment's heading without
        // its place, and the place would reach the others a whole interval late.
        _cmdSendPosition.Send(pos);
        LastPosition = pos;
        _cmdSendRotation.Send(angles);
        LastRotation = angles;
        _cmdSendSpeed.Send(s);
        LastSpeed = s;
        Speed = s;
    }

    Rigidbody? Body => Hc?.Rb ?? ControlledTransform?.SceneObject.GetComponent<Rigidbody>();

    /// <summary>The body's velocity along the vehicle's forward axis, m/s; 0 without a body.</summary>
    float ForwardSpeed()
    {
        var rb = Body;
        if (rb == null || ControlledTransform == null) return 0;
        float s = ControlledTransform.InverseTransformDirection(rb.Velocity).Z;
        return float.IsFinite(s) ? s : 0;
    }

    // ---- the stop sequence, on the owner's copy ----

    void StartWaitingForHorseToStop()
    {
        if (IsWaitingForStop) return;
        IsWaitingForStop = true;
        _placedAt = World.Time.RealtimeSinceStartup;
        StartSequence(WaitForHorseToStop());
    }

    /// <summary>
    /// Holds the vehicle ten seconds, then until it rests. The rest is read from the body's own
    /// velocity: the vehicle's speed field is refreshed only while someone rides and would freeze
    /// at its last value. A vehicle that never rests is parked after the time-out all the same.
    /// </summary>
    IEnumerator WaitForHorseToStop()
    {
        double until = _placedAt + HoldSeconds;
        while (World.Time.RealtimeSinceStartup < until)
        {
            if (LetGoForRider()) yield break;
            yield return null;
        }
        double giveUp = _placedAt + GiveUpSeconds;
        while (Body != null && MathF.Abs(ForwardSpeed()) > RestSpeed)
        {
            if (LetGoForRider()) yield break;
            if (World.Time.RealtimeSinceStartup >= giveUp)
            {
                World.Log.Debug($"vehicle hold: {VehicleName} still moves after {GiveUpSeconds:0} s, parked where it is");
                break;
            }
            yield return null;
        }
        var hc = Hc;
        if (hc != null && hc)
        {
            hc.SetBrake(ParkedBrake);
            hc.NoPlayersOnHorse();
            var rb = Body;
            if (rb != null) rb.IsKinematic = true;
        }
        // Where it stands now is where it stands everywhere.
        if (ControlledTransform != null)
        {
            _cmdSendPosition.Send(ControlledTransform.Position);
            _cmdSendRotation.Send(ControlledTransform.LocalEulerAngles);
            _cmdSendSpeed.Send(0);
        }
        if (NetworkObject != null) _cmdDestroyMe.Send(NetworkObject);
    }

    /// <summary>Someone got on the vehicle: the object goes at once and the rider's computer moves it.</summary>
    bool LetGoForRider()
    {
        if (Hc != null && Hc && !Ridden(Hc)) return false;
        if (NetworkObject != null) _cmdDestroyMe.Send(NetworkObject);
        return true;
    }

    string VehicleName => ControlledTransform?.SceneObject.Name ?? "a vehicle";

    // ---- receiving, on every other copy ----

    /// <summary>The smoothing rate for a speed: 5 slowly, then 1.5 per m/s without a ceiling.</summary>
    public static float LerpRateFor(float speed) => speed > 0.2f ? MathF.Abs(1.5f * speed) : 5;

    protected override void Update()
    {
        if (HasAuthority || !NetworkObject) return;
        var vehicle = ControlledTransform;
        if (Transform.Parent == null || !IsOnHorse || vehicle == null || Hc == null || !Hc || Ridden(Hc))
        {
            Glide.Stop();
            return;
        }
        var target = LastPosition;
        var targetRot = LastRotation;
        if (!NetChecks.Plausible(target) || !NetChecks.Plausible(targetRot)) return;
        float dt = World.Time.DeltaTime;
        double now = World.Time.RealtimeSinceStartup;
        // The received values are chased through a target that glides between them, so the
        // vehicle moves evenly instead of lurching at every update. The first ones count as news.
        if (!Glide.Started) Glide.Start(vehicle.Position, vehicle.LocalRotation, new Vec3(float.NaN), new Vec3(float.NaN), now);
        Glide.Position(target, now);
        Glide.Rotation(targetRot, EngineMath.Euler(targetRot), now);
        vehicle.Position = Vec3.Lerp(vehicle.Position, Glide.PositionAt(now), Math.Clamp(dt * PosLerpRate, 0, 1));
        vehicle.LocalRotation = Quat.Slerp(vehicle.LocalRotation, Glide.RotationAt(now), Math.Clamp(dt * RotLerpRate, 0, 1));
        float s = Speed;
        if (s != LastSpeed && float.IsFinite(s))
        {
            PosLerpRate = LerpRateFor(s);
            LastSpeed = s;
        }
    }

    // ---- hooks ----

    /// <summary>The vehicle's name arrived (on the owner's copy too); any other name sets the copy free.</summary>
    void OnMyParent(string newParent)
    {
        newParent ??= "";
        MyParent = newParent;
        HasParent = newParent.Length > 0;
        var hc = newParent.Contains("Horse", StringComparison.Ordinal) ? FindVehicle(newParent) : null;
        if (hc == null)
        {
            SetFree();
            return;
        }
        IsOnHorse = true;
        HorseTransform = hc.Transform;
        ControlledTransform = hc.Transform.Parent;
        Hc = hc;
        hc.SetBrake(1);
        if (!HasAuthority)
        {
            HorseMinMaxSpeed[0] = hc.HorseMaxSpeedReverce;
            HorseMinMaxSpeed[1] = hc.HorseMaxSpeed;
            Transform.SetParent(hc.Transform, false);
            Transform.LocalPosition = Vec3.Zero;
            Transform.LocalEulerAngles = Vec3.Zero;
        }
        HasBeenOnHorse = true;
    }

    void SetFree()
    {
        if (Hc != null && Hc)
        {
            Hc.EnterHorseTrigger?.SetActive(true);
            Hc.SetBrake(ParkedBrake);
        }
        if (HasBeenOnHorse)
        {
            HasBeenOnHorse = false;
            Hc = null;
        }
        if (Transform.Parent != null) Transform.SetParent(null, true);
        ControlledTransform = null;
        IsOnHorse = false;
        Glide.Stop();
    }

    /// <summary>The hub's vehicle whose controller object has that name; null (and counted) when none or more than one.</summary>
    HorseController? FindVehicle(string name)
    {
        var registry = World.GetService<WorldRegistry>();
        HorseController? found = null;
        if (registry != null)
            foreach (var horse in registry.Horses)
            {
                if (!horse || horse.DestroyPending || horse.Name != name) continue;
                if (found != null) { NetChecks.Reject(World, "vehicle name (not unique)", name); return null; }
                found = horse.GetComponent<HorseController>();
            }
        if (found == null || found.Transform.Parent == null) { NetChecks.Reject(World, "vehicle name", name); return null; }
        return found;
    }

    /// <summary>
    /// The object goes (parked by its owner, or its owner left): the vehicle stands where its
    /// owner last had it, braked and free to mount. A vehicle somebody rides here is left to them.
    /// </summary>
    protected override void OnNetworkDestroy()
    {
        var hc = Hc;
        if (IsOnHorse && hc != null && hc && !Ridden(hc))
        {
            var body = ControlledTransform;
            if (body != null && !HasAuthority && NetChecks.Plausible(LastPosition) && NetChecks.Plausible(LastRotation))
            {
                body.Position = LastPosition;
                body.LocalRotation = EngineMath.Euler(LastRotation);
            }
            hc.EnterHorseTrigger?.SetActive(true);
            hc.SetBrake(ParkedBrake);
            hc.NoPlayersOnHorse();
            var rb = Body;
            if (rb != null) rb.IsKinematic = true;
            hc.SetDriverAboard(false);
            hc.Enabled = false;
        }
        Glide.Stop();
        IsOnHorse = false;
        if (!IsDestroyed && Transform.Parent != null) Transform.SetParent(null, true);
    }
}
