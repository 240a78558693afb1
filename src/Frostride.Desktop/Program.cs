using System.Diagnostics;
using Frostride.Engine;
using Frostride.Game;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Raylib_cs;

namespace Frostride.Desktop;

public static class Program
{
    public static int Main(string[] args)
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
            return 0;
        }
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
            Console.Error.WriteLine($"frostride: unknown sound '{options.PlaySound}' (--play-sound list prints the names)");
            return 2;
        }
        if (options.Viewer == "list")
        {
            foreach (var name in ModelCatalog.Names) Console.WriteLine(name);
            Console.WriteLine(ShowcaseScene.Name);
            return 0;
        }
        // Every clip is synthesised; start on it while the window opens.
        SoundBank.Warm();

        using var loggerFactory = CreateLogging(options.LogLevel);
        var log = loggerFactory.CreateLogger("Frostride");

        var config = SettingsLoader.Load(AppContext.BaseDirectory, options.Sets, SettingsLoader.ProcessEnvironment(), out var warning, out error);
        if (error != null)
        {
            Console.Error.WriteLine($"frostride: {error}");
            return 2;
        }
        if (warning != null) log.LogWarning("{Message}", warning);
        ApplyOptions(options, config);

        var clock = Stopwatch.StartNew();
        using var world = new World(new WorldOptions
        {
            Name = "frostride",
            Seed = Environment.TickCount,
            LoggerFactory = loggerFactory,
            RealTimeSource = () => clock.Elapsed.TotalSeconds,
        });
        world.SetService(config);
        world.SetService(options);
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; world.Quit(); };

        var devices = options.Headless ? null : new RaylibInputBackend(world);
        var inputError = InputSetup.Apply(world, options, devices);
        if (inputError != null)
        {
            Console.Error.WriteLine($"frostride: {inputError}");
            return 2;
        }

        return options.Headless ? RunHeadless(world, options) : RunWindowed(world, options, config, devices!);
    }

    static ILoggerFactory CreateLogging(string level) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(level switch
        {
            "trace" => LogLevel.Trace, "debug" => LogLevel.Debug, "warning" => LogLevel.Warning,
            "error" => LogLevel.Error, "critical" => LogLevel.Critical, "none" => LogLevel.None, _ => LogLevel.Information,
        });
        b.AddSimpleConsole(o => { o.SingleLine = true; o.IncludeScopes = false; o.ColorBehavior = LoggerColorBehavior.Disabled; });
        b.AddFilter("Microsoft", LogLevel.Warning);
        b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
    });

    static void ApplyOptions(LaunchOptions o, GameConfig config)
    {
        if (o.Width.HasValue) { config.Window.Width = o.Width.Value; config.Window.Height = o.Height!.Value; }
        if (o.LanAddress != null) config.Discovery.BroadcastAddress = o.LanAddress;
    }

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
    }

    /// <summary>Headless: no window, no audio device, frames at a real 60 Hz pace.</summary>
    static int RunHeadless(World world, LaunchOptions options)
    {
        if (options.Screenshot != null) world.Log.Warning("screenshot: not available without a window");
        using var audio = DesktopAudio.Start(world, options, world.GetService<GameConfig>()!, withDevice: false);
        StartGame(world);
        const float frame = 1f / 60f;
        var pace = Stopwatch.StartNew();
        int frames = 0;
        var trim = new MemoryTrim();
        while (!world.QuitRequested)
        {
            world.Step(frame);
            trim.AfterFrame(world);
            frames++;
            if (options.Frames is int n && frames >= n) break;
            if (options.Seconds is float s && frames * frame >= s) break;
            double ahead = frames * frame - pace.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        world.Log.Info($"frostride: stopped after {frames} frames");
        return 0;
    }

    static int RunWindowed(World world, LaunchOptions options, GameConfig config, RaylibInputBackend devices)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string aa = config.Window.AntiAliasing;
        if (!GameWindow.IsKnownSetting(aa))
        {
            world.Log.Warning($"settings: Window:AntiAliasing '{aa}' is not auto, msaa or none; using auto");
            aa = GameWindow.Auto;
        }
        if (!GameWindow.Open(config.Window.Width, config.Window.Height, "Frostride", ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint, aa))
        {
            world.Log.Error("window: could not open a window (is there a display?)");
            return 1;
        }
        world.Log.Info($"window: {GameWindow.Renderer}, anti-aliasing {(GameWindow.Mode == AntiAliasMode.Msaa4x ? "4x multisampling" : "off")}");
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        var renderer = new WorldRenderer();
        renderer.Load(config.FontPath);
        world.AddSystem(renderer);
        // 3D text and the UI share one font atlas.
        world.SetService(renderer.Font);
        using var audio = DesktopAudio.Start(world, options, config, withDevice: true);
        var ui = new UIRenderer(devices);
        ui.Load(config.FontPath);
        world.AddSystem(ui);
        world.App.UrlOpener = new XdgOpenUrlOpener();
        StartGame(world);

        int frames = 0;
        double elapsed = 0;
        bool last = false;
        var trim = new MemoryTrim();
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                float dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
                if (options.Frames is int n && frames + 1 >= n) last = true;
                if (options.Seconds is float s && elapsed + dt >= s) last = true;
                Raylib.BeginDrawing();
                world.Step(dt);
                if (last && options.Screenshot != null) Screenshot.Save(world, Path.GetFullPath(options.Screenshot));
                Raylib.EndDrawing();
                trim.AfterFrame(world);
                frames++;
                elapsed += dt;
                if (last) break;
            }
        }
        finally
        {
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        world.Log.Info($"frostride: stopped after {frames} frames");
        return 0;
    }
}
