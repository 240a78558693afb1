/*
 * Measures the bytes one host and one client exchange over loopback UDP while a single player
 * moves in a circle. The two player behaviours differ in who drives: the host's own player through
 * a synchronised variable, or the client's player through commands. Both benches pass a template
 * to Measure, which starts the two worlds, waits for the join, and compares the transports'
 * running totals before and after a window of about five seconds. RealTimePacer steps both worlds
 * at 60 frames per second of real time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Frostride.Engine;
using Frostride.Engine.Net;

namespace Frostride.Bench;

public static class NetBenches
{
    /// <summary>A player's position, streamed as the transform sync does: sequenced, every 0.1 s at most.</summary>
    sealed class DrivingPlayer : NetworkBehaviour
    {
        readonly SyncVar<Vector3> _position;
        float _t;

        public DrivingPlayer()
        {
            SendChannel = NetChannel.Sequenced;
            SendInterval = 0.1f;
            _position = AddSyncVar(Vector3.Zero);
        }

        public Vector3 Received => _position.Value;

        protected internal override void FixedUpdate()
        {
            // True only for the host's own player on the host, so the client's player and the
            // copies stay still and one moving player is measured.
            if (!IsServer || !IsLocalPlayer) return;
            _t += World.Time.FixedDeltaTime;
            // A circle of radius 20 at one radian per second, so the value differs at each physics
            // step and there is always something new to send.
            _position.Value = new Vector3(MathF.Cos(_t) * 20, 0.5f, MathF.Sin(_t) * 20);
        }
    }

    /// <summary>A driving client as the transform sync does it: a command per physics step with the new position.</summary>
    sealed class DrivingClient : NetworkBehaviour
    {
        readonly SyncVar<Vector3> _position;
        readonly NetCommand<Vector3> _cmdSendPosition;
        float _t;

        public DrivingClient()
        {
            SendChannel = NetChannel.Sequenced;
            SendInterval = 0.1f;
            _position = AddSyncVar(Vector3.Zero);
            // The handler stores the received position in the synchronised variable, so an
            // upstream run causes downstream traffic as well.
            _cmdSendPosition = AddCommand<Vector3>(p => _position.Value = p, NetChannel.Sequenced);
        }

        protected internal override void FixedUpdate()
        {
            // The reverse of the other behaviour's test: the host's own player is local but also
            // on the server, so only the joined client sends.
            if (!IsLocalPlayer || IsServer) return;
            _t += World.Time.FixedDeltaTime;
            _cmdSendPosition.Send(new Vector3(MathF.Cos(_t) * 20, 0.5f, MathF.Sin(_t) * 20));
        }
    }

    static int FreePort() => BenchPorts.Free();

    [Bench("net-bytes", "bytes per second on the wire (LiteNetLib, 127.0.0.1) for one player moving every physics step")]
    public static string NetBytes() => Measure(new Template("Player", r => r.AddComponent<DrivingPlayer>()), upstream: false);

    [Bench("net-bytes-up", "bytes per second from a driving client that sends its position by command every physics step")]
    public static string NetBytesUp() => Measure(new Template("Player", r => r.AddComponent<DrivingClient>()), upstream: true);

    /// <summary>
    /// Runs the same session for both benches and prints both directions; upstream only selects
    /// which one is returned.
    /// </summary>
    static string Measure(Template template, bool upstream)
    {
        int port = FreePort();
        NetworkManager Make(HeadlessHost h) => h.World.CreateObject("NetworkManager").AddComponent<NetworkManager>(m =>
        {
            m.Port = port;
            m.NetworkAddress = "127.0.0.1";
            m.PlayerTemplate = template;
            m.MaxPlayers = 2;
        });
        using var hostWorld = new HeadlessHost("host");
        using var clientWorld = new HeadlessHost("client");
        var host = Make(hostWorld);
        var client = Make(clientWorld);
        host.StartHost();
        client.StartClient();

        // Real-time pacing at 60 frames a second, so the transport's own pings and acks count as they would.
        var clock = new RealTimePacer(() =>
        {
            hostWorld.World.Step(RealTimePacer.Frame);
            clientWorld.World.Step(RealTimePacer.Frame);
        });
        void RunFor(double seconds) => clock.RunFor(seconds);

        // Leaves time for the connection and the first exchange, whose bytes would otherwise
        // inflate the rate. A connection id of zero or less afterwards means the client hasn't
        // joined, and the bench returns a failure text.
        RunFor(1.5);
        if (client.LocalConnectionId <= 0) return "failed: the client did not join";
        var hostUdp = (LiteNetTransport)host.Transport!;
        var clientUdp0 = (LiteNetTransport)client.Transport!;
        // The totals count from the start of each transport, so these values are subtracted after
        // the window.
        long hostBytes = hostUdp.BytesSent, clientBytes = clientUdp0.BytesSent, hostPackets = hostUdp.PacketsSent, clientPackets = clientUdp0.PacketsSent;
        long payload = host.Stats.PayloadBytesSent, messages = host.Stats.MessagesSent;
        long garbage = GC.GetAllocatedBytesForCurrentThread();
        int frames0 = hostWorld.World.Time.FrameCount;
        const double window = 5;
        var t0 = clock.Seconds;
        RunFor(window);
        // The pacer finishes the frame in which the window ends, so the rates divide by the time
        // that really passed, not by 5.
        double seconds = clock.Seconds - t0;
        int frames = hostWorld.World.Time.FrameCount - frames0;
        garbage = GC.GetAllocatedBytesForCurrentThread() - garbage;

        double down = (hostUdp.BytesSent - hostBytes) / seconds;
        double up = (client.Transport!.BytesSent - clientBytes) / seconds;
        double packets = (hostUdp.PacketsSent - hostPackets) / seconds;
        Console.WriteLine($"host to client: {down:0} B/s on the wire, {(host.Stats.PayloadBytesSent - payload) / seconds:0} B/s of layer payload in {(host.Stats.MessagesSent - messages) / seconds:0.0} messages/s");
        Console.WriteLine($"  with IPv4 and UDP headers: {down + packets * 28:0} B/s in {packets:0.0} datagrams/s");
        double upPackets = (clientUdp0.PacketsSent - clientPackets) / seconds;
        Console.WriteLine($"client to host: {up:0} B/s on the wire, {up + upPackets * 28:0} B/s with IPv4 and UDP headers in {upPackets:0.0} datagrams/s");
        // Each frame steps two worlds, hence twice the frames; the minimum of 1 prevents a
        // division by zero.
        Console.WriteLine($"garbage on the main thread: {garbage / Math.Max(1, frames * 2)} bytes per world frame");
        if (upstream) return $"{up:0} B/s";
        return $"{down:0} B/s";
    }
}

/// <summary>Steps at 60 frames a second of real time, catching up without a burst when a frame runs late.</summary>
public sealed class RealTimePacer
{
    public const float Frame = 1f / 60;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Action _step;
    /// <summary>
    /// When the next frame is due, on the pacer's own clock. It carries over between calls of
    /// RunFor.
    /// </summary>
    double _next;

    public RealTimePacer(Action step) => _step = step;

    /// <summary>Real seconds since the pacer started.</summary>
    public double Seconds => _clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Blocks the caller and steps on its thread. The end is checked only between frames, so a call
    /// can overrun by a step and its sleep.
    /// </summary>
    public void RunFor(double seconds)
    {
        double end = Seconds + seconds;
        while (Seconds < end)
        {
            _step();
            _next += Frame;
            // The due time advances by whole frames, so a sleep that runs 2 ms over makes the next
            // wait 2 ms shorter. When a step ends 50 ms late the due time is set to now, and the
            // three missed frames are dropped, not replayed in a rush.
            double wait = _next - Seconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else _next = Seconds;
        }
    }
}
