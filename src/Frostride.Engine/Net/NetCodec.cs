using System.Numerics;

namespace Frostride.Engine.Net;

/// <summary>
/// How one value type travels: float 4 bytes, bool one byte, int and long as packed unsigned
/// varints (−1 as all ones), string UTF-8 with a length prefix, Vector3 three floats,
/// Quaternion four floats, a networked object by its id. Picked once per type, no reflection
/// at run time.
/// </summary>
public abstract class NetCodec<T>
{
    public static readonly NetCodec<T> Default = (NetCodec<T>)Create();

    public abstract void Write(NetWriter w, T value);
    public abstract T Read(ref NetReader r, NetworkManager? manager);
    /// <summary>Checks a value without applying it; strings are not made.</summary>
    public virtual void Skip(ref NetReader r) => Read(ref r, null);
    public virtual bool Same(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
    /// <summary>The id of a networked object the value names that <paramref name="connection"/> does not own; 0 when none.</summary>
    internal virtual uint ForeignObjectIn(ref NetReader r, NetworkManager manager, int connection) => 0;

    static object Create()
    {
        var t = typeof(T);
        if (t == typeof(float)) return new FloatCodec();
        if (t == typeof(int)) return new IntCodec();
        if (t == typeof(long)) return new LongCodec();
        if (t == typeof(bool)) return new BoolCodec();
        if (t == typeof(string)) return new StringCodec();
        if (t == typeof(Vector3)) return new Vector3Codec();
        if (t == typeof(Quaternion)) return new QuaternionCodec();
        if (t == typeof(uint)) return new UIntCodec();
        if (t == typeof(byte)) return new ByteCodec();
        if (t == typeof(NetworkObject)) return new ObjectCodec();
        throw new NotSupportedException($"no network encoding for {t.Name}");
    }
}

sealed class FloatCodec : NetCodec<float>
{
    public override void Write(NetWriter w, float v) => w.WriteFloat(v);
    public override float Read(ref NetReader r, NetworkManager? m) => r.ReadFloat();
    // Bitwise, so NaN equals NaN and a NaN is not resent every frame.
    public override bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

sealed class IntCodec : NetCodec<int>
{
    public override void Write(NetWriter w, int v) => w.WriteInt(v);
    public override int Read(ref NetReader r, NetworkManager? m) => r.ReadInt();
}

sealed class UIntCodec : NetCodec<uint>
{
    public override void Write(NetWriter w, uint v) => w.WriteVarUInt(v);
    public override uint Read(ref NetReader r, NetworkManager? m) => (uint)r.ReadVarUInt(32);
}

sealed class LongCodec : NetCodec<long>
{
    public override void Write(NetWriter w, long v) => w.WriteLong(v);
    public override long Read(ref NetReader r, NetworkManager? m) => r.ReadLong();
}

sealed class ByteCodec : NetCodec<byte>
{
    public override void Write(NetWriter w, byte v) => w.WriteByte(v);
    public override byte Read(ref NetReader r, NetworkManager? m) => r.ReadByte();
}

sealed class BoolCodec : NetCodec<bool>
{
    public override void Write(NetWriter w, bool v) => w.WriteBool(v);
    public override bool Read(ref NetReader r, NetworkManager? m) => r.ReadBool();
}

sealed class StringCodec : NetCodec<string>
{
    public override void Write(NetWriter w, string v) => w.WriteString(v);
    public override string Read(ref NetReader r, NetworkManager? m) => r.ReadString();
    public override void Skip(ref NetReader r) => r.SkipString();
    public override bool Same(string a, string b) => string.Equals(a ?? "", b ?? "", StringComparison.Ordinal);
}

sealed class Vector3Codec : NetCodec<Vector3>
{
    public override void Write(NetWriter w, Vector3 v) => w.WriteVector3(v);
    public override Vector3 Read(ref NetReader r, NetworkManager? m) => r.ReadVector3();
}

sealed class QuaternionCodec : NetCodec<Quaternion>
{
    public override void Write(NetWriter w, Quaternion v) => w.WriteQuaternion(v);
    public override Quaternion Read(ref NetReader r, NetworkManager? m) => r.ReadQuaternion();
}

/// <summary>A networked object travels as its id (0 for none); the receiver looks it up.</summary>
sealed class ObjectCodec : NetCodec<NetworkObject>
{
    public override void Write(NetWriter w, NetworkObject v) => w.WriteVarUInt(v != null && v.IsSpawned ? v.NetId : 0u);
    public override NetworkObject Read(ref NetReader r, NetworkManager? m)
    {
        uint id = (uint)r.ReadVarUInt(32);
        return (id == 0 || m == null ? null : m.FindObject(id))!;
    }
    public override bool Same(NetworkObject a, NetworkObject b) => ReferenceEquals(a, b);
    // An id that names nothing known counts as foreign: only an object the sender owns passes.
    internal override uint ForeignObjectIn(ref NetReader r, NetworkManager manager, int connection)
    {
        uint id = (uint)r.ReadVarUInt(32);
        return id == 0 || manager.FindObject(id) is { } o && o.OwnerConnectionId == connection ? 0 : id;
    }
}
