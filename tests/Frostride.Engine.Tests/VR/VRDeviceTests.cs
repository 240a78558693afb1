/*
 * Drives the VR device of a headless world and checks the stereo state and head pose it publishes
 * in World.XR. Loading by name takes effect on the next stepped frame, while StartWith and
 * switching Enabled off act at once. Mouse and keys are set on the input device and read as frames
 * step, so each test sets input, steps, then looks at the head angles. The device decides what the
 * mouse does: on Cardboard it turns the head, on Daydream only with the middle button held.
 */
namespace Frostride.Engine.Tests.VR;

public class VRDeviceTests
{
    [Fact]
    public void Loading_a_device_completes_on_the_next_frame_and_stereo_needs_one()
    {
        using var host = new HeadlessHost();
        var vr = host.World.VR;
        Assert.Equal("none", vr.LoadedDeviceName);
        // With no device loaded the request does not bring stereo on, which is why Enabled is set
        // again after the load.
        vr.Enabled = true;
        Assert.False(host.World.XR.Enabled);

        vr.LoadDeviceByName("cardboard");
        Assert.Equal("none", vr.LoadedDeviceName);
        Assert.True(vr.IsLoading);
        host.StepFrames(1);
        Assert.Equal("cardboard", vr.LoadedDeviceName);
        vr.Enabled = true;
        Assert.True(host.World.XR.Enabled);

        vr.LoadDeviceByName("none");
        host.StepFrames(1);
        Assert.False(host.World.XR.Enabled);
        // An unknown name is not an exception: the load ends with no device and a line in the log.
        vr.LoadDeviceByName("oculus");
        host.StepFrames(1);
        Assert.Equal("none", vr.LoadedDeviceName);
        Assert.True(host.Log.Contains("vr: unknown device 'oculus'"));
    }

    [Theory]
    [InlineData("daydream", true)]
    [InlineData("cardboard", false)]
    [InlineData("none", false)]
    public void A_run_started_with_daydream_is_in_stereo_at_once(string device, bool stereo)
    {
        using var host = new HeadlessHost();
        host.World.VR.StartWith(device);
        Assert.Equal(device, host.World.VR.LoadedDeviceName);
        Assert.Equal(stereo, host.World.XR.Enabled);
    }

    [Fact]
    public void Mouse_turns_the_head_Q_and_E_roll_it_and_R_recentres()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        UIFixtures.EnableVR(host);
        var d = w.Input.Device;
        d.MouseDelta = new Vector2(200, 100);
        host.StepFrames(1);
        // The delta stays set from frame to frame, so without this the head would go on turning
        // during the roll steps below.
        d.MouseDelta = Vector2.Zero;
        // The head turns 0.15° per unit of mouse movement: 200 gives 30° of yaw and 100 gives 15°
        // of pitch, positive pitch being down.
        Assert.Equal(30f, w.VR.HeadYaw, 3);
        Assert.Equal(15f, w.VR.HeadPitch, 3);
        var fwd = Vector3.Transform(Vector3.UnitZ, w.XR.HeadRotation);
        // At yaw 30° and pitch 15° the forward vector has X = sin 30° × cos 15° ≈ 0.48 and Y =
        // −sin 15° ≈ −0.26.
        Assert.True(fwd.X > 0.4f && fwd.Y < -0.2f, $"looks right and down: {fwd}");

        d[Key.Q] = true;
        host.StepSeconds(1);
        // A second is long enough to reach the limit, and the exact comparison shows that the roll
        // stops there. Released, it returns to exactly 0 without swinging past.
        Assert.Equal(w.VR.MaxRoll, w.VR.HeadRoll);
        d[Key.Q] = false;
        host.StepSeconds(1);
        Assert.Equal(0, w.VR.HeadRoll);
        d[Key.E] = true;
        host.StepFrames(1);
        Assert.True(w.VR.HeadRoll < 0);
        d[Key.E] = false;

        int recentred = 0;
        w.VR.Recentered += () => recentred++;
        d[Key.R] = true;
        host.StepFrames(1);
        Assert.Equal(0, w.VR.HeadYaw);
        // Recentring clears the yaw only; the pitch from the mouse is kept.
        Assert.Equal(15f, w.VR.HeadPitch, 3);
        Assert.Equal(1, recentred);
        Assert.False(w.VR.ControllerRecentered); // no handheld controller on Cardboard
    }

    [Fact]
    public void Daydream_points_with_the_mouse_and_turns_the_head_only_with_the_middle_button()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        w.VR.StartWith("daydream");
        var d = w.Input.Device;
        d.MouseDelta = new Vector2(100, 0);
        host.StepFrames(1);
        Assert.Equal(0, w.VR.HeadYaw);
        d.MouseMiddle = true;
        host.StepFrames(1);
        // The delta of 100 is still set from the frame before, and now that the button is down it
        // gives 100 × 0.15 = 15°.
        Assert.Equal(15, w.VR.HeadYaw, 3);
        d.MouseMiddle = false;
        d[Key.R] = true;
        host.StepFrames(1);
        Assert.True(w.VR.ControllerRecentered);
        // R is still held here, so the flag marks the one frame of the press and not the key being
        // down.
        host.StepFrames(1);
        Assert.False(w.VR.ControllerRecentered);
    }

    [Theory]
    [InlineData(30f, 15f, 0f)]
    [InlineData(-60f, -10f, 25f)]
    [InlineData(170f, 40f, -35f)]
    public void The_tracked_head_reads_back_as_its_yaw_pitch_and_roll(float yaw, float pitch, float roll)
    {
        using var host = new HeadlessHost();
        UIFixtures.EnableVR(host);
        // SetHead updates the published rotation directly, so it can be read back without stepping
        // a frame.
        host.World.VR.SetHead(yaw, pitch, roll);
        var q = host.World.XR.HeadRotation;
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // The attitude formulas the game applies to the head camera's tracked rotation.
        Assert.Equal(pitch * EngineMath.Deg2Rad, MathF.Atan2(2 * x * w - 2 * y * z, 1 - 2 * x * x - 2 * z * z), 3);
        Assert.Equal(roll * EngineMath.Deg2Rad, MathF.Asin(2 * x * y + 2 * z * w), 3);
        Assert.Equal(yaw * EngineMath.Deg2Rad, MathF.Atan2(2 * y * w - 2 * x * z, 1 - 2 * y * y - 2 * z * z), 3);
    }

    [Fact]
    public void Head_tracking_stops_and_resets_when_stereo_is_off()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        UIFixtures.EnableVR(host);
        w.Input.Device.MouseDelta = new Vector2(100, 0);
        host.StepFrames(1);
        Assert.NotEqual(Quaternion.Identity, w.XR.HeadRotation);
        // The rotation must reset on this assignment, before any frame. The mouse delta is still
        // set during the three frames that follow, so they show that it no longer turns the head.
        w.VR.Enabled = false;
        Assert.Equal(Quaternion.Identity, w.XR.HeadRotation);
        host.StepFrames(3);
        Assert.Equal(Quaternion.Identity, w.XR.HeadRotation);
    }
}
