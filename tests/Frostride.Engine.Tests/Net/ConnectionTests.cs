using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>Connections the host accepted: who keeps a slot and for how long.</summary>
public class ConnectionTests
{
    /// <summary>A connection that is accepted and then says nothing, as a port scanner or a stuck program would.</summary>
    static InMemoryTransport RawConnection(Session s)
    {
        var t = s.Network.CreateTransport();
        Assert.True(t.StartClient("127.0.0.1", Peer.InMemoryPort));
        return t;
    }

    sealed class Events : ITransportEvents
    {
        public readonly List<DisconnectCause> Closed = new();
        public void OnConnected(int c) { }
        public void OnDisconnected(int c, DisconnectCause cause) => Closed.Add(cause);
        public void OnData(int c, int channel, ReadOnlySpan<byte> data) { }
    }

    [Fact]
    public void Connections_that_never_say_ready_take_no_slot_and_are_dropped_after_the_ready_time_out()
    {
        using var s = new Session(clients: 1, m => m.MaxPlayers = 4);
        var host = s.HostPeer.Manager;
        var raw = Enumerable.Range(0, 2).Select(_ => RawConnection(s)).ToList();
        var events = new Events();
        s.Step(3);
        foreach (var t in raw) t.Poll(events);
        Assert.Equal(3, host.Connections.Count());

        // A real player joins while the silent ones wait: they hold no player slot.
        var real = s.Join(m => m.MaxPlayers = 4);
        Assert.Equal(3, real.Players.Count);

        Assert.True(s.StepUntil(() => host.Connections.Count() == 2, host.ReadyTimeoutSeconds + 1));
        Assert.InRange(s.HostPeer.World.Time.RealtimeSinceStartup, host.ReadyTimeoutSeconds, host.ReadyTimeoutSeconds + 2);
        foreach (var t in raw) t.Poll(events);
        Assert.Equal(new[] { DisconnectCause.Closed, DisconnectCause.Closed }, events.Closed);
        Assert.Equal(1, s.HostPeer.Log.Count("network: connection 2 dropped: not ready within 10 s"));
        Assert.Equal(1, s.HostPeer.Log.Count("network: connection 3 dropped: not ready within 10 s"));
        // The players who said ready keep playing; no one "left".
        Assert.NotNull(s.HostPeer.PlayerOf(1));
        Assert.NotNull(s.HostPeer.PlayerOf(4));
        Assert.False(s.HostPeer.Log.Contains("network: player left"));

        var late = s.Join(m => m.MaxPlayers = 4);
        Assert.Equal(4, late.Players.Count);
        s.AssertNoErrors();
    }

    /// <summary>A silent connection from <paramref name="address"/> (in memory: no packet goes anywhere).</summary>
    static InMemoryTransport RawFrom(Session s, string address, Events events)
    {
        var t = s.Network.CreateTransport();
        t.LocalAddress = address;
        Assert.True(t.StartClient("127.0.0.1", Peer.InMemoryPort));
        t.Poll(events);
        return t;
    }

    [Fact]
    public void Seven_connections_that_never_say_ready_and_come_straight_back_cannot_keep_a_player_out()
    {
        using var s = new Session(clients: 0);
        var host = s.HostPeer.Manager;
        var events = new Events();
        var ghosts = Enumerable.Range(0, 7).Select(_ => RawFrom(s, "10.9.0.7", events)).ToList();
        for (int round = 0; round < 2; round++)
        {
            s.Step(2);
            Assert.Equal(7, host.Connections.Count() - round);
            var player = s.Join();
            Assert.Equal(2 + round, player.Players.Count);
            // Each ghost is dropped after the time-out and asks again at once.
            Assert.True(s.StepUntil(() => host.Connections.Count() == 1 + round, host.ReadyTimeoutSeconds + 1));
            Assert.Equal(round == 1, s.HostPeer.Log.Contains("was dropped twice"));
            foreach (var g in ghosts) { g.Poll(events); g.Stop(); }
            ghosts = Enumerable.Range(0, 7).Select(_ => RawFrom(s, "10.9.0.7", events)).ToList();
        }
        // Dropped twice: the address waits, and is told so; others are let in meanwhile.
        s.Step(2);
        foreach (var g in ghosts) g.Poll(events);
        Assert.Equal(7, events.Closed.Count(c => c == DisconnectCause.TryLater));
        Assert.Equal(1, s.HostPeer.Log.Count("network: 10.9.0.7 was dropped twice before it was ready; it waits 30 s"));
        Assert.Equal(4, s.Join().Players.Count);
        // After the wait it may come in again.
        s.StepSeconds(host.UnreadyWaitSeconds);
        var back = RawFrom(s, "10.9.0.7", events);
        s.Step(2);
        back.Poll(events);
        Assert.Equal(4, host.Connections.Count());
        s.AssertNoErrors();
    }

