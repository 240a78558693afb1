using System.Collections;
using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Places;
using Frostride.Game.Player;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Net;

/// <summary>
/// Turns a fresh copy of the player object into the local player or a remote player: once the
/// world's hub and the avatar choice are known it spawns the avatar body under
/// <see cref="PlayerHolder"/>, removes what the other role needs, wires the object to the hub
/// and, on the host, starts the LAN broadcast. A remote copy of the host's player replays the
/// host's game message history once the local player has checked in.
/// </summary>
public class SetupLocalPlayer : NetworkBehaviour
{
    /// <summary>Avatar bodies for the local player, index = avatar id − 1.</summary>
    public List<Template> LocalPlayerTemplate = new();
    /// <summary>Avatar bodies for remote players, same indexing.</summary>
    public List<Template> RemotePlayerTemplate = new();
    public SceneObject? PlayerSpawnPosition;
    /// <summary>The spawned avatar body.</summary>
    public SceneObject? Player;
    public SceneObject? PlayerHolder;
    public bool PlayerIsReady;
    public bool Waiting;
    public PlayerController? Pc;
    public RemotePlayerController? RemotePlayerController;
    public NetworkSyncTransform? Ns;
    public NetworkSyncEvents? Nse;
    public GameSettings? GameSettings;
    public PlayerAnimatorController? Gpac;

    /// <summary>Where the avatar body sits in the player object (the local body's place, for both roles).</summary>
    public static readonly Vec3 BodyLocalPosition = Vec3.Zero;
    /// <summary>Avatar 2 stands this far to the side of the spawn place.</summary>
    public static readonly Vec3 SecondAvatarOffset = new(1, 0, 0);

    PlayerRoster? _roster;
    /// <summary>The hub this player checked in with still runs the world.</summary>
    bool HubIsLive => _roster != null && World.GetService<PlayerRoster>() == _roster;

    /// <summary>The history was replayed (a remote copy of the host's player only).</summary>
    public bool HistoryReplayed { get; private set; }

    protected override void Start()
    {
        PlayerIsReady = false;
        Ns = GetComponent<NetworkSyncTransform>();
        Nse = GetComponent<NetworkSyncEvents>();
        GameSettings = GameSettings.Find(World);
        StartSequence(SetupPlayer());
    }

    /// <summary>An avatar id as a template index; anything but 1 or 2 reads as avatar 1.</summary>
    public static int AvatarIndex(int avatarId) => avatarId is 1 or 2 ? avatarId - 1 : 0;

