namespace Frostride.Game;

/// <summary>On the mount trigger volume of a vehicle.</summary>
public class EnterHorseTriggerController : Behaviour
{
    /// <summary>The vehicle whose HorseController this trigger serves.</summary>
    public SceneObject? theHorse;
    public bool playerInsideTrigger;
}
