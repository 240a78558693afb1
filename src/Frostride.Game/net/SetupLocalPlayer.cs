using System.Collections;
using Frostride.Engine.Net;

namespace Frostride.Game;

/// <summary>
/// Turns a fresh copy of the player object into the local player or a remote player: once the
/// world's hub and the avatar choice are known it spawns the avatar body under
/// <see cref="playerHolder"/>, removes what the other role needs, wires the object to the hub
/// and, on the host, starts the LAN broadcast. A remote copy of the host's player replays the
/// host's game message history once the local player has checked in.
/// </summary>
public class SetupLocalPlayer : NetworkBehaviour
{
    /// <summary>Avatar bodies for the local player, index = avatar id − 1.</summary>
    public List<Template> localPlayerTemplate = new();
    /// <summary>Avatar bodies for remote players, same indexing.</summary>
    public List<Template> remotePlayerTemplate = new();
    public SceneObject? playerSpawnPosition;
    /// <summary>The spawned avatar body.</summary>
    public SceneObject? Player;
    public SceneObject? playerHolder;
    public bool _playerIsReady;
    public bool _waiting;
    public gamePlayerController? _pc;
    public RemotePlayerController? remotePlayerController;
    public GameController? _gc;
    public NetworkSyncTransform? _ns;
    public NetworkSyncEvents? _nse;
    public GameSettings? _gameSettings;
    public gamePlayerAnimatorController? _gpac;

    /// <summary>Where the avatar body sits in the player object (the local body's place, for both roles).</summary>
    public static readonly Vec3 BodyLocalPosition = Vec3.Zero;
    /// <summary>Avatar 2 stands this far to the side of the spawn place.</summary>
    public static readonly Vec3 SecondAvatarOffset = new(1, 0, 0);

    /// <summary>The history was replayed (a remote copy of the host's player only).</summary>
    public bool HistoryReplayed { get; private set; }

    protected override void Start()
    {
        _playerIsReady = false;
        _ns = GetComponent<NetworkSyncTransform>();
        _nse = GetComponent<NetworkSyncEvents>();
        _gameSettings = GameSettings.Find(World);
        StartSequence(setupPlayer());
    }

    /// <summary>An avatar id as a template index; anything but 1 or 2 reads as avatar 1.</summary>
    public static int AvatarIndex(int avatarId) => avatarId is 1 or 2 ? avatarId - 1 : 0;

    IEnumerator setupPlayer()
    {
        if (_waiting) { _waiting = false; yield break; }
        _waiting = true;

        bool local = IsLocalPlayer;
        while (!local && (_ns == null || _ns.AvatarID <= 0)) yield return null;
        while (_gameSettings == null || !_gameSettings.gc)
        {
            yield return null;
            _gameSettings ??= GameSettings.Find(World);
        }
        _gc = _gameSettings.gc;
        _nse = GetComponent<NetworkSyncEvents>();
        _ns = GetComponent<NetworkSyncTransform>();
        if (_playerIsReady) { _waiting = false; yield break; }
        _playerIsReady = true;

        var spawn = _gc!.playerSpawnPosition;
        if (!local && _ns != null && _ns._lastPosition != Vec3.Zero && NetChecks.Plausible(_ns._lastPosition))
        {
            // Another player is shown where it stands (as far as it has told), not at the spawn
            // place: it neither slides in from there nor pushes whoever stands on it.
            Transform.Position = _ns._lastPosition;
            if (NetChecks.Plausible(_ns._lastRotation)) Transform.Rotation = EngineMath.Euler(_ns._lastRotation);
        }
        else if (spawn != null)
        {
            Transform.Position = spawn.Transform.Position;
            Transform.Rotation = spawn.Transform.Rotation;
        }

        int avatarId = local ? (_gameSettings.localAvatarID) : _ns!.AvatarID;
        if (avatarId is not (1 or 2))
            NetChecks.Reject(World, "avatar id", avatarId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int index = AvatarIndex(avatarId);
        var manager = NetworkObject?.Manager;

        if (local)
        {
            if (manager is { IsServer: true }) World.Find("NetworkManager", true)?.GetComponent<CustomNetworkDiscovery>()?.StartBroadcasting();
            var rpc = GetComponent<RemotePlayerController>();
            if (rpc != null) World.Destroy(rpc);
            Player = SpawnBody(localPlayerTemplate, index);
            _pc = Player?.GetComponentInChildren<gamePlayerController>(true);
            if (_pc != null)
            {
                _pc.PlayerCube = SceneObject;
                _pc.gc = _gc;
            }
            var pbc = GetComponent<PlayerBoxController>();
            if (pbc != null)
            {
                pbc.pc = _pc;
                pbc.gc = _gc;
                pbc.Player = Player;
                pbc.Enabled = true;
            }
            SceneObject.Tag = "Player";
            if (_ns != null) _ns.pbc = pbc;
            var body = GetComponent<Rigidbody>();
            if (body != null)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
            }
            foreach (var col in SceneObject.GetComponents<Collider>()) col.IsTrigger = false;
        }
        else
        {
            SceneObject.Tag = "RemotePlayer";
            remotePlayerController = GetComponent<RemotePlayerController>();
            if (remotePlayerController != null) remotePlayerController.gc = _gc;
            var pbc = GetComponent<PlayerBoxController>();
            if (pbc != null) World.Destroy(pbc);
            Player = SpawnBody(remotePlayerTemplate, index);
            var bodyPc = Player?.GetComponentInChildren<gamePlayerController>(true);
            if (bodyPc != null) bodyPc.Enabled = false;
            _gpac = Player?.GetComponentInChildren<gamePlayerAnimatorController>(true);
            if (_gpac != null) _gpac.isLocalPlayer = false;
            if (remotePlayerController != null)
            {
                remotePlayerController.pc = bodyPc;
                remotePlayerController.gpac = _gpac;
                remotePlayerController.miraChanHolder = playerHolder;
            }
            var rb = GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.Mass = 0;
                rb.Drag = 0;
                rb.AngularDrag = 0;
            }
            // Not solid here: a copy that pushed the local player, whose own copy pushes back on
            // the other computer, would drive both away.
            foreach (var col in SceneObject.GetComponents<Collider>()) col.IsTrigger = true;
            // The history can need the local channel, which exists once the local player has
            // checked in; so the replay waits for that instead of failing now.
            if (_nse != null && !string.IsNullOrEmpty(_nse.GmMessages)) StartSequence(replayHistoryWhenCheckedIn());
        }

