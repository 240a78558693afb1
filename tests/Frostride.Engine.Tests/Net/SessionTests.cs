/*
 * Runs a host and its clients in one process and checks that their worlds agree on players,
 * variables, commands and spawned objects. Each test builds its own Session, acts on one peer,
 * then steps the session so that messages can cross before it looks at the other worlds. A check
 * made without a step in between therefore proves that something happened at once. SessionTests
 * covers play and the ways a connection ends, while SessionSceneTests turns scenes on and follows
 * the switches between World and Loader. Message counters and log lines serve as evidence where
 * the worlds themselves show nothing.
 */
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>A host and two clients over the in-memory transport.</summary>
public class SessionTests
{
    [Fact]
    public void Every_world_holds_one_player_object_per_connection_and_only_its_own_is_local()
    {
        using var s = new Session(clients: 2);
        var ids = new[] { 0, 1, 2 };
        foreach (var p in s.Peers)
        {
            // Sorted first, so the test does not depend on the order in which a world learned of
            // its players.
            Assert.Equal(ids, p.Players.Select(x => x.ConnectionId).OrderBy(x => x));
            var local = Assert.Single(p.Players, x => x.IsLocalPlayer);
            Assert.Equal(p.Manager.LocalConnectionId, local.ConnectionId);
            // For player objects the two flags coincide. They part for other spawned objects,
            // which can have authority without being local.
            Assert.All(p.Players, x => Assert.Equal(x.IsLocalPlayer, x.HasAuthority));
            Assert.All(p.Players, x => Assert.Equal(p == s.HostPeer, x.IsServer));
            Assert.All(p.Players, x => Assert.Equal("Player(Clone)", x.SceneObject.Name));
            // The same object has the same id on every world.
            Assert.Equal(s.HostPeer.PlayerOf(1)!.NetId, p.PlayerOf(1)!.NetId);
        }
        // The host's own player, connection 0, is announced like the others, and nobody twice.
        foreach (var id in ids) Assert.Equal(1, s.HostPeer.Log.Count($"network: player joined (connection {id})"));
        Assert.True(s.HostPeer.Log.Contains($"network: host started on port {Peer.InMemoryPort}"));
        Assert.True(s.Peers[1].Log.Contains("network: client connected to 127.0.0.1"));
    }

    [Fact]
    public void A_leaving_client_is_destroyed_on_every_world_with_its_destruction_callback()
    {
        using var s = new Session(clients: 2);
        var leaving = s.Peers[1];
        // The copies are collected while they still exist: PlayerOf(1) turns null with the
        // destruction, and only these references can show that the callback ran exactly once.
        var copies = s.Peers.Where(p => p != leaving).Select(p => p.PlayerOf(1)!).ToList();
        leaving.Manager.StopClient();
        Assert.True(s.StepUntil(() => s.Peers.Where(p => p != leaving).All(p => p.PlayerOf(1) == null), 1));
        Assert.All(copies, c => Assert.Equal(1, c.NetworkDestroyCalls));
        Assert.All(copies, c => Assert.True(c.SceneObject.IsDestroyed));
        Assert.Equal(1, s.HostPeer.Log.Count("network: player left (connection 1)"));
        // The leaver clears its own world too, including its copies of the players who stay.
        Assert.Empty(leaving.Players);
        Assert.Empty(leaving.Manager.Objects);
        Assert.True(leaving.Log.Contains("network: back to loader (left the game)"));
        // The others carry on.
        Assert.Equal(2, s.Peers[2].Players.Count);
        s.AssertNoErrors();
    }

