using System.Net;
using System.Net.Sockets;

namespace Frostride.Engine.Net;

/// <summary>
/// LAN discovery over plain UDP broadcast. A host announces itself every
/// <see cref="BroadcastIntervalMs"/> on port <see cref="BroadcastPort"/>: with the default
/// <see cref="BroadcastAddress"/> on every IPv4 interface that is up and can broadcast, to that
/// interface's own broadcast address (so a LAN without a default route, or the second LAN of a
/// host on two, hears it too); with any other address to that address alone. Listeners bind the
/// port on every interface with address reuse, so several instances on one computer all hear it
/// (on Linux a broadcast reaches every socket bound to the wildcard address on the port; one
/// bound to 127.0.0.1 hears none). Listeners keep the games they heard (<see cref="Games"/>);
/// announcements with another key, or malformed ones, are ignored and counted, and a game of
/// another version or connection key is listed as such but never reported as joinable.
/// </summary>
public class NetworkDiscovery : Behaviour
{
    /// <summary>The limited broadcast address: meaning "every interface's own broadcast address". Development runs and tests use 127.255.255.255.</summary>
    public const string DefaultBroadcastAddress = "255.255.255.255";
    public const int MaxPayloadBytes = 1024;
    /// <summary>Characters of the host's name an announcement carries.</summary>
    public const int MaxHostNameLength = 24;
    /// <summary>Games remembered at once; a flood of senders replaces the longest silent.</summary>
    public const int MaxGames = 32;
    /// <summary>Seconds of silence after which a heard game is forgotten.</summary>
    public const double ForgetGameSeconds = 4;
    /// <summary>Seconds between two looks at which interfaces are up.</summary>
    public const double RescanSeconds = 10;
    static readonly byte[] Magic = "FRDB"u8.ToArray();

    public int BroadcastPort { get; set; }
    public int BroadcastKey { get; set; } = 2222;
    public int BroadcastVersion { get; set; } = 1;
    public int BroadcastSubVersion { get; set; } = 1;
    public int BroadcastIntervalMs { get; set; } = 1000;
    public string BroadcastData { get; set; } = "HELLO";
    public string BroadcastAddress { get; set; } = DefaultBroadcastAddress;
    /// <summary>Where the interfaces come from: this computer's unless a test gives its own.</summary>
    public Func<IReadOnlyList<BroadcastInterface>> ListInterfaces { get; set; } = BroadcastInterfaces.ListUp;

