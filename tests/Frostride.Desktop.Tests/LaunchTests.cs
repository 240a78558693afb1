using Frostride.Desktop;

namespace Frostride.Desktop.Tests;

public class LaunchOptionTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--lang", "fr")]
    [InlineData("--lan", "not-an-address")]
    [InlineData("--vr-device", "oculus")]
    [InlineData("--log-level", "loud")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "=1")]
    [InlineData("--screenshot")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void GoodCommandLineIsRead()
    {
        var o = LaunchOptions.Parse(new[] { "--headless", "--frames", "120", "--size", "800x600", "--lan", "loopback",
            "--lang=sv", "--set", "Network.Port=7778", "--vr-device", "cardboard", "--gyro", "--log-level", "debug" }, out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("127.255.255.255", o.LanAddress);
        Assert.Equal("sv", o.Language);
        Assert.Equal(new KeyValuePair<string, string>("Network:Port", "7778"), o.Sets.Single());
        Assert.Equal("cardboard", o.VrDevice);
        Assert.True(o.Gyro);
        Assert.Equal("debug", o.LogLevel);
    }
}

public class SettingsLoaderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("frostride-settings").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    static readonly KeyValuePair<string, string>[] NoSets = Array.Empty<KeyValuePair<string, string>>();

    [Theory]
    [InlineData(null)]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    public void MissingOrBrokenFileGivesDefaultsAndOneWarning(string? content)
    {
        if (content != null) File.WriteAllText(Path.Combine(_dir, "settings.json"), content);
        var c = SettingsLoader.Load(_dir, NoSets, null, out var warning, out var error);
        Assert.Null(error);
        Assert.NotNull(warning);
        Assert.DoesNotContain('\n', warning!);
        Assert.Equal(new GameConfig().Network.Port, c.Network.Port);
    }

    [Fact]
    public void FileThenEnvironmentThenSetWin()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "Network": { "Port": 1000, "MaxPlayers": 3 }, "Discovery": { "Key": 5 } }""");
        var env = new Dictionary<string, string?> { ["FROSTRIDE_Network__Port"] = "2000", ["FROSTRIDE_Discovery__Key"] = "6", ["OTHER"] = "x" };
        var c = SettingsLoader.Load(_dir, new[] { new KeyValuePair<string, string>("Network:Port", "3000") }, env, out var warning, out var error);
        Assert.Null(warning);
        Assert.Null(error);
        Assert.Equal(3000, c.Network.Port);
        Assert.Equal(3, c.Network.MaxPlayers);
        Assert.Equal(6, c.Discovery.Key);
    }

    [Theory]
    [InlineData("Nonsense", "1")]
    [InlineData("Network", "1")]
    [InlineData("Network:Port:Deeper", "1")]
    [InlineData("Network:Port", "many")]
    [InlineData("Audio:Volume", "loud")]
    public void BadSetIsAnError(string key, string value)
    {
        SettingsLoader.Load(_dir, new[] { new KeyValuePair<string, string>(key, value) }, null, out _, out var error);
        Assert.NotNull(error);
    }
}
