using Frostride.Desktop;
using Frostride.Engine;
using Frostride.Game;
using Raylib_cs;

namespace Frostride.Bench;

public static class WorldBenches
{
    /// <summary>The world scene with the hub and a checked-in local player, as a game runs it.</summary>
    internal static HeadlessHost WorldHost()
    {
        var host = new HeadlessHost("bench-world");
        var w = host.World;
        var nm = w.CreateObject("NetworkManager");
        nm.AddComponent<GameSettings>();
        w.DontDestroyOnLoad(nm);
        GameStartup.RegisterScenes(w);
        w.Run(() =>
        {
            w.Scenes.LoadScene(WorldScene.Name);
            var player = w.CreateObject("Player");
            var head = w.CreateObject("PlayerHeadCamera", player);
            head.AddComponent<Engine.Camera>();
            var pc = player.AddComponent<gamePlayerController>();
            pc.playerHeadCamera = head;
            pc.currentState = gamePlayerController.gameState.running;
            player.AddComponent<PlayerBoxController>();
            player.AddComponent<NetworkSyncEvents>().ThisIsTheServerPlayer = true;
            var sp = WorldLayout.SpawnPoint;
            player.Transform.Position = WorldTerrain.OnGround(sp.X, sp.Y, 1);
            w.GetService<GameController>()!.localPlayerCheckIn(pc, player, head);
        });
        host.StepSeconds(1);
        return host;
    }

    /// <summary>
    /// A hosted game with the real player template: the local player started in 3D mode and
    /// walking with the stick pushed, seen through the floating camera behind it.
    /// </summary>
    static HeadlessHost WalkingHost()
    {
        var host = new HeadlessHost("bench-walk");
        var w = host.World;
        var net = new Frostride.Engine.Net.InMemoryNetwork(1);
        net.Clock = () => w.Time.RealtimeSinceStartup;
        GameStartup.RegisterScenes(w);
        w.Run(() =>
        {
            using var _ = w.Building();
            var nm = w.CreateObject("NetworkManager");
            nm.AddComponent<Frostride.Engine.Net.NetworkManager>(m =>
            {
                m.TransportFactory = net.CreateTransport;
                m.Port = 7777;
                m.WorldScene = GameStartup.WorldScene;
                m.PlayerTemplate = PlayerTemplates.Player;
            });
            nm.AddComponent<GameSettings>(s => s.localAvatarID = 1);
        });
        w.Run(() => w.FindObjectOfType<Frostride.Engine.Net.NetworkManager>()!.StartHost());
        for (int i = 0; i < 600 && w.GetService<GameController>()?.pc == null; i++) w.Step(1f / 60f);
        var pc = w.GetService<GameController>()?.pc ?? throw new InvalidOperationException("no local player");
        host.StepSeconds(0.5f);
        w.Run(() => { pc.set3dOn(); });
        host.StepSeconds(0.5f);
        w.Input.Device.AxisOverrides["Vertical"] = 1;
        w.Input.Device.AxisOverrides["Horizontal"] = 0.2f;
        host.StepSeconds(2);
        if (pc.currentState != gamePlayerController.gameState.running) throw new InvalidOperationException($"the player is {pc.currentState}");
        return host;
    }

    [Bench("frame-headless-walk", "milliseconds per headless frame of the world with the local player walking; its garbage per frame")]
    public static string FrameHeadlessWalk()
    {
        using var host = WalkingHost();
        double ms = Program.TimeMs(() => host.World.Step(1f / 60f), 600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.World.Step(1f / 60f);
        Console.WriteLine($"garbage per frame: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600} bytes");
        return $"{ms:0.0000} ms";
    }

    [Bench("frame-render-walk", "milliseconds per rendered 1280x720 frame from the floating camera behind a walking player (needs a display)")]
    public static string FrameRenderWalk()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_NO_MSAA") != "1") Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "frame-render-walk");
        if (!Raylib.IsWindowReady()) return "no display";
        var renderer = new WorldRenderer();
        try
        {
            renderer.Load(null);
            using var host = WalkingHost();
            var w = host.World;
            w.AddSystem(renderer);
            foreach (var name in (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                w.Find(name)?.SetActive(false);
            if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_FOV") is string fov && float.TryParse(fov, System.Globalization.CultureInfo.InvariantCulture, out var f))
                w.GetService<GameController>()!.camera3dController!.floatingCamera!.FieldOfView = f;
            void Frame()
            {
                Raylib.BeginDrawing();
                w.Step(1f / 60f);
                Raylib.EndDrawing();
            }
            Raylib.SetTargetFPS(0);
            double ms = Program.TimeMs(Frame, 60, warmup: 20);
            Console.WriteLine($"draw calls: {renderer.DrawCalls}, floating: {w.GetService<GameController>()!.camera3dController!.IsFloating}");
            return $"{ms:0.00} ms";
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Bench("frame-headless-world", "milliseconds per headless frame of the host's world with four players walking")]
    public static string FrameHeadlessWorld() => PlayerBenches.FrameHeadlessWorldFourPlayers();

    [Bench("frame-headless-world-alone", "milliseconds per headless frame of the world scene with only the local player")]
    public static string FrameHeadlessWorldAlone()
    {
        using var host = WorldHost();
        double ms = Program.TimeMs(() => host.World.Step(1f / 60f), 1000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.World.Step(1f / 60f);
        Console.WriteLine($"garbage per frame: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600} bytes");
        return $"{ms:0.0000} ms";
    }

    [Bench("frame-render-world", "milliseconds per rendered 1280x720 frame of the world from the spawn point (needs a display)")]
    public static string FrameRenderWorld()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // MSAA 4x as in the game; FROSTRIDE_BENCH_NO_MSAA=1 measures without it.
        if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_NO_MSAA") != "1") Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "frame-render-world");
        if (!Raylib.IsWindowReady()) return "no display";
        var renderer = new WorldRenderer();
        try
        {
            renderer.Load(null);
            using var host = WorldHost();
            var w = host.World;
            w.AddSystem(renderer);
            // Look from just behind the spawn point over the home area, the way a new player first sees it.
            var sp = WorldLayout.SpawnPoint;
            w.Run(() =>
            {
                foreach (var c in w.FindObjectsOfType<Engine.Camera>()) c.Enabled = false;
                var cam = w.CreateObject("BenchCamera");
                cam.Transform.Position = WorldTerrain.OnGround(sp.X, sp.Y - 6, 3.2f);
                cam.Transform.LookAt(WorldTerrain.OnGround(sp.X, sp.Y + 30, 1.5f));
                cam.AddComponent<Engine.Camera>();
                // FROSTRIDE_BENCH_HIDE=Forest,Terrain leaves those roots out, to see what each costs.
                foreach (var name in (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                    w.Find(name)?.SetActive(false);
            });
            void Frame()
            {
                Raylib.BeginDrawing();
                w.Step(1f / 60f);
                Raylib.EndDrawing();
            }
            Raylib.SetTargetFPS(0);
            double ms = Program.TimeMs(Frame, 60, warmup: 20);
            Console.WriteLine($"draw calls: {renderer.DrawCalls}, static cells: {renderer.StaticCells}");
            return $"{ms:0.00} ms";
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }
}