    [Fact]
    public void Hooks_run_on_receivers_and_at_once_on_the_host_and_an_equal_value_is_not_sent_again()
    {
        using var s = new Session(clients: 2);
        var hostCopy = s.HostPeer.PlayerOf(0)!;
        hostCopy.Score.Value = 7;
        // Checked before any step, so on the host the hook runs inside the assignment.
        Assert.Equal(["score 7"], hostCopy.HookCalls);
        s.StepSeconds(0.3f);
        // Read only after the 7 has had time to go out. The counter covers all messages, so an
        // unchanged number means that the second assignment sent nothing.
        long sent = s.HostPeer.Manager.Stats.MessagesSent;
        hostCopy.Score.Value = 7;
        s.StepSeconds(0.3f);
        Assert.Equal(sent, s.HostPeer.Manager.Stats.MessagesSent);
        foreach (var p in s.Peers.Skip(1))
        {
            var copy = p.PlayerOf(0)!;
            Assert.Equal(7, copy.Score.Value);
            Assert.Equal(["score 7"], copy.HookCalls);
        }
        // The equal value did not run the hook on the host either.
        Assert.Equal(["score 7"], hostCopy.HookCalls);
    }

    /// <summary>
    /// The probe's hook assigns the variable it belongs to. Without a guard that assignment would
    /// call the hook again, so a single entry in HookCalls shows that the nested call is held back,
    /// on the host and on the client alike.
    /// </summary>
    [Fact]
    public void A_hook_that_sets_its_own_variable_runs_once()
    {
        using var s = new Session(clients: 1);
        var hostCopy = s.HostPeer.PlayerOf(0)!;
        hostCopy.Flag.Value = true;
        Assert.Equal(["flag True"], hostCopy.HookCalls);
        Assert.True(hostCopy.Flag.Value);
        s.StepSeconds(0.3f);
        Assert.Equal(["flag True"], s.Peers[1].PlayerOf(0)!.HookCalls);
    }

    [Fact]
    public void A_late_joiner_gets_the_full_state_without_hooks()
    {
        using var s = new Session(clients: 1);
        var hostCopy = s.HostPeer.PlayerOf(0)!;
        hostCopy.Score.Value = -1;
        hostCopy.Text.Value = "Grüße";
        // Has bits set at both ends of the 64-bit value: cut to its lower 32 bits it would arrive
        // as 1.
        hostCopy.Pattern.Value = 0x7FFF_0000_0000_0001;
        hostCopy.Place.Value = new Vector3(1, 2, 3);
        // A quarter is exact in binary, so the copy can be compared without a tolerance.
        hostCopy.Weight.Value = 0.25f;
        // A change the host has not sent yet when the newcomer arrives.
        s.Step();
        // Replaces the -1 that the step may already have sent. The newcomer has to get 42 from the
        // host's current state and not from what was last sent.
        hostCopy.Score.Value = 42;
        var late = s.Join();
        var copy = late.PlayerOf(0)!;
        Assert.Equal(42, copy.Score.Value);
        Assert.Equal("Grüße", copy.Text.Value);
        Assert.Equal(0x7FFF_0000_0000_0001, copy.Pattern.Value);
        Assert.Equal(new Vector3(1, 2, 3), copy.Place.Value);
        Assert.Equal(0.25f, copy.Weight.Value);
        // Leaves time for the pending update of 42 to go out. The newcomer already holds that
        // value, so its hooks must stay silent even then.
        s.StepSeconds(0.5f);
        Assert.Empty(copy.HookCalls);
        // The earlier client saw the changes as hooks.
        Assert.Contains("score 42", s.Peers[1].PlayerOf(0)!.HookCalls);
    }

    [Fact]
    public void Changes_are_sent_no_more_often_than_the_send_interval()
    {
        using var s = new Session(clients: 1);
        var mover = s.HostPeer.PlayerOf(0)!.GetComponentInChildren<Mover>()!;
        var copy = s.Peers[1].PlayerOf(0)!.GetComponentInChildren<Mover>()!;
        // Drops what arrived while the client was joining, so that only the movement below is
        // counted.
        copy.Arrivals = 0;
        // A new position every frame for two seconds.
        for (int f = 0; f < 120; f++)
        {
            // At 60 frames a second an interval of 0.1 s spans six frames, so about five of six
            // positions are overwritten before they are ever sent.
            mover.Spot.Value = new Vector3(f, 0, 0);
            s.Step();
        }
        s.StepSeconds(0.5f);
        // 20 updates at 0.1 s, give or take the phase, plus the reliable resend when it stops.
        Assert.InRange(copy.Arrivals, 19, 23);
        // The last position set, at f = 119, has to arrive even if it fell between two sends.
        Assert.Equal(new Vector3(119, 0, 0), copy.Spot.Value);
    }

