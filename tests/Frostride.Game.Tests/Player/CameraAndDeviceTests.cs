/*
 * Checks the code between the device and the player: the 16:9 viewport, the floating camera, the
 * touch joystick and the notice shown when there is no gyroscope. Fit is called directly; the
 * other tests build a headless world, change the screen or the input, step time by hand and then
 * read component state. A change is seen by the world in the step that follows it, so the order is
 * set, step, assert. The floating camera tests first start play in 3D through LocalPlayerFixture,
 * and the notice tests use the nested GyroFixture.
 */
using System.Numerics;
using static Frostride.Game.Player.PlayerController;
using Frostride.Game.Player;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Player;

public class CameraAndDeviceTests
{
    /// <summary>
    /// Fit returns a rectangle in fractions of the window: X and Y are the offset, Z the width and
    /// W the height. At 2000 by 1000 a 16:9 picture is 1777.8 wide, so the width is 8/9 and the
    /// remaining 1/9 is split into side bars of 1/18. At 1024 by 768 the picture is 576 high, so
    /// the height is 0.75 with bars of 0.125.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 1f / 18f, 0f, 8f / 9f, 1f)]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(720, 1280, 0f, 0.3417969f, 1f, 0.3164063f)]
    [InlineData(3440, 1440, 0.1279070f, 0f, 0.7441860f, 1f)]
    public void The_viewport_shows_sixteen_by_nine_with_bars(int w, int h, float x, float y, float width, float height)
    {
        var r = ControllingCameraAspectScript.Fit(w, h);
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(width, r.Z, 4);
        Assert.Equal(height, r.W, 4);
    }

