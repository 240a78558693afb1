/*
 * Puts a relay that loses and delays datagrams between a LiteNetTransport client and server, and
 * checks what each channel still promises. Link starts both ends and waits for the connection;
 * after that nothing is received unless Pump or PumpUntil is called, because Poll is what fills
 * the two Inbox recorders. Messages are plain integers, so order, gaps and repeats show up as a
 * list of numbers. The last tests check when a relay is created at all.
 */
using System.Diagnostics;
using System.Net;
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>A client and a host on real UDP sockets, the client's link made bad by a relay on 127.0.0.1.</summary>
public class LossyRelayTests
{
    sealed class Inbox : ITransportEvents
    {
        public readonly List<int> Connected = new();
        public readonly List<(int channel, int value, double at)> Data = new();
        /// <summary>
        /// Arrival times count from the creation of this inbox, so a send time must be read from
        /// the same clock to be comparable.
        /// </summary>
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public void OnConnected(int c) => Connected.Add(c);
        public void OnDisconnected(int c, DisconnectCause cause) { }
        /// <summary>
        /// ToInt32 needs at least four bytes and throws on fewer, so tests must send whole
        /// integers.
        /// </summary>
        public void OnData(int c, int channel, ReadOnlySpan<byte> data) => Data.Add((channel, BitConverter.ToInt32(data), Clock.Elapsed.TotalSeconds));
        public List<int> On(int channel) => Data.Where(d => d.channel == channel).Select(d => d.value).ToList();
    }

    sealed class Link : IDisposable
    {
        public readonly LiteNetTransport Server = new(), Client = new();
        public readonly Inbox ServerInbox = new(), ClientInbox = new();

        public Link(LinkImpairment impairment)
        {
            int port = Loopback.FreePort();
            // Set before the client starts, so the connection itself is already made through the
            // bad link. That is why the wait below allows 10 s.
            Client.Impairment = impairment;
            Assert.True(Server.StartServer(port, 4));
            Assert.True(Client.StartClient("127.0.0.1", port));
            Assert.True(PumpUntil(() => ServerInbox.Connected.Count == 1 && ClientInbox.Connected.Count == 1, 10));
        }

        public bool PumpUntil(Func<bool> done, double seconds) => Stepping.Until(done, TimeSpan.FromSeconds(seconds), Pump);

        public void Pump()
        {
            Server.Poll(ServerInbox);
            Client.Poll(ClientInbox);
            Thread.Sleep(1);
        }

        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void Through_loss_and_delay_the_reliable_channel_still_delivers_everything_in_order()
    {
        using var link = new Link(new LinkImpairment(30, 40, 0));
        Assert.NotNull(link.Client.Relay);
        var sentAt = new double[100];
        for (int i = 0; i < 100; i++)
        {
            // Taken from the server inbox's clock, the one that stamps the arrival.
            sentAt[i] = link.ServerInbox.Clock.Elapsed.TotalSeconds;
            link.Client.Send(INetTransport.ServerConnection, NetChannel.Reliable, BitConverter.GetBytes(i));
            link.Client.Flush();
            link.Pump();
        }
        Assert.True(link.PumpUntil(() => link.ServerInbox.On(NetChannel.Reliable).Count == 100, 20));
        // Comparing the whole sequence catches reordering and repeats as well as gaps. The Lost
        // check after it shows that datagrams really went missing and had to be sent again.
        Assert.Equal(Enumerable.Range(0, 100), link.ServerInbox.On(NetChannel.Reliable));
        Assert.True(link.Client.Relay!.Lost > 0);
        // Nothing overtakes the delay.
        var first = link.ServerInbox.Data.First(d => d.channel == NetChannel.Reliable);
        // Only a lower bound: the 40 ms delay less 5 ms of slack. A resent message takes longer,
        // so an upper bound would fail at random.
        Assert.True(first.at - sentAt[first.value] >= 0.035, $"message {first.value} took {first.at - sentAt[first.value]:0.000} s");
    }

    [Fact]
    public void The_loss_stops_after_its_seconds_and_the_link_is_clean_from_then_on()
    {
        // Long enough to outlast a connection made through the loss (LiteNetLib gives up after ten tries half a second apart).
        using var link = new Link(new LinkImpairment(30, 0, 8f));
        var relay = link.Client.Relay!;
        Assert.True(relay.Impairing);
        for (int i = 0; i < 60; i++)
        {
            // Each in a datagram of its own, so the loss has sixty to take from.
            link.Server.Send(1, NetChannel.Sequenced, BitConverter.GetBytes(i));
            link.Server.Flush();
            link.Pump();
            link.Pump();
        }
        // The second batch must not start while datagrams can still be dropped, or its exact count
        // would not hold.
        Assert.True(link.PumpUntil(() => !relay.Impairing, 10));
        long lost = relay.Lost;
        Assert.True(lost > 0);
        // The sequenced channel does not resend, so a lost datagram leaves a lasting gap and fewer
        // than 60 values arrive.
        Assert.True(link.ClientInbox.On(NetChannel.Sequenced).Count < 60);

        // Emptied so that the count of 60 below covers the second batch alone; its values start at
        // 100 to tell them from the first.
        link.ClientInbox.Data.Clear();
        for (int i = 100; i < 160; i++)
        {
            link.Server.Send(1, NetChannel.Sequenced, BitConverter.GetBytes(i));
            link.Pump();
            link.Pump();
        }
        Assert.True(link.PumpUntil(() => link.ClientInbox.On(NetChannel.Sequenced).Count == 60, 5));
        Assert.Equal(Enumerable.Range(100, 60), link.ClientInbox.On(NetChannel.Sequenced));
        // An unchanged counter shows that the relay dropped nothing more, which a complete batch
        // alone would not prove for other traffic.
        Assert.Equal(lost, relay.Lost);
    }

    [Theory]
    [InlineData("192.0.2.1")]
    [InlineData("::1")]
    public void A_relay_speaks_only_to_a_host_on_this_machines_loopback(string address)
    {
        // Nothing is ever sent here: the relay is refused before it opens a socket (and closed at once if not).
        using var relay = LossyRelay.Start(new IPEndPoint(IPAddress.Parse(address), 9), new LinkImpairment(10, 100, 0));
        // Refusal is a null result, not an exception. The IPv6 loopback is refused as well, so
        // being local is not enough.
        Assert.Null(relay);
    }

    [Fact]
    public void Without_loss_or_delay_a_client_connects_directly()
    {
        using var link = new Link(LinkImpairment.None);
        // With nothing to impair no relay is put in between, yet Link's constructor has already
        // proved that the connection works.
        Assert.Null(link.Client.Relay);
    }
}
