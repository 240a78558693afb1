/*
 * Gets messages out of and into the session through one shared writer: a caller fills _writer,
 * then Send or SendToReady must pass it on before the next message resets it. While FlushNetwork
 * has _bundling set, small sequenced messages are copied into one Bundle per connection, which
 * SendBundles empties once the flag is down; the rest goes straight to the transport. Incoming
 * data enters at OnData, is split by OnBundle where needed, and OnMessage picks a handler by this
 * world's role and the type byte. What cannot be used ends in Drop.
 */
namespace Frostride.Engine.Net;

// Messages on the wire: sending, the spawn message, and dispatching and dropping what arrives.
public partial class NetworkManager
{
    void SendToReady(int channel, int except)
    {
        // Send has no such check, so a caller going to it directly has to keep to the limit
        // itself; the receiving OnMessage drops anything longer.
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
        // The 4 bytes leave room for the bundle's type byte and a length of up to three, so a
        // message of 476 bytes still fits an empty bundle.
        if (_bundling && channel == NetChannel.Sequenced && _writer.Length <= MaxBundleBytes - 4)
        {
            AddToBundle(connection);
            return;
        }
        Stats.PayloadBytesSent += _writer.Length;
        _transport?.Send(connection, channel, _writer.Written);
        _sentSinceFlush = true;
    }

    // ---- bundles ----
    // Every message of its own costs the transport a header (and the network a datagram); the
    // sequenced messages of one send (a game of riders: one movement update per player) go to
    // each connection as one bundle instead. A bundle of one goes as the message itself.

    /// <summary>Largest bundle: inside the smallest datagram LiteNetLib starts with before it has found the path's size.</summary>
    public const int MaxBundleBytes = 480;

    sealed class Bundle
    {
        public readonly NetWriter Writer = new(MaxBundleBytes);
        public int Parts;
        public int FirstLength;
        /// <summary>Part of this tick's messages already went (the bundle was full).</summary>
        public bool SentThisTick;
    }

    bool _bundling;
    readonly Dictionary<int, Bundle> _bundles = new();

    void AddToBundle(int connection)
    {
        if (!_bundles.TryGetValue(connection, out var b)) _bundles[connection] = b = new Bundle();
        int length = _writer.Length;
        // A bundle that would overflow goes out first: with 400 bytes written, a message of 78
        // makes 400 + 78 + 3 = 481, over 480, and so starts the next bundle.
        if (b.Parts > 0 && b.Writer.Length + length + 3 > MaxBundleBytes) SendBundle(connection, b);
        if (b.Parts == 0) b.Writer.WriteByte((byte)NetMessage.Bundle);
        b.Writer.WriteVarUInt((uint)length);
        b.Writer.WriteBytes(_writer.Written);
        b.Parts++;
        b.FirstLength = b.Parts == 1 ? length : b.FirstLength;
    }

    void SendBundles()
    {
        foreach (var (connection, b) in _bundles)
        {
            if (b.Parts > 0) SendBundle(connection, b);
            b.SentThisTick = false;
        }
    }

    void SendBundle(int connection, Bundle b)
    {
        // One message of 20 bytes makes 22 in the writer, and cutting at 22 − 20 = 2 leaves just
        // the message. Counting from the end works whatever the width of the length.
        var data = b.Writer.Written;
        // One message alone goes without the bundle's framing: after the type, its length.
        if (b.Parts == 1) data = data[(data.Length - b.FirstLength)..];
        else Stats.BundlesSent++;
        Stats.PayloadBytesSent += data.Length;
        // A host connection may have been removed since its messages were bundled. On a client
        // _connections stays empty, so the second test lets its bundles through.
        if (_connections.ContainsKey(connection) || connection == INetTransport.ServerConnection) _transport?.Send(connection, NetChannel.Sequenced, data);
        _sentSinceFlush = true;
        b.Writer.Reset();
        b.Parts = 0;
        b.SentThisTick = true;
    }

