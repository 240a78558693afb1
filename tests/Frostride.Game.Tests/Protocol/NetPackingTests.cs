/*
 * Checks the codecs that pack positions, angles, speeds and drive readings for the network.
 * RoundTrip writes a value and reads its bytes back, giving both the result and the size, so that
 * a test can judge precision and cost together. Position numbers in range are rounded to a fixed
 * step, and those out of range travel exactly behind a marker. The Same checks use the same steps
 * to decide whether two values differ at all.
 */
using Frostride.Engine.Net;
using Frostride.Game.Protocol;

namespace Frostride.Game.Tests.Protocol;

/// <summary>The transform channel's packed numbers: close enough in two bytes, exact when they do not fit.</summary>
public class NetPackingTests
{
    /// <summary>
    /// Also fails when the reader has bytes left over or reports a failure, which catches a Write
    /// and a Read that disagree about the length.
    /// </summary>
    static (Vec3 back, int bytes) RoundTrip(NetCodec<Vec3> codec, Vec3 v)
    {
        var w = new NetWriter();
        codec.Write(w, v);
        var r = new NetReader(w.Written);
        var back = codec.Read(ref r, null);
        Assert.True(r.AtEnd && !r.Failed);
        return (back, w.Length);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(12.34f, 1.02f, -187.5f)]
    [InlineData(-299.99f, 140.7f, 299.99f)]      // the corners of the world
    [InlineData(511.99f, -511.99f, 0.0078f)]     // the ends of the two-byte range
    public void A_position_in_range_comes_back_within_half_a_step_in_six_bytes(float x, float y, float z)
    {
        var v = new Vec3(x, y, z);
        var (back, bytes) = RoundTrip(NetPacking.Position, v);
        Assert.Equal(6, bytes);
        // Rounding to the nearest step is off by half a step at most; the added 1e-5 covers float
        // arithmetic.
        float half = 0.5f / NetPacking.PositionSteps + 1e-5f;
        Assert.InRange(MathF.Abs(back.X - x), 0, half);
        Assert.InRange(MathF.Abs(back.Y - y), 0, half);
        Assert.InRange(MathF.Abs(back.Z - z), 0, half);
    }

    [Theory]
    [InlineData(600f)]
    [InlineData(-1e30f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_number_that_does_not_fit_travels_exactly_so_the_receiver_can_refuse_it(float odd)
    {
        var v = new Vec3(odd, 1.5f, odd);
        // The middle 1.5 fits and costs 2 bytes, while each odd number costs 2 for the marker and
        // 4 for the float: 2 + 2 * 6 = 14.
        var (back, bytes) = RoundTrip(NetPacking.Position, v);
        // Two exact numbers take the marker and four bytes each.
        Assert.Equal(2 + 2 * 6, bytes);
        // Comparing bits rather than values makes NaN keep its sign and payload too.
        Assert.Equal(BitConverter.SingleToInt32Bits(odd), BitConverter.SingleToInt32Bits(back.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(odd), BitConverter.SingleToInt32Bits(back.Z));
        Assert.Equal(NetChecks.Plausible(v), NetChecks.Plausible(back));
    }

    /// <summary>
    /// Whole turns are taken off or added: 450 - 360 = 90 and -720.5 + 1080 = 359.5. The tiny
    /// negative row matters because -1e-6 + 360 rounds to exactly 360 in a float, which lies
    /// outside the allowed range.
    /// </summary>
    [Theory]
    [InlineData(359f, 359f)]
    [InlineData(-1f, 359f)]
    [InlineData(450f, 90f)]      // a rider's heading, turned a quarter on the vehicle
    [InlineData(-720.5f, 359.5f)]
    [InlineData(-1e-6f, 0f)]     // a hair below north is north, not 360
    [InlineData(359.999f, 0f)]
    public void An_angle_comes_back_as_the_same_turn_between_0_and_360(float sent, float want)
    {
        var (back, _) = RoundTrip(NetPacking.Angles, new Vec3(sent, 0, 0));
        Assert.InRange(back.X, 0, 360 - 1e-3f);
        Assert.Equal(want, back.X, 1);
    }

    [Fact]
    public void Values_within_one_step_are_the_same_value_and_a_step_apart_are_not()
    {
        var c = NetPacking.Position;
        // PositionSteps counts steps per unit, so its inverse is the width of one step.
        float step = 1 / NetPacking.PositionSteps;
        Assert.True(c.Same(new Vec3(1, 2, 3), new Vec3(1 + step * 0.2f, 2, 3)));
        Assert.True(c.Same(new Vec3(-0.001f, 0, 0), Vec3.Zero));
        Assert.False(c.Same(new Vec3(1, 2, 3), new Vec3(1 + step * 1.1f, 2, 3)));
        // A hair short of a full turn is north, as is a full turn.
        Assert.True(NetPacking.Angles.Same(new Vec3(0, 359.999f, 0), Vec3.Zero));
        Assert.True(NetPacking.Angles.Same(new Vec3(0, 360, 0), Vec3.Zero));
        Assert.True(NetPacking.Speed.Same(5f, 5.001f));
        Assert.False(NetPacking.Speed.Same(5f, 5.02f));
    }

    [Fact]
    public void A_drive_reading_travels_in_six_bytes()
    {
        var w = new NetWriter();
        NetPacking.Drive.Write(w, new DriveReading { Speed = -3.21f, Steering = 27.5f, Fuel = 0.6499f });
        Assert.Equal(6, w.Length);
        var r = new NetReader(w.Written);
        var back = NetPacking.Drive.Read(ref r, null);
        // Exact equality holds only because these three numbers fall on their packing steps; a
        // number between two steps would come back rounded.
        Assert.Equal((-3.21f, 27.5f, 0.6499f), (back.Speed, back.Steering, back.Fuel));
    }
}
