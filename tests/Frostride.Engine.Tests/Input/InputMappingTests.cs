/*
 * Checks what the input API reports when a headless host's simulated device changes. A test sets
 * keys, buttons or sticks on the device, steps the host by whole frames, and only then reads the
 * input system, because the expected values are those of the last stepped frame. Device state
 * stays as set until the test changes it, so stepping again without touching it means "still
 * held". Frame counts matter: edges are expected for exactly one frame, and keyboard axes move a
 * fixed amount a frame.
 */
namespace Frostride.Engine.Tests.Input;

public class InputMappingTests
{
    static (HeadlessHost host, InputSystem input) Make()
    {
        var host = new HeadlessHost();
        return (host, host.World.Input);
    }

    /// <summary>
    /// A row presses either a key or a pad button; Key.None and null mean that device is left
    /// alone.
    /// </summary>
    public static TheoryData<string, Key, GamepadButton?> ButtonCases => new()
    {
        { "Fire1", Key.LeftControl, null },
        { "Fire1", Key.None, GamepadButton.X },
        { "Fire2", Key.LeftAlt, null },
        { "Fire2", Key.None, GamepadButton.B },
        { "Jump", Key.None, GamepadButton.A },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Each_binding_holds_its_own_button_only(string button, Key key, GamepadButton? pad)
    {
        var (host, input) = Make();
        // The deconstruction above cannot dispose what it yields, so this real local named _ takes
        // the host and disposes it when the test ends.
        using var _ = host;
        // Without this the pad rows would read as nothing, as the disconnected gamepad test below
        // shows.
        input.Device.GamepadConnected = true;
        if (key != Key.None) input.Device[key] = true;
        if (pad is GamepadButton p) input.Device[p] = true;
        host.StepFrames(1);

        // Looks at all three names, so a binding that leaks into another fails: pad A must give
        // Jump true and both Fire buttons false.
        foreach (var name in new[] { "Fire1", "Fire2", "Jump" })
        {
            Assert.Equal(name == button, input.GetButton(name));
            Assert.Equal(name == button, input.GetButtonDown(name));
        }
        // Nothing changed on the device, so the button is still held but its down edge has passed.
        host.StepFrames(1);
        Assert.True(input.GetButton(button));
        Assert.False(input.GetButtonDown(button));
        if (key != Key.None) input.Device[key] = false;
        if (pad is GamepadButton q) input.Device[q] = false;
        host.StepFrames(1);
        Assert.False(input.GetButton(button));
        Assert.True(input.GetButtonUp(button));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_mouse_button_is_down_for_one_frame_held_while_pressed_and_up_for_one_frame(int button)
    {
        var (host, input) = Make();
        using var _ = host;
        void Press(bool on)
        {
            if (button == 0) input.Device.MouseLeft = on;
            else if (button == 1) input.Device.MouseRight = on;
            else input.Device.MouseMiddle = on;
        }
        (bool, bool, bool) State() => (input.GetMouseButtonDown(button), input.GetMouseButton(button), input.GetMouseButtonUp(button));

        Press(true);
        host.StepFrames(1);
        Assert.Equal((true, true, false), State());
        for (int other = 0; other < 3; other++) if (other != button) Assert.False(input.GetMouseButton(other));
        host.StepFrames(1);
        Assert.Equal((false, true, false), State());
        Press(false);
        host.StepFrames(1);
        Assert.Equal((false, false, true), State());
        host.StepFrames(1);
        Assert.Equal((false, false, false), State());
        // Numbers outside the range read as false instead of throwing.
        Assert.False(input.GetMouseButtonDown(3) || input.GetMouseButtonUp(-1), "only buttons 0 to 2 exist");
    }

    [Theory]
    [InlineData(Key.Left, "Horizontal", -1)]
    [InlineData(Key.A, "Horizontal", -1)]
    [InlineData(Key.Right, "Horizontal", 1)]
    [InlineData(Key.D, "Horizontal", 1)]
    [InlineData(Key.Up, "Vertical", 1)]
    [InlineData(Key.W, "Vertical", 1)]
    [InlineData(Key.Down, "Vertical", -1)]
    [InlineData(Key.S, "Vertical", -1)]
    public void Arrow_keys_and_WASD_drive_the_axes(Key key, string axis, float raw)
    {
        var (host, input) = Make();
        using var _ = host;
        input.Device[key] = true;
        host.StepFrames(1);
        // The raw axis is at full value on the first frame, while the smoothed one has moved only
        // 0.05.
        Assert.Equal(raw, input.GetAxisRaw(axis));
        Assert.Equal(raw / 20, input.GetAxis(axis), 4); // 3 units/s over one 1/60 s frame
        string other = axis == "Horizontal" ? "Vertical" : "Horizontal";
        Assert.Equal(0, input.GetAxisRaw(other));
    }

    [Fact]
    public void Keyboard_axis_glides_to_full_and_back_and_snaps_through_zero_on_reversal()
    {
        var (host, input) = Make();
        using var _ = host;
        input.Device[Key.Right] = true;
        // Ten frames at 0.05 each give 0.5. The 15 after them would reach 1.25, so the exact 1
        // also proves the clamp.
        host.StepFrames(10);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        host.StepFrames(15);
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        // Release glides back at the same rate, 1 - 10 × 0.05 = 0.5, though the raw value is 0 at
        // once.
        input.Device[Key.Right] = false;
        host.StepFrames(10);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));

        // The axis is still at +0.5 here. Gliding alone would give 0.45; dropping to zero first
        // and then taking one step gives -0.05.
        input.Device[Key.Left] = true;
        host.StepFrames(1);
        Assert.Equal(-0.05f, input.GetAxis("Horizontal"), 3);
    }

