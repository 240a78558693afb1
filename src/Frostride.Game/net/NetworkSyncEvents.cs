namespace Frostride.Game;

/// <summary>
/// A player's replicated event channel. Only the values the hub reads so far; the relay
/// through the networking layer comes with the multiplayer issue.
/// </summary>
public class NetworkSyncEvents : Behaviour
{
    /// <summary>This channel belongs to the host's own player.</summary>
    public bool ThisIsTheServerPlayer;
    public float serverTime;
    public int theRound;
    public long pickupPattern;
    public long pickupPattern2;
    public int inPlayerArea = -1;

    /// <summary>The host's clock; stored directly, only the host's value reaches the others.</summary>
    public virtual void SendServerTime(float newTime) => serverTime = newTime;
}
