namespace Frostride.Game;

/// <summary>The mount volume round a vehicle: it knows whether the local player stands in it.</summary>
public class EnterHorseTriggerController : Behaviour
{
    /// <summary>The vehicle whose HorseController this trigger serves.</summary>
    public SceneObject? theHorse;
    /// <summary>The player inside.</summary>
    public SceneObject? thePlayer;
    HorseController? _hc;
    /// <summary>The served vehicle's controller (looked up once it exists).</summary>
    public HorseController? hc
    {
        get => _hc != null && _hc ? _hc : _hc = theHorse?.GetComponent<HorseController>() ?? theHorse?.GetComponentInChildren<HorseController>(true);
        set => _hc = value;
    }
    GameController? _gc;
    public bool playerInsideTrigger;

    protected override void Awake()
    {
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
