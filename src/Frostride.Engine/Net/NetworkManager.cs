using System.Numerics;

namespace Frostride.Engine.Net;

/// <summary>
/// Runs a session: as host (server plus this world's own client) or as client of
/// <see cref="NetworkAddress"/>. On start it switches to <see cref="WorldScene"/>; when the
/// game ends or the host is lost it switches back to <see cref="LoaderScene"/> and logs why.
/// Every connection gets one player object built from <see cref="PlayerTemplate"/> on every
/// world; it is destroyed on every world when its owner leaves. Put it on an object that
/// lives for the whole run (it keeps itself across scene changes).
/// </summary>
public partial class NetworkManager : Behaviour, ITransportEvents
{
    // ---- settings ----

    /// <summary>The host to connect to as client; the empty text means none known.</summary>
    public string NetworkAddress { get; set; } = "";
    public int Port { get; set; } = 7777;
    /// <summary>Players in one game, the host included; further clients are refused.</summary>
    public int MaxPlayers { get; set; } = 8;
    /// <summary>Scene switched to on start (none when empty).</summary>
    public string WorldScene { get; set; } = "";
    /// <summary>Scene switched back to when the session ends (none when empty).</summary>
    public string LoaderScene { get; set; } = "";
    public Template? PlayerTemplate { get; set; }
    /// <summary>Seconds of silence after which a peer is dropped.</summary>
    public float TimeoutSeconds { get; set; } = 5f;
    public Func<INetTransport> TransportFactory { get; set; } = static () => new LiteNetTransport();
    public bool KeepAcrossScenes { get; set; } = true;

    // ---- state ----

    public NetStats Stats { get; } = new();
    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsHost => IsServer && IsClient;
    public bool IsActive => IsServer || IsClient;
    /// <summary>A client whose host accepted it (the host always is).</summary>
    public bool IsConnected { get; private set; }
    /// <summary>This world's own connection: 0 on the host, the host-given id on a client, −1 when none.</summary>
    public int LocalConnectionId { get; private set; } = -1;
    /// <summary>The transport in use (server or client side), null when stopped.</summary>
    public INetTransport? Transport => _transport;
    public IReadOnlyCollection<NetworkObject> Objects => _objects.Values;
    /// <summary>Remote connections that have joined (host only).</summary>
    public IEnumerable<int> Connections => _connections.Keys;

    /// <summary>Host: a connection (0 = the host itself) got its player object.</summary>
    public event Action<int>? PlayerJoined;
    /// <summary>Host: a connection left and its objects were destroyed.</summary>
    public event Action<int>? PlayerLeft;
    /// <summary>The session ended; the argument is the reason that was logged.</summary>
    public event Action<string>? SessionEnded;

    sealed class Connection
    {
        public int Id;
        public bool Ready;
        public bool Joined;
    }

    INetTransport? _transport;
    readonly Dictionary<uint, NetworkObject> _objects = new();
    readonly Dictionary<int, Connection> _connections = new();
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    readonly List<int> _pendingReady = new();
    readonly List<NetworkObject> _scratch = new();
    readonly NetWriter _writer = new(512);
    uint _nextNetId = 1;
    bool _sceneReady;
    int _sceneEpoch;

    // ---- lifecycle ----

    // Engine hooks, so a game subclass overriding Awake or OnDestroy cannot lose them.
    internal override void EngineAwake()
    {
        if (KeepAcrossScenes) World.DontDestroyOnLoad(SceneObject);
        World.Network.Register(this);
    }

    internal override void EngineDestroy()
    {
        Shutdown(null);
        World.Network.Unregister(this);
    }

    /// <summary>Makes a template spawnable by name on every world (the player template is registered by itself).</summary>
    public void RegisterTemplate(Template template)
    {
        if (_templates.TryGetValue(template.Name, out var t) && t != template)
            World.Log.Warning($"network: template name '{template.Name}' registered twice; the later one wins");
        _templates[template.Name] = template;
    }

    public NetworkObject? FindObject(uint netId) => _objects.TryGetValue(netId, out var o) ? o : null;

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

