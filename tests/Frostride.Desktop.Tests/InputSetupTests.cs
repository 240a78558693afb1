/*
 * Checks how the command line is turned into input, device and language settings on a world, and
 * how bad input is refused before a game starts. Most tests write a script into a temporary
 * directory, parse options and pass both to InputSetup.Apply, which returns null on success or a
 * message on failure. Others run Program.Main for its exit code, or ask the display check with a
 * made-up environment.
 */
using Frostride.Desktop;

namespace Frostride.Desktop.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so this class takes turns with the
/// others that name it.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class InputSetupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own directory and
    /// Dispose removes it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("frostride-input-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The file name is fixed, so a second call within one test overwrites the first script.
    /// </summary>
    string Script(string text)
    {
        var path = Path.Combine(_dir, "run.script");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Refused arguments throw with the parser's reason, so a mistyped option in a test is not
    /// mistaken for the failure under test.
    /// </summary>
    static LaunchOptions Options(params string[] args) => LaunchOptions.Parse(args, out var e) ?? throw new InvalidOperationException(e);

    [Theory]
    [InlineData("0.5 key Space\n1 click buttonOk\n2 wobble", 3)]
    [InlineData("# start\n\n0 touch 10 10 began\n0.2 touch 10 10 sideways", 4)]
    [InlineData("x key Space", 1)]
    public void A_bad_script_line_is_reported_with_its_number(string text, int line)
    {
        using var host = new HeadlessHost();
        var path = Script(text);
        var error = InputSetup.Apply(host.World, Options("--headless", "--script", path), null);
        Assert.NotNull(error);
        Assert.Contains(path, error);
        Assert.Contains($"line {line}:", error);
        // The good lines before the bad one must not leave a half-read script installed.
        Assert.Null(host.World.Input.Backend);
    }

    [Fact]
    public void A_script_larger_than_the_bound_is_refused_without_reading_it_all()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(_dir, "huge.script");
        using (var f = File.Create(path))
        {
            var line = "1 key Space\n"u8.ToArray();
            // Each line is 12 bytes and the loop runs while the total is at or below the bound, so
            // the file ends 1 to 12 bytes above it.
            for (int written = 0; written <= InputScript.MaxBytes; written += line.Length) f.Write(line);
        }
        var error = InputSetup.Apply(host.World, Options("--script", path), null);
        Assert.Contains("larger than", error);
        Assert.Null(host.World.Input.Backend);

        // Just under the bound is still a script (a long one).
        File.WriteAllText(path, string.Concat(Enumerable.Repeat("1 key Space\n", InputScript.MaxBytes / 12 - 1)));
        // Whole-number division and one line less leave 12 to 23 bytes free below the bound.
        Assert.Null(InputSetup.Apply(host.World, Options("--script", path), null));
    }

    [Fact]
    public void An_endless_device_is_refused_at_the_bound()
    {
        if (!File.Exists("/dev/zero")) return;
        // The device never ends, so the bound has to be kept while reading; a read to the end
        // would not return.
        Assert.Null(InputSetup.ReadScript("/dev/zero", out var error));
        Assert.Contains("larger than", error);
    }

    [Fact]
    public void A_script_starting_with_a_byte_order_mark_reads_as_plain_text()
    {
        var path = Path.Combine(_dir, "bom.script");
        // The encoding is told to write the mark, so the file starts with three bytes that must
        // not reach the first line's time.
        File.WriteAllText(path, "0.1 key Escape\n", new System.Text.UTF8Encoding(true));
        Assert.Equal("0.1 key Escape\n", InputSetup.ReadScript(path, out _));
    }

    [Fact]
    public void A_missing_script_is_reported()
    {
        using var host = new HeadlessHost();
        var error = InputSetup.Apply(host.World, Options("--script", Path.Combine(_dir, "nope.script")), null);
        Assert.Contains("cannot read", error);
    }

    [Fact]
    public void The_command_line_sets_up_gyroscope_device_language_and_script()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var error = InputSetup.Apply(w, Options("--gyro", "--vr-device", "daydream", "--lang", "sv", "--size", "800x600", "--script", Script("0.1 key Escape")), null);
        Assert.Null(error);
        Assert.True(w.Input.SupportsGyroscope);
        Assert.Equal("daydream", w.VR.LoadedDeviceName);
        Assert.True(w.XR.Enabled);
        Assert.Equal(SystemLanguage.Swedish, w.App.SystemLanguage);
        Assert.Equal((800, 600), (w.Input.ScreenWidth, w.Input.ScreenHeight));
        Assert.IsType<ScriptedInputBackend>(w.Input.Backend);

        bool escaped = false;
        // Looked at after each frame, since a key press may show in only one of them; at 60 frames
        // a second, 20 frames reach well past the script's 0.1 s.
        for (int i = 0; i < 20; i++) { host.StepFrames(1); escaped |= w.Input.GetKeyDown(Key.Escape); }
        Assert.True(escaped);
    }

    [Fact]
    public void Without_options_there_is_no_gyroscope_and_no_headset()
    {
        using var host = new HeadlessHost();
        Assert.Null(InputSetup.Apply(host.World, Options("--headless"), null));
        Assert.False(host.World.Input.SupportsGyroscope);
        Assert.Equal("none", host.World.VR.LoadedDeviceName);
        Assert.False(host.World.XR.Enabled);
        Assert.Null(host.World.Input.Backend);
    }

    [Fact]
    public void The_executable_exits_with_code_2_on_a_bad_script()
    {
        // The first line is good and the key on the second is unknown, so one bad line is enough
        // to refuse the run.
        var path = Script("0 key Space\n1 key Spaceship");
        Assert.Equal(2, Program.Main(["--headless", "--lan", "loopback", "--frames", "2", "--script", path]));
    }

    [Theory]
    [InlineData("--viewer", "NoSuchModel")]
    [InlineData("--viewer", "NoSuchModel@Idle")]
    [InlineData("--viewpoint", "nowhere")]
    [InlineData("--play-sound", "NoSuchClip")]
    public void An_unknown_name_to_show_exits_with_code_2(string option, string name)
    {
        Assert.Equal(2, Program.Main([option, name, "--headless", "--frames", "1"]));
    }

    /// <summary>
    /// The rows follow the order of the checks: a display named in the environment, then the
    /// libraries, then the probe. Empty variables count as unset, and a Wayland display alone is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, DisplayCheck.Display.Ready, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", true, DisplayCheck.Display.Ready, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", true, DisplayCheck.Display.Ready, "XWayland")]
    [InlineData(":0", null, false, DisplayCheck.Display.Ready, "libx11-6")]
    [InlineData(":99", null, true, DisplayCheck.Display.Unreachable, "cannot reach the display DISPLAY=':99'")]
    [InlineData(":0", "wayland-0", true, DisplayCheck.Display.NoGlx, "no OpenGL")]
    [InlineData(":0", null, true, DisplayCheck.Display.Ready, null)]
    public void A_window_the_machine_cannot_give_is_refused_before_it_is_opened(string? display, string? wayland, bool libraries, DisplayCheck.Display probe, string? said)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Environment, library lookup and probe are all passed in, so the answer does not depend
        // on the machine running the test.
        var why = DisplayCheck.Problem(k => env.GetValueOrDefault(k), _ => libraries, () => probe);
        if (said == null) { Assert.Null(why); return; }
        Assert.Contains(said, why);
        Assert.Contains("--headless", why);
        Assert.DoesNotContain('\n', why!);
    }

    [Fact]
    public void A_headless_run_needs_no_display()
    {
        Assert.Null(Program.NeedsDisplay(Options("--headless"), _ => null));
        // The lookup finds no variable at all, which is a reason to refuse a window only on Linux.
        if (OperatingSystem.IsLinux()) Assert.NotNull(Program.NeedsDisplay(Options(), _ => null));
    }
}
