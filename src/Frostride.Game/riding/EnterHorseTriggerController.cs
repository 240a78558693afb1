
namespace Frostride.Game.Riding;

/// <summary>The mount volume round a vehicle: it knows whether the local player stands in it.</summary>
public class EnterHorseTriggerController : Behaviour
{
    /// <summary>The vehicle whose HorseController this trigger serves.</summary>
    public SceneObject? TheHorse;
    /// <summary>The player inside.</summary>
    public SceneObject? ThePlayer;
    HorseController? _hc;
    /// <summary>The served vehicle's controller (looked up once it exists).</summary>
    public HorseController? HorseController
    {
        get => _hc != null && _hc ? _hc : _hc = TheHorse?.GetComponent<HorseController>() ?? TheHorse?.GetComponentInChildren<HorseController>(true);
        set => _hc = value;
    }
    public bool PlayerInsideTrigger;

    protected override void Awake()
    {
        PlayerInsideTrigger = false;
    }

    /// <summary>Both seats are taken by a driver and a co-rider from this computer.</summary>
    bool Full => HorseController != null && HorseController.PlayerOnHorse && HorseController.HorsePlayerController != null && HorseController.HorsePlayerController.PbcCoRider != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Full) return;
        ThePlayer = other.SceneObject;
        PlayerInsideTrigger = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || Full) return;
        ThePlayer = null;
        PlayerInsideTrigger = false;
    }
}
