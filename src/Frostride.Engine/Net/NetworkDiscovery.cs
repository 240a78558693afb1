using System.Net;
using System.Net.Sockets;

namespace Frostride.Engine.Net;

/// <summary>
/// LAN discovery over plain UDP broadcast. A host broadcasts a small announcement at
/// <see cref="BroadcastIntervalMs"/> to <see cref="BroadcastAddress"/>:<see cref="BroadcastPort"/>;
/// listeners bind the port on every interface with address reuse, so several instances on one
/// computer all hear it (on Linux a broadcast reaches every socket bound to the wildcard address
/// on the port; one bound to 127.0.0.1 hears none). Announcements with another key or version,
/// or malformed ones, are ignored and counted.
/// </summary>
public class NetworkDiscovery : Behaviour
{
    /// <summary>The limited broadcast address of real networks. Development runs and tests use 127.255.255.255.</summary>
    public const string DefaultBroadcastAddress = "255.255.255.255";
    public const int MaxPayloadBytes = 1024;
    static readonly byte[] Magic = "FRDB"u8.ToArray();

    public int BroadcastPort { get; set; }
    public int BroadcastKey { get; set; } = 2222;
    public int BroadcastVersion { get; set; } = 1;
    public int BroadcastSubVersion { get; set; } = 1;
    public int BroadcastIntervalMs { get; set; } = 1000;
    public string BroadcastData { get; set; } = "HELLO";
    public string BroadcastAddress { get; set; } = DefaultBroadcastAddress;

    /// <summary>Listening for hosts.</summary>
    public bool IsClient { get; private set; }
    /// <summary>Broadcasting as a host.</summary>
    public bool IsServer { get; private set; }
    public bool IsRunning => IsClient || IsServer;
    public bool IsInitialized { get; private set; }
    public long BroadcastsSent { get; private set; }
    public long BroadcastsHeard { get; private set; }
    public long BroadcastsIgnored { get; private set; }

    /// <summary>Each broadcast heard: the sender's address and the payload.</summary>
    public event Action<string, string>? BroadcastReceived;

    Socket? _listen;
    Socket? _send;
    IPEndPoint? _target;
    readonly byte[] _buffer = new byte[2048];
    readonly NetWriter _writer = new(64);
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
        _target = new IPEndPoint(address, BroadcastPort);
        _writer.Reset();
        _writer.WriteBytes(Magic);
        _writer.WriteInt(BroadcastKey);
        _writer.WriteInt(BroadcastVersion);
        _writer.WriteInt(BroadcastSubVersion);
        _writer.WriteString(BroadcastData ?? "");
        IsInitialized = true;
        return true;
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
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, Blocking = false };
            s.Bind(new IPEndPoint(IPAddress.Any, 0));
            _send = s;
        }
        catch (SocketException e)
        {
            World.Log.Warning($"discovery: cannot broadcast: {e.SocketErrorCode}");
            return false;
        }
        IsServer = true;
        _nextSend = 0;
        SendNow();
        return true;
    }

    /// <summary>Stops listening and broadcasting.</summary>
    public void StopBroadcast()
    {
        try { _listen?.Dispose(); } catch (SocketException) { }
        try { _send?.Dispose(); } catch (SocketException) { }
        _listen = _send = null;
        IsClient = IsServer = false;
    }

    /// <summary>Called for each broadcast heard while listening, with the sender's address.</summary>
    protected virtual void OnReceivedBroadcast(string fromAddress, string data) { }

    internal void Poll()
    {
        if (IsServer) SendNow();
        if (IsClient) Receive();
    }

    void SendNow()
    {
        if (_send == null || _target == null || !IsInitialized) return;
        double now = World.Time.RealtimeSinceStartup;
        if (now < _nextSend) return;
        _nextSend = now + BroadcastIntervalMs / 1000.0;
        try
        {
            _send.SendTo(_writer.Written, SocketFlags.None, _target);
            BroadcastsSent++;
        }
        catch (SocketException e) { World.Log.Debug($"discovery: broadcast failed: {e.SocketErrorCode}"); }
    }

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
            if (!TryParse(_buffer.AsSpan(0, len), out var data)) { BroadcastsIgnored++; continue; }
            string address = ((IPEndPoint)_from).Address.ToString();
            BroadcastsHeard++;
            double now = World.Time.RealtimeSinceStartup;
            if (address != _lastLogged || now - _lastHeardAt > 5)
            {
                World.Log.Info($"discovery: heard host {address}");
                _lastLogged = address;
            }
            _lastHeardAt = now;
            try
            {
                OnReceivedBroadcast(address, data);
                BroadcastReceived?.Invoke(address, data);
            }
            catch (Exception e) { World.Log.Exception(e, "discovery: broadcast handler failed"); }
            if (!IsClient) return;
        }
    }

    bool TryParse(ReadOnlySpan<byte> packet, out string data)
    {
        data = "";
        if (packet.Length < Magic.Length + 4 || !packet[..Magic.Length].SequenceEqual(Magic)) return false;
        var r = new NetReader(packet[Magic.Length..]);
        int key = r.ReadInt();
        int version = r.ReadInt();
        r.ReadInt(); // sub-version: informational
        var text = r.ReadString();
        if (r.Failed || !r.AtEnd || key != BroadcastKey || version != BroadcastVersion) return false;
        data = text;
        return true;
    }
}
