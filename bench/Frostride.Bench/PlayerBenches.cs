/*
 * Runs a multiplayer session inside one process and measures what it costs. The constructor starts
 * a host, then clients one at a time, each with a headless world of its own, waits until they see
 * one another and sets the players walking. Computers and Managers share their indexes, with the
 * host at 0. Both benchmarks let the session settle, note running totals, step on and report the
 * difference: one in bytes over UDP at real-time pace, the other in milliseconds spent in the
 * host's step.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Frostride.Engine;
using Frostride.Engine.Net;
using Vec3 = System.Numerics.Vector3;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Scenes;

namespace Frostride.Bench;

/// <summary>A game of several computers in this process: a host and clients, each with the world and its player walking.</summary>
public sealed class BenchGame : IDisposable
{
    public readonly List<HeadlessHost> Computers = new();
    public readonly List<NetworkManager> Managers = new();
    public HeadlessHost Host => Computers[0];
    public const float Frame = 1f / 60f;

    /// <summary>Walks the local player round a circle of its own at walking pace, as a player would stroll.</summary>
    sealed class Walker : Behaviour
    {
        public Vec3 Centre;
        public float Phase;
        protected internal override void FixedUpdate()
        {
            Phase += World.Time.FixedDeltaTime * 0.3f; // 1.5 m/s on a 5 m circle
            Transform.Position = Centre + new Vec3(MathF.Cos(Phase) * 5, 0, MathF.Sin(Phase) * 5);
            // The walker moves along (-sin p, 0, cos p) at phase p, which is a yaw of -p from +Z,
            // so it faces its path: at phase 0 it stands at +X of the centre, heads for +Z and has
            // yaw 0.
            Transform.EulerAngles = new Vec3(0, -Phase * 180 / MathF.PI, 0);
        }
    }

    public BenchGame(int players, Func<INetTransport> transport, int port)
    {
        for (int i = 0; i < players; i++)
        {
            var h = new HeadlessHost(i == 0 ? "host" : $"client{i}", seed: i + 1);
            // Debug lines as the game writes them: not at all.
            h.Log.MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Information;
            var w = h.World;
            GameStartup.RegisterScenes(w);
            NetworkManager m = null!;
            w.Run(() =>
            {
                var nm = w.CreateObject("NetworkManager");
                m = nm.AddComponent<NetworkManager>(x =>
                {
                    x.TransportFactory = transport;
                    x.Port = port;
                    x.NetworkAddress = "127.0.0.1";
                    x.WorldScene = GameStartup.WorldScene;
                    x.PlayerTemplate = PlayerTemplates.Player;
                });
                nm.AddComponent<GameSettings>(s => s.LocalAvatarID = 1 + i % 2);
                if (i == 0) m.StartHost(); else m.StartClient();
            });
            // Listed before the wait below, because StepAll steps only listed computers: joining
            // needs both the newcomer and the host to advance.
            Computers.Add(h);
            Managers.Add(m);
            // Each joins once the one before is in, as players do.
            if (!StepUntil(() => Local(h) is { PlayerIsReady: true }, 20)) throw new InvalidOperationException($"{h.World.Name} did not join");
        }
        // The count must match on each computer, so four players need four ready ones in each of
        // four worlds before measuring starts.
        if (!StepUntil(() => Computers.All(c => Players(c).Count(p => p.PlayerIsReady && p.Player != null) == players), 20))
            throw new InvalidOperationException("not every computer sees every player");
        for (int i = 0; i < players; i++)
        {
            var local = Local(Computers[i])!;
            var w = Computers[i].World;
            w.Run(() =>
            {
                // Kinematic, so that gravity and collisions do not fight the position Walker
                // writes at each fixed step.
                local.GetComponent<Rigidbody>()!.IsKinematic = true;
                // Centres shift 12 m per player, more than the 10 m width of a circle, and phases
                // start one radian apart so the players do not move in unison.
                local.SceneObject.AddComponent<Walker>(x => { x.Centre = local.Transform.Position + new Vec3(i * 12, 0, 6); x.Phase = i; });
            });
        }
    }

    static IEnumerable<SetupLocalPlayer> Players(HeadlessHost h) => h.World.FindObjectsOfType<SetupLocalPlayer>();
    static SetupLocalPlayer? Local(HeadlessHost h) => Players(h).FirstOrDefault(p => p.IsLocalPlayer);

    public void StepAll()
    {
        foreach (var c in Computers) c.World.Step(Frame);
    }

    /// <summary>
    /// Returns false if the condition has not come true in time. The sleep lets real time pass
    /// between rounds, which packets on a real socket need to arrive.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds) =>
        Stepping.Until(condition, TimeSpan.FromSeconds(seconds), () =>
        {
            StepAll();
            Thread.Sleep(1);
        });

    public void Dispose()
    {
        foreach (var c in Computers) c.Dispose();
    }
}

public static class PlayerBenches
{
    static int FreePort() => BenchPorts.Free();

    [Bench("net-bytes-walk", "bytes per second per player on the wire (LiteNetLib, 127.0.0.1), a host and three clients in the world with their players walking")]
    public static string NetBytesWalk()
    {
        using var game = new BenchGame(4, static () => new LiteNetTransport(), FreePort());
        var clock = new RealTimePacer(game.StepAll);
        void RunFor(double seconds) => clock.RunFor(seconds);
        // Lets the traffic of joining die down before the totals are noted.
        RunFor(2);
        var udp = game.Managers.Select(m => (LiteNetTransport)m.Transport!).ToArray();
        var bytes0 = udp.Select(u => u.BytesSent).ToArray();
        var packets0 = udp.Select(u => u.PacketsSent).ToArray();
        var payload0 = game.Managers.Select(m => m.Stats.PayloadBytesSent).ToArray();
        var t0 = clock.Seconds;
        RunFor(10);
        double seconds = clock.Seconds - t0;
        double Rate(int i) => (udp[i].BytesSent - bytes0[i]) / seconds;
        // Adds 28 bytes a packet, 20 for a plain IPv4 header and 8 for UDP's: 60 packets a second
        // add 1,680 B/s.
        double Ip(int i) => Rate(i) + (udp[i].PacketsSent - packets0[i]) * 28 / seconds;
        double Layer(int i) => (game.Managers[i].Stats.PayloadBytesSent - payload0[i]) / seconds;
        int clients = game.Computers.Count - 1;
        // The host's total covers its traffic to every client, so it is divided by three here; the
        // clients' own totals are averaged instead.
        double down = Rate(0) / clients, downIp = Ip(0) / clients;
        double up = Enumerable.Range(1, clients).Average(Rate), upIp = Enumerable.Range(1, clients).Average(Ip);
        Console.WriteLine($"host to each client: {down:0} B/s UDP payload, {downIp:0} B/s at the IP level ({Layer(0) / clients:0} B/s of the game's own messages)");
        Console.WriteLine($"each client to the host: {up:0} B/s UDP payload, {upIp:0} B/s at the IP level ({Enumerable.Range(1, clients).Average(Layer):0} B/s of the game's own messages)");
        Console.WriteLine($"per player, both ways: {down + up:0} B/s UDP payload, {downIp + upIp:0} B/s at the IP level");
        return $"{down + up:0} B/s";
    }

    /// <summary>Milliseconds of one host frame with four players walking, the other computers stepped outside the timing.</summary>
    public static string FrameHeadlessWorldFourPlayers()
    {
        var net = new InMemoryNetwork();
        // FROSTRIDE_BENCH_UDP=1 runs the four computers over LiteNetLib on 127.0.0.1 instead.
        bool udp = Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_UDP") == "1";
        using var game = udp ? new BenchGame(4, static () => new LiteNetTransport(), FreePort()) : new BenchGame(4, net.CreateTransport, 4321);
        // Set only now because the delegate reads the host, which does not exist until the game is
        // built.
        net.Clock = () => game.Host.World.Time.RealtimeSinceStartup;
        var host = game.Host.World;
        var watch = new Stopwatch();
        // The stopwatch is not reset here, so it adds up the host's steps alone over a batch while
        // the clients still advance by the same frame.
        void Frame()
        {
            for (int i = 1; i < game.Computers.Count; i++) game.Computers[i].World.Step(BenchGame.Frame);
            watch.Start();
            host.Step(BenchGame.Frame);
            watch.Stop();
        }
        for (int i = 0; i < 200; i++) Frame();
        var batches = new double[5];
        for (int b = 0; b < batches.Length; b++)
        {
            watch.Reset();
            for (int i = 0; i < 300; i++) Frame();
            batches[b] = watch.Elapsed.TotalMilliseconds / 300;
        }
        // Sorted so that index 2 is the median of five batches; one or two slowed by a busy
        // machine do not move it.
        Array.Sort(batches);
        // Counts bytes allocated by this thread only, in a run apart from the timed batches;
        // collections do not lower the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        Console.WriteLine($"garbage per frame (all four computers): {(GC.GetAllocatedBytesForCurrentThread() - before) / 300.0:0.0} bytes");
        Console.WriteLine($"players on the host: {host.FindObjectsOfType<SetupLocalPlayer>().Count}");
        return $"{batches[2]:0.0000} ms";
    }
}
