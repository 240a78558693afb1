/*
 * Drives the UI with gaze, controller, mouse and scripted input on a headless host, and checks the
 * events, clicks and values that result. Device state is read when a frame is stepped, so a test
 * sets the pointer or button, steps, and only then looks at the outcome. A click takes a frame
 * with the button down and another with it up. UIFixtures supplies the head with its reticle and a
 * world-space panel holding a slider; EventLog records what an object receives, and ScreenButton
 * builds a button on a screen canvas.
 */
namespace Frostride.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void Gaze_enters_exits_and_clicks_a_world_space_slider()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var (_, reticle) = UIFixtures.Head(w);
        var (_, slider) = UIFixtures.WorldPanel(w, new Vector3(0, 0, 3));
        var log = slider.AddComponent<EventLog>();
        // A second log on the slider's parent shows which events reach the panel as opposed to the
        // slider.
        var panelLog = slider.Transform.Parent!.SceneObject.AddComponent<EventLog>();

        host.StepFrames(2);
        Assert.Empty(log.Events); // VR off: no gaze

        UIFixtures.EnableVR(host);
        host.StepFrames(1);
        Assert.Equal(new[] { "enter" }, log.Events);
        Assert.Equal(slider, reticle.CurrentTarget);
        Assert.Equal(3f, reticle.HitDistance, 3);

        // At 3 m a 30° turn lands 3 · tan 30° ≈ 1.73 m to the side, beyond the panel's half-width
        // of 1 m.
        w.VR.SetHead(30, 0, 0); // look 30° right: past the 2 m wide panel
        host.StepFrames(1);
        Assert.Equal(new[] { "enter", "exit" }, log.Events);
        Assert.Null(reticle.CurrentTarget);

        // The gaze must be back on the slider for a frame before the trigger goes down, which adds
        // the second "enter" ahead of the click.
        w.VR.SetHead(0, 0, 0);
        host.StepFrames(1);
        w.Input.Device.MouseLeft = true; // the viewer's trigger
        host.StepFrames(1);
        w.Input.Device.MouseLeft = false;
        host.StepFrames(1);
        Assert.Equal(new[] { "enter", "exit", "enter", "click" }, log.Events);
        Assert.All(log.Kinds, k => Assert.Equal(PointerKind.Gaze, k));
        // The panel is entered once and stays entered while the gaze moves between its children.
        Assert.Equal(new[] { "enter", "exit", "enter" }, panelLog.Events);
    }

    [Fact]
    public void Gaze_ignores_a_panel_seen_from_behind_and_one_beyond_reach()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var (_, reticle) = UIFixtures.Head(w);
        var (behind, _) = UIFixtures.WorldPanel(w, new Vector3(0, 0, 3));
        // Turned round, this panel shows its back to the head. It is passed over without blocking
        // the gaze: it still stands in front when the far panel is hit below.
        behind.Transform.Rotation = EngineMath.Euler(0, 180, 0);
        var (far, _) = UIFixtures.WorldPanel(w, new Vector3(0, 0, 30));
        UIFixtures.EnableVR(host);
        host.StepFrames(1);
        Assert.Null(reticle.CurrentTarget);
        // The far panel at 30 m lies outside the default reach; raising the limit to 40 is the
        // only change between the two checks.
        reticle.MaxDistance = 40;
        host.StepFrames(1);
        // The target is a child of the panel, so its parent is compared.
        Assert.Equal(far.SceneObject, reticle.CurrentTarget!.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void Controller_ray_follows_the_mouse_pointer_and_clicks_with_it()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var (cam, reticle) = UIFixtures.Head(w);
        // With the reticle off, gaze adds no events of its own and the log holds only what the
        // controller does.
        reticle.SceneObject.SetActive(false);
        w.CreateObject("Controller", cam.SceneObject).AddComponent<ControllerPointer>();
        var (_, slider) = UIFixtures.WorldPanel(w, new Vector3(1.5f, 0, 3)); // off to the right
        var log = slider.AddComponent<EventLog>();
        w.VR.StartWith("daydream");
        var d = w.Input.Device;
        d.MousePosition = new Vector2(320, 360); // centre of the left eye: straight ahead
        host.StepFrames(1);
        Assert.Empty(log.Events);

        // Point at the slider through the left eye: 1.5 m right at 3 m, half-width view of 640 px.
        float t = MathF.Tan(30 * EngineMath.Deg2Rad) * 640f / 720f;
        // t is the tangent of half the eye's horizontal view, about 0.513. The slider's 0.5 over t
        // is 0.974 of the half-width, so the pointer goes to x ≈ 632, just inside the 640 pixels
        // of the left eye.
        d.MousePosition = new Vector2(320 + (1.5f / 3f) / t * 320, 360);
        host.StepFrames(1);
        d.MouseLeft = true;
        host.StepFrames(1);
        d.MouseLeft = false;
        host.StepFrames(1);
        Assert.Equal(new[] { "enter", "click" }, log.Events);
        Assert.All(log.Kinds, k => Assert.Equal(PointerKind.Controller, k));
    }

    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 180 from the bottom, which is 540 to 620 in
    /// mouse coordinates. Its label has no rect of its own and so fills it.
    /// </summary>
    static Button ScreenButton(World w, out SceneObject obj)
    {
        var canvas = w.CreateObject("MainMenuCanvas");
        canvas.AddComponent<Canvas>();
        obj = w.CreateObject("button3DOn", canvas);
        obj.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 80));
        var label = w.CreateObject("Text", obj);
        label.AddComponent<Text>().Content = "3D";
        return obj.AddComponent<Button>();
    }

    [Theory]
    [InlineData(150, 580, 150, 580, 1)] // press and release on the button (y from the top: 720 − 140)
    [InlineData(150, 580, 600, 300, 0)] // released elsewhere
    [InlineData(600, 300, 150, 580, 0)] // pressed elsewhere
    public void Mouse_clicks_a_screen_button_when_pressed_and_released_on_it(float x0, float y0, float x1, float y1, int clicks)
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var button = ScreenButton(w, out _);
        int n = 0;
        button.OnClick.AddListener(() => n++);
        var d = w.Input.Device;
        d.MousePosition = new Vector2(x0, y0);
        // Hover, press, move and release get a frame each, so that the press and the release are
        // seen at different places.
        host.StepFrames(1);
        d.MouseLeft = true;
        host.StepFrames(1);
        // Only the first case has equal x values, so the pressed state is checked just where the
        // pointer stays on the button.
        if (x0 == x1) Assert.True(button.IsPressed);
        d.MousePosition = new Vector2(x1, y1);
        host.StepFrames(1);
        d.MouseLeft = false;
        host.StepFrames(1);
        Assert.Equal(clicks, n);
        // Releasing elsewhere also clears the pressed state, so a cancelled click leaves nothing
        // behind for the next one.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Hover_tints_a_button_and_a_disabled_button_does_not_click()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var button = ScreenButton(w, out var obj);
        button.NormalColor = Color.Grey;
        Assert.Equal(Color.Grey, button.DrawColor);
        w.Input.Device.MousePosition = new Vector2(150, 580);
        host.StepFrames(1);
        Assert.True(button.IsHovered);
        Assert.Equal(button.HighlightedColor, button.StateColor);

        int n = 0;
        button.OnClick.AddListener(() => n++);
        // The throwing handler sits between two counting ones, so a count of 2 proves that the one
        // after it still ran.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => n++);
        Assert.True(w.UI.Click("button3DOn"));
        Assert.Equal(2, n); // a failing handler does not stop the others
        Assert.True(host.Log.Contains("ui: a handler failed"));

        // A scripted click respects Interactable too: the count stays at 2 although the object is
        // found.
        button.Interactable = false;
        w.UI.Click(obj);
        Assert.Equal(2, n);
    }

    [Fact]
    public void Script_clicks_and_fills_by_object_name()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var (_, reticle) = UIFixtures.Head(w);
        reticle.SceneObject.SetActive(false);
        var (_, slider) = UIFixtures.WorldPanel(w, new Vector3(0, 0, 3));
        var fill = slider.AddComponent<GazeFill>();
        // The fill starts at 0.2 s and needs 0.5 s, so it is still running at the first check at
        // 0.5 s and complete at the second, at 1 s.
        fill.Duration = 0.5f;
        var button = ScreenButton(w, out _);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Script lines run at their time in seconds: the first two fall within the first 0.5 s,
        // the last only in the final 1.2 s stretch.
        w.Input.Backend = new ScriptedInputBackend(InputScript.Parse("""
            0.1 click button3DOn
            0.2 fill SliderStart
            2.0 click NoSuchThing
            """, out _)!);
        host.StepSeconds(0.5f);
        Assert.Equal(1, clicks);
        Assert.True(fill.Over);
        Assert.Equal(slider, w.UI.Filling);
        host.StepSeconds(0.5f);
        Assert.Equal(1, fill.Filled);
        Assert.False(fill.Over); // looked away once full
        Assert.Null(w.UI.Filling);
        Assert.True(host.Log.Contains("ui: filled SliderStart"));
        host.StepSeconds(1.2f);
        // An unknown name is logged and the run goes on, so a typing error in a script shows up
        // only in the log.
        Assert.True(host.Log.Contains("ui: no active UI object named 'NoSuchThing'"));
    }

    [Fact]
    public void Script_click_on_a_gaze_slider_fills_it_at_once()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var (_, slider) = UIFixtures.WorldPanel(w, new Vector3(0, 0, 3));
        var fill = slider.AddComponent<GazeFill>();
        host.StepFrames(1);
        // A click skips the timed fill: Filled is 1 straight after the call, with no further
        // frame.
        Assert.True(w.UI.Click("SliderStart"));
        Assert.Equal(1, fill.Filled);
    }
}

