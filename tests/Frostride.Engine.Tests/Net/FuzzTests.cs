/*
 * Feeds 3000 random messages to a running host or client, then requires normal play to go on.
 * RandomMessage builds the input: one test sends it to a host from an extra in-memory client, one
 * hands it straight to a client's manager, and one throws it at a real UDP port from a plain
 * socket. Worlds are stepped during the flood so that input is handled along the way, and
 * afterwards a fresh command must reach the host and fresh host state must reach the client. The
 * generators have fixed seeds, so a failing sequence can be repeated.
 */
using System.Net;
using System.Net.Sockets;
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>Random datagrams at live endpoints: a fixed count, then the session must still work.</summary>
public class FuzzTests
{
    const int Datagrams = 3000;

    /// <summary>Mostly plausible messages (a real type, a real object id) with random remains, some pure noise.</summary>
    static byte[] RandomMessage(Random rng)
    {
        // About one message in four is noise of 0 to 79 bytes, so the result can be empty and
        // callers must check its length before indexing. The others keep type, id and third byte
        // in small ranges, which makes hits on live objects likely and takes the parser past its
        // first checks.
        var w = new NetWriter();
        if (rng.Next(4) == 0)
        {
            var noise = new byte[rng.Next(0, 80)];
            rng.NextBytes(noise);
            return noise;
        }
        w.WriteByte((byte)rng.Next(0, 9));
        w.WriteVarUInt((ulong)rng.Next(0, 6));
        w.WriteByte((byte)rng.Next(0, 3));
        var rest = new byte[rng.Next(0, 40)];
        rng.NextBytes(rest);
        w.WriteBytes(rest);
        return w.Written.ToArray();
    }

    static void AssertStillServing(Session s)
    {
        // Peer 1's command must come back out to the peers as Text, and the host's Score must
        // reach them too. A player not found yet makes the comparison false, so stepping goes on.
        var a = s.Peers[1];
        a.Local!.CmdSetText.Send("still here");
        s.HostPeer.Local!.Score.Value = 12345;
        Assert.True(s.StepUntil(() => s.Peers.All(p => p.PlayerOf(a.Manager.LocalConnectionId)?.Text.Value == "still here"
            && p.PlayerOf(0)?.Score.Value == 12345), 2));
        Assert.All(s.Peers, p => Assert.DoesNotContain(p.Log.Lines, l => l.StartsWith("fail:") || l.StartsWith("crit:")));
    }

    [Fact]
    public void A_host_flooded_with_random_messages_keeps_serving_its_clients()
    {
        using var s = new Session(clients: 2);
        var rogue = s.Network.CreateTransport();
        Assert.True(rogue.StartClient("127.0.0.1", Peer.InMemoryPort));
        s.Step();
        var rng = new Random(1234);
        for (int i = 0; i < Datagrams; i++)
        {
            rogue.Send(INetTransport.ServerConnection, rng.Next(2), RandomMessage(rng));
            if (i % 50 == 0) s.Step();
        }
        s.Step(5);
        var stats = s.HostPeer.Manager.Stats;
        Assert.True(stats.MessagesDropped > Datagrams / 2, $"dropped {stats.MessagesDropped}");
        Assert.True(stats.Malformed > 0 && stats.UnknownType > 0);
        AssertStillServing(s);
    }

    [Fact]
    public void A_client_fed_random_messages_keeps_working()
    {
        var crate = new Template("Crate", r => r.AddComponent<NetProbe>());
        using var s = new Session(clients: 1, m => m.RegisterTemplate(crate));
        var victim = s.Peers[1];
        int id = victim.Manager.LocalConnectionId;
        // Calling OnData through the interface skips the transport, so the client treats the bytes
        // as coming from its server.
        ITransportEvents inbound = victim.Manager;
        var rng = new Random(99);
        for (int i = 0; i < Datagrams; i++)
        {
            inbound.OnData(INetTransport.ServerConnection, rng.Next(2), RandomMessage(rng));
            if (i % 50 == 0) s.Step();
        }
        s.Step(5);
        // Still connected under the id noted before the flood: no random message ended the session
        // or renumbered the client.
        Assert.True(victim.Manager.IsConnected);
        Assert.Equal(id, victim.Manager.LocalConnectionId);
        Assert.True(victim.Manager.Stats.MessagesDropped > Datagrams / 2);
        Assert.DoesNotContain(victim.Log.Lines, l => l.StartsWith("fail:") || l.StartsWith("crit:"));
        // New objects still arrive and the client's commands still reach the host.
        s.HostPeer.Manager.Spawn(crate, Vector3.One, Quaternion.Identity);
        victim.Local!.CmdSetText.Send("ok");
        Assert.True(s.StepUntil(() => victim.World.Find("Crate(Clone)") != null && s.HostPeer.PlayerOf(id)!.Text.Value == "ok", 1));
    }

    [Fact]
    public void A_udp_host_hit_by_random_datagrams_on_127_0_0_1_keeps_serving()
    {
        int port = Loopback.FreePort();
        using var host = new Peer("host", () => new LiteNetTransport(), port);
        using var a = new Peer("a", () => new LiteNetTransport(), port);
        var worlds = new[] { host.World, a.World };
        Assert.True(host.Manager.StartHost());
        Assert.True(a.Manager.StartClient());
        Assert.True(Loopback.StepUntil(worlds, () => a.Players.Count == 2));
        // This socket never joins the game; its datagrams reach the host's port from an unknown
        // sender.
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var rng = new Random(5);
        for (int i = 0; i < Datagrams; i++)
        {
            var d = RandomMessage(rng);
            // Some shaped like the transport's own packet headers.
            if (d.Length > 0 && rng.Next(3) == 0) d[0] = (byte)rng.Next(0, 20);
            raw.SendTo(d, target);
            // The client is stepped along with the host, 30 times in all, so its own connection
            // stays served during the flood.
            if (i % 100 == 0) { host.World.Step(1f / 60f); a.World.Step(1f / 60f); }
        }
        a.Local!.CmdSetText.Send("after the storm");
        host.Local!.Score.Value = 77;
        Assert.True(Loopback.StepUntil(worlds, () => host.PlayerOf(a.Manager.LocalConnectionId)?.Text.Value == "after the storm" && a.PlayerOf(0)?.Score.Value == 77));
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("fail:"));
    }
}
