/*
 * Checks how a run is configured, from the command line and from the settings. LaunchOptions.Parse
 * gives either options or null with a one-line reason, and Program.LaunchOf turns parsed options
 * into a network launch, or null when none is asked for. SettingsLoader.Load then layers the
 * defaults, the settings files, the environment and the --set pairs, each over the one before. Its
 * tests separate two outcomes: a warning, where loading goes on with what is usable, and an error,
 * which names the setting at fault.
 */
using Frostride.Desktop;
using Frostride.Game.Core;

namespace Frostride.Desktop.Tests;

public class LaunchOptionTests
{
    /// <summary>
    /// The cases cover a missing value, one that cannot be read, one just outside its range (0 and
    /// 8 for --bots) and options that exclude each other, such as --server with --connect. The
    /// strings of a row are gathered into one args array.
    /// </summary>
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
    [InlineData("--report")]
    [InlineData("--report", " ")]
    [InlineData("--frames", "1\nfail [frostride] forged")]
    [InlineData("--probe", "pickup:128")]
    [InlineData("--probe", "pickup:-1")]
    [InlineData("--probe", "pickup")]
    [InlineData("--probe", "cabin:4")]
    [InlineData("--probe", "arena:1")]
    [InlineData("--probe", "seat:7")]
    [InlineData("--probe", "seat")]
    [InlineData("--probe", "0")]
    [InlineData("--probe")]
    [InlineData("--bots")]
    [InlineData("--bots", "0")]
    [InlineData("--bots", "8")]
    [InlineData("--bots", "-2")]
    [InlineData("--bots", "two")]
    [InlineData("--follow-bot")]
    [InlineData("--follow-bot", "0")]
    [InlineData("--follow-bot", "8")]
    [InlineData("--follow-bot", "one")]
    [InlineData("--connect")]
    [InlineData("--connect", "10.213.0.1:99999")]
    [InlineData("--connect", "::1")]
    [InlineData("--connect", "two words")]
    [InlineData("--server", "--bot")]
    [InlineData("--server", "--connect", "10.213.0.1")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // One case puts a line break inside a value; the reason must stay on one line, so the
        // value cannot pass for a log line of its own.
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void EveryOptionTheUsageNamesIsUnderstood()
    {
        // Keyed by the placeholder exactly as the usage text prints it. An option with a new
        // placeholder needs an entry here, or it is parsed without its value.
        var samples = new Dictionary<string, string>
        {
            ["N"] = "3",
            ["S"] = "1.5",
            ["FILE"] = "x",
            ["WxH"] = "800x600",
            ["en|sv|de"] = "de",
            ["ADDRESS"] = "loopback",
            ["none|cardboard|daydream"] = "daydream",
            ["NAME"] = "list",
            ["LEVEL"] = "debug",
            ["KEY=VALUE"] = "Network:Port=7778",
            ["WHAT"] = "pickup:3",
            ["HOST[:PORT]"] = "10.213.0.1:7000",
        };
        int seen = 0;
        // The first line is the heading. Each later line must hold at least one word, because
        // words[0] is read without a check.
        foreach (var line in LaunchOptions.Usage.Split('\n').Skip(1))
        {
            var words = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Aliases are joined by commas without a space, and each is parsed on its own with the
            // same sample value.
            foreach (var option in words[0].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // A line beginning "--frames N" is tried as --frames 3; when the second word is no
                // known placeholder, the option is tried alone.
                var args = words.Length > 1 && samples.TryGetValue(words[1], out var v) ? new[] { option, v } : new[] { option };
                Assert.True(LaunchOptions.Parse(args, out var error) != null, $"{line.Trim()}: {error}");
                seen++;
            }
        }
        Assert.Contains("--help", LaunchOptions.Usage);
        // Guards against a change of layout that would leave the loop with little to check and
        // still let it pass.
        Assert.True(seen >= 17, LaunchOptions.Usage);
    }

    [Fact]
    public void GoodCommandLineIsRead()
    {
        // Mixes both ways of giving a value, "--size 800x600" and "--lang=sv".
        var o = LaunchOptions.Parse(new[] { "--headless", "--frames", "120", "--size", "800x600", "--lan", "loopback",
            "--lang=sv", "--set", "Network.Port=7778", "--vr-device", "cardboard", "--gyro", "--log-level", "debug", "--report", "out/r.json" }, out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal((800, 600), (o.Width, o.Height));
        // The word loopback becomes the broadcast address of the 127.x.x.x network.
        Assert.Equal("127.255.255.255", o.LanAddress);
        Assert.Equal("sv", o.Language);
        // The dot written in --set is turned into the colon that setting keys use.
        Assert.Equal(new KeyValuePair<string, string>("Network:Port", "7778"), o.Sets.Single());
        Assert.Equal("cardboard", o.VrDevice);
        Assert.True(o.Gyro);
        Assert.Equal("debug", o.LogLevel);
        Assert.Equal("out/r.json", o.Report);
    }

    [Theory]
    [InlineData("10.213.0.1", "10.213.0.1:7777")]
    [InlineData("10.213.0.1:7100", "10.213.0.1:7100")]
    public void Connect_takes_the_game_port_setting_unless_the_address_names_one(string address, string endpoint)
    {
        var o = LaunchOptions.Parse(["--connect", address], out _)!;
        // The port 7777 comes from the default GameConfig, as the first address names none.
        Assert.Equal(endpoint, Program.LaunchOf(o, new GameConfig())!.Connect.ToString());
    }

    [Fact]
    public void Server_is_headless_and_dedicated()
    {
        var o = LaunchOptions.Parse(["--server"], out _)!;
        // No --headless was given; --server brings it along.
        Assert.True(o.Headless);
        Assert.True(Program.LaunchOf(o, new GameConfig())!.Dedicated);
        // With no network option there is no launch at all, which callers see as null.
        Assert.Null(Program.LaunchOf(LaunchOptions.Parse([], out _)!, new GameConfig()));
    }
}

/// <summary>
/// Each case gets its own directory, standing in for the one beside the executable, and the
/// environment is passed as a dictionary or null, so the settings of the machine do not leak in.
/// </summary>
public class SettingsLoaderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("frostride-settings").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    static readonly KeyValuePair<string, string>[] NoSets = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>
    /// Null means that no file is written. The last case is valid JSON, but a list has no named
    /// settings, so it counts as broken too.
    /// </summary>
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

    [Theory]
    [InlineData("size")]
    [InlineData("value")]
    public void AnOversizedFileGivesDefaultsAndOneWarning(string what)
    {
        var path = Path.Combine(_dir, "settings.json");
        // The padding alone fills the size limit, so the text around it pushes the file over; the
        // other case is one character past the limit for a single value.
        File.WriteAllText(path, what == "size"
            ? "{ \"Network\": { \"Port\": 1000 }, \"Pad\": \"" + new string('x', SettingsLoader.MaxFileBytes) + "\" }"
            : "{ \"Network\": { \"Port\": 1000 }, \"Player\": { \"Name\": \"" + new string('x', SettingsLoader.MaxValueChars + 1) + "\" } }");
        var c = SettingsLoader.Load(_dir, NoSets, null, out var warning, out var error);
        Assert.Null(error);
        Assert.Contains(what == "size" ? "larger than 1 MB" : "Player:Name is longer than 64 KB", warning);
        // Both files set the port to 1000, so the default here shows that the whole file was
        // dropped, not just the part that was too long.
        Assert.Equal(new GameConfig().Network.Port, c.Network.Port);
    }

    [Fact]
    public void ThousandsOfUnknownKeysAreLeftAloneAndTheKnownOnesRead()
    {
        // These keys come to less than 800,000 bytes, which keeps the file under the 1 MB limit:
        // the test is about the number of keys, not the size.
        var keys = string.Join(",", Enumerable.Range(0, 50_000).Select(i => $"\"k{i}\": {i}"));
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ " + keys + ", \"Other\": { \"Deep\": { \"x\": 1 } }, \"network\": { \"port\": 1234, \"Nope\": 1 }, \"Debug\": { \"Overlay\": true } }");
        var c = SettingsLoader.Load(_dir, NoSets, null, out var warning, out var error);
        Assert.Null(error);
        Assert.Null(warning);
        // The file spells it "network" and "port" in small letters, so keys are matched without
        // regard to case.
        Assert.Equal(1234, c.Network.Port);
        Assert.True(c.Debug.Overlay);
    }

