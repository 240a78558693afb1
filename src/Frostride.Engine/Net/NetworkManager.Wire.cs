namespace Frostride.Engine.Net;

// Messages on the wire: sending, the spawn message, and dispatching and dropping what arrives.
public partial class NetworkManager
{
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

    void WriteSpawn(NetworkObject net)
    {
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Spawn);
        _writer.WriteVarUInt(net.NetId);
        _writer.WriteString(net.TemplateName);
        _writer.WriteVarUInt((uint)(net.OwnerConnectionId + 1));
        _writer.WriteBool(net.IsPlayerObject);
        _writer.WriteVarUInt(net.RequestId);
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
