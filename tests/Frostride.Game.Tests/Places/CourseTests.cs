/*
 * Rides a show-jumping course on one of three simulated computers and checks what the boards,
 * flags and bars of all of them show. A Rider makes the ride by placing boxes: one stays parked in
 * the arena while the other is put into a course volume and taken back, with the fixture stepped
 * in between so that triggers fire and messages travel. A ride goes from the arena over the start
 * line and the hinders in order to the stop line, and the phases of a test build on the state the
 * earlier ones left, so their order matters.
 */
using Frostride.Game.Riding;
using Frostride.Game.Tests.Net;
using Frostride.Game.Flow;
using Frostride.Game.Places;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Places;

/// <summary>
/// Show-jumping over three computers: a rider on one of them (a kinematic box tagged as a
/// vehicle, moved into the course's volumes) and what the others see of the ride.
/// </summary>
public partial class CourseTests
{
    /// <summary>Where the rider waits inside the arena, clear of every course volume.</summary>
    static readonly Vec3 Parked = new(100, 0, -38.5f);

    /// <summary>
    /// Body holds the rider's place in the arena for the whole ride, while Touch makes the visits
    /// to the course volumes.
    /// </summary>
    sealed class Rider
    {
        public readonly Computer C;
        public readonly SceneObject Body, Touch;

        public Rider(Computer c)
        {
            C = c;
            SceneObject Box(string name, Vec3 size)
            {
                // Filled inside the callback, so Box relies on World.Run having finished it before
                // the return.
                SceneObject o = null!;
                c.World.Run(() =>
                {
                    o = c.World.CreateObject(name);
                    o.Tag = "HorsePlayer";
                    // Kinematic, so that gravity does not pull a box away from the point where the
                    // test puts it.
                    o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                    o.AddComponent<BoxCollider>(b => b.Size = size);
                    // High above the arena, where nothing is touched until RideIntoArena;
                    // LeaveArena goes back to this height.
                    o.Transform.Position = new Vec3(0, 500, 0);
                });
                return o;
            }
            Body = Box("RiderBody", new Vec3(0.4f, 0.4f, 0.4f));
            Touch = Box("RiderTouch", new Vec3(0.6f, 0.6f, 0.6f));
        }

        /// <summary>
        /// Looked up afresh on each use, because the selection can change mid-test: after a visit
        /// to the second course's pad this is course 2, and Volume and Hinder follow it.
        /// </summary>
        public CourseController Course => CourseOf(C);

        public void RideIntoArena(PlayersFixture f)
        {
            Body.Transform.Position = Ground(Parked) + new Vec3(0, 1, 0);
            // Four units along X from the body: with half widths of 0.2 and 0.3 the boxes keep 3.7
            // - 0.2 = 3.5 units between them.
            Touch.Transform.Position = Ground(Parked + new Vec3(4, 0, 0)) + new Vec3(0, 1, 0);
            f.Step(0.2f);
        }

        public void LeaveArena(PlayersFixture f)
        {
            // Both boxes have to go, since either one left behind would still be a tagged body in
            // the arena.
            Body.Transform.Position = new Vec3(0, 500, 0);
            Touch.Transform.Position = new Vec3(5, 500, 0);
            f.Step(0.2f);
        }

        /// <summary>The touching box goes to a point and back to its waiting place.</summary>
        public void Visit(PlayersFixture f, Vec3 at)
        {
            Touch.Transform.Position = at;
            // Time must pass at the point; a move there and back without a step between would
            // leave no contact to notice.
            f.Step(0.15f);
            Touch.Transform.Position = Ground(Parked + new Vec3(4, 0, 0)) + new Vec3(0, 1, 0);
            // Steps again so that the box has left the volume, which makes a second visit to the
            // same place a new entry. A whole visit costs 0.3 s of game time.
            f.Step(0.15f);
        }

