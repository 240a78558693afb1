namespace Frostride.Game.Riding;

public partial class HorseController
{
    public bool IsFlying, WasFlying, OnGround = true, WasOnGround = true, ToHighUp;
    public float HitDistance, HitDistanceLast, DeltaYMem;
    /// <summary>Height fraction of a jump, reported to the rider's channel while airborne.</summary>
    public float HJump;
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
        HitDistanceLast = HitDistance;
        HitDistance = probed ? Hit.Distance : float.PositiveInfinity;
        WasOnGround = OnGround;
        WasFlying = IsFlying;
        OnGround = HitDistance < HorseHeight + 0.2f;
        _offGround = OnGround ? 0 : _offGround + World.Time.FixedDeltaTime;
        IsFlying = _offGround >= FlyingAfter;
        ToHighUp = !OnGround && HitDistance > FlyHeightMax && Rb != null && Rb.Velocity.Y > 0;
        if (ToHighUp) { var v = Rb!.Velocity; Rb.Velocity = new Vec3(v.X, v.Y / 3, v.Z); }
        if (IsFlying)
        {
            HJump = Math.Clamp((MathF.Min(HitDistance, 1e6f) - HorseHeight - 0.25f) / JumpGroundeffect, 0, 1);
            Channel?.ReportJumpHeight(HJump);
        }
        else if (WasFlying && OnGround)
        {
            HJump = 0;
            Channel?.ReportJumpHeight(0);
            if (Landing != null) Source?.PlayOneShot(Landing, 0.8f);
        }
    }
}
