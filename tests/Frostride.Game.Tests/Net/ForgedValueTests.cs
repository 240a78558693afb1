/*
 * Sends bad values in both directions and checks that the game ignores and counts them. Each table
 * pairs a description with an action; for every row the test takes Snapshot, performs the action,
 * steps the network, and requires an equal snapshot and a higher Rejected count. The rows share
 * one fixture, so a value that slipped through would also be part of the later rows' starting
 * state. Client values go through the event channel's methods or, by reflection with Command,
 * straight through its private commands. Host values are written directly into the replicated
 * fields.
 */
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Protocol;

namespace Frostride.Game.Tests.Net;

/// <summary>Values from another computer that are out of range or malformed: ignored and counted on every receiver.</summary>
public class ForgedValueTests
{
    /// <summary>What a player could see of the world's state, to show that nothing moved.</summary>
    static string Snapshot(Computer c)
    {
        // Joins the visible state into one text, so that a single comparison covers it and a
        // failure shows which part moved. It reads what the game made of the values, such as
        // CurrentRound, and not each raw replicated field. Taken pickups are sorted so that the
        // order in which they are listed cannot matter.
        var hub = c.Hub!;
        var course = hub.Registry.Courses[hub.Messages.SelectedTrack].GetComponent<CourseController>()!;
        var parked = string.Join(";", hub.Registry.Horses.Select(h => h.Transform.Parent!.Position.ToString()));
        var hostEvents = c.PlayerOf(0)!.GetComponent<NetworkSyncEvents>()!;
        var bars = string.Join(",", Enumerable.Range(0, BarPattern.Words).Select(w => hub.Messages.Bars[w]));
        return $"{course.LastRemoteEvent}|{bars}|{hub.Registry.Race!.LastNetworkState}|{string.Join(",", hub.Registry.Pickups!.TakenPickups.Order())}|{hub.Registry.Pickups.CurrentRound}|{parked}|{hostEvents.GmMessages}|{c.Players.Count()}";
    }