        _gpac = Player?.GetComponentInChildren<gamePlayerAnimatorController>(true);
        if (_gpac != null)
        {
            _gpac.isLocalPlayer = local;
            _gpac._networkSyncTransform = _ns;
            _gpac._networkSyncEvents = _nse;
            _gpac.Enabled = true;
        }
        if (_ns != null)
        {
            _ns.gpac = _gpac;
            _ns.pausSendUpdates = false;
        }
        if (_nse != null) _nse.gc = _gc;
        if (Player != null)
        {
            Player.Transform.LocalPosition = BodyLocalPosition;
            Player.Transform.LocalEulerAngles = Vec3.Zero;
        }

        if (local)
        {
            if (_pc != null)
            {
                _pc.Enabled = true;
                _gc.localPlayerCheckIn(_pc, SceneObject, _pc.playerHeadCamera);
            }
            if (manager is { IsServer: true } && _gc.pic != null)
            {
                _gc.pic.aPlayerHasBeenInPickupArea = true;
                _gc.pic.nextRound();
            }
            World.Log.Info($"network: local player set up (avatar {index + 1})");
        }
        else
        {
            if (remotePlayerController != null)
            {
                remotePlayerController.Enabled = true;
                _gc.remotePlayerCheckIn(remotePlayerController);
            }
            World.Log.Info($"network: remote player set up (connection {ConnectionId}, avatar {index + 1})");
        }

        Player?.SetActive(true);

        if (local && _ns != null)
        {
            _ns.CallCmdSetAvatarID(0);
            yield return new WaitForSecondsRealtime(0.25f);
            _ns.CallCmdSetAvatarID(_gameSettings.localAvatarID is 1 or 2 ? _gameSettings.localAvatarID : 1);
        }

        if (index != 0 && local) Transform.Position += SecondAvatarOffset;
        _waiting = false;
    }

    SceneObject? SpawnBody(List<Template> templates, int index)
    {
        if (templates.Count == 0) return null;
        var template = templates[Math.Min(index, templates.Count - 1)];
        var body = template.Spawn(World, playerHolder ?? SceneObject);
        body.Transform.LocalPosition = Vec3.Zero;
        body.Transform.LocalRotation = Quat.Identity;
        return body;
    }

    IEnumerator replayHistoryWhenCheckedIn()
    {
        while (_gc != null && _gc && _gc.networkSyncEvents == null) yield return null;
        if (_gc == null || !_gc || _nse == null) yield break;
        var pieces = _nse.GmMessages.Split(':');
        if (pieces.Length > GameController.MaxGameMessageId)
        {
            NetChecks.Reject(World, "message history", _nse.GmMessages);
            yield break;
        }
        foreach (int k in GameController.ReplayOrder(pieces.Length))
        {
            if (pieces[k - 1].Length == 0) continue;
            try { _gc.getGmMessage(k, pieces[k - 1], false); }
            catch (Exception e) { World.Log.Debug($"network: replaying message {k} failed: {e.Message}"); }
        }
        HistoryReplayed = true;
    }
}
