using Frostride.Game.Riding;
using Frostride.Game.Tests.Net;
using Frostride.Game.Flow;
using Frostride.Game.Places;
using Frostride.Game.Protocol;

namespace Frostride.Game.Tests.Places;

/// <summary>
/// Choosing a course is each computer's own: a ride of the second course shows on the second
/// course's board on every computer, also where the first course is selected, and the first
/// course's board, arrows, flag and crowd are left alone.
/// </summary>
public partial class CourseTests
{
    static CourseController Course(Computer c, int number) => c.Hub!.Registry.Courses[number - 1].GetComponent<CourseController>()!;

    /// <summary>The rider rides into the arena and over the second course's pad: their countdown runs on course 2.</summary>
    static Rider OnCourseTwo(PlayersFixture f, Computer c)
    {
        var rider = new Rider(c);
        rider.RideIntoArena(f);
        var pad = c.World.Find("CourseSelect2", true)!;
        rider.Visit(f, pad.Transform.Position + new Vec3(0, 1, 0));
        Assert.Equal(2, rider.Course.CourseNumber);
        f.Step(1f);
        return rider;
    }

    /// <summary>What a watcher shows of a course nobody rides: the board, the flag and which arrows stand.</summary>
    static string Untouched(CourseController cc) =>
        $"{cc.State}|{cc.HeadLine}|{cc.TimeLine}|{cc.FaultsLine}|{cc.WrongWayFlag!.ActiveSelf}|"
        + string.Join(",", cc.SceneObject.GetComponentsInChildren<ArrowGroupInfo>(true).Select(g => g.SceneObject.ActiveSelf ? "1" : "0"));

    /// <summary>What other computers' messages did to course 1 here (the bar words are the whole arena's, not the course's).</summary>
    static int RemoteOnCourseOne(Computer c) => c.Log.Lines.Count(l => l.Contains("course 1: remote ") && !l.Contains("remote bars"));

    static void AssertCourseOneUntouched(PlayersFixture f, Computer rider, Dictionary<string, string> before, string when)
    {
        foreach (var c in Running(f).Where(c => c != rider))
        {
            Assert.True(0 == c.Hub!.Messages.SelectedTrack, $"{c.Name} changed its selection");
            Assert.True(before[c.Name] == Untouched(Course(c, 1)) + "|" + RemoteOnCourseOne(c), $"{when}: {c.Name} shows on course 1 {Untouched(Course(c, 1))}|{RemoteOnCourseOne(c)}, was {before[c.Name]}");
        }
    }

    [Theory]
    [InlineData(0, "finish", 51)]
    [InlineData(1, "finish", 52)]
    [InlineData(1, "wrong way", 53)]
    [InlineData(2, "ride out", 54)]
    public void A_ride_on_course_2_shows_on_course_2_where_course_1_is_selected(int riderIndex, string end, int seed)
    {
        var (f, host, a, b) = Lossy(seed);
        using var _ = f;
        var rc = f.Computers[riderIndex];
        var rider = OnCourseTwo(f, rc);
        // Riding in armed course 1 for a moment, as on the rider's own computer; choosing course 2 left it fresh.
        var before = f.Computers.ToDictionary(c => c.Name, c => Untouched(Course(c, 1)) + "|" + RemoteOnCourseOne(c));
        foreach (var c in f.Computers)
        {
            Assert.True(Course(c, 2).CountDownTimerIsRunning, $"{c.Name} shows no countdown on course 2 ({Course(c, 2).State})");
            Assert.Equal("fresh", Course(c, 1).State);
        }

        rider.Visit(f, rider.Volume("ToStartTrigger"));
        rider.Visit(f, rider.Volume("StartLineTrigger"));
        rider.Visit(f, rider.Volume("SegmentTrigger2"));
        rider.Visit(f, rider.PassBehind(0));
        rider.Visit(f, rider.TopBar(1));
        f.Step(1.5f);
        Assert.Equal(2, rider.Course.CurrentSegmentNumber);
        foreach (var c in f.Computers)
        {
            var two = Course(c, 2);
            Assert.True(two.TimerIsRunning, $"{c.Name} runs no clock on course 2 ({two.State})");
            Assert.Equal("4", two.FaultsLine);
            Assert.NotEqual("****", two.TimeLine);
            // The segment's arrows of course 2 show; course 1's stay as they were.
            Assert.True(two.SceneObject.FindDeep("ArrowGroupSegment2")!.ActiveSelf, $"{c.Name} hides course 2's arrows");
        }
        AssertCourseOneUntouched(f, rc, before, "riding");

        // A computer that comes mid-ride replays it on course 2.
        var late = f.Join(1, "late");
        f.SettleAll(15);
        f.Step(1.5f);
        Assert.True(Course(late, 2).TimerIsRunning, $"the late joiner shows course 2 {Course(late, 2).State}");
        Assert.Equal("4", Course(late, 2).FaultsLine);
        Assert.Equal("fresh", Course(late, 1).State);
        Assert.Equal("****", Course(late, 1).TimeLine);
        before["late"] = Untouched(Course(late, 1)) + "|" + RemoteOnCourseOne(late);

        switch (end)
        {
            case "finish":
                foreach (int k in new[] { 1, 2, 3 }) rider.Visit(f, rider.PassBehind(k));
                rider.Visit(f, rider.Volume("StopLineTrigger"));
                f.Step(1.5f);
                foreach (var c in Running(f))
                {
                    Assert.Equal("finished", Course(c, 2).State);
                    Assert.Equal(rider.Course.TimeLine, Course(c, 2).TimeLine);
                    Assert.True(c.Log.Contains("course: 2 finished"), $"{c.Name} logged no finish of course 2");
                    Assert.False(c.Log.Contains("course: 1 finished"), $"{c.Name} finished course 1");
                }
                break;
            case "wrong way":
                rc.Hub!.Roster.LocalBox!.Seat.Take(null, SeatRole.Driver);
                rider.Visit(f, rider.PassBehind(2));
                f.Step(1.5f);
                var hinder = rider.Hinder(2).Transform.Position;
                foreach (var c in Running(f))
                {
                    var flag = Course(c, 2).WrongWayFlag!;
                    Assert.True(flag.ActiveSelf, $"{c.Name} shows no flag on course 2");
                    Assert.Equal(hinder.X + 1.25f, flag.Transform.Position.X, 3);
                    Assert.Equal(hinder.Z + 2f, flag.Transform.Position.Z, 3);
                }
                break;
            case "ride out":
                rider.LeaveArena(f);
                f.Step(2f);
                foreach (var c in Running(f))
                {
                    Assert.Equal("fresh", Course(c, 2).State);
                    Assert.True(1 == c.Log.Count("course: 2 abandoned"), $"{c.Name} did not give course 2 up");
                }
                break;
        }
        AssertCourseOneUntouched(f, rc, before, end);
    }

