/*
 * Drives the local player through its input schemes (gamepad, touch joystick, gyroscope and held
 * touches) and checks the resulting walk, turn and jump. Most tests start play in 3D, set an axis,
 * key, mouse or joystick value, advance frames or seconds, and compare the controller's fields
 * with how the body really moved. Inputs stay set until the test clears them, so a press is a set,
 * a frame and a clear. JumpFactor and AttitudeAngles are static calculations and are tested
 * without a world.
 */
using static Frostride.Game.Player.PlayerController;
using Frostride.Game.Player;

namespace Frostride.Game.Tests.Player;

public class ControlInputTests
{
    [Fact]
    public void Pushing_vertical_walks_in_the_gamepad_scheme_and_fire1_leaves_it()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        var start = f.Body.Transform.Position;
        f.Axis("Vertical", 1);
        f.Step(3);
        Assert.True(f.Pc.GamePadInputMode);
        Assert.Equal("gamepad", f.Pc.ControlScheme);
        float walked = Vec3.Distance(start, f.Body.Transform.Position);
        Assert.InRange(walked, 6f, 10f);
        // Walking along the player's own forward, at about the gamepad limit.
        Assert.InRange(f.Pc.Speed, 2.4f, 3.3f);

        // The stick is centred before Fire1, because a vertical push of 0.3 is already enough to
        // take the gamepad scheme. The press that leaves the scheme must not count as a jump
        // either, so MoveJumpButton is checked along with MoveForward.
        f.Axis("Vertical", 0);
        f.Device.ButtonOverrides.Add("Fire1");
        f.Frame();
        f.Device.ButtonOverrides.Remove("Fire1");
        Assert.False(f.Pc.GamePadInputMode);
        Assert.Equal(0, f.Pc.MoveForward);
        Assert.Equal(0, f.Pc.MoveJumpButton);
        f.Step(1);
        Assert.True(f.Rb.Velocity.Length() < 0.2f, $"still moving {f.Rb.Velocity}");
        Assert.Equal("joystick", f.Pc.ControlScheme);
    }

    [Fact]
    public void The_gamepad_turns_the_walker_and_a_small_push_does_not_take_the_scheme()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        // The threshold lies between the two pushes: 0.2 held for half a second leaves the scheme
        // alone, and 0.3 takes it within 0.1 s.
        f.Axis("Vertical", 0.2f);
        f.Step(0.5f);
        Assert.False(f.Pc.GamePadInputMode);
        f.Axis("Vertical", 0.3f);
        f.Step(0.1f);
        Assert.True(f.Pc.GamePadInputMode);
        float yaw0 = f.Body.Transform.EulerAngles.Y;
        f.Axis("Horizontal", 1);
        f.Step(2);
        // Adding 360 before the remainder keeps the angle positive when the yaw wraps: from 350 to
        // 72.5 gives 82.5. That is also the full two seconds at 41.25 degrees each, and the range
        // below leaves room for the body to gain speed.
        float turned = (f.Body.Transform.EulerAngles.Y - yaw0 + 360) % 360;
        // 55 × 0.75 degrees a second to the right.
        Assert.InRange(turned, 70f, 95f);
    }

    /// <summary>
    /// The force is 150 times the push from 0.25 upwards in either direction: 0.25 gives 37.5 and
    /// -0.3 gives -45. The limit itself counts as a push, while 0.24 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(0.24f, 0f)]
    [InlineData(0.25f, 37.5f)]
    [InlineData(-0.3f, -45f)]
    public void The_joystick_walks_only_past_a_quarter(float v, float force)
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        var joystick = f.Hub.Controls.Canvas!.GetComponent<TouchJoystick>()!;
        // With the component disabled, its own touch reading does not replace the values set by
        // hand here.
        joystick.Enabled = false;
        joystick.Vertical = v;
        joystick.Horizontal = 0;
        f.Frame();
        f.Frame();
        Assert.Equal(force, f.Pc.MoveForward, 3);
    }

    /// <summary>
    /// At the same height of 0.4 the flat screen stops at 100 where VR gives 500. Further up the
    /// flat-screen factor falls, to 96 at 0.625 and 60 at 2, and very close to the ground VR
    /// reaches 4000.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f, 100f)]
    [InlineData(true, 0.4f, 500f)]
    [InlineData(false, 0.625f, 96f)]
    [InlineData(false, 2f, 60f)]
    [InlineData(true, 0.01f, 4000f)]
    public void The_jump_is_stronger_near_the_ground_and_capped_on_the_flat_screen(bool vr, float distance, float k)
    {
        Assert.Equal(k, JumpFactor(distance, vr, 1f), 2);
    }

    [Fact]
    public void Roll_from_rounding_past_one_and_non_numbers_read_as_numbers()
    {
        // 2xy + 2zw = 1.0000001 from rounding: asin would give NaN.
        float h = MathF.Sqrt(0.5f) + 1e-7f;
        var (p, r, y) = AttitudeAngles(h, h, 0, 0.0001f);
        Assert.True(float.IsFinite(p) && float.IsFinite(r) && float.IsFinite(y));
        Assert.Equal(MathF.PI / 2, r, 3);
        // One bad component makes all three angles zero, even though w is a valid 1, so no
        // half-valid attitude comes out.
        var (p2, r2, y2) = AttitudeAngles(float.NaN, 0, float.PositiveInfinity, 1);
        Assert.Equal((0f, 0f, 0f), (p2, r2, y2));
    }

    [Fact]
    public void A_non_number_from_the_sensors_never_reaches_the_walk_or_the_turn()
    {
        using var f = new LocalPlayerFixture(gyro: true);
        f.StartIn3D();
        var joystick = f.Hub.Controls.Canvas!.GetComponent<TouchJoystick>()!;
        joystick.Enabled = false;
        joystick.Vertical = float.NaN;
        joystick.Horizontal = float.PositiveInfinity;
        // With a gyroscope the touch joystick is off by default, so it is switched on for the bad
        // values to be read at all. Any sum with NaN is NaN again: one such force would spoil the
        // body's position for good, which is why position and yaw are checked as well as the
        // controller's fields.
        f.Pc.TouchJoystickIsEnabled = true;
        f.Step(0.5f);
        Assert.True(float.IsFinite(f.Pc.MoveForward) && float.IsFinite(f.Pc.MoveTurn) && float.IsFinite(f.Pc.Roll));
        Assert.True(float.IsFinite(f.Body.Transform.Position.X) && float.IsFinite(f.Body.Transform.EulerAngles.Y));
    }

    [Theory]
    [InlineData(0.1f, 0.9f, false, false, "upper left: nothing")]
    [InlineData(0.9f, 0.9f, false, true, "upper right: pause")]
    [InlineData(0.1f, 0.2f, true, false, "lower left: jump with the gyroscope")]
    [InlineData(0.9f, 0.2f, true, false, "lower right: jump")]
    public void A_held_touch_jumps_low_and_pauses_high_right(float fx, float fy, bool jumps, bool pauses, string what)
    {
        using var f = new LocalPlayerFixture(gyro: true);
        f.StartIn3D();
        Assert.False(f.Pc.TouchJoystickIsEnabled);
        f.Step(0.5f);
        float y0 = f.Body.Transform.Position.Y;
        float top = y0;
        // The fractions count from the lower left, while the mouse counts y from the top, so fy is
        // flipped.
        f.Device.MousePosition = new System.Numerics.Vector2(fx * f.Device.ScreenWidth, (1 - fy) * f.Device.ScreenHeight);
        f.Device.MouseLeft = true;
        // Six frames without movement make the touch stationary, which the log check at the end
        // confirms. The height is followed both during the hold and for 30 frames after it,
        // because the jump may peak after the release.
        for (int i = 0; i < 6; i++) { f.Frame(); top = MathF.Max(top, f.Body.Transform.Position.Y); }
        f.Device.MouseLeft = false;
        for (int i = 0; i < 30; i++) { f.Frame(); top = MathF.Max(top, f.Body.Transform.Position.Y); }
        // The comparison > binds tighter than ==, so this reads jumps == (top > y0 + 0.3).
        Assert.True(jumps == top > y0 + 0.3f, $"{what}: rose {top - y0}");
        Assert.True(pauses == (f.State == GameState.pausWaiting), $"{what}: state {f.State}");
        Assert.True(f.Log.Contains("is stationary at position"));
    }

    [Fact]
    public void With_the_joystick_a_held_touch_jumps_only_at_the_lower_right()
    {
        using var f = new LocalPlayerFixture(gyro: false);
        f.StartIn3D();
        Assert.True(f.Pc.TouchJoystickIsEnabled);
        f.Step(0.5f);
        float y0 = f.Body.Transform.Position.Y;
        // The middle of the width lies outside the joystick's left third and also outside the jump
        // area, so the body must stay down. The same height at 0.9 of the width does jump.
        f.Hold(0.5f * f.Device.ScreenWidth, 0.2f * f.Device.ScreenHeight, 6);
        f.Step(0.3f);
        Assert.True(f.Body.Transform.Position.Y < y0 + 0.1f);
        f.Hold(0.9f * f.Device.ScreenWidth, 0.2f * f.Device.ScreenHeight, 6);
        float top = 0;
        for (int i = 0; i < 30; i++) { f.Frame(); top = MathF.Max(top, f.Body.Transform.Position.Y); }
        Assert.True(top > y0 + 0.3f, $"rose {top - y0}");
    }

    [Fact]
    public void Gamepad_jumps_faster_than_the_delay_are_weak()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        // A short push takes the gamepad scheme, and the centred stick then leaves the body
        // standing for 1.5 s, so the jump delay has run out before the first jump.
        f.Axis("Vertical", 1);
        f.Step(0.2f);
        f.Axis("Vertical", 0);
        f.Step(1.5f);
        float strong = Rise(f);
        // The 1.5 s wait above would have left the counter at 1.5 or more, so a lower value shows
        // that the first jump restarted it. The second jump follows within the delay and must rise
        // less than half as high.
        Assert.True(f.Pc.TimePassedJumpDelay < 1.5f, "a strong jump starts the delay again");
        float weak = Rise(f);
        Assert.True(strong > 0.3f, $"strong jump rose {strong}");
        Assert.True(weak < strong * 0.5f, $"weak {weak} vs strong {strong}");

        // Presses Space for one frame and returns the highest rise above the starting height over
        // the next 40 frames.
        static float Rise(LocalPlayerFixture f)
        {
            float y0 = f.Body.Transform.Position.Y, top = y0;
            f.Device[Key.Space] = true;
            f.Frame();
            f.Device[Key.Space] = false;
            for (int i = 0; i < 40; i++) { f.Frame(); top = MathF.Max(top, f.Body.Transform.Position.Y); }
            return top - y0;
        }
    }

    [Fact]
    public void Tilting_the_phone_forward_walks_and_sideways_turns()
    {
        using var f = new LocalPlayerFixture(gyro: true);
        f.StartIn3D();
        Assert.Equal("gyro", f.Pc.ControlScheme);
        f.Step(0.5f);
        Assert.Equal(0, f.Pc.Pitch, 3);
        var start = f.Body.Transform.Position;
        float yaw0 = f.Body.Transform.EulerAngles.Y;
        // A right-button drag up tips the phone forward by 0.2 rad, and to the left tilts it left.
        f.Device.MouseRight = true;
        f.Device.MouseDelta = new System.Numerics.Vector2(-25, -50);
        f.Frame();
        // The drag lasts one frame. Left in place, the delta would tip the phone further with each
        // frame and the pitch would not stay at 0.2.
        f.Device.MouseDelta = default;
        f.Step(2);
        Assert.Equal(0.2f, f.Pc.Pitch, 2);
        // The tilt is scaled by 150 like the joystick: 0.2 × 150 = 30, compared here as a whole
        // number.
        Assert.Equal(30f, f.Pc.MoveForward, 0);
        // A gentle tilt is a slow walk: the harder the tilt, the faster.
        Assert.InRange(Vec3.Distance(start, f.Body.Transform.Position), 1.5f, 4f);
        // Maps the turn to -180 up to 180 so that left is negative: a yaw change of 350 gives 890
        // % 360 - 180 = -10.
        float turned = (f.Body.Transform.EulerAngles.Y - yaw0 + 540) % 360 - 180;
        Assert.True(turned < -5, $"did not turn left: {turned}");
    }
}