        /// <summary>
        /// Searches below the rider's selected course only, so one name finds a different volume on
        /// each course. An unknown name fails here on the null.
        /// </summary>
        public Vec3 Volume(string name) => Course.SceneObject.FindDeep(name)!.Transform.Position + new Vec3(0, 1.2f, 0);
        public HinderController Hinder(int k) => Course.Hinders[k].GetComponent<HinderController>()!;
        public Vec3 PassBehind(int k) => Hinder(k).PassedHinderTrigger!.Transform.Position + new Vec3(0, 1, 0);
        public Vec3 TopBar(int k) => Hinder(k).SceneObject.FindDeep("TopBar")!.Transform.Position;
    }

    static Vec3 Ground(Vec3 p) => WorldTerrain.OnGround(p.X, p.Z);

    /// <summary>
    /// This is the course selected on that computer, not the one being ridden, so it shows a
    /// watcher's view of a ride only while both have the same course selected.
    /// </summary>
    static CourseController CourseOf(Computer c) => c.Hub!.Messages.SelectedCourseObject()!.GetComponent<CourseController>()!;

    /// <summary>
    /// Empty registry slots and the invisible hinder colliders are left out, so only bars a player
    /// can see lying down are counted.
    /// </summary>
    static IEnumerable<int> FallenBars(Computer c) =>
        c.Hub!.Registry.Bars.Where(b => b != null && b.ThisBarIsTouched && !b.IsInvisibleHinderCollider).Select(b => b!.BarID);

    [Fact]
    public void A_ride_on_a_client_shows_its_countdown_timer_faults_and_fallen_bar_on_every_computer()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        // A deconstructed variable cannot itself be declared with using, so this second name
        // disposes the fixture when the test ends.
        using var _ = f;
        var rider = new Rider(a);
        Phase("riding in", () =>
        {
            rider.RideIntoArena(f);
            f.Step(0.3f);
            foreach (var c in f.Computers) Assert.True(CourseOf(c).CountDownTimerIsRunning, $"{c.Name} shows no countdown");
            // Every computer runs the countdown, but only the rider's own may regard the ride as
            // local.
            Assert.True(rider.Course.LocalRide);
            Assert.False(CourseOf(b).LocalRide);
        });

        Phase("start line", () =>
        {
            rider.Visit(f, rider.Volume("StartLineTrigger"));
            f.Step(0.3f);
            foreach (var c in f.Computers)
            {
                Assert.True(CourseOf(c).TimerIsRunning, $"{c.Name} runs no timer");
                Assert.True(c.Log.Contains("course: 1 started"), $"{c.Name} logged no start");
            }
        });

        // The first hinder in order: applause. Then its top bar: 4 faults, once, and the bar falls everywhere.
        int topBar = -1;
        Phase("first hinder", () =>
        {
            rider.Visit(f, rider.PassBehind(0));
            rider.Visit(f, rider.TopBar(0));
            rider.Visit(f, rider.TopBar(0));
            f.Step(0.5f);
            // The ID is read on the rider's computer and looked up on the others, so the test also
            // needs bar IDs to agree between computers.
            topBar = rider.Hinder(0).Bars.Select(o => o.GetComponent<BarController>()!).Single(bc => bc.IsTopBar).BarID;
            foreach (var c in f.Computers)
            {
                Assert.Equal(4, CourseOf(c).Faults);
                Assert.Equal("4", CourseOf(c).FaultsLine);
                Assert.Contains(topBar, FallenBars(c));
                // Sorted before comparing: the same set of bars must be down everywhere, in
                // whatever order the registry lists them.
                Assert.Equal(FallenBars(a).OrderBy(x => x), FallenBars(c).OrderBy(x => x));
            }
            Assert.Equal(rider.Course.StandingBars(), CourseOf(host).StandingBars());
            // The host keeps the bar pattern for everybody.
            Assert.Equal(0L, host.LocalEvents!.BarPattern0 >> topBar & 1);
        });

