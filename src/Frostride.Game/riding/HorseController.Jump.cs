namespace Frostride.Game.Riding;

public partial class HorseController
{
    Sequence? _jump;

    /// <summary>The hop: lift, m; forward impulse, N·s; push while it lasts, N per unit of throttle; its length, s.</summary>
    public const float JumpLift = 0.75f, JumpImpulse = 100f, JumpPushForce = 200f, JumpSeconds = 3f;
    /// <summary>Share of top speed from which no hop is made; a throttle between these does not hop.</summary>
    public const float JumpBelowSpeedShare = 0.4f, JumpThrottleLow = 0.2f, JumpThrottleHigh = 0.5f;

    /// <summary>The driver's hop-and-push that frees a slow or stuck vehicle.</summary>
    public void Jump()
    {
        if (IsJumping) return;
        StopSequence(_jump);
        _jump = StartSequence(DelayBetweenJump(JumpSeconds));
    }

    System.Collections.IEnumerator DelayBetweenJump(float delay)
    {
        if (IsJumping || CurrentSnowMobileState is SnowMobileState.starting or SnowMobileState.parked || SpeedN >= JumpBelowSpeedShare) yield break;
        // Past half throttle or below 0.2 (no input, or any reverse): a half-open throttle does not hop.
        if (HorseSpeedInput >= JumpThrottleLow && HorseSpeedInput <= JumpThrottleHigh) yield break;
        if (Rb == null) yield break;
        IsJumping = true;
        Body.Position += new Vec3(0, JumpLift, 0);
        float sign = HorseSpeedInput < 0 ? -1 : 1;
        Rb.AddRelativeForce(new Vec3(0, 0, JumpImpulse * sign), ForceMode.Impulse);
        yield return new WaitForSecondsRealtime(delay);
        IsJumping = false;
    }

    /// <summary>While a jump runs below full speed, the throttle keeps pushing.</summary>
    void JumpPush()
    {
        if (IsJumping && MathF.Abs(SpeedN) < 1 && Rb != null)
            Rb.AddRelativeForce(new Vec3(0, 0, HorseSpeedInput * JumpPushForce), ForceMode.Force);
    }
}
