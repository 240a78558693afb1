namespace Frostride.Game.Tests.Hub;

public class CrowdLodTests
{
    [Fact]
    public void An_arena_stand_shows_its_animated_figures_up_close_and_one_plain_crowd_from_afar()
    {
        using var f = new WorldFixture();
        var w = f.World;
        SceneObject cam = null!;
        w.Run(() =>
        {
            foreach (var c in w.FindObjectsOfType<Camera>()) c.Enabled = false;
            cam = w.CreateObject("TestCamera");
            cam.AddComponent<Camera>();
        });
        var stand = w.Find("StandNorth")!;
        var lod = stand.GetComponent<DistanceLod>()!;
        var figures = lod.NearGroup;
        var plain = lod.Levels[^1];
        Assert.NotEmpty(figures);
        Assert.All(figures, r => Assert.True(r.Transform.IsChildOf(stand.Transform)));

        cam.Transform.Position = stand.Transform.Position + new Vec3(0, 3, -15);
        f.Host.StepFrames(10);
        Assert.All(figures, r => Assert.True(r.Enabled));
        Assert.False(plain.Enabled);
        // The crowd's controller still has every figure, whichever look is shown.
        var spc = w.FindObjectOfType<spectatorController>()!;
        Assert.Equal(20, spc.miraChans.Count + spc.ethans.Count);

        cam.Transform.Position = stand.Transform.Position + new Vec3(0, 10, -120);
        f.Host.StepFrames(10);
        Assert.All(figures, r => Assert.False(r.Enabled));
        Assert.True(plain.Enabled);
        Assert.InRange(plain.Mesh!.Indices.Length / 3, 100, 1000);
    }
}
