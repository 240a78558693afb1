namespace Frostride.Game;

public partial class HorseController
{
    public bool isFlying, wasFlying, onGround = true, wasOnGround = true, toHighUp;
    public float hitDistance, hitDistanceLast, deltaYMem;
    /// <summary>Height fraction of a jump, reported to the rider's channel while airborne.</summary>
    public float hJump;
    /// <summary>Seconds off the ground before the snowmobile counts as flying: bumps do not.</summary>
    public const float FlyingAfter = 0.15f;
    float _offGround;

    /// <summary>
    /// Off the ground (the probe finds the snow farther than the rest height + 0.2) for a
    /// moment, the snowmobile flies: it reports its height, rises no higher than
    /// flyHeightMax would let it, and lands with a thump that clears the report.
    /// </summary>
    void Airborne(bool probed)
    {
        hitDistanceLast = hitDistance;
        hitDistance = probed ? hit.Distance : float.PositiveInfinity;
        wasOnGround = onGround;
        wasFlying = isFlying;
        onGround = hitDistance < horseHeight + 0.2f;
        _offGround = onGround ? 0 : _offGround + World.Time.FixedDeltaTime;
        isFlying = _offGround >= FlyingAfter;
        toHighUp = !onGround && hitDistance > flyHeightMax && rb != null && rb.Velocity.Y > 0;
        if (toHighUp) { var v = rb!.Velocity; rb.Velocity = new Vec3(v.X, v.Y / 3, v.Z); }
        if (isFlying)
        {
            hJump = Math.Clamp((MathF.Min(hitDistance, 1e6f) - horseHeight - 0.25f) / jumpGroundeffect, 0, 1);
            if (Channel is { } channel) channel.hJump = hJump;
        }
        else if (wasFlying && onGround)
        {
            hJump = 0;
            if (Channel is { } channel) channel.hJump = 0;
            if (landing != null) source?.PlayOneShot(landing, 0.8f);
        }
    }
}
