using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>A component that asks for every change to arrive, not only the newest.</summary>
public class EveryChangeTests
{
    [Theory]
    [InlineData(true, new[] { "score 1", "score 2", "score 3" })]
    [InlineData(false, new[] { "score 3" })]
    public void Changes_within_one_send_interval_all_arrive_in_order_when_asked_for(bool everyChange, string[] expected)
    {
        using var s = new Session(clients: 2);
        var hostCopy = s.HostPeer.PlayerOf(0)!;
        hostCopy.DeliverEveryChange = everyChange;
        foreach (var p in s.Peers) p.PlayerOf(0)!.HookCalls.Clear();
        s.StepSeconds(0.3f);
        hostCopy.Score.Value = 1;
        hostCopy.Score.Value = 2;
        hostCopy.Score.Value = 3;
        s.StepSeconds(0.3f);
        foreach (var p in s.Peers.Skip(1)) Assert.Equal(expected, p.PlayerOf(0)!.HookCalls);
        // An unchanged value still goes nowhere, and a later copy gets the newest state.
        long sent = s.HostPeer.Manager.Stats.MessagesSent;
        hostCopy.Score.Value = 3;
        s.StepSeconds(0.3f);
        Assert.Equal(sent, s.HostPeer.Manager.Stats.MessagesSent);
        var late = s.Join();
        Assert.Equal(3, late.PlayerOf(0)!.Score.Value);
        s.AssertNoErrors();
    }
}

/// <summary>A player's movement: its owner measured it, so the host does not echo it back.</summary>
public sealed class OwnMover : NetworkBehaviour
{
    public readonly SyncVar<Vector3> Spot;
    public readonly SyncVar<int> Mode;
    public readonly NetCommand<Vector3> CmdMove;
    public readonly NetCommand<int> CmdMode;
    public int SpotHooks, ModeHooks;

    public OwnMover()
    {
        SendChannel = NetChannel.Sequenced;
        SendInterval = 0.1f;
        Spot = AddSyncVar(Vector3.Zero, _ => SpotHooks++);
        Mode = AddSyncVar(0, _ => ModeHooks++);
        CmdMove = AddCommand<Vector3>(p => Spot.Value = p, NetChannel.Sequenced);
        CmdMode = AddCommand<int>(m => Mode.Value = m);
        NotToOwner(Spot);
    }
}

public class NotToOwnerTests
{
    static readonly Template Player = new("Player", r => { r.AddComponent<NetProbe>(); r.AddComponent<OwnMover>(); });

    static OwnMover CopyOf(Peer on, int connection) => on.World.FindObjectsOfType<OwnMover>().Single(m => m.ConnectionId == connection);

    [Fact]
    public void The_owner_gets_none_of_its_own_movement_back_and_still_every_other_change_long_after()
    {
        using var s = new Session(clients: 2, m => m.PlayerTemplate = Player);
        var mover = s.Peers[1];
        var own = CopyOf(mover, 1);
        // Long enough for the update numbers to wrap round more than once.
        for (int i = 0; i < 60 * 40; i++)
        {
            own.CmdMove.Send(new Vector3(i * 0.01f, 0, 0));
            if (i == 60 * 20) own.CmdMode.Send(3);
            s.Step();
        }
        s.StepSeconds(0.5f);
        own.CmdMode.Send(4);
        s.StepSeconds(0.5f);

        var last = new Vector3((60 * 40 - 1) * 0.01f, 0, 0);
        Assert.Equal(last, CopyOf(s.HostPeer, 1).Spot.Value);
        Assert.Equal(last, CopyOf(s.Peers[2], 1).Spot.Value);
        Assert.True(CopyOf(s.Peers[2], 1).SpotHooks > 300);
        // The owner hears its mode both times (each once streamed and once settled), and its own
        // spot only as often as the layer must resynchronise its update numbers (a handful in 40 s),
        // not ten times a second.
        Assert.Equal(4, own.Mode.Value);
        Assert.InRange(own.ModeHooks, 2, 4);
        Assert.InRange(own.SpotHooks, 0, 10);
        s.AssertNoErrors();
    }
}
