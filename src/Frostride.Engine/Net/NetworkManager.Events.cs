namespace Frostride.Engine.Net;

public partial class NetworkManager
{
    /// <summary>
    /// Host: sends a component's waiting changes now, reliably, so a change that follows within
    /// the same send interval does not overwrite one nobody has seen (see <see cref="NetworkBehaviour.DeliverEveryChange"/>).
    /// </summary>
    internal void SendChangesNow(NetworkBehaviour b)
    {
        var obj = b.NetworkObject;
        if (!IsServer || _transport == null || obj == null || !obj.IsSpawned || obj.NetworkDestroyed) return;
        ulong mask = b.DirtyMask | b.UnsettledMask;
        if (mask == 0) return;
        b.DirtyMask = 0;
        b.UnsettledMask = 0;
        b.LastSendTime = World.Time.RealtimeSinceStartup;
        if (!AnyReady()) return;
        SendUpdate(obj, b, mask, NetChannel.Reliable);
    }

    /// <summary>Owner updates that skip this many sequence numbers get the whole change instead, so the owner's stale check holds.</summary>
    const int MaxOwnerSkip = 100;

    /// <summary>
    /// Host: sends one component's changed variables to every ready client; its owner does not
    /// get back the variables it keeps itself (<see cref="NetworkBehaviour.NotToOwnerMask"/>).
    /// </summary>
    void SendUpdate(NetworkObject obj, NetworkBehaviour b, ulong mask, int channel)
    {
        byte sequence = ++b.SendSequence;
        int owner = obj.OwnerConnectionId;
        ulong ownerMask = mask & ~b.NotToOwnerMask;
        bool apart = ownerMask != mask && owner > 0 && (byte)(sequence - b.OwnerSequence) < MaxOwnerSkip;
        WriteUpdate(obj, b, sequence, mask);
        SendToReady(channel, apart ? owner : -1);
        if (!apart) { b.OwnerSequence = sequence; return; }
        if (ownerMask == 0 || !_connections.TryGetValue(owner, out var c) || !c.Ready) return;
        WriteUpdate(obj, b, sequence, ownerMask);
        if (_writer.Length <= NetLimits.MaxMessageBytes) Send(owner, channel);
        b.OwnerSequence = sequence;
    }

    void WriteUpdate(NetworkObject obj, NetworkBehaviour b, byte sequence, ulong mask)
    {
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Update);
        _writer.WriteVarUInt(obj.NetId);
        _writer.WriteByte((byte)b.IndexInObject);
        _writer.WriteByte(sequence);
        b.WriteDelta(_writer, mask);
    }
}
