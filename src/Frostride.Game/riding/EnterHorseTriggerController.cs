namespace Frostride.Game;

/// <summary>The mount volume round a vehicle: it knows whether the local player stands in it.</summary>
public class EnterHorseTriggerController : Behaviour
{
    /// <summary>The vehicle whose HorseController this trigger serves.</summary>
    public SceneObject? theHorse;
    /// <summary>The player inside.</summary>
    public SceneObject? thePlayer;
    public HorseController? hc;
    GameController? _gc;
    public bool playerInsideTrigger;

    protected override void Awake()
    {
        hc = theHorse?.GetComponent<HorseController>() ?? theHorse?.GetComponentInChildren<HorseController>(true);
        _gc = World.Find("GameManager", true)?.GetComponent<GameController>();
        playerInsideTrigger = false;
    }

    /// <summary>Both seats are taken by a driver and a co-rider from this computer.</summary>
    bool Full => hc != null && hc.playerOnHorse && hc.hpc != null && hc.hpc.pbcCoRider != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Full) return;
        thePlayer = other.SceneObject;
        playerInsideTrigger = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || Full) return;
        thePlayer = null;
        playerInsideTrigger = false;
    }
}
