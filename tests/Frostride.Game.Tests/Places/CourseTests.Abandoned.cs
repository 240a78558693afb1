using Frostride.Game.Protocol;
using Frostride.Game.Tests.Net;
using Frostride.Game.Flow;
using Frostride.Game.Places;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Places;

/// <summary>
/// Rides that end without the stop line, over a network that delays and loses: the course goes
/// back to fresh on every computer, the entrance opens, and the next rider can ride.
/// </summary>
public partial class CourseTests
{
    /// <summary>A host and two clients over a link of 100 ms with 10 % loss.</summary>
    static (PlayersFixture f, Computer host, Computer a, Computer b) Lossy(int seed) =>
        PlayersFixture.ThreeWithLag(seed, latency: 0.1, jitter: 0.03, loss: 0.1);

    static IEnumerable<Computer> Running(PlayersFixture f) => f.Computers.Where(c => !c.Stopped);

    /// <summary>
    /// Into the arena, over the start line, one hinder in order and (if <paramref name="knock"/>)
    /// one top bar knocked. Without a fallen bar no bar word changes when the course is reset.
    /// </summary>
    static void StartAndKnock(PlayersFixture f, Rider rider, bool knock = true)
    {
        rider.RideIntoArena(f);
        f.Step(0.5f);
        rider.Visit(f, rider.Volume("StartLineTrigger"));
        rider.Visit(f, rider.PassBehind(0));
        if (knock) rider.Visit(f, rider.TopBar(1));
        f.Step(1f);
        foreach (var c in Running(f))
        {
            Assert.True(CourseOf(c).TimerIsRunning, $"{c.Name} runs no clock");
            Assert.Equal(knock, FallenBars(c).Any());
            Assert.False(c.Hub!.SceneObject.World.FindObjectOfType<PaddockEntranceController>()!.EntranceOpen, $"{c.Name}: the entrance stands open during the ride");
        }
    }

    /// <summary>The computer quits the game; the others see its player go.</summary>
    static void LeaveGame(PlayersFixture f, Computer c)
    {
        c.World.Run(() => c.Manager.Stop());
        c.Stopped = true;
        f.Step(4f);
    }

    static PaddockEntranceController Gate(Computer c) => c.World.FindObjectOfType<PaddockEntranceController>()!;

    static void AssertFreshEverywhere(PlayersFixture f, string when)
    {
        foreach (var c in Running(f))
        {
            var cc = CourseOf(c);
            Assert.True("fresh" == cc.State, $"{when}: {c.Name} shows the course {cc.State}");
            Assert.Equal("****", cc.TimeLine);
            Assert.Empty(FallenBars(c));
            Assert.True(Gate(c).EntranceOpen, $"{when}: {c.Name} keeps the entrance shut");
            Assert.True(1 == c.Log.Count("course: 1 abandoned"), $"{when}: {c.Name} logged 'abandoned' {c.Log.Count("course: 1 abandoned")} times");
        }
        // Nothing of the given-up ride is left for a joiner to replay.
        var history = f.HostComputer.Hub!.Messages.History!;
        foreach (int id in new[] { 4, 5, 6, (int)GameMessage.CourseChoice })
        {
            string kept = history.Count < id ? "" : history[id - 1];
            Assert.True(kept == "", $"{when}: the history keeps message {id} '{kept}'");
        }
    }

    /// <summary>The next rider starts a ride of their own, and everybody sees it run.</summary>
    static void NextRiderRides(PlayersFixture f, Computer next)
    {
        var rider = new Rider(next);
        rider.RideIntoArena(f);
        f.Step(0.5f);
        rider.Visit(f, rider.Volume("StartLineTrigger"));
        f.Step(1f);
        Assert.True(rider.Course.LocalRide);
        foreach (var c in Running(f)) Assert.True(CourseOf(c).TimerIsRunning, $"{c.Name} does not follow the next ride");
    }

    [Theory]
    [InlineData(0, false, 11)]
    [InlineData(1, false, 12)]
    [InlineData(0, true, 13)]
    [InlineData(1, true, 14)]
    public void A_rider_who_rides_out_mid_ride_leaves_the_course_fresh_everywhere_and_the_next_can_ride(int riderIndex, bool knock, int seed)
    {
        var (f, host, a, b) = Lossy(seed);
        using var _ = f;
        var rider = new Rider(f.Computers[riderIndex]);
        StartAndKnock(f, rider, knock);
        rider.LeaveArena(f);
        f.Step(2f);
        AssertFreshEverywhere(f, "rode out");
        var late = f.Join(1, "late");
        f.SettleAll(15);
        f.Step(1.5f);
        Assert.Equal("fresh", CourseOf(late).State);
        Assert.True(Gate(late).EntranceOpen);
        NextRiderRides(f, b);
    }

