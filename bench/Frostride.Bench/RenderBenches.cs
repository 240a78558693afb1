using Frostride.Desktop;
using Frostride.Engine;
using Frostride.Game;
using Raylib_cs;

namespace Frostride.Bench;

public static class RenderBenches
{
    /// <summary>
    /// Needs a display: run under xvfb-run (software OpenGL there). Anti-aliasing as the game
    /// chooses it for the driver; FROSTRIDE_BENCH_AA=msaa|none forces one.
    /// </summary>
    [Bench("frame-render", "milliseconds per rendered 1280x720 frame of the showcase scene (run under xvfb-run)")]
    public static string FrameRender()
    {
        if (!BenchWindow.Open("frostride bench")) return "no display (run under xvfb-run)";
        using var host = new HeadlessHost("bench");
        var world = host.World;
        var renderer = new WorldRenderer();
        renderer.Load(null);
        world.AddSystem(renderer);
        world.Scenes.Register(ShowcaseScene.Name, _ => ShowcaseScene.Build(world));
        world.Run(() => world.Scenes.LoadScene(ShowcaseScene.Name));
        void Frame() => BenchWindow.Frame(world);
        double ms = Program.TimeMs(Frame, 60, warmup: 60);
        int particles = world.Rendering.ParticleSystems.Sum(p => p.ParticleCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        long garbage = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
        Console.WriteLine($"draw calls {renderer.DrawCalls}, static cells {renderer.StaticCells}, renderers {world.Rendering.Renderers.Count}, particles {particles}, garbage per frame {garbage} bytes");
        renderer.Dispose();
        Raylib.CloseWindow();
        return $"{ms:0.00} ms";
    }
}
