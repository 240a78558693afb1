namespace Frostride.Game;

/// <summary>
/// How a vehicle that another player drives looks here. Only the values the channels hand it
/// so far; the needles, sounds and placing number come with the remote players.
/// </summary>
public class SnowMobileRemoteController : Behaviour
{
    public float speed;
    public float steering;
    public float fuelLevel;
    public bool isBreaking;
    /// <summary>The placing shown on the vehicle, −1 none.</summary>
    public int resultNumber = -1;

    public virtual void SetFuelLevel(float fuel) => fuelLevel = fuel;

    public virtual void SnowMobileBreaking(bool value)
    {
        isBreaking = value;
        World.Log.Debug($"snowmobile remote: braking {value} on '{SceneObject.Name}'");
    }

    public virtual void ShowResultNumber(int number)
    {
        resultNumber = number;
        World.Log.Debug($"snowmobile remote: placing {number} on '{SceneObject.Name}'");
    }

    public virtual void RemoveResultNumber() => resultNumber = -1;
}
