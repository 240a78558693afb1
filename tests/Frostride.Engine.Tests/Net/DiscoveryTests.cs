/*
 * Runs LAN discovery between several headless worlds in one process, over real UDP sockets kept on
 * loopback. A Node pairs a host with a discovery component that records what it hears; listeners
 * call StartAsClient and announcers StartAsServer. Nothing moves until the worlds are stepped, so
 * tests pass the worlds involved to Loopback.StepUntil with a condition to wait for. Nodes hear
 * each other only on the same port, and with the same key and version. HostOn builds the variant
 * that announces on a given list of interfaces.
 */
using System.Net;
using System.Net.Sockets;
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>
/// Captures accepted broadcasts through the overridable callback; ignored ones must not reach it,
/// which is why tests assert that Heard is empty.
/// </summary>
public sealed class HearingDiscovery : NetworkDiscovery
{
    /// <summary>
    /// Grows with every accepted broadcast, not once per host, so a count of 2 can come from one
    /// host announcing twice.
    /// </summary>
    public readonly List<(string from, string data)> Heard = new();
    protected override void OnReceivedBroadcast(string fromAddress, string data) => Heard.Add((fromAddress, data));
}

public class DiscoveryTests
{
    const string LoopbackBroadcast = "127.255.255.255";

    /// <summary>
    /// The defaults agree on key and version, so two nodes on one port hear each other unless a
    /// test changes one of them. The 100 ms interval keeps the waits short.
    /// </summary>
    sealed class Node : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly HearingDiscovery Discovery;
        public Node(string name, int port, int key = 2222, int version = 1, string payload = "HELLO")
        {
            Host = new HeadlessHost(name);
            Discovery = Host.World.CreateObject("NetworkManager").AddComponent<HearingDiscovery>(d =>
            {
                d.BroadcastPort = port;
                d.BroadcastKey = key;
                d.BroadcastVersion = version;
                d.BroadcastData = payload;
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
        // Only a is initialised by hand; b and the host go straight to their start calls, so both
        // ways must work.
        Assert.True(a.Discovery.Initialize());
        Assert.True(a.Discovery.StartAsClient());
        Assert.True(b.Discovery.StartAsClient());
        Assert.True(host.Discovery.StartAsServer());
        var worlds = new[] { host.World, a.World, b.World };
        Assert.True(Loopback.StepUntil(worlds, () => a.Discovery.Heard.Count >= 2 && b.Discovery.Heard.Count >= 2));
        Assert.All(a.Discovery.Heard.Concat(b.Discovery.Heard), h => Assert.Equal(("127.0.0.1", "game on"), h));
        // Heard holds two or more entries by now, yet the host is logged only when it is new.
        Assert.Equal(1, a.Host.Log.Count("discovery: heard host 127.0.0.1"));
    }

    /// <summary>
    /// Each row differs from the listener's 2222 and 1 in one value, so key and version are shown
    /// to be checked separately.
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
        // Waiting on the ignored count proves that packets arrived and were turned away; an empty
        // Heard alone could mean that nothing had been sent.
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
        // A socket without EnableBroadcast is refused when it sends to a broadcast address.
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
        // A condition that is never true just runs the worlds for the time given. These 0.2 s let
        // datagrams already under way arrive before the count is taken; the 0.5 s after it would
        // hold about five announcements.
        Loopback.StepUntil(worlds, () => false, 0.2);
        int heard = listener.Discovery.Heard.Count;
        Loopback.StepUntil(worlds, () => false, 0.5);
        Assert.Equal(heard, listener.Discovery.Heard.Count);
        // The settings from the first start are still in place, so no Initialize call comes
        // between.
        Assert.True(host.Discovery.StartAsServer());
        Assert.True(Loopback.StepUntil(worlds, () => listener.Discovery.Heard.Count > heard));
    }

    /// <summary>
    /// The rows fail for a zero port, text that is no address, and an IPv6 address, which has no
    /// broadcast.
    /// </summary>
    [Theory]
    [InlineData(0, "HELLO", LoopbackBroadcast)]
    [InlineData(1, "HELLO", "not an address")]
    [InlineData(1, "HELLO", "::1")]
    // Refused before any socket is opened, so the port numbers are never bound.
    public void Initialising_with_settings_that_cannot_work_fails(int port, string payload, string address)
    {
        using var node = new Node("n", port, payload: payload);
        // Replaces the loopback address that the Node constructor set, before anything is
        // initialised.
        node.Discovery.BroadcastAddress = address;
        Assert.False(node.Discovery.Initialize());
        Assert.False(node.Discovery.StartAsServer());
        Assert.False(node.Discovery.IsRunning);
    }

    [Fact]
    public void A_payload_over_the_bound_fails_to_initialise()
    {
        // An 'x' takes one byte, so this payload is exactly one byte over the bound.
        using var node = new Node("n", Loopback.FreePort(), payload: new string('x', NetworkDiscovery.MaxPayloadBytes + 1));
        Assert.False(node.Discovery.Initialize());
    }

    // ---- every interface, and the games heard ----

    static readonly BroadcastInterface Lan0 = new("lan0", IPAddress.Parse("127.0.0.1"), IPAddress.Parse(LoopbackBroadcast));
    /// <summary>
    /// Shares Lan0's broadcast address but sends from another source address, which is how a
    /// listener can tell the two apart.
    /// </summary>
    static readonly BroadcastInterface Lan1 = new("lan1", IPAddress.Parse("127.0.0.2"), IPAddress.Parse(LoopbackBroadcast));

    /// <summary>A host on the default address, announcing on the interfaces given (loopback ones: nothing leaves the machine).</summary>
    static Node HostOn(string name, int port, params BroadcastInterface[] interfaces)
    {
        // The Node constructor sets an explicit loopback address, which has to be put back to the
        // default for the interface list to be used. Both settings must be in place before
        // StartAsServer, or the machine's real interfaces could be announced on.
        var host = new Node(name, port);
        host.Discovery.BroadcastAddress = NetworkDiscovery.DefaultBroadcastAddress;
        host.Discovery.ListInterfaces = () => interfaces;
        return host;
    }

    [Fact]
    public void A_host_on_the_default_address_announces_on_every_interface_from_that_interfaces_own_address()
    {
        int port = Loopback.FreePort();
        using var listener = new Node("l", port);
        using var host = HostOn("h", port, Lan0, Lan1);
        Assert.True(listener.Discovery.StartAsClient());
        Assert.True(host.Discovery.StartAsServer());
        // One host gives two entries here, because games heard from different source addresses are
        // listed separately.
        Assert.True(Loopback.StepUntil([host.World, listener.World], () => listener.Discovery.Games.Count == 2));
        // Sorted because the order in which the two announcements arrive is not what is being
        // tested.
        Assert.Equal(["127.0.0.1", "127.0.0.2"], listener.Discovery.Games.Select(g => g.Address).Order());
        Assert.Equal([Lan0, Lan1], host.Discovery.AnnouncingOn);
        Assert.Equal(1, host.Host.Log.Count("discovery: announcing on lan0 127.255.255.255, lan1 127.255.255.255"));
    }

    [Fact]
    public void An_interface_that_cannot_send_is_warned_about_once_then_counted_while_the_others_go_on()
    {
        // A documentation address (RFC 5737) that this machine does not have: binding to it fails
        // before anything could be sent, as it does for an interface that went away.
        var gone = new BroadcastInterface("gone0", IPAddress.Parse("192.0.2.1"), IPAddress.Parse("192.0.2.255"));
        // The test depends on the bind failing. That needs the address to be absent from this
        // machine and, on Linux, ip_nonlocal_bind to be 0, since otherwise binding to an absent
        // address succeeds.
        Assert.DoesNotContain(BroadcastInterfaces.ListUp(), i => i.Address.Equals(gone.Address));
        if (File.Exists("/proc/sys/net/ipv4/ip_nonlocal_bind")) Assert.Equal("0", File.ReadAllText("/proc/sys/net/ipv4/ip_nonlocal_bind").Trim());
        int port = Loopback.FreePort();
        using var listener = new Node("l", port);
        using var host = HostOn("h", port, gone, Lan0);
        Assert.True(listener.Discovery.StartAsClient());
        Assert.True(host.Discovery.StartAsServer());
        // Four failures and four broadcasts heard show that the bad interface is tried again and
        // again without stopping the good one, so the single warning below is not just the result
        // of a single try.
        Assert.True(Loopback.StepUntil([host.World, listener.World], () => host.Discovery.BroadcastsFailed >= 4 && listener.Discovery.BroadcastsHeard >= 4));
        Assert.Equal(1, host.Host.Log.Count("discovery: cannot announce on gone0 to 192.0.2.255: AddressNotAvailable; further failures there are counted"));
        Assert.Equal(1, host.Host.Log.Lines.Count(l => l.StartsWith("warn:")));
    }

    [Fact]
    public void A_host_with_no_interface_that_can_broadcast_says_so_once()
    {
        // No interfaces are passed, so the list is empty. Starting still succeeds; the lack is
        // only logged, and 0.5 s covers several intervals in which a repeat would show.
        using var host = HostOn("h", Loopback.FreePort());
        Assert.True(host.Discovery.StartAsServer());
        Loopback.StepUntil([host.World], () => false, 0.5);
        Assert.Equal(1, host.Host.Log.Count("discovery: no network interface that can broadcast is up"));
    }

    [Theory]
    [InlineData("10.213.0.7", 24, "10.213.0.255")]
    [InlineData("10.213.1.1", 16, "10.213.255.255")]
    [InlineData("192.168.5.130", 25, "192.168.5.255")]
    [InlineData("10.0.0.1", 31, null)]
    [InlineData("10.0.0.1", 32, null)]
    public void The_broadcast_address_of_a_network(string address, int prefix, string? broadcast) =>
        Assert.Equal(broadcast, BroadcastInterfaces.BroadcastOf(IPAddress.Parse(address), prefix)?.ToString());

    [Fact]
    public void Games_heard_are_listed_newest_first_with_who_hosts_and_how_full_and_forgotten_when_silent()
    {
        int port = Loopback.FreePort();
        using var listener = new Node("l", port);
        // Has to match the hosts' key, or their games would be listed as incompatible.
        listener.Discovery.ConnectionKey = "frostride";
        using var first = new Node("a", port);
        using var second = new Node("b", port);
        (first.Discovery.GamePort, first.Discovery.HostName, first.Discovery.Players, first.Discovery.MaxPlayers, first.Discovery.ConnectionKey) = (7001, "Åsa", 3, 8, "frostride");
        (second.Discovery.GamePort, second.Discovery.HostName, second.Discovery.ConnectionKey) = (7002, "Ben\u001b[2J", "frostride");
        var worlds = new[] { first.World, second.World, listener.World };
        Assert.True(listener.Discovery.StartAsClient());
        Assert.True(first.Discovery.StartAsServer());
        // Waiting for the first game before starting the second settles which is newer. Both go on
        // announcing, so the order expected below follows when a game was first heard, not its
        // latest packet.
        Assert.True(Loopback.StepUntil(worlds, () => listener.Discovery.Games.Count == 1));
        Assert.True(second.Discovery.StartAsServer());
        Assert.True(Loopback.StepUntil(worlds, () => listener.Discovery.Games.Count == 2));
        var games = listener.Discovery.Games;
        Assert.Equal([7002, 7001], games.Select(g => g.GamePort));
        Assert.Equal(("Åsa", 3, 8, true), (games[1].HostName, games[1].Players, games[1].MaxPlayers, games[1].CanJoin));
        Assert.DoesNotContain('\u001b', games[0].HostName);
        // The announced port 7001 is used and not the 7777 passed in.
        Assert.Equal("127.0.0.1:7001", games[1].Endpoint(7777));

        // A change of the count goes out with the next announcement.
        first.Discovery.Players = 4;
        // Reads through the games reference taken earlier, so a change has to show up there;
        // handing out a fresh list with new entries would make this wait time out.
        Assert.True(Loopback.StepUntil(worlds, () => games[1].Players == 4));

        second.Discovery.StopBroadcast();
        // The wait must outlast ForgetGameSeconds. The first host keeps announcing meanwhile, so
        // only the silent one goes.
        Assert.True(Loopback.StepUntil(worlds, () => listener.Discovery.Games.Count == 1, NetworkDiscovery.ForgetGameSeconds + 2));
        Assert.Equal(7001, listener.Discovery.Games[0].GamePort);
    }

    [Theory]
    [InlineData(2, "frostride", "version 2, this is 1")]
    [InlineData(1, "another", "another connection key")]
    public void A_game_of_another_version_or_connection_key_is_listed_as_such_and_never_offered(int version, string key, string why)
    {
        int port = Loopback.FreePort();
        using var listener = new Node("l", port);
        listener.Discovery.ConnectionKey = "frostride";
        using var other = new Node("o", port, version: version);
        other.Discovery.ConnectionKey = key;
        Assert.True(listener.Discovery.StartAsClient());
        Assert.True(other.Discovery.StartAsServer());
        // Such a broadcast counts as ignored and never reaches Heard, but its game is still listed
        // with the reason. Two have arrived by now, so the single log line below shows that
        // repeats stay quiet.
        Assert.True(Loopback.StepUntil([other.World, listener.World], () => listener.Discovery.BroadcastsIgnored >= 2));
        var game = Assert.Single(listener.Discovery.Games);
        Assert.Equal(why, game.Incompatible);
        Assert.False(game.CanJoin);
        Assert.Empty(listener.Discovery.Heard);
        Assert.Equal(1, listener.Host.Log.Count("cannot be joined"));
    }

    [Fact]
    public void An_announcement_without_the_games_details_is_still_heard()
    {
        int port = Loopback.FreePort();
        using var listener = new Node("l", port);
        Assert.True(listener.Discovery.StartAsClient());
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        // Magic, key 2222, version 1, sub-version 1, "HI".
        raw.SendTo(Convert.FromHexString("46524442ae1101010248 49".Replace(" ", "")), new IPEndPoint(IPAddress.Parse(LoopbackBroadcast), port));
        Assert.True(Loopback.StepUntil([listener.World], () => listener.Discovery.Heard.Count == 1));
        // Missing details read as port 0 and do not bar joining; this listener has set no
        // ConnectionKey of its own.
        Assert.Equal((0, true), (listener.Discovery.Games[0].GamePort, listener.Discovery.Games[0].CanJoin));
    }
}
