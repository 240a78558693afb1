/*
 * Runs snowy-track races over simulated computers and checks the start sequence, lap counting,
 * placings and the ways a race ends. A player in the menu area presses start, the host accepts it,
 * and the race state moves from ct1 to ct5 and then to raceisover on the connected computers.
 * Tests do not drive vehicles: they seat riders and report line crossings to the race controller,
 * stepping the network in between. Results are read from the controller, the log and the world
 * report. The finish-line tests at the end use one computer and feed in the other riders' finishes
 * by hand.
 */
using static Frostride.Game.Places.RaceController;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Places;

/// <summary>Races over three computers: the start sequence, the laps, the placings and the end.</summary>
public class RaceTests
{
    static RaceController Race(Computer c) => c.Hub!.Registry.Race!;

    /// <summary>
    /// Cuts each matching log line after the 12 characters of "race: state ", leaving the state
    /// names in the order they were logged.
    /// </summary>
    static string[] States(Computer c) =>
        c.Log.Lines.Where(l => l.Contains("race: state ")).Select(l => l[(l.IndexOf("race: state ", StringComparison.Ordinal) + 12)..]).ToArray();

    /// <summary>
    /// Compares the latest state only. A wait on a state that has already been passed runs into its
    /// time limit, so the waits must follow the race's order.
    /// </summary>
    static bool Reached(Computer c, RaceTrackState s) => Race(c).LastNetworkState == s;

    /// <summary>Seats the computer's local player on a vehicle of its own, as its driver.</summary>
    /// <remarks>
    /// For the seat's owner: this sets only the player box's copy of who rides what, not the
    /// player controller's or the vehicle's; when one component owns the seat, seat the rider
    /// through it here instead.
    /// </remarks>
    static HorseController Mount(Computer c, int vehicle)
    {
        var hc = c.Hub!.Registry.Horses[vehicle].GetComponent<HorseController>()!;
        c.Hub.Roster.LocalBox!.Seat.Take(hc, SeatRole.Driver);
        return hc;
    }

    /// <summary>
    /// Reports the crossings in the order given and steps 0.2 s after each, so the other computers
    /// hear of one before the next happens.
    /// </summary>
    static void Cross(PlayersFixture f, Computer c, params LocalPlayerTrigger[] lines)
    {
        foreach (var line in lines)
        {
            c.World.Run(() => Race(c).LocalPlayerEnterTrigger(line));
            f.Step(0.2f);
        }
    }

    static void StartFrom(PlayersFixture f, Computer starter)
    {
        // The host takes a start only from a player it sees in the start area.
        starter.World.Run(() => starter.Local!.Transform.Position = starter.World.FindWithTag(Frostride.Game.Core.Tags.RaceMenuArea)!.Transform.Position + new Vec3(0, 1, 0));
        // Gives the new position time to reach the host, which judges the start by its own copy of
        // the player.
        f.Step(0.5f);
        Cross(f, starter, LocalPlayerTrigger.MenuArea);
        Assert.True(Race(starter).InMenuArea);
        Assert.True(Race(starter).StartRaceCanvas3D!.ActiveSelf, "no start control on the flat screen");
        starter.World.Run(() => Race(starter).StartRaceButton());
    }

    [Fact]
    public void A_race_started_by_a_client_runs_the_same_tree_everywhere_and_the_host_ends_it_on_an_empty_track()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        StartFrom(f, a);
        // What each computer's tree shows a moment after each state arrived on the starter.
        var seen = f.Computers.ToDictionary(c => c, _ => new List<string>());
        // Steps first and then records, so the delays add up: the two samples during ct3 are taken
        // 3.5 s and 7.5 s after it was seen.
        void Sample(float after)
        {
            f.Step(after);
            foreach (var c in f.Computers) seen[c].Add($"{Race(c).LastNetworkState} {Race(c).TreeText} flag {Race(c).FlagRaised}");
        }
        Assert.True(f.StepUntil(() => Reached(a, RaceTrackState.ct1), 2));
        Sample(0.5f);
        Assert.True(f.StepUntil(() => Reached(a, RaceTrackState.ct2), 3));
        Sample(0.5f);
        Assert.True(f.StepUntil(() => Reached(a, RaceTrackState.ct3), 3));
        Sample(3.5f);
        Sample(4f);
        Assert.True(f.StepUntil(() => Reached(a, RaceTrackState.ct4), 3));
        Sample(0.5f);
        // ct3 appears twice because its lamps change while the state stays the same; the two rows
        // pin that change down.
        Assert.Equal(new[] { "ct1 oooooooo flag False", "ct2 ........ flag False", "ct3 ooo..... flag False", "ct3 oooo..o. flag False", "ct4 oooo...o flag True" }, seen[a]);
        // The other computers are sampled at the same moments, so a tree that ran early or late on
        // one of them would show up as a different row.
        foreach (var c in f.Computers) Assert.Equal(seen[a], seen[c]);
        Assert.True(Race(a).RaceIsOn && !Race(a).IsOver);
        Assert.Equal(0, Race(b).ActiveArrowGroup);

