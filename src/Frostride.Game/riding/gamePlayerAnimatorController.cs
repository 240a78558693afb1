namespace Frostride.Game;

/// <summary>
/// The avatar's animation driver. Only what the player set-up and the channels hand it so far;
/// walking, sitting, jumping and waving come with the rider animation.
/// </summary>
public class gamePlayerAnimatorController : Behaviour
{
    public bool isLocalPlayer;
    public NetworkSyncTransform? _networkSyncTransform;
    public NetworkSyncEvents? _networkSyncEvents;
    /// <summary>Weight of the greeting wave, 0..1.</summary>
    public float waveing;
    /// <summary>Remote jumps played so far.</summary>
    public int RemoteJumps { get; private set; }

    /// <summary>Another player's walking jump arrived.</summary>
    public virtual void RemoteJump()
    {
        RemoteJumps++;
        World.Log.Debug($"gpac: remote jump on '{SceneObject.Name}'");
    }
}
