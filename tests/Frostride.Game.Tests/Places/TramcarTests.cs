/*
 * Checks the tramcar loop: where its cabins are, when the station gates move and how a passenger
 * is carried. A cabin's place is a fraction of the loop from 0 to 1, taken from a common time,
 * which is the computer's own running time plus Hub.Clock.Offset. Samples of the host's time
 * adjust that offset, so computers started at different moments agree. The gate tests set the
 * offset directly to put the cabins at a wanted point of the timeline.
 */
using Frostride.Game.Places;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Places;

public class TramcarTests
{
    /// <summary>
    /// Sorting by Id makes index i the same cabin on each computer. Inactive cabins are included,
    /// so one that is missing from view still keeps its index.
    /// </summary>
    static List<TramcarAnimationSyncer> Cabins(Frostride.Engine.World w) =>
        w.FindObjectsOfType<TramcarAnimationSyncer>(true).OrderBy(c => c.Id).ToList();

    /// <summary>
    /// The shorter way between two places on a loop of length 1. For 0.98 and 0.03 the plain
    /// difference is 0.95, but the gap is 0.05. A negative input works too: -0.25 against 0.75
    /// gives 0.
    /// </summary>
    static float LoopGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % 1;
        return MathF.Min(d, 1 - d);
    }

    [Fact]
    public void Every_computer_sees_each_cabin_at_the_same_place_of_the_loop()
    {
        using var f = new PlayersFixture();
        var host = f.Join(1, "host");
        // The clients start later, so their own clocks lag the host's by seconds.
        f.Step(3.3f);
        var a = f.Join(2, "a");
        f.Step(1.7f);
        var b = f.Join(1, "b");
        f.SettleAll();
        f.Step(4f);

        // Makes sure the test means something: if the clients' own clocks were close to the
        // host's, the cabins would agree even without a common clock.
        Assert.All(f.Computers, c => Assert.True(Math.Abs(c.World.Time.RealtimeSinceStartup - host.World.Time.RealtimeSinceStartup) > 1 || c == host));
        var hostCabins = Cabins(host.World);
        Assert.Equal(TramcarLoop.Cabins, hostCabins.Count);
        // One frame's movement along the loop, and the beacon's trip across the network.
        float tolerance = (PlayersFixture.Frame + 0.05f) / TramcarLoop.Length;
        foreach (var c in new[] { a, b })
        {
            var cabins = Cabins(c.World);
            for (int i = 0; i < cabins.Count; i++)
            {
                Assert.True(cabins[i].SceneObject.ActiveInHierarchy, $"{c.Name} cabin {i} is not out");
                float gap = LoopGap(cabins[i].ClipCurrentTime, hostCabins[i].ClipCurrentTime);
                Assert.True(gap <= tolerance, $"{c.Name} cabin {i}: {cabins[i].ClipCurrentTime} against the host's {hostCabins[i].ClipCurrentTime}");
                // The fraction alone could match while the visible cabin is elsewhere, so the
                // body's position in the world is compared as well.
                var body = cabins[i].SceneObject.FindDeep(TramcarLoop.BodyName)!;
                var hostBody = hostCabins[i].SceneObject.FindDeep(TramcarLoop.BodyName)!;
                Assert.True(Vec3.Distance(body.Transform.Position, hostBody.Transform.Position) < 0.3f, $"{c.Name} cabin {i} is {Vec3.Distance(body.Transform.Position, hostBody.Transform.Position)} m off");
            }
        }
        // Evenly spaced round the loop.
        for (int i = 1; i < hostCabins.Count; i++)
            Assert.True(LoopGap(hostCabins[i].ClipCurrentTime - hostCabins[0].ClipCurrentTime, i / (float)hostCabins.Count) < 1e-3f);
    }

    [Fact]
    public void The_first_host_time_is_taken_as_it_is_and_later_ones_move_a_fifth_of_the_way()
    {
        using var f = new WorldFixture();
        f.World.StepSeconds(1);
        double own = f.World.Time.RealtimeSinceStartup;
        f.World.Run(() => f.Hub.Clock.Sample(100));
        // With an own time of 1 s, a host time of 100 gives an offset of 99 at once, with no
        // smoothing from zero.
        Assert.Equal(100 - own, f.Hub.Clock.Offset, 3);
        f.World.Run(() => f.Hub.Clock.Sample((float)(own + 200)));
        // No time passes between the samples, so the second one asks for an offset of 200. From 99
        // it moves to 99 * 0.8 + 200 * 0.2 = 119.2.
        Assert.Equal((100 - own) * 0.8 + 200 * 0.2, f.Hub.Clock.Offset, 2);
        // Nonsense from the network leaves it as it is.
        float before = f.Hub.Clock.Offset;
        f.World.Run(() => { f.Hub.Clock.Sample(float.NaN); f.Hub.Clock.Sample(-4); });
        Assert.Equal(before, f.Hub.Clock.Offset);
    }

    [Fact]
    public void A_cabin_through_the_valley_station_rings_and_opens_then_closes_its_gates()
    {
        using var f = new WorldFixture();
        f.World.StepSeconds(2.2f);
        var cabin = Cabins(f.World)[0];
        var tc = cabin.Transform.Parent!.SceneObject.GetComponent<TramcarController>()!;
        Assert.NotNull(tc.ExitGateAtStart);
        // Put the common clock a second before cabin 0 reaches the valley station.
        f.World.Run(() => f.Hub.Clock.Offset = (float)((1 - TramcarLoop.Dwell / 2) * TramcarLoop.Length - 1 - f.World.Time.RealtimeSinceStartup));
        // About 0.8 s are left before the cabin arrives, so both gates must still be closed.
        f.World.StepSeconds(0.2f);
        Assert.True(tc.GateAtStart!.ActiveSelf && tc.ExitGateAtStart!.ActiveSelf, "gates start closed");
        var seen = new List<(bool exit, bool entry)>();
        for (int i = 0; i < 60 * 12; i++)
        {
            f.World.Step(1 / 60f);
            // An active gate object is a closed gate, so (true, true) means that both are shut.
            var s = (tc.ExitGateAtStart!.ActiveSelf, tc.GateAtStart!.ActiveSelf);
            // A pair is added only when it differs from the last one. The list therefore holds the
            // order of the gate movements, whatever their length, and a gate that flickered would
            // show up as extra entries.
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
        }
        // Exit opens, exit closes as the entry opens, the entry closes as the cabin leaves.
        Assert.Equal(new List<(bool, bool)> { (true, true), (false, true), (true, false), (true, true) }, seen);
    }

    [Fact]
    public void A_cabin_sound_blocks_the_next_for_a_second_but_the_gate_still_moves()
    {
        using var f = new WorldFixture();
        f.World.StepSeconds(2.2f);
        var tc = f.World.FindObjectsOfType<TramcarController>()[0];
        // Away from the timeline's moments for the next seconds.
        f.World.Run(() => f.Hub.Clock.Offset = (float)(0.3f * TramcarLoop.Length - f.World.Time.RealtimeSinceStartup));
        f.World.StepSeconds(1.5f);
        Assert.False(tc.PlayBlock);
        f.World.Run(() => tc.OpenGateAtLake());
        Assert.True(tc.PlayBlock);
        Assert.False(tc.GateAtLake!.ActiveSelf);
        // The close comes while the block from the opening is still on. The block holds back
        // sounds only, so the gate must close all the same.
        f.World.Run(() => tc.CloseGateAtLake());
        Assert.True(tc.GateAtLake!.ActiveSelf);
        // The two checks stand at 0.9 s and 1.1 s, on either side of the one-second block.
        f.World.StepSeconds(0.9f);
        Assert.True(tc.PlayBlock);
        f.World.StepSeconds(0.2f);
        Assert.False(tc.PlayBlock);
    }

    [Fact]
    public void A_player_standing_in_a_cabin_rides_along()
    {
        using var f = new WorldFixture().CheckIn();
        f.World.StepSeconds(2.2f);
        var cabin = Cabins(f.World).First(c => TramcarLoop.Place(c.ClipCurrentTime).Turn == 1);
        var ride = cabin.SceneObject.FindDeep("TramCarTrigger")!;
        var walker = f.Player!;
        f.World.Run(() =>
        {
            walker.Transform.Position = ride.Transform.TransformPoint(new Vec3(0, 0.6f, 0));
            walker.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; c.Center = new Vec3(0, 0.8f, 0); });
            // The walker has a free body with mass, so it must stay in the cabin under physics.
            // Frozen rotation keeps it from toppling.
            walker.AddComponent<Rigidbody>(r => { r.Mass = 60; r.Constraints = RigidbodyConstraints.FreezeRotation; });
            // What the player box does on entering the cabin's volume.
            walker.Transform.SetParent(ride.Transform, true);
        });
        var start = walker.Transform.Position;
        var cabinStart = ride.Transform.Position;
        f.World.StepSeconds(3);
        var moved = ride.Transform.Position - cabinStart;
        // A cabin standing still would make the next check pass without proving anything.
        Assert.True(moved.Length() > 5, $"the cabin moved only {moved.Length()} m");
        var offset = walker.Transform.Position - ride.Transform.Position;
        Assert.True(Vec3.Distance(walker.Transform.Position, start + moved) < 1f, $"the walker is {offset} from the cabin's volume");
        // Three seconds aboard give one log entry, so boarding is noted when it happens and not on
        // each frame.
        Assert.Equal(1, f.Host.Log.Count("tramcar: boarded"));
        f.World.Run(() => walker.Transform.SetParent(null, true));
        f.World.StepSeconds(0.1f);
        Assert.Equal(1, f.Host.Log.Count("tramcar: left"));
    }
}
