using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>Marking variables dirty sends their values again without a change.</summary>
public class SetDirtyTests
{
    [Fact]
    public void The_hosts_mark_sends_the_marked_values_again_and_puts_a_strayed_copy_right()
    {
        using var s = new Session(clients: 1);
        var hostCopy = s.HostPeer.PlayerOf(0)!;
        var clientCopy = s.Peers[1].PlayerOf(0)!;
        hostCopy.Score.Value = 5;
        hostCopy.Text.Value = "five";
        s.StepSeconds(0.3f);
        // A client's own setting changes only its copy.
        clientCopy.Score.Value = 9;
        clientCopy.Text.Value = "nine";
        s.StepSeconds(0.3f);
        Assert.Equal(9, clientCopy.Score.Value);
        clientCopy.HookCalls.Clear();

        long sent = s.HostPeer.Manager.Stats.MessagesSent;
        // Bits past the last variable mean nothing.
        hostCopy.SetDirty(hostCopy.Score.Bit | 1UL << 63);
        s.StepSeconds(0.3f);
        Assert.True(s.HostPeer.Manager.Stats.MessagesSent > sent);
        Assert.Equal(new[] { "score 5" }, clientCopy.HookCalls);
        Assert.Equal("nine", clientCopy.Text.Value);

        // A client's mark sends nothing.
        sent = s.Peers[1].Manager.Stats.MessagesSent;
        clientCopy.SetDirty(clientCopy.Text.Bit);
        s.StepSeconds(0.3f);
        Assert.Equal(sent, s.Peers[1].Manager.Stats.MessagesSent);
        Assert.Equal("five", hostCopy.Text.Value);
        s.AssertNoErrors();
    }
}
