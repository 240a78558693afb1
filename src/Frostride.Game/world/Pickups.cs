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

    /// <summary>The round whose pickups are laid out.</summary>
    public int currentRound;
    /// <summary>Pickups taken in this round (by anyone), as this computer saw them.</summary>
    public readonly HashSet<int> takenPickups = new();

    /// <summary>Host: starts the next round once somebody has been collecting.</summary>
    public virtual void nextRound()
    {
        if (!aPlayerHasBeenInPickupArea) return;
        aPlayerHasBeenInPickupArea = false;
        gc?.networkSyncEvents?.setTheRound(currentRound + 1);
    }

    public virtual void nextRound(int newRound)
    {
        currentRound = newRound;
        takenPickups.Clear();
        aPlayerHasBeenInPickupArea = false;
        World.Log.Debug($"pickups: round {newRound}");
    }

    /// <summary>Shows exactly the pickups still present in the host's pattern.</summary>
    public virtual void networkReceiveSynkPickups(long pickupPattern, long pickupPattern2)
    {
        takenPickups.Clear();
        for (int k = 0; k < 128; k++)
            if (((k < 64 ? pickupPattern : pickupPattern2) & (1L << (k % 64))) == 0) takenPickups.Add(k);
    }

    /// <summary>A pickup was collected, here (published) or by another player.</summary>
    public virtual void deletePickup(int pId, bool networkCall)
    {
        takenPickups.Add(pId);
        aPlayerHasBeenInPickupArea = true;
        if (!networkCall) gc?.networkSyncEvents?.hitPickup(pId);
    }

    /// <summary>Host: clears the pickup in the shared pattern and publishes both words.</summary>
    public virtual void deletePickupInPatternNetwork(int pId)
    {
        var nse = gc?.networkSyncEvents;
        if (nse == null || pId < 0 || pId >= 128) return;
        long p1 = nse.pickupPattern, p2 = nse.pickupPattern2;
        if (pId < 64) p1 &= ~(1L << pId); else p2 &= ~(1L << (pId - 64));
        nse.setPickupPattern(p1, p2);
    }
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
