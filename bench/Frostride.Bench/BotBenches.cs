/*
 * Measures a hosted game in which bots ride snowmobiles, in three ways: the host's headless frame,
 * its rendered frame, and the traffic between host and clients. Each bench builds a BotGame, rides
 * until all have covered RiddenBefore metres, lets things settle, and only then measures. The two
 * frame benches share an in-memory network and step the bots' worlds outside the stopwatch; the
 * traffic bench uses real sockets, so it steps everything at real-time pace. Details go to the
 * console and the headline figure is returned.
 */
using System.Diagnostics;
using System.Numerics;
using Frostride.Desktop;
using Frostride.Engine;
using Frostride.Engine.Net;
using Raylib_cs;
using Transform = Frostride.Engine.Transform;
using Frostride.Game.Bots;
using Frostride.Game.Flow;
using Frostride.Game.Player;

namespace Frostride.Bench;

/// <summary>Benches of a hosted game with bot riders: the host's frame, its rendered frame with riders in view, the traffic of every rider.</summary>
public static class BotBenches
{
    /// <summary>Metres every rider has ridden before anything is measured: all are out on their snowmobiles.</summary>
    const float RiddenBefore = 30;

    [Bench("frame-headless-bots", "milliseconds per headless frame of the host's own world (median; also p99 and its garbage) with seven bots riding, the bots' worlds stepped outside the timing; FROSTRIDE_BENCH_HOST_RIDES=1 has the host's player ride too")]
    public static string FrameHeadlessBots()
    {
        var net = new InMemoryNetwork();
        bool hostRides = Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_HOST_RIDES") == "1";
        using var game = new BotGame(7, hostRides, net.CreateTransport, BenchPorts.Pick(), stagger: false);
        // The game needs the network's transports in its constructor, so the clock, which reads
        // the host's world, can only be attached afterwards.
        net.Clock = () => game.HostWorld.Time.RealtimeSinceStartup;
        game.RideUntil(RiddenBefore);
        var host = game.HostWorld;
        var watch = new Stopwatch();
        const int frames = 1800;
        var times = new List<double>(frames);
        long garbage = 0;
        var ridden0 = game.Riders.Select(b => b.Ridden).ToArray();
        void Frame(bool measure)
        {
            // The bots step before both the allocation counter and the stopwatch are read, which
            // keeps their work and garbage out of the host's figures.
            game.StepBots();
            long g = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step(BotGame.Frame);
            watch.Stop();
            if (!measure) return;
            garbage += GC.GetAllocatedBytesForCurrentThread() - g;
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // 300 untimed frames, 5 seconds of game time, run the same path first; the 1800 timed ones
        // cover 30 seconds.
        for (int i = 0; i < 300; i++) Frame(false);
        for (int i = 0; i < frames; i++) Frame(true);
        var ridden = game.Riders.Select((b, i) => b.Ridden - ridden0[i]).ToArray();
        Console.WriteLine($"players on the host: {game.PlayersOnHost}; ridden while measured (m): {string.Join(", ", ridden.Select(r => r.ToString("0")))}");
        Console.WriteLine($"frames {frames}: median {RenderPath.Percentile(times, 0.5):0.0000} ms, p99 {RenderPath.Percentile(times, 0.99):0.0000} ms, garbage per frame {garbage / frames} bytes");
        return $"{RenderPath.Percentile(times, 0.5):0.0000} ms";
    }

    /// <summary>
    /// Keeps the floating camera on the riders: after the camera's own follow it stands behind
    /// and above the middle of the bots' snowmobiles, far enough back for all of them to fit in
    /// its view, looking at them. It moves with them, as a player's camera moves in a race.
    /// </summary>
    [ExecutionOrder(1000)]
    sealed class RiderCamera : Behaviour
    {
        public Engine.Camera? Camera;
        public List<Transform> Riders = new();
        /// <summary>
        /// Direction from the riders towards the camera. It persists between frames, so it still
        /// holds when the headings cancel out.
        /// </summary>
        Vector3 _back = -Vector3.UnitZ;

        protected internal override void LateUpdate()
        {
            // Both are filled in when the component is added; with no riders the mean below would
            // divide by zero.
            if (Camera == null || Riders.Count == 0) return;
            var mid = Vector3.Zero;
            foreach (var r in Riders) mid += r.Position;
            mid /= Riders.Count;
            float spread = 0;
            var heading = Vector3.Zero;
            foreach (var r in Riders)
            {
                spread = MathF.Max(spread, Vector3.Distance(r.Position, mid));
                heading += r.Forward;
            }
            heading.Y = 0;
            // Moves 5 % of the way to the new direction each frame, so one rider's turn doesn't
            // swing the view; after 60 frames about 5 % of the old direction is left. The length
            // test avoids normalising a zero vector when riders face opposite ways. Blending
            // shortens the vector, hence the Normalize below.
            if (heading.LengthSquared() > 1e-4f) _back = Vector3.Lerp(_back, -Vector3.Normalize(heading), 0.05f);
            float half = Camera.FieldOfView * 0.5f * EngineMath.Deg2Rad;
            // Distance at which a circle around the riders, plus 3 m, fills the view angle. With a
            // 60 degree field and a spread of 9 m: 12 / tan 30° = 20.8 m back, and the eye is
            // lifted 3 + 3.1 = 6.1 m. The clamp stops the camera from sitting on a tight pack or
            // running off after a straggler.
            float distance = Math.Clamp((spread + 3) / MathF.Tan(half), 8, 400);
            var eye = mid + Vector3.Normalize(_back) * distance + Vector3.UnitY * (3 + distance * 0.15f);
            Camera.Transform.Position = eye;
            Camera.Transform.LookAt(mid + Vector3.UnitY);
        }
    }

    /// <summary>The host's player answers the start menu as a person would: 3D on the screen, then OK.</summary>
    static void ChooseFlatScreen(BotGame game)
    {
        var w = game.HostWorld;
        var pc = w.GetService<GameController>()!.Roster.LocalController!;
        bool Shown(string name) => w.Find(name) is { } o && o.ActiveInHierarchy;
        // Steps the whole game for at most 600 frames, 10 seconds of game time, so the bots get
        // going meanwhile. The menus count as passed only when the player is running and neither
        // button is shown.
        for (int i = 0; i < 600; i++)
        {
            if (pc.CurrentState == PlayerController.GameState.running && !Shown("okButton") && !Shown("button3DOn")) return;
            // One click every 40 frames leaves the menu time to react before the next try. The 3D
            // button comes first in the list, and the break keeps OK from being clicked in the
            // same try.
            if (i % 40 == 0)
                foreach (var name in new[] { "button3DOn", "okButton" })
                    if (Shown(name)) { w.Input.Device.Commands.Add(new UICommand(UICommandKind.Click, name)); break; }
            game.StepAll();
        }
        throw new InvalidOperationException($"the host's player did not get past the menus ({pc.CurrentState})");
    }

    /// <summary>The host's copies of the bots' snowmobiles, those that a bot rides.</summary>
    static List<Transform> RiddenVehicles(BotGame game)
    {
        // Matches by the vehicle name each bot reports. A name the host's world doesn't know is
        // skipped, so the list can be shorter than the bots, and a snowmobile named by two bots
        // appears twice.
        var list = new List<Transform>();
        foreach (var b in game.Bots)
            if (game.HostWorld.Find(b.Vehicle) is { } v) list.Add(v.Transform);
        return list;
    }

    /// <summary>
    /// Counts vehicles, not meshes: the first visible renderer settles a vehicle and the break
    /// moves on to the next one.
    /// </summary>
    static int InView(IEnumerable<Transform> vehicles)
    {
        int n = 0;
        foreach (var v in vehicles)
            foreach (var r in v.SceneObject.GetComponentsInChildren<MeshRenderer>())
                if (r.IsVisible) { n++; break; }
        return n;
    }

    [Bench("frame-render-bots", "milliseconds per rendered 1280x720 frame of the host's world (median; also p99) from the floating camera kept on four bots riding, with the game's UI, anti-aliasing as the game picks it (needs a display); FROSTRIDE_BENCH_SHOT=FILE saves the last frame")]
    public static string FrameRenderBots()
    {
        if (!WorldBenches.OpenWindow("frame-render-bots")) return "no display";
        var renderer = new WorldRenderer();
        var ui = new UIRenderer(null);
        try
        {
            renderer.Load(null);
            ui.Load(null);
            var net = new InMemoryNetwork();
            // Declared inside the try, so the game and its worlds are disposed before the finally
            // block releases the UI, the renderer and the window.
            using var game = new BotGame(4, hostRides: false, net.CreateTransport, BenchPorts.Pick(), stagger: false);
            net.Clock = () => game.HostWorld.Time.RealtimeSinceStartup;
            var w = game.HostWorld;
            var pc = w.GetService<GameController>()!.Roster.LocalController!;
            // The menus have to be answered before the ride, as the floating camera used below is
            // checked right after it.
            ChooseFlatScreen(game);
            game.RideUntil(RiddenBefore);
            var cam3d = w.GetService<GameController>()!.Camera3dController!;
            if (!cam3d.IsFloating) throw new InvalidOperationException("the floating camera is off");
            // The wide view of the zoom button, as a player takes it to watch a pack.
            w.Run(() => { if (!cam3d.ZoomOn) cam3d.ToggleZoom(); });
            // Taken once, after the ride, because a bot has no vehicle to look up until it has
            // mounted. The camera and the in-view count both use this list.
            var riders = RiddenVehicles(game);
            w.Run(() => w.CreateObject("BenchRiderCamera").AddComponent<RiderCamera>(c => { c.Camera = cam3d.FloatingCamera; c.Riders = riders; }));
            // The drawing systems join only now, so the long ride before is stepped without
            // rendering. From here each step of the host's world must stand between BeginDrawing
            // and EndDrawing.
            w.SetService(renderer.Font);
            w.AddSystem(renderer);
            w.AddSystem(ui);

            var times = new List<double>();
            var watch = new Stopwatch();
            int inViewSum = 0, inViewMin = int.MaxValue;
            void Frame(bool measure)
            {
                game.StepBots();
                // The stopwatch covers the host's step, its drawing and the presentation of the
                // frame, but not the bots.
                watch.Restart();
                Raylib.BeginDrawing();
                w.Step(BotGame.Frame);
                Raylib.EndDrawing();
                watch.Stop();
                if (!measure) return;
                times.Add(watch.Elapsed.TotalMilliseconds);
                // Counted after the stopwatch stops and for measured frames only, which is why the
                // average below divides by the number of measured frames.
                int seen = InView(riders);
                inViewSum += seen;
                inViewMin = Math.Min(inViewMin, seen);
            }
            for (int i = 0; i < 60; i++) Frame(false);
            const int frames = 600;
            var proc = Process.GetCurrentProcess();
            var cpu0 = proc.TotalProcessorTime;
            double thread0 = CpuClock.ThreadMs();
            for (int i = 0; i < frames; i++) Frame(true);
            // Process caches its figures; without a refresh the processor time could be the value
            // read before the loop.
            proc.Refresh();
            // The bots' worlds step on this thread too, outside the timing: their share is in the process figure.
            Console.WriteLine($"cpu per frame, the bots' worlds included: process {(proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames:0.00} ms, main thread {(CpuClock.ThreadMs() - thread0) / frames:0.00} ms{WorldBenches.TrianglesByGroup(w)}");
            // Draws one more frame outside the timings and saves it before EndDrawing, while the
            // drawn image is still in the buffer.
            if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_SHOT") is { Length: > 0 } shot)
            {
                Raylib.BeginDrawing();
                w.Step(BotGame.Frame);
                Screenshot.Save(w, shot);
                Raylib.EndDrawing();
            }
            Console.WriteLine($"riders in view: {inViewSum / (double)frames:0.0} of {riders.Count} on average, at least {inViewMin}; triangles {renderer.Triangles}, draw calls {renderer.DrawCalls}");
            Console.WriteLine($"frames {frames}: median {RenderPath.Percentile(times, 0.5):0.00} ms, p99 {RenderPath.Percentile(times, 0.99):0.00} ms");
            return $"{RenderPath.Percentile(times, 0.5):0.00} ms";
        }
        finally
        {
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Bench("net-bytes-world", "bytes per second per player, both ways, on the wire (LiteNetLib, 127.0.0.1) with eight players riding: seven bots and the host's own player as a bot; also at the IP level and where the bytes go")]
    public static string NetBytesWorld()
    {
        var counters = new List<TrafficCounter>();
        // Still null while the BotGame constructor calls Make, so each counter gets a function
        // that looks the host's manager up later instead of the manager itself.
        BotGame? game = null;
        INetTransport Make()
        {
            var c = new TrafficCounter(new LiteNetTransport(), () => game?.HostManager);
            counters.Add(c);
            return c;
        }
        using var g = game = new BotGame(7, hostRides: true, Make, BenchPorts.Pick(), stagger: true);
        game.RideUntil(RiddenBefore);
        var hostCounter = (TrafficCounter)game.HostManager.Transport!;
        // Picks the transports acting as clients by now; the host's own is left out even though
        // its player rides too.
        var clients = counters.Where(c => c != hostCounter && c.IsClient).ToList();
        // Index 0 is the host and 1 to n are the clients. The arrays of starting values and the
        // rate functions below rely on this order.
        var all = clients.Prepend(hostCounter).ToList();
        LiteNetTransport Udp(TrafficCounter c) => (LiteNetTransport)c.Inner;

        var clock = new RealTimePacer(game.StepAll);
        // The ride was stepped faster than real time; two seconds at real pace let the traffic
        // settle before counting starts.
        clock.RunFor(2);
        // The per-message counters restart from zero, but the UDP totals keep running, so their
        // present values are kept and subtracted later.
        foreach (var c in all) c.Reset();
        var bytes0 = all.Select(c => Udp(c).BytesSent).ToArray();
        var packets0 = all.Select(c => Udp(c).PacketsSent).ToArray();
        var ridden0 = game.Riders.Select(b => b.Ridden).ToArray();
        var t0 = clock.Seconds;
        int frame0 = game.HostWorld.Time.FrameCount;
        clock.RunFor(15);
        // Per second of the game's own clock when the machine could not keep the pace (the game
        // sends by its clock): never flatters.
        double real = clock.Seconds - t0, played = (game.HostWorld.Time.FrameCount - frame0) * BotGame.Frame;
        // The shorter time gives the higher rate. If 15 real seconds hold only 840 frames, 14
        // seconds were played and the bytes are divided by 14.
        double seconds = Math.Min(real, played);
        double Rate(int i) => (Udp(all[i]).BytesSent - bytes0[i]) / seconds;
        double Datagrams(int i) => (Udp(all[i]).PacketsSent - packets0[i]) / seconds;
        double Layer(int i) => all[i].Lines.Values.Sum(l => l.Bytes) / seconds;
        int n = clients.Count;
        var up = Enumerable.Range(1, n).ToArray();
        // 28 is the IPv4 header (20 bytes) plus the UDP header (8). If the host sends seven
        // clients 7000 B/s in 140 datagrams, each gets 1000 B/s of payload and (7000 + 3920) / 7 =
        // 1560 B/s at the IP level.
        double down = Rate(0) / n, downIp = (Rate(0) + Datagrams(0) * 28) / n;
        double upRate = up.Average(Rate), upIp = up.Average(i => Rate(i) + Datagrams(i) * 28);
        Console.WriteLine($"riders {game.Riders.Count()}, players on the host {game.PlayersOnHost}; {played:0.0} s played in {real:0.0} s; ridden (m): {string.Join(", ", game.Riders.Select((b, i) => (b.Ridden - ridden0[i]).ToString("0")))}");
        Console.WriteLine($"host to each client: {Layer(0) / n:0} B/s of the game's messages, {down:0} B/s UDP payload, {downIp:0} B/s at the IP level in {Datagrams(0) / n:0.0} datagrams/s");
        Console.WriteLine($"each client to the host: {up.Average(Layer):0} B/s of the game's messages, {upRate:0} B/s UDP payload, {upIp:0} B/s at the IP level in {up.Average(Datagrams):0.0} datagrams/s");
        Console.WriteLine($"per player, both ways: {down + upRate:0} B/s UDP payload, {downIp + upIp:0} B/s at the IP level");
        Console.WriteLine("where the game's bytes go, per player and second (host to each client | each client to the host):");
        var keys = all.SelectMany(c => c.Lines.Keys).Distinct();
        // A kind of message may be sent by one side only, so a missing entry counts as 0. Rows are
        // sorted by bytes in both directions together, largest first.
        foreach (var (key, d, u, dm, um) in keys.Select(k => (k,
                     hostCounter.Lines.GetValueOrDefault(k)?.Bytes / seconds / n ?? 0,
                     clients.Sum(c => c.Lines.GetValueOrDefault(k)?.Bytes ?? 0) / seconds / n,
                     hostCounter.Lines.GetValueOrDefault(k)?.Messages / seconds / n ?? 0,
                     clients.Sum(c => c.Lines.GetValueOrDefault(k)?.Messages ?? 0) / seconds / n))
                 .OrderByDescending(x => x.Item2 + x.Item3))
            Console.WriteLine($"  {key,-58} {d,7:0} B/s {dm,5:0.0}/s | {u,7:0} B/s {um,5:0.0}/s");
        Console.WriteLine("variables in the host's updates, per player and second: " +
            string.Join(", ", hostCounter.VariablesSent.OrderByDescending(v => v.Value).Select(v => $"{v.Key} {v.Value / seconds / n:0.0}")));
        // The returned figure is UDP payload, without the IP and UDP headers.
        return $"{down + upRate:0} B/s";
    }
}
