using System.Numerics;

namespace Frostride.Engine.Net;

// The host side: starting, sending changes to the ready connections, spawning, and what clients send.
public partial class NetworkManager
{
    /// <summary>Starts as host: listens on <see cref="Port"/>, switches to the world scene and spawns the host's player.</summary>
    public bool StartHost()
    {
        if (IsActive) { World.Log.Warning("network: already running"); return false; }
        var t = CreateTransport();
        if (t == null) return false;
        bool ok;
        try { ok = t.StartServer(Port, Math.Max(0, MaxPlayers - 1)); }
        catch (Exception e) { World.Log.Exception(e, "network: host start failed"); ok = false; }
        if (!ok)
        {
            t.Dispose();
            World.Log.Warning($"network: could not listen on port {Port}");
            return false;
        }
        _transport = t;
        IsServer = IsClient = IsConnected = true;
        LocalConnectionId = 0;
        int port = t is LiteNetTransport l ? l.LocalPort : Port;
        World.Log.Info($"network: host started on port {port}");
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
    void Flush(bool force)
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
                if ((b.DirtyMask | b.UnsettledMask) == 0 || (!force && !Due(b, now))) continue;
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
            }
        }
    }

    static void Sent(NetworkBehaviour b, double now)
    {
        if (b.FreshFromOwner && b.DirtyMask != 0) b.LastRelayTime = now;
        b.FreshFromOwner = false;
        b.DirtyMask = 0;
        b.LastSendTime = now;
    }

    /// <summary>
    /// A component is sent once its send interval has passed; one that passes on what its owner
    /// streams as it comes (<see cref="NetworkBehaviour.PassOnAsItComes"/>) also when that came.
    /// The owner already sends at most once per interval; on a clock of the host's own, an update
    /// arriving a frame after the host's send would wait almost a whole interval while the next
    /// one, a little early, would overtake it, so the others would see the owner's steady updates
    /// come unevenly, two at once and then none. Half an interval between such relays keeps a
    /// client that floods commands from setting the host's pace.
    /// </summary>
    static bool Due(NetworkBehaviour b, double now) =>
        now - b.LastSendTime + 1e-6 >= b.SendInterval
        || (b.FreshFromOwner && b.DirtyMask != 0 && now - b.LastRelayTime + 1e-6 >= b.SendInterval / 2);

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
        if (b.PassOnAsItComes && cmd.Channel == NetChannel.Sequenced && b.DirtyMask != 0) b.FreshFromOwner = true;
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

    readonly List<int> _unready = new();

    /// <summary>Connections that were accepted but never said they are ready lose their slot.</summary>
    void DropUnready()
    {
        double now = World.Time.RealtimeSinceStartup;
        foreach (var c in _connections.Values)
            if (!c.Ready && now - c.ConnectedAt > ReadyTimeoutSeconds && !_pendingReady.Contains(c.Id)) _unready.Add(c.Id);
        if (_unready.Count == 0) return;
        foreach (var id in _unready)
        {
            _connections.Remove(id);
            _transport?.Disconnect(id);
            World.Log.Info($"network: connection {id} dropped: not ready within {ReadyTimeoutSeconds:0.#} s");
        }
        _unready.Clear();
    }
}
