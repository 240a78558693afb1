namespace Frostride.Game;

/// <summary>
/// The avatar's animation driver. Only what the player set-up, the channels and the local
/// player's controller hand it so far; walking, sitting, jumping and waving come with the
/// rider animation.
/// </summary>
public class gamePlayerAnimatorController : Behaviour
{
    public float maxSpeed;
    public bool animationOn;
    public bool isLocalPlayer;
    public bool d3modeOn;
    public bool camIsFloating;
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

    /// <summary>A walking jump; with the flag only the other players see it.</summary>
    public virtual void PlayJump(bool onlyForSyncingToRemotePlayers) { }

    /// <summary>Plays a pose (seated, standing) and holds it.</summary>
    public virtual void SetAnimation(int runstate, RemotePlayerController? rPcForCallback, List<SceneObject>? mirachanUnderArms, bool forceChange) { }
}
