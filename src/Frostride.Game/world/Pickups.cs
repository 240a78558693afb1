namespace Frostride.Game;

/// <summary>
/// The find-and-catch game on the hub's pickup manager. The world carries its groups and
/// the local player's area; placing rounds and the shared pattern come with the pickup issue.
/// </summary>
public class pickupController : Behaviour
{
    /// <summary>One group per pickup area; children tagged "PickUpM" are the marks.</summary>
    public List<SceneObject> pickUpGroups = new();
    public List<Template> pickupTemplates = new();
    public Template? pickupContainerTemplate;
    public List<SceneObject?> allCloneObjects = new();
    public List<SceneObject> pickupMarks = new();
    public Vec3 pickupRotation;
    public bool aPlayerHasBeenInPickupArea;
    /// <summary>-2 race track, -1 open world, 0 and 1 the pickup areas.</summary>
    public int currentPlayerArea = -1;
    public GameController? gc;

    /// <summary>Shows the group of the area the local player is in and hides the others.</summary>
    public virtual void setPlayerInArea(int area, bool isNetworkEvent)
    {
        currentPlayerArea = area <= 0 ? area : 1;
        for (int i = 0; i < pickUpGroups.Count; i++)
            if (pickUpGroups[i]) pickUpGroups[i].SetActive(i == currentPlayerArea);
    }

    public virtual void nextRound() { }
    public virtual void nextRound(int newRound) => aPlayerHasBeenInPickupArea = false;
    public virtual void networkReceiveSynkPickups(long pickupPattern, long pickupPattern2) { }
}

/// <summary>One gate volume of a pickup area; the second of the pair is the entry side.</summary>
public class pickupAreaEnterTrigger : Behaviour
{
    public SceneObject? PATrigger1, PATrigger2;
    public SceneObject? GameManager;
    public int PATId;
    public bool isPATrigger2;
    public bool playerHasPassed;
}

/// <summary>The identity of one placed pickup.</summary>
public class Rotator : Behaviour
{
    public Vec3 theRotation;
    public int id;
    public MeshRenderer? pickupMeshRenderer;
}

/// <summary>A bonus ring with a star; numbered by the hub at its creation.</summary>
public class BonusPickupController : Behaviour
{
    public int id;
    public Color onHitColor = new(1f, 0.85f, 0.2f);

    public virtual void HitBonusPickup(float delay) { }
}
