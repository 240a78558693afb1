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
    public void Connections_that_never_say_ready_lose_their_slot_so_a_real_player_can_join()
    {
        using var s = new Session(clients: 1, m => m.MaxPlayers = 4);
        var host = s.HostPeer.Manager;
        var raw = Enumerable.Range(0, 2).Select(_ => RawConnection(s)).ToList();
        var events = new Events();
        s.Step(3);
        foreach (var t in raw) t.Poll(events);
        Assert.Equal(3, host.Connections.Count());

        // Full: a real client is refused while the silent ones hold the slots.
        var refused = s.Add("refused", m => m.MaxPlayers = 4);
        Assert.True(refused.Manager.StartClient());
        s.StepSeconds(0.5f);
        Assert.True(refused.Log.Contains("refused the connection"));

        Assert.True(s.StepUntil(() => host.Connections.Count() == 1, host.ReadyTimeoutSeconds + 1));
        Assert.InRange(s.HostPeer.World.Time.RealtimeSinceStartup, host.ReadyTimeoutSeconds, host.ReadyTimeoutSeconds + 2);
        foreach (var t in raw) t.Poll(events);
        Assert.Equal(new[] { DisconnectCause.Closed, DisconnectCause.Closed }, events.Closed);
        Assert.Equal(1, s.HostPeer.Log.Count("network: connection 2 dropped: not ready within 10 s"));
        Assert.Equal(1, s.HostPeer.Log.Count("network: connection 3 dropped: not ready within 10 s"));
        // The player who said ready long ago keeps playing; no one "left".
        Assert.NotNull(s.HostPeer.PlayerOf(1));
        Assert.False(s.HostPeer.Log.Contains("network: player left"));

        var late = s.Join(m => m.MaxPlayers = 4);
        Assert.Equal(3, late.Players.Count);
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