        Phase("timer", () =>
        {
            // The steps since the start line add up to at most 0.6 s in that phase, 1.4 s at the
            // first hinder and 2 s here, so 4 s is the upper limit below. Another visit added
            // earlier would need a wider range.
            f.Step(2f);
            float shown = float.Parse(CourseOf(b).TimeLine, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(shown, 2f, 4f);
        });

        Phase("finish line", () =>
        {
            // Hinder 0 was passed in an earlier phase; taking it again or skipping one would break
            // the order.
            foreach (int k in new[] { 1, 2, 3 }) rider.Visit(f, rider.PassBehind(k));
            rider.Visit(f, rider.Volume("StopLineTrigger"));
            f.Step(0.5f);
            var finish = a.Log.Lines.Single(l => l.Contains("course: 1 finished"));
            Assert.Matches(@"course: 1 finished time \d+\.\d\d faults 4$", finish);
            foreach (var c in f.Computers)
            {
                Assert.False(CourseOf(c).TimerIsRunning);
                // Compares the text exactly, so a watcher must end on the rider's time even if its
                // own clock ran slightly apart.
                Assert.Equal(rider.Course.TimeLine, CourseOf(c).TimeLine);
                Assert.Equal("finished", CourseOf(c).State);
            }
        });

        // A computer that comes now replays the ride: the time, the faults and the fallen bar.
        Phase("late joiner", () =>
        {
            var late = f.Join(2, "late");
            f.SettleAll();
            f.Step(0.5f);
            Assert.Equal(rider.Course.TimeLine, CourseOf(late).TimeLine);
            Assert.Equal("4", CourseOf(late).FaultsLine);
            // Single also demands that the replay logs the finish once, not once for each message
            // replayed.
            Assert.Matches(@"course: 1 finished time \d+\.\d\d faults 4$", late.Log.Lines.Single(l => l.Contains("course: 1 finished")));
            Assert.Contains(topBar, FallenBars(late));
            var seen = WorldReport.Build(late.World)["course"]!;
            Assert.Equal(rider.Course.TimeLine, (string?)seen["timer"]);
            Assert.Equal(4, (int)seen["faults"]!);
            Assert.Equal(rider.Course.StandingBars(), (int)seen["standingBars"]!);
            Assert.Equal("finished", (string?)seen["state"]);
        });

        // Riding in again resets the course for everybody: bars up, a fresh board and countdown.
        Phase("riding in again", () =>
        {
            // The boxes still stand in the arena from the first ride, so they must leave before
            // they can enter it again.
            rider.LeaveArena(f);
            rider.RideIntoArena(f);
            f.Step(0.5f);
            foreach (var c in f.Computers)
            {
                Assert.Empty(FallenBars(c));
                Assert.True(CourseOf(c).CountDownTimerIsRunning, $"{c.Name} shows no new countdown");
                // In -1 all 64 bits are set, and a fallen bar is a zero bit, so this word has no
                // bar down.
                Assert.True(-1L == c.Hub!.Messages.Bars[0], $"{c.Name}: bar word {c.Hub.Messages.Bars[0]}");
            }
        });
    }

