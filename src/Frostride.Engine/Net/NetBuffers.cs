using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Frostride.Engine.Net;

/// <summary>Bounds every message and value must respect; anything larger is dropped on arrival.</summary>
public static class NetLimits
{
    /// <summary>Largest message the layer sends or accepts, bytes.</summary>
    public const int MaxMessageBytes = 16 * 1024;
    /// <summary>Largest string value, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 4096;
    /// <summary>Replicated variables per component (one change-mask bit each).</summary>
    public const int MaxSyncVars = 64;
    /// <summary>Commands per component and replicated components per object.</summary>
    public const int MaxCommands = 255;
    public const int MaxBehavioursPerObject = 255;
}

/// <summary>
/// A reusable, growing buffer that messages are written into. Writing allocates nothing once
/// the buffer has grown to the largest message of a run.
/// </summary>
public sealed class NetWriter
{
    byte[] _buffer;
    public int Length { get; private set; }

    public NetWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);
    public void Reset() => Length = 0;

    Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void WriteByte(byte v) => Take(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    /// <summary>Packed unsigned: 7 bits a byte, low first, high bit set while more follow.</summary>
    public void WriteVarUInt(ulong v)
    {
        while (v >= 0x80) { WriteByte((byte)(v | 0x80)); v >>= 7; }
        WriteByte((byte)v);
    }

    /// <summary>An int as a packed unsigned 32-bit value, so −1 travels as all ones.</summary>
    public void WriteInt(int v) => WriteVarUInt((uint)v);
    /// <summary>A long as a packed unsigned 64-bit value, so −1 travels as all ones.</summary>
    public void WriteLong(long v) => WriteVarUInt((ulong)v);

    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    /// <summary>UTF-8 with its byte count in front; null travels as the empty text. Longer texts are cut at <see cref="NetLimits.MaxStringBytes"/>.</summary>
    public void WriteString(string? s)
    {
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > NetLimits.MaxStringBytes)
        {
            // Cut on a character boundary so the receiver still gets valid text.
            var bytes = Encoding.UTF8.GetBytes(s);
            n = NetLimits.MaxStringBytes;
            while (n > 0 && (bytes[n] & 0xC0) == 0x80) n--;
            WriteVarUInt((uint)n);
            bytes.AsSpan(0, n).CopyTo(Take(n));
            return;
        }
        WriteVarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    public void WriteBytes(ReadOnlySpan<byte> data) => data.CopyTo(Take(data.Length));

    /// <summary>Reserves room for a length written later by <see cref="PatchLength"/> (two bytes).</summary>
    public int ReserveLength() { int at = Length; Take(2); return at; }
    public void PatchLength(int at) => BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at, 2), (ushort)(Length - at - 2));
}

/// <summary>
/// Reads a received message. A read past the end, an over-long varint or an oversized string
/// does not throw: it sets <see cref="Failed"/> and yields a default value, so a parser checks
/// once at the end and drops the whole message.
/// </summary>
public ref struct NetReader
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    readonly ReadOnlySpan<byte> _data;
    int _pos;
    public bool Failed { get; private set; }

    public NetReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; Failed = false; }

    public int Position => _pos;
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;
    public void Fail() => Failed = true;

    ReadOnlySpan<byte> Take(int n)
    {
        if (Failed || n < 0 || n > _data.Length - _pos) { Failed = true; _pos = _data.Length; return default; }
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte ReadByte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }

    /// <summary>A bool is one byte, 0 or 1; anything else is malformed.</summary>
    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Failed = true;
        return b == 1;
    }

    public float ReadFloat() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadSingleLittleEndian(s); }
    public ushort ReadUShort() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }

    /// <summary>A packed unsigned value of at most <paramref name="maxBits"/> bits; longer or wider forms are malformed.</summary>
    public ulong ReadVarUInt(int maxBits = 64)
    {
        ulong v = 0;
        for (int shift = 0; shift < maxBits; shift += 7)
        {
            byte b = ReadByte();
            if (Failed) return 0;
            ulong part = (ulong)(b & 0x7F);
            int room = maxBits - shift;
            if (room < 7 && part >> room != 0) break;
            v |= part << shift;
            if ((b & 0x80) == 0) return v;
        }
        Failed = true;
        return 0;
    }

    public int ReadInt() => (int)(uint)ReadVarUInt(32);
    public long ReadLong() => (long)ReadVarUInt(64);

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString()
    {
        var s = StringBytes();
        if (Failed) return "";
        try { return s.IsEmpty ? "" : StrictUtf8.GetString(s); }
        catch (ArgumentException) { Failed = true; return ""; }
    }

    /// <summary>Checks a string without making it (validation pass).</summary>
    public void SkipString()
    {
        var s = StringBytes();
        if (!Failed && !System.Text.Unicode.Utf8.IsValid(s)) Failed = true;
    }

    ReadOnlySpan<byte> StringBytes()
    {
        ulong n = ReadVarUInt(32);
        if (Failed || n > NetLimits.MaxStringBytes) { Failed = true; return default; }
        return Take((int)n);
    }

    public ReadOnlySpan<byte> ReadBytes(int n) => Take(n);
}