    [Fact]
    public void A_command_from_the_owner_reaches_the_host_copy_and_a_forged_one_is_dropped()
    {
        using var s = new Session(clients: 2);
        var owner = s.Peers[1];
        owner.Local!.CmdSetScore.Send(9);
        Assert.True(s.StepUntil(() => s.Peers.All(p => p.PlayerOf(1)!.Score.Value == 9), 1));

        // Client 2 forges a command on client 1's object, bypassing its own authority check.
        var forger = s.Peers[2];
        var target = forger.PlayerOf(1)!;
        // BeginCommand wants the position of the component on its object, which is looked up here
        // because the player object may carry several. The argument has to be written between
        // BeginCommand and EndCommand.
        var w = forger.Manager.BeginCommand(target.NetworkObject!, target.NetworkObject!.Behaviours.ToList().IndexOf(target), target.CmdSetScore);
        w.WriteInt(666);
        forger.Manager.EndCommand(NetChannel.Reliable);
        s.StepSeconds(0.3f);
        // The 9 set by the real owner stands in each world, so the 666 was dropped before it
        // touched the host's copy.
        Assert.All(s.Peers, p => Assert.Equal(9, p.PlayerOf(1)!.Score.Value));
        Assert.Equal(1, s.HostPeer.Manager.Stats.CommandsRejected);
        Assert.True(s.HostPeer.Log.Contains("network: command dropped: connection 2 does not own object"));

        // The ordinary path refuses to send for an object this world does not own.
        long before = forger.Manager.Stats.MessagesSent;
        // Send refuses quietly: it throws nothing, and the counter shows that no message left.
        target.CmdSetScore.Send(5);
        Assert.Equal(before, forger.Manager.Stats.MessagesSent);
    }

    [Fact]
    public void A_command_on_the_host_runs_at_once()
    {
        using var s = new Session(clients: 1);
        var hostCopy = s.HostPeer.Local!;
        hostCopy.CmdSetText.Send("hej");
        // No step has run, so on the host Send carries out the command itself, and the hook of the
        // variable it sets runs within the same call.
        Assert.Equal("hej", hostCopy.Text.Value);
        Assert.Equal(["text hej"], hostCopy.HookCalls);
    }

    [Fact]
    public void A_client_that_stops_answering_is_dropped_after_the_time_out()
    {
        using var s = new Session(clients: 2, m => m.TimeoutSeconds = 2);
        ((InMemoryTransport)s.Peers[1].Manager.Transport!).Frozen = true;
        // Still short of the 2 s limit, so the silent client has to be in the game at this point;
        // a drop that came too early would fail the next line.
        s.StepSeconds(1.5f);
        Assert.NotNull(s.HostPeer.PlayerOf(1));
        Assert.True(s.StepUntil(() => s.HostPeer.PlayerOf(1) == null && s.Peers[2].PlayerOf(1) == null, 2));
        Assert.True(s.HostPeer.Log.Contains("network: player left (connection 1) after a time-out"));
        // A client lost to silence is an ordinary event and must not be logged as an error.
        s.AssertNoErrors();
    }

    [Fact]
    public void The_host_refuses_players_beyond_the_limit()
    {
        // The host's own player counts towards the limit, so the host and one client already fill
        // the 2 places.
        using var s = new Session(clients: 1, m => m.MaxPlayers = 2);
        var third = s.Add("third", m => m.MaxPlayers = 2);
        // True means only that the attempt began. The refusal comes from the host while the
        // session steps, and then the manager turns inactive again.
        Assert.True(third.Manager.StartClient());
        s.StepSeconds(0.5f);
        Assert.False(third.Manager.IsActive);
        Assert.True(third.Log.Contains("network: back to loader (host 127.0.0.1 refused the connection)"));
        Assert.Equal(2, s.HostPeer.Players.Count);
    }

