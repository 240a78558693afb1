/*
 * Checks touches made from the mouse, and the simulated gyroscope and accelerometer. Input comes
 * from a script or straight from device fields, and takes effect when the host is stepped. The
 * touch tests follow one finger through its phases, including cancellation. The gyroscope tests
 * turn an attitude quaternion into engine axes with Corrected, then into pitch, roll and yaw with
 * Angles, and compare those with the pose that was dragged.
 */
namespace Frostride.Engine.Tests.Input;

public class TouchAndSensorTests
{
    [Fact]
    public void Scripted_mouse_gives_a_finger_through_every_phase()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var script = InputScript.Parse("""
            # a tap, a hold, a drag and a release
            0.00 touch 100 200 began
            0.05 touch 100 200 stationary
            0.10 touch 160 230 moved
            0.20 touch 160 230 ended
            """, out var error);
        Assert.Null(error);
        input.Backend = new ScriptedInputBackend(script!);

        var seen = new List<(TouchPhase phase, Vector2 pos, Vector2 delta)>();
        // 16 steps make about 0.27 s, enough to pass the release at 0.20 s.
        for (int i = 0; i < 16; i++)
        {
            host.World.Step(1f / 60f);
            if (input.TouchCount == 1) { var t = input.GetTouch(0); seen.Add((t.Phase, t.Position, t.DeltaPosition)); Assert.Equal(0, t.FingerId); }
        }

        var phases = seen.Select(s => s.phase).ToList();
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        Assert.Equal(1, phases.Count(p => p == TouchPhase.Moved));
        // Leaves out the first and last phases; what lies between is Stationary apart from the
        // single Moved frame.
        Assert.All(phases.Skip(1).Take(phases.Count - 2).Where(p => p != TouchPhase.Moved), p => Assert.Equal(TouchPhase.Stationary, p));
        var moved = seen.Single(s => s.phase == TouchPhase.Moved);
        Assert.Equal(new Vector2(160, 230), moved.pos);   // from the bottom-left, as written
        // The delta is the step between positions: (160 - 100, 230 - 200).
        Assert.Equal(new Vector2(60, 30), moved.delta);
        Assert.Equal(Vector2.Zero, seen[0].delta);
        // The finger is reported as Ended for a frame and then disappears.
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Touch_position_counts_from_the_bottom_left_of_the_window()
    {
        using var host = new HeadlessHost();
        var d = host.World.Input.Device;
        d.ScreenWidth = 800; d.ScreenHeight = 600;
        // The device counts Y from the top, so 50 in a window 600 high becomes 600 - 50 = 550.
        d.MousePosition = new Vector2(10, 50);
        d.MouseLeft = true;
        host.StepFrames(1);
        Assert.Equal(new Vector2(10, 550), host.World.Input.GetTouch(0).Position);
        Assert.Equal(new Vector2(10, 550), host.World.Input.MousePosition);
    }

