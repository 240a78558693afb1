using Frostride.Game.Net;

namespace Frostride.Game.Riding;

/// <summary>
/// On a vehicle body: hands the body's trigger contacts to the local riders' boxes, the driver
/// all of them, a co-rider the generic ones. The body touches a volume with several of its
/// colliders (the hull, the mount volume, a seated rider's box), so a volume is passed on
/// once when the first of them enters and once when the last leaves.
/// </summary>
public class HorsePlayerController : Behaviour
{
    /// <summary>The local player's box while its seat is on this vehicle.</summary>
    PlayerBoxController? _localRider;

    /// <summary>The local driver's box, else null: read from the box's seat.</summary>
    public PlayerBoxController? PlayerBoxController => LocalRiderAs(SeatRole.Driver);
    /// <summary>The local co-rider's box, else null: read from the box's seat.</summary>
    public PlayerBoxController? PbcCoRider => LocalRiderAs(SeatRole.CoRider);
    /// <summary>The event channel of the remote player who drives this vehicle.</summary>
    public NetworkSyncEvents? RemotePrimaryOnHorseNetworkSyncEvents { get; private set; }

    readonly TriggerContacts _touching = new();

    PlayerBoxController? LocalRiderAs(SeatRole role)
    {
        var box = _localRider;
        if (box == null || !box || box.Seat.Role != role) return null;
        var hc = box.Seat.Vehicle;
        return hc != null && hc.HorsePlayerController == this ? box : null;
    }

    internal void LocalRiderSat(PlayerBoxController box) => _localRider = box;

    internal void LocalRiderLeft(PlayerBoxController box)
    {
        if (_localRider == box) _localRider = null;
    }

    /// <summary>The remote driver's transform channel, which says how fast the vehicle goes.</summary>
    public NetworkSyncTransform? RemoteDriverTransform
    {
        get
        {
            var driver = RemotePrimaryOnHorseNetworkSyncEvents;
            if (driver == null || !driver) return null;
            if (_remoteDriverTransform == null || !_remoteDriverTransform) _remoteDriverTransform = driver.GetComponent<NetworkSyncTransform>();
            return _remoteDriverTransform;
        }
    }

    NetworkSyncTransform? _remoteDriverTransform;

    /// <summary>A player of another computer took the driver's seat (its event channel), or left it (null).</summary>
    public void SeatRemoteDriver(NetworkSyncEvents? driver)
    {
        RemotePrimaryOnHorseNetworkSyncEvents = driver;
        _remoteDriverTransform = null;
    }

    /// <summary>Volumes the body is inside now (each counted once).</summary>
    public int TouchingCount => _touching.Count;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsRidersOwn(other) || !_touching.Enter(other)) return;
        if (PlayerBoxController != null && PlayerBoxController) PlayerBoxController.VehicleTriggerEnter(other, fullEntry: true);
        if (PbcCoRider != null && PbcCoRider) PbcCoRider.VehicleTriggerEnter(other, fullEntry: false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_touching.Exit(other)) return;
        if (PlayerBoxController != null && PlayerBoxController) PlayerBoxController.VehicleTriggerExit(other);
        if (PbcCoRider != null && PbcCoRider) PbcCoRider.VehicleTriggerExit(other);
    }

    /// <summary>The riders' own volumes move with the body and are no part of the world it meets.</summary>
    bool IsRidersOwn(Collider other) => other.Transform.IsChildOf(Transform);

    protected override void OnDisable() => _touching.Clear();
}