    [Fact]
    public void Objects_spawned_by_the_host_reach_clients_and_are_despawned_everywhere()
    {
        var crate = new Template("Crate", r => r.AddComponent<NetProbe>());
        using var s = new Session(clients: 1, m => m.RegisterTemplate(crate));
        var obj = s.HostPeer.Manager.Spawn(crate, new Vector3(4, 0, 2), Quaternion.Identity)!;
        // With no owner connection given, the object belongs to the host.
        Assert.True(obj.HasAuthority);
        Assert.True(s.StepUntil(() => s.Peers[1].World.Find("Crate(Clone)") != null, 1));
        var copy = s.Peers[1].World.Find("Crate(Clone)")!;
        Assert.Equal(new Vector3(4, 0, 2), copy.Transform.Position);
        Assert.False(copy.GetComponent<NetworkObject>()!.HasAuthority);
        // Fetched before the despawn, as the copy can no longer be found by name afterwards.
        var probe = copy.GetComponent<NetProbe>()!;
        s.HostPeer.Manager.Despawn(obj.SceneObject);
        Assert.True(s.StepUntil(() => s.Peers[1].World.Find("Crate(Clone)") == null, 1));
        Assert.Equal(1, probe.NetworkDestroyCalls);
    }

    [Fact]
    public void A_client_given_authority_over_an_object_can_ask_the_host_to_destroy_it_by_reference()
    {
        var crate = new Template("Crate", r => r.AddComponent<NetProbe>());
        using var s = new Session(clients: 2, m => m.RegisterTemplate(crate));
        var owner = s.Peers[1];
        // The crate is not a player object, so the owner gets authority over it without it
        // becoming local; the checks below tell the two apart, and the other client gets neither.
        s.HostPeer.Manager.Spawn(crate, Vector3.Zero, Quaternion.Identity, ownerConnection: owner.Manager.LocalConnectionId);
        Assert.True(s.StepUntil(() => owner.World.Find("Crate(Clone)") != null, 1));
        var copy = owner.World.Find("Crate(Clone)")!.GetComponent<NetProbe>()!;
        Assert.True(copy.HasAuthority);
        Assert.False(copy.IsLocalPlayer);
        Assert.False(s.Peers[2].World.Find("Crate(Clone)")!.GetComponent<NetProbe>()!.HasAuthority);
        // The reference is to the client's own copy. It has to lead the host to its counterpart,
        // whose destruction then spreads to all three worlds.
        copy.CmdDestroyMe.Send(copy.NetworkObject!);
        Assert.True(s.StepUntil(() => s.Peers.All(p => p.World.Find("Crate(Clone)") == null), 1));
    }

    [Fact]
    public void An_object_the_host_destroys_by_plain_destruction_goes_from_every_world()
    {
        var crate = new Template("Crate", r => r.AddComponent<NetProbe>());
        using var s = new Session(clients: 1, m => m.RegisterTemplate(crate));
        var obj = s.HostPeer.Manager.Spawn(crate, Vector3.Zero, Quaternion.Identity)!;
        Assert.True(s.StepUntil(() => s.Peers[1].World.Find("Crate(Clone)") != null, 1));
        var hostProbe = obj.GetComponent<NetProbe>()!;
        // Goes through the world and not through Manager.Despawn, so the manager has to notice the
        // loss by itself, tell the client, run the callback once and forget the object.
        s.HostPeer.World.Destroy(obj.SceneObject);
        Assert.True(s.StepUntil(() => s.Peers[1].World.Find("Crate(Clone)") == null, 1));
        Assert.Equal(1, hostProbe.NetworkDestroyCalls);
        Assert.DoesNotContain(s.HostPeer.Manager.Objects, o => o.TemplateName == "Crate");
    }
}

