namespace Frostride.Game;

/// <summary>The local player's collision box. Only the riding state the hub reads so far.</summary>
public class PlayerBoxController : Behaviour
{
    public GameController? gc;
    public gamePlayerController? pc;
    public SceneObject? Player;
    /// <summary>The player drives a vehicle.</summary>
    public bool playerPrimaryOnHorse;
    /// <summary>The player rides along behind another player.</summary>
    public bool playerSecondaryOnHorse;
    /// <summary>The vehicle being ridden, else null.</summary>
    public HorseController? currentHc;
    /// <summary>The box stands in a vehicle's mounting volume.</summary>
    public bool isInsideHorseTrigger;

    /// <summary>Seats the local rider on a vehicle again (after a start or a pause).</summary>
    public virtual void PositionPlayerLocalOnHorse(bool primary, HorseController? hc) { }
    public virtual void movePlayerToHorse() { }
    public virtual void movePlayerFromHorse(HorseController? hc, bool instantly) { }
}
