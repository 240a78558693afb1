using Microsoft.Extensions.Logging;

namespace Frostride.Game;

/// <summary>
/// The rider's transform channel as the vehicle sees it: speed, steering, fuel and the jump
/// height it reports each frame. The networked player puts its replicated channel here at
/// mount; until then this plain one only notes the reports at debug level.
/// </summary>
public class RiderTransformChannel : Behaviour
{
    public float hJump;
    public virtual void SetPlayerSpeed(float speed) { if (Noting) World.Log.Debug($"riding: speed {speed:0.00}"); }
    public virtual void SetStearing(float stearing) { if (Noting) World.Log.Debug($"riding: steering {stearing:0.0}"); }
    public virtual void SetFuel(float fuel) { if (Noting) World.Log.Debug($"riding: fuel {fuel:0.000}"); }
    bool Noting => World.Log.IsEnabled(LogLevel.Debug);
}

public partial class HorseController
{
    /// <summary>The current local rider's transform channel; set at mount, cleared at dismount.</summary>
    public RiderTransformChannel? networkSyncTransform;

    /// <summary>The rider's channel while it is still there (a rider who left the game takes it along).</summary>
    RiderTransformChannel? Channel => networkSyncTransform ? networkSyncTransform : null;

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
        if (networkSyncEvents == null || !World.Log.IsEnabled(LogLevel.Debug)) return;
        World.Log.Debug($"riding: action {name} on '{HorsePlayer?.Name}'");
    }

    /// <summary>The placing number shown (−1: removed), for the other computers.</summary>
    void SendPriceNumber(int number)
    {
        if (networkSyncEvents == null || !World.Log.IsEnabled(LogLevel.Debug)) return;
        World.Log.Debug($"riding: placing number {number} on '{HorsePlayer?.Name}'");
    }
}