    /// <summary>Starts connecting to <see cref="NetworkAddress"/>; the world scene follows once the host accepts.</summary>
    public bool StartClient()
    {
        if (IsActive) { World.Log.Warning("network: already running"); return false; }
        var address = NetworkAddress?.Trim() ?? "";
        if (address.Length == 0) { World.Log.Warning("network: no address to connect to"); return false; }
        var t = CreateTransport();
        if (t == null) return false;
        bool ok;
        try { ok = t.StartClient(address, Port); }
        catch (Exception e) { World.Log.Exception(e, "network: client start failed"); ok = false; }
        if (!ok)
        {
            t.Dispose();
            World.Log.Warning($"network: could not connect to {address}");
            return false;
        }
        _transport = t;
        IsClient = true;
        IsConnected = false;
        LocalConnectionId = -1;
        return true;
    }

    /// <summary>Ends the session on this world (host or client) and returns to the loader.</summary>
    public void Stop() => Shutdown(IsServer ? "game ended" : "left the game");

    public void StopHost() { if (IsServer) Shutdown("game ended"); }
    public void StopClient() { if (IsServer) StopHost(); else if (IsClient) Shutdown("left the game"); }

    /// <summary>Shuts the server side down if it runs, without any scene change, so a new host can start.</summary>
    public void ResetServer()
    {
        if (IsServer) Shutdown(null);
        _pendingReady.Clear();
        _nextNetId = 1;
    }

    INetTransport? CreateTransport()
    {
        try
        {
            var t = TransportFactory();
            t.TimeoutSeconds = TimeoutSeconds;
            return t;
        }
        catch (Exception e)
        {
            World.Log.Exception(e, "network: transport could not be created");
            return null;
        }
    }

    internal void ShutdownQuietly() => Shutdown(null);

    void Shutdown(string? reason)
    {
        if (!IsActive && _transport == null) return;
        if (IsServer) foreach (var id in _connections.Keys.ToArray()) _transport?.Disconnect(id);
        DestroyAllObjects();
        try { _transport?.Dispose(); } catch (Exception e) { World.Log.Exception(e, "network: transport stop failed"); }
        _transport = null;
        _connections.Clear();
        _pendingReady.Clear();
        foreach (var c in _queuedCommands) { c.ClearPending(); c.Queued = false; }
        _queuedCommands.Clear();
        IsServer = IsClient = IsConnected = false;
        _sceneReady = false;
        _sceneEpoch++;
        LocalConnectionId = -1;
        if (reason != null) ReturnToLoader(reason);
    }

    void ReturnToLoader(string reason)
    {
        World.Log.Info($"network: back to loader ({reason})");
        if (!IsDestroyed && LoaderScene.Length > 0 && World.Scenes.HasBuilder(LoaderScene) && World.Scenes.ActiveScene?.Name != LoaderScene)
            World.Scenes.LoadSceneAsync(LoaderScene, LoadSceneMode.Single);
        try { SessionEnded?.Invoke(reason); }
        catch (Exception e) { World.Log.Exception(e, "network: session-ended handler failed"); }
    }

    void SwitchToWorld(Action ready)
    {
        int epoch = ++_sceneEpoch;
        if (WorldScene.Length == 0 || !World.Scenes.HasBuilder(WorldScene)) { ready(); return; }
        var op = World.Scenes.LoadSceneAsync(WorldScene, LoadSceneMode.Single);
        if (op == null) { ready(); return; }
        // A session stopped before the scene came up must not act on it.
        op.Completed += _ => { if (epoch == _sceneEpoch && IsActive) ready(); };
    }

    void OnHostSceneReady()
    {
        _sceneReady = true;
        AddPlayer(0);
        foreach (var id in _pendingReady.ToArray()) HandleReady(id);
        _pendingReady.Clear();
    }

    // ---- the frame (called by the world's network system) ----

    internal void PollNetwork()
    {
        if (_transport == null) return;
        _polling = true;
        try { _transport.Poll(this); }
        catch (Exception e) { World.Log.Exception(e, "network: poll failed"); }
        finally { _polling = false; }
        // A transport is not stopped from inside its own poll.
        if (_stopAfterPoll != null)
        {
            var reason = _stopAfterPoll;
            _stopAfterPoll = null;
            Shutdown(reason);
        }
    }

    bool _polling;
    string? _stopAfterPoll;

