/*
 * Runs the game from command line to exit code. Main wraps Run, which answers the listing and
 * refusal cases first, then loads settings, builds the World, hangs its services on it and hands
 * over to RunHeadless or RunWindowed. Both loops call StartGame once, step the world and then the
 * bot worlds each frame, and write the report after the last frame. Later code finds options,
 * settings and bots through the world's services, so these must be set before a loop starts. The
 * exit code is 0 for success, 1 for lost output, 2 for a refused start and 70 for an escaped
 * fault.
 */
using System.Diagnostics;
using Frostride.Engine;
using Frostride.Engine.Net;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Frostride.Game.Bots;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Debug;
using Frostride.Game.Flow;
using Frostride.Game.Scenes;
using Frostride.Game.UI;

namespace Frostride.Desktop;

public static class Program
{
    /// <summary>
    /// Exit code for an exception that reached Main, kept apart from the 0, 1 and 2 that Run
    /// returns so a calling script can tell a crash from a refusal.
    /// </summary>
    public const int InternalError = 70;

    /// <summary>
    /// The last guard: a fault that escapes everything else ends the run with one line, not a
    /// stack (the stack follows only when a debug log was asked for).
    /// </summary>
    public static int Main(string[] args)
    {
        // Running out of memory is let through on purpose by the filter below: building the
        // message would itself need memory.
        try { return Run(args); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"frostride: stopped by an internal error ({e.GetType().Name}: {LogText.Printable(e.Message, 300)})");
            // Looks at the raw arguments because the fault may have come before or during parsing,
            // when no options exist. Both spellings match: "--log-level debug" through its second
            // word, "--log-level=debug" as a whole.
            if (args.Any(a => a is "debug" or "trace" or "--log-level=debug" or "--log-level=trace")) Console.Error.WriteLine(e);
            return InternalError;
        }
    }

    /// <summary>
    /// The order matters: what needs only the arguments is answered before the display is probed,
    /// and the display before sounds, settings or a world cost any time. Each refusal prints one
    /// line to standard error and returns 2.
    /// </summary>
    static int Run(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"frostride: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            Console.WriteLine(LaunchOptions.NetworkHelp);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(AppVersion.Line);
            return 0;
        }
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("frostride: --screenshot needs a window; leave out --headless (or run under xvfb-run)");
            return 2;
        }
        // "list" has to be caught ahead of the name check further down, which would look it up as
        // a viewpoint. The sound and model options follow the same pattern.
        if (options.Viewpoint == "list")
        {
            foreach (var name in WorldViewpoints.Names) Console.WriteLine(name);
            return 0;
        }

        if (options.PlaySound == "list")
        {
            foreach (var name in SoundBank.AllNames) Console.WriteLine(name);
            return 0;
        }
        if (options.PlaySound != null && !SoundPlayer.IsKnown(options.PlaySound))
        {
            Console.Error.WriteLine($"frostride: unknown sound '{LogText.Printable(options.PlaySound, 60)}' (--play-sound list prints the names)");
            return 2;
        }
        if (options.Viewer == "list")
        {
            foreach (var name in ModelCatalog.Names) Console.WriteLine(name);
            Console.WriteLine(ShowcaseScene.Name);
            return 0;
        }
        if (options.Viewer != null && !ViewerScene.IsKnown(options.Viewer))
        {
            Console.Error.WriteLine($"frostride: unknown model '{LogText.Printable(options.Viewer, 60)}' (--viewer list prints the names)");
            return 2;
        }
        if (options.Viewpoint != null && WorldViewpoints.Find(options.Viewpoint) == null)
        {
            Console.Error.WriteLine($"frostride: unknown viewpoint '{LogText.Printable(options.Viewpoint, 60)}' (--viewpoint list prints the names)");
            return 2;
        }
        // The local bot counts as one more to follow: --bots 2 with --bot allows up to 3, so
        // --follow-bot 4 is refused, while without --bot the limit is 2.
        if (options.FollowBot is int follow && follow > options.Bots + (options.Bot ? 1 : 0))
        {
            Console.Error.WriteLine($"frostride: --follow-bot {follow} needs that many bots (--bots {follow})");
            return 2;
        }
        if (NeedsDisplay(options, Environment.GetEnvironmentVariable) is string noDisplay)
        {
            Console.Error.WriteLine($"frostride: {noDisplay}");
            return 2;
        }
        // Every clip is synthesised; start on it while the window opens.
        _ = MemoryTrim.AfterSoundBank(SoundBank.Warm());

        using var loggerFactory = ConsoleLog.Create(ConsoleLog.LevelOf(options.LogLevel));
        var log = loggerFactory.CreateLogger("Frostride");

        var folders = UserFolders.ForThisUser();
        // Reuses the error variable from parsing, here for settings that cannot be used at all;
        // warnings are only collected, and logged once start-up has succeeded.
        var config = SettingsLoader.Load(AppContext.BaseDirectory, options.Sets, SettingsLoader.ProcessEnvironment(), out var warnings, out error, folders.SettingsFile);
        if (error != null)
        {
            Console.Error.WriteLine($"frostride: {error}");
            return 2;
        }
        // Comes after loading so that the command line wins over the settings files, and before
        // the world and window read the values.
        ApplyOptions(options, config);

        // One clock serves as real time for this world and for the bot worlds, so their times can
        // be compared.
        var clock = Stopwatch.StartNew();
        // The using declarations are disposed in reverse order: bots, signal handler, world, then
        // the logger factory, which therefore outlasts everything that logs through it.
        using var world = new World(new WorldOptions
        {
            Name = "frostride",
            Seed = Environment.TickCount,
            LoggerFactory = loggerFactory,
            RealTimeSource = () => clock.Elapsed.TotalSeconds,
        });
        world.SetService(config);
        world.SetService(options);
        world.SetService(folders);
        // A language given on the command line wins; only without one is the system asked, and a
        // null answer leaves the choice to the environment.
        if (options.Language == null && SystemLocale.Language() is { } language) world.App.LanguageOverride = language;
        var launch = LaunchOf(options, config);
        if (launch != null) world.SetService(launch);
        // No advertising network here: the game shows its own adverts.
        HouseAdService.Install(world, config.Adverts);
        // Cancelling the default action keeps the process alive; the running loop then sees
        // QuitRequested, leaves, and still writes its report.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; world.Quit(); };
        // A terminated game leaves the way a quit one does: its last frame, its report, a clean goodbye.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; world.Quit(); });

        // Null exactly when headless, which is what makes the devices! passed to RunWindowed
        // valid.
        var devices = options.Headless ? null : new RaylibInputBackend(world);
        var inputError = InputSetup.Apply(world, options, devices, out var scriptLoaded);
        if (inputError != null)
        {
            Console.Error.WriteLine($"frostride: {inputError}");
            return 2;
        }
        // Start-up has passed: from here the log tells the run, beginning with which build it is.
        log.LogInformation("{Message}", AppVersion.Line);
        foreach (var warning in warnings) log.LogWarning("{Message}", warning);
        if (scriptLoaded != null) log.LogInformation("{Message}", scriptLoaded);
        // A probe waits for the local player, who exists only once somebody has passed the loader.
        if (options.Probe != null && options.Script == null && !options.Bot)
            log.LogWarning("{Message}", "probe: waits for the local player; without a --script (or --bot) that passes the loader it never starts");

        if (options.Bot) Bot.Install(world, 1);
        // With a local bot holding number 1, the value passed here moves from 1 to 2. The bots get
        // a launch of their own that copies only the address to connect to, so Dedicated is not
        // passed on to them.
        using var bots = new BotWorlds(options.Bots, options.Bot ? 2 : 1, loggerFactory, config, () => clock.Elapsed.TotalSeconds, launch?.Connect is { } c ? new NetworkLaunch { Connect = c } : null);
        world.SetService(bots);
        return options.Headless ? RunHeadless(world, options) : RunWindowed(world, options, config, devices!);
    }

    /// <summary>
    /// The window library crashes outright without a display server it can reach, so a
    /// windowed run on a machine without one is refused first, with what to do instead.
    /// </summary>
    internal static string? NeedsDisplay(LaunchOptions options, Func<string, string?> environment) =>
        options.Headless ? null : DisplayCheck.Problem(environment);

    /// <summary>What the command line says about joining or hosting; null when discovery decides.</summary>
    internal static NetworkLaunch? LaunchOf(LaunchOptions o, GameConfig config)
    {
        if (!o.Server && o.Connect == null) return null;
        // An endpoint without a port takes the configured one: port 0 becomes config.Network.Port,
        // while a port of 5000 stays 5000. With --server alone the address stays null.
        var connect = o.Connect is { } c ? c with { Port = c.Port > 0 ? c.Port : config.Network.Port } : (NetEndpoint?)null;
        return new NetworkLaunch { Connect = connect, Dedicated = o.Server };
    }

    static void ApplyOptions(LaunchOptions o, GameConfig config)
    {
        // Width and height travel as a pair: the height is read without a check, so the parser
        // must never set a width alone, or this throws.
        if (o.Width.HasValue) { config.Window.Width = o.Width.Value; config.Window.Height = o.Height!.Value; }
        if (o.LanAddress != null) config.Discovery.BroadcastAddress = o.LanAddress;
    }

    /// <summary>
    /// Picks one of four starts, the first match winning: a sound, a model viewer, a viewpoint, or
    /// the real game. The first three return early, so bots, the follow camera and the probe start
    /// only with the real game. A viewer or viewpoint that fails to open asks the world to quit,
    /// which ends the loop before its first step.
    /// </summary>
    static void StartGame(World world)
    {
        var options = world.GetService<LaunchOptions>();
        if (options?.PlaySound is string sound) { SoundPlayer.Start(world, sound); return; }
        if (options?.Viewer is string viewer)
        {
            if (!ViewerScene.Start(world, viewer)) world.Quit();
            return;
        }
        if (options?.Viewpoint is string viewpoint)
        {
            if (!WorldViewpoints.Open(world, viewpoint)) world.Quit();
            return;
        }
        GameStartup.Start(world);
        world.GetService<BotWorlds>()?.Start();
        if (options?.FollowBot is int follow) BotWatchCamera.Start(world, follow);
        if (RiderProbe.TryParse(options?.Probe, out var target, out var number)) RiderProbe.Start(world, target, number);
    }

    /// <summary>Headless: no window, no audio device, frames at a real 60 Hz pace.</summary>
    static int RunHeadless(World world, LaunchOptions options)
    {
        var audio = DesktopAudio.Start(world, options, world.GetService<GameConfig>()!, withDevice: false);
        const float frame = 1f / 60f;
        int frames = 0;
        bool reportFailed = false;
        var trim = new MemoryTrim();
        try
        {
            StartGame(world);
            var pace = Stopwatch.StartNew();
            while (!world.QuitRequested)
            {
                world.Step(frame);
                world.GetService<BotWorlds>()?.Step(frame);
                trim.AfterFrame(world);
                frames++;
                // Checked after the step, so a limit of 1 gives exactly one frame.
                if (options.Frames is int n && frames >= n) break;
                if (options.Seconds is float s && frames * frame >= s) break;
                // Compares simulated with real time since the start, so errors in single sleeps do
                // not add up. After 120 frames the game is at 2.0 s; if 1.9 s have passed it
                // sleeps 0.1 s. When behind, it skips sleeping until it has caught up.
                double ahead = frames * frame - pace.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            reportFailed = !WriteReport(world, options);
        }
        finally { audio.Dispose(); }
        world.Log.Info($"frostride: stopped after {frames} frames");
        return ExitCode(audio, screenshotFailed: false, reportFailed);
    }

    /// <summary>The world as this computer sees it, while the session is still up; false when a report could not be written.</summary>
    static bool WriteReport(World world, LaunchOptions options)
    {
        if (options.Report == null) return true;
        var path = Path.GetFullPath(options.Report);
        bool ok = false;
        // The report has to be built inside the world's step, so it goes through Run and hands its
        // result back in ok, which stays false unless the write succeeds.
        world.Run(() => ok = ReportFile.Write(world, path));
        // The bots' reports stand on the left of && so that they are written even when this
        // world's own report failed.
        return (world.GetService<BotWorlds>()?.WriteReports(path) ?? true) && ok;
    }

    static int RunWindowed(World world, LaunchOptions options, GameConfig config, RaylibInputBackend devices)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The settings were checked: an unknown value cannot get here, and would count as "auto".
        if (!GameWindow.Open(config.Window.Width, config.Window.Height, $"Frostride {AppVersion.Text}", ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint, config.Window.AntiAliasing))
        {
            world.Log.Error("window: could not open an OpenGL 3.3 window: update the graphics driver or install Mesa (e.g. apt-get install libgl1-mesa-dri), or run with --headless");
            return 2;
        }
        WindowIcon.Apply();
        world.Log.Info($"window: {GameWindow.Renderer}, anti-aliasing {(GameWindow.Mode == AntiAliasMode.Msaa4x ? "4x multisampling" : "off")}");
        Raylib.SetTargetFPS(60);
        // Raylib closes the window on Escape by default; with no exit key that key is left to the
        // game.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!string.IsNullOrWhiteSpace(config.FontPath) && !File.Exists(config.FontPath))
            world.Log.Warning($"settings: FontPath {LogText.Printable(config.FontPath, 200)} not found, using the system's DejaVu Sans or the built-in font");
        // Needs the open window, since graphics resources belong to its OpenGL context. The font
        // must be loaded before it is shared as a service below.
        var renderer = new WorldRenderer();
        renderer.Load(config.FontPath);
        world.AddSystem(renderer);
        // 3D text and the UI share one font atlas.
        world.SetService(renderer.Font);
        var audio = DesktopAudio.Start(world, options, config, withDevice: true);
        var ui = new UIRenderer(devices) { ScreenshotFolder = world.GetService<UserFolders>()!.Screenshots };
        ui.Load(config.FontPath);
        world.AddSystem(ui);
        world.App.UrlOpener = XdgOpenUrlOpener.ForThisSystem();
        StartGame(world);

        int frames = 0;
        double elapsed = 0;
        bool last = false, screenshotFailed = false, reportFailed = false;
        var trim = new MemoryTrim();
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                // The first pass has no finished frame to measure, so it takes a nominal 1/60 s.
                float dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
                // Decided before the step, unlike in the headless loop, so the final frame is
                // known while it can still be captured: with a limit of 10, last turns true when 9
                // frames are done.
                if (options.Frames is int n && frames + 1 >= n) last = true;
                if (options.Seconds is float s && elapsed + dt >= s) last = true;
                Raylib.BeginDrawing();
                world.Step(dt);
                world.GetService<BotWorlds>()?.Step(dt);
                // Must sit between the step, which draws the picture, and EndDrawing, which swaps
                // the buffers.
                if (last && options.Screenshot != null) screenshotFailed = !Screenshot.Save(world, options.Screenshot);
                Raylib.EndDrawing();
                trim.AfterFrame(world);
                frames++;
                elapsed += dt;
                if (last) break;
            }
            reportFailed = !WriteReport(world, options);
        }
        finally
        {
            // Runs on a fault too. The window closes last because the renderers release graphics
            // resources that need its context; the world itself is disposed later, by Run.
            Screenshot.Finish();
            audio.Dispose();
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        world.Log.Info($"frostride: stopped after {frames} frames");
        return ExitCode(audio, screenshotFailed, reportFailed);
    }

    /// <summary>A run that played but lost what it was asked to write (its line is logged already) ends with 1.</summary>
    static int ExitCode(DesktopAudio audio, bool screenshotFailed, bool reportFailed) => audio.DumpFailed || screenshotFailed || reportFailed ? 1 : 0;

}
