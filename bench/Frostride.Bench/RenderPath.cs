using System.Diagnostics;
using System.Numerics;
using Frostride.Engine;
using Frostride.Game.Content;
using Frostride.Game.Scenes;

namespace Frostride.Bench;

/// <summary>
/// A camera path through every viewpoint of the world and the waiting camera's view: at each
/// the camera drifts forward and sways from side to side, so the frame never repeats and
/// batches that depend on the view are rebuilt as they would be in play.
/// </summary>
static class RenderPath
{
    public const int FramesPerView = 60;

    public readonly record struct Pose(string View, Vector3 Eye, Quaternion Rotation);

    /// <summary>Every viewpoint and the waiting camera; FROSTRIDE_BENCH_VIEWS=home,waiting keeps only those (to profile one view).</summary>
    public static IReadOnlyList<Viewpoint> Views()
    {
        var list = new List<Viewpoint>(WorldLayout.Viewpoints) { WorldLayout.WaitingCamera };
        var only = (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_VIEWS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (only.Length > 0) list.RemoveAll(v => !only.Contains(v.Name));
        return list;
    }

    /// <summary>The camera at frame <paramref name="i"/> of a view's stretch.</summary>
    public static Pose At(Viewpoint v, int i)
    {
        float t = i / (float)FramesPerView;
        var dir = Vector3.Normalize(v.Target - v.Eye);
        var flat = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var eye = v.Eye + flat * (6f * t) + Vector3.UnitY * (0.8f * MathF.Sin(t * MathF.PI));
        float sway = 12f * MathF.Sin(t * MathF.Tau) * EngineMath.Deg2Rad;
        var look = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sway));
        return new Pose(v.Name, eye, EngineMath.LookRotation(look));
    }

    /// <summary>Per-frame milliseconds of one pass, and per view.</summary>
    public sealed class Timings
    {
        public readonly List<double> All = new();
        public readonly Dictionary<string, List<double>> PerView = new();
        /// <summary>The main thread's CPU milliseconds per frame, by view: what the wall clock shows beyond it is the rasteriser's threads (or a busy machine).</summary>
        public readonly Dictionary<string, List<double>> MainThreadPerView = new();
        /// <summary>The software rasteriser's threads' CPU milliseconds per frame, by view (their mean over the view: the kernel counts their time in 10 ms ticks).</summary>
        public readonly Dictionary<string, List<double>> RasteriserPerView = new();
        public readonly Dictionary<string, string> Stats = new();
        /// <summary>Bytes allocated by the frames themselves, per frame.</summary>
        public double Garbage;
        /// <summary>CPU time per frame of the whole process and of the main thread (the rasteriser's threads are the difference); less disturbed by a busy machine than the wall clock.</summary>
        public double ProcessCpuMs, MainThreadCpuMs;
        public int Frames;

        public double Median => Percentile(All, 0.5);
        public double P99 => Percentile(All, 0.99);

        public (string view, double median) WorstView()
        {
            string worst = ""; double w = 0;
            foreach (var (name, list) in PerView)
            {
                double m = Percentile(list, 0.5);
                if (m > w) { w = m; worst = name; }
            }
            return (worst, w);
        }

        public string Describe() => Describe(PerView);
        public static string Describe(Dictionary<string, List<double>> perView) =>
            string.Join(", ", perView.Select(kv => $"{kv.Key} {Percentile(kv.Value, 0.5):0.0}"));
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var s = values.ToArray();
        Array.Sort(s);
        int i = (int)Math.Clamp(Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1);
        return s[i];
    }

    /// <summary>Flies the path once, placing <paramref name="camera"/> before each frame; <paramref name="frame"/> draws one frame.</summary>
    public static Timings Fly(SceneObject camera, Action frame, bool measure, Func<string>? stats = null)
    {
        var t = new Timings();
        var sw = new Stopwatch();
        long garbage = 0;
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        double thread0 = CpuClock.ThreadMs();
        foreach (var v in Views())
        {
            var list = new List<double>(FramesPerView);
            var cpu = new List<double>(FramesPerView);
            t.PerView[v.Name] = list;
            t.MainThreadPerView[v.Name] = cpu;
            double raster0 = 0;
            int counted = 0;
            string? seen = null;
            for (int i = 0; i < FramesPerView; i++)
            {
                var p = At(v, i);
                camera.Transform.Position = p.Eye;
                camera.Transform.Rotation = p.Rotation;
                if (i == 2 && measure) raster0 = CpuClock.RasteriserMs();
                long before = GC.GetAllocatedBytesForCurrentThread();
                double c0 = CpuClock.ThreadMs();
                sw.Restart();
                frame();
                double ms = sw.Elapsed.TotalMilliseconds;
                double cms = CpuClock.ThreadMs() - c0;
                garbage += GC.GetAllocatedBytesForCurrentThread() - before;
                // The first frames at a view take the jump there (scenery switched, batches rebuilt): not steady state.
                if (i == FramesPerView / 2 && stats != null) seen = stats();
                if (i < 2 || !measure) continue;
                list.Add(ms);
                cpu.Add(cms);
                counted++;
                t.All.Add(ms);
            }
            if (seen != null && measure) t.Stats[v.Name] = seen;
            if (measure) t.RasteriserPerView[v.Name] = new List<double> { (CpuClock.RasteriserMs() - raster0) / Math.Max(1, counted) };
        }
        t.Frames = t.All.Count;
        proc.Refresh();
        int frames = Views().Count * FramesPerView;
        t.ProcessCpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        t.MainThreadCpuMs = (CpuClock.ThreadMs() - thread0) / frames;
        // Only what the frames themselves allocate: the path's own lists are not the game's.
        t.Garbage = garbage / (double)Math.Max(1, frames);
        return t;
    }

    /// <summary>A heads-up display as the game draws one over the world: a panel, points, a changing line.</summary>
    public static Text AddHud(World w)
    {
        var root = w.CreateObject("BenchHud");
        root.AddComponent<Canvas>(c => c.SortingOrder = 5);
        var panel = w.CreateObject("Panel", root);
        panel.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(360, 120), new Vector2(0, 1));
        panel.AddComponent<Image>(i => { i.Color = new Engine.Color(0.05f, 0.08f, 0.15f, 0.7f); i.Shape = ImageShape.Rounded; });
        var points = w.CreateObject("Points", panel);
        points.AddComponent<RectTransform>().Stretch(16, 60, 16, 10);
        points.AddComponent<Text>(x => { x.Content = "You have: 10p"; x.FontSize = 34; x.Alignment = TextAlign.MiddleLeft; });
        var line = w.CreateObject("Line", panel);
        line.AddComponent<RectTransform>().Stretch(16, 10, 16, 64);
        var text = line.AddComponent<Text>(x => { x.Content = "speed 0 km/h"; x.FontSize = 24; x.Alignment = TextAlign.MiddleLeft; });
        var button = w.CreateObject("MenuButton", root);
        button.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(160, 64), new Vector2(1, 1));
        button.AddComponent<Image>(i => { i.Color = new Engine.Color(0.2f, 0.6f, 0.35f, 1f); i.Shape = ImageShape.Rounded; });
        button.AddComponent<Button>();
        var label = w.CreateObject("Label", button);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>(x => { x.Content = "Menu"; x.FontSize = 28; });
        return text;
    }
}

/// <summary>The calling thread's and the process's CPU time (Linux; 0 elsewhere).</summary>
static class CpuClock
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct Timespec { public long Sec, Nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec t);

    public static double ThreadMs() => Read(3 /* CLOCK_THREAD_CPUTIME_ID */);

    /// <summary>CPU time of this process's software-rasteriser threads (llvmpipe names them), from /proc; 0 where there are none.</summary>
    public static double RasteriserMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        double ticks = 0;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (open < 0 || close < open || !stat.AsSpan(open + 1, close - open - 1).StartsWith("llvmpipe")) continue;
                // After the name: state, then 10 fields, then utime and stime in clock ticks.
                var fields = stat[(close + 2)..].Split(' ');
                if (fields.Length > 12 && long.TryParse(fields[11], out var user) && long.TryParse(fields[12], out var sys)) ticks += user + sys;
            }
        }
        catch (IOException) { return 0; }
        return ticks * 10; // USER_HZ is 100 on Linux
    }

    static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return ClockGetTime(clock, out var t) == 0 ? t.Sec * 1e3 + t.Nsec / 1e6 : 0; }
        catch (DllNotFoundException) { return 0; }
    }
}
