/*
 * Pins down the exact bytes NetWriter and the codecs produce, and how NetReader treats good and
 * bad input. Values are written to a NetWriter and compared as hex or read back in the same order.
 * Bad input must not throw: the reader sets Failed, which callers have to check after reading.
 */
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

public class EncodingTests
{
    /// <summary>
    /// Integers go out seven bits at a time, lowest first, with the top bit set while more follow:
    /// 300 is 2 * 128 + 44, so 44 with the top bit gives ac, then 02. Negative numbers go as their
    /// unsigned pattern, so -1 takes five bytes as an int and ten as a long.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "00", 0 },
        { "ac02", 300 },
        { "ffffffff0f", -1 },
        { "ffffffffffffffffff01", -1L },
        { "01", true },
        { "0000803f", 1f },
        { "03c3a562", "åb" },
        { "0000803f00000000000000c0", new Vector3(1, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_travel_in_the_layers_byte_forms(string hex, object value)
    {
        var w = new NetWriter();
        switch (value)
        {
            case int i: NetCodec<int>.Default.Write(w, i); break;
            case long l: NetCodec<long>.Default.Write(w, l); break;
            case bool b: NetCodec<bool>.Default.Write(w, b); break;
            case float f: NetCodec<float>.Default.Write(w, f); break;
            case string s: NetCodec<string>.Default.Write(w, s); break;
            case Vector3 v: NetCodec<Vector3>.Default.Write(w, v); break;
        }
        Assert.Equal(hex, Convert.ToHexString(w.Written).ToLowerInvariant());
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Ints_and_longs_come_back_unchanged(int v)
    {
        var w = new NetWriter();
        w.WriteInt(v);
        // The multiplication comes before the shift and is done in 64 bits, giving values far
        // outside the int range without overflow.
        w.WriteLong(v * 3L << 20);
        w.WriteLong(long.MinValue);
        var r = new NetReader(w.Written);
        Assert.Equal(v, r.ReadInt());
        Assert.Equal(v * 3L << 20, r.ReadLong());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.True(r.AtEnd && !r.Failed);
    }

    /// <summary>
    /// Four full bytes carry 28 bits of an int, so a fifth may add only 4, and 1f has 5. Nine carry
    /// 63 bits of a long, so a tenth may only be 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("int cut short", "ff")]
    [InlineData("int above 32 bits", "ffffffff1f")]
    [InlineData("varint too long", "ffffffffffffffffffff01")]
    [InlineData("varint above 64 bits", "ffffffffffffffffff02")]
    [InlineData("bool not 0 or 1", "02")]
    [InlineData("string longer than the data", "05616263")]
    [InlineData("string over the bound", "818001")]
    [InlineData("string not UTF-8", "02c328")]
    public void Malformed_input_fails_without_throwing(string what, string hex)
    {
        var r = new NetReader(Convert.FromHexString(hex));
        // The first word of the label selects the read, so rewording a case can change what it
        // tests; any unknown word reads a string.
        switch (what.Split(' ')[0])
        {
            case "int": r.ReadInt(); break;
            case "varint": r.ReadVarUInt(); break;
            case "bool": r.ReadBool(); break;
            default: r.ReadString(); break;
        }
        Assert.True(r.Failed, what);
    }

    [Fact]
    public void A_string_over_the_bound_is_cut_on_a_character_boundary()
    {
        var w = new NetWriter();
        // This letter takes two bytes in UTF-8, so the text is twice the bound and half of its
        // characters must survive.
        w.WriteString(new string('ä', NetLimits.MaxStringBytes));
        var r = new NetReader(w.Written);
        var s = r.ReadString();
        Assert.False(r.Failed);
        Assert.Equal(NetLimits.MaxStringBytes / 2, s.Length);
    }
}
