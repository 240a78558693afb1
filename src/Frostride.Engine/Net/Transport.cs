namespace Frostride.Engine.Net;

/// <summary>The two channels of the layer.</summary>
public static class NetChannel
{
    /// <summary>Reliable and ordered: spawns, commands and state that must arrive.</summary>
    public const int Reliable = 0;
    /// <summary>Sequenced: may drop, never goes back in time (the newest packet wins).</summary>
    public const int Sequenced = 1;
    public const int Count = 2;
}

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>This side closed it.</summary>
    Local,
    /// <summary>The other side closed it.</summary>
    Closed,
    /// <summary>Nothing was heard from the other side for the time-out.</summary>
    Timeout,
    /// <summary>The host refused the connection (full, or a wrong key).</summary>
    Rejected,
    /// <summary>No host answered at the address.</summary>
    ConnectFailed,
    /// <summary>The host has no free player slot.</summary>
    Full,
    /// <summary>The host asks this address to wait before it connects again (too many connecting, or dropped twice before ready).</summary>
    TryLater,
}

/// <summary>Why a host turns a connection away; what its client hears as <see cref="DisconnectCause.Full"/> or <see cref="DisconnectCause.TryLater"/>.</summary>
public enum ConnectionRefusal : byte
{
    None = 0,
    Full = 1,
    TryLater = 2,
}

/// <summary>What a transport reports while it is polled.</summary>
public interface ITransportEvents
{
    void OnConnected(int connectionId);
    void OnDisconnected(int connectionId, DisconnectCause cause);
    /// <summary>The data is only valid during the call.</summary>
    void OnData(int connectionId, int channel, ReadOnlySpan<byte> data);
}

/// <summary>
/// Moves datagrams between one host and its clients. A server numbers its connections from 1;
/// a client's one connection (to its host) is <see cref="ServerConnection"/>. Events are only
/// delivered from <see cref="Poll"/>, on the caller's thread.
/// </summary>
public interface INetTransport : IDisposable
{
    const int ServerConnection = 0;

    bool IsServer { get; }
    bool IsClient { get; }
    /// <summary>Seconds without any packet from a peer before it is dropped.</summary>
    float TimeoutSeconds { get; set; }
    /// <summary>Bytes this endpoint put on the wire, headers included where the transport knows them.</summary>
    long BytesSent { get; }
    /// <summary>Bytes this endpoint took off the wire (0 where the transport does not count them).</summary>
    long BytesReceived => 0;
    /// <summary>The round trip to a connection in milliseconds, −1 when unknown.</summary>
    float RoundTripMs(int connectionId) => -1;

    /// <summary>Listens on <paramref name="port"/>; false when the port cannot be used.</summary>
    bool StartServer(int port, int maxConnections);
    /// <summary>Starts connecting; the outcome arrives as OnConnected or OnDisconnected.</summary>
    bool StartClient(string address, int port);
    void Send(int connectionId, int channel, ReadOnlySpan<byte> data);
    /// <summary>Sends what was handed over so far now, together, instead of at the transport's own pace.</summary>
    void Flush() { }
    void Disconnect(int connectionId);
    /// <summary>Closes a connection and tells its client why.</summary>
    void Disconnect(int connectionId, ConnectionRefusal why) => Disconnect(connectionId);
    /// <summary>A server asks <paramref name="admit"/> about each connection request (by the sender's address) before it accepts one.</summary>
    void SetAdmission(Func<string, ConnectionRefusal>? admit) { }
    /// <summary>The address a server's connection comes from; empty when unknown.</summary>
    string RemoteAddress(int connectionId) => "";
    void Poll(ITransportEvents events);
    void Stop();
}

/// <summary>
/// A transport that hands everything to another one: a tap or a counter overrides
/// <see cref="Send"/> to look at what goes out on its way.
/// </summary>
public class ForwardingTransport(INetTransport inner) : INetTransport
{
    public INetTransport Inner => inner;
    public bool IsServer => inner.IsServer;
    public bool IsClient => inner.IsClient;
    public float TimeoutSeconds { get => inner.TimeoutSeconds; set => inner.TimeoutSeconds = value; }
    public long BytesSent => inner.BytesSent;
    public long BytesReceived => inner.BytesReceived;
    public float RoundTripMs(int connectionId) => inner.RoundTripMs(connectionId);
    public bool StartServer(int port, int maxConnections) => inner.StartServer(port, maxConnections);
    public bool StartClient(string address, int port) => inner.StartClient(address, port);
    public virtual void Send(int connectionId, int channel, ReadOnlySpan<byte> data) => inner.Send(connectionId, channel, data);
    public void Flush() => inner.Flush();
    public void Disconnect(int connectionId) => inner.Disconnect(connectionId);
    public void Disconnect(int connectionId, ConnectionRefusal why) => inner.Disconnect(connectionId, why);
    public void SetAdmission(Func<string, ConnectionRefusal>? admit) => inner.SetAdmission(admit);
    public string RemoteAddress(int connectionId) => inner.RemoteAddress(connectionId);
    public void Poll(ITransportEvents events) => inner.Poll(events);
    public void Stop() => inner.Stop();
    public void Dispose() => inner.Dispose();
}
