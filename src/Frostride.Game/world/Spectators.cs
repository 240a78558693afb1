namespace Frostride.Game;

/// <summary>A spectator group with its crowd sound. The cheering animation comes with the spectator issue.</summary>
public class spectatorController : Behaviour
{
    public List<SceneObject> miraChans = new();
    public List<SceneObject> ethans = new();
    /// <summary>The local player, set by the hub at check-in.</summary>
    public SceneObject? Player;
    public bool isCheering;

    public virtual void startCheering(float howMuch, bool playerIsInArena) => isCheering = howMuch > 0;
    public virtual void stopAnimation() { }
}

/// <summary>The silent crowd along the snowmobile track.</summary>
public class spectatorControllerSnowMobile : Behaviour
{
    public SceneObject? spectatorsLOD0, spectatorsLOD1;
    public List<SceneObject> miraChans = new();
    public List<SceneObject> ethans = new();
    public bool isCheering;
}

/// <summary>A volume that makes its groups cheer while someone is inside.</summary>
public class spectatorTrigger : Behaviour
{
    public List<SceneObject> spectatorControllers = new();

    /// <summary>The local player's box passes its entry on, with its own collider.</summary>
    public void PlayerEntered(Collider playerCollider) => OnTriggerEnter(playerCollider);
}

/// <summary>A gate or the whole volume of the spectator area.</summary>
public class SpecatorAreaTrigger : Behaviour
{
    public bool enterArea;
    public bool isAreaVolume;
    public SceneObject? gameManager;
}