    [Fact]
    public void A_forged_or_stray_course_message_moves_no_ride()
    {
        var (f, host, a, b) = Lossy(61);
        using var _ = f;
        // A course message from a rider who rides nothing: no board changes.
        var before = f.Computers.Select(c => Untouched(Course(c, 1)) + Untouched(Course(c, 2)) + RemoteOnCourseOne(c)).ToArray();
        a.World.Run(() => a.LocalEvents!.SendAgMmessage((int)GameMessage.CourseChoice, "2"));
        f.Step(1.5f);
        Assert.Equal(before, f.Computers.Select(c => Untouched(Course(c, 1)) + Untouched(Course(c, 2)) + RemoteOnCourseOne(c)).ToArray());

        var rider = OnCourseTwo(f, a);
        rider.Visit(f, rider.Volume("StartLineTrigger"));
        f.Step(1f);
        var rejected = f.Computers.Select(c => NetChecks.Of(c.World).Rejected).ToArray();
        // Mid-ride a message naming the other course, or no course: refused and counted, the ride stays on course 2.
        // The host refuses the one naming no course where it arrives and passes it on to nobody.
        a.World.Run(() => a.LocalEvents!.SendAgMmessage((int)GameMessage.CourseChoice, "1"));
        a.World.Run(() => a.LocalEvents!.SendAgMmessage((int)GameMessage.CourseChoice, "3"));
        rider.Visit(f, rider.TopBar(1));
        f.Step(1.5f);
        for (int i = 0; i < f.Computers.Count; i++)
        {
            var c = f.Computers[i];
            if (c == a) continue;
            Assert.True(NetChecks.Of(c.World).Rejected >= rejected[i] + (c == host ? 2 : 1), $"{c.Name} counted {NetChecks.Of(c.World).Rejected - rejected[i]}");
            Assert.True(Course(c, 2).TimerIsRunning, $"{c.Name} let the ride go");
            Assert.Equal("4", Course(c, 2).FaultsLine);
            Assert.Equal("fresh", Course(c, 1).State);
            Assert.Equal("", Course(c, 1).FaultsLine);
        }
        Assert.Equal("2", host.Hub!.Messages.History![(int)GameMessage.CourseChoice - 1]);
    }

    [Fact]
    public void Two_rides_at_once_on_the_two_courses_each_show_on_their_own_course_everywhere()
    {
        // Also: a hinder of course 2 knocked on a computer that had course 1 armed first costs course 1 nothing.
        var (f, host, a, b) = Lossy(71);
        using var _ = f;
        var two = OnCourseTwo(f, a);
        var one = new Rider(b);
        one.RideIntoArena(f);
        f.Step(0.5f);
        Assert.Equal(1, one.Course.CourseNumber);
        one.Visit(f, one.Volume("StartLineTrigger"));
        two.Visit(f, two.Volume("StartLineTrigger"));
        one.Visit(f, one.TopBar(0));
        two.Visit(f, two.TopBar(1));
        two.Visit(f, two.TopBar(3));
        f.Step(1.5f);
        foreach (var c in f.Computers)
        {
            Assert.True(Course(c, 1).TimerIsRunning && Course(c, 2).TimerIsRunning, $"{c.Name} shows {Course(c, 1).State} and {Course(c, 2).State}");
            Assert.True("4" == Course(c, 1).FaultsLine && "8" == Course(c, 2).FaultsLine, $"{c.Name} shows faults {Course(c, 1).FaultsLine} and {Course(c, 2).FaultsLine}");
        }

        // One finishes course 1, then the other gives course 2 up: course 1 keeps its result.
        foreach (int k in new[] { 0, 1, 2, 3 }) one.Visit(f, one.PassBehind(k));
        one.Visit(f, one.Volume("StopLineTrigger"));
        f.Step(1.5f);
        two.LeaveArena(f);
        f.Step(2f);
        foreach (var c in f.Computers)
        {
            Assert.Equal("finished", Course(c, 1).State);
            Assert.Equal(one.Course.TimeLine, Course(c, 1).TimeLine);
            Assert.Equal("4", Course(c, 1).FaultsLine);
            Assert.Equal("fresh", Course(c, 2).State);
            Assert.True(1 == c.Log.Count("course: 2 abandoned"), $"{c.Name} did not give course 2 up");
        }
    }
}