    [Fact]
    public void A_rider_who_leaves_the_game_mid_ride_leaves_the_course_fresh_on_the_remaining_computers()
    {
        var (f, host, a, b) = Lossy(21);
        using var _ = f;
        var rider = new Rider(a);
        StartAndKnock(f, rider, knock: false);
        // One computer comes mid-ride: it follows the ride from the host's history, not knowing whose it is.
        var late = f.Join(2, "late");
        f.SettleAll(15);
        f.Step(1.5f);
        Assert.True(CourseOf(late).TimerIsRunning, $"the late joiner shows the course {CourseOf(late).State}");
        LeaveGame(f, a);
        AssertFreshEverywhere(f, "left the game");
        NextRiderRides(f, late);
    }

    [Fact]
    public void A_finished_ride_keeps_its_result_when_its_rider_rides_out_and_leaves_the_game()
    {
        var (f, host, a, b) = Lossy(31);
        using var _ = f;
        var rider = new Rider(a);
        StartAndKnock(f, rider);
        foreach (int k in new[] { 1, 2, 3 }) rider.Visit(f, rider.PassBehind(k));
        rider.Visit(f, rider.Volume("StopLineTrigger"));
        f.Step(1.5f);
        var time = rider.Course.TimeLine;
        rider.LeaveArena(f);
        LeaveGame(f, a);
        foreach (var c in Running(f))
        {
            var cc = CourseOf(c);
            Assert.Equal("finished", cc.State);
            Assert.Equal(time, cc.TimeLine);
            Assert.Equal("4", cc.FaultsLine);
            Assert.False(c.Log.Contains("abandoned"), $"{c.Name} gave a finished ride up");
            // The ride is over: the next rider may come in.
            Assert.True(Gate(c).EntranceOpen, $"{c.Name} keeps the entrance shut after the ride");
        }
        NextRiderRides(f, b);
    }

    [Theory]
    [InlineData("got off")]
    [InlineData("stood still")]
    public void A_ride_whose_rider_got_off_or_stood_still_is_given_up_everywhere(string how)
    {
        var (f, host, a, b) = Lossy(41);
        using var _ = f;
        var rider = new Rider(a);
        var pbc = a.Hub!.Roster.LocalBox!;
        pbc.Seat.Take(null, SeatRole.Driver);
        StartAndKnock(f, rider);
        if (how == "got off")
        {
            pbc.Seat.Leave();
            f.Step(CourseController.DismountGrace - 1);
            Assert.True(rider.Course.TimerIsRunning, "given up before the rider had time to get on again");
            f.Step(3f);
        }
        else
        {
            // The rider's own box does not move while the test's boxes ride: the ride stands still.
            f.Step(CourseController.IdleSeconds - 5);
            Assert.True(rider.Course.TimerIsRunning, "given up while the rider might still go on");
            f.Step(8f);
        }
        AssertFreshEverywhere(f, how);
        NextRiderRides(f, host);
    }

    [Fact]
    public void A_co_rider_starts_no_ride_of_its_own_so_its_getting_off_gives_up_nothing()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        var behind = new Rider(b);
        b.Hub!.Roster.LocalBox!.Seat.Take(null, SeatRole.CoRider);
        behind.RideIntoArena(f);
        f.Step(0.5f);
        Assert.True(behind.Course.PlayerIsInArena);
        foreach (var c in f.Computers) Assert.Equal("fresh", CourseOf(c).State);

        // The driver's ride: the co-rider's computer follows it, and gives nothing up when the co-rider gets off.
        var driver = new Rider(a);
        StartAndKnock(f, driver);
        Assert.False(behind.Course.LocalRide);
        b.Hub.Roster.LocalBox.Seat.Leave();
        behind.LeaveArena(f);
        f.Step(CourseController.DismountGrace + 1);
        foreach (var c in f.Computers) Assert.True(CourseOf(c).TimerIsRunning, $"{c.Name} shows the course {CourseOf(c).State}");
        Assert.Equal(0, f.Computers.Sum(c => c.Log.Count("abandoned")));
    }
}
