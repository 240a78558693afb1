/*
 * Checks message delivery at two levels. InMemoryTransportTests joins two bare transports in a
 * Link, whose clock moves only in Pump, so latency and time-outs pass without real waiting, and an
 * Inbox notes what each side is told. The other two classes run whole sessions on a network made
 * slow or lossy after everyone has joined, and check that the last values still arrive. The
 * reliable channel must deliver everything in order; the sequenced one may skip values but must
 * not go back to an older one.
 */
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

public class InMemoryTransportTests
{
    sealed class Inbox : ITransportEvents
    {
        public readonly List<int> Connected = new();
        public readonly List<(int conn, DisconnectCause cause)> Disconnected = new();
        public readonly List<(int channel, int value)> Data = new();
        public void OnConnected(int c) => Connected.Add(c);
        public void OnDisconnected(int c, DisconnectCause cause) => Disconnected.Add((c, cause));
        /// <summary>
        /// Payloads here are four-byte integers. They are decoded at once, since a span cannot be
        /// stored in a list.
        /// </summary>
        public void OnData(int c, int channel, ReadOnlySpan<byte> data) => Data.Add((channel, BitConverter.ToInt32(data)));
    }

    sealed class Link
    {
        public double Now;
        /// <summary>
        /// The fixed seed makes the random jitter and loss repeat from run to run.
        /// </summary>
        public readonly InMemoryNetwork Net = new(seed: 3);
        public readonly InMemoryTransport Server, Client;
        public readonly Inbox ServerInbox = new(), ClientInbox = new();

        public Link(double latency = 0, double jitter = 0, double loss = 0)
        {
            // The lambda reads the field at each call, so the network sees time move as Pump
            // advances Now.
            Net.Clock = () => Now;
            Net.Latency = latency;
            Net.Jitter = jitter;
            Net.LossRate = loss;
            Server = Net.CreateTransport();
            Client = Net.CreateTransport();
            Assert.True(Server.StartServer(7000, 4));
            Assert.True(Client.StartClient("127.0.0.1", 7000));
            // One poll of each side completes the connection; the first theory expects the server
            // to know of connection 1 straight after this, even with latency set.
            Pump(0.01);
        }

        public void Pump(double seconds)
        {
            // Moves time in steps of 10 ms and polls both sides after each. Pump(0.01) makes a
            // single pass: t = 0 enters the loop, t = 0.01 does not.
            for (double t = 0; t < seconds; t += 0.01)
            {
                Now += 0.01;
                Server.Poll(ServerInbox);
                Client.Poll(ClientInbox);
            }
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0.05, 0, 0)]
    [InlineData(0.05, 0.08, 0)]
    [InlineData(0.05, 0.08, 0.3)]
    public void The_reliable_channel_delivers_everything_in_order_and_the_sequenced_one_never_goes_back(double latency, double jitter, double loss)
    {
        var link = new Link(latency, jitter, loss);
        Assert.Equal([1], link.ServerInbox.Connected);
        for (int i = 0; i < 200; i++)
        {
            link.Client.Send(INetTransport.ServerConnection, NetChannel.Reliable, BitConverter.GetBytes(i));
            link.Client.Send(INetTransport.ServerConnection, NetChannel.Sequenced, BitConverter.GetBytes(i));
            link.Pump(0.01);
        }
        // Time for delayed packets, and for reliable ones that have to be sent again, to come in.
        link.Pump(1);
        var reliable = link.ServerInbox.Data.Where(d => d.channel == NetChannel.Reliable).Select(d => d.value).ToList();
        var sequenced = link.ServerInbox.Data.Where(d => d.channel == NetChannel.Sequenced).Select(d => d.value).ToList();
        Assert.Equal(Enumerable.Range(0, 200), reliable);
        // Passes only for strictly rising values: 3, 5, 4 fails because sorting changes it, and 3,
        // 5, 5 because Distinct shortens it. Gaps are allowed.
        Assert.Equal(sequenced.OrderBy(v => v).Distinct(), sequenced);
        // Sends are 10 ms apart and jitter is up to 80 ms, so packets overtake each other and the
        // late ones are dropped even with no loss. A constant delay keeps the order, and all 200
        // arrive.
        if (loss > 0 || jitter > 0) Assert.True(sequenced.Count < 200);
        else Assert.Equal(200, sequenced.Count);
    }

    [Fact]
    public void Latency_delays_delivery_by_the_set_time()
    {
        var link = new Link(latency: 0.2);
        link.Server.Send(1, NetChannel.Reliable, BitConverter.GetBytes(5));
        // 0.15 s is short of the 0.2 s latency; the next pump brings the total to 0.25 s, past it.
        link.Pump(0.15);
        Assert.Empty(link.ClientInbox.Data);
        link.Pump(0.1);
        Assert.Equal([(NetChannel.Reliable, 5)], link.ClientInbox.Data);
    }

    [Theory]
    [InlineData(false, DisconnectCause.Closed)]
    [InlineData(true, DisconnectCause.Timeout)]
    public void A_peer_that_closes_or_falls_silent_is_reported_once(bool freeze, DisconnectCause expected)
    {
        var link = new Link();
        link.Server.TimeoutSeconds = 1;
        if (freeze) link.Client.Frozen = true;
        else link.Client.Disconnect(INetTransport.ServerConnection);
        // Twice the time-out, so a second report of the same loss would have time to show up in
        // the list.
        link.Pump(2);
        Assert.Equal([(1, expected)], link.ServerInbox.Disconnected);
    }

