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

    void ReportDrive(float theSpeed, float theSteering, float fuel)
    {
        if (networkSyncTransform == null) return;
        networkSyncTransform.SetPlayerSpeed(theSpeed);
        networkSyncTransform.SetStearing(theSteering);
        networkSyncTransform.SetFuel(fuel);
    }

    void ReportSpeed(float theSpeed) => networkSyncTransform?.SetPlayerSpeed(theSpeed);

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
