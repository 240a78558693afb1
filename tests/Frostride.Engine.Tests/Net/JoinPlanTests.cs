/*
 * Checks how a client picks the next host from those it has heard of, and how a typed address
 * becomes a host and port. JoinPlan gets its time as an argument, so the tests move a plain number
 * forward instead of waiting. Ended records how an attempt finished, and Choose then returns the
 * first listed host whose wait is over, or null. The address tests cover accepted spellings and
 * the reason given for a refused one.
 */
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>Which host a client tries next, and how a host typed by address is read.</summary>
public class JoinPlanTests
{
    const string Fake = "10.213.0.66:7777", Real = "10.213.0.1:7777";

    [Fact]
    public void A_host_that_does_not_answer_is_passed_over_for_30_s_so_the_next_game_heard_is_tried()
    {
        var plan = new JoinPlan();
        // With no record against either host, list order decides.
        Assert.Equal(Fake, plan.Choose([Fake, Real], now: 0));
        plan.Ended(Fake, DisconnectCause.ConnectFailed, now: 5);
        Assert.Equal(Real, plan.Choose([Fake, Real], now: 5));
        Assert.Equal("did not answer", plan.ReasonFor(Fake));
        // The failure at 5 s blocks the host until 35 s: at 34.9 it is still skipped, and at
        // exactly 35 it is back in first place.
        Assert.Equal(Real, plan.Choose([Fake, Real], now: 34.9));
        Assert.Equal(Fake, plan.Choose([Fake, Real], now: 35));
    }

    [Theory]
    [InlineData(DisconnectCause.Full, "the game is full")]
    [InlineData(DisconnectCause.TryLater, "the host asks to wait")]
    [InlineData(DisconnectCause.Rejected, "the host refused the connection")]
    public void A_refusing_host_is_tried_again_after_2_4_8_16_then_30_s(DisconnectCause cause, string reason)
    {
        var plan = new JoinPlan();
        double now = 0;
        // The wait doubles and then stays at 30, so the refusals fall at 0, 2, 6, 14, 30 and 60 s.
        // Each round checks both sides of the limit: null 0.01 s before it, the host again exactly
        // on it.
        foreach (double wait in new[] { 2.0, 4, 8, 16, 30, 30 })
        {
            plan.Ended(Real, cause, now);
            Assert.Equal(wait, plan.WaitLeft(Real, now));
            Assert.Null(plan.Choose([Real], now + wait - 0.01));
            now += wait;
            Assert.Equal(Real, plan.Choose([Real], now));
        }
        Assert.Equal(reason, plan.ReasonFor(Real));
        // Once in, the record goes: the next refusal starts from 2 s again.
        plan.Ended(Real, DisconnectCause.Timeout, now);
        // A timeout ends a connection that had been made, so it clears the count; without that the
        // next wait would be 30, not 2.
        plan.Ended(Real, cause, now);
        Assert.Equal(2, plan.WaitLeft(Real, now));
    }

    [Fact]
    public void An_address_the_player_named_that_does_not_answer_is_tried_again_with_the_growing_wait()
    {
        var plan = new JoinPlan();
        // With named set, a silent host gets the doubling wait (2, then 4) and not the flat 30 s
        // of a host merely heard on the network.
        plan.Ended(Real, DisconnectCause.ConnectFailed, now: 0, named: true);
        plan.Ended(Real, DisconnectCause.ConnectFailed, now: 2, named: true);
        Assert.Equal(4, plan.WaitLeft(Real, now: 2));
    }

    [Theory]
    [InlineData("10.213.0.1", "10.213.0.1:7777")]
    [InlineData(" 10.213.0.1:7000 ", "10.213.0.1:7000")]
    [InlineData("snowhost", "snowhost:7777")]
    [InlineData("snow-host.lan:65535", "snow-host.lan:65535")]
    public void Typed_addresses_that_are_read(string text, string endpoint)
    {
        // Surrounding spaces are dropped, and 7777 is used only when the text names no port.
        Assert.True(NetEndpoint.TryParse(text, 7777, out var e, out _));
        Assert.Equal(endpoint, e.ToString());
    }

    [Theory]
    [InlineData("", "no address given")]
    [InlineData("10.213.0.1:0", "the port must be")]
    [InlineData("10.213.0.1:70000", "the port must be")]
    [InlineData("10.213.0.1:x", "the port must be")]
    [InlineData(":7777", "no host before the port")]
    [InlineData("::1", "IPv6")]
    [InlineData("10.1", "not an IPv4 address")]
    [InlineData("300.1.1.1", "not an IPv4 address")]
    [InlineData("snow host", "not an IPv4 address or a host name")]
    [InlineData("host\u001b[2J", "not an IPv4 address or a host name")]
    public void Typed_addresses_that_are_refused_with_one_reason(string text, string reason)
    {
        Assert.False(NetEndpoint.TryParse(text, 7777, out _, out var error));
        Assert.Contains(reason, error);
        // The message must not repeat a typed escape character, which could otherwise control the
        // terminal that shows it.
        Assert.DoesNotContain('\u001b', error);
    }
}