    [Fact]
    public void What_a_client_sends_out_of_range_changes_nothing_anywhere()
    {
        // Nobody starts a ride or enters the start area here. That is why even well-formed
        // results, such as a time of 17.5 or the race state "ct1", belong in this table.
        using var f = PlayersFixture.Started(1, 2, 1);
        var (host, a, b) = (f.Computers[0], f.Computers[1], f.Computers[2]);
        var cases = new (string what, Action<NetworkSyncEvents> send)[]
        {
            ("pickup 500", e => e.HitPickup(500)),
            ("pickup -7", e => e.HitPickup(-7)),
            ("area 9", e => e.SetInPlayerArea(9)),
            ("placing 1000", e => e.SetPriceNumber(1000)),
            ("wave NaN", e => e.SetWaveing(float.NaN)),
            ("round -5", e => e.SetTheRound(-5)),
            ("message 3 naming no course", e => e.SendAgMmessage(3, "9")),
            ("message 7 naming no course", e => e.SendAgMmessage(7, "9")),
            ("message 7 without a number", e => e.SendAgMmessage(7, "two")),
            ("message 9", e => e.SendAgMmessage(9, "1")),
            ("message 11", e => e.SendAgMmessage(11, "1")),
            ("arrow group 99", e => e.SendAgMmessage(2, "99")),
            ("time in a comma format", e => e.SendAgMmessage(4, "17,36")),
            ("time NaN", e => e.SendAgMmessage(4, "NaN")),
            ("time infinite", e => e.SendAgMmessage(4, "Infinity")),
            ("faults -3", e => e.SendAgMmessage(5, "-3")),
            ("hinder 9999", e => e.SendAgMmessage(6, "9999")),
            ("race state by number", e => e.SendAgMmessage(8, "3")),
            ("race state unknown", e => e.SendAgMmessage(8, "warp")),
            ("bonus pickup -1", e => e.SendAgMmessage(10, "-1")),
            ("bonus pickup 1000", e => e.SendAgMmessage(10, "1000")),
            ("over-long message", e => e.SendAgMmessage(2, new string('7', 300))),
            ("text with a separator", e => e.SendAgMmessage(5, "1:2")),
            ("over-long action", e => e.SetActionMessage(new string('x', 500))),
            ("unknown action", e => e.SetActionMessage("warp")),
            ("host flag", e => HostFlagCommand(e).Send(true)),
            // What the host owns, set from a client's own player object.
            ("round 999999", e => e.SetTheRound(999999)),
            ("bar words knocked down", e => { for (int w = 0; w < BarPattern.Words; w++) Command<long>(e, $"_cmdBarPattern{w}").Send(0); }),
            ("pickup pattern", e => Command<long>(e, "_cmdSetPickups").Send(0)),
            ("message history", e => e.SendGmMessages("1:2:3")),
            // Numbers on the wire in one grammar.
            ("bar with a plus", e => e.SendAgMmessage(1, "+5")),
            ("bar with a space", e => e.SendAgMmessage(1, " 5")),
            ("arrow group in hex", e => e.SendAgMmessage(2, "0x1")),
            ("time with a plus", e => e.SendAgMmessage(4, "+17.5")),
            // Course results and a race start from a player who rides nothing and stands far from the start.
            ("time of a ride nobody rode", e => e.SendAgMmessage(4, "17.5")),
            ("time 1e38", e => e.SendAgMmessage(4, "1e38")),
            ("time -0.0", e => e.SendAgMmessage(4, "-0.0")),
            ("faults 10000", e => e.SendAgMmessage(5, "10000")),
            ("race start far from the start", e => e.SendAgMmessage(8, "ct1")),
        };
        foreach (var (what, send) in cases)
        {
            // Taken afresh for each row and from all three computers, so a change on the sender or
            // on the other client is caught as well as one on the host.
            var before = f.Computers.Select(Snapshot).ToArray();
            var rejected = f.Computers.Select(c => NetChecks.Of(c.World).Rejected).ToArray();
            a.World.Run(() => send(a.LocalEvents!));
            f.Step(0.3f);
            Assert.Equal(before, f.Computers.Select(Snapshot).ToArray());
            // Index 0 is the host. The check asks for more, not exactly one more, because a row
            // may send several commands: the bar row sends one for each word.
            Assert.True(NetChecks.Of(host.World).Rejected > rejected[0], $"{what}: not counted on the host");
            foreach (var c in f.Computers)
                Assert.False(c.PlayerOf(a.Local!.ConnectionId)!.GetComponent<NetworkSyncEvents>()!.ThisIsTheServerPlayer, $"{what}: {c.Name} believes a hosts");
        }
        // Refusing a value must be an ordinary path: no computer may have logged a failure along
        // the way.
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    /// <summary>A command of the event channel, as a modified client would send it.</summary>
    static Frostride.Engine.Net.NetCommand<T> Command<T>(NetworkSyncEvents e, string name) =>
        (Frostride.Engine.Net.NetCommand<T>)typeof(NetworkSyncEvents)
            .GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(e)!;

    /// <summary>
    /// A client that rides a course and stands in the race's start area may still say only what
    /// its ride and the race allow: the host refuses the rest where it arrives, so nobody sees it.
    /// </summary>
    [Fact]
    public void A_riders_result_beyond_what_its_course_can_give_and_a_start_during_a_race_are_refused_on_the_host()
    {
        using var f = PlayersFixture.Started(1, 2, 1);
        var (host, a, b) = (f.Computers[0], f.Computers[1], f.Computers[2]);
        // Countdown and then clock, so that the host follows a's ride. Without it the times and
        // faults below would be refused for lack of a ride, and the limits under test would never
        // be reached.
        a.World.Run(() => { a.LocalEvents!.SendAgMmessage(4, "-1"); a.LocalEvents.SendAgMmessage(4, "0"); });
        f.Step(0.3f);
        var course = host.Hub!.Messages.SelectedCourseOrNull()!;
        // Checks that precondition on the host, so that a ride that failed to start is reported as
        // such and not mistaken for a correct refusal.
        Assert.True(course.TimerIsRunning && course.RemoteRider != null, "the host does not follow a's ride");
        // The highest count the course can give is one full penalty at each hinder. The last row
        // goes one penalty above it, which is still a proper multiple and so tests the upper limit
        // alone.
        int most = course.Hinders.Count * CourseController.FaultsPerHinder;
        var cases = new (string what, string message)[]
        {
            ("time 1e38", "4:1e38"),
            ("time -0.0", "4:-0.0"),
            ("time beyond the ride limit", $"4:{CourseController.MaxRideSeconds + 1}"),
            ("faults 10000", "5:10000"),
            ("faults not a multiple of a hinder's", "5:3"),
            ("more faults than the course has hinders", $"5:{most + CourseController.FaultsPerHinder}"),
        };
        foreach (var (what, message) in cases)
        {
            var before = f.Computers.Select(Snapshot).ToArray();
            long rejected = NetChecks.Of(host.World).Rejected;
            // Each row is written as number and text: "5:3" becomes message 5 with the text "3".
            var parts = message.Split(':');
            a.World.Run(() => a.LocalEvents!.SendAgMmessage(int.Parse(parts[0]), parts[1]));
            f.Step(0.3f);
            Assert.Equal(before, f.Computers.Select(Snapshot).ToArray());
            Assert.True(NetChecks.Of(host.World).Rejected > rejected, $"{what}: not counted on the host");
        }
        // A fault count the course can give is taken.
        a.World.Run(() => a.LocalEvents!.SendAgMmessage(5, CourseController.FaultsPerHinder));
        f.Step(0.3f);
        // Read on b, so the accepted count has passed through the host to the other client. This
        // shows that the refusals above were not simply a refusal of everything.
        Assert.Equal($"faults {CourseController.FaultsPerHinder}", b.Hub!.Messages.SelectedCourseOrNull()!.LastRemoteEvent);

        // The race: b, in the start area, starts it; a second start while it runs goes nowhere.
        var area = b.World.FindWithTag(Frostride.Game.Core.Tags.RaceMenuArea)!.Transform.Position;
        b.World.Run(() => b.Local!.Transform.Position = area + new Vec3(0, 1, 0));
        // The host judges the start by where it sees b, so the new position needs time to arrive
        // before the message is sent.
        f.Step(0.5f);
        b.World.Run(() => b.LocalEvents!.SendAgMmessage(8, "ct1"));
        f.Step(0.3f);
        Assert.All(f.Computers, c => Assert.Equal(RaceController.RaceTrackState.ct1, c.Hub!.Registry.Race!.LastNetworkState));
        // Moves the race on from ct1. If the state were still ct1, a wrongly accepted second start
        // would leave it looking the same.
        host.World.Run(() => host.Hub.Messages.Send(GameMessage.RaceState, "ct4"));
        f.Step(0.3f);
        long beforeAgain = NetChecks.Of(host.World).Rejected;
        b.World.Run(() => b.LocalEvents!.SendAgMmessage(8, "ct1"));
        f.Step(0.3f);
        Assert.True(NetChecks.Of(host.World).Rejected > beforeAgain, "a start during a race was not counted");
        // The sender is left out; what counts is that the host and the other client stay at ct4.
        Assert.All(f.Computers.Where(c => c != b), c => Assert.Equal(RaceController.RaceTrackState.ct4, c.Hub!.Registry.Race!.LastNetworkState));
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    /// <summary>The command a modified client would send to claim the host's player.</summary>
    static Frostride.Engine.Net.NetCommand<bool> HostFlagCommand(NetworkSyncEvents e) => Command<bool>(e, "_cmdSendThisIsTheServePlayer");

    [Fact]
    public void What_the_host_replicates_out_of_range_is_ignored_on_every_client()
    {
        using var f = PlayersFixture.Started(1, 2);
        var (host, a) = (f.Computers[0], f.Computers[1]);
        // The vehicle texts hold entries separated by colons, each an index and two triples
        // separated by semicolons. The "pieces" row has three bad entries: a position with two
        // numbers, one made of letters, and a position with four numbers.
        var cases = new (string what, Action<NetworkSyncEvents> set)[]
        {
            ("pickup 999", e => e.LastPickup = 999),
            ("round -3", e => e.TheRound = -3),
            ("area 42", e => e.InPlayerArea = 42),
            ("placing 555", e => e.ThePriceNumber = 555),
            ("wave infinite", e => e.Waveing = float.PositiveInfinity),
            ("clock NaN", e => e.ServerTime = float.NaN),
            ("clock negative", e => e.ServerTime = -5),
            ("vehicle index out of range", e => e.SnowMobilePositions = "99;1,2,3;0,0,0"),
            ("vehicle far away", e => e.SnowMobilePositions = "0;1e30,0,0;0,0,0"),
            ("vehicle NaN", e => e.SnowMobilePositions = "1;NaN,0,0;0,0,0"),
            ("vehicle pieces", e => e.SnowMobilePositions = "1;1,2;0,0,0:x;y;z:2;1,2,3,4;0,0,0"),
            ("vehicle text over-long", e => e.SnowMobilePositions = "0;" + new string('1', 5000) + ",0,0;0,0,0"),
            ("message number 77", e => e.AGmMessage = "77:1:0"),
            ("message without a number", e => e.AGmMessage = "x:1:0"),
            ("message in four pieces", e => e.AGmMessage = "5:1:2:3"),
        };
        foreach (var (what, set) in cases)
        {
            var before = Snapshot(a);
            long rejected = NetChecks.Of(a.World).Rejected;
            float offset = a.Hub!.Clock.Offset;
            // Written on the host's own player, so the value goes out as replicated state and the
            // client has to do the checking.
            host.World.Run(() => set(host.LocalEvents!));
            f.Step(0.2f);
            Assert.Equal(before, Snapshot(a));
            Assert.True(NetChecks.Of(a.World).Rejected > rejected, $"{what}: not counted on the client");
            // The clock is not part of Snapshot, so it is checked here. A single NaN let into the
            // offset would spoil every later sum made with it.
            Assert.True(float.IsFinite(a.Hub.Clock.Offset), what);
        }
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    [Fact]
    public void A_late_joiner_ignores_a_malformed_history_and_an_avatar_id_out_of_range_shows_avatar_one()
    {
        using var f = new PlayersFixture();
        var host = f.Join(1, "host");
        // Set before the second computer joins, because a history is replayed only to a newcomer.
        // This one has twelve entries.
        host.World.Run(() => host.LocalEvents!.GmMessages = "1:2:3:4:5:6:7:8:9:10:11:12");
        var odd = f.Join(7, "odd");
        f.SettleAll();
        f.Step(0.5f);
        // The history is dropped as a whole, not replayed up to the first bad entry.
        Assert.False(odd.PlayerOf(0)!.HistoryReplayed);
        Assert.True(odd.Log.Contains("network: local player set up (avatar 1)"));
        Assert.True(host.Log.Contains($"network: remote player set up (connection {odd.Local!.ConnectionId}, avatar 1)"));
        // The id 7 is corrected in the replicated value too, so the host's copy and the newcomer's
        // own log agree on avatar 1.
        Assert.Equal(1, host.PlayerOf(odd.Local.ConnectionId)!.GetComponent<NetworkSyncTransform>()!.AvatarID);
        Assert.True(NetChecks.Of(odd.World).Rejected > 0);
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("fail:")));
    }

    /// <summary>
    /// Ids count from one and the index from zero, so 2 gives 1. Everything else, including 0 and
    /// the largest int, falls back to index 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(int.MaxValue, 0)]
    public void An_avatar_id_outside_one_and_two_is_avatar_one(int id, int index) =>
        Assert.Equal(index, SetupLocalPlayer.AvatarIndex(id));
}
