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

        // The sequenced copy is held up on the way; the reliable resend once it falls quiet is not.
        s.Network.Latency = 1;
        client.CmdMove.Send(a);
        s.Step();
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
