namespace Frostride.Engine.Net;

/// <summary>
/// A pretend network inside the process, for tests: servers listen on a port number, clients
/// connect to it. Optional one-way latency, jitter (which reorders packets), and loss. Lost
/// packets on the reliable channel arrive late (as if resent) and never out of order; the
/// sequenced channel drops lost packets and any packet older than one already delivered.
/// Time comes from <see cref="Clock"/> (set it to a world's real time to keep tests exact).
/// </summary>
public sealed class InMemoryNetwork
{
    readonly Dictionary<int, InMemoryTransport> _servers = new();
    readonly Random _random;
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    public InMemoryNetwork(int seed = 1) => _random = new Random(seed);

    public Func<double>? Clock { get; set; }
    /// <summary>One-way delay, seconds.</summary>
    public double Latency { get; set; }
    /// <summary>Extra random delay of up to this many seconds per packet.</summary>
    public double Jitter { get; set; }
    /// <summary>Share of packets lost, 0 to 1.</summary>
    public double LossRate { get; set; }
    /// <summary>Extra delay of a lost reliable packet (its resend), seconds.</summary>
    public double ResendDelay { get; set; } = 0.1;

    /// <summary>Payload bytes carried so far (all endpoints).</summary>
    public long BytesCarried { get; internal set; }
    public long PacketsLost { get; internal set; }

    public InMemoryTransport CreateTransport() => new(this);

    internal double Now => Clock?.Invoke() ?? _watch.Elapsed.TotalSeconds;
    internal double NextDouble() => _random.NextDouble();

    internal bool Listen(int port, InMemoryTransport server)
    {
        if (_servers.TryGetValue(port, out var existing) && existing.IsServer) return false;
        _servers[port] = server;
        return true;
    }

    internal void Unlisten(int port, InMemoryTransport server)
    {
        if (_servers.TryGetValue(port, out var s) && s == server) _servers.Remove(port);
    }

    internal InMemoryTransport? ServerAt(int port) => _servers.TryGetValue(port, out var s) ? s : null;

    // Delivered packets are kept for reuse, so a game running over this network makes no garbage per message.
    readonly Stack<InMemoryTransport.Packet> _free = new();

    internal InMemoryTransport.Packet RentPacket(ReadOnlySpan<byte> data)
    {
        var p = _free.Count > 0 ? _free.Pop() : new InMemoryTransport.Packet();
        if (p.Data.Length < data.Length) p.Data = new byte[Math.Max(data.Length, 64)];
        data.CopyTo(p.Data);
        p.Length = data.Length;
        return p;
    }

    internal void ReturnPacket(InMemoryTransport.Packet p) => _free.Push(p);
}