/// <summary>
/// Uses sessions with scenes on, where a started peer plays in World and falls back to Loader when
/// its game ends. The NetworkManager object has to outlive both switches, since it is what carries
/// them out.
/// </summary>
public class SessionSceneTests
{
    [Fact]
    public void Starting_switches_to_the_world_scene_and_losing_the_host_returns_to_the_loader_with_the_reason()
    {
        using var s = new Session(clients: 1, scenes: true);
        foreach (var p in s.Peers)
        {
            Assert.Equal("World", p.World.Scenes.ActiveScene?.Name);
            Assert.NotNull(p.World.Find("NetworkManager"));
            Assert.All(p.Players, x => Assert.Equal("World", x.SceneObject.Scene?.Name));
        }
        var client = s.Peers[1];
        s.HostPeer.Manager.StopHost();
        // Only the client's state is awaited here; the three steps that follow leave time for the
        // scene change before the scenes are checked.
        Assert.True(s.StepUntil(() => !client.Manager.IsActive, 1));
        s.Step(3);
        // Each side logs its own reason, once: the client lost its host, while the host ended the
        // game itself.
        Assert.Equal(1, client.Log.Count("network: back to loader (host lost: connection closed)"));
        Assert.Equal(1, s.HostPeer.Log.Count("network: back to loader (game ended)"));
        foreach (var p in s.Peers)
        {
            Assert.Equal("Loader", p.World.Scenes.ActiveScene?.Name);
            Assert.Empty(p.Players);
            Assert.NotNull(p.World.Find("NetworkManager"));
        }
        s.AssertNoErrors();
    }

    [Fact]
    public void A_host_that_falls_silent_is_lost_after_the_time_out()
    {
        using var s = new Session(clients: 1, m => m.TimeoutSeconds = 1, scenes: true);
        ((InMemoryTransport)s.HostPeer.Manager.Transport!).Frozen = true;
        var client = s.Peers[1];
        // Nothing closes the connection, so the client can learn of the loss only from its own 1 s
        // limit. The reason logged is therefore a time-out and not a closed connection.
        Assert.True(s.StepUntil(() => !client.Manager.IsActive, 2));
        s.Step(3);
        Assert.True(client.Log.Contains("network: back to loader (host lost: time-out)"));
        Assert.Equal("Loader", client.World.Scenes.ActiveScene?.Name);
        s.AssertNoErrors();
    }

    [Fact]
    public void A_client_without_a_host_goes_back_to_the_loader_and_stays_there()
    {
        using var s = new Session(clients: 0, scenes: true);
        // No host in this session listens on port 9999, so the attempt starts and then fails.
        var lone = s.Add("lone", m => m.Port = 9999);
        Assert.True(lone.Manager.StartClient());
        s.Step(3);
        Assert.False(lone.Manager.IsActive);
        Assert.True(lone.Log.Contains("network: back to loader (could not connect to 127.0.0.1)"));
        Assert.Equal("Loader", lone.World.Scenes.ActiveScene?.Name);
        // One load is the first one. A second would mean that the failed client had loaded Loader
        // again although it never left it.
        Assert.Equal(1, lone.Log.Count("scene loaded: Loader"));
        s.AssertNoErrors();
    }

    [Fact]
    public void Resetting_the_server_side_stops_it_without_a_scene_change_so_a_new_host_can_start()
    {
        using var s = new Session(clients: 0, scenes: true);
        var m = s.HostPeer.Manager;
        // Unlike StopHost, this ends the server side without going back to Loader, so World stays
        // active and the same manager can host again.
        m.ResetServer();
        s.Step(3);
        Assert.False(m.IsServer);
        Assert.Empty(s.HostPeer.Players);
        Assert.Equal("World", s.HostPeer.World.Scenes.ActiveScene?.Name);
        Assert.False(s.HostPeer.Log.Contains("network: back to loader"));
        Assert.True(m.StartHost());
        s.Step(3);
        // Only the new host's player is there, with none left over from the first run.
        Assert.Single(s.HostPeer.Players);
        Assert.Equal(2, s.HostPeer.Log.Count($"network: host started on port {Peer.InMemoryPort}"));
    }
}
