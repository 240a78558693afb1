namespace Frostride.Game;

/// <summary>The player's replicated movement. Only the speed report so far.</summary>
public class NetworkSyncTransform : Behaviour
{
    /// <summary>The player's forward speed, m/s, as the others see it.</summary>
    public float speed;

    public virtual void SetPlayerSpeed(float theSpeed) => speed = theSpeed;
}
