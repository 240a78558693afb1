/*
 * Runs the snowmobile through simulated physics and checks the speeds, torques, angles, fuel and
 * network reports that come out. Each test builds its own SnowMobileFixture, which owns the world
 * and is disposed at the end, so no state passes between tests. Mount puts a rider on, after which
 * Drive holds a speed and a turn input for a number of seconds, and DriveUntil does so until a
 * condition or a time limit is met. Tests that need a single physics step or a drawn frame set the
 * inputs on the HorseController themselves and step the world or the host. Conditions such as
 * pause, fuel or a lower limit must be set before the step that is to show their effect.
 */
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Riding;

/// <summary>The snowmobile on open snow: what its torque, drag, brakes and steering must give.</summary>
public class DriveModelTests
{
    /// <summary>
    /// Single throws unless exactly one axle is driven, so this fails once a test makes the
    /// steering axle a motor too. The left wheel stands for the pair.
    /// </summary>
    static float RearTorque(HorseController hc) => hc.AxleInfos.Single(a => a.Motor).LeftWheelCollider!.MotorTorque;

    /// <summary>
    /// With a limit of 12 the accepted band is 11.4 to 12.6. In the drag cases the expected speed
    /// grows in proportion to the input, so 0.5 must end at twice the speed of 0.25. The run lasts
    /// 25 seconds because speed under drag only creeps towards its final value.
    /// </summary>
    [Theory]
    // Full throttle: held at the speed limit, which the drive reaches well before drag would stop it.
    [InlineData(1f, 12f, 12f)]
    // With a limit out of reach, drag alone ends the climb: two driven wheels push 2·T/r against m·drag·v.
    [InlineData(0.25f, 100f, 2 * SnowMobileRig.MaxTorque * 0.25f / SnowMobileRig.WheelRadius / (SnowMobileRig.Mass * SnowMobileRig.Drag))]
    [InlineData(0.5f, 100f, 2 * SnowMobileRig.MaxTorque * 0.5f / SnowMobileRig.WheelRadius / (SnowMobileRig.Mass * SnowMobileRig.Drag))]
    public void Top_speed_is_set_by_the_limit_or_by_torque_and_drag(float input, float limit, float expected)
    {
        using var f = new SnowMobileFixture().Mount();
        f.Hc.HorseMaxSpeed = limit;
        f.Drive(input, 0, 25);
        Assert.InRange(f.Hc.Speed, expected * 0.95f, expected * 1.05f);
        Assert.True(MathF.Abs(f.Position.X) < 0.5f, $"drifted sideways to x {f.Position.X}");
    }

    [Fact]
    public void Full_throttle_reaches_top_speed_in_a_few_seconds_and_braking_stops_within_a_few_metres()
    {
        using var f = new SnowMobileFixture().Mount();
        Assert.True(f.DriveUntil(1, 0, () => f.Hc.Speed >= 0.95f * SnowMobileRig.MaxSpeed, 6), "never reached top speed");
        // DriveUntil returns as soon as 95% is reached, which is below the 97% asked for next, so
        // two more seconds let the speed settle before it is taken as the start of the braking.
        f.Drive(1, 0, 2);
        float v = f.Hc.Speed;
        Assert.InRange(v, SnowMobileRig.MaxSpeed * 0.97f, SnowMobileRig.MaxSpeed * 1.03f);

        var from = f.Position;
        var brakeLight = f.Hc.BreakLight!.GetComponent<MeshRenderer>()!;
        // An input of -0.75 counts as braking, while the -0.45 of the reverse test does not. The
        // stop is caught below 0.1 m/s because the same input would go on to drive the vehicle
        // backwards.
        Assert.True(f.DriveUntil(-0.75f, 0, () => f.Hc.Speed < 0.1f, 4), "never stopped");
        // Each step divides the velocity by 1.05 (and reverse torque helps): at most v·dt·21.
        float distance = Vector3.Distance(from, f.Position);
        // The factor 21 is the sum 1 + 1/1.05 + 1/1.05² + …, which is 1/(1 - 1/1.05). At 10 m/s
        // and a step of 0.02 s that allows 4.2 m. The lower bound of 1 m rules out a dead stop.
        Assert.InRange(distance, 1f, v * SnowMobileFixture.Dt * 21);
        Assert.True(f.Hc.IsBreaking);
        Assert.Equal(f.Hc.RearLightOnColor, brakeLight.Material.Color);
        // ActionMessage holds only the latest message, as name:serial, so the braking one must be
        // split off before the next drive replaces it.
        var breaking = f.Events.ActionMessage.Split(':');

        f.Drive(0.5f, 0, 0.1f);
        Assert.False(f.Hc.IsBreaking);
        Assert.Equal(f.Hc.RearLightOffColor, brakeLight.Material.Color);
        // Told once each: the serial numbers of the two messages follow each other.
        var stop = f.Events.ActionMessage.Split(':');
        Assert.Equal("stopbreaking", stop[0]);
        Assert.Equal("breaking", breaking[0]);
        // If braking was announced as number 4, its end must be number 5. A message repeated
        // during the braking would widen the gap and fail here.
        Assert.Equal(int.Parse(breaking[1]) + 1, int.Parse(stop[1]));
    }

