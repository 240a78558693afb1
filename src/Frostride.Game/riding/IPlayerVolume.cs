namespace Frostride.Game.Riding;

/// <summary>
/// A trigger volume that reacts to the local player's box itself. The box hands each volume it
/// enters or leaves to the volume's own component, once however many of the rider's colliders
/// (the walking capsule, the seated box, the vehicle's hull) touch it.
/// </summary>
public interface IPlayerVolume
{
    /// <param name="fullEntry">False for what a co-rider's box gets from the vehicle: the generic hit only.</param>
    void PlayerEntered(PlayerBoxController box, bool fullEntry);

    void PlayerLeft(PlayerBoxController box);
}
