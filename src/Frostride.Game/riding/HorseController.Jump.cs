namespace Frostride.Game.Riding;

public partial class HorseController
{
    Sequence? _jump;

    /// <summary>The driver's hop-and-push that frees a slow or stuck vehicle.</summary>
    public void Jump()
    {
        if (IsJumping) return;
        StopSequence(_jump);
        _jump = StartSequence(DelayBetweenJump(3f));
    }

    System.Collections.IEnumerator DelayBetweenJump(float delay)
    {
        if (IsJumping || CurrentSnowMobileState is SnowMobileState.starting or SnowMobileState.parked || SpeedN >= 0.4f) yield break;
        // Past half throttle or below 0.2 (no input, or any reverse): a half-open throttle does not hop.
        if (HorseSpeedInput >= 0.2f && HorseSpeedInput <= 0.5f) yield break;
        if (Rb == null) yield break;
        IsJumping = true;
        Body.Position += new Vec3(0, 0.75f, 0);
        float sign = HorseSpeedInput < 0 ? -1 : 1;
        Rb.AddRelativeForce(new Vec3(0, 0, 100 * sign), ForceMode.Impulse);
        yield return new WaitForSecondsRealtime(delay);
        IsJumping = false;
    }

    /// <summary>While a jump runs below full speed, the throttle keeps pushing.</summary>
    void JumpPush()
    {
        if (IsJumping && MathF.Abs(SpeedN) < 1 && Rb != null)
            Rb.AddRelativeForce(new Vec3(0, 0, HorseSpeedInput * 200), ForceMode.Force);
    }
}
