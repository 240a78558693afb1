namespace Frostride.Engine.Net;

/// <summary>What the layer has received and thrown away, for tests and diagnostics.</summary>
public sealed class NetStats
{
    public long MessagesReceived { get; internal set; }
    /// <summary>Every dropped message, whatever the reason.</summary>
    public long MessagesDropped { get; internal set; }
    public long Malformed { get; internal set; }
    public long Oversized { get; internal set; }
    public long UnknownType { get; internal set; }
    /// <summary>Messages about an object or component that does not exist here.</summary>
    public long UnknownObject { get; internal set; }
    /// <summary>Commands from a connection that does not own the object, or that name an object it may not name.</summary>
    public long CommandsRejected { get; internal set; }
    /// <summary>Requests to spawn an object that the host refused (a template not open to clients, too many held).</summary>
    public long SpawnRequestsRefused { get; internal set; }
    /// <summary>Connection requests turned away: the game full, too many connecting, or an address told to wait.</summary>
    public long ConnectionsRefused { get; internal set; }
    public long MessagesSent { get; internal set; }
    /// <summary>Bytes handed to the transport, bundle framing included.</summary>
    public long PayloadBytesSent { get; internal set; }
    /// <summary>Bundles sent: several sequenced messages to one connection in one datagram.</summary>
    public long BundlesSent { get; internal set; }
}

/// <summary>Message types of the layer; the first byte of every message.</summary>
internal enum NetMessage : byte
{
    Welcome = 1,  // host → client: your connection id
    Ready = 2,    // client → host: world scene loaded, send me the objects
    Spawn = 3,    // host → client: an object with its full state
    Despawn = 4,  // host → client: an object is gone
    Update = 5,   // host → client: changed variables of one component
    Command = 6,  // client → host: a command on an object it owns
    SpawnRequest = 7, // client → host: spawn this template for me
    SpawnRefused = 8, // host → client: that request was refused
    Bundle = 9,   // either way: sequenced messages of one send, each as its length and its bytes
}
