using Frostride.Game.Net;

namespace Frostride.Game.Riding;

/// <summary>What the vehicle tells the other computers through its local rider's channels.</summary>
public partial class HorseController
{
    /// <summary>The transform channel of the local rider on it (driver or co-rider), else null.</summary>
    public NetworkSyncTransform? NetworkSyncTransform => (HorsePlayerController?.PlayerBoxController ?? HorsePlayerController?.PbcCoRider)?.NetworkSyncTransform;

    /// <summary>The rider's channel while it is still there (a rider who left the game takes it along).</summary>
    NetworkSyncTransform? Channel => NetworkSyncTransform ? NetworkSyncTransform : null;

    void ReportDrive(float theSpeed, float theSteering, float fuel)
    {
        var channel = Channel;
        if (channel == null) return;
        channel.SetPlayerSpeed(theSpeed);
        channel.SetStearing(theSteering);
        channel.SetFuel(fuel);
    }

    void ReportSpeed(float theSpeed) => Channel?.SetPlayerSpeed(theSpeed);

    /// <summary>An action message ("breaking", "stopbreaking") on the primary rider's event channel.</summary>
    void SendAction(string name)
    {
        if (NetworkSyncEvents) NetworkSyncEvents!.SetActionMessage(name);
    }

    /// <summary>The placing number shown (−1: removed), for the other computers.</summary>
    void SendPriceNumber(int number)
    {
        if (NetworkSyncEvents) NetworkSyncEvents!.SetPriceNumber(number);
    }
}
