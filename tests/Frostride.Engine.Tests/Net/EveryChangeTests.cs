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
