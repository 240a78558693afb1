namespace Frostride.Game;

/// <summary>Another player's object on this world. Only what the hub reads so far.</summary>
public class RemotePlayerController : Behaviour
{
    public GameController? gc;
    /// <summary>This player's event channel.</summary>
    public NetworkSyncEvents? nse;
}
