using System.Numerics;

namespace Frostride.Engine.Net;

// The host side: starting, sending changes to the ready connections, spawning, and what clients send.
public partial class NetworkManager
{
    /// <summary>Starts as host: listens on <see cref="Port"/>, switches to the world scene and spawns the host's player.</summary>
    public bool StartHost() => Start(dedicated: false);

    /// <summary>
    /// Starts as a dedicated host: as <see cref="StartHost"/>, but nobody plays at the host, so every
    /// player slot is for those who join. Connection 0 still gets its object (the host's channel,
    /// on which a game keeps what the host owns); the game shows nobody for it.
    /// </summary>
    public bool StartDedicated() => Start(dedicated: true);

    /// <summary>Player slots for connections: all of them on a dedicated host, all but the host's own otherwise.</summary>
    public int RemoteSlots => Math.Max(0, IsDedicated ? MaxPlayers : MaxPlayers - 1);

    bool Start(bool dedicated)
    {
        if (IsActive) { World.Log.Warning("network: already running"); return false; }
        var t = CreateTransport();
        if (t == null) return false;
        IsDedicated = dedicated;
        bool ok;
        // Connecting ones wait beside the players (at most MaxPlayers of them), so the transport's own bound is both.
        try { ok = t.StartServer(Port, RemoteSlots + Math.Max(1, MaxPlayers)); }
        catch (Exception e) { World.Log.Exception(e, "network: host start failed"); ok = false; }
        if (!ok)
        {
            t.Dispose();
            IsDedicated = false;
            World.Log.Warning($"network: could not listen on port {Port}");
            return false;
        }
        _transport = t;
        t.SetAdmission(Admit);
        IsServer = IsClient = IsConnected = true;
        LocalConnectionId = 0;
        int port = t is LiteNetTransport l ? l.LocalPort : Port;
        World.Log.Info($"network: host started on port {port}" + (dedicated ? " (dedicated, no player of its own)" : ""));
        SwitchToWorld(OnHostSceneReady);
        return true;
    }

    void OnHostSceneReady()
    {
        _sceneReady = true;
        AddPlayer(0);
        foreach (var id in _pendingReady.ToArray()) HandleReady(id);
        _pendingReady.Clear();
    }

