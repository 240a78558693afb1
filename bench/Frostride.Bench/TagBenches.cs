using Frostride.Desktop;
using Frostride.Engine;
using Raylib_cs;
using Vec3 = System.Numerics.Vector3;
using Frostride.Game.Net;
using Frostride.Game.Scenes;

namespace Frostride.Bench;

public static class TagBenches
{
    /// <summary>
    /// What two name tags in view add to a rendered frame: the walking player's world drawn with
    /// two tags placed in front of the camera every frame, and without them, in alternating
    /// blocks so that both see the same load on the machine. FROSTRIDE_BENCH_TAGS=N places N tags
    /// instead (a larger number shows the cost of one above the noise of a shared machine).
    /// </summary>
    [Bench("frame-render-tags", "milliseconds two name tags (or FROSTRIDE_BENCH_TAGS) in view add to a rendered 1280x720 frame of the walking player's world (needs a display); both frame times and the tags' garbage")]
    public static string FrameRenderTags()
    {
        if (!WorldBenches.OpenWindow("frame-render-tags")) return "no display";
        var renderer = new WorldRenderer();
        try
        {
            renderer.Load(null);
            using var host = WorldBenches.WalkingHost();
            var w = host.World;
            w.AddSystem(renderer);
            var cameras = new List<Engine.Camera>();
            int count = int.TryParse(Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_TAGS"), out var n) && n is > 0 and <= 200 ? n : 2;
            var names = Enumerable.Range(1, count).Select(i => $"Bot {i}").ToArray();
            NameTag[] tags = null!;
            w.Run(() => tags = names.Select(name => PlayerTemplates.BuildNameTag(w.CreateObject("BenchTag " + name), null)).ToArray());
            // The bench places the tags itself, as their players' copies would every frame.
            foreach (var t in tags) t.Enabled = false;
            bool on = true;
            void Frame()
            {
                w.Rendering.GetActiveCameras(cameras);
                var cam = cameras.Count > 0 ? cameras[0].Transform : null;
                if (cam != null)
                {
                    var fwd = cam.Forward;
                    var side = Vector3Ext.Side(fwd);
                    for (int i = 0; i < tags.Length; i++)
                    {
                        // Two rows side by side, going away from the camera.
                        var head = cam.Position + fwd * (on ? 9 + 3 * (i / 2) : -9) + side * (i % 2 == 0 ? -1.2f : 1.2f) - Vec3.UnitY * 0.8f;
                        tags[i].Place(cam.Position, fwd, head, false, names[i], true);
                    }
                }
                Raylib.BeginDrawing();
                w.Step(1f / 60f);
                Raylib.EndDrawing();
            }
            Raylib.SetTargetFPS(0);
            for (int i = 0; i < 60; i++) Frame();
            var withTags = new List<double>();
            var without = new List<double>();
            for (int round = 0; round < 15; round++)
                foreach (bool tagsOn in new[] { true, false })
                {
                    on = tagsOn;
                    for (int i = 0; i < 5; i++) Frame();
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    for (int i = 0; i < 30; i++) Frame();
                    (tagsOn ? withTags : without).Add(sw.Elapsed.TotalMilliseconds / 30);
                }
            on = true;
            for (int i = 0; i < 10; i++) Frame();
            // FROSTRIDE_BENCH_SHOT=FILE: a picture of the view with its tags, to see that they are in it.
            if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_SHOT") is { Length: > 0 } shot)
            {
                Raylib.BeginDrawing();
                w.Step(1f / 60f);
                Screenshot.Save(w, shot);
                Raylib.EndDrawing();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) Frame();
            long garbage = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
            on = false;
            for (int i = 0; i < 10; i++) Frame();
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) Frame();
            long garbageWithout = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
            double a = Median(withTags), b = Median(without);
            // Each round's two blocks ran back to back: their difference is the tags' cost under that round's load.
            double cost = Median(withTags.Zip(without, (x, y) => x - y).ToList());
            Console.WriteLine($"with {count} tags {a:0.00} ms (min {withTags.Min():0.00}), without {b:0.00} ms (min {without.Min():0.00}); garbage per frame {garbage} bytes with, {garbageWithout} without");
            return $"{cost:0.000} ms";
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}

static class Vector3Ext
{
    /// <summary>Level and square to <paramref name="forward"/>, to the right.</summary>
    public static Vec3 Side(Vec3 forward)
    {
        var s = Vec3.Cross(Vec3.UnitY, forward);
        return s.LengthSquared() > 1e-6f ? Vec3.Normalize(s) : Vec3.UnitX;
    }
}