    [Fact]
    public void Losing_the_window_cancels_a_held_finger_until_it_is_lifted()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var d = input.Device;
        d.MouseLeft = true;
        host.StepFrames(2);
        d.Focused = false;
        host.StepFrames(1);
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).Phase);
        d.Focused = true;
        // The button is still down when focus returns, but the cancelled finger must not come back
        // as a new touch.
        host.StepFrames(2);
        Assert.Equal(0, input.TouchCount);
        d.MouseLeft = false;
        // This step lets the input system see the release; without it the next press would look
        // like the old hold.
        host.StepFrames(1);
        d.MouseLeft = true;
        host.StepFrames(1);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
    }

    [Fact]
    public void Scripted_cancel_ends_the_finger_with_canceled()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.Backend = new ScriptedInputBackend(InputScript.Parse("0 touch 5 5 began\n0.1 touch 5 5 canceled", out _)!);
        var phases = new List<TouchPhase>();
        // Twelve steps make 0.2 s, well past the cancel at 0.1 s, so a repeated Canceled would be
        // caught.
        for (int i = 0; i < 12; i++) { host.World.Step(1f / 60f); if (input.TouchCount > 0) phases.Add(input.GetTouch(0).Phase); }
        Assert.Equal(TouchPhase.Canceled, phases[^1]);
        Assert.Equal(1, phases.Count(p => p == TouchPhase.Canceled));
    }

    // The game's own reading of an attitude quaternion.
    static (float pitch, float roll, float yaw) Angles(Quaternion q)
    {
        // Results are in radians. Roll comes from an arcsine and so stays within a quarter turn
        // either way; pitch and yaw cover the full circle.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return (MathF.Atan2(2 * x * w - 2 * y * z, 1 - 2 * x * x - 2 * z * z),
                MathF.Asin(2 * x * y + 2 * z * w),
                MathF.Atan2(2 * y * w - 2 * x * z, 1 - 2 * y * y - 2 * z * z));
    }

    /// <summary>
    /// The order matters, since quaternion products do not commute: one fixed rotation goes on each
    /// side of the attitude.
    /// </summary>
    static Quaternion Corrected(Quaternion attitude) => Gyroscope.DeviceToEngineLeft * attitude * Gyroscope.DeviceToEngineRight;

    /// <summary>
    /// Rolls stay within a quarter turn and yaws within half a turn, where Angles can give back the
    /// same numbers.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0f, 0f)]
    [InlineData(0.8f, -0.3f, 0f)]
    [InlineData(0.2f, 0.5f, 1.2f)]
    [InlineData(-0.4f, 0.1f, -2.5f)]
    public void Corrected_attitude_reads_back_as_the_dragged_pose(float pitch, float roll, float yaw)
    {
        var (p, r, y) = Angles(Corrected(Gyroscope.ToAttitude(pitch, roll, yaw)));
        Assert.Equal(pitch, p, 3);
        Assert.Equal(roll, r, 3);
        Assert.Equal(yaw, y, 3);
    }

    [Fact]
    public void Right_drag_tilts_the_phone_and_Home_levels_it()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        // Both the support flag and Enabled are needed; with either one off the attitude stays
        // identity.
        input.SupportsGyroscope = true;
        input.Gyro.Enabled = true;
        host.StepFrames(1);
        var (p0, r0, _) = Angles(Corrected(input.Gyro.Attitude));
        Assert.Equal(Gyroscope.HoldingPitch, p0, 3);
        Assert.Equal(0, r0, 3);

        input.Device.MouseRight = true;
        // Mouse Y grows downwards, so -25 is an upward drag.
        input.Device.MouseDelta = new Vector2(50, -25); // right and up
        host.StepFrames(1);
        // Cleared so that the next step adds no further drag to the pose.
        input.Device.MouseDelta = Vector2.Zero;
        var (p1, r1, _) = Angles(Corrected(input.Gyro.Attitude));
        Assert.True(r1 < -0.1f, $"dragging right tilts to the right (roll {r1})");
        Assert.True(p1 > p0 + 0.05f, $"dragging up tips forward (pitch {p1})");

        input.Device.MouseRight = false;
        // The Home key discards the dragged tilt and returns to the resting pose, HoldingPitch
        // with no roll.
        input.Device[Key.Home] = true;
        host.StepFrames(1);
        var (p2, r2, _) = Angles(Corrected(input.Gyro.Attitude));
        Assert.Equal(Gyroscope.HoldingPitch, p2, 3);
        Assert.Equal(0, r2, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Attitude_is_identity_without_a_running_gyroscope(bool supported, bool enabled)
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.SupportsGyroscope = supported;
        input.Gyro.Enabled = enabled;
        // A drag is applied as well, so identity cannot merely be the result of an untouched
        // phone.
        input.Device.MouseRight = true;
        input.Device.MouseDelta = new Vector2(80, 80);
        host.StepFrames(1);
        Assert.Equal(Quaternion.Identity, input.Gyro.Attitude);
    }

    [Fact]
    public void Accelerometer_reads_one_g_and_Enter_jolts_it_for_a_few_frames()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        host.StepFrames(1);
        Assert.Equal(1f, MathF.Abs(input.Acceleration.Y), 5);
        input.Device[Key.Enter] = true;
        int jolted = 0;
        // Enter stays down for all 20 frames, so the count matches JoltFrames only if holding the
        // key does not start a second jolt. A frame counts when Y exceeds 1.4 g in size.
        for (int i = 0; i < 20; i++) { host.StepFrames(1); if (MathF.Abs(input.Acceleration.Y) - 1 > 0.4f) jolted++; }
        Assert.Equal(input.JoltFrames, jolted);
        Assert.Equal(1f, MathF.Abs(input.Acceleration.Y), 5);
    }
}