public class ScriptClickOffCanvasTests
{
    [Fact]
    public void A_script_can_click_a_button_that_is_on_no_canvas()
    {
        using var host = new HeadlessHost();
        var b = host.World.CreateObject("Loose").AddComponent<Button>();
        int n = 0;
        b.OnClick.AddListener(() => n++);
        // No canvas exists and no frame is stepped, so the click by name must find the button
        // without any laid-out rectangle.
        Assert.True(host.World.UI.Click("Loose"));
        Assert.Equal(1, n);
    }
}

public class MousePointerTests
{
    [Fact]
    public void On_the_flat_screen_the_mouse_reaches_world_space_canvases_through_the_camera()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // VR stays off here, so the head's camera only serves to turn the mouse position into a
        // ray.
        UIFixtures.Head(w);
        var (_, slider) = UIFixtures.WorldPanel(w, new Vector3(0, 0, 3));
        var log = slider.AddComponent<EventLog>();
        var d = w.Input.Device;
        // The pointer is 20 px right of and 15 px below the centre. With a 60° vertical view a
        // pixel covers about 4.8 mm at 3 m, so it hits 0.10 m right and 0.07 m down, within the
        // slider's half-sizes of 0.25 and 0.1 m.
        d.MousePosition = new Vector2(660, 375); // near the centre: the slider is 0.5 m × 0.2 m at 3 m
        host.StepFrames(1);
        d.MouseLeft = true;
        host.StepFrames(1);
        d.MouseLeft = false;
        host.StepFrames(1);
        d.MousePosition = new Vector2(50, 50);
        host.StepFrames(1);
        Assert.Equal(new[] { "enter", "click", "exit" }, log.Events);
        Assert.All(log.Kinds, k => Assert.Equal(PointerKind.Mouse, k));
    }

    [Fact]
    public void Dragging_a_screen_slider_sets_its_value_from_the_pointer()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = w.CreateObject("Volume", canvas);
        obj.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 20));
        var slider = obj.AddComponent<Slider>();
        var d = w.Input.Device;
        // The track runs from x = 100 to 500, so 200 gives 100 / 400 = 0.25 and 400 gives 0.75.
        // Its y range of 100 to 120 from the bottom puts 610 on the middle line.
        d.MousePosition = new Vector2(200, 610); // a quarter along, y from the top
        // The press sets the value in its own frame; no movement is needed first.
        d.MouseLeft = true;
        host.StepFrames(1);
        Assert.Equal(0.25f, slider.Value, 3);
        d.MousePosition = new Vector2(400, 610);
        host.StepFrames(1);
        Assert.Equal(0.75f, slider.Value, 3);
        // Switched off while the button is still held, the slider drops the drag: x = 450 would
        // otherwise give 0.875.
        slider.Interactable = false;
        d.MousePosition = new Vector2(450, 610);
        host.StepFrames(1);
        Assert.Equal(0.75f, slider.Value, 3);
    }

    [Fact]
    public void The_topmost_canvas_takes_the_pointer()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // The image has no rect of its own and fills its canvas, so both buttons lie under the
        // pointer and only the sorting order decides between them.
        EventLog Make(string name, int order)
        {
            var c = w.CreateObject(name);
            c.AddComponent<Canvas>().SortingOrder = order;
            var b = w.CreateObject(name + "Button", c);
            b.AddComponent<Image>();
            return b.AddComponent<EventLog>();
        }
        var top = Make("Overlay", 5);
        var below = Make("Menu", 0);
        w.Input.Device.MousePosition = new Vector2(10, 10);
        host.StepFrames(1);
        Assert.Equal(new[] { "enter" }, top.Events);
        // The lower canvas gets no "enter" at all, so a covered object does not react to a pointer
        // meant for the one above.
        Assert.Empty(below.Events);
    }
}
