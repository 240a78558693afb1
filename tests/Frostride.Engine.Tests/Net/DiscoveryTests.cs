/*
 * Sends real UDP datagrams over loopback between headless worlds and checks which broadcasts a
 * listener reports, which it ignores and which settings it refuses. Each Node owns one world with
 * a HearingDiscovery, which stores what it hears in a list. Nothing moves by itself: after
 * starting a client or server, a test steps the worlds through Loopback.StepUntil until a count is
 * reached, then reads Heard or BroadcastsIgnored. Each test that opens sockets takes a free port
 * first, and its nodes must share it to hear each other.
 */
using System.Net;
using System.Net.Sockets;
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

public sealed class HearingDiscovery : NetworkDiscovery
{
    public readonly List<(string from, string data)> Heard = new();
    protected override void OnReceivedBroadcast(string fromAddress, string data) => Heard.Add((fromAddress, data));
}

public class DiscoveryTests
{
    const string LoopbackBroadcast = "127.255.255.255";

    sealed class Node : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly HearingDiscovery Discovery;
        /// <summary>
        /// The defaults for key and version match between nodes, so two nodes on one port hear each
        /// other unless a test changes one of them.
        /// </summary>
        public Node(string name, int port, int key = 2222, int version = 1, string payload = "HELLO")
        {
            Host = new HeadlessHost(name);
            Discovery = Host.World.CreateObject("NetworkManager").AddComponent<HearingDiscovery>(d =>
            {
                d.BroadcastPort = port;
                d.BroadcastKey = key;
                d.BroadcastVersion = version;
                d.BroadcastData = payload;
                // Short, so that the tests can wait for several broadcasts; the waits in the
                // stopping test are measured against it.
                d.BroadcastIntervalMs = 100;
                d.BroadcastAddress = LoopbackBroadcast;
            });
        }
        public World World => Host.World;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Two_listeners_on_one_port_both_hear_a_loopback_broadcaster()
    {
        int port = Loopback.FreePort();
        using var a = new Node("a", port);
        using var b = new Node("b", port);
        using var host = new Node("host", port, payload: "game on");
        // Only this listener initialises explicitly; the other goes straight to StartAsClient, and
        // both ways must work.
        Assert.True(a.Discovery.Initialize());
        Assert.True(a.Discovery.StartAsClient());
        Assert.True(b.Discovery.StartAsClient());
        Assert.True(host.Discovery.StartAsServer());
        var worlds = new[] { host.World, a.World, b.World };
        Assert.True(Loopback.StepUntil(worlds, () => a.Discovery.Heard.Count >= 2 && b.Discovery.Heard.Count >= 2));
        Assert.All(a.Discovery.Heard.Concat(b.Discovery.Heard), h => Assert.Equal(("127.0.0.1", "game on"), h));
        // At least two broadcasts were heard by now, yet the host may be logged only once.
        Assert.Equal(1, a.Host.Log.Count("discovery: heard host 127.0.0.1"));
    }

    /// <summary>
    /// Each case changes one of the two values and leaves the other at the listener's default, so
    /// either mismatch alone must be enough.
    /// </summary>
    [Theory]
    [InlineData(9999, 1)]
    [InlineData(2222, 2)]
    public void Broadcasts_with_another_key_or_version_are_ignored(int key, int version)
    {
        int port = Loopback.FreePort();
        using var listener = new Node("l", port);
        using var foreign = new Node("f", port, key, version);
        Assert.True(listener.Discovery.StartAsClient());
        Assert.True(foreign.Discovery.StartAsServer());
        // Waiting for ignored broadcasts proves that datagrams did arrive; without it, the empty
        // list below would also pass if nothing had been received.
        Assert.True(Loopback.StepUntil([foreign.World, listener.World], () => listener.Discovery.BroadcastsIgnored >= 2));
        Assert.Empty(listener.Discovery.Heard);
    }

    [Theory]
    [InlineData("")]
    [InlineData("46524442")]           // the magic alone
    [InlineData("46524442ae11010102")] // cut inside the payload
    [InlineData("0011223344556677")]
    public void Malformed_broadcasts_are_ignored(string hex)
    {
        int port = Loopback.FreePort();
        using var listener = new Node("l", port);
        Assert.True(listener.Discovery.StartAsClient());
        // A plain socket can send bytes that a discovery component would not produce. Without
        // EnableBroadcast the system refuses to send to a broadcast address.
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        raw.SendTo(Convert.FromHexString(hex), new IPEndPoint(IPAddress.Parse(LoopbackBroadcast), port));
        Assert.True(Loopback.StepUntil([listener.World], () => listener.Discovery.BroadcastsIgnored >= 1));
        Assert.Empty(listener.Discovery.Heard);
    }

    [Fact]
    public void A_host_that_stops_broadcasting_is_no_longer_heard_and_can_start_again_without_initialising()
    {
        int port = Loopback.FreePort();
        using var listener = new Node("l", port);
        using var host = new Node("h", port);
        var worlds = new[] { host.World, listener.World };
        Assert.True(listener.Discovery.StartAsClient());
        Assert.True(host.Discovery.StartAsServer());
        Assert.True(Loopback.StepUntil(worlds, () => listener.Discovery.Heard.Count >= 1));
        host.Discovery.StopBroadcast();
        // The condition is never true, so this steps for the whole 0.2 s and lets datagrams
        // already under way arrive before the count is taken.
        Loopback.StepUntil(worlds, () => false, 0.2);
        int heard = listener.Discovery.Heard.Count;
        // At 100 ms an active host would send about five broadcasts in this time, so an unchanged
        // count means it has stopped.
        Loopback.StepUntil(worlds, () => false, 0.5);
        Assert.Equal(heard, listener.Discovery.Heard.Count);
        Assert.True(host.Discovery.StartAsServer());
        Assert.True(Loopback.StepUntil(worlds, () => listener.Discovery.Heard.Count > heard));
    }

    /// <summary>
    /// One setting is bad in each case: port 0, text that does not parse as an address, and an IPv6
    /// address.
    /// </summary>
    [Theory]
    [InlineData(0, "HELLO", LoopbackBroadcast)]
    [InlineData(1, "HELLO", "not an address")]
    [InlineData(1, "HELLO", "::1")]
    // Refused before any socket is opened, so the port numbers are never bound.
    public void Initialising_with_settings_that_cannot_work_fails(int port, string payload, string address)
    {
        using var node = new Node("n", port, payload: payload);
        node.Discovery.BroadcastAddress = address;
        Assert.False(node.Discovery.Initialize());
        // StartAsServer must fail as well, and not get round the settings that Initialize has just
        // refused.
        Assert.False(node.Discovery.StartAsServer());
        Assert.False(node.Discovery.IsRunning);
    }

    [Fact]
    public void A_payload_over_the_bound_fails_to_initialise()
    {
        // Each x takes at least one byte, so this payload is over the bound by one or more.
        using var node = new Node("n", Loopback.FreePort(), payload: new string('x', NetworkDiscovery.MaxPayloadBytes + 1));
        Assert.False(node.Discovery.Initialize());
    }
}
