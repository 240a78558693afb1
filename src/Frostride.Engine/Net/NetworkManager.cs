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
    public int Port { get; set; }
    /// <summary>Players in one game, the host's own included (a dedicated host has none); further clients are refused.</summary>
    public int MaxPlayers { get; set; } = 8;
    /// <summary>Seconds an address that was dropped twice before it said ready must wait before it may connect again.</summary>
    public float UnreadyWaitSeconds { get; set; } = 30f;
    /// <summary>Scene switched to on start (none when empty).</summary>
    public string WorldScene { get; set; } = "";
    /// <summary>Scene switched back to when the session ends (none when empty).</summary>
    public string LoaderScene { get; set; } = "";
    public Template? PlayerTemplate { get; set; }
    /// <summary>Seconds of silence after which a peer is dropped.</summary>
    public float TimeoutSeconds { get; set; } = 5f;
    /// <summary>
    /// Seconds a connection may take from being accepted to saying it is ready (its world scene
    /// loaded); one that takes longer is dropped, so silent connections cannot hold the slots.
    /// </summary>
    public float ReadyTimeoutSeconds { get; set; } = 10f;
    /// <summary>The key a client sends with its connection request and a host accepts (the UDP transport's).</summary>
    public string ConnectionKey { get; set; } = LiteNetTransport.DefaultConnectionKey;
    /// <summary>Loss and delay a client simulates on its link to a host on this machine (off unless set).</summary>
    public LinkImpairment Impairment { get; set; } = LinkImpairment.None;
    public Func<INetTransport> TransportFactory { get; set; } = static () => new LiteNetTransport();
    public bool KeepAcrossScenes { get; set; } = true;

    // ---- state ----

    public NetStats Stats { get; } = new();
    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsHost => IsServer && IsClient;
    /// <summary>A host without a player of its own: it runs the game for whoever joins (its connection 0 object is no player).</summary>
    public bool IsDedicated { get; private set; }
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
    /// <summary>Client: why the last session ended (a refusal, no answer, the host lost); null before any ended or when it was left on purpose.</summary>
    public DisconnectCause? LastEndCause { get; private set; }

    sealed class Connection
    {
        public int Id;
        public bool Ready;
        public bool Joined;
        /// <summary>Real time it was accepted at.</summary>
        public double ConnectedAt;
        public string Address = "";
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
            if (t is LiteNetTransport udp)
            {
                udp.ConnectionKey = UsableKey();
                udp.Impairment = Impairment ?? LinkImpairment.None;
                LiteNetTransport.RouteLibraryLog(World.Log.Logger);
            }
            return t;
        }
        catch (Exception e)
        {
            World.Log.Exception(e, "network: transport could not be created");
            return null;
        }
    }

    const int MaxKeyLength = 64;

    string UsableKey()
    {
        var key = ConnectionKey ?? "";
        if (key.Length is > 0 and <= MaxKeyLength && !key.Any(char.IsControl)) return key;
        World.Log.Warning($"network: the connection key must be 1 to {MaxKeyLength} printable characters; using the default");
        return LiteNetTransport.DefaultConnectionKey;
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
        _pendingSpawns.Clear();
        foreach (var c in _queuedCommands) { c.ClearPending(); c.Queued = false; }
        _queuedCommands.Clear();
        IsServer = IsClient = IsConnected = IsDedicated = false;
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
        if (IsServer)
        {
            DropUnready();
            ReportRejectedCommands();
        }
    }

    bool _polling;
    string? _stopAfterPoll;

    /// <summary>
    /// Sends each component's changes once its send interval has passed (on the send clock's
    /// ticks for the sequenced channel). Changes sent on the sequenced channel may be lost, so a
    /// variable that stops changing is sent once more on the reliable channel: the last value
    /// always arrives. A per-component sequence number keeps an older sequenced update from undoing it.
    /// </summary>
    internal void FlushNetwork()
    {
        bool tick = IsActive && TakeTick(World.Time.RealtimeSinceStartup);
        // What goes out on the sequenced channel now travels as one bundle per connection.
        _bundling = true;
        try
        {
            if (IsClient && !IsServer) FlushCommands(tick);
            else Flush(force: false, tick);
        }
        finally
        {
            _bundling = false;
            if (IsServer && tick) SendTickToPacedOwners();
            SendBundles();
            // On a tick only: what went reliably in between (events, commands) waits for it, at
            // most a tick, and rides in the tick's datagram instead of one of its own.
            if (tick) FlushTransport();
        }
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
            // What changed last reaches the copies before the object goes from them.
            foreach (var b in obj.Behaviours)
            {
                ulong mask = b.DirtyMask | b.UnsettledMask;
                b.DirtyMask = b.UnsettledMask = 0;
                if (mask != 0 && AnyReady()) SendUpdate(obj, b, mask, NetChannel.Reliable);
            }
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
            _connections[connectionId] = new Connection { Id = connectionId, ConnectedAt = World.Time.RealtimeSinceStartup, Address = _transport?.RemoteAddress(connectionId) ?? "" };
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

    void ITransportEvents.OnDisconnected(int connectionId, DisconnectCause cause)
    {
        if (IsServer)
        {
            _bundles.Remove(connectionId);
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
        LastEndCause = cause == DisconnectCause.Local ? null : cause;
        string reason = cause switch
        {
            DisconnectCause.Timeout when IsConnected => "host lost: time-out",
            DisconnectCause.Closed when IsConnected => "host lost: connection closed",
            DisconnectCause.Rejected or DisconnectCause.Full or DisconnectCause.TryLater => $"host {address} refused the connection",
            DisconnectCause.Local => "left the game",
            _ => $"could not connect to {address}",
        };
        if (cause is DisconnectCause.Full or DisconnectCause.TryLater)
            World.Log.Info(cause == DisconnectCause.Full ? $"network: host {address} is full" : $"network: host {address} asks to wait");
        if (_polling) _stopAfterPoll ??= reason;
        else Shutdown(reason);
    }
}