    [Fact]
    public void The_viewport_follows_a_resized_window_and_fills_each_eye_in_stereo()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        Camera cam = null!;
        w.Run(() =>
        {
            var o = w.CreateObject("cam");
            cam = o.AddComponent<Camera>();
            o.AddComponent<ControllingCameraAspectScript>();
        });
        w.Step(1 / 60f);
        Assert.Equal(new Vector4(0, 0, 1, 1), cam.Rect);
        w.Rendering.ScreenWidth = 1024; w.Rendering.ScreenHeight = 768;
        w.Step(1 / 60f);
        Assert.Equal(0.75f, cam.Rect.W, 4);
        w.XR.LoadedDeviceName = "cardboard";
        // Stereo drops the bars although the window is still 1024 by 768, so the full rectangle
        // below can come only from the XR state.
        w.XR.Enabled = true;
        w.Step(1 / 60f);
        Assert.Equal(new Vector4(0, 0, 1, 1), cam.Rect);
    }

    [Fact]
    public void The_floating_camera_follows_behind_and_glides_back_into_the_head()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        var cam3d = f.Cam3d;
        Assert.True(cam3d.IsFloating);
        Assert.True(f.Pc.Camera3dIsFloating);
        Assert.True(cam3d.FloatingCamera!.Enabled);
        Assert.False(f.Pc.PlayerHeadCamera!.GetComponent<Camera>()!.Enabled);
        f.Step(2);
        var body = f.Body.Transform;
        // The offset is projected on the body's forward: a dot product below -3 means more than
        // three units behind, whichever way the body faces.
        var toCamera = cam3d.FloatingCamera.Transform.Position - body.Position;
        Assert.True(Vec3.Dot(toCamera, body.Forward) < -3f, $"camera not behind: {toCamera}");
        Assert.InRange(toCamera.Y, 1.5f, 2.5f);

        // This call only begins the glide. The floating camera gives way to the head camera when
        // the glide has ended, so the test steps until then before it checks which one is enabled.
        cam3d.ShouldDisableFloatingCamera();
        Assert.True(cam3d.IsGlidingBack);
        Assert.True(f.StepUntil(() => !cam3d.IsGlidingBack, 10), "the glide never ended");
        Assert.False(cam3d.IsFloating);
        Assert.False(f.Pc.Camera3dIsFloating);
        Assert.False(cam3d.FloatingCamera.Enabled);
        Assert.True(f.Pc.PlayerHeadCamera.GetComponent<Camera>()!.Enabled);
        // The head camera serves the flat screen now: raised, with the arms out of the way.
        Assert.True(f.Pc.CameraIsRaisedFor3dMode);
    }

    /// <summary>
    /// During a glide IsFloating is already false, so the two flags are opposites here: the trigger
    /// call turns the glide back into floating, and the plain call leaves it running.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_trigger_asking_for_the_floating_camera_cancels_a_glide_and_a_plain_call_does_not(bool trigger, bool floatsAgain)
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        f.Step(1);
        f.Cam3d.ShouldDisableFloatingCamera();
        f.Frame();
        f.Cam3d.EnableFloatingCamera(trigger);
        Assert.Equal(floatsAgain, f.Cam3d.IsFloating);
        Assert.Equal(!floatsAgain, f.Cam3d.IsGlidingBack);
    }

    [Fact]
    public void Zooming_twice_restores_the_view_and_the_label()
    {
        using var f = new LocalPlayerFixture();
        f.StartIn3D();
        var cam = f.Cam3d.FloatingCamera!;
        var label = f.Cam3d.ToggleZoomButton!.GetComponentInChildren<Text>(true)!;
        Assert.True(f.Cam3d.ToggleZoomButton.SceneObject.ActiveSelf);
        // The label goes with the field of view: "+" at the wide 65 degrees and "-" at the narrow
        // 26.99147.
        f.Click("ToggleZoomButton");
        Assert.Equal(65f, cam.FieldOfView);
        Assert.Equal("+", label.Content);
        f.Click("ToggleZoomButton");
        Assert.Equal(26.99147f, cam.FieldOfView);
        Assert.Equal("-", label.Content);
    }

    /// <summary>
    /// The moved rows fit h = (x - 213) / 213 and v = (y - 90) / 90, so x = 100 gives -0.5305 and y
    /// = 359 gives 2.9889, well above 1. The upper limits are exclusive: x = 426 or y = 360 reads
    /// as zero. A stationary finger keeps the last values, and a lifted one clears them.
    /// </summary>
    [Theory]
    [InlineData(10, 200, TouchPhase.Moved, -0.95313f, 1.2222f)]
    [InlineData(213, 90, TouchPhase.Moved, 0f, 0f)]
    [InlineData(426, 90, TouchPhase.Moved, 0f, 0f)]
    [InlineData(100, 359, TouchPhase.Moved, -0.53052f, 2.9889f)]
    [InlineData(100, 360, TouchPhase.Moved, 0f, 0f)]
    [InlineData(100, 100, TouchPhase.Stationary, 0.5f, 0.5f)]
    [InlineData(100, 100, TouchPhase.Ended, 0f, 0f)]
    public void The_joystick_reads_moves_inside_its_lower_left_third(float x, float y, TouchPhase phase, float h, float v)
    {
        using var host = new HeadlessHost();
        var w = host.World;
        TouchJoystick j = null!;
        w.Run(() => j = w.CreateObject("overlay").AddComponent<TouchJoystick>());
        Assert.Equal(426, j.JoystickAreaMaxX);
        Assert.Equal(360, j.JoystickAreaMaxY);
        j.Horizontal = j.Vertical = 0.5f;
        // The finger goes down elsewhere first, then makes the move under test.
        var d = w.Input.Device;
        // The mouse counts y from the top of the 720 high screen and the joystick from the bottom,
        // hence 720 - y. A moving touch starts 5 pixels to the right so that the second step sees
        // a change of position.
        d.MousePosition = new Vector2(phase == TouchPhase.Moved ? x + 5 : x, 720 - y);
        d.MouseLeft = true;
        w.Step(1 / 60f);
        // The first step may have written the axes, so they go back to 0.5. That way 0.5 after the
        // second step means "left alone" and 0 means "cleared".
        j.Horizontal = j.Vertical = 0.5f;
        d.MousePosition = new Vector2(x, 720 - y);
        d.MouseLeft = phase != TouchPhase.Ended;
        w.Step(1 / 60f);
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
    }

    /// <summary>
    /// Five stick changes within the watch still let the notice come and six keep it away. The
    /// steps take at most 0.6 s, and the 3.5 s after them carry the clock past the three seconds.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_notice_watches_the_gamepad_for_three_seconds(int changes, bool rollsDown)
    {
        using var f = new GyroFixture(gyro: false);
        for (int i = 0; i < changes; i++)
        {
            // Each step moves the stick by more than 0.1: one change each.
            f.Host.World.Input.Device.AxisOverrides["Horizontal"] = i % 2 == 0 ? 1 : 0.5f;
            f.Step(0.1f);
        }
        f.Step(3.5f);
        Assert.Equal(rollsDown, f.Detector.Roller!.ActiveSelf);
        f.Step(5);
        Assert.Equal(rollsDown, f.Notice.ActiveSelf);
    }

    [Fact]
    public void The_blind_goes_up_after_more_than_ten_stick_changes_and_never_comes_with_a_gyroscope()
    {
        using var f = new GyroFixture(gyro: false);
        f.Step(3.2f);
        Assert.True(f.Detector.IsDown);
        f.Step(1.5f);
        Assert.True(f.Detector.TextAndButtons!.ActiveSelf);
        // Stick alternates between 1 and -1, so these are ten changes, which is still not enough;
        // the eleventh sends the blind up.
        for (int i = 0; i < 10; i++) { f.Stick(i); }
        Assert.False(f.Detector.IsGoingUp);
        f.Stick(10);
        f.Step(0.1f);
        Assert.True(f.Detector.IsGoingUp);
        Assert.False(f.Detector.TextAndButtons.ActiveSelf);
        f.Step(4.2f);
        Assert.False(f.Notice.ActiveSelf);

        using var g = new GyroFixture(gyro: true);
        g.Step(6);
        Assert.False(g.Notice.ActiveSelf);
        Assert.False(g.Detector.Roller!.ActiveSelf);
    }

    sealed class GyroFixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject Notice;
        public GyroDetector Detector => Notice.GetComponent<GyroDetector>()!;

        public GyroFixture(bool gyro)
        {
            Host.World.Input.SupportsGyroscope = gyro;
            // C# does not let a lambda assign a readonly field, even inside the constructor, so
            // the spawned object passes through a local variable.
            SceneObject n = null!;
            Host.World.Run(() => n = WorldMenus.NoGyroRoller.Spawn(Host.World));
            Notice = n;
        }

        public void Step(float s) => Host.World.StepSeconds(s);

        public void Stick(int i)
        {
            Host.World.Input.Device.AxisOverrides["Vertical"] = i % 2 == 0 ? 1 : -1;
            Step(0.05f);
        }

        public void Dispose() => Host.Dispose();
    }
}