        // Nobody rode out: the starter says the race runs, and the host ends it at once.
        Assert.True(f.StepUntil(() => Reached(host, RaceTrackState.raceisover), 12));
        f.Step(0.5f);
        // ct5 is never sampled above, but the log must have it. Comparing whole lists also catches
        // a state that was logged twice or out of order.
        var expected = new[] { "ct1", "ct2", "ct3", "ct4", "ct5", "raceisover" };
        foreach (var c in f.Computers)
        {
            Assert.Equal(expected, States(c));
            Assert.False(Race(c).RaceIsOn);
            Assert.Equal(-1, Race(c).ActiveArrowGroup);
        }
        // The start menu comes back.
        Cross(f, b, LocalPlayerTrigger.MenuArea);
        Assert.True(Race(b).StartRaceCanvas3D!.ActiveSelf);
    }

    [Fact]
    public void Two_riders_finishing_get_placings_one_and_two_and_a_late_joiner_sees_the_race_over()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        // Two riders get a vehicle each; the third computer, b, only watches, which lets the test
        // see what a bystander is shown.
        var hostSled = Mount(host, 0);
        var aSled = Mount(a, 1);
        StartFrom(f, host);
        Assert.True(f.StepUntil(() => Reached(a, RaceTrackState.ct4), 16));
        // Both riders have to be on the track before ct5 arrives, because the host ends a race at
        // that point if the track is empty.
        Cross(f, a, LocalPlayerTrigger.StartLine, LocalPlayerTrigger.EnterTrackLine);
        Cross(f, host, LocalPlayerTrigger.StartLine, LocalPlayerTrigger.EnterTrackLine);
        Assert.True(f.StepUntil(() => Reached(b, RaceTrackState.ct5), 12));
        f.Step(1f);
        Assert.True(Race(host).RaceIsOn, "the host ended a race with riders on the track");
        Assert.Equal(-2, host.PlayerOf(a.Local!.ConnectionId)!.GetComponent<NetworkSyncEvents>()!.InPlayerArea);

        // The finish line without the enter-track line first counts nothing.
        Cross(f, a, LocalPlayerTrigger.FinishLine, LocalPlayerTrigger.FinishLine);
        // The first of the two crossings uses up the enter-track line crossed after the start. The
        // second has none before it, so the count is 1 and not 2.
        Assert.Equal(1, Race(a).FinishLinePassedCounter);
        Cross(f, a, LocalPlayerTrigger.EnterTrackLine, LocalPlayerTrigger.FinishLine);
        // The host's two counted passes come after a's second one, so a is first and the host
        // second.
        Cross(f, host, LocalPlayerTrigger.FinishLine, LocalPlayerTrigger.EnterTrackLine, LocalPlayerTrigger.FinishLine);
        f.Step(0.5f);
        // FinishedPlacing counts from 0, while the log, the text and the report count from 1.
        Assert.Equal(0, Race(a).FinishedPlacing);
        Assert.Equal(1, Race(host).FinishedPlacing);
        Assert.Equal(1, a.Log.Count("race: finished placing 1"));
        Assert.Equal(1, host.Log.Count("race: finished placing 2"));
        Assert.NotNull(aSled.TheResultNumber);
        Assert.NotNull(hostSled.TheResultNumber);
        Assert.True(Race(a).ConfettiOn && Race(b).ConfettiOn);
        Assert.Equal("1st place", Race(a).PlacingText!.GetComponent<Text3D>()!.Text);
        // The confetti is for everybody, but the placing text is shown only to a rider who
        // finished.
        Assert.False(Race(b).PlacingText!.ActiveSelf);
        // Read from the bystander's world, so the placings must have come over the network. The
        // keys are connection ids.
        var placings = WorldReport.Build(b.World)["race"]!["placings"]!;
        Assert.Equal(1, (int)placings[a.Local!.ConnectionId.ToString()]!);
        Assert.Equal(2, (int)placings[host.Local!.ConnectionId.ToString()]!);

        // Both ride off the track: the race is over everywhere.
        Cross(f, a, LocalPlayerTrigger.StartLine2);
        // One finisher has left and the other is still on the track, so the race must go on:
        // finishing alone does not end it.
        Assert.True(Race(host).RaceIsOn);
        Cross(f, host, LocalPlayerTrigger.StartLine2);
        f.Step(0.5f);
        foreach (var c in f.Computers)
        {
            Assert.Equal(RaceTrackState.raceisover, Race(c).LastNetworkState);
            // Counting the log line shows that the end was taken in once, not repeated as the
            // riders left.
            Assert.Equal(1, c.Log.Count("race: state raceisover"));
        }

        var late = f.Join(2, "late");
        f.SettleAll();
        f.Step(0.5f);
        Assert.Equal(RaceTrackState.raceisover, Race(late).LastNetworkState);
        Assert.Equal(Race(b).TreeText, Race(late).TreeText);
        // The joiner was not there for any of the states, so what it shows comes entirely from
        // what it is told on joining.
        Assert.False(Race(late).RaceIsOn);
        Assert.Equal(-1, Race(late).ActiveArrowGroup);
    }

    [Fact]
    public void A_race_nobody_finishes_ends_when_the_last_rider_leaves_the_track()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        // Riders are on a and b this time, so the host has no rider of its own and must judge the
        // track by what the clients report.
        Mount(a, 1);
        Mount(b, 2);
        StartFrom(f, b);
        Assert.True(f.StepUntil(() => Reached(a, RaceTrackState.ct4), 16));
        Cross(f, a, LocalPlayerTrigger.StartLine, LocalPlayerTrigger.EnterTrackLine);
        Cross(f, b, LocalPlayerTrigger.StartLine, LocalPlayerTrigger.EnterTrackLine);
        Assert.True(f.StepUntil(() => Reached(host, RaceTrackState.ct5), 12));
        // The second start line is the way off the track; with b still riding, the race has to
        // survive it.
        Cross(f, a, LocalPlayerTrigger.StartLine2);
        f.Step(1f);
        Assert.True(Race(host).RaceIsOn, "one rider is still on the track");

        // A joiner in the middle of the race sees it running and its arrows to the start.
        var late = f.Join(2, "late");
        f.SettleAll();
        f.Step(0.5f);
        Assert.Equal(RaceTrackState.ct5, Race(late).LastNetworkState);
        Assert.True(Race(late).RaceIsOn);
        Assert.Equal(0, Race(late).ActiveArrowGroup);
        Assert.Equal(".......r", Race(late).TreeText);

        // Nobody has finished, so only the track becoming empty can end the race here.
        Cross(f, b, LocalPlayerTrigger.StartLine2);
        f.Step(1f);
        foreach (var c in f.Computers) Assert.Equal(RaceTrackState.raceisover, Race(c).LastNetworkState);
        Cross(f, a, LocalPlayerTrigger.MenuArea);
        Assert.True(Race(a).InMenuArea && Race(a).StartRaceCanvas3D!.ActiveSelf, "no start menu after the race");
    }
}

