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
    /// <summary>The local driver's box, else null.</summary>
    public PlayerBoxController? PlayerBoxController;
    /// <summary>The local co-rider's box, else null.</summary>
    public PlayerBoxController? PbcCoRider;
    /// <summary>The event channel of the remote player who drives this vehicle.</summary>
    public NetworkSyncEvents? RemotePrimaryOnHorseNetworkSyncEvents;

    readonly TriggerContacts _touching = new();

    protected override void Start()
    {
        PlayerBoxController = null;
        PbcCoRider = null;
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
