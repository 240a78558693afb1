using Frostride.Game.Player;
using Frostride.Game.Riding;

namespace Frostride.Game.Net;

/// <summary>
/// Who plays on this computer's world: the local player (its object, controller, box and event
/// channel, and the camera the world is seen through) and the remote players that checked in,
/// the host's among them. The player set-up checks players in and out; what the world does on a
/// check-in listens to the events.
/// </summary>
public sealed class PlayerRoster
{
    readonly List<RemotePlayerController> _remotes = new();

    public SceneObject? Local { get; internal set; }
    public PlayerController? LocalController { get; private set; }
    public PlayerBoxController? LocalBox { get; internal set; }
    /// <summary>The local player's own event channel, through which gameplay talks to the others.</summary>
    public NetworkSyncEvents? LocalEvents { get; private set; }
    /// <summary>The host's player's channel as this computer sees it; on the host, null.</summary>
    public NetworkSyncEvents? HostEvents { get; private set; }
    public IReadOnlyList<RemotePlayerController> Remotes => _remotes;
    /// <summary>The camera the world is seen through: the waiting camera until the local player arrives.</summary>
    public SceneObject? Camera { get; private set; }
    /// <summary>The local player started playing at least once.</summary>
    public bool GameIsStarted { get; private set; }
    public bool VrModeOn { get; private set; }

    /// <summary>This computer hosts the game.</summary>
    public bool LocalIsHost => LocalEvents != null && LocalEvents.ThisIsTheServerPlayer;

    public event Action? LocalCheckedIn;
    /// <summary>The first start of play.</summary>
    public event Action? GameStarted;
    public event Action<RemotePlayerController>? RemoteCheckedIn;
    public event Action<RemotePlayerController>? RemoteCheckedOut;

    public void UseCamera(SceneObject? camera) => Camera = camera;

    /// <summary>The local player arrived; a second check-in is ignored.</summary>
    public void CheckInLocal(PlayerController controller, SceneObject player, SceneObject? camera)
    {
        if (Local) return;
        LocalController = controller;
        Local = player;
        Camera = camera;
        LocalBox = player.GetComponentInChildren<PlayerBoxController>(true);
        LocalEvents = player.GetComponentInChildren<NetworkSyncEvents>(true);
        LocalCheckedIn?.Invoke();
    }

    /// <summary>On every start of play; the first one takes over the host's channel.</summary>
    public void StartGame(bool vrModeOn)
    {
        VrModeOn = vrModeOn;
        if (GameIsStarted) return;
        GameIsStarted = true;
        foreach (var rp in _remotes)
        {
            var nse = rp ? rp.NetworkSyncEvents : null;
            if (nse != null && nse.ThisIsTheServerPlayer) HostEvents = nse;
        }
        GameStarted?.Invoke();
    }

    /// <summary>The local player left VR for the flat view.</summary>
    public void LeaveVrMode() => VrModeOn = false;

    public void CheckInRemote(RemotePlayerController remotePlayer)
    {
        if (remotePlayer == null || _remotes.Contains(remotePlayer)) return;
        _remotes.Add(remotePlayer);
        var nse = remotePlayer.NetworkSyncEvents ?? remotePlayer.GetComponent<NetworkSyncEvents>();
        if (nse != null && nse.ThisIsTheServerPlayer) HostEvents = nse;
        RemoteCheckedIn?.Invoke(remotePlayer);
    }

    public void CheckOutRemote(RemotePlayerController remotePlayer)
    {
        if (remotePlayer == null) return;
        _remotes.Remove(remotePlayer);
        if (HostEvents != null && HostEvents == remotePlayer.NetworkSyncEvents) HostEvents = null;
        RemoteCheckedOut?.Invoke(remotePlayer);
    }
}
