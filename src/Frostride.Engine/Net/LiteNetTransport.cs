using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Frostride.Engine.Net;

/// <summary>
/// The transport over UDP with LiteNetLib: channel 0 reliable ordered, channel 1 sequenced.
/// Events are queued by LiteNetLib and delivered from <see cref="Poll"/> on the caller's thread.
/// </summary>
public sealed class LiteNetTransport : INetTransport
{
    /// <summary>The game's key on a LAN, telling its hosts apart from other programs' (not a secret).</summary>
    public const string DefaultConnectionKey = "frostride";

    /// <summary>Sent with every connection request; a host accepts only this key.</summary>
    public string ConnectionKey { get; set; } = DefaultConnectionKey;

    /// <summary>Loss and delay a client puts on its link through a <see cref="LossyRelay"/> (loopback servers only).</summary>
    public LinkImpairment Impairment { get; set; } = LinkImpairment.None;

    /// <summary>The relay this client speaks through, when its link is impaired.</summary>
    public LossyRelay? Relay => _relay;

    /// <summary>Sends LiteNetLib's own log lines (process-wide) to <paramref name="sink"/>, at debug level and rate-limited.</summary>
    public static void RouteLibraryLog(Microsoft.Extensions.Logging.ILogger sink) => LiteNetLog.RouteTo(sink);

    readonly EventBasedNetListener _listener = new();
    readonly NetManager _manager;
    readonly Dictionary<NetPeer, int> _ids = new();
    readonly Dictionary<int, NetPeer> _peers = new();
    ITransportEvents? _events;
    int _nextConnection = 1;
    int _maxConnections;
    bool _connectedOnce;
    LossyRelay? _relay;

    public LiteNetTransport()
    {
        // Before LiteNetLib can say anything, so none of it reaches standard output.
        LiteNetLog.Install();
        _manager = new NetManager(_listener)
        {
            ChannelsCount = NetChannel.Count,
            AutoRecycle = true,
            EnableStatistics = true,
            IPv6Enabled = false,
            DisconnectTimeout = 5000,
            UnconnectedMessagesEnabled = false,
            // The game wakes the sending itself after each frame that sent anything (Flush), so
            // LiteNetLib's own clock only carries what nobody woke it for: an acknowledgement
            // waits for the next datagram to its peer instead of taking one of its own.
            UpdateTime = UpdateMs,
        };
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    const int UpdateMs = 100;

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }

    public float TimeoutSeconds
    {
        get => _manager.DisconnectTimeout / 1000f;
        set
        {
            _manager.DisconnectTimeout = Math.Max(100, (int)(value * 1000));
            // A ping keeps a quiet connection alive and measures the round trip: three in a time-out
            // are plenty, and each is a datagram of its own both ways.
            _manager.PingInterval = Math.Clamp(_manager.DisconnectTimeout / 3, 100, 2000);
            // Connecting gives up after about the same time.
            _manager.MaxConnectAttempts = Math.Max(1, _manager.DisconnectTimeout / Math.Max(1, _manager.ReconnectDelay));
        }
    }

    public long BytesSent => _manager.Statistics.BytesSent;
    public long BytesReceived => _manager.Statistics.BytesReceived;
    public float RoundTripMs(int connectionId) => _peers.TryGetValue(connectionId, out var peer) ? peer.RoundTripTime : -1;
    /// <summary>UDP datagrams sent (each carries 28 more bytes of IPv4 and UDP header than <see cref="BytesSent"/> counts).</summary>
    public long PacketsSent => _manager.Statistics.PacketsSent;

    /// <summary>The port the server listens on (useful when started on port 0).</summary>
    public int LocalPort => _manager.LocalPort;

    public bool StartServer(int port, int maxConnections)
    {
        if (IsServer || IsClient) return false;
        _maxConnections = maxConnections;
        if (!_manager.Start(IPAddress.Any, IPAddress.IPv6Any, port)) return false;
        IsServer = true;
        return true;
    }

    public bool StartClient(string address, int port)
    {
        if (IsServer || IsClient || string.IsNullOrWhiteSpace(address)) return false;
        if (!_manager.Start()) return false;
        IsClient = true;
        _connectedOnce = false;
        try
        {
            address = address.Trim();
            if (Impairment.IsOn && IPAddress.TryParse(address, out var ip) && (_relay = LossyRelay.Start(new IPEndPoint(ip, port), Impairment)) != null)
            {
                address = IPAddress.Loopback.ToString();
                port = _relay.Port;
            }
            var peer = _manager.Connect(address, port, ConnectionKey);
            if (peer == null) { Stop(); return false; }
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            Stop();
            return false;
        }
        return true;
    }

