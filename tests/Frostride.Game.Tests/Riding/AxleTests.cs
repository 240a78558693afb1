/*
 * Tests the snowmobile's axles: how stiff the springs are for each number of riders, and how the
 * visible parts follow the wheels. LinkAngle and MattScale are tested alone as plain functions;
 * the driving test then uses LinkAngle to check the rods in motion. SnowMobileFixture supplies the
 * vehicle and, where a test asks for it, rolling ground and a rider. Tests that need the front or
 * rear axle find it by its Steering flag.
 */
using Frostride.Game.Core;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Riding;

/// <summary>The axles' springs and what shows them: skis on their wheels, link rods, the mud mat.</summary>
public class AxleTests
{
    /// <summary>
    /// No rider and one rider share 2000, and a second rider doubles it. The other two spring
    /// values stay at 25 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 2000f)]
    [InlineData(1, 2000f)]
    [InlineData(2, 4000f)]
    public void Springs_follow_the_rider_count(int riders, float spring)
    {
        using var f = new SnowMobileFixture();
        f.Hc.SetHorseSpring(riders);
        Assert.Equal(riders, f.Hc.NumHorseRiders);
        foreach (var w in f.Hc.AxleInfos.SelectMany(a => new[] { a.LeftWheelCollider!, a.RightWheelCollider! }))
            Assert.Equal(new JointSpring(spring, 25, 0.5f), w.SuspensionSpring);
    }

    [Fact]
    public void A_second_rider_stiffens_the_springs_so_the_body_rides_higher()
    {
        using var f = new SnowMobileFixture().Mount();
        // Three seconds let the body come to rest before each height is read.
        f.Host.StepSeconds(3);
        float one = f.Position.Y;
        f.Hc.SetHorseSpring(2);
        f.Host.StepSeconds(3);
        // Each wheel carries about a quarter of the weight: its sag halves.
        float load = SnowMobileRig.Mass * 9.81f / 4;
        // Sag is load divided by stiffness, so the body should rise by load / 2000 - load / 4000,
        // which equals load / 4000. The 0.015 m on either side allows for weight that is not
        // shared evenly.
        Assert.InRange(f.Position.Y - one, load / 2000 - load / 4000 - 0.015f, load / 2000 - load / 4000 + 0.015f);
    }

    /// <summary>
    /// The angle is the arcsine of travel / 0.25 in degrees: 0.1 / 0.25 = 0.4 gives 23.578. At 0.3
    /// the ratio would be 1.2, which has no arcsine, so it must be limited to 1 first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 23.578f)]
    [InlineData(-0.1f, -23.578f)]
    [InlineData(0.25f, 90f)]
    // Past the rods' reach the angle holds at its end instead of turning into NaN.
    [InlineData(0.3f, 90f)]
    [InlineData(-2f, -90f)]
    public void Link_rods_tilt_by_the_arcsine_of_the_ski_travel(float travel, float degrees)
    {
        Assert.Equal(degrees, AxleHorseInfo.LinkAngle(travel), 2);
    }

    /// <summary>
    /// The scale drops by 0.13 for every 0.07 of lift, so -0.1 gives 1 + 0.1857. The same line
    /// would give about 1.93 at -0.5 and 0.07 at 0.5, which are cut to 1.25 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.07f, 0.87f)]
    [InlineData(-0.1f, 1.1857f)]
    [InlineData(-0.5f, 1.25f)]
    [InlineData(0.5f, 0.5f)]
    public void The_mud_mat_squashes_with_its_wheel_within_half_and_one_and_a_quarter(float lift, float scale)
    {
        Assert.Equal(scale, AxleHorseInfo.MattScale(lift), 3);
    }

