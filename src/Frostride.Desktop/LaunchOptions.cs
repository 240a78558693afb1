/*
 * Turns the argument array into one object of settings for start-up code, such as InputSetup, to
 * read. Parse is the way in: it hands the work to Read, which walks the arguments once from left
 * to right and fills a fresh LaunchOptions, then makes any error fit to print. The setters are
 * private, so a returned object changes only through its Sets list. A null result always comes
 * with an error and a non-null one never does. The checks on options that exclude each other wait
 * until the whole line has been read.
 */
using System.Globalization;
using System.Net;
using Frostride.Game.Debug;

namespace Frostride.Desktop;

/// <summary>The command line of frostride, checked strictly: anything unknown is an error.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Set by --headless and also by --server, so a dedicated host needs no separate test for it.
    /// </summary>
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties, so the
    /// reader of the value chooses what happens then.
    /// </summary>
    public int? Frames { get; private set; }
    public float? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Width and Height are set together by --size, so either both are null or both hold a checked
    /// size. InputSetup.Apply sets the screen size only when both are there.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? Language { get; private set; }
    public string? LanAddress { get; private set; }
    /// <summary>The host to join by address (--connect), with the default port when none was given.</summary>
    public Frostride.Engine.Net.NetEndpoint? Connect { get; private set; }
    /// <summary>A dedicated host: headless, no player of its own.</summary>
    public bool Server { get; private set; }
    /// <summary>
    /// Null when not given; InputSetup.Apply then starts with "none".
    /// </summary>
    public string? VrDevice { get; private set; }
    public bool Gyro { get; private set; }
    public string? Script { get; private set; }
    public string? AudioDump { get; private set; }
    public string? Viewer { get; private set; }
    public string? PlaySound { get; private set; }
    public string? Viewpoint { get; private set; }
    public string? Report { get; private set; }
    /// <summary>Test aid: where to put the local player (see <see cref="Frostride.Game.Debug.RiderProbe"/>).</summary>
    public string? Probe { get; private set; }
    /// <summary>Bot riders played in this process, each a world of its own.</summary>
    public int Bots { get; private set; }
    /// <summary>This instance plays itself, as a bot.</summary>
    public bool Bot { get; private set; }
    /// <summary>The bot the window's camera follows, as this computer sees it.</summary>
    public int? FollowBot { get; private set; }
    /// <summary>
    /// The checks and error messages of --bots and --follow-bot use this constant, but the Usage
    /// text spells out "1 to 7" itself, so change the two together.
    /// </summary>
    public const int MaxBots = 7;
    public string LogLevel { get; private set; } = "information";
    /// <summary>
    /// A list and not a dictionary: repeated keys are all kept, in the order they were typed.
    /// </summary>
    public List<KeyValuePair<string, string>> Sets { get; } = new();
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>
    /// Both the check in Read and its error message use this list. ConsoleLog.LevelOf has a case of
    /// its own for these words and gives Information for one it doesn't know, so a word added here
    /// needs a case there too.
    /// </summary>
    public static readonly string[] LogLevels = { "trace", "debug", "information", "warning", "error", "critical", "none" };

    /// <summary>
    /// Plain text, not built from the switch in Read: an option added, renamed or given other
    /// limits there has to be changed here by hand.
    /// </summary>
    public const string Usage = """
        usage: frostride [options]
          --headless              no window and no audio device
          --frames N              quit after N frames
          --seconds S             quit after S seconds
          --screenshot FILE       write a PNG of the last frame before quitting
          --size WxH              window size (default 1280x720)
          --lang en|sv|de         override the system language
          --lan ADDRESS           discovery broadcast address (default: every interface's own); loopback = 127.255.255.255
          --connect HOST[:PORT]   join the game at this address (when broadcasts cannot pass); the port defaults to Network:Port
          --server                a dedicated host: headless, no player of its own; runs the game for whoever joins
          --vr-device none|cardboard|daydream
          --gyro                  the device has a gyroscope
          --script FILE           timed input
          --audio-dump FILE       write the mixed audio to a WAV file
          --viewer NAME           show one model (list prints the names)
          --play-sound NAME       play one clip and quit (list prints the names)
          --viewpoint NAME        start at a named free-camera viewpoint (list prints the names; drive: a stand-in driver rides the first snowmobile)
          --log-level LEVEL       trace, debug, information, warning, error, critical, none
          --report FILE           write a JSON summary of the world at exit (each bot beside it, FILE.botN.json)
          --probe WHAT            test aid: put the local player on pickup:N, in cabin:N, at bonus:N, on seat:N, at start:N, arena or barn
          --bots N                add N bot riders (1 to 7) that join this game
          --bot                   this instance plays itself, as a bot
          --follow-bot N          the camera follows bot N (of --bots) as this computer sees it
          --set KEY=VALUE         override a setting, e.g. --set Network:Port=7778
          --version               print the version and exit
          -h, --help              print this and exit
        """;

    /// <summary>What --help says after the options: the ports, the firewall, and what to do when no game is found.</summary>
    public const string NetworkHelp = """
        Network: a game uses UDP port 7777 (Network:Port) and finds others on UDP port 47777
        (Discovery:Port). Allow both through the firewall on every computer, for example
          sudo ufw allow 7777,47777/udp
          sudo firewall-cmd --add-port=7777/udp --add-port=47777/udp
        No game found? Check that the computers are on one network, or join by address:
          frostride --connect 192.168.1.20
        A dedicated host (no player at its keyboard):  frostride --server
        """;

    /// <summary>Parses the arguments; on a problem returns null and says what in <paramref name="error"/>, one printable line.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = Read(args, out error);
        // The reason quotes the argument as typed.
        if (error != null) error = Frostride.Engine.LogText.Printable(error, 300);
        return o;
    }

    /// <summary>
    /// Stops at the first problem and drops the half-filled object. An option given twice keeps its
    /// last value, except --set, which adds up. --help and --version only set their flags and
    /// reading goes on, so a mistake after them is still reported.
    /// </summary>
    static LaunchOptions? Read(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only: "--size=800x600" becomes "--size" with "800x600", and
            // "--script=a=b.txt" keeps "a=b.txt" as its value. With eq > 2 there must be a name
            // before the sign, so "--=x" stays whole and ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2 && a != "--set") { inline = a[(eq + 1)..]; a = a[..eq]; }

            // Gives the part after '=' if there was one, else the next argument, or null at the
            // end of the line. Taking the next argument moves i, so that the loop doesn't read the
            // value as an option; call it once per option.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }

            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--gyro": o.Gyro = true; break;
                case "--bot": o.Bot = true; break;
                case "--server": o.Server = true; o.Headless = true; break;
                case "--connect":
                    {
                        var v = Value();
                        // The game port's setting may come later on the line; the default is filled in by the caller.
                        if (!Frostride.Engine.Net.NetEndpoint.TryParse(v, 0, out var endpoint, out var why)) { error = $"--connect needs HOST[:PORT]: {why}"; return null; }
                        o.Connect = endpoint;
                        break;
                    }
                case "--bots":
                    {
                        var v = Value();
                        // NumberStyles.None allows digits only, so "+3", "-1" and " 3" fail to
                        // parse, as do a missing value and a number too big for an int. "0" and
                        // "8" parse but fall outside the range.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxBots) { error = $"--bots needs a whole number from 1 to {MaxBots}, got '{v}'"; return null; }
                        o.Bots = n; break;
                    }
                case "--follow-bot":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxBots) { error = $"--follow-bot needs a bot's number from 1 to {MaxBots}, got '{v}'"; return null; }
                        o.FollowBot = n; break;
                    }
                case "-h": case "--help": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0) { error = $"--frames needs a positive whole number, got '{v}'"; return null; }
                        o.Frames = n; break;
                    }
                case "--probe":
                    {
                        var v = Value();
                        // Only checks the form here, so that a typing error is reported at once;
                        // the parsed parts are thrown away and the text itself is kept.
                        if (!Frostride.Game.Debug.RiderProbe.TryParse(v, out _, out _)) { error = $"--probe needs one of {Frostride.Game.Debug.RiderProbe.Usage}, got '{v}'"; return null; }
                        o.Probe = v;
                        break;
                    }
                case "--seconds":
                    {
                        var v = Value();
                        // The invariant culture makes "0.5" mean the same on every computer.
                        // NumberStyles.Float also lets through "NaN" and "1e50", which becomes
                        // infinity as a float; IsFinite refuses both.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0) { error = $"--seconds needs a positive number, got '{v}'"; return null; }
                        o.Seconds = s; break;
                    }
                case "--size":
                    {
                        // A missing value becomes an empty text, which splits into one part and so
                        // fails the length check below instead of throwing.
                        var v = Value() ?? "";
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 120 || w > 16384 || h > 16384)
                        { error = $"--size needs WIDTHxHEIGHT (at least 160x120), got '{v}'"; return null; }
                        o.Width = w; o.Height = h; break;
                    }
                case "--lang":
                    {
                        var v = Value();
                        // Null and other spellings such as "EN" are refused too.
                        // InputSetup.LanguageOf turns any code it doesn't know into English, so a
                        // language added here needs a case there.
                        if (v is not ("en" or "sv" or "de")) { error = $"--lang takes en, sv or de, got '{v}'"; return null; }
                        o.Language = v; break;
                    }
                case "--lan":
                    {
                        var v = Value();
                        // Replaced before the parse, since the word itself is not an address.
                        if (v == "loopback") v = "127.255.255.255";
                        // An IPv6 address such as "::1" parses as well, so the address family has
                        // to be checked separately.
                        if (v == null || !IPAddress.TryParse(v, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                        { error = $"--lan needs an IPv4 broadcast address or 'loopback', got '{v}'"; return null; }
                        o.LanAddress = ip.ToString(); break;
                    }
                case "--vr-device":
                    {
                        var v = Value();
                        if (v is not ("none" or "cardboard" or "daydream")) { error = $"--vr-device takes none, cardboard or daydream, got '{v}'"; return null; }
                        o.VrDevice = v; break;
                    }
                case "--log-level":
                    {
                        // Upper case is accepted here, so "INFO" becomes "info" and then
                        // "information", the word that LogLevels holds.
                        var v = Value()?.ToLowerInvariant();
                        if (v == "info") v = "information";
                        if (v == null || Array.IndexOf(LogLevels, v) < 0) { error = $"--log-level takes {string.Join(", ", LogLevels)}, got '{v}'"; return null; }
                        o.LogLevel = v; break;
                    }
                // The file and name options share this form: NonEmpty returns null and sets the
                // error when the value is missing or blank, as in "--screenshot=". Otherwise it
                // sets the error back to null.
                case "--screenshot": if ((o.Screenshot = NonEmpty(Value(), a, out error)) == null) return null; break;
                case "--script": if ((o.Script = NonEmpty(Value(), a, out error)) == null) return null; break;
                case "--audio-dump": if ((o.AudioDump = NonEmpty(Value(), a, out error)) == null) return null; break;
                case "--viewer": if ((o.Viewer = NonEmpty(Value(), a, out error)) == null) return null; break;
                case "--play-sound": if ((o.PlaySound = NonEmpty(Value(), a, out error)) == null) return null; break;
                case "--viewpoint": if ((o.Viewpoint = NonEmpty(Value(), a, out error)) == null) return null; break;
                case "--report": if ((o.Report = NonEmpty(Value(), a, out error)) == null) return null; break;
                case "--set":
                    {
                        var v = i + 1 < args.Length ? args[++i] : null;
                        int e = v?.IndexOf('=') ?? -1;
                        // An e of 0 means an empty key, as in "=5", and -1 means no '=' or no
                        // argument at all; both are refused.
                        if (v == null || e <= 0) { error = $"--set needs KEY=VALUE, got '{v}'"; return null; }
                        // "Network.Port=7778" is stored as key "Network:Port" with value "7778".
                        // Only the key is trimmed and has its dots replaced; the value stays as
                        // typed, may be empty and may hold further '=' signs.
                        o.Sets.Add(new(v[..e].Trim().Replace('.', ':'), v[(e + 1)..]));
                        break;
                    }
                default:
                    // Quotes args[i] because a may have lost its "=value" part by now; i still
                    // points at the option, as no case has taken a value.
                    error = $"unknown option '{args[i]}' (try --help)";
                    return null;
            }
        }
        // Checked after the loop so that the order on the line doesn't matter: "--bot --server" is
        // refused just like "--server --bot".
        if (o.Server && o.Bot) { error = "--server has no player of its own, so it cannot be a --bot"; return null; }
        if (o.Server && o.Connect != null) { error = "--server hosts a game; it cannot --connect to another"; return null; }
        return o;
    }

    /// <summary>
    /// Blank counts as missing, but a value that passes is returned untrimmed. The option name is
    /// there only for the message.
    /// </summary>
    static string? NonEmpty(string? v, string option, out string? error)
    {
        error = string.IsNullOrWhiteSpace(v) ? $"{option} needs a value" : null;
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }
}
