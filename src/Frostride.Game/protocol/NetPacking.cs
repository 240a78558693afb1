using Frostride.Engine.Net;

namespace Frostride.Game.Protocol;

/// <summary>
/// How the transform channel's numbers travel: as whole steps in two bytes, each step finer
/// than anything a remote player shows (1.6 cm, a ninetieth of a degree, a centimetre a second),
/// instead of four-byte floats. A value that does not fit (far outside the world, or not a
/// number at all) travels as its exact float behind a marker, so the receiver's checks see
/// what was sent.
/// </summary>
public static class NetPacking
{
    /// <summary>The two bytes that say an exact float follows.</summary>
    public const short Exact = short.MinValue;

    /// <summary>Steps per metre of a position: ±512 m fit in two bytes.</summary>
    public const float PositionSteps = 64;
    /// <summary>Steps per degree of an angle (folded into 0..360, as the engine gives Euler angles).</summary>
    public const float AngleSteps = 90;
    /// <summary>Steps per unit of a speed, a steering angle or a fuel level.</summary>
    public const float SpeedSteps = 100, SteeringSteps = 10, FuelSteps = 10000;

    public static readonly NetCodec<Vec3> Position = new Vector3Codec(PositionSteps, angles: false);
    public static readonly NetCodec<Vec3> Angles = new Vector3Codec(AngleSteps, angles: true);
    public static readonly NetCodec<float> Speed = new FloatCodec(SpeedSteps);
    public static readonly NetCodec<float> Steering = new FloatCodec(SteeringSteps);
    public static readonly NetCodec<float> Fuel = new FloatCodec(FuelSteps);
    public static readonly NetCodec<DriveReading> Drive = new DriveCodec();

    public static void Write(NetWriter w, float v, float steps)
    {
        float q = MathF.Round(v * steps);
        // NaN fails both comparisons and goes exact too.
        if (q > Exact && q <= short.MaxValue) w.WriteUShort(unchecked((ushort)(short)q));
        else
        {
            w.WriteUShort(unchecked((ushort)Exact));
            w.WriteFloat(v);
        }
    }

    public static float Read(ref NetReader r, float steps)
    {
        short q = unchecked((short)r.ReadUShort());
        return q == Exact ? r.ReadFloat() : q / steps;
    }

    /// <summary>The value as the receiver gets it.</summary>
    public static float Packed(float v, float steps)
    {
        float q = MathF.Round(v * steps);
        // + 0 makes a negative zero plain zero, the same value to the receiver.
        return q > Exact && q <= short.MaxValue ? q / steps + 0f : v;
    }

    /// <summary>An angle in degrees folded into 0..360, the same turn.</summary>
    public static float Fold(float degrees)
    {
        if (!float.IsFinite(degrees) || degrees is >= 0 and < 360) return degrees;
        float a = degrees % 360;
        if (a < 0) a += 360;
        // A hair below zero folds onto 360 itself.
        return a >= 360 ? 0 : a;
    }

    sealed class FloatCodec(float steps) : NetCodec<float>
    {
        public override void Write(NetWriter w, float v) => NetPacking.Write(w, v, steps);
        public override float Read(ref NetReader r, NetworkManager? m) => NetPacking.Read(ref r, steps);
        public override bool Same(float a, float b) => BitConverter.SingleToInt32Bits(Packed(a, steps)) == BitConverter.SingleToInt32Bits(Packed(b, steps));
    }

    sealed class DriveCodec : NetCodec<DriveReading>
    {
        public override void Write(NetWriter w, DriveReading v)
        {
            NetPacking.Write(w, v.Speed, SpeedSteps);
            NetPacking.Write(w, v.Steering, SteeringSteps);
            NetPacking.Write(w, v.Fuel, FuelSteps);
        }

        public override DriveReading Read(ref NetReader r, NetworkManager? m) =>
            new() { Speed = NetPacking.Read(ref r, SpeedSteps), Steering = NetPacking.Read(ref r, SteeringSteps), Fuel = NetPacking.Read(ref r, FuelSteps) };
    }

    sealed class Vector3Codec(float steps, bool angles) : NetCodec<Vec3>
    {
        // An angle that rounds up to a full turn is north again.
        float F(float v)
        {
            if (!angles) return v;
            float a = Fold(v);
            return MathF.Round(a * steps) >= 360 * steps ? 0 : a;
        }

        public override void Write(NetWriter w, Vec3 v)
        {
            NetPacking.Write(w, F(v.X), steps);
            NetPacking.Write(w, F(v.Y), steps);
            NetPacking.Write(w, F(v.Z), steps);
        }

        public override Vec3 Read(ref NetReader r, NetworkManager? m) => new(NetPacking.Read(ref r, steps), NetPacking.Read(ref r, steps), NetPacking.Read(ref r, steps));

        bool SameNumber(float a, float b) => BitConverter.SingleToInt32Bits(Packed(F(a), steps)) == BitConverter.SingleToInt32Bits(Packed(F(b), steps));

        public override bool Same(Vec3 a, Vec3 b) => SameNumber(a.X, b.X) && SameNumber(a.Y, b.Y) && SameNumber(a.Z, b.Z);
    }
}

/// <summary>What a driver's gauges read: speed (m/s), steering (degrees), fuel (0 to 1).</summary>
public struct DriveReading
{
    public float Speed, Steering, Fuel;
}