    /// <param name="force">Send everything pending now and reliably (before a newcomer's full state, so it gets no stale update after it).</param>
    /// <param name="tick">This frame is a tick of the send clock.</param>
    void Flush(bool force, bool tick = false)
    {
        if (!IsServer || _transport == null) return;
        double now = World.Time.RealtimeSinceStartup;
        bool anyReady = AnyReady();
        foreach (var obj in _objects.Values)
        {
            var behaviours = obj.Behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if ((b.DirtyMask | b.UnsettledMask) == 0 || (!force && !Due(b, now, tick))) continue;
                if (force)
                {
                    ulong all = b.DirtyMask | b.UnsettledMask;
                    Sent(b, now);
                    b.UnsettledMask = 0;
                    if (anyReady) SendUpdate(obj, b, all, NetChannel.Reliable);
                    continue;
                }
                // What went out only on the sequenced channel and has not changed since is sent once
                // more, reliably, variable by variable: a lost update cannot leave a copy wrong for
                // good while the component's other variables keep changing. What changed goes with it.
                ulong quiet = b.QuietUnsettled(now);
                ulong dirty = b.DirtyMask;
                if ((dirty | quiet) == 0) continue;
                Sent(b, now);
                int channel = quiet != 0 ? NetChannel.Reliable : b.SendChannel;
                if (channel == NetChannel.Reliable) b.UnsettledMask &= ~(dirty | quiet);
                else b.SentUnsettled(dirty, now);
                if (!anyReady) { b.UnsettledMask = 0; continue; }
                SendUpdate(obj, b, dirty | quiet, channel);
                if (b.PassOnAsItComes && obj.OwnerConnectionId > 0) _pacedOwners.Add(obj.OwnerConnectionId);
            }
        }
    }

    static void Sent(NetworkBehaviour b, double now)
    {
        b.DirtyMask = 0;
        b.LastSendTime = now;
    }

    /// <summary>A component is sent once its send interval has passed; one on the send clock on its ticks only (half a tick early counts).</summary>
    bool Due(NetworkBehaviour b, double now, bool tick) =>
        OnTicks(b)
            ? tick && now - b.LastSendTime + TickSlack + 1e-6 >= b.SendInterval
            : now - b.LastSendTime + 1e-6 >= b.SendInterval;

    bool AnyReady()
    {
        foreach (var c in _connections.Values) if (c.Ready) return true;
        return false;
    }

    // ---- spawning (host) ----

    /// <summary>Host: builds an object from a registered template on every world. Owner −1 leaves it to the host.</summary>
    public NetworkObject? Spawn(Template template, Vector3 position, Quaternion rotation, int ownerConnection = -1)
    {
        if (!IsServer) { World.Log.Warning($"network: only the host spawns ('{template.Name}')"); return null; }
        RegisterTemplate(template);
        return SpawnOnServer(template, position, rotation, ownerConnection, player: false, request: 0);
    }

    /// <summary>Host: destroys a spawned object on every world.</summary>
    public void Despawn(SceneObject? obj) => Despawn(obj?.Transform.Root.SceneObject.GetComponent<NetworkObject>());

    /// <summary>Host: destroys a spawned object on every world.</summary>
    public void Despawn(NetworkObject? obj)
    {
        if (obj == null || !IsServer || !obj.IsSpawned) return;
        NetworkDestroy(obj);
        World.Destroy(obj.SceneObject);
    }

    void AddPlayer(int connection)
    {
        if (PlayerTemplate == null) World.Log.Warning("network: no player template");
        else
        {
            RegisterTemplate(PlayerTemplate);
            SpawnOnServer(PlayerTemplate, Vector3.Zero, Quaternion.Identity, connection, player: true, request: 0);
        }
        World.Log.Info($"network: player joined (connection {connection})");
        try { PlayerJoined?.Invoke(connection); }
        catch (Exception e) { World.Log.Exception(e, "network: player-joined handler failed"); }
    }

    NetworkObject? SpawnOnServer(Template template, Vector3 position, Quaternion rotation, int owner, bool player, uint request)
    {
        NetworkObject net;
        using (World.Building())
        {
            var root = template.Spawn(World, position, rotation);
            net = root.GetComponent<NetworkObject>() ?? root.AddComponent<NetworkObject>();
            net.Manager = this;
            net.NetId = _nextNetId++;
            net.OwnerConnectionId = owner;
            net.IsPlayerObject = player;
            net.TemplateName = template.Name;
            net.RequestId = request;
            net.IsServer = true;
            net.IsClient = true;
            net.IsSpawned = true;
            net.CollectBehaviours();
            _objects[net.NetId] = net;
        }
        if (net.SceneObject.IsDestroyed) return null;
        StartCallbacks(net, server: true);
        // The spawn carries the full state, so what Awake and the start calls set is in it.
        foreach (var b in net.Behaviours) b.DirtyMask = b.UnsettledMask = 0;
        WriteSpawn(net);
        SendToReady(NetChannel.Reliable, -1);
        // Only the first spawn answers the request; a later joiner's copy carries none.
        net.RequestId = 0;
        return net;
    }

    // ---- host side handlers ----

    void HandleReady(int connectionId)
    {
        if (!_connections.TryGetValue(connectionId, out var conn) || conn.Ready) return;
        // The slots filled while it was connecting: it goes, told why, and may come back when one frees.
        if (ReadyCount() >= RemoteSlots)
        {
            _connections.Remove(connectionId);
            _transport?.Disconnect(connectionId, ConnectionRefusal.Full);
            World.Log.Info($"network: connection {connectionId} refused: the game is full");
            return;
        }
        Flush(force: true);
        conn.Ready = true;
        // Everything that exists, with its full state, then the newcomer's own player object.
        _scratch.Clear();
        _scratch.AddRange(_objects.Values);
        foreach (var o in _scratch)
        {
            if (o.NetworkDestroyed) continue;
            WriteSpawn(o);
            Send(connectionId, NetChannel.Reliable);
        }
        _scratch.Clear();
        conn.Joined = true;
        AddPlayer(connectionId);
    }

    void HandleCommand(Connection conn, ref NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt(32);
        int bIndex = r.ReadByte();
        int cIndex = r.ReadByte();
        byte sequence = r.ReadByte();
        if (r.Failed) { Malformed("command"); return; }
        if (!conn.Ready) { Drop(DropKind.Other, "command before ready"); return; }
        if (!_objects.TryGetValue(netId, out var obj) || obj.NetworkDestroyed) { Drop(DropKind.UnknownObject, "command for unknown object"); return; }
        if (obj.OwnerConnectionId != conn.Id) { RejectCommand($"connection {conn.Id} does not own object {netId}"); return; }
        if (bIndex >= obj.Behaviours.Count) { Drop(DropKind.UnknownObject, "command for unknown component"); return; }
        var b = obj.Behaviours[bIndex];
        var cmd = b.CommandAt(cIndex);
        if (cmd == null) { Drop(DropKind.UnknownObject, "unknown command"); return; }
        var probe = r;
        if (!cmd.Validate(ref probe) || !probe.AtEnd) { Malformed("command"); return; }
        uint foreign = cmd.ForeignObjectIn(r, this, conn.Id);
        if (foreign != 0) { RejectCommand($"connection {conn.Id} names object {foreign}, which it does not own, in command {cIndex} of {b.GetType().Name}"); return; }
        // Only the owner sends this command, so its numbers rise; an older one is a late sequenced copy.
        if (cmd.ReceivedAny && (sbyte)(sequence - cmd.ReceiveSequence) <= 0) { Drop(DropKind.Other, "stale command"); return; }
        cmd.ReceivedAny = true;
        cmd.ReceiveSequence = sequence;
        if (b.IsDestroyed) return;
        cmd.Run(ref r, this);
    }

    // A few warnings per window; a flood of forged commands is counted, not logged line by line.
    readonly LogThrottle _rejectedLog = new(linesPerWindow: 5, windowSeconds: 10);

    void RejectCommand(string why)
    {
        Stats.CommandsRejected++;
        Stats.MessagesDropped++;
        if (!_rejectedLog.Allow(World.Time.RealtimeSinceStartup, out long heldBack)) return;
        if (heldBack > 0) LogRejectedCount(heldBack);
        World.Log.Warning($"network: command dropped: {why}");
    }

    void ReportRejectedCommands()
    {
        double now = World.Time.RealtimeSinceStartup;
        long heldBack = _rejectedLog.TakeHeldBack(now);
        if (heldBack > 0) LogRejectedCount(heldBack);
        long refused = _refusedLog.TakeHeldBack(now);
        if (refused > 0) LogRefusedCount(refused);
    }

    void LogRejectedCount(long count) => World.Log.Warning($"network: {count} more commands dropped for want of ownership");

    readonly List<Connection> _unready = new();

    /// <summary>Per address: how often it was dropped before it said ready, and until when it must wait.</summary>
    sealed class UnreadyRecord
    {
        public int Drops;
        public double WaitUntil;
    }

    readonly Dictionary<string, UnreadyRecord> _unreadyByAddress = new(StringComparer.Ordinal);
    /// <summary>Addresses remembered at once; a crowd of them forgets those not waiting first.</summary>
    const int MaxRememberedAddresses = 1024;

    /// <summary>Host: the players in the game, the host's own included unless it is dedicated.</summary>
    public int PlayersInGame => !IsServer ? 0 : ReadyCount() + (IsDedicated ? 0 : 1);

    int ReadyCount()
    {
        int n = 0;
        foreach (var c in _connections.Values) if (c.Ready) n++;
        return n;
    }

    /// <summary>
    /// Whether a connection request from <paramref name="address"/> may come in: connections that are
    /// not ready yet take no player slot, but at most <see cref="MaxPlayers"/> wait at once, and an
    /// address dropped twice for not saying ready waits <see cref="UnreadyWaitSeconds"/>.
    /// </summary>
    ConnectionRefusal Admit(string address)
    {
        if (_unreadyByAddress.TryGetValue(address, out var r) && r.WaitUntil > World.Time.RealtimeSinceStartup)
        {
            Stats.ConnectionsRefused++;
            return ConnectionRefusal.TryLater;
        }
        int ready = ReadyCount(), pending = _connections.Count - ready;
        if (ready >= RemoteSlots) { Stats.ConnectionsRefused++; return ConnectionRefusal.Full; }
        if (pending >= Math.Max(1, MaxPlayers)) { Stats.ConnectionsRefused++; return ConnectionRefusal.TryLater; }
        return ConnectionRefusal.None;
    }

    /// <summary>Connections that were accepted but never said they are ready lose their place.</summary>
    void DropUnready()
    {
        double now = World.Time.RealtimeSinceStartup;
        foreach (var c in _connections.Values)
            if (!c.Ready && now - c.ConnectedAt > ReadyTimeoutSeconds && !_pendingReady.Contains(c.Id)) _unready.Add(c);
        if (_unready.Count == 0) return;
        foreach (var c in _unready)
        {
            _connections.Remove(c.Id);
            _transport?.Disconnect(c.Id);
            World.Log.Info($"network: connection {c.Id} dropped: not ready within {ReadyTimeoutSeconds:0.#} s");
        }
        // Several dropped at once from one address (instances on one computer) count as one time.
        for (int i = 0; i < _unready.Count; i++)
        {
            var address = _unready[i].Address;
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = _unready[j].Address == address;
            if (!seen) CountUnreadyDrop(address, now);
        }
        _unready.Clear();
    }

    void CountUnreadyDrop(string address, double now)
    {
        if (address.Length == 0) return;
        if (!_unreadyByAddress.TryGetValue(address, out var r))
        {
            if (_unreadyByAddress.Count >= MaxRememberedAddresses) ForgetAddresses(now);
            _unreadyByAddress[address] = r = new UnreadyRecord();
        }
        if (r.WaitUntil > now) return;
        if (++r.Drops < 2) return;
        r.Drops = 0;
        r.WaitUntil = now + UnreadyWaitSeconds;
        World.Log.Info($"network: {address} was dropped twice before it was ready; it waits {UnreadyWaitSeconds:0.#} s");
    }

    void ForgetAddresses(double now)
    {
        foreach (var (address, r) in _unreadyByAddress.ToArray())
            if (r.WaitUntil <= now) _unreadyByAddress.Remove(address);
        if (_unreadyByAddress.Count >= MaxRememberedAddresses) _unreadyByAddress.Clear();
    }
}