    // What a host says about its game; a change goes out with the next announcement.
    /// <summary>The game port a listener connects to (0: not said, the listener's own).</summary>
    public int GamePort { get => _gamePort; set => Change(ref _gamePort, Math.Clamp(value, 0, 65535)); }
    /// <summary>The connection key this build uses: announced by a host, compared by a listener.</summary>
    public string ConnectionKey { get => _connectionKey; set => Change(ref _connectionKey, value ?? ""); }
    public string HostName { get => _hostName; set => Change(ref _hostName, LogText.Printable(value, MaxHostNameLength)); }
    public int Players { get => _players; set => Change(ref _players, Math.Clamp(value, 0, 255)); }
    public int MaxPlayers { get => _maxPlayers; set => Change(ref _maxPlayers, Math.Clamp(value, 0, 255)); }
    int _gamePort, _players, _maxPlayers;
    string _connectionKey = "", _hostName = "";

    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _announcementStale = true;
    }

    /// <summary>Listening for hosts.</summary>
    public bool IsClient { get; private set; }
    /// <summary>Broadcasting as a host.</summary>
    public bool IsServer { get; private set; }
    public bool IsRunning => IsClient || IsServer;
    public bool IsInitialized { get; private set; }
    public long BroadcastsSent { get; private set; }
    public long BroadcastsHeard { get; private set; }
    public long BroadcastsIgnored { get; private set; }
    /// <summary>Announcements that could not be sent (each failing interface says so once in the log).</summary>
    public long BroadcastsFailed { get; private set; }
    /// <summary>Where the announcements go now.</summary>
    public IReadOnlyList<BroadcastInterface> AnnouncingOn => _announcingOn;

    /// <summary>The games heard in the last few seconds, newest first.</summary>
    public IReadOnlyList<HeardGame> Games => _games;

    /// <summary>Each joinable broadcast heard: the sender's address and the payload.</summary>
    public event Action<string, string>? BroadcastReceived;

    sealed class Target
    {
        public BroadcastInterface Interface;
        /// <summary>The destination as the socket takes it, made once: a send then allocates nothing.</summary>
        public SocketAddress ToAddress = null!;
        public Socket? Socket;
        public bool Warned;
    }

    Socket? _listen;
    readonly List<Target> _targets = new();
    readonly List<BroadcastInterface> _announcingOn = new();
    readonly List<HeardGame> _games = new();
    readonly LogThrottle _incompatibleLog = new(linesPerWindow: 5, windowSeconds: 10);
    IPAddress? _override;
    bool _announcementStale;
    bool _warnedNoInterface, _scanned;
    double _nextScan;
    readonly byte[] _buffer = new byte[2048];
    readonly NetWriter _writer = new(128);
    EndPoint _from = new IPEndPoint(IPAddress.Any, 0);
    double _nextSend;
    string? _lastLogged;
    double _lastHeardAt = double.NegativeInfinity;

    internal override void EngineAwake() => World.Network.Register(this);

    internal override void EngineDestroy()
    {
        StopBroadcast();
        World.Network.Unregister(this);
    }

    /// <summary>Checks the settings and prepares the announcement; false when they cannot work.</summary>
    public bool Initialize()
    {
        IsInitialized = false;
        if (BroadcastPort is <= 0 or > 65535) return Fail($"port {BroadcastPort} is out of range");
        if (BroadcastIntervalMs <= 0) return Fail("the interval must be positive");
        if (System.Text.Encoding.UTF8.GetByteCount(BroadcastData ?? "") > MaxPayloadBytes) return Fail($"the payload is longer than {MaxPayloadBytes} bytes");
        if (!IPAddress.TryParse(BroadcastAddress?.Trim() ?? "", out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            return Fail($"'{BroadcastAddress}' is not an IPv4 broadcast address");
        _override = address.Equals(IPAddress.Broadcast) ? null : address;
        WriteAnnouncement();
        IsInitialized = true;
        return true;
    }

    void WriteAnnouncement()
    {
        _writer.Reset();
        _writer.WriteBytes(Magic);
        _writer.WriteInt(BroadcastKey);
        _writer.WriteInt(BroadcastVersion);
        _writer.WriteInt(BroadcastSubVersion);
        _writer.WriteString(BroadcastData ?? "");
        // What the game says about itself follows; a listener that stops at the payload still understands.
        _writer.WriteUShort((ushort)_gamePort);
        _writer.WriteString(_connectionKey);
        _writer.WriteString(_hostName);
        _writer.WriteByte((byte)_players);
        _writer.WriteByte((byte)_maxPlayers);
        _announcementStale = false;
    }

    bool Fail(string why)
    {
        World.Log.Warning($"discovery: {why}");
        return false;
    }

    /// <summary>Listens for hosts' broadcasts (stops broadcasting if it did).</summary>
    public bool StartAsClient()
    {
        if (IsClient) return true;
        if (!IsInitialized && !Initialize()) return false;
        StopBroadcast();
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            // Linux lets several processes bind one UDP port only with SO_REUSEPORT as well.
            if (OperatingSystem.IsLinux()) TrySetReusePort(s);
            s.Blocking = false;
            s.Bind(new IPEndPoint(IPAddress.Any, BroadcastPort));
            _listen = s;
            // What was heard before this listening began is no news of a game now.
            _games.Clear();
        }
        catch (SocketException e)
        {
            World.Log.Warning($"discovery: cannot listen on port {BroadcastPort}: {e.SocketErrorCode}");
            return false;
        }
        IsClient = true;
        return true;
    }

    static void TrySetReusePort(Socket s)
    {
        const int SolSocket = 1, SoReusePort = 15;
        try { s.SetRawSocketOption(SolSocket, SoReusePort, BitConverter.GetBytes(1)); }
        catch (SocketException) { }
    }

    /// <summary>Broadcasts the announcement now and then at the interval (stops listening if it did).</summary>
    public bool StartAsServer()
    {
        if (IsServer) return true;
        if (!IsInitialized && !Initialize()) return false;
        StopBroadcast();
        IsServer = true;
        _nextSend = 0;
        _nextScan = 0;
        _warnedNoInterface = _scanned = false;
        SendNow();
        return true;
    }

    /// <summary>Stops listening and broadcasting.</summary>
    public void StopBroadcast()
    {
        try { _listen?.Dispose(); } catch (SocketException) { }
        _listen = null;
        foreach (var t in _targets) CloseSocket(t);
        _targets.Clear();
        _announcingOn.Clear();
        IsClient = IsServer = false;
    }

    static void CloseSocket(Target t)
    {
        try { t.Socket?.Dispose(); } catch (SocketException) { }
        t.Socket = null;
    }

    /// <summary>Called for each joinable broadcast heard while listening, with the sender's address.</summary>
    protected virtual void OnReceivedBroadcast(string fromAddress, string data) { }

    internal void Poll()
    {
        if (IsServer) SendNow();
        if (IsClient)
        {
            Receive();
            ForgetSilentGames();
        }
    }

    // ---- announcing ----

    void SendNow()
    {
        if (!IsInitialized) return;
        double now = World.Time.RealtimeSinceStartup;
        if (now < _nextSend) return;
        _nextSend = now + BroadcastIntervalMs / 1000.0;
        if (now >= _nextScan) Rescan(now);
        if (_announcementStale) WriteAnnouncement();
        foreach (var t in _targets)
        {
            try
            {
                t.Socket ??= Open(t.Interface.Address);
                t.Socket.SendTo(_writer.Written, SocketFlags.None, t.ToAddress);
                BroadcastsSent++;
            }
            catch (SocketException e)
            {
                // An interface that went away, a LAN without a route: said once, then counted.
                BroadcastsFailed++;
                CloseSocket(t);
                if (t.Warned) continue;
                t.Warned = true;
                World.Log.Warning($"discovery: cannot announce on {t.Interface.Name} to {t.Interface.Broadcast}: {e.SocketErrorCode}; further failures there are counted");
            }
        }
    }

    static Socket Open(IPAddress local)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, Blocking = false };
        try { s.Bind(new IPEndPoint(local, 0)); }
        catch { s.Dispose(); throw; }
        return s;
    }

    void Rescan(double now)
    {
        // A given address stays what it is; only the interfaces come and go.
        _nextScan = _override != null ? double.PositiveInfinity : now + RescanSeconds;
        IReadOnlyList<BroadcastInterface> found;
        if (_override != null) found = [new BroadcastInterface("the broadcast address", IPAddress.Any, _override)];
        else
        {
            try { found = ListInterfaces() ?? []; }
            catch (Exception e)
            {
                World.Log.Warning($"discovery: the network interfaces cannot be listed: {e.GetType().Name}");
                found = [];
            }
        }
        bool changed = found.Count != _targets.Count || !_scanned;
        _scanned = true;
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (Contains(found, _targets[i].Interface)) continue;
            CloseSocket(_targets[i]);
            _targets.RemoveAt(i);
            changed = true;
        }
        foreach (var f in found)
        {
            if (_targets.Exists(t => t.Interface == f)) continue;
            _targets.Add(new Target { Interface = f, ToAddress = new IPEndPoint(f.Broadcast, BroadcastPort).Serialize() });
            changed = true;
        }
        if (!changed) return;
        _announcingOn.Clear();
        foreach (var t in _targets) _announcingOn.Add(t.Interface);
        if (_targets.Count > 0)
        {
            World.Log.Info($"discovery: announcing on {string.Join(", ", _announcingOn)}");
            _warnedNoInterface = false;
        }
        else if (!_warnedNoInterface)
        {
            _warnedNoInterface = true;
            World.Log.Warning("discovery: no network interface that can broadcast is up; other computers can join only by address (--connect)");
        }
    }

    static bool Contains(IReadOnlyList<BroadcastInterface> list, BroadcastInterface i)
    {
        foreach (var x in list) if (x == i) return true;
        return false;
    }

    // ---- listening ----

    void Receive()
    {
        // A bounded number per frame, so a flood cannot stall the frame.
        for (int n = 0; n < 64 && _listen != null; n++)
        {
            int len;
            try
            {
                // Not Available: an empty datagram reports 0 bytes and would block the queue.
                if (!_listen.Poll(0, SelectMode.SelectRead)) return;
                len = _listen.ReceiveFrom(_buffer, ref _from);
            }
            catch (SocketException)
            {
                BroadcastsIgnored++;
                continue;
            }
            catch (ObjectDisposedException) { return; }
            if (!TryParse(_buffer.AsSpan(0, len), out var a)) { BroadcastsIgnored++; continue; }
            string address = ((IPEndPoint)_from).Address.ToString();
            double now = World.Time.RealtimeSinceStartup;
            var game = Remember(address, a, now);
            if (!game.CanJoin) { BroadcastsIgnored++; continue; }
            BroadcastsHeard++;
            if (address != _lastLogged || now - _lastHeardAt > 5)
            {
                World.Log.Info($"discovery: heard host {address}");
                _lastLogged = address;
            }
            _lastHeardAt = now;
            try
            {
                OnReceivedBroadcast(address, a.Data);
                BroadcastReceived?.Invoke(address, a.Data);
            }
            catch (Exception e) { World.Log.Exception(e, "discovery: broadcast handler failed"); }
            if (!IsClient) return;
        }
    }

    HeardGame Remember(string address, in Announcement a, double now)
    {
        int port = a.GamePort;
        // A host's first word may come before it names its port: the same game, not a new one.
        var game = _games.Find(g => g.Address == address && g.GamePort == port) ?? (port != 0 ? _games.Find(g => g.Address == address && g.GamePort == 0) : null);
        if (game != null) game.GamePort = port;
        if (game == null)
        {
            if (_games.Count >= MaxGames)
            {
                int oldest = 0;
                for (int i = 1; i < _games.Count; i++) if (_games[i].LastHeard < _games[oldest].LastHeard) oldest = i;
                _games.RemoveAt(oldest);
            }
            game = new HeardGame { Address = address, GamePort = port, FirstHeard = now };
            _games.Insert(0, game);
        }
        game.LastHeard = now;
        game.Version = a.Version;
        game.Payload = a.Data;
        game.HostName = LogText.Printable(a.HostName, MaxHostNameLength);
        game.Players = a.Players;
        game.MaxPlayers = a.MaxPlayers;
        string? why = a.Version != BroadcastVersion ? $"version {a.Version}, this is {BroadcastVersion}"
            : a.HasKey && _connectionKey.Length > 0 && a.ConnectionKey != _connectionKey ? "another connection key"
            : null;
        // A few lines per window: announcements from a crowd of addresses are not logged one by one.
        if (why != null && game.Incompatible == null && _incompatibleLog.Allow(now, out _))
            World.Log.Info($"discovery: heard a game at {address} that cannot be joined ({why})");
        game.Incompatible = why;
        return game;
    }

    void ForgetSilentGames()
    {
        double now = World.Time.RealtimeSinceStartup;
        for (int i = _games.Count - 1; i >= 0; i--)
            if (now - _games[i].LastHeard > ForgetGameSeconds) _games.RemoveAt(i);
    }

    readonly struct Announcement
    {
        public int Version { get; init; }
        public string Data { get; init; }
        public int GamePort { get; init; }
        public bool HasKey { get; init; }
        public string ConnectionKey { get; init; }
        public string HostName { get; init; }
        public int Players { get; init; }
        public int MaxPlayers { get; init; }
    }

    bool TryParse(ReadOnlySpan<byte> packet, out Announcement a)
    {
        a = default;
        if (packet.Length < Magic.Length + 4 || !packet[..Magic.Length].SequenceEqual(Magic)) return false;
        var r = new NetReader(packet[Magic.Length..]);
        int key = r.ReadInt();
        int version = r.ReadInt();
        r.ReadInt(); // sub-version: informational
        var text = r.ReadString();
        if (r.Failed || key != BroadcastKey) return false;
        if (r.AtEnd)
        {
            a = new Announcement { Version = version, Data = text, ConnectionKey = "", HostName = "" };
            return true;
        }
        int port = r.ReadUShort();
        string connectionKey = r.ReadString();
        string name = r.ReadString();
        int players = r.ReadByte();
        int max = r.ReadByte();
        if (r.Failed || !r.AtEnd) return false;
        a = new Announcement
        {
            Version = version,
            Data = text,
            GamePort = port,
            HasKey = connectionKey.Length > 0,
            ConnectionKey = connectionKey,
            HostName = name,
            Players = players,
            MaxPlayers = max,
        };
        return true;
    }
}
