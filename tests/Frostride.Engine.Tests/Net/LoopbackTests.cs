/*
 * Runs host and client sessions over real UDP sockets on the loopback interface, with helpers that
 * other socket tests share. Loopback.FreePort supplies a port and Loopback.StepUntil drives the
 * worlds until a condition holds. The tests start the host before its clients, wait on player
 * counts, and only then check state, logs and end causes. They cover joining and leaving, a full
 * host, an address with nobody listening, and connection keys.
 */
using System.Net;
using System.Net.Sockets;
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>Real sockets, loopback only.</summary>
public static class Loopback
{
    /// <summary>A UDP port free right now, of this test's own.</summary>
    public static int FreePort() => FreePorts.Udp();

    /// <summary>Steps the worlds (virtual clock) while giving the sockets real time, until the condition holds.</summary>
    public static bool StepUntil(IEnumerable<World> worlds, Func<bool> condition, double maxSeconds = 5)
    {
        // Copied once, so a lazy sequence is not evaluated again on every pass.
        var list = worlds.ToList();
        return Stepping.Until(condition, TimeSpan.FromSeconds(maxSeconds), () =>
        {
            foreach (var w in list) w.Step(1f / 60f);
            // Without the pause the loop could burn through its steps before the sockets had
            // delivered anything. A pass moves the worlds 1/60 s, about 17 ms, however long it
            // really took, so game time can run ahead of real time.
            Thread.Sleep(2);
        });
    }
}

public class LiteNetSessionTests
{
    [Fact]
    public void Two_clients_join_and_leave_a_host_over_udp_on_127_0_0_1()
    {
        int port = Loopback.FreePort();
        using var host = new Peer("host", () => new LiteNetTransport(), port);
        using var a = new Peer("a", () => new LiteNetTransport(), port);
        using var b = new Peer("b", () => new LiteNetTransport(), port);
        var all = new[] { host.World, a.World, b.World };
        Assert.True(host.Manager.StartHost());
        Assert.True(host.Log.Contains($"network: host started on port {port}"));
        Assert.True(a.Manager.StartClient());
        Assert.True(b.Manager.StartClient());
        // Three players on each peer means the host's own and both clients' have been copied
        // everywhere; checking one peer alone would not show that the others had caught up.
        Assert.True(Loopback.StepUntil(all, () => new[] { host, a, b }.All(p => p.Players.Count == 3)));
        Assert.All(new[] { host, a, b }, p => Assert.Single(p.Players, x => x.IsLocalPlayer));
        Assert.True(a.Log.Contains("network: client connected to 127.0.0.1"));

        // State and commands cross the wire.
        a.Local!.CmdSetText.Send("från a");
        // The text holds a letter outside ASCII, so this also proves that strings keep such
        // characters on the wire.
        Assert.True(Loopback.StepUntil(all, () => b.PlayerOf(a.Manager.LocalConnectionId)?.Text.Value == "från a"));

        // Read before the client stops, because the checks below look up the departed player by
        // this id.
        int left = a.Manager.LocalConnectionId;
        a.Manager.StopClient();
        Assert.True(Loopback.StepUntil(all, () => host.Players.Count == 2 && b.Players.Count == 2));
        Assert.Null(b.PlayerOf(left));
        Assert.True(host.Log.Contains($"network: player left (connection {left})"));
        Assert.Empty(a.Players);
    }

    [Fact]
    public void A_full_host_says_so_over_udp_and_a_dedicated_host_connects_to_the_port_the_address_names()
    {
        int port = Loopback.FreePort();
        using var host = new Peer("host", () => new LiteNetTransport(), port, m => m.MaxPlayers = 1);
        // The clients' own port is another: the address names the host's.
        using var a = new Peer("a", () => new LiteNetTransport(), port + 1, m => m.NetworkAddress = $"127.0.0.1:{port}");
        using var b = new Peer("b", () => new LiteNetTransport(), port + 1, m => m.NetworkAddress = $"127.0.0.1:{port}");
        var all = new[] { host.World, a.World, b.World };
        Assert.True(host.Manager.StartDedicated());
        Assert.True(a.Manager.StartClient());
        // Two players are expected although MaxPlayers is 1: the limit leaves room for one client
        // beside the host's own player, even on a dedicated host. The place is taken before b
        // tries, so b is the one turned away.
        Assert.True(Loopback.StepUntil(all, () => a.Players.Count == 2 && host.Players.Count == 2));
        Assert.True(host.Manager.IsDedicated);
        Assert.True(b.Manager.StartClient());
        // The end cause and the log line are read only after b has given up, since the refusal
        // takes a few steps to arrive.
        Assert.True(Loopback.StepUntil(all, () => !b.Manager.IsActive));
        Assert.Equal(DisconnectCause.Full, b.Manager.LastEndCause);
        Assert.True(b.Log.Contains($"network: host 127.0.0.1:{port} is full"));
    }

    [Fact]
    public void A_client_of_an_address_where_no_host_listens_gives_up()
    {
        int port = Loopback.FreePort();
        // The short timeout lets the client give up well inside the 10 s allowed below.
        using var lone = new Peer("lone", () => new LiteNetTransport(), port, m => m.TimeoutSeconds = 0.5f);
        Assert.True(lone.Manager.StartClient());
        Assert.True(Loopback.StepUntil([lone.World], () => !lone.Manager.IsActive, 10));
        Assert.True(lone.Log.Contains("network: back to loader (could not connect to 127.0.0.1)"));
    }

    [Theory]
    [InlineData("lan-party", "lan-party", true)]
    [InlineData("lan-party", "other-game", false)]
    // A key that cannot be used falls back to the default on both sides, with a warning.
    [InlineData("", LiteNetTransport.DefaultConnectionKey, true)]
    public void A_host_accepts_only_clients_that_send_its_connection_key(string hostKey, string clientKey, bool joins)
    {
        int port = Loopback.FreePort();
        using var host = new Peer("host", () => new LiteNetTransport(), port, m => m.ConnectionKey = hostKey);
        using var client = new Peer("client", () => new LiteNetTransport(), port, m => { m.ConnectionKey = clientKey; m.TimeoutSeconds = 1; });
        var all = new[] { host.World, client.World };
        Assert.True(host.Manager.StartHost());
        Assert.True(client.Manager.StartClient());
        // Stops on either outcome, joined or given up, so a refused client does not use up the
        // whole limit; the next line tells which one it was.
        Assert.True(Loopback.StepUntil(all, () => client.Players.Count == 2 || !client.Manager.IsActive, 10));
        Assert.Equal(joins, client.Manager.IsConnected);
        if (!joins) Assert.True(client.Log.Contains("network: back to loader (host 127.0.0.1 refused the connection)"));
        // The warning must appear for the unusable key and must be absent for the valid ones.
        Assert.Equal(hostKey.Length == 0, host.Log.Contains("network: the connection key must be 1 to 64 printable characters; using the default"));
    }
}