    Func<string, ConnectionRefusal>? _admit;

    public void SetAdmission(Func<string, ConnectionRefusal>? admit) => _admit = admit;

    public string RemoteAddress(int connectionId) => _peers.TryGetValue(connectionId, out var peer) ? peer.Address.ToString() : "";

    // A refusal carries its reason, so the client can tell "full" from "wait" from a wrong key (no data).
    static readonly byte[] RefusedFull = [RefusalMark, (byte)ConnectionRefusal.Full];
    static readonly byte[] RefusedTryLater = [RefusalMark, (byte)ConnectionRefusal.TryLater];
    const byte RefusalMark = 0xF5;

    static byte[] Refusal(ConnectionRefusal why) => why == ConnectionRefusal.Full ? RefusedFull : RefusedTryLater;

    void OnRequest(ConnectionRequest request)
    {
        if (!IsServer) { request.Reject(); return; }
        if (_manager.ConnectedPeersCount >= _maxConnections) { request.Reject(RefusedFull); return; }
        var why = ConnectionRefusal.None;
        try { why = _admit?.Invoke(request.RemoteEndPoint.Address.ToString()) ?? ConnectionRefusal.None; }
        catch (Exception) { why = ConnectionRefusal.TryLater; }
        if (why != ConnectionRefusal.None) { request.Reject(Refusal(why)); return; }
        request.AcceptIfKey(ConnectionKey);
    }

    static DisconnectCause? RefusalIn(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (data == null || data.AvailableBytes != 2) return null;
        var bytes = data.GetRemainingBytesSpan();
        if (bytes[0] != RefusalMark) return null;
        return (ConnectionRefusal)bytes[1] switch
        {
            ConnectionRefusal.Full => DisconnectCause.Full,
            ConnectionRefusal.TryLater => DisconnectCause.TryLater,
            _ => null,
        };
    }

    void OnPeerConnected(NetPeer peer)
    {
        // The other side's acknowledgement may wait up to its update time for a datagram to ride
        // in; a reliable packet is resent only once that has passed.
        peer.ResendFixedDelay = 25 + 2 * UpdateMs;
        int id = IsServer ? _nextConnection++ : INetTransport.ServerConnection;
        _ids[peer] = id;
        _peers[id] = peer;
        _connectedOnce = true;
        _events?.OnConnected(id);
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        DisconnectCause cause = info.Reason switch
        {
            DisconnectReason.Timeout => _ids.ContainsKey(peer) || _connectedOnce ? DisconnectCause.Timeout : DisconnectCause.ConnectFailed,
            DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost or DisconnectReason.InvalidProtocol => DisconnectCause.ConnectFailed,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.Local,
            _ => DisconnectCause.Closed,
        };
        if (cause is DisconnectCause.Rejected or DisconnectCause.Closed && RefusalIn(info) is { } refusal) cause = refusal;
        if (_ids.Remove(peer, out int id)) _peers.Remove(id);
        else if (IsServer) return; // never reported as connected
        else id = INetTransport.ServerConnection;
        if (IsClient) IsClient = false;
        _events?.OnDisconnected(id, cause);
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!_ids.TryGetValue(peer, out int id)) return;
        _events?.OnData(id, channel, reader.GetRemainingBytesSegment().AsSpan());
    }

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        if (!_peers.TryGetValue(connectionId, out var peer)) return;
        var method = channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        try { peer.Send(data, (byte)Math.Clamp(channel, 0, NetChannel.Count - 1), method); }
        catch (TooBigPacketException) { peer.Send(data, 0, DeliveryMethod.ReliableOrdered); }
    }

    /// <summary>Wakes LiteNetLib's sending now: what this frame queued for a peer goes as one merged datagram.</summary>
    public void Flush()
    {
        if (_manager.IsRunning) _manager.TriggerUpdate();
    }

    public void Disconnect(int connectionId) => Disconnect(connectionId, ConnectionRefusal.None);

    public void Disconnect(int connectionId, ConnectionRefusal why)
    {
        if (_peers.Remove(connectionId, out var peer))
        {
            _ids.Remove(peer);
            if (why == ConnectionRefusal.None) peer.Disconnect();
            else peer.Disconnect(Refusal(why));
        }
    }

    public void Poll(ITransportEvents events)
    {
        _events = events;
        try { _manager.PollEvents(); }
        finally { _events = null; }
    }

    public void Stop()
    {
        _relay?.Dispose();
        _relay = null;
        if (!IsServer && !IsClient && !_manager.IsRunning) return;
        _manager.Stop(true);
        _ids.Clear();
        _peers.Clear();
        IsServer = IsClient = false;
    }

    public void Dispose() => Stop();
}
