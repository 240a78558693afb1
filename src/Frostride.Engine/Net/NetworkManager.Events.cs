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
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Update);
        _writer.WriteVarUInt(obj.NetId);
        _writer.WriteByte((byte)b.IndexInObject);
        _writer.WriteByte(++b.SendSequence);
        b.WriteDelta(_writer, mask);
        SendToReady(NetChannel.Reliable, -1);
    }
}
