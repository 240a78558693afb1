/*
 * Checks that distant arena stands and boards swap to cheaper meshes as the camera moves. Each
 * test builds its own world, takes the sole enabled camera from TestCamera, places it relative to
 * an object carrying a DistanceLod, steps frames, then reads which renderers are enabled. The
 * order matters: visibility is asserted only after the frames have run.
 */
namespace Frostride.Game.Tests.Hub;

public class CrowdLodTests
{
    [Fact]
    public void An_arena_stand_shows_its_animated_figures_up_close_and_one_plain_crowd_from_afar()
    {
        using var f = new WorldFixture();
        var w = f.World;
        var cam = TestCamera(w);
        var stand = w.Find("StandNorth")!;
        var lod = stand.GetComponent<DistanceLod>()!;
        var figures = lod.NearGroup;
        // The last level is the farthest look, so this stays right if levels are inserted before
        // it.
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

        // About 120 units away, against roughly 15 for the close view above.
        cam.Transform.Position = stand.Transform.Position + new Vec3(0, 10, -120);
        f.Host.StepFrames(10);
        Assert.All(figures, r => Assert.False(r.Enabled));
        Assert.True(plain.Enabled);
        // Three indices make a triangle, so 300 indices pass as 100 triangles and an empty mesh
        // fails.
        Assert.InRange(plain.Mesh!.Indices.Length / 3, 100, 1000);
    }

    [Fact]
    public void Arena_boards_keep_their_colours_and_lose_detail_from_afar_and_show_it_up_close()
    {
        using var f = new WorldFixture();
        var w = f.World;
        var cam = TestCamera(w);
        var tiles = w.FindObjectsOfType<DistanceLod>().Where(l => l.SceneObject.Name.StartsWith("ArenaBoards_")).ToList();
        Assert.NotEmpty(tiles);
        var tile = tiles[0];
        var (near, far) = (tile.Levels[0], tile.Levels[1]);
        // With 3000 near indices, the far mesh must have fewer than 1800.
        Assert.True(far.Mesh!.Indices.Length < near.Mesh!.Indices.Length * 0.6);
        // A far board in a colour the near one lacks would flash as the camera crosses the distance.
        var nearColours = near.Mesh.Colors.ToHashSet();
        Assert.All(far.Mesh.Colors, c => Assert.Contains(c, nearColours));

        foreach (var (offset, nearShown) in new[] { (new Vec3(0, 3, -20), true), (new Vec3(0, 10, -200), false) })
        {
            cam.Transform.Position = tile.Transform.Position + offset;
            f.Host.StepFrames(10);
            Assert.Equal(nearShown, near.Enabled);
            Assert.Equal(!nearShown, far.Enabled);
        }
    }

    /// <summary>The only camera in the world, so distances are measured from where the test puts it.</summary>
    static SceneObject TestCamera(World w)
    {
        SceneObject cam = null!;
        w.Run(() =>
        {
            // Cameras already in the world are disabled before the new one exists, so it stays
            // enabled.
            foreach (var c in w.FindObjectsOfType<Camera>()) c.Enabled = false;
            cam = w.CreateObject("TestCamera");
            cam.AddComponent<Camera>();
        });
        return cam;
    }
}
