namespace Frostride.Game;

/// <summary>The avatar's animation driver. Only what the local player's controller sets so far.</summary>
public class gamePlayerAnimatorController : Behaviour
{
    public float maxSpeed;
    public bool animationOn;
    public bool isLocalPlayer;
    public bool d3modeOn;
    public bool camIsFloating;

    /// <summary>A walking jump; with the flag only the other players see it.</summary>
    public virtual void PlayJump(bool onlyForSyncingToRemotePlayers) { }

    /// <summary>Plays a pose (seated, standing) and holds it.</summary>
    public virtual void SetAnimation(int runstate, RemotePlayerController? rPcForCallback, List<SceneObject>? mirachanUnderArms, bool forceChange) { }
}
