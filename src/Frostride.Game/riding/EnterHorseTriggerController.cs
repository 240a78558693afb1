using Frostride.Game.Core;

namespace Frostride.Game.Riding;

/// <summary>The mount volume round a vehicle: it knows whether the local player stands in it.</summary>
public class EnterHorseTriggerController : Behaviour
{
    /// <summary>The vehicle whose HorseController this trigger serves (<see cref="Wire"/>).</summary>
    public SceneObject? TheHorse { get; private set; }
    /// <summary>The player inside.</summary>
    public SceneObject? ThePlayer { get; private set; }
    HorseController? _hc;
    /// <summary>The served vehicle's controller (looked up once it exists).</summary>
    public HorseController? HorseController
    {
        get => _hc != null && _hc ? _hc : _hc = TheHorse?.GetComponent<HorseController>() ?? TheHorse?.GetComponentInChildren<HorseController>(true);
    }
    public bool PlayerInsideTrigger { get; private set; }

    /// <summary>The scene's wiring: the vehicle's controller object.</summary>
    public void Wire(SceneObject horse) => TheHorse = horse;

    /// <summary>The box left the volume, by its own contacts or by the vehicle's it rode.</summary>
    public void PlayerLeft() => PlayerInsideTrigger = false;

    protected override void Awake()
    {
        PlayerInsideTrigger = false;
    }

    /// <summary>Both seats are taken by a driver and a co-rider from this computer.</summary>
    bool Full => HorseController != null && HorseController.PlayerOnHorse && HorseController.HorsePlayerController != null && HorseController.HorsePlayerController.PbcCoRider != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || Full) return;
        ThePlayer = other.SceneObject;
        PlayerInsideTrigger = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || Full) return;
        ThePlayer = null;
        PlayerInsideTrigger = false;
    }
}