    [Fact]
    public void A_hinder_out_of_order_stops_the_ride_and_shows_the_flag_everywhere()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        var rider = new Rider(b);
        // Seats this computer's own player as driver before riding in; the failure text below
        // prints whether that took hold.
        b.Hub!.Roster.LocalBox!.Seat.Take(null, SeatRole.Driver);
        rider.RideIntoArena(f);
        rider.Visit(f, rider.Volume("StartLineTrigger"));
        rider.Visit(f, rider.PassBehind(0));
        // After hinder 0 the next in order is 1, so passing 2 is the wrong way.
        rider.Visit(f, rider.PassBehind(2));
        f.Step(0.5f);
        Assert.True(1 == b.Log.Count("course: 1 wrong way"), $"primary {b.Hub.Roster.LocalBox.PlayerPrimaryOnHorse} timer {rider.Course.TimerIsRunning} passed {rider.Course.PassedHinderCounter} state {rider.Course.State}");
        foreach (var c in f.Computers)
        {
            var cc = CourseOf(c);
            Assert.False(cc.TimerIsRunning, $"{c.Name} still runs the clock");
            Assert.True(cc.WrongWayFlag!.ActiveSelf, $"{c.Name} shows no flag");
            Assert.Equal("wrongway", cc.State);
        }
        var timeAfterStop = rider.Course.TimeLine;
        // Long enough for a clock that still ran to change the text kept above.
        f.Step(1.5f);
        // The stop line stops nothing any more and the board keeps the last time.
        rider.Visit(f, rider.Volume("StopLineTrigger"));
        Assert.Equal(timeAfterStop, rider.Course.TimeLine);
        Assert.False(b.Log.Contains("course: 1 finished"));
    }

    [Fact]
    public void Knocks_and_faults_of_others_are_heard_and_never_sent_on()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        var rider = new Rider(a);
        rider.RideIntoArena(f);
        rider.Visit(f, rider.Volume("StartLineTrigger"));
        // Read after the start line, so that only the knock lies between these values and the
        // comparison. A computer that answered a remote knock with a message of its own would
        // change its value.
        string hostAction = host.LocalEvents!.ActionMessage, bAction = b.LocalEvents!.ActionMessage;
        rider.Visit(f, rider.TopBar(1));
        f.Step(0.5f);
        Assert.Equal(4, CourseOf(b).Faults);
        Assert.Equal(hostAction, host.LocalEvents.ActionMessage);
        Assert.Equal(bAction, b.LocalEvents.ActionMessage);
        // The rider's own fault message is the only one of number 5 anybody sent.
        Assert.Equal("4", host.Hub!.Messages.History![4]);
    }

    [Fact]
    public void The_second_course_is_chosen_at_its_lane_and_only_it_follows_the_ride()
    {
        var (f, host, a, b) = PlayersFixture.ThreeSettled();
        using var _ = f;
        var rider = new Rider(host);
        rider.RideIntoArena(f);
        var pad = host.Hub!.SceneObject.World.Find("CourseSelect2", true)!;
        rider.Visit(f, pad.Transform.Position + new Vec3(0, 1, 0));
        // SelectedTrack counts from zero and CourseNumber from one, so track 1 is course 2.
        Assert.Equal(1, host.Hub.Messages.SelectedTrack);
        var second = rider.Course;
        Assert.Equal(2, second.CourseNumber);
        Assert.True(second.CountDownTimerIsRunning);
        var first = host.Hub.Registry.Courses[0].GetComponent<CourseController>()!;
        // Riding in had started this countdown while course 1 was selected; choosing the other
        // course must stop it.
        Assert.False(first.CountDownTimerIsRunning);
        Assert.Equal("fresh", first.State);
        // A trigger still bound to course 1 would report passes to a course nobody rides.
        Assert.True(second.Hinders.All(h => h.GetComponent<HinderController>()!.PassedHinderTrigger!.GetComponent<PassedHinderTrigger>()!.Course == second));
    }

    /// <summary>
    /// With 0 decimals both 16.5 and 17.5 are halves and go to their even neighbours, 16 and 18.
    /// The text has two places whatever the decimals argument says, and NaN shows as zero.
    /// </summary>
    [Theory]
    [InlineData(17.36f, 2, "17.36")]
    [InlineData(17.4f, 0, "17.00")]
    [InlineData(16.5f, 0, "16.00")]
    [InlineData(17.5f, 0, "18.00")]
    [InlineData(-44.6f, 0, "-45.00")]
    [InlineData(float.NaN, 2, "0.00")]
    public void The_board_shows_times_rounded_half_to_even_with_two_decimals(float time, int decimals, string shown) =>
        Assert.Equal(shown, CourseController.TimeToScoreboard(time, decimals));
}