    [Fact]
    public void TheUsersFileIsReadOverTheDefaultsBesideTheExecutable()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "Network": { "Port": 1000, "MaxPlayers": 3 } }""");
        var user = Path.Combine(_dir, "user.json");
        File.WriteAllText(user, """{ "Network": { "Port": 2000 }, "Player": { "Name": "Ann" } }""");
        var c = SettingsLoader.Load(_dir, NoSets, null, out List<string> warnings, out var error, user);
        Assert.Null(error);
        Assert.Empty(warnings);
        // Files merge key by key: the port is the user's 2000, while the 3 players come from the
        // first file, since the user's file does not mention them.
        Assert.Equal((2000, 3, "Ann"), (c.Network.Port, c.Network.MaxPlayers, c.Player.Name));

        File.WriteAllText(user, "{ broken");
        c = SettingsLoader.Load(_dir, NoSets, null, out warnings, out error, user);
        Assert.Contains("user.json", Assert.Single(warnings));
        // A broken user file costs only its own values; the port falls back to the first file's
        // 1000, not to the default.
        Assert.Equal(1000, c.Network.Port);
    }

    [Fact]
    public void AnOversizedValueFromTheCommandLineIsAnError()
    {
        SettingsLoader.Load(_dir, new[] { new KeyValuePair<string, string>("Player:Name", new string('x', SettingsLoader.MaxValueChars + 1)) }, null, out _, out var error);
        // The same excess in a file is only a warning; given on the command line it is an error.
        Assert.Contains("longer than 64 KB", error);
    }

    [Fact]
    public void FileThenEnvironmentThenSetWin()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "Network": { "Port": 1000, "MaxPlayers": 3 }, "Discovery": { "Key": 5 } }""");
        // A variable needs the FROSTRIDE_ prefix, and its double underscore stands for the colon
        // in a key. The unrelated variable must pass without a warning.
        var env = new Dictionary<string, string?> { ["FROSTRIDE_Network__Port"] = "2000", ["FROSTRIDE_Discovery__Key"] = "6", ["OTHER"] = "x" };
        var c = SettingsLoader.Load(_dir, new[] { new KeyValuePair<string, string>("Network:Port", "3000") }, env, out var warning, out var error);
        Assert.Null(warning);
        Assert.Null(error);
        // The port goes from 1000 in the file to 2000 in the environment to 3000 in the set; the
        // player count, given only in the file, stays 3.
        Assert.Equal(3000, c.Network.Port);
        Assert.Equal(3, c.Network.MaxPlayers);
        Assert.Equal(6, c.Discovery.Key);
    }

    /// <summary>
    /// Besides plain range errors: a section given a value, a key below a plain value, 99999999999
    /// which overflows an int, 1e40 which is too large for a float, and names holding a control or
    /// text-direction character.
    /// </summary>
    [Theory]
    [InlineData("Nonsense", "1")]
    [InlineData("Network", "1")]
    [InlineData("Network:Port:Deeper", "1")]
    [InlineData("Network:Port", "many")]
    [InlineData("Audio:Volume", "loud")]
    [InlineData("Network:Port", "-1")]
    [InlineData("Network:Port", "0")]
    [InlineData("Network:Port", "70000")]
    [InlineData("Network:Port", "99999999999")]
    [InlineData("Discovery:Port", "65536")]
    [InlineData("Network:MaxPlayers", "0")]
    [InlineData("Network:MaxPlayers", "-3")]
    [InlineData("Audio:Volume", "NaN")]
    [InlineData("Audio:Volume", "Infinity")]
    [InlineData("Audio:Volume", "1e40")]
    [InlineData("Audio:Volume", "-0.1")]
    [InlineData("Audio:Volume", "1.01")]
    [InlineData("Window:Width", "-1280")]
    [InlineData("Window:Height", "0")]
    [InlineData("Adverts:RewardPoints", "0")]
    [InlineData("Adverts:LoadDelaySeconds", "-1")]
    [InlineData("Adverts:LoadDelaySeconds", "NaN")]
    [InlineData("Adverts:VideoSeconds", "0.5")]
    [InlineData("Adverts:VideoSeconds", "61")]
    [InlineData("Adverts:FailLoads", "sometimes")]
    [InlineData("Window:AntiAliasing", "fxaa")]
    [InlineData("Window:AntiAliasing", "")]
    [InlineData("Player:Name", "A name far too long to show")]
    [InlineData("Player:Name", "Bell\u0007")]
    [InlineData("Player:Name", "\u202Eturned")]
    [InlineData("Network:SimulateLossPercent", "101")]
    [InlineData("Network:SimulateLossPercent", "-1")]
    [InlineData("Network:SimulateDelayMs", "5001")]
    [InlineData("Network:SimulateForSeconds", "-1")]
    [InlineData("Network:SimulateForSeconds", "NaN")]
    public void BadSetIsAnErrorNamingTheSetting(string key, string value)
    {
        var c = SettingsLoader.Load(_dir, new[] { new KeyValuePair<string, string>(key, value) }, null, out _, out var error);
        Assert.NotNull(error);
        Assert.Contains(key, error);
        Assert.DoesNotContain('\n', error!);
        // Even with an error the caller gets a usable config back, with the default port.
        Assert.Equal(new GameConfig().Network.Port, c.Network.Port);
    }

    /// <summary>
    /// The partners of the refused values above: port 65535 passes where 70000 does not, and a name
    /// of 24 characters passes where one of 27 does not. An empty name is allowed, and letters
    /// outside ASCII are too.
    /// </summary>
    [Theory]
    [InlineData("Network:Port", "1")]
    [InlineData("Network:Port", "65535")]
    [InlineData("Discovery:Port", "65535")]
    [InlineData("Network:MaxPlayers", "1")]
    [InlineData("Audio:Volume", "0")]
    [InlineData("Audio:Volume", "1")]
    [InlineData("Window:Width", "160")]
    [InlineData("Adverts:LoadDelaySeconds", "0")]
    [InlineData("Adverts:VideoSeconds", "60")]
    [InlineData("Adverts:FailLoads", "true")]
    [InlineData("Window:AntiAliasing", "MSAA")]
    [InlineData("Window:AntiAliasing", "none")]
    [InlineData("Player:Name", "")]
    [InlineData("Player:Name", "Åsa  Öberg-Müller 123456")]
    [InlineData("Network:SimulateLossPercent", "100")]
    [InlineData("Network:SimulateDelayMs", "5000")]
    [InlineData("Network:SimulateForSeconds", "0")]
    public void ValuesAtTheEdgesOfTheirRangesAreAccepted(string key, string value)
    {
        SettingsLoader.Load(_dir, new[] { new KeyValuePair<string, string>(key, value) }, null, out _, out var error);
        Assert.Null(error);
    }

    [Fact]
    public void OutOfRangeInTheFileOrTheEnvironmentIsAnErrorToo()
    {
        // The value has the right type but lies out of range, so it is an error; a wrong type in
        // the file only warns.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "Network": { "MaxPlayers": 0 } }""");
        SettingsLoader.Load(_dir, NoSets, null, out _, out var error);
        Assert.Contains("Network:MaxPlayers", error);

        // Removed so that the file's own error cannot stand in for the one expected from the
        // environment.
        File.Delete(Path.Combine(_dir, "settings.json"));
        SettingsLoader.Load(_dir, NoSets, new Dictionary<string, string?> { ["FROSTRIDE_Network__Port"] = "70000" }, out _, out error);
        Assert.Contains("Network:Port", error);
        SettingsLoader.Load(_dir, NoSets, new Dictionary<string, string?> { ["FROSTRIDE_Network__Port"] = "abc" }, out _, out error);
        // Text that is no number is reported under the variable's name, whereas the out-of-range
        // number above is reported under the setting's key.
        Assert.Contains("FROSTRIDE_Network__Port", error);
    }

    [Fact]
    public void AWrongTypeInTheFileWarnsNamingFileAndKeyAndKeepsTheRest()
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, """
            { "Network": { "Port": "abc", "MaxPlayers": 3 },
              "Audio": { "Volume": "loud\u001b[2J" },
              "Discovery": { "Key": 5, "Payload": 12 },
              "Unrelated": { "Thing": "x" } }
            """);
        var c = SettingsLoader.Load(_dir, NoSets, null, out var warning, out var error);
        Assert.Null(error);
        Assert.NotNull(warning);
        Assert.DoesNotContain('\n', warning!);
        // The warning may not carry the escape character on, as a terminal would act on it.
        Assert.DoesNotContain('\u001b', warning!);
        Assert.Contains(path, warning);
        Assert.Contains("Network:Port", warning);
        Assert.Contains("Audio:Volume", warning);
        var defaults = new GameConfig();
        Assert.Equal(defaults.Network.Port, c.Network.Port);
        Assert.Equal(defaults.Audio.Volume, c.Audio.Volume);
        // The well-typed values of the file still count; a number is a fine string.
        Assert.Equal(3, c.Network.MaxPlayers);
        Assert.Equal(5, c.Discovery.Key);
        Assert.Equal("12", c.Discovery.Payload);
    }

    [Fact]
    public void ASetOverridesAWrongTypeInTheFileWithoutAnError()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "Network": { "Port": "abc" } }""");
        var c = SettingsLoader.Load(_dir, new[] { new KeyValuePair<string, string>("Network:Port", "21210") }, null, out var warning, out var error);
        Assert.Null(error);
        // The file's bad value is still reported although the set replaces it, so the user hears
        // of it while the run goes on with 21210.
        Assert.Contains("Network:Port", warning);
        Assert.Equal(21210, c.Network.Port);
    }
}
