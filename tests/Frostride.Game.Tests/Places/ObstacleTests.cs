/*
 * Drives a riding course on one computer and checks what a touch costs, when a pass counts and how
 * the paddock countdown runs. The nested arena starts a one-player world and adds a small tagged
 * kinematic box, the probe, which stands in for the rider. Tests look up hinders and bars through
 * the arena, teleport the probe onto them, step the world and then read the course's counters,
 * flags and texts. Knocks from other computers are fed straight into the course as bit masks.
 * Direct changes to scene objects go through the world's Run, and time passes only when a test
 * steps it.
 */
using Frostride.Game.Riding;
using Frostride.Game.Tests.Net;
using Frostride.Game.Places;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Places;

/// <summary>The pieces of a course on one computer: which touches cost faults, fall, or count as passes.</summary>
public class ObstacleTests
{
    sealed class Arena : IDisposable
    {
        public readonly PlayersFixture P = PlayersFixture.Started(1);
        public Computer F => P.Computers[0];
        public readonly SceneObject Probe;
        /// <summary>Where the probe waits: inside the arena (so the course stays armed), clear of every course volume.</summary>
        static Vec3 Away => WorldTerrain.OnGround(100, -38.5f, 1);
        /// <summary>
        /// Looks the course up through the hub's messages at each use; with no course selected it
        /// throws, and the test fails here.
        /// </summary>
        public CourseController Course => F.Hub!.Messages.SelectedCourseObject()!.GetComponent<CourseController>()!;

        public Arena()
        {
            // Created through a local because C# does not let a lambda assign a readonly field,
            // even inside the constructor.
            SceneObject probe = null!;
            F.World.Run(() =>
            {
                probe = F.World.CreateObject("Probe");
                probe.Tag = "HorsePlayer";
                probe.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                probe.AddComponent<BoxCollider>(b => b.Size = new Vec3(0.5f, 0.5f, 0.5f));
                probe.Transform.Position = Away;
            });
            Probe = probe;
            P.Step(0.2f);
        }

        public HinderController Hinder(int k) => Course.Hinders[k].GetComponent<HinderController>()!;
        /// <summary>
        /// First throws when no bar of the hinder matches, so a wrong predicate fails at once
        /// instead of handing back null.
        /// </summary>
        public BarController Bar(int hinder, Func<BarController, bool> which) =>
            Hinder(hinder).Bars.Select(b => b.GetComponent<BarController>()!).First(which);

        /// <summary>
        /// Teleports the probe onto the point and back, with 0.1 s of world time at either end.
        /// Without the second half the probe would stay inside the volume, and a repeated touch
        /// would not be a new entry.
        /// </summary>
        public void Touch(Vec3 at)
        {
            Probe.Transform.Position = at;
            P.Step(0.1f);
            Probe.Transform.Position = Away;
            P.Step(0.1f);
        }

        public void Dispose() => P.Dispose();
    }

    public enum Knock { TopBarTwice, LowerBarOnly, KinematicTopBar, WhileResetting, WaterHinder }

    /// <summary>
    /// In these rows faults is the course's total and falls is the bar's own touched flag. The
    /// water hinder sets the flag and costs four although its bar stays where it is.
    /// </summary>
    [Theory]
    [InlineData(Knock.TopBarTwice, 4, true)]
    [InlineData(Knock.LowerBarOnly, 0, true)]
    [InlineData(Knock.KinematicTopBar, 0, false)]
    [InlineData(Knock.WhileResetting, 0, false)]
    [InlineData(Knock.WaterHinder, 4, true)]
    public void A_touch_costs_four_faults_once_per_hinder_and_only_from_what_the_rider_can_knock(Knock knock, int faults, bool falls)
    {
        using var a = new Arena();
        bool water = knock == Knock.WaterHinder;
        var bar = water ? a.Bar(2, b => b.IsWaterHinder) : knock == Knock.LowerBarOnly ? a.Bar(0, b => !b.IsTopBar) : a.Bar(0, b => b.IsTopBar);
        var before = bar.Transform.Position;
        if (knock == Knock.KinematicTopBar) a.F.World.Run(() => a.F.Hub!.Registry.SetBarsRemote(true));
        var invisible = bar.InvisibleHinderCollider!.GetComponent<BarController>()!;
        if (knock == Knock.WhileResetting)
        {
            // The bars and the invisible collider round them carry separate flags, so both need
            // setting; a touch at the bar can reach either.
            foreach (var b in a.Hinder(0).Bars) b.GetComponent<BarController>()!.IsResetting = true;
            invisible.IsResetting = true;
        }
        // The invisible collider round the hinder would cost the faults of a rider through it; here only the bar is touched.
        if (knock == Knock.LowerBarOnly) a.F.World.Run(() => invisible.SceneObject.SetActive(false));
        a.Touch(bar.Transform.Position);
        // Aims at wherever the bar is by now. The total must stay at 4, not 8, because the hinder
        // has already been charged.
        if (knock == Knock.TopBarTwice) a.Touch(bar.Transform.Position);
        Assert.Equal(faults, a.Course.Faults);
        Assert.Equal(falls, bar.ThisBarIsTouched);
        if (water) Assert.Equal(before, bar.Transform.Position);
    }