    [Fact]
    public void At_most_MaxPlayers_connect_at_once_and_the_rest_are_asked_to_wait()
    {
        using var s = new Session(clients: 0, m => m.MaxPlayers = 3);
        var events = new Events();
        var waiting = Enumerable.Range(0, 4).Select(i => RawFrom(s, $"10.9.0.{i + 1}", events)).ToList();
        s.Step(2);
        foreach (var w in waiting) w.Poll(events);
        Assert.Equal(3, s.HostPeer.Manager.Connections.Count());
        Assert.Equal([DisconnectCause.TryLater], events.Closed);
        Assert.Equal(1, s.HostPeer.Manager.Stats.ConnectionsRefused);
    }

    [Theory]
    [InlineData(false, 2)] // the host's own player and one more
    [InlineData(true, 2)]  // a dedicated host: both slots for those who join
    public void A_full_game_refuses_a_player_with_full_and_lets_it_in_once_a_slot_frees(bool dedicated, int maxPlayers)
    {
        using var s = new Session(clients: 0, m => m.MaxPlayers = maxPlayers, dedicated: dedicated);
        var host = s.HostPeer.Manager;
        var joined = Enumerable.Range(0, host.RemoteSlots).Select(_ => s.Join(m => m.MaxPlayers = maxPlayers)).ToList();
        // The host's own object is there either way; on a dedicated host it is no player.
        Assert.Equal(dedicated ? maxPlayers : maxPlayers - 1, joined.Count);
        Assert.NotNull(s.HostPeer.PlayerOf(0));

        var refused = s.Add("refused");
        Assert.True(refused.Manager.StartClient());
        s.StepSeconds(0.5f);
        Assert.Equal(DisconnectCause.Full, refused.Manager.LastEndCause);
        Assert.True(refused.Log.Contains("network: host 127.0.0.1 is full"));
        Assert.True(refused.Log.Contains("network: back to loader (host 127.0.0.1 refused the connection)"));

        joined[0].Manager.StopClient();
        s.StepSeconds(0.5f);
        Assert.True(refused.Manager.StartClient());
        Assert.True(s.StepUntil(() => refused.Players.Count == s.HostPeer.Players.Count, 2));
        s.AssertNoErrors();
    }

    [Fact]
    public void A_client_whose_world_scene_is_still_loading_is_not_dropped_before_the_time_out()
    {
        using var s = new Session(clients: 0, m => m.ReadyTimeoutSeconds = 3);
        var raw = RawConnection(s);
        s.StepSeconds(2.5f);
        Assert.Single(s.HostPeer.Manager.Connections);
        // It says ready in time and joins.
        raw.Send(INetTransport.ServerConnection, NetChannel.Reliable, new[] { (byte)NetMessage.Ready });
        s.StepSeconds(1.5f);
        Assert.Single(s.HostPeer.Manager.Connections);
        Assert.True(s.HostPeer.Log.Contains("network: player joined (connection 1)"));
        Assert.False(s.HostPeer.Log.Contains("dropped: not ready"));
    }
}
