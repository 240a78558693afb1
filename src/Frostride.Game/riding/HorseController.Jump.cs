namespace Frostride.Game;

public partial class HorseController
{
    Sequence? _jump;

    /// <summary>The driver's hop-and-push that frees a slow or stuck vehicle.</summary>
    public void jump()
    {
        if (isJumping) return;
        StopSequence(_jump);
        _jump = StartSequence(DelayBetweenJump(3f));
    }

    System.Collections.IEnumerator DelayBetweenJump(float delay)
    {
        if (isJumping || currentSnowMobileState is SnowMobileState.starting or SnowMobileState.parked || speed_n >= 0.4f) yield break;
        // Past half throttle or below 0.2 (no input, or any reverse): a half-open throttle does not hop.
        if (horseSpeedInput >= 0.2f && horseSpeedInput <= 0.5f) yield break;
        if (rb == null) yield break;
        isJumping = true;
        Body.Position += new Vec3(0, 0.75f, 0);
        float sign = horseSpeedInput < 0 ? -1 : 1;
        rb.AddRelativeForce(new Vec3(0, 0, 100 * sign), ForceMode.Impulse);
        yield return new WaitForSecondsRealtime(delay);
        isJumping = false;
    }

    /// <summary>While a jump runs below full speed, the throttle keeps pushing.</summary>
    void JumpPush()
    {
        if (isJumping && MathF.Abs(speed_n) < 1 && rb != null)
            rb.AddRelativeForce(new Vec3(0, 0, horseSpeedInput * 200), ForceMode.Force);
    }
}

/// <summary>Marks a place that gives a jump its direction; nothing reads it yet.</summary>
public class JumpTrigger : Behaviour
{
    public Vec3 jumpVector;
}
