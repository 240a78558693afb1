using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>Commands from clients as the host receives them: late copies, forged references, floods.</summary>
public class CommandTests
{
    [Fact]
    public void A_sequenced_command_arriving_after_its_reliable_resend_is_not_applied_again_nor_undoes_a_newer_value()
    {
        using var s = new Session(clients: 1);
        var client = s.Peers[1].Local!.GetComponentInChildren<Mover>()!;
        var hostCopy = s.HostPeer.PlayerOf(1)!.GetComponentInChildren<Mover>()!;
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(2, 0, 0);

        // The sequenced copy (it goes on the client's next send tick) is held up on the way; the
        // reliable resend once it falls quiet is not.
        s.Network.Latency = 1;
        client.CmdMove.Send(a);
        s.StepSeconds(0.1f);
        s.Network.Latency = 0;
        Assert.True(s.StepUntil(() => hostCopy.Spot.Value == a, 0.5f));
        Assert.Equal(1, hostCopy.MovesRun);

        client.CmdPlace.Send(b);
        Assert.True(s.StepUntil(() => hostCopy.Spot.Value == b, 0.5f));
        long dropped = s.HostPeer.Manager.Stats.MessagesDropped;

        s.StepSeconds(1.5f);
        Assert.Equal(1, hostCopy.MovesRun);
        Assert.Equal(b, hostCopy.Spot.Value);
        Assert.Equal(dropped + 1, s.HostPeer.Manager.Stats.MessagesDropped);
        Assert.Equal(b, client.Spot.Value);
        s.AssertNoErrors();
    }
}

public class CommandObjectArgumentTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        // what client 2 names, and whether the host takes it
        { "its own player", true },
        { "nothing", true },
        { "another player", false },
        { "the host's crate", false },
        { "an id that names nothing", false },
        { "another player, by a command that may name anyone's", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_object_argument_is_taken_only_for_an_object_the_sender_owns_unless_the_command_allows_any(string named, bool taken)
    {
        var crate = new Template("Crate", r => r.AddComponent<NetProbe>());
        using var s = new Session(clients: 2, m => m.RegisterTemplate(crate));
        s.HostPeer.Manager.Spawn(crate, Vector3.Zero, Quaternion.Identity);
        var sender = s.Peers[2];
        Assert.True(s.StepUntil(() => sender.World.Find("Crate(Clone)") != null, 1));
        var own = sender.Local!;
        var other = sender.PlayerOf(1)!.NetworkObject!;
        var hostCopy = s.HostPeer.PlayerOf(2)!;
        bool any = named.Contains("anyone");

        if (named == "an id that names nothing")
        {
            var w = sender.Manager.BeginCommand(own.NetworkObject!, 0, own.CmdDestroyMe);
            w.WriteVarUInt(999);
            sender.Manager.EndCommand(NetChannel.Reliable);
        }
        else
        {
            var target = named switch
            {
                "its own player" => own.NetworkObject,
                "nothing" => null,
                "the host's crate" => sender.World.Find("Crate(Clone)")!.GetComponent<NetworkObject>(),
                _ => other,
            };
            (any ? own.CmdGreet : own.CmdDestroyMe).Send(target!);
        }
        s.StepSeconds(0.3f);

        var stats = s.HostPeer.Manager.Stats;
        Assert.Equal(taken ? 0 : 1, stats.CommandsRejected);
        if (!taken) Assert.Equal(1, s.HostPeer.Log.Count("network: command dropped: connection 2 names object"));
        // What a rejected command named is untouched everywhere.
        if (named == "another player") Assert.All(s.Peers, p => Assert.NotNull(p.PlayerOf(1)));
        if (named == "the host's crate") Assert.All(s.Peers, p => Assert.NotNull(p.World.Find("Crate(Clone)")));
        if (named == "its own player") Assert.True(s.StepUntil(() => s.Peers.All(p => p.PlayerOf(2) == null), 1));
        if (any) Assert.Same(s.HostPeer.PlayerOf(1)!.NetworkObject, hostCopy.Greeted);
        s.AssertNoErrors();
    }

    [Fact]
    public void A_flood_of_rejected_commands_logs_a_few_warnings_and_then_the_count()
    {
        using var s = new Session(clients: 2);
        var sender = s.Peers[2];
        var other = sender.PlayerOf(1)!.NetworkObject!;
        const string line = "network: command dropped:";
        for (int i = 0; i < 100; i++) sender.Local!.CmdDestroyMe.Send(other);
        s.Step(2);
        Assert.Equal(100, s.HostPeer.Manager.Stats.CommandsRejected);
        int first = s.HostPeer.Log.Count(line);
        Assert.InRange(first, 1, 5);

        // Once the window is over the rest are reported as one count.
        s.StepSeconds(11);
        Assert.Equal(1, s.HostPeer.Log.Count($"network: {100 - first} more commands dropped for want of ownership"));
        Assert.Equal(first, s.HostPeer.Log.Count(line));

        // A later one is logged again.
        sender.Local!.CmdDestroyMe.Send(other);
        s.Step(2);
        Assert.Equal(first + 1, s.HostPeer.Log.Count(line));
        Assert.All(s.Peers, p => Assert.NotNull(p.PlayerOf(1)));
    }
}

public class RelayTests
{
    /// <summary>
    /// A client streams its place every frame (it sends at most once per interval); the host
    /// passes it on to another client. One update is held up a frame on its way to the host, a
    /// later one comes a frame early. The other client must still get them as evenly as they
    /// were sent: passed on at the host's own pace, the late one set the host's clock back (it
    /// resent the last value meanwhile), so every update waited there almost an interval, and the
    /// early one overtook the one before it: two updates in one, then none for 0.2 s.
    /// </summary>
    [Fact]
    public void What_an_owner_streams_is_passed_on_as_evenly_as_it_was_sent()
    {
        using var s = new Session(clients: 2);
        var sender = s.Peers[1];
        var mover = sender.Local!.GetComponentInChildren<Mover>()!;
        var seen = s.Peers[2].PlayerOf(1)!.GetComponentInChildren<Mover>()!;
        s.HostPeer.PlayerOf(1)!.GetComponentInChildren<Mover>()!.PassOnAsItComes = true;
        const double latency = 0.05;
        var changes = new List<double>();
        var last = seen.Spot.Value;
        for (int frame = 0; frame < 300; frame++)
        {
            mover.CmdMove.Send(new Vector3(frame, 0, 0));
            // Six frames hold one send of the client's.
            double towardsHost = frame switch { >= 100 and < 106 => latency + Session.Frame, >= 160 and < 166 => latency - Session.Frame, _ => latency };
            foreach (var p in s.Peers)
            {
                s.Network.Latency = p == sender ? towardsHost : latency;
                p.World.Step(Session.Frame);
            }
            if (seen.Spot.Value == last) continue;
            last = seen.Spot.Value;
            changes.Add(s.Peers[2].World.Time.RealtimeSinceStartup);
        }
        var gaps = changes.Skip(2).Zip(changes.Skip(3), (a, b) => b - a).ToList();
        Assert.True(gaps.Count > 40, $"{gaps.Count} updates");
        // An interval, give or take a frame of each of the two odd delays.
        Assert.True(gaps.Min() > 0.05 && gaps.Max() < 0.14, $"updates {gaps.Min():0.000}..{gaps.Max():0.000} s apart, sent 0.1 s apart");
        s.AssertNoErrors();
    }
}