    [Fact]
    public void A_remote_knock_drops_a_bar_off_its_cups_once_and_a_reset_stands_it_up_again()
    {
        using var a = new Arena();
        var top = a.Bar(1, b => b.IsTopBar);
        var home = top.Transform.Position;
        // A cleared bit means a knocked bar: for a BarID of 5 the mask is ~32, with bit 5 clear
        // and the other 63 set.
        a.F.World.Run(() => a.Course.NetworkReceiveBarTouch(~(1L << top.BarID), 0));
        var pushed = top.Transform.Position;
        Assert.True(top.ThisBarIsTouched);
        Assert.InRange(Vec3.Distance(home, pushed), 1f, 1.1f);
        // A mask of 0 reports this bar as down again. It must not be pushed a second time, and a
        // knock told by the network adds no faults here.
        a.F.World.Run(() => a.Course.NetworkReceiveBarTouch(0, 0));
        Assert.Equal(pushed, top.Transform.Position);
        Assert.Equal(0, a.Course.Faults);
        a.P.Step(2f);
        Assert.True(top.Transform.Position.Y < home.Y - 0.5f, "the bar did not fall");

        a.F.World.Run(() => a.Course.ResetCourse());
        // No step lies between the reset and this check, so the reset itself has to put the bar
        // back rather than leave it to the physics.
        Assert.True(Vec3.Distance(home, top.Transform.Position) < 0.05f, $"the bar stands at {top.Transform.Position}, not in its cups");
        Assert.False(top.ThisBarIsTouched);
        Assert.Equal(new long[] { -1, -1, -1 }, a.F.Hub!.Messages.Bars);
    }

    [Fact]
    public void Passes_behind_a_hinder_count_once_in_three_seconds_and_out_of_order_only_for_a_driver_on_the_clock()
    {
        using var a = new Arena();
        var behind = a.Hinder(0).PassedHinderTrigger!.Transform.Position + new Vec3(0, 1, 0);
        a.Touch(behind);
        a.Touch(behind);
        Assert.Equal(1, a.Course.PassedHinderCounter);
        a.P.Step(3.2f);
        a.Touch(behind);
        // The three seconds are over, yet the count stays at 1: the first hinder has been passed,
        // so a further pass behind it is out of order.
        Assert.Equal(1, a.Course.PassedHinderCounter);
        Assert.False(a.Course.WrongWayFlag!.ActiveSelf, "a pass out of order without a running clock stopped something");

        // On the clock, as the driver: the wrong hinder stops the ride and the flag goes up by it.
        a.F.Hub!.Roster.LocalBox!.Seat.Take(null, SeatRole.Driver);
        a.F.World.Run(() => { a.Course.StartTimer(true); a.Course.StartLineTrigger(); });
        var third = a.Hinder(2);
        // Only the first hinder has been passed, so index 1 is next and index 2 is the wrong one.
        a.Touch(third.PassedHinderTrigger!.Transform.Position + new Vec3(0, 1, 0));
        Assert.False(a.Course.TimerIsRunning);
        Assert.True(a.Course.WrongWayFlag.ActiveSelf);
        var flag = a.Course.WrongWayFlag.Transform.Position;
        Assert.Equal(third.Transform.Position.X + 1.25f, flag.X, 3);
        Assert.Equal(third.Transform.Position.Z + 2f, flag.Z, 3);
    }

    [Fact]
    public void The_countdown_starts_the_ride_by_itself_when_the_forty_five_seconds_run_out()
    {
        using var a = new Arena();
        a.F.World.Run(() => a.Course.TriggerPlayerEnterPaddock());
        a.P.StepFrame();
        Assert.Equal("-45.00", a.Course.TimeLine);
        a.P.Step(30f);
        Assert.True(a.Course.CountDownTimerIsRunning);
        Assert.Equal("-15.00", a.Course.TimeLine);
        // 30 s and 15.2 s make 45.2 s, just past the countdown's end, so the ride is only a
        // fraction of a second old when the gates are checked.
        a.P.Step(15.2f);
        Assert.True(a.Course.TimerIsRunning);
        Assert.Equal("0", a.Course.FaultsLine);
        // The entrance shuts behind the rider (its bar swings down), and the exit opens ten seconds into the ride.
        var gates = a.Course.PaddockEntrance!;
        Assert.False(gates.EntranceOpen);
        Assert.False(gates.ExitOpen);
        a.P.Step(2f);
        // EntranceOpen turns false at once, while the bar needs time to swing; hence the two
        // seconds before its angle is read.
        Assert.Equal(0, gates.BarAngle(gates.PaddockEntrance), 1);
        // 2 s and 9.2 s bring the ride to a little over 11 s, which leaves the exit bar more than
        // a second to swing open after the tenth.
        a.P.Step(9.2f);
        Assert.True(gates.ExitOpen);
        Assert.Equal(PaddockEntranceController.OpenAngle, gates.BarAngle(gates.PaddockExit), 1);
        // A second entry while the course is not fresh starts no new countdown.
        a.F.World.Run(() => a.Course.TriggerPlayerEnterPaddock());
        Assert.True(a.Course.TimerIsRunning && !a.Course.CountDownTimerIsRunning);
    }
}
