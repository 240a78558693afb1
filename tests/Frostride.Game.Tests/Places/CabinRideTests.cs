using Frostride.Game.Places;
using Frostride.Game.Player;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Places;

/// <summary>
/// A player on foot in the real world's cable car: standing in a cabin at the valley station it is
/// carried round the station's wheel, up the whole line and into the lake station, and walking
/// out there leaves it standing on the lake station's platform.
/// </summary>
public class CabinRideTests
{
    [Fact]
    public void A_walker_rides_a_cabin_from_the_valley_to_the_lake_and_walks_out_there()
    {
        using var f = new RidersFixture();
        f.Step(2.5f);
        var cabins = f.World.FindObjectsOfType<TramcarAnimationSyncer>(true);
        TramcarAnimationSyncer? cabin = null;
        // A cabin that has just come round into the valley station.
        Assert.True(f.StepUntil(() => (cabin = cabins.FirstOrDefault(c => TramcarLoop.Place(c.ClipCurrentTime) is var p && p.Along == 0 && p.Turn < 0.3f)) != null, 30));
        var ride = cabin!.SceneObject.FindDeep("TramCarTrigger")!.Transform;
        var box = f.BoxObject.Transform;
        f.World.Run(() =>
        {
            // On the cabin's floor, at its hover height.
            box.Position = ride.TransformPoint(new Vec3(0, WorldLayout.CabinFloorHeight + PlayerController.HoverHeight, 0));
            box.SceneObject.GetComponent<Rigidbody>()!.Velocity = Vec3.Zero;
        });
        f.Step(0.2f);
        Assert.Same(ride, box.Parent);

        // Round the wheel, out of the station, up the line and into the lake station, never thrown out.
        var startAt = box.Position;
        float worstDrift = 0;
        var local = ride.InverseTransformPoint(box.Position);
        while (!(TramcarLoop.Place(cabin.ClipCurrentTime) is var p && p.Along == 1))
        {
            f.Step(0.25f);
            Assert.True(box.Parent == ride, $"thrown out of the cabin at {box.Position}, the cabin {TramcarLoop.Place(cabin.ClipCurrentTime)} along its run");
            worstDrift = MathF.Max(worstDrift, Vec3.Distance(local, ride.InverseTransformPoint(box.Position)));
        }
        Assert.True(worstDrift < 0.9f, $"slid {worstDrift} m about the cabin's floor");
        Assert.True(Vector2.Distance(new(box.Position.X, box.Position.Z), WorldLayout.LakeStation) < 6, $"at {box.Position}, not in the lake station");
        Assert.True(box.Position.Y - startAt.Y > 30, "not carried up to the lake");

        // Out through the open exit gate, towards the station's front (back down the line).
        var dir = WorldLayout.CableDirection;
        f.World.Run(() => box.Rotation = EngineMath.Euler(0, MathF.Atan2(-dir.X, -dir.Z) * 180 / MathF.PI, 0));
        f.Local.Axis("Vertical", 1);
        bool off = f.StepUntil(() => box.Parent == null, 3);
        f.Local.Axis("Vertical", 0);
        Assert.True(off, "could not walk out of the cabin");
        f.Step(TramcarLoop.Dwell * TramcarLoop.Length);
        Assert.Null(box.Parent);
        Assert.True(Vector2.Distance(new(box.Position.X, box.Position.Z), WorldLayout.LakeStation) < 10, $"at {box.Position}, away from the lake station");
        Assert.True(box.Position.Y > WorldLayout.LakeShelfHeight + 1, $"at {box.Position}, not on the platform");
    }
}
