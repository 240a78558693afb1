/*
 * Builds a headless host with a single text field that keeps at most eight digits or dots, and
 * checks what ends up in its text. Make creates the scene objects inside World.Run and then
 * collects each submitted text in a list. Typed feeds characters and keys to the input device and
 * steps the frames that act on them. One test focuses the field with a click, the other reaches it
 * by name with a queued command.
 */
namespace Frostride.Engine.Tests.UI;

/// <summary>A line of text typed by the player or a script: focus, what is kept, Backspace and Enter.</summary>
public class TextFieldTests
{
    static (HeadlessHost host, TextField field, List<string> submitted) Make()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var submitted = new List<string>();
        TextField field = null!;
        w.Run(() =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>(c => c.Size = new Vector2(1280, 720));
            var o = w.CreateObject("addressField", canvas);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 50), new Vector2(0.5f, 0.5f));
            field = o.AddComponent<TextField>(f => { f.MaxLength = 8; f.Accepts = c => char.IsAsciiDigit(c) || c == '.'; });
        });
        field.OnSubmit.AddListener(() => submitted.Add(field.Text));
        return (host, field, submitted);
    }

    /// <summary>
    /// Keys are held for one frame and released for another, so a second call with the same key is
    /// a new press.
    /// </summary>
    static void Typed(HeadlessHost host, string text, params Key[] keys)
    {
        host.World.Input.Device.Typed.Append(text);
        foreach (var k in keys) host.World.Input.Device[k] = true;
        host.StepFrames(1);
        foreach (var k in keys) host.World.Input.Device[k] = false;
        host.StepFrames(1);
    }

    [Fact]
    public void Only_the_clicked_field_takes_what_is_typed_within_its_characters_and_length()
    {
        var (host, field, _) = Make();
        using var hostScope = host;
        // Nothing has been clicked yet, so these characters must be dropped and not kept for the
        // field that gets the focus later.
        Typed(host, "10.2");
        Assert.Equal("", field.Text);
        Assert.True(host.World.UI.Click("addressField"));
        Typed(host, "10.2x13.0.77");
        // The x is refused without using up length, so 10.2 and 13.0 fill the eight places and .77
        // no longer fits.
        Assert.Equal("10.213.0", field.Text);
        Typed(host, "", Key.Backspace);
        Assert.Equal("10.213.", field.Text);
    }

    [Fact]
    public void Enter_submits_and_a_script_types_into_a_field_by_name()
    {
        var (host, field, submitted) = Make();
        using var hostScope = host;
        // The command names its field, so no click is needed first, and the Enter below still
        // submits that field.
        host.World.Input.Device.Commands.Add(new UICommand(UICommandKind.Type, "addressField", "10.9"));
        host.StepFrames(1);
        Assert.Equal("10.9", field.Text);
        Typed(host, "", Key.Enter);
        Assert.Equal(["10.9"], submitted);
        Assert.False(host.World.UI.Type("nowhere", "1"));
        Assert.True(host.Log.Contains("ui: no active text field named 'nowhere'"));
    }
}