    [Fact]
    public void A_client_with_no_server_at_the_port_fails_to_connect()
    {
        var net = new InMemoryNetwork();
        var c = net.CreateTransport();
        var inbox = new Inbox();
        // The start itself succeeds. That nobody is listening is reported by the next Poll, as a
        // disconnection with its own cause.
        Assert.True(c.StartClient("127.0.0.1", 1234));
        c.Poll(inbox);
        Assert.Equal([(0, DisconnectCause.ConnectFailed)], inbox.Disconnected);
        Assert.False(c.IsClient);
    }
}

public class LossySessionTests
{
    [Fact]
    public void Over_a_slow_lossy_reordering_network_every_copy_ends_with_the_hosts_last_values()
    {
        using var s = new Session(clients: 2);
        // Set after the session is built, so the clients have joined over a perfect network and
        // only the changes below suffer.
        s.Network.Latency = 0.06;
        s.Network.Jitter = 0.05;
        s.Network.LossRate = 0.25;
        var host = s.HostPeer.PlayerOf(0)!;
        var mover = host.GetComponentInChildren<Mover>()!;
        for (int f = 0; f < 180; f++)
        {
            mover.Spot.Value = new Vector3(f * 0.1f, 0, 0);
            // Sets 0, 20, up to 160: nine values. The first equals the starting score and runs no
            // hook, which is why the expected list skips it and begins with 20.
            if (f % 20 == 0) host.Score.Value = f;
            s.Step();
        }
        s.StepSeconds(1.5f);
        foreach (var p in s.Peers.Skip(1))
        {
            var copy = p.PlayerOf(0)!;
            Assert.Equal(host.Score.Value, copy.Score.Value);
            Assert.Equal(mover.Spot.Value, copy.GetComponentInChildren<Mover>()!.Spot.Value);
            // Reliable changes arrive whole and in order.
            Assert.Equal(Enumerable.Range(0, 9).Select(i => $"score {i * 20}").Skip(1), copy.HookCalls);
        }
        // Makes sure that the network really did lose packets; without losses the asserts above
        // would show little.
        Assert.True(s.Network.PacketsLost > 0);
    }
}

public class SequencedResendTests
{
    [Fact]
    public void A_change_lost_on_the_sequenced_channel_still_arrives_once_the_component_falls_quiet()
    {
        using var s = new Session(clients: 1);
        var mover = s.HostPeer.PlayerOf(0)!.GetComponentInChildren<Mover>()!;
        var copy = s.Peers[1].PlayerOf(0)!.GetComponentInChildren<Mover>()!;
        s.Network.LossRate = 1; // every sequenced packet is lost; reliable ones only arrive late
        mover.Spot.Value = new Vector3(3, 0, 0);
        // Long enough for the sequenced packet to be sent and lost, too short for the reliable
        // resend that follows once the value stays unchanged.
        s.StepSeconds(0.05f);
        Assert.Equal(Vector3.Zero, copy.Spot.Value);
        s.StepSeconds(0.5f);
        Assert.Equal(new Vector3(3, 0, 0), copy.Spot.Value);
        // Only the resend counts as an arrival, and it comes once.
        Assert.Equal(1, copy.Arrivals);
    }

    [Fact]
    public void A_sequenced_command_sent_every_frame_goes_out_once_per_interval_and_its_newest_value_wins()
    {
        using var s = new Session(clients: 1);
        var own = s.Peers[1].Local!.GetComponentInChildren<Mover>()!;
        var hostCopy = s.HostPeer.PlayerOf(1)!.GetComponentInChildren<Mover>()!;
        // Two seconds of frames with one send per 0.1 s make about 20 runs on the host, not 120.
        // Values set between two sends are replaced by newer ones.
        for (int f = 0; f < 120; f++)
        {
            own.CmdMove.Send(new Vector3(f, 0, 0));
            s.Step();
        }
        s.StepSeconds(0.5f);
        Assert.Equal(new Vector3(119, 0, 0), hostCopy.Spot.Value);
        Assert.InRange(hostCopy.MovesRun, 19, 23);
    }

    [Fact]
    public void A_sequenced_command_lost_on_the_way_still_arrives_once_the_sender_falls_quiet()
    {
        using var s = new Session(clients: 1);
        var own = s.Peers[1].Local!.GetComponentInChildren<Mover>()!;
        var hostCopy = s.HostPeer.PlayerOf(1)!.GetComponentInChildren<Mover>()!;
        s.Network.LossRate = 1;
        own.CmdMove.Send(new Vector3(0, 0, 8));
        s.StepSeconds(0.05f);
        Assert.Equal(Vector3.Zero, hostCopy.Spot.Value);
        s.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0, 0, 8), hostCopy.Spot.Value);
        // The resend must not make the host run the command twice.
        Assert.Equal(1, hostCopy.MovesRun);
    }

    [Fact]
    public void A_reliable_command_does_not_overtake_a_waiting_sequenced_one_of_its_component()
    {
        using var s = new Session(clients: 1);
        s.Network.Jitter = 0.05;
        var own = s.Peers[1].Local!.GetComponentInChildren<Mover>()!;
        var hostCopy = s.HostPeer.PlayerOf(1)!.GetComponentInChildren<Mover>()!;
        own.CmdMove.Send(new Vector3(1, 0, 0));
        // The first move goes out in this step, so the next one falls within the interval and has
        // to wait.
        s.Step();
        own.CmdMove.Send(new Vector3(5, 0, 0)); // waits for the interval
        own.CmdPlace.Send(Vector3.Zero);        // ends the stream on the reliable channel
        s.StepSeconds(0.6f);
        // The placement was sent last and must win. Had the waiting move been sent or delivered
        // after it, the host would end at x = 5; the 0.6 s leave time for that to show.
        Assert.Equal(Vector3.Zero, hostCopy.Spot.Value);
    }
}
