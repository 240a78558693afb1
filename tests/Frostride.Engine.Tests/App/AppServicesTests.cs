namespace Frostride.Engine.Tests.App;

public class AppServicesTests
{
    sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string address) { Opened.Add(address); return true; }
    }

    [Theory]
    [InlineData("https://frostride.example/privacy", "https://frostride.example/privacy")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("HTTPS://Example.org/a?b=c#d", "https://example.org/a?b=c#d")]
    [InlineData("https://example.org:8443/ä", "https://example.org:8443/%C3%A4")]
    public void Plain_http_addresses_are_opened_in_their_escaped_form(string address, string passed)
    {
        using var host = new HeadlessHost();
        var opener = new RecordingOpener();
        host.World.App.UrlOpener = opener;
        Assert.True(host.World.App.OpenURL(address));
        Assert.Equal(new[] { passed }, opener.Opened);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("ftp://example.org/")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("example.org")]
    [InlineData("--help")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("https://")]
    [InlineData("http:///path")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\n--x")]
    [InlineData("https://exa\tmple.org/")]
    [InlineData(" https://example.org/")]
    [InlineData("http:\\\\example.org\\share")]
    [InlineData("https:example.org")]
    public void Anything_but_a_plain_http_address_is_refused_and_nothing_starts(string? address)
    {
        using var host = new HeadlessHost();
        var opener = new RecordingOpener();
        host.World.App.UrlOpener = opener;
        Assert.False(host.World.App.OpenURL(address));
        Assert.Empty(opener.Opened);
        Assert.True(host.Log.Contains("application: refused to open"));
    }

    [Fact]
    public void An_over_long_address_is_refused() =>
        Assert.False(WebAddress.IsPlainHttp("https://example.org/" + new string('a', WebAddress.MaxLength), out _));

    [Theory]
    [InlineData(null, null, "sv_SE.UTF-8", SystemLanguage.Swedish)]
    [InlineData("de_AT.UTF-8", null, "sv_SE.UTF-8", SystemLanguage.German)]  // LC_ALL wins
    [InlineData(null, "en_GB.UTF-8", "de_DE.UTF-8", SystemLanguage.English)] // then LC_MESSAGES
    [InlineData("", null, "de_DE", SystemLanguage.German)]                   // empty counts as unset
    [InlineData(null, null, "C.UTF-8", SystemLanguage.English)]
    [InlineData(null, null, "POSIX", SystemLanguage.English)]
    [InlineData(null, null, "fr_FR@euro", SystemLanguage.French)]
    [InlineData(null, null, "xx_YY", SystemLanguage.Unknown)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void System_language_comes_from_the_locale_environment(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        using var host = new HeadlessHost();
        host.World.App.Environment = n => env.GetValueOrDefault(n);
        Assert.Equal(expected, host.World.App.SystemLanguage);
        host.World.App.LanguageOverride = SystemLanguage.German;
        Assert.Equal(SystemLanguage.German, host.World.App.SystemLanguage);
    }

    /// <summary>Notes where the camera is while the frame draws.</summary>
    sealed class DrawProbe(Transform camera) : WorldSystem
    {
        public override int Order => 100;
        public List<Vector3> Drawn { get; } = new();
        public override void Render() => Drawn.Add(camera.Position);
    }

    [Fact]
    public void Vibration_shakes_the_camera_while_it_draws_and_only_briefly()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var cam = w.CreateObject("Cam");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        var probe = w.AddSystem(new DrawProbe(cam.Transform));
        w.App.Vibrate();
        host.StepSeconds(0.2f);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position); // game code never sees the shake
        Assert.Contains(probe.Drawn, p => p != new Vector3(1, 2, 3));
        probe.Drawn.Clear();
        host.StepSeconds(0.5f);
        Assert.All(probe.Drawn.Skip(10), p => Assert.Equal(new Vector3(1, 2, 3), p));
        Assert.True(host.Log.Contains("application: vibrate"));
    }
}