    /// <summary>
    /// The last row fits a dead zone of 0.19 with the rest stretched linearly to 1: (0.595 - 0.19)
    /// / (1 - 0.19) = 0.405 / 0.81 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]        // inside the dead zone
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.595f, 0.5f)]    // rescaled past the dead zone
    public void Left_stick_reads_without_smoothing_past_a_dead_zone(float stick, float expected)
    {
        var (host, input) = Make();
        using var _ = host;
        input.Device.GamepadConnected = true;
        // Vertical gets the opposite sign, so swapped axes would fail. One frame is enough to
        // reach the full value, which shows that no glide is applied.
        input.Device.LeftStick = new Vector2(stick, -stick);
        host.StepFrames(1);
        Assert.Equal(expected, input.GetAxis("Horizontal"), 3);
        Assert.Equal(-expected, input.GetAxis("Vertical"), 3);
        Assert.Equal(expected, input.GetAxisRaw("Horizontal"), 3);
    }

    [Fact]
    public void A_disconnected_gamepad_gives_nothing()
    {
        var (host, input) = Make();
        using var _ = host;
        // The button and stick are set while GamepadConnected is left unset, so neither may come
        // through.
        input.Device[GamepadButton.A] = true;
        input.Device.LeftStick = new Vector2(1, 1);
        host.StepFrames(1);
        Assert.False(input.GetButton("Jump"));
        Assert.Equal(0, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Key_edges_last_one_frame()
    {
        var (host, input) = Make();
        using var _ = host;
        input.Device[Key.Space] = true;
        host.StepFrames(1);
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space) && !input.GetKeyUp(Key.Space));
        host.StepFrames(1);
        Assert.True(!input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        input.Device[Key.Space] = false;
        host.StepFrames(1);
        Assert.True(input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));
    }

    [Fact]
    public void Unknown_names_read_as_nothing_and_warn_once()
    {
        var (host, input) = Make();
        using var _ = host;
        host.StepFrames(1);
        Assert.False(input.GetButton("Fire9"));
        Assert.Equal(0, input.GetAxis("Sideways"));
        Assert.False(input.GetButtonDown("Fire9"));
        // Fire9 was asked for twice, by GetButton and GetButtonDown, yet gives one warning between
        // them.
        Assert.Equal(1, host.Log.Count("no button named 'Fire9'"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Back_key_leaves_only_when_the_game_asks(bool leaves, bool quits)
    {
        var (host, input) = Make();
        using var _ = host;
        input.BackButtonLeavesApp = leaves;
        input.Device[Key.Escape] = true;
        host.StepFrames(1);
        Assert.Equal(quits, host.World.QuitRequested);
    }

    /// <summary>
    /// Besides the member names, lower case, a bare digit, "alpha3" and "return" are accepted, so
    /// "7" means Digit7 and not the enum value 7.
    /// </summary>
    [Theory]
    [InlineData("space", Key.Space)]
    [InlineData("Escape", Key.Escape)]
    [InlineData("7", Key.Digit7)]
    [InlineData("Digit0", Key.Digit0)]
    [InlineData("alpha3", Key.Digit3)]
    [InlineData("q", Key.Q)]
    [InlineData("return", Key.Enter)]
    public void Key_names_parse(string name, Key key)
    {
        Assert.True(InputMap.TryParseKey(name, out var k));
        Assert.Equal(key, k);
    }

    /// <summary>
    /// Enum.TryParse on its own would accept "None" and "42", the first as a member and the second
    /// as a number, so the parser has to refuse them itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("42")]
    [InlineData("Fire1")]
    public void Non_keys_do_not_parse(string name) => Assert.False(InputMap.TryParseKey(name, out _));
}
