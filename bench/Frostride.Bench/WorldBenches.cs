using Frostride.Desktop;
using Frostride.Engine;
using Frostride.Game;
using Raylib_cs;

namespace Frostride.Bench;

public static class WorldBenches
{
    /// <summary>The world scene with the hub and a checked-in local player, as a game runs it.</summary>
    static HeadlessHost WorldHost()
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