    [Fact]
    public void Reverse_is_held_to_its_own_limit()
    {
        using var f = new SnowMobileFixture().Mount();
        f.Drive(-0.45f, 0, 10);
        // Speed is negative in reverse, so the faster end of the band, 105% of the limit, is the
        // lower bound.
        Assert.InRange(f.Hc.Speed, -SnowMobileRig.MaxReverse * 1.05f, -SnowMobileRig.MaxReverse * 0.9f);
        Assert.False(f.Hc.IsBreaking);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows name a condition here and the switch in
    /// the test turns it into calls on the controller. The value none has no case and leaves the
    /// mounted vehicle as it is.
    /// </summary>
    public enum Condition { none, twoRiders, lowFuel, fuelAtLimit, starting, paused, aboveLimit, stopped }

    /// <summary>
    /// The rows sit on both sides of the thresholds. An input of -0.19 gives no torque and -0.2
    /// gives its full share; fuel of 0.149 cuts the torque to 0.251 of its value and 0.15 leaves it
    /// whole. Above the speed limit only forward torque is cut, so -0.6 still acts and can slow the
    /// vehicle.
    /// </summary>
    [Theory]
    [InlineData(0.19f, Condition.none, 0f)]
    [InlineData(-0.19f, Condition.none, 0f)]
    [InlineData(-0.2f, Condition.none, -0.2f * SnowMobileRig.MaxTorque)]
    [InlineData(-0.51f, Condition.none, -0.51f * SnowMobileRig.MaxTorque)]
    [InlineData(1f, Condition.none, SnowMobileRig.MaxTorque)]
    [InlineData(1f, Condition.twoRiders, 2 * SnowMobileRig.MaxTorque)]
    [InlineData(1f, Condition.lowFuel, SnowMobileRig.MaxTorque * 0.251f)]
    [InlineData(1f, Condition.fuelAtLimit, SnowMobileRig.MaxTorque)]
    [InlineData(1f, Condition.starting, 0f)]
    [InlineData(1f, Condition.paused, 0f)]
    [InlineData(-1f, Condition.paused, 0f)]
    [InlineData(1f, Condition.aboveLimit, 0f)]
    [InlineData(-0.6f, Condition.aboveLimit, -0.6f * SnowMobileRig.MaxTorque)]
    [InlineData(1f, Condition.stopped, 0f)]
    public void Motor_torque_follows_input_riders_fuel_and_state(float input, Condition c, float expected)
    {
        using var f = new SnowMobileFixture().Mount();
        var hc = f.Hc;
        switch (c)
        {
            case Condition.twoRiders: hc.SetHorseSpring(2); break;
            case Condition.lowFuel: hc.FuelLevel = 0.149f; break;
            case Condition.fuelAtLimit: hc.FuelLevel = 0.15f; break;
            case Condition.starting: hc.CurrentSnowMobileState = HorseController.SnowMobileState.starting; break;
            case Condition.paused: hc.Pause(true); break;
            // Both halves are needed: a limit of almost zero and a body already moving forward at
            // 2 m/s, so that the single step below finds the vehicle over its limit.
            case Condition.aboveLimit: hc.HorseMaxSpeed = 0.01f; hc.Rb!.Velocity = f.Body.Transform.Forward * 2; break;
            case Condition.stopped: hc.StopHorseNow(true); break;
        }
        hc.SetSpeedInput(input);
        // Torque is worked out during the physics step and not when the input is set. One step is
        // enough, and it leaves the vehicle little time to change the condition under test.
        f.World.Step(SnowMobileFixture.Dt);
        Assert.Equal(expected, RearTorque(hc), 3);
        // Only a stopped vehicle has brake torque on its wheels. The backward inputs leave it at
        // 0, so braking by the rider has to be looked for in the motor torque and the velocity.
        Assert.Equal(c == Condition.stopped ? 5 : 0, hc.AxleInfos.Single(a => a.Motor).RightWheelCollider!.BrakeTorque);
    }

    [Fact]
    public void A_disabled_axle_loses_only_its_own_drive()
    {
        using var f = new SnowMobileFixture().Mount();
        var front = f.Hc.AxleInfos.Single(a => a.Steering);
        // The rear axle is found by not steering, since after the next statement both axles are
        // driven and a search by Motor would match two.
        var rear = f.Hc.AxleInfos.Single(a => !a.Steering);
        // Drive on the skis as well, with the steering axle first in the list.
        front.Motor = true;
        // The order matters to the test: with the disabled axle first, a drive loop that ended
        // there instead of moving on would leave the rear wheels without torque.
        Assert.Same(front, f.Hc.AxleInfos[0]);
        f.Hc.EnableFrontWheelDrive(false);
        f.Drive(1, 0, 0.1f);
        Assert.Equal(0, front.LeftWheelCollider!.MotorTorque);
        Assert.Equal(SnowMobileRig.MaxTorque, rear.LeftWheelCollider!.MotorTorque, 3);
        Assert.Equal(SnowMobileRig.MaxTorque, rear.RightWheelCollider!.MotorTorque, 3);
        f.Hc.EnableFrontWheelDrive(true);
        f.Drive(1, 0, 0.1f);
        Assert.Equal(SnowMobileRig.MaxTorque, front.RightWheelCollider!.MotorTorque, 3);
    }

    [Fact]
    public void Steering_turns_wheels_skis_and_handlebars_and_the_snowmobile_turns_right_for_positive_input()
    {
        using var f = new SnowMobileFixture().Mount();
        var front = f.Hc.AxleInfos.Single(a => a.Steering);
        // The ski and the handlebars have rest angles of their own, and steering is added to them,
        // so these must be read before the first drive.
        float skiYaw = front.LeftStearAngleDefault.Y, barsYaw = f.Hc.HandleBarsDefaultAngle.Y;
        f.Drive(0.4f, 0.5f, 2);
        // Half input gives 12.5°, which puts full input at 25°. The same scale makes the 0.4 of
        // the reporting test read 10.
        Assert.Equal(12.5f, f.Hc.Steering, 3);
        Assert.Equal(12.5f, front.LeftWheelCollider!.SteerAngle, 3);
        Assert.Equal(12.5f, front.RightWheelCollider!.SteerAngle, 3);
        // Both sides go through TrimEulerAngle because a sum and an angle read back may describe
        // the same direction a full turn apart.
        Assert.Equal(GameMath.TrimEulerAngle(skiYaw + 12.5f), GameMath.TrimEulerAngle(front.LeftWheelMesh!.Transform.LocalEulerAngles.Y), 1);
        Assert.Equal(GameMath.TrimEulerAngle(barsYaw + 12.5f), GameMath.TrimEulerAngle(f.Hc.HandleBars!.Transform.LocalEulerAngles.Y), 1);
        Assert.True(f.Hc.Rb!.AngularVelocity.Y > 0.3f, $"yaw rate {f.Hc.Rb.AngularVelocity.Y}");
        Assert.True(f.Position.X > 0.5f, "turned towards +x");
    }

    [Theory]
    // Speed input, turn input, the largest circle that still fits the arena (64 × 40 m).
    [InlineData(1f, 1f, 38f)]
    [InlineData(0.35f, 1f, 16f)]
    [InlineData(0.35f, -1f, 16f)]
    public void The_turning_circle_fits_the_arena_and_the_snowmobile_leans_into_it(float speedInput, float turn, float maxDiameter)
    {
        using var f = new SnowMobileFixture().Mount();
        // Four seconds straight and four in the turn bring the vehicle onto a steady circle, so
        // the run-up does not widen the box measured below.
        f.Drive(speedInput, 0, 4);
        f.Drive(speedInput, turn, 4);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, bank = 0;
        for (int i = 0; i < 500; i++)
        {
            f.Drive(speedInput, turn, SnowMobileFixture.Dt);
            var p = f.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            // Adding a 500th of the roll at each of the 500 steps yields the mean, so a short
            // wobble to the wrong side does not decide the result.
            bank += GameMath.TrimEulerAngle(f.Body.Transform.LocalEulerAngles.Z) / 500;
        }
        // The extent along x and z stands for the circle's diameter. The lower bound of 3 m fails
        // a vehicle that stands still or spins on the spot.
        Assert.InRange(maxX - minX, 3f, maxDiameter);
        Assert.InRange(maxZ - minZ, 3f, maxDiameter);
        // Right turn (positive input): the right side goes down, a negative roll.
        Assert.True(-MathF.Sign(turn) * bank > 1.5f, $"mean bank {bank:0.0}° in a turn of {turn}");
        Assert.True(f.Body.Transform.Up.Y > 0.9f);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(17f)]
    [InlineData(20f)]
    public void It_climbs_the_gentler_slopes(float degrees)
    {
        float k = MathF.Tan(degrees * MathF.PI / 180);
        // The fixture takes the ground height as a function of x and z. With the tangent as factor
        // the ground rises along +z, the way the vehicle faces, at the given angle. At 12° a
        // height of 6 m lies about 28 m along the slope's z.
        using var f = new SnowMobileFixture((x, z) => z * k).Mount();
        f.Drive(1, 0, 8);
        Assert.True(f.Hc.Speed > 4, $"crawls at {f.Hc.Speed} m/s up {degrees}°");
        Assert.True(f.Position.Y > 6, $"climbed only {f.Position.Y} m");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Bank_stays_within_20_degrees_and_pitch_within_40_while_ridden_and_it_never_tips(float sideSlope)
    {
        float k = MathF.Tan(sideSlope * MathF.PI / 180);
        // Here the height depends on x, so the slope lies across the starting direction and loads
        // the bank. The steering below then turns the vehicle up and down it.
        using var f = new SnowMobileFixture((x, z) => x * k).Mount();
        f.Drive(1, 0, 3);
        for (int i = 0; i < 600; i++)
        {
            // Full steering changes side after 150 steps, so the 600 steps hold four swings, the
            // hardest case for the roll limit.
            f.Drive(1, i % 300 < 150 ? 1 : -1, SnowMobileFixture.Dt);
            // The tilt sets at most 20° and 40° for the next step; within one step a steep slope may add under a degree.
            Assert.InRange(f.Hc.TempRot.Z, -20f, 20f);
            Assert.InRange(f.Hc.TempRot.X, -40f, 40f);
            var e = f.Body.Transform.LocalEulerAngles;
            Assert.InRange(GameMath.TrimEulerAngle(e.Z), -21f, 21f);
            Assert.InRange(GameMath.TrimEulerAngle(e.X), -41f, 41f);
            // At the loosest angles allowed above, Up.Y is cos 21° · cos 41°, about 0.705, so 0.7
            // agrees with those two ranges.
            Assert.True(f.Body.Transform.Up.Y > 0.7f, "tipped over");
        }
    }

    [Fact]
    public void The_banked_snowmobile_is_still_drawn_smoothly_between_physics_steps()
    {
        using var f = new SnowMobileFixture().Mount();
        f.Drive(1, 0.6f, 3);
        int smooth = 0;
        for (int i = 0; i < 60; i++)
        {
            // The inputs are set by hand and the host is advanced frame by frame, because the
            // distance between the drawn and the physical position only shows at moments between
            // two steps.
            f.Hc.SetSpeedInput(1);
            f.Hc.SetTurnInput(0.6f);
            f.Host.StepFrames(1);
            if (Vector3.Distance(f.Body.Transform.RenderPosition, f.Position) > 0.01f) smooth++;
        }
        // At 60 frames a second over 50 steps most frames fall between steps.
        Assert.True(smooth > 40, $"drawn between steps in {smooth} of 60 frames");
        Assert.True(GameMath.TrimEulerAngle(f.Body.Transform.LocalEulerAngles.Z) < -1, "not banked");
    }

    [Fact]
    public void Angular_velocity_is_damped_about_the_roll_and_pitch_axes_but_not_the_yaw_axis()
    {
        using var f = new SnowMobileFixture().Mount();
        f.Drive(1, 0, 1);
        var t = f.Body.Transform;
        // The spin is set in the vehicle's own axes: x is pitch, y is yaw and z is roll. It is
        // read back below, so the comparison starts from what the body really holds.
        f.Hc.Rb!.AngularVelocity = t.TransformDirection(new Vec3(2, 1, 2));
        f.Hc.Speed = f.Hc.LastSpeed + 1;   // a changed speed lets the frame step run
        var before = t.InverseTransformDirection(f.Hc.Rb.AngularVelocity);
        // A frame of a tenth of a millisecond leaves physics hardly any time to alter the spin, so
        // what changes is the frame step's damping: pitch 2 becomes 0.5, roll 2 becomes 1 and yaw
        // stays 1.
        f.Host.StepFrames(1, 0.0001f);
        var w = t.InverseTransformDirection(f.Hc.Rb.AngularVelocity);
        Assert.Equal(before.X * 0.25f, w.X, 1);
        Assert.Equal(before.Z * 0.5f, w.Z, 1);
        Assert.Equal(before.Y, w.Y, 1);
    }

    [Fact]
    public void Speed_reading_is_signed_local_forward_speed_and_keeps_its_last_value_without_a_body()
    {
        // Turned by 90° the vehicle drives along +x, where a reading of the world's z velocity
        // would stay near zero and fail.
        using var f = new SnowMobileFixture(yaw: 90).Mount();
        f.Drive(1, 0, 2);
        var world = f.Hc.Rb!.Velocity;
        Assert.True(world.X > 5, "faces +x");
        // Along its own nose, not the world's z.
        Assert.InRange(f.Hc.Speed, new Vector2(world.X, world.Z).Length() * 0.98f, world.Length() * 1.001f);
        Assert.Equal(f.Hc.Vel.Z, f.Hc.Speed);
        // SpeedN is the size of the speed in units of 12 m/s, capped at 3: 6 m/s gives 0.5, and
        // from 36 m/s on it stays 3.
        Assert.Equal(MathF.Min(MathF.Abs(f.Hc.Speed / 12f), 3), f.Hc.SpeedN, 3);
        float last = f.Hc.Speed;
        f.Hc.Rb.IsKinematic = true;
        f.World.DestroyImmediate(f.Hc.Rb);
        f.Hc.Rb = null;
        // Called directly with no body, the reading clears Vel but leaves Speed alone, so code
        // that uses Speed afterwards sees the last known value and not a sudden stop.
        f.Hc.GetSetSpeed();
        Assert.Equal(Vec3.Zero, f.Hc.Vel);
        Assert.Equal(last, f.Hc.Speed);
    }

    [Theory]
    [InlineData(0.19f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(-0.75f, -0.75f)]
    [InlineData(float.NaN, 0f)]
    public void Speed_input_has_a_dead_zone_and_ignores_bad_values(float input, float stored)
    {
        using var f = new SnowMobileFixture();
        f.Hc.SetSpeedInput(input);
        Assert.Equal(stored, f.Hc.HorseSpeedInput);
        // An infinite turn input is dropped and the steering keeps its 0, just as NaN is stored as
        // 0 for the speed.
        f.Hc.SetTurnInput(float.PositiveInfinity);
        Assert.Equal(0, f.Hc.Steering);
    }

    [Fact]
    public void Stopping_now_holds_the_vehicle_and_slowing_down_sets_or_restores_the_limit()
    {
        using var f = new SnowMobileFixture().Mount();
        f.Drive(1, 0, 3);
        f.Hc.StopHorseNow(true);
        Assert.Equal(Vec3.Zero, f.Hc.Rb!.Velocity);
        // Full throttle is held on purpose: the stop has to last against the rider's input until
        // it is released with false, and not just clear the velocity once.
        f.Drive(1, 0, 2);
        Assert.True(MathF.Abs(f.Hc.Speed) < 0.3f, $"moves at {f.Hc.Speed}");
        f.Hc.StopHorseNow(false);
        f.Drive(1, 0, 2);
        Assert.True(f.Hc.Speed > 4);

        f.Hc.SlowDownHorse(5);
        Assert.Equal(5, f.Hc.HorseMaxSpeed);
        f.Drive(1, 0, 3);
        Assert.InRange(f.Hc.Speed, 4.5f, 5.5f);
        // Zero is not a limit of 0 m/s but the signal to go back to the default limit.
        f.Hc.SlowDownHorse(0);
        Assert.Equal(f.Hc.HorseMaxSpeedDefault, f.Hc.HorseMaxSpeed);
    }

    [Fact]
    public void A_bonus_raises_the_limit_by_half_for_its_seconds_and_a_second_one_neither_stacks_nor_extends_it()
    {
        using var f = new SnowMobileFixture().Mount();
        float limit = f.Hc.HorseMaxSpeed;
        f.Hc.PickupBonus(10);
        Assert.True(f.Hc.InBonusZone);
        Assert.Equal(limit * 1.5f, f.Hc.HorseMaxSpeed, 3);
        f.Host.StepSeconds(4);
        f.Hc.PickupBonus(10);
        Assert.Equal(limit * 1.5f, f.Hc.HorseMaxSpeed, 3);
        // The first bonus is now 9.8 seconds old. It must still run here and be over at 10.2; had
        // the second pickup at 4 seconds extended it, it would last until 14.
        f.Host.StepSeconds(5.8f);
        Assert.True(f.Hc.InBonusZone);
        f.Host.StepSeconds(0.4f);
        Assert.False(f.Hc.InBonusZone);
        // The old limit must come back exactly, without a rounding error that would add up over
        // many bonuses.
        Assert.Equal(limit, f.Hc.HorseMaxSpeed);

        // A fraction still waits a whole second for it; a bad amount starts nothing.
        f.Hc.PickupBonus(1.5f);
        // A bonus of 1.5 seconds is still on at 1.9 and over at 2.1, so it ends at about 2.
        f.Host.StepSeconds(1.9f);
        Assert.True(f.Hc.InBonusZone);
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Hc.InBonusZone);
        f.Hc.PickupBonus(float.NaN);
        Assert.False(f.Hc.InBonusZone);
    }

    [Fact]
    public void Fuel_burns_with_speed_down_to_a_tenth_and_both_gauges_show_it_limited_to_full()
    {
        using var f = new SnowMobileFixture().Mount();
        // Starting just above the floor keeps the run short: at no more than 0.002 a second, 0.005
        // of fuel lasts at least 2.5 seconds, and 30 seconds would go far below a tenth if nothing
        // held it.
        f.Hc.FuelLevel = 0.105f;
        f.Drive(1, 0, 30);
        Assert.InRange(f.Hc.FuelLevel, 0.099f, 0.1f);
        f.Drive(1, 0, 5);
        Assert.InRange(f.Hc.FuelLevel, 0.099f, 0.1f);
        Assert.Equal(f.Hc.FuelLevel, f.Hc.FuelGauge3D!.Value, 4);
        Assert.Equal(f.Hc.FuelLevel, f.Hc.FuelGauge!.Value, 4);

        f.Hc.FuelLevel = 1.4f;
        f.Drive(1, 0, 0.1f);
        Assert.Equal(1, f.Hc.FuelGauge3D.Value);
        // The fuel needle follows its gauge.
        var needle = f.Body.FindDeep("FuelNeedle")!.GetComponent<GaugeNeedle>()!;
        Assert.Equal(needle.FullAngle, GameMath.TrimEulerAngle(needle.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void The_driver_reports_speed_steering_and_fuel_as_they_change_and_a_co_rider_only_speed()
    {
        using var f = new SnowMobileFixture().Mount();
        var c = f.Channel;
        f.Drive(1, 0.4f, 0.5f);
        // A reading goes out once it moved past its threshold; what moved less follows within a second.
        Assert.InRange(c.Speed - f.Hc.Speed, -c.SpeedTreshold, c.SpeedTreshold);
        Assert.True(c.Speed > 1);
        Assert.Equal(10, c.Stearing, 3);
        Assert.InRange(c.Fuel - f.Hc.FuelLevel, -c.FuelTreshold, c.FuelTreshold);
        // After more than a second the follow-up report has gone out too, so the tolerance can
        // shrink from the threshold to about one second of burning.
        f.Drive(1, 0.4f, 1.1f);
        // The fuel burns at most 0.002 a second at full speed.
        Assert.InRange(c.Fuel - f.Hc.FuelLevel, -0.0025f, 0.0025f);
        Assert.True(c.Fuel < 0.65f, "the burnt fuel was never reported");

        // Behind a driver of another computer (a stand-in for its event channel), as a co-rider sits.
        NetworkSyncEvents driver = null!;
        f.World.Run(() => driver = f.World.CreateObject("RemoteDriver").AddComponent<NetworkSyncEvents>());
        f.Hc.HorsePlayerController!.SeatRemoteDriver(driver);
        f.Pbc.Seat.Take(f.Hc, SeatRole.CoRider);
        // Steering of -0.8 would be reported as -20 by a driver. The channel must still show the
        // 10 from before, while the speed goes on being reported.
        f.Drive(1, -0.8f, 0.5f);
        Assert.InRange(c.Speed - f.Hc.Speed, -c.SpeedTreshold, c.SpeedTreshold);
        Assert.Equal(10, c.Stearing, 3);

        // Standing still, the speed still goes out once a second.
        f.Hc.HorsePlayerController.SeatRemoteDriver(null);
        f.Pbc.Seat.Take(f.Hc, SeatRole.Driver);
        f.Hc.StopHorseNow(true);
        f.Drive(0, 0, 1);
        // The 99 is a mark that no real reading gives, so it vanishes only if a report is written.
        // The 1.05 seconds after it just cover the one-second interval.
        c.Speed = 99;
        f.Drive(0, 0, 1.05f);
        Assert.NotEqual(99, c.Speed);

        // A rider whose channel went away (left the game) stops the reports, nothing more.
        f.World.Destroy(c);
        f.Drive(1, 0, 1);
        c.Speed = 99;
        f.Drive(1, 0.5f, 1);
        // The destroyed channel's object can still be read, so the untouched mark proves that no
        // report was written to it.
        Assert.Equal(99, c.Speed);
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.StartsWith("fail", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Untagged", "ground")]
    [InlineData("", "ground")]
    [InlineData("ground", "ground")]
    [InlineData("groundWood", "groundWood")]
    [InlineData("groundRock", "groundRock")]
    public void The_surface_is_the_grounds_tag_with_untagged_read_as_snow(string tag, string surface)
    {
        Assert.Equal(surface, HorseController.SurfaceOf(tag));
        // The empty tag is tried on SurfaceOf alone; the ride uses Untagged in its place, so that
        // row drives on the same ground as the first one.
        using var f = new SnowMobileFixture(groundTag: tag.Length == 0 ? "Untagged" : tag).Mount();
        f.Drive(1, 0, 2);
        Assert.Equal(surface, f.Hc.CurrentGroundSurface);
    }
}
