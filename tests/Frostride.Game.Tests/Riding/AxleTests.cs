/*
 * Checks one axle at a time through a SnowMobileFixture, whose controller `Hc` lists the axles in
 * `axleInfos`. Tests that need a loaded or moving body chain `Mount()` and then step the host; the
 * others call the axle's setters on a fresh fixture and read the result at once. `LinkAngle` and
 * `MattScale` are static, so their tables need no world, and the rolling-ground test then uses
 * `LinkAngle` as the yardstick for the rods in motion. Each fixture is held by `using`, so no
 * state passes between cases.
 */
namespace Frostride.Game.Tests.Riding;

/// <summary>The axles' springs and what shows them: skis on their wheels, link rods, the mud mat.</summary>
public class AxleTests
{
    /// <summary>
    /// No rider and one rider share the 2000 spring; only the second rider doubles it. Damper 25
    /// and target 0.5 must stay the same in the three cases, as the whole JointSpring is compared.
    /// </summary>
    [Theory]
    [InlineData(0, 2000f)]
    [InlineData(1, 2000f)]
    [InlineData(2, 4000f)]
    public void Springs_follow_the_rider_count(int riders, float spring)
    {
        using var f = new SnowMobileFixture();
        f.Hc.setHorseSpring(riders);
        Assert.Equal(riders, f.Hc.numHorseRiders);
        foreach (var w in f.Hc.axleInfos.SelectMany(a => new[] { a.leftWheelCollider!, a.rightWheelCollider! }))
            Assert.Equal(new JointSpring(spring, 25, 0.5f), w.SuspensionSpring);
    }

    [Fact]
    public void A_second_rider_stiffens_the_springs_so_the_body_rides_higher()
    {
        using var f = new SnowMobileFixture().Mount();
        // The body must come to rest under the one-rider spring first, or the height difference
        // would include the settling.
        f.Host.StepSeconds(3);
        float one = f.Position.Y;
        f.Hc.setHorseSpring(2);
        f.Host.StepSeconds(3);
        // Each wheel carries about a quarter of the weight: its sag halves.
        float load = SnowMobileRig.Mass * 9.81f / 4;
        Assert.InRange(f.Position.Y - one, load / 2000 - load / 4000 - 0.015f, load / 2000 - load / 4000 + 0.015f);
    }

    /// <summary>
    /// The expected angles fit asin(travel / 0.25): 0.1 / 0.25 = 0.4 gives 23.578°, and 0.25 gives
    /// asin(1) = 90°. A travel of 0.3 would ask for asin(1.2), which has no value.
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
    /// The middle rows fit 1 - lift × 13/7: a lift of 0.07 gives 0.87 and -0.1 gives 1.1857. At
    /// -0.5 that line would reach 1.93 and at 0.5 only 0.07, so those rows show the two end stops.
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
        var front = f.Hc.axleInfos.Single(a => a.steering);
        var ski = front.leftWheelMesh!.Transform;
        var rod = front.leftLinks[0]!;
        var rightRod = front.rightLinks[0]!;
        float worst = 0, rodSeen = 0; int airborne = 0;
        for (int i = 0; i < 300; i++)
        {
            f.Drive(0.6f, 0, SnowMobileFixture.Dt);
            // The wheel's pose comes in world space, while the ski is placed in its parent's
            // space, so the pose is converted before the heights are compared.
            front.leftWheelCollider!.GetWorldPose(out var pose, out _);
            var local = ski.Parent!.InverseTransformPoint(pose);
            Assert.Equal(local.Y + front.deltaY_leftSki, ski.LocalPosition.Y, 3);
            Assert.Equal(front.leftSkiDefaultPos.X, ski.LocalPosition.X, 3);
            // The ski's running surface, 0.3 m below its spindle, against the snow beneath it.
            var bottom = ski.Position - ski.Up * SnowMobileRig.WheelRadius;
            // The first 51 steps are left out, as the body is still settling and picking up speed.
            // An airborne ski is counted apart, because its gap says nothing about how well it
            // follows the snow.
            if (i > 50 && front.leftWheelCollider.IsGrounded) worst = MathF.Max(worst, MathF.Abs(bottom.Y - Ground(bottom.X, bottom.Z)));
            if (i > 50 && !front.leftWheelCollider.IsGrounded) airborne++;
            float travel = ski.LocalPosition.Y - front.leftSkiDefaultPos.Y;
            Assert.Equal(AxleHorseInfo.LinkAngle(travel), myMath.TrimEulerAngle(rod.LocalEulerAngles.Y), 0.1);
            // The right rod mirrors the left one, hence the minus sign, though both are checked
            // against the left ski's travel.
            Assert.Equal(-AxleHorseInfo.LinkAngle(travel), myMath.TrimEulerAngle(rightRod.LocalEulerAngles.Y), 0.1);
            rodSeen = MathF.Max(rodSeen, MathF.Abs(front.linkAlfa));
        }
        Assert.True(worst < 0.03f, $"a ski left the snow by {worst:0.000} m");
        Assert.True(airborne < 10, $"the ski was in the air for {airborne} steps");
        Assert.True(rodSeen > 2, "the rods never moved");
        Assert.True(f.Hc.speed > 3);
    }

    [Fact]
    public void Skis_turn_with_the_steering_from_their_rest_angles()
    {
        using var f = new SnowMobileFixture();
        var front = f.Hc.axleInfos.Single(a => a.steering);
        front.setStearAngle(-20);
        // Both sides go through TrimEulerAngle so that one direction written two ways, such as
        // 350° and -10°, compares equal.
        Assert.Equal(myMath.TrimEulerAngle(front.leftStearAngleDefault.Y - 20), myMath.TrimEulerAngle(front.leftWheelMesh!.Transform.LocalEulerAngles.Y), 2);
        Assert.Equal(myMath.TrimEulerAngle(front.rightStearAngleDefalut.Y - 20), myMath.TrimEulerAngle(front.rightWheelMesh!.Transform.LocalEulerAngles.Y), 2);
        var rear = f.Hc.axleInfos.Single(a => !a.steering);
        var before = rear.boogieHolder!.LocalEulerAngles;
        rear.setStearAngle(30);
        Assert.Equal(before, rear.boogieHolder.LocalEulerAngles);
    }

    [Fact]
    public void Wheel_radius_scales_from_its_first_value_and_bad_factors_are_ignored()
    {
        using var f = new SnowMobileFixture();
        var axle = f.Hc.axleInfos[0];
        axle.SetWheelRadius(1.5f);
        Assert.Equal(SnowMobileRig.WheelRadius * 1.5f, axle.leftWheelCollider!.Radius, 4);
        // Neither call may change the radius: with 0.3 m at the start, 1.5 gives 0.45 m, and the
        // right wheel must still have that after both bad factors.
        axle.SetWheelRadius(float.NaN);
        axle.SetWheelRadius(-1);
        Assert.Equal(SnowMobileRig.WheelRadius * 1.5f, axle.rightWheelCollider!.Radius, 4);
    }
}
