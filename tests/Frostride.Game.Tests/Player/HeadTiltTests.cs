/*
 * Checks how head movement steers the player in VR: pitch sets the walking force and yaw turns the
 * body. Both tests wait for the VR menu, start with a full slider value and step 1.5 s so that
 * stereo is on before the head is moved.
 */
using Frostride.Game.Player;

namespace Frostride.Game.Tests.Player;

public class HeadTiltTests
{
    /// <summary>
    /// The force is pitch × factor × 0.02 × DeltaTimeFactor. Leaving the last term out, 0.2 rad
    /// gives 0.38, while a steep 0.6 rad gives 0.42 instead of the 1.14 that factor 95 would give.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.2f, 95f)]
    [InlineData(-0.3f, 95f)]
    [InlineData(0.6f, 35f)]
    public void Looking_down_walks_past_a_dead_zone_and_more_gently_when_steep(float pitchRadians, float factor)
    {
        using var f = new LocalPlayerFixture(gyro: true, vrDevice: "cardboard", vrChosen: true);
        Assert.True(f.StepUntil(() => f.State == PlayerController.GameState.vrMenuWaiting, 2));
        f.Pc.StartGame(1f);
        f.Step(1.5f);
        Assert.True(f.World.XR.Enabled);
        f.World.VR.SetHead(0, pitchRadians * EngineMath.Rad2Deg, 0);
        f.Frame();
        f.Frame();
        Assert.Equal(pitchRadians, f.Pc.Pitch, 3);
        float expected = pitchRadians * factor * 0.02f * f.Pc.DeltaTimeFactor;
        Assert.Equal(expected, f.Pc.MoveForward, 2);
    }

    [Fact]
    public void The_body_turns_with_the_head_and_the_tracking_is_recentred()
    {
        using var f = new LocalPlayerFixture(gyro: true, vrDevice: "cardboard", vrChosen: true);
        f.StepUntil(() => f.State == PlayerController.GameState.vrMenuWaiting, 2);
        f.Pc.StartGame(1f);
        f.Step(1.5f);
        float yaw0 = f.Body.Transform.EulerAngles.Y;
        f.World.VR.SetHead(30, 0, 0);
        f.Frame();
        Assert.Equal((yaw0 + 30) % 360, f.Body.Transform.EulerAngles.Y, 1);
        Assert.Equal(0, f.World.VR.HeadYaw, 3);
        // The head's yaw went to zero when the body took it over. Without that the same 30 degrees
        // would be added again during this half second.
        f.Step(0.5f);
        Assert.Equal((yaw0 + 30) % 360, f.Body.Transform.EulerAngles.Y, 1);
    }
}
