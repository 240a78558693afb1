using Frostride.Desktop;
using Frostride.Engine;
using Raylib_cs;
using Frostride.Game.Scenes;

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

    /// <summary>
    /// Sixteen snow sprays behind sleds, four additive sparkle clouds and four confetti bursts,
    /// all full, in front of a camera: the frame with the particles less the same frame with
    /// them hidden is what drawing them costs.
    /// </summary>
    [Bench("frame-render-particles", "main-thread milliseconds per rendered 1280x720 frame that drawing about 5,000 live particles adds (24 emitters of three looks), with the wall clock and garbage per frame (run under xvfb-run)")]
    public static string FrameRenderParticles()
    {
        if (!BenchWindow.Open("frostride bench")) return "no display (run under xvfb-run)";
        using var host = new HeadlessHost("bench-particles");
        var world = host.World;
        var renderer = new WorldRenderer();
        renderer.Load(null);
        world.AddSystem(renderer);
        var emitters = new List<SceneObject>();
        world.Run(() =>
        {
            var cam = world.CreateObject("Camera");
            cam.AddComponent<Engine.Camera>(c => { c.FieldOfView = 60; c.FarClip = 400; });
            cam.Transform.Position = new System.Numerics.Vector3(0, 2, -12);
            world.Rendering.FogEnabled = true;
            world.Rendering.FogDensity = 0.01f;
            for (int i = 0; i < 24; i++)
            {
                var o = world.CreateObject($"Emitter{i}");
                o.Transform.Position = new System.Numerics.Vector3(-9 + (i % 8) * 2.6f, 0.3f + i / 8 * 1.5f, 4 + i % 3);
                int kind = i < 16 ? 0 : i < 20 ? 1 : 2;
                o.AddComponent<ParticleSystem>(p =>
                {
                    p.MaxParticles = kind == 0 ? 200 : 250;
                    p.EmissionRate = kind == 0 ? 220 : 300; p.StartLifetime = 0.9f; p.StartSpeed = 3f; p.StartSize = 0.22f;
                    p.GravityModifier = 0.6f; p.Drag = 1.2f; p.SizeOverLifetimeEnd = 2.2f; p.RotationSpeed = 90;
                    p.Additive = kind == 1;
                    p.Round = kind != 2;
                    if (kind == 2) p.StartColors = new[] { Engine.Color.FromBytes(255, 60, 60), Engine.Color.FromBytes(60, 200, 90), Engine.Color.FromBytes(250, 220, 40) };
                });
                emitters.Add(o);
            }
        });
        void Frame() => BenchWindow.Frame(world);
        // Wall clock and the main thread's CPU time (the rasteriser's own threads fill the pixels).
        (double wall, double cpu) Measure()
        {
            for (int i = 0; i < 30; i++) Frame();
            double wall = Program.TimeMs(Frame, 60, warmup: 0);
            double t0 = CpuClock.ThreadMs();
            for (int i = 0; i < 120; i++) Frame();
            return (wall, (CpuClock.ThreadMs() - t0) / 120);
        }
        for (int i = 0; i < 120; i++) Frame();
        // FROSTRIDE_BENCH_SHOT=FILE keeps a picture of this moment (the same on every run: fixed steps, seeded).
        if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_SHOT") is { Length: > 0 } shot)
        {
            Raylib.BeginDrawing();
            world.Step(1f / 60f);
            Screenshot.Save(world, shot);
            Raylib.EndDrawing();
        }
        int particles = world.Rendering.ParticleSystems.Sum(p => p.ParticleCount);
        var with = Measure();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        double garbage = (GC.GetAllocatedBytesForCurrentThread() - before) / 60.0;
        // Hidden, the systems still simulate (their objects stay active); only the drawing is left out.
        world.Run(() => { foreach (var o in emitters) o.Layer = 31; foreach (var c in world.FindObjectsOfType<Engine.Camera>()) c.CullingMask &= ~(1 << 31); });
        var without = Measure();
        Console.WriteLine($"particles {particles}: frame {with.wall:0.00} ms with them, {without.wall:0.00} ms without (wall clock); garbage per frame {garbage:0.0} bytes");
        Console.WriteLine($"main thread per frame: {with.cpu:0.00} ms with them, {without.cpu:0.00} ms without");
        renderer.Dispose();
        Raylib.CloseWindow();
        return $"{with.cpu - without.cpu:0.00} ms of the main thread";
    }
}
