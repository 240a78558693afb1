namespace Frostride.Game.Core;

/// <summary>
/// The one record that lives for the whole run, on the "NetworkManager" object: the
/// player's choices and progress, carried from the loader into each world and back.
/// Nothing here is saved.
/// </summary>
public sealed class GameSettings : Behaviour
{
    /// <summary>1 = the "mirachan" avatar, 2 = the "ethan" avatar; 0 until chosen.</summary>
    public int LocalAvatarID;
    /// <summary>The handheld-controller VR device was loaded at start.</summary>
    public bool IsDaydream;
    /// <summary>The player chose head-mounted VR.</summary>
    public bool VRenabled;
    /// <summary>A world's hub has registered itself.</summary>
    public bool GameWasStarted;
    public int PlayerPoints;
    Component? _hub;

    /// <summary>The current world's hub; null while none exists, also once a checked-in hub is destroyed or going.</summary>
    public Component? Hub => _hub && !_hub!.SceneObject.IsDestroyedOrPending ? _hub : null;

    public void HubCheckIn(Component? hub)
    {
        _hub = hub;
        GameWasStarted = hub != null;
    }

    /// <summary>The record on the "NetworkManager" object of a world, or null.</summary>
    public static GameSettings? Find(World world) => world.Find("NetworkManager", true)?.GetComponent<GameSettings>();
}