    /// <summary>A bundle's messages, each dispatched as if it had come alone; a bundle in a bundle, or a length past the end, is malformed.</summary>
    void OnBundle(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        r.ReadByte();
        while (!r.AtEnd)
        {
            int length = (int)r.ReadVarUInt(16);
            var part = r.ReadBytes(length);
            // The zero test must come before part[0], which an empty part does not have. Messages
            // ahead of a bad one have already been dispatched and stay in effect.
            if (r.Failed || length == 0 || part[0] == (byte)NetMessage.Bundle) { Malformed("bundle"); return; }
            OnMessage(connectionId, channel, part);
        }
    }

    /// <summary>
    /// Only fills _writer; the caller sends it, to one newcomer or to all who are ready.
    /// </summary>
    void WriteSpawn(NetworkObject net)
    {
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Spawn);
        _writer.WriteVarUInt(net.NetId);
        _writer.WriteString(net.TemplateName);
        // Shifted by one because the number is unsigned: −1 (no owner) goes as 0, the host as 1.
        _writer.WriteVarUInt((uint)(net.OwnerConnectionId + 1));
        _writer.WriteBool(net.IsPlayerObject);
        _writer.WriteVarUInt(net.RequestId);
        var t = net.SceneObject.Transform;
        _writer.WriteVector3(t.Position);
        _writer.WriteQuaternion(t.Rotation);
        _writer.WriteByte((byte)net.Behaviours.Count);
        foreach (var b in net.Behaviours)
        {
            // The number of the last update sent; SendUpdate gives the next one the number after
            // it.
            _writer.WriteByte(b.SendSequence);
            // The size of the state is known only after WriteFull, so its place is held and filled
            // in afterwards.
            int at = _writer.ReserveLength();
            b.WriteFull(_writer);
            _writer.PatchLength(at);
        }
    }

    void ITransportEvents.OnData(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        if (channel == NetChannel.Sequenced && IsClient && !IsServer) HeardHostTick();
        // An empty or oversized message goes to OnMessage even if marked as a bundle, so it is
        // dropped and counted there.
        if (data.Length > 0 && data[0] == (byte)NetMessage.Bundle && data.Length <= NetLimits.MaxMessageBytes) OnBundle(connectionId, channel, data);
        else OnMessage(connectionId, channel, data);
    }

    void OnMessage(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        Stats.MessagesReceived++;
        if (data.Length == 0) { Drop(DropKind.Malformed, "empty"); return; }
        if (data.Length > NetLimits.MaxMessageBytes) { Drop(DropKind.Oversized, "oversized"); return; }
        var r = new NetReader(data);
        var type = (NetMessage)r.ReadByte();
        // A host is also a client, so this test comes first and its messages never reach the
        // client handlers below.
        if (IsServer)
        {
            if (!_connections.TryGetValue(connectionId, out var conn)) { Drop(DropKind.Other, "unknown connection"); return; }
            switch (type)
            {
                case NetMessage.Ready:
                    if (!r.AtEnd) { Drop(DropKind.Malformed, "ready"); return; }
                    // A repeated ready is ignored without counting as a drop.
                    if (conn.Ready || _pendingReady.Contains(connectionId)) return;
                    // Until the host's own scene is up the id waits here; OnHostSceneReady then
                    // handles it, and DropUnready spares it meanwhile.
                    if (!_sceneReady) _pendingReady.Add(connectionId);
                    else HandleReady(connectionId);
                    return;
                case NetMessage.Command:
                    HandleCommand(conn, ref r);
                    return;
                case NetMessage.SpawnRequest:
                    HandleSpawnRequest(conn, ref r);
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
            case NetMessage.SpawnRefused: HandleSpawnRefused(ref r); return;
            default:
                Drop(DropKind.UnknownType, "unknown type");
                return;
        }
    }

    enum DropKind { Malformed, Oversized, UnknownType, UnknownObject, Other }

    void Drop(DropKind kind, string why)
    {
        // Other has no counter of its own and shows only in the total.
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
}