/// <summary>The finish line's rules on one computer, with the other riders' finishes told by their messages.</summary>
public class FinishLineTests
{
    public enum Rider { Driver, CoRider }

    /// <summary>
    /// In the rows, placing counts from 1 and 0 means none. Two finishes before give third place,
    /// and five still give third, the last placing there is. A third pass does not change the
    /// placing, and a co-rider gets none.
    /// </summary>
    [Theory]
    [InlineData(Rider.Driver, 0, 2, 1)]
    [InlineData(Rider.Driver, 2, 2, 3)]
    [InlineData(Rider.Driver, 5, 2, 3)]
    [InlineData(Rider.Driver, 0, 3, 1)]
    [InlineData(Rider.CoRider, 0, 2, 0)]
    public void The_second_counted_pass_finishes_with_the_placing_the_others_left(Rider rider, int othersBefore, int passes, int placing)
    {
        using var f = PlayersFixture.Started(1);
        var c = f.Computers[0];
        var race = c.Hub!.Registry.Race!;
        var pbc = c.Hub.Roster.LocalBox!;
        if (rider == Rider.Driver) pbc.Seat.Take(c.Hub.Registry.Horses[0].GetComponent<HorseController>(), SeatRole.Driver);
        else pbc.Seat.Take(null, SeatRole.CoRider);
        c.World.Run(() =>
        {
            // Puts the race straight into ct4 instead of waiting for the start sequence.
            race.OnRTCState(RaceController.RaceTrackState.ct4);
            // The others' finishes are told before the rider's own passes, since the placing is
            // taken from their number at the moment the rider finishes.
            for (int i = 0; i < othersBefore; i++) race.RemotePlayerEnteredTrigger(null, RaceController.LocalPlayerTrigger.FinishLine);
            race.LocalPlayerEnterTrigger(RaceController.LocalPlayerTrigger.StartLine);
            for (int p = 0; p < passes; p++)
            {
                race.LocalPlayerEnterTrigger(RaceController.LocalPlayerTrigger.EnterTrackLine);
                race.LocalPlayerEnterTrigger(RaceController.LocalPlayerTrigger.FinishLine);
            }
        });
        // Passes go on being counted after the finish, so three passes read 3 although the rider
        // finished on the second.
        Assert.Equal(passes, race.FinishLinePassedCounter);
        Assert.True(race.IsOver);
        // A placing of 1 is stored as 0, and a co-rider's missing one as -1.
        Assert.Equal(placing - 1, race.FinishedPlacing);
        Assert.Equal(placing > 0 ? 1 : 0, c.Log.Count("race: finished placing"));
        if (placing > 0) Assert.True(c.Log.Contains($"race: finished placing {placing}"));
        // Checked for the co-rider too: without a placing, the race is still over and the arrows
        // change in the same way.
        Assert.Equal(2, race.ActiveArrowGroup);
        Assert.True(race.FlagRaised);
    }
}