    [Fact]
    public void Skis_and_rods_follow_their_wheels_and_the_skis_stay_on_the_snow_over_bumps()
    {
        // Rolling ground: 12 cm waves 8 m long.
        static float Ground(float x, float z) => 0.12f * MathF.Sin(z * MathF.Tau / 8);
        using var f = new SnowMobileFixture(Ground).Mount();
        var front = f.Hc.AxleInfos.Single(a => a.Steering);
        var ski = front.LeftWheelMesh!.Transform;
        var rod = front.LeftLinks[0]!;
        var rightRod = front.RightLinks[0]!;
        float worst = 0, rodSeen = 0; int airborne = 0;
        for (int i = 0; i < 300; i++)
        {
            f.Drive(0.6f, 0, SnowMobileFixture.Dt);
            front.LeftWheelCollider!.GetWorldPose(out var pose, out _);
            // The collider reports its pose in world space, so it is brought into the frame of the
            // ski's parent before the heights are compared. The ski follows in height only; its X
            // stays at the rest position.
            var local = ski.Parent!.InverseTransformPoint(pose);
            Assert.Equal(local.Y + front.DeltaYLeftSki, ski.LocalPosition.Y, 3);
            Assert.Equal(front.LeftSkiDefaultPos.X, ski.LocalPosition.X, 3);
            // The ski's running surface, 0.3 m below its spindle, against the snow beneath it.
            var bottom = ski.Position - ski.Up * SnowMobileRig.WheelRadius;
            // The first steps are left out while the vehicle settles and gets going. Steps with
            // the wheel in the air are counted separately, so a short hop is not taken for a ski
            // that misses the snow.
            if (i > 50 && front.LeftWheelCollider.IsGrounded) worst = MathF.Max(worst, MathF.Abs(bottom.Y - Ground(bottom.X, bottom.Z)));
            if (i > 50 && !front.LeftWheelCollider.IsGrounded) airborne++;
            float travel = ski.LocalPosition.Y - front.LeftSkiDefaultPos.Y;
            // Euler angles can read back as 350 for -10, so they are trimmed before the
            // comparison. The right rod mirrors the left one, hence the minus sign below.
            Assert.Equal(AxleHorseInfo.LinkAngle(travel), GameMath.TrimEulerAngle(rod.LocalEulerAngles.Y), 0.1);
            Assert.Equal(-AxleHorseInfo.LinkAngle(travel), GameMath.TrimEulerAngle(rightRod.LocalEulerAngles.Y), 0.1);
            rodSeen = MathF.Max(rodSeen, MathF.Abs(front.LinkAlfa));
        }
        Assert.True(worst < 0.03f, $"a ski left the snow by {worst:0.000} m");
        Assert.True(airborne < 10, $"the ski was in the air for {airborne} steps");
        // Without this and the speed check below, a vehicle that never moved could pass the checks
        // above.
        Assert.True(rodSeen > 2, "the rods never moved");
        Assert.True(f.Hc.Speed > 3);
    }

    [Fact]
    public void Skis_turn_with_the_steering_from_their_rest_angles()
    {
        using var f = new SnowMobileFixture();
        var front = f.Hc.AxleInfos.Single(a => a.Steering);
        front.SetStearAngle(-20);
        // Each side has its own rest angle and the steering is added to it. Both sides of the
        // comparison are trimmed, so a sum that wraps around still matches.
        Assert.Equal(GameMath.TrimEulerAngle(front.LeftStearAngleDefault.Y - 20), GameMath.TrimEulerAngle(front.LeftWheelMesh!.Transform.LocalEulerAngles.Y), 2);
        Assert.Equal(GameMath.TrimEulerAngle(front.RightStearAngleDefalut.Y - 20), GameMath.TrimEulerAngle(front.RightWheelMesh!.Transform.LocalEulerAngles.Y), 2);
        var rear = f.Hc.AxleInfos.Single(a => !a.Steering);
        var before = rear.BoogieHolder!.LocalEulerAngles;
        // An axle that does not steer must ignore the call and leave its holder as it was.
        rear.SetStearAngle(30);
        Assert.Equal(before, rear.BoogieHolder.LocalEulerAngles);
    }

    [Fact]
    public void Wheel_radius_scales_from_its_first_value_and_bad_factors_are_ignored()
    {
        using var f = new SnowMobileFixture();
        var axle = f.Hc.AxleInfos[0];
        axle.SetWheelRadius(1.5f);
        Assert.Equal(SnowMobileRig.WheelRadius * 1.5f, axle.LeftWheelCollider!.Radius, 4);
        // NaN and -1 must leave the radius at 1.5 times its start. The right wheel is read this
        // time, which shows that the factor reached both wheels.
        axle.SetWheelRadius(float.NaN);
        axle.SetWheelRadius(-1);
        Assert.Equal(SnowMobileRig.WheelRadius * 1.5f, axle.RightWheelCollider!.Radius, 4);
    }
}
