namespace Frostride.Game;

/// <summary>
/// What a driven vehicle reports about its rider (speed, steering, fuel, jump height), passed
/// on to the rider's replicated transform channel so the other computers see it.
/// </summary>
public class RiderChannelLink : RiderTransformChannel
{
    public NetworkSyncTransform? target;

    public override void SetPlayerSpeed(float speed) { if (target != null && target) target.SetPlayerSpeed(float.IsFinite(speed) ? speed : 0); }
    public override void SetStearing(float stearing) { if (target != null && target) target.SetStearing(float.IsFinite(stearing) ? stearing : 0); }
    public override void SetFuel(float fuel) { if (target != null && target) target.SetFuel(float.IsFinite(fuel) ? fuel : 0); }

    protected override void LateUpdate()
    {
        if (target != null && target) target.hJump = hJump;
    }
}
