/*
 * Checks the text format of input scripts and how a script plays back. Parse gives either a script
 * and a null error, or null and an error that starts with "line N:". The last test hands a parsed
 * script to a ScriptedInputBackend, steps the world frame by frame and reads the ordinary input
 * API at chosen frames.
 */
namespace Frostride.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Comments and blank lines make no event: the third row has six lines and four events.
    /// </summary>
    [Theory]
    [InlineData("1 key Space", 1)]
    [InlineData("0.5 click Button OK", 1)]
    [InlineData("# comment\n\n2 fill ButtonOkVR\n3 axis Vertical -0.5\n4 touch 1 2 stationary\n5 key Fire1 0.3", 4)]
    [InlineData("6 type addressField 10.213.0.1:7777", 1)]
    public void Good_scripts_parse(string text, int events)
    {
        var s = InputScript.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(events, s!.Events.Count);
    }

    [Theory]
    [InlineData("1 key Space\nsoon key Space", 2)]
    [InlineData("-1 key Space", 1)]
    [InlineData("1 jump high", 1)]
    [InlineData("1 key Spaceship", 1)]
    [InlineData("1 key", 1)]
    [InlineData("1 key Space -2", 1)]
    [InlineData("1 axis Vertical 2", 1)]
    [InlineData("1 axis Vertical", 1)]
    [InlineData("1 touch 10 sideways began", 1)]
    [InlineData("1 touch 10 10 wiggle", 1)]
    [InlineData("1 type addressField", 1)]
    [InlineData("\n\n1 key Space\nNaN key Space", 4)]
    public void A_bad_line_is_named_by_its_number(string text, int line)
    {
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.StartsWith($"line {line}:", error);
    }

    /// <summary>
    /// Echoed raw, an escape sequence could clear a terminal and a carriage return could start a
    /// false log line, so they must appear as visible text.
    /// </summary>
    [Theory]
    [InlineData("1 key Space\n1 wobble \u0007\u001b[2J\rforged line", 2, "\\x1b[2J\\rforged")]
    [InlineData("1 jump \u001b]0;title\u0007", 1, "\\x07")]
    [InlineData("1 key \u0000\u0000\u0000", 1, "\\x00\\x00")]
    public void A_bad_line_is_echoed_on_one_line_with_its_control_characters_escaped(string text, int line, string escaped)
    {
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.StartsWith($"line {line}:", error);
        Assert.DoesNotContain(error!, char.IsControl);
        Assert.Contains(escaped, error);
    }

    [Fact]
    public void An_absurdly_long_line_is_refused_and_echoed_cut_short()
    {
        // The "2 click " in front puts this line eight characters over the limit.
        var text = "1 key Space\n2 click " + new string('x', InputScript.MaxLineLength);
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.StartsWith("line 2: longer than", error);
        Assert.InRange(error!.Length, 20, 200);
        Assert.Contains("...", error);
        // A long but sensible click still works.
        Assert.NotNull(InputScript.Parse("2 click " + new string('x', 200), out _));
    }

    [Fact]
    public void Scripted_keys_axes_and_buttons_reach_the_input_api_at_their_times()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.Backend = new ScriptedInputBackend(InputScript.Parse("""
            0.5 key Escape
            0.5 key Jump 0.2
            1.0 axis Vertical 0.75
            2.0 axis Vertical 0
            """, out _)!);
        int escapes = 0;
        bool jumpHeld = false;
        float vertical = 0;
        // 150 steps make 2.5 s, past the last event at 2.0. Index 40 is read after 41 steps, about
        // 0.68 s, inside Jump's hold from 0.5 to 0.7; index 90 is about 1.52 s, between the two
        // axis events.
        for (int i = 0; i < 150; i++)
        {
            host.World.Step(1f / 60f);
            if (input.GetKeyDown(Key.Escape)) { escapes++; Assert.InRange(host.World.Time.RealtimeSinceStartup, 0.49, 0.53); }
            if (i == 40) jumpHeld = input.GetButton("Jump");
            if (i == 90) vertical = input.GetAxis("Vertical");
        }
        Assert.Equal(1, escapes);
        Assert.True(jumpHeld);
        Assert.Equal(0.75f, vertical);
        Assert.False(input.GetKey(Key.Escape));
        Assert.Equal(0, input.GetAxis("Vertical"));
    }
}