    /// <summary>
    /// Sends each component's changes once its send interval has passed. Changes sent on the
    /// sequenced channel may be lost, so once such a component falls quiet the variables it
    /// sent since are sent once more on the reliable channel: the last value always arrives.
    /// A per-component sequence number keeps an older sequenced update from undoing it.
    /// </summary>
    internal void FlushNetwork()
    {
        if (IsClient && !IsServer) FlushCommands();
        else Flush(force: false);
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
                if ((b.DirtyMask | b.UnsettledMask) == 0 || (!force && now - b.LastSendTime + 1e-6 < b.SendInterval)) continue;
                ulong mask;
                int channel;
                if (force)
                {
                    mask = b.DirtyMask | b.UnsettledMask;
                    channel = NetChannel.Reliable;
                    b.UnsettledMask = 0;
                }
                else if (b.DirtyMask != 0)
                {
                    mask = b.DirtyMask;
                    channel = b.SendChannel;
                    b.UnsettledMask = channel == NetChannel.Reliable ? 0 : b.UnsettledMask | mask;
                }
                else
                {
                    mask = b.UnsettledMask;
                    channel = NetChannel.Reliable;
                    b.UnsettledMask = 0;
                }
                b.DirtyMask = 0;
                b.LastSendTime = now;
                if (!anyReady) { b.UnsettledMask = 0; continue; }
                _writer.Reset();
                _writer.WriteByte((byte)NetMessage.Update);
                _writer.WriteVarUInt(obj.NetId);
                _writer.WriteByte((byte)i);
                _writer.WriteByte(++b.SendSequence);
                b.WriteDelta(_writer, mask);
                SendToReady(channel, -1);
            }
        }
    }

    bool AnyReady()
    {
        foreach (var c in _connections.Values) if (c.Ready) return true;
        return false;
    }

    void SendToReady(int channel, int except)
    {
        if (_writer.Length > NetLimits.MaxMessageBytes)
        {
            World.Log.Warning($"network: message of {_writer.Length} bytes not sent (limit {NetLimits.MaxMessageBytes})");
            return;
        }
        foreach (var c in _connections.Values)
        {
            if (!c.Ready || c.Id == except) continue;
            Send(c.Id, channel);
        }
    }

    void Send(int connection, int channel)
    {
        Stats.MessagesSent++;
        Stats.PayloadBytesSent += _writer.Length;
        _transport?.Send(connection, channel, _writer.Written);
    }

    // ---- spawning (host) ----

    /// <summary>Host: builds an object from a registered template on every world. Owner −1 leaves it to the host.</summary>
    public NetworkObject? Spawn(Template template, Vector3 position, Quaternion rotation, int ownerConnection = -1)
    {
        if (!IsServer) { World.Log.Warning($"network: only the host spawns ('{template.Name}')"); return null; }
        RegisterTemplate(template);
        return SpawnOnServer(template, position, rotation, ownerConnection, player: false);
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
            SpawnOnServer(PlayerTemplate, Vector3.Zero, Quaternion.Identity, connection, player: true);
        }
        World.Log.Info($"network: player joined (connection {connection})");
        try { PlayerJoined?.Invoke(connection); }
        catch (Exception e) { World.Log.Exception(e, "network: player-joined handler failed"); }
    }

    NetworkObject? SpawnOnServer(Template template, Vector3 position, Quaternion rotation, int owner, bool player)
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
        return net;
    }

    void StartCallbacks(NetworkObject net, bool server)
    {
        foreach (var b in net.Behaviours)
        {
            if (server) Guard(b, static x => x.OnStartServer(), "OnStartServer");
            if (net.IsClient) Guard(b, static x => x.OnStartClient(), "OnStartClient");
            if (net.IsLocalPlayer) Guard(b, static x => x.OnStartLocalPlayer(), "OnStartLocalPlayer");
        }
    }

    void Guard(NetworkBehaviour b, Action<NetworkBehaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { b.LogHookFailure(e, what); }
    }

    void WriteSpawn(NetworkObject net)
    {
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Spawn);
        _writer.WriteVarUInt(net.NetId);
        _writer.WriteString(net.TemplateName);
        _writer.WriteVarUInt((uint)(net.OwnerConnectionId + 1));
        _writer.WriteBool(net.IsPlayerObject);
        var t = net.SceneObject.Transform;
        _writer.WriteVector3(t.Position);
        _writer.WriteQuaternion(t.Rotation);
        _writer.WriteByte((byte)net.Behaviours.Count);
        foreach (var b in net.Behaviours)
        {
            _writer.WriteByte(b.SendSequence);
            int at = _writer.ReserveLength();
            b.WriteFull(_writer);
            _writer.PatchLength(at);
        }
    }

    /// <summary>Runs the destruction callbacks, forgets the object and tells the clients (host).</summary>
    void NetworkDestroy(NetworkObject obj)
    {
        if (obj.NetworkDestroyed) return;
        obj.NetworkDestroyed = true;
        foreach (var b in obj.Behaviours) Guard(b, static x => x.OnNetworkDestroy(), "OnNetworkDestroy");
        if (_objects.TryGetValue(obj.NetId, out var known) && known == obj) _objects.Remove(obj.NetId);
        bool wasServer = obj.IsServer;
        obj.IsSpawned = false;
        if (wasServer && IsServer)
        {
            _writer.Reset();
            _writer.WriteByte((byte)NetMessage.Despawn);
            _writer.WriteVarUInt(obj.NetId);
            SendToReady(NetChannel.Reliable, -1);
        }
    }

    void DestroyAllObjects()
    {
        _scratch.Clear();
        _scratch.AddRange(_objects.Values);
        _objects.Clear();
        foreach (var o in _scratch)
        {
            if (!o.NetworkDestroyed)
            {
                o.NetworkDestroyed = true;
                foreach (var b in o.Behaviours) Guard(b, static x => x.OnNetworkDestroy(), "OnNetworkDestroy");
                o.IsSpawned = false;
            }
            if (!o.IsDestroyed && o.Owner is { IsDestroyed: false }) World.Destroy(o.SceneObject);
        }
        _scratch.Clear();
    }

    /// <summary>An object was destroyed by other means than the layer: treat it as despawned.</summary>
    internal void ObjectDestroyed(SceneObject obj)
    {
        var net = obj.GetComponent<NetworkObject>();
        if (net == null || net.Manager != this || net.NetworkDestroyed || !net.IsSpawned) return;
        NetworkDestroy(net);
    }

    // ---- transport events ----

    void ITransportEvents.OnConnected(int connectionId)
    {
        if (IsServer)
        {
            _connections[connectionId] = new Connection { Id = connectionId };
            _writer.Reset();
            _writer.WriteByte((byte)NetMessage.Welcome);
            _writer.WriteVarUInt((uint)connectionId);
            Send(connectionId, NetChannel.Reliable);
            return;
        }
        if (!IsClient) return;
        IsConnected = true;
        World.Log.Info($"network: client connected to {NetworkAddress.Trim()}");
        SwitchToWorld(SendReady);
    }

    void SendReady()
    {
        if (!IsClient || _transport == null) return;
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Ready);
        Send(INetTransport.ServerConnection, NetChannel.Reliable);
    }

    void ITransportEvents.OnDisconnected(int connectionId, DisconnectCause cause)
    {
        if (IsServer)
        {
            if (!_connections.Remove(connectionId, out var c)) return;
            _pendingReady.Remove(connectionId);
            _scratch.Clear();
            foreach (var o in _objects.Values) if (o.OwnerConnectionId == connectionId) _scratch.Add(o);
            foreach (var o in _scratch.ToArray()) Despawn(o);
            _scratch.Clear();
            if (c.Joined)
            {
                World.Log.Info($"network: player left (connection {connectionId})" + (cause == DisconnectCause.Timeout ? " after a time-out" : ""));
                try { PlayerLeft?.Invoke(connectionId); }
                catch (Exception e) { World.Log.Exception(e, "network: player-left handler failed"); }
            }
            return;
        }
        if (!IsClient) return;
        string address = NetworkAddress.Trim();
        string reason = cause switch
        {
            DisconnectCause.Timeout when IsConnected => "host lost: time-out",
            DisconnectCause.Closed when IsConnected => "host lost: connection closed",
            DisconnectCause.Rejected => $"host {address} refused the connection",
            DisconnectCause.Local => "left the game",
            _ => $"could not connect to {address}",
        };
        if (_polling) _stopAfterPoll ??= reason;
        else Shutdown(reason);
    }

    void ITransportEvents.OnData(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        Stats.MessagesReceived++;
        if (data.Length == 0) { Drop(DropKind.Malformed, "empty"); return; }
        if (data.Length > NetLimits.MaxMessageBytes) { Drop(DropKind.Oversized, "oversized"); return; }
        var r = new NetReader(data);
        var type = (NetMessage)r.ReadByte();
        if (IsServer)
        {
            if (!_connections.TryGetValue(connectionId, out var conn)) { Drop(DropKind.Other, "unknown connection"); return; }
            switch (type)
            {
                case NetMessage.Ready:
                    if (!r.AtEnd) { Drop(DropKind.Malformed, "ready"); return; }
                    if (conn.Ready || _pendingReady.Contains(connectionId)) return;
                    if (!_sceneReady) _pendingReady.Add(connectionId);
                    else HandleReady(connectionId);
                    return;
                case NetMessage.Command:
                    HandleCommand(conn, ref r);
                    return;
                default:
                    Drop(DropKind.UnknownType, "unknown type");
                    return;
            }
        }
        if (!IsClient) return;
        switch (type)
        {
            case NetMessage.Welcome: HandleWelcome(ref r); return;
            case NetMessage.Spawn: HandleSpawn(ref r); return;
            case NetMessage.Despawn: HandleDespawn(ref r); return;
            case NetMessage.Update: HandleUpdate(ref r); return;
            default:
                Drop(DropKind.UnknownType, "unknown type");
                return;
        }
    }

    enum DropKind { Malformed, Oversized, UnknownType, UnknownObject, Other }

    void Drop(DropKind kind, string why)
    {
        switch (kind)
        {
            case DropKind.Malformed: Stats.Malformed++; break;
            case DropKind.Oversized: Stats.Oversized++; break;
            case DropKind.UnknownType: Stats.UnknownType++; break;
            case DropKind.UnknownObject: Stats.UnknownObject++; break;
        }
        Stats.MessagesDropped++;
        World.Log.Debug($"network: message dropped ({why})");
    }

    void Malformed(string what) => Drop(DropKind.Malformed, what + " malformed");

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
        if (obj.OwnerConnectionId != conn.Id)
        {
            Stats.CommandsRejected++;
            Stats.MessagesDropped++;
            World.Log.Warning($"network: command dropped: connection {conn.Id} does not own object {netId}");
            return;
        }
        if (bIndex >= obj.Behaviours.Count) { Drop(DropKind.UnknownObject, "command for unknown component"); return; }
        var b = obj.Behaviours[bIndex];
        var cmd = b.CommandAt(cIndex);
        if (cmd == null) { Drop(DropKind.UnknownObject, "unknown command"); return; }
        var probe = r;
        if (!cmd.Validate(ref probe) || !probe.AtEnd) { Malformed("command"); return; }
        // Only the owner sends this command, so its numbers rise; an older one is a late sequenced copy.
        if (cmd.ReceivedAny && (sbyte)(sequence - cmd.ReceiveSequence) <= 0) { Drop(DropKind.Other, "stale command"); return; }
        cmd.ReceivedAny = true;
        cmd.ReceiveSequence = sequence;
        if (b.IsDestroyed) return;
        cmd.Run(ref r, this);
    }

    internal NetWriter BeginCommand(NetworkObject obj, int behaviourIndex, NetCommandBase command)
    {
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Command);
        _writer.WriteVarUInt(obj.NetId);
        _writer.WriteByte((byte)behaviourIndex);
        _writer.WriteByte(command.Index);
        _writer.WriteByte(++command.SendSequence);
        return _writer;
    }

    readonly List<NetCommandBase> _queuedCommands = new();

    internal void QueueCommand(NetCommandBase command) => _queuedCommands.Add(command);

    internal void SettleCommandsOf(NetworkBehaviour behaviour)
    {
        for (int i = _queuedCommands.Count - 1; i >= 0; i--)
        {
            var c = _queuedCommands[i];
            if (c.Behaviour != behaviour) continue;
            c.Settle(this);
            c.Queued = false;
            _queuedCommands[i] = _queuedCommands[^1];
            _queuedCommands.RemoveAt(_queuedCommands.Count - 1);
        }
    }

    void FlushCommands()
    {
        if (_queuedCommands.Count == 0) return;
        double now = World.Time.RealtimeSinceStartup;
        for (int i = _queuedCommands.Count - 1; i >= 0; i--)
        {
            var c = _queuedCommands[i];
            if (IsConnected && !c.FlushPending(this, now)) continue;
            if (!IsConnected) c.ClearPending();
            c.Queued = false;
            _queuedCommands[i] = _queuedCommands[^1];
            _queuedCommands.RemoveAt(_queuedCommands.Count - 1);
        }
    }

    internal void EndCommand(int channel)
    {
        if (!IsClient || IsServer || !IsConnected) return;
        if (_writer.Length > NetLimits.MaxMessageBytes) { World.Log.Warning("network: command too large, not sent"); return; }
        Send(INetTransport.ServerConnection, channel);
    }

    // ---- client side handlers ----

    void HandleWelcome(ref NetReader r)
    {
        uint id = (uint)r.ReadVarUInt(32);
        if (r.Failed || !r.AtEnd || id == 0 || id > int.MaxValue) { Malformed("welcome"); return; }
        if (LocalConnectionId > 0) { Drop(DropKind.Other, "second welcome"); return; }
        LocalConnectionId = (int)id;
    }

    void HandleSpawn(ref NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt(32);
        string templateName = r.ReadString();
        long owner = (long)r.ReadVarUInt(32) - 1;
        bool player = r.ReadBool();
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        int count = r.ReadByte();
        if (r.Failed || netId == 0 || !float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) { Malformed("spawn"); return; }
        if (_objects.ContainsKey(netId)) { Malformed("spawn of an existing object"); return; }
        if (!_templates.TryGetValue(templateName, out var template) && !(PlayerTemplate?.Name == templateName && (template = PlayerTemplate) != null))
        {
            Drop(DropKind.UnknownObject, $"spawn of unknown template '{templateName}'");
            return;
        }
        // Check the component states against the template before anything wakes.
        var states = r;
        for (int i = 0; i < count; i++)
        {
            states.ReadByte();
            int len = states.ReadUShort();
            states.ReadBytes(len);
        }
        if (states.Failed || !states.AtEnd) { Malformed("spawn"); return; }
        if (rot.LengthSquared() < 1e-6f) rot = Quaternion.Identity;
        NetworkObject net;
        bool valid = true;
        using (World.Building())
        {
            var root = template.Spawn(World, pos, Quaternion.Normalize(rot));
            net = root.GetComponent<NetworkObject>() ?? root.AddComponent<NetworkObject>();
            net.Manager = this;
            net.NetId = netId;
            net.OwnerConnectionId = (int)owner;
            net.IsPlayerObject = player;
            net.TemplateName = templateName;
            net.IsServer = false;
            net.IsClient = true;
            net.IsSpawned = true;
            net.CollectBehaviours();
            if (net.Behaviours.Count != count) valid = false;
            else
            {
                var probe = r;
                foreach (var b in net.Behaviours)
                {
                    probe.ReadByte();
                    int len = probe.ReadUShort();
                    var sub = new NetReader(probe.ReadBytes(len));
                    if (!b.ValidateFull(ref sub) || !sub.AtEnd) { valid = false; break; }
                }
            }
            if (!valid) World.DestroyImmediate(root);
        }
        if (!valid) { Malformed("spawn state"); return; }
        _objects[netId] = net;
        foreach (var b in net.Behaviours)
        {
            b.ReceiveSequence = r.ReadByte();
            b.ReceivedAny = true;
            int len = r.ReadUShort();
            var sub = new NetReader(r.ReadBytes(len));
            b.ApplyFull(ref sub, this);
        }
        if (net.SceneObject.IsDestroyed) return;
        StartCallbacks(net, server: false);
    }

    void HandleDespawn(ref NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt(32);
        if (r.Failed || !r.AtEnd) { Malformed("despawn"); return; }
        if (!_objects.TryGetValue(netId, out var obj)) { Drop(DropKind.UnknownObject, "despawn of unknown object"); return; }
        NetworkDestroy(obj);
        World.Destroy(obj.SceneObject);
    }

    void HandleUpdate(ref NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt(32);
        int bIndex = r.ReadByte();
        byte sequence = r.ReadByte();
        if (r.Failed) { Malformed("update"); return; }
        if (!_objects.TryGetValue(netId, out var obj) || bIndex >= obj.Behaviours.Count) { Drop(DropKind.UnknownObject, "update for unknown object"); return; }
        var b = obj.Behaviours[bIndex];
        var probe = r;
        if (!b.ValidateDelta(ref probe, out _) || !probe.AtEnd) { Malformed("update"); return; }
        if (b.ReceivedAny && (sbyte)(sequence - b.ReceiveSequence) <= 0) { Drop(DropKind.Other, "stale update"); return; }
        b.ReceivedAny = true;
        b.ReceiveSequence = sequence;
        if (b.IsDestroyed) return;
        b.ApplyDelta(ref r, this);
    }
}