/// <summary>One endpoint of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryTransport : INetTransport
{
    readonly InMemoryNetwork _net;
    // Links by this side's connection id.
    readonly Dictionary<int, Link> _links = new();
    readonly List<Link> _scratch = new();
    int _nextConnection = 1;
    int _port;
    int _maxConnections;
    bool _connectFailedPending;

    internal InMemoryTransport(InMemoryNetwork net) => _net = net;

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public float TimeoutSeconds { get; set; } = 5f;
    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }
    public float RoundTripMs(int connectionId) => _links.ContainsKey(connectionId) ? (float)(_net.Latency * 2000) : -1;

    /// <summary>Stops answering: nothing is sent or polled, as if the machine had hung.</summary>
    public bool Frozen { get; set; }

    internal sealed class Packet
    {
        public double At;
        public int Channel;
        public uint Sequence;
        public byte[] Data = [];
        public int Length;
    }

    sealed class Link
    {
        public InMemoryTransport Local = null!;
        public Link Peer = null!;
        public int ConnectionId;
        public readonly List<Packet> Inbox = new();
        public double LastReliableAt;
        public uint NextSequence;
        public uint NewestSequence;
        public bool AnySequenced;
        public double LastHeard;
        public bool ConnectedReported;
        public bool Closed;
        public DisconnectCause? PendingClose;
        public string RemoteAddress = "";
        public bool Admitted = true;
    }

    public bool StartServer(int port, int maxConnections)
    {
        if (IsServer || IsClient) return false;
        if (!_net.Listen(port, this)) return false;
        IsServer = true;
        _port = port;
        _maxConnections = maxConnections;
        return true;
    }

    public bool StartClient(string address, int port)
    {
        if (IsServer || IsClient) return false;
        IsClient = true;
        var server = _net.ServerAt(port);
        if (server == null || server.Frozen || string.IsNullOrWhiteSpace(address)) { _connectFailedPending = true; return true; }
        double now = _net.Now;
        var mine = new Link { Local = this, ConnectionId = INetTransport.ServerConnection, LastHeard = now };
        var theirs = new Link { Local = server, ConnectionId = server._nextConnection++, LastHeard = now, Peer = mine };
        mine.Peer = theirs;
        if (server._links.Count >= server._maxConnections)
        {
            mine.PendingClose = DisconnectCause.Full;
            _links[mine.ConnectionId] = mine;
            return true;
        }
        _links[mine.ConnectionId] = mine;
        theirs.RemoteAddress = LocalAddress;
        // As over UDP, the host decides when it next polls; until then the client waits.
        mine.Admitted = theirs.Admitted = server._admit == null;
        server._links[theirs.ConnectionId] = theirs;
        return true;
    }

    /// <summary>The address this client's connections come from, as a host sees it (many clients share one unless a test says otherwise).</summary>
    public string LocalAddress { get; set; } = "127.0.0.1";

    Func<string, ConnectionRefusal>? _admit;

    public void SetAdmission(Func<string, ConnectionRefusal>? admit) => _admit = admit;

    public string RemoteAddress(int connectionId) => _links.TryGetValue(connectionId, out var l) ? l.RemoteAddress : "";

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        if (Frozen || !_links.TryGetValue(connectionId, out var link) || link.Closed || link.PendingClose != null) return;
        var peer = link.Peer;
        double now = _net.Now;
        double at = now + _net.Latency + (_net.Jitter > 0 ? _net.NextDouble() * _net.Jitter : 0);
        bool lost = _net.LossRate > 0 && _net.NextDouble() < _net.LossRate;
        BytesSent += data.Length;
        if (channel == NetChannel.Reliable)
        {
            if (lost) { at += _net.ResendDelay; _net.PacketsLost++; }
            // Ordered: never before the previous reliable packet of this direction.
            at = Math.Max(at, link.LastReliableAt);
            link.LastReliableAt = at;
        }
        else if (lost) { _net.PacketsLost++; return; }
        var p = _net.RentPacket(data);
        p.At = at; p.Channel = channel; p.Sequence = link.NextSequence++;
        _net.BytesCarried += data.Length;
        // Keep the inbox sorted by arrival; equal times keep their sending order.
        var inbox = peer.Inbox;
        int i = inbox.Count;
        while (i > 0 && inbox[i - 1].At > at) i--;
        inbox.Insert(i, p);
    }

    public void Disconnect(int connectionId) => Disconnect(connectionId, ConnectionRefusal.None);

    public void Disconnect(int connectionId, ConnectionRefusal why)
    {
        if (!_links.TryGetValue(connectionId, out var link)) return;
        _links.Remove(connectionId);
        link.Closed = true;
        if (!link.Peer.Closed)
            link.Peer.PendingClose ??= why switch { ConnectionRefusal.Full => DisconnectCause.Full, ConnectionRefusal.TryLater => DisconnectCause.TryLater, _ => DisconnectCause.Closed };
    }

    public void Poll(ITransportEvents events)
    {
        if (Frozen) return;
        double now = _net.Now;
        if (_connectFailedPending)
        {
            _connectFailedPending = false;
            IsClient = false;
            events.OnDisconnected(INetTransport.ServerConnection, DisconnectCause.ConnectFailed);
            return;
        }
        _scratch.Clear();
        _scratch.AddRange(_links.Values);
        foreach (var link in _scratch)
        {
            if (link.Closed) continue;
            // Hearing from a live peer is what its keep-alives would give.
            if (!link.Peer.Local.Frozen && !link.Peer.Closed) link.LastHeard = now;
            if (!link.Admitted && IsServer && link.PendingClose == null)
            {
                var why = _admit?.Invoke(link.RemoteAddress) ?? ConnectionRefusal.None;
                if (why != ConnectionRefusal.None)
                {
                    link.Closed = true;
                    _links.Remove(link.ConnectionId);
                    link.Peer.PendingClose ??= why == ConnectionRefusal.Full ? DisconnectCause.Full : DisconnectCause.TryLater;
                    continue;
                }
                link.Admitted = link.Peer.Admitted = true;
            }
            if (!link.ConnectedReported && link.PendingClose == null && link.Admitted)
            {
                link.ConnectedReported = true;
                events.OnConnected(link.ConnectionId);
            }
            while (link.Inbox.Count > 0 && link.Inbox[0].At <= now && !link.Closed)
            {
                var p = link.Inbox[0];
                link.Inbox.RemoveAt(0);
                if (p.Channel != NetChannel.Reliable)
                {
                    if (link.AnySequenced && (int)(p.Sequence - link.NewestSequence) <= 0) { _net.ReturnPacket(p); continue; }
                    link.AnySequenced = true;
                    link.NewestSequence = p.Sequence;
                }
                BytesReceived += p.Length;
                try { events.OnData(link.ConnectionId, p.Channel, p.Data.AsSpan(0, p.Length)); }
                finally { _net.ReturnPacket(p); }
            }
            if (link.Closed) continue;
            var cause = link.PendingClose;
            if (cause == null && now - link.LastHeard > TimeoutSeconds) cause = DisconnectCause.Timeout;
            if (cause == null) continue;
            link.Closed = true;
            _links.Remove(link.ConnectionId);
            if (!link.Peer.Closed) link.Peer.PendingClose ??= DisconnectCause.Closed;
            if (IsClient) IsClient = false;
            events.OnDisconnected(link.ConnectionId, cause.Value);
        }
    }

    public void Stop()
    {
        foreach (var link in _links.Values.ToArray())
        {
            link.Closed = true;
            if (!link.Peer.Closed) link.Peer.PendingClose ??= DisconnectCause.Closed;
        }
        _links.Clear();
        if (IsServer) _net.Unlisten(_port, this);
        IsServer = IsClient = false;
        _connectFailedPending = false;
    }

    public void Dispose() => Stop();
}
