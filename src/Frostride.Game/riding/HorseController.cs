namespace Frostride.Game;

/// <summary>
/// A ridable snowmobile (the game calls it a horse). Only the fields the hub and the world
/// scene use so far; the drive model comes with the riding issue.
/// </summary>
public class HorseController : Behaviour
{
    /// <summary>Index in the hub's vehicle list.</summary>
    public int horseId;
    /// <summary>Fuel, 0..1.</summary>
    public float fuelLevel = 0.65f;
    public bool vrOrDaydreamOn;
    /// <summary>A local driver controls the vehicle.</summary>
    public bool playerOnHorse;
    public int numHorseRiders;
    /// <summary>The mount trigger volume.</summary>
    public SceneObject? enterHorseTrigger;
    /// <summary>Where the race placing number floats, in front and behind.</summary>
    public Transform? numberPos, numberPosBack;

    /// <summary>Velocity in the vehicle's own frame.</summary>
    public Vec3 vel;
    /// <summary>The game is paused with this vehicle's driver.</summary>
    public bool pausGame;

    public virtual void SetNumberPos(bool vrmodeon) { }
    /// <summary>Throttle from the rider, −1..1.</summary>
    public void SetSpeedInput(float value) { }
    /// <summary>Steering from the rider, −1..1.</summary>
    public void SetTurnInput(float value) { }
    public void stopHorseNow(bool stop) { }
    public void jump() { }
}