    IEnumerator SetupPlayer()
    {
        if (Waiting) { Waiting = false; yield break; }
        Waiting = true;

        bool local = IsLocalPlayer;
        while (!local && (Ns == null || Ns.AvatarID <= 0))
        {
            // A dedicated host's object never gets an avatar: only its channel is set up.
            if (Nse != null && Nse.NobodyPlays) { yield return SetUpHostChannel(); yield break; }
            yield return null;
        }
        while (GameSettings == null || GameSettings.Hub == null || World.GetService<PlayerRoster>() == null)
        {
            yield return null;
            GameSettings ??= GameSettings.Find(World);
        }
        _roster = World.GetService<PlayerRoster>()!;
        var registry = World.GetService<WorldRegistry>();
        Nse = GetComponent<NetworkSyncEvents>();
        Ns = GetComponent<NetworkSyncTransform>();
        if (PlayerIsReady) { Waiting = false; yield break; }
        PlayerIsReady = true;

        var spawn = registry?.PlayerSpawn;
        if (!local && Ns != null && Ns.LastPosition != Vec3.Zero && NetChecks.Plausible(Ns.LastPosition))
        {
            // Another player is shown where it stands (as far as it has told), not at the spawn
            // place: it neither slides in from there nor pushes whoever stands on it.
            Transform.Position = Ns.LastPosition;
            if (NetChecks.Plausible(Ns.LastRotation)) Transform.Rotation = EngineMath.Euler(Ns.LastRotation);
        }
        else if (spawn != null)
        {
            Transform.Position = spawn.Transform.Position;
            Transform.Rotation = spawn.Transform.Rotation;
        }

        int avatarId = local ? (GameSettings.LocalAvatarID) : Ns!.AvatarID;
        if (avatarId is not (1 or 2))
            NetChecks.Reject(World, "avatar id", avatarId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int index = AvatarIndex(avatarId);
        var manager = NetworkObject?.Manager;

        if (local)
        {
            if (manager is { IsServer: true }) World.Find("NetworkManager", true)?.GetComponent<CustomNetworkDiscovery>()?.StartBroadcasting();
            var rpc = GetComponent<RemotePlayerController>();
            if (rpc != null) World.Destroy(rpc);
            Player = SpawnBody(LocalPlayerTemplate, index);
            Pc = Player?.GetComponentInChildren<PlayerController>(true);
            if (Pc != null) Pc.PlayerCube = SceneObject;
            var pbc = GetComponent<PlayerBoxController>();
            if (pbc != null)
            {
                pbc.PlayerController = Pc;
                pbc.Player = Player;
                pbc.Enabled = true;
            }
            SceneObject.Tag = Tags.Player;
            if (Ns != null) Ns.PlayerBoxController = pbc;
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
            SceneObject.Tag = Tags.RemotePlayer;
            RemotePlayerController = GetComponent<RemotePlayerController>();
            var pbc = GetComponent<PlayerBoxController>();
            if (pbc != null) World.Destroy(pbc);
            Player = SpawnBody(RemotePlayerTemplate, index);
            var bodyPc = Player?.GetComponentInChildren<PlayerController>(true);
            if (bodyPc != null) bodyPc.Enabled = false;
            Gpac = Player?.GetComponentInChildren<PlayerAnimatorController>(true);
            if (Gpac != null) Gpac.IsLocalPlayer = false;
            if (RemotePlayerController != null)
            {
                RemotePlayerController.PlayerController = bodyPc;
                RemotePlayerController.PlayerAnimatorController = Gpac;
                RemotePlayerController.MiraChanHolder = PlayerHolder;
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
            if (Nse != null && !string.IsNullOrEmpty(Nse.GmMessages)) StartSequence(ReplayHistoryWhenCheckedIn());
        }

        Gpac = Player?.GetComponentInChildren<PlayerAnimatorController>(true);
        if (Gpac != null)
        {
            Gpac.IsLocalPlayer = local;
            Gpac.NetworkSyncTransform = Ns;
            Gpac.NetworkSyncEvents = Nse;
            Gpac.Enabled = true;
        }
        if (Ns != null)
        {
            Ns.PlayerAnimatorController = Gpac;
            Ns.PausSendUpdates = false;
        }
        if (Player != null)
        {
            Player.Transform.LocalPosition = BodyLocalPosition;
            Player.Transform.LocalEulerAngles = Vec3.Zero;
        }

        bool dedicated = local && manager is { IsDedicated: true };
        if (dedicated) Backstage();
        if (local)
        {
            if (Pc != null)
            {
                Pc.Enabled = true;
                _roster.CheckInLocal(Pc, SceneObject, Pc.PlayerHeadCamera);
            }
            var pickups = registry?.Pickups;
            if (manager is { IsServer: true } && pickups != null)
            {
                pickups.NoteCollecting();
                pickups.NextRound();
            }
            World.Log.Info($"network: local player set up (avatar {index + 1})");
        }
        else
        {
            if (RemotePlayerController != null)
            {
                RemotePlayerController.Enabled = true;
                _roster.CheckInRemote(RemotePlayerController);
            }
            World.Log.Info($"network: remote player set up (connection {ConnectionId}, avatar {index + 1})");
        }

        Player?.SetActive(true);

        // Without an avatar id nobody else shows a body for the dedicated host's object.
        if (local && Ns != null && !dedicated)
        {
            Ns.CallCmdSetAvatarID(0);
            yield return new WaitForSecondsRealtime(0.25f);
            Ns.CallCmdSetAvatarID(GameSettings.LocalAvatarID is 1 or 2 ? GameSettings.LocalAvatarID : 1);
        }

        if (index != 0 && local) Transform.Position += SecondAvatarOffset;
        Waiting = false;
    }

    /// <summary>
    /// The dedicated host's own object: it checks in, so the host's side of the game runs as it
    /// always does, but it is nobody in the world: no body that collides or enters an area, no fall.
    /// </summary>
    void Backstage()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        foreach (var col in SceneObject.GetComponentsInChildren<Collider>(true)) col.Enabled = false;
        World.Log.Info("network: the dedicated host's channel is set up (no player)");
    }

    /// <summary>Another computer's copy of a dedicated host's object: the channel only, with its history replayed.</summary>
    IEnumerator SetUpHostChannel()
    {
        while (GameSettings == null || GameSettings.Hub == null || World.GetService<PlayerRoster>() == null)
        {
            yield return null;
            GameSettings ??= GameSettings.Find(World);
        }
        PlayerIsReady = true;
        var pbc = GetComponent<PlayerBoxController>();
        if (pbc != null) World.Destroy(pbc);
        var rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        foreach (var col in SceneObject.GetComponentsInChildren<Collider>(true)) col.Enabled = false;
        if (Nse != null && !string.IsNullOrEmpty(Nse.GmMessages)) StartSequence(ReplayHistoryWhenCheckedIn());
        World.Log.Info("network: host channel set up (a dedicated host, no player)");
        Waiting = false;
    }

    SceneObject? SpawnBody(List<Template> templates, int index)
    {
        if (templates.Count == 0) return null;
        var template = templates[Math.Min(index, templates.Count - 1)];
        var body = template.Spawn(World, PlayerHolder ?? SceneObject);
        body.Transform.LocalPosition = Vec3.Zero;
        body.Transform.LocalRotation = Quat.Identity;
        return body;
    }

    IEnumerator ReplayHistoryWhenCheckedIn()
    {
        while (HubIsLive && _roster!.LocalEvents == null) yield return null;
        if (!HubIsLive || Nse == null) yield break;
        var pieces = Nse.GmMessages.Split(':');
        if (pieces.Length > GameMessages.MaxId)
        {
            NetChecks.Reject(World, "message history", Nse.GmMessages);
            yield break;
        }
        var messages = World.GetService<GameMessageRouter>();
        foreach (int k in GameMessages.ReplayOrder(pieces.Length))
        {
            if (pieces[k - 1].Length == 0) continue;
            try { messages?.Receive(k, pieces[k - 1], false); }
            catch (Exception e) { World.Log.Debug($"network: replaying message {k} failed: {e.Message}"); }
        }
        HistoryReplayed = true;
    }
}
