/*
 * Checks that detailed objects give way to one cheap mesh when the camera is far off, and come
 * back when it is near. The distance tests share a pattern: build a world, make TestCamera its
 * only enabled camera, take an object's DistanceLod, then move the camera and step frames before
 * looking at which renderers show. NearGroup holds the detailed parts, and the last entry of
 * Levels is the far look. The terrain test stands apart: it needs no world and checks which way
 * the triangles of a generated patch face.
 */
using Frostride.Game.Content;
using Frostride.Game.Places;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Places;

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
        var plain = lod.Levels[^1];
        Assert.NotEmpty(figures);
        Assert.All(figures, r => Assert.True(r.Transform.IsChildOf(stand.Transform)));

        cam.Transform.Position = stand.Transform.Position + new Vec3(0, 3, -15);
        // The look is switched while frames run, not when the camera's position is set, so each
        // move is followed by steps.
        f.Host.StepFrames(10);
        Assert.All(figures, r => Assert.True(r.Enabled));
        Assert.False(plain.Enabled);
        // The crowd's controller still has every figure, whichever look is shown.
        var spc = w.FindObjectOfType<SpectatorController>()!;
        Assert.Equal(20, spc.MiraChans.Count + spc.Ethans.Count);

        cam.Transform.Position = stand.Transform.Position + new Vec3(0, 10, -120);
        f.Host.StepFrames(10);
        Assert.All(figures, r => Assert.False(r.Enabled));
        Assert.True(plain.Enabled);
        // Three indices make a triangle. The lower limit catches an almost empty crowd, the upper
        // one a far look that saves little.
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
        // The far mesh must have fewer than 60 percent of the near one's indices, or the swap
        // would gain too little.
        Assert.True(far.Mesh!.Indices.Length < near.Mesh!.Indices.Length * 0.6);
        // A far board in a colour the near one lacks would flash as the camera crosses the distance.
        var nearColours = near.Mesh.Colors.ToHashSet();
        Assert.All(far.Mesh.Colors, c => Assert.Contains(c, nearColours));

        // The offsets put the camera about 20 and 200 units away, one on each side of the switch.
        foreach (var (offset, nearShown) in new[] { (new Vec3(0, 3, -20), true), (new Vec3(0, 10, -200), false) })
        {
            cam.Transform.Position = tile.Transform.Position + offset;
            f.Host.StepFrames(10);
            Assert.Equal(nearShown, near.Enabled);
            Assert.Equal(!nearShown, far.Enabled);
        }
    }

    [Fact]
    public void A_parked_snowmobile_shows_every_part_up_close_and_only_its_painted_far_look_from_afar()
    {
        using var f = new WorldFixture();
        var w = f.World;
        var cam = TestCamera(w);
        var body = w.Find("SnowMobile2")!;
        var lod = body.GetComponent<DistanceLod>()!;
        var far = lod.Levels[^1];
        var parts = lod.NearGroup;
        Assert.Contains(parts, r => r.SceneObject.Name == "Hull");
        Assert.DoesNotContain(far, parts);
        // Counts triangles over the mesh renderers of the near group only; this is the cost the
        // far look is measured against.
        int detailed = parts.OfType<MeshRenderer>().Sum(r => r.Mesh!.Indices.Length / 3);
        // Integer division: with 1000 detailed triangles the far look may have at most 249.
        Assert.True(far.Mesh!.Indices.Length / 3 < detailed / 4, $"far look {far.Mesh.Indices.Length / 3} of {detailed} triangles");
        // The paint is in the far look, so the row keeps its colours from afar.
        var paint = body.FindDeep("Hull")!.GetComponent<MeshRenderer>()!.DrawMaterial.Color;
        Assert.Contains(paint, far.Mesh.Colors);

        // The last row comes near again, to show that the swap also goes back. The far distance is
        // taken from the constant, so the test follows a change of it.
        foreach (var (distance, nearShown) in new[] { (15f, true), (SnowMobilePlacement.FarLookDistance + 20, false), (20f, true) })
        {
            cam.Transform.Position = body.Transform.Position + new Vec3(0, 2, -distance);
            f.Host.StepFrames(10);
            Assert.All(parts, r => Assert.Equal(nearShown, r.Enabled));
            Assert.Equal(!nearShown, far.Enabled);
        }
    }

    [Fact]
    public void A_player_figure_swaps_its_animated_parts_for_one_still_mesh_from_afar_and_stays_hidden_when_the_game_hides_it()
    {
        using var f = new WorldFixture();
        var w = f.World;
        var cam = TestCamera(w);
        SceneObject figure = null!;
        // Set down away from the world's origin; the camera is later placed relative to the
        // figure, so only the offset counts.
        w.Run(() => { figure = Avatars.Avatar2.Spawn(w, null); figure.Transform.Position = new Vec3(0, 0, 200); });
        var lod = figure.GetComponent<DistanceLod>()!;
        var far = (MeshRenderer)lod.Levels[^1];
        var parts = lod.NearGroup.Cast<MeshRenderer>().ToList();
        var body = figure.FindDeep("Body")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Contains(parts, r => r.SceneObject.Name == "Head");
        Assert.Contains(parts, r => r.SceneObject.Name == "LeftHand");
        int detailed = parts.Sum(r => r.Mesh!.Indices.Length / 3);
        Assert.True(far.Mesh!.Indices.Length / 3 < detailed / 4, $"far look {far.Mesh.Indices.Length / 3} of {detailed} triangles");
        Assert.Contains(Avatars.Ethan.Jacket, far.Mesh.Colors);

        foreach (var (distance, nearShown) in new[] { (10f, true), (Avatars.FarLookDistance + 20, false), (12f, true) })
        {
            cam.Transform.Position = figure.Transform.Position + new Vec3(0, 1.5f, -distance);
            f.Host.StepFrames(10);
            // Asks IsDrawn instead of Enabled, because Enabled is the game's own switch on a
            // figure: the last part of this test turns it off and expects the distance swap to
            // leave it so.
            Assert.All(parts, r => Assert.Equal(nearShown, r.IsDrawn));
            Assert.Equal(!nearShown, far.IsDrawn);
        }

        // The game hides a first-person player's body: crossing the distance must not bring it back.
        w.Run(() => body.Enabled = false);
        // Goes far first and then near, so both directions of the swap get the chance to bring the
        // hidden body back.
        foreach (var distance in new[] { Avatars.FarLookDistance + 20, 10f })
        {
            cam.Transform.Position = figure.Transform.Position + new Vec3(0, 1.5f, -distance);
            f.Host.StepFrames(10);
            Assert.False(body.Enabled);
            Assert.False(far.IsDrawn);
            // Only the parts tied to this body must stay hidden; the test says nothing here about
            // others in the near group.
            Assert.All(parts.Where(r => r.Body == body), r => Assert.False(r.IsDrawn));
        }
    }

    /// <summary>
    /// Plain strings that the test turns into a template and a colour, which lets the runner show
    /// each case by name.
    /// </summary>
    public static TheoryData<string, string> MachineLooks => new() { { "tractor", "Green" }, { "piste", "Red" }, { "cabin", "Red" } };

    [Theory, MemberData(nameof(MachineLooks))]
    public void A_machine_or_cabin_shows_every_part_up_close_and_one_plain_mesh_in_its_paint_from_afar(string which, string paintName)
    {
        using var f = new WorldFixture();
        var w = f.World;
        var cam = TestCamera(w);
        // Any word other than the first two falls through to the cabin, so a new machine needs its
        // own arm here, not just a row in MachineLooks.
        var (template, farDistance) = which switch
        {
            "tractor" => (Machines.SnowBlowerTractor, Machines.FarLookDistance),
            "piste" => (Machines.PisteMachine, Machines.FarLookDistance),
            _ => (CableCar.Cabin, CableCar.FarLookDistance),
        };
        // Likewise, every name but Green means red.
        var paint = paintName == "Green" ? Palette.Green : Palette.Red;
        SceneObject machine = null!;
        w.Run(() => { machine = template.Spawn(w, null); machine.Transform.Position = new Vec3(0, 0, 300); });
        var lod = machine.GetComponent<DistanceLod>()!;
        var far = (MeshRenderer)lod.Levels[^1];
        var parts = lod.NearGroup.Cast<MeshRenderer>().ToList();
        Assert.Contains(parts, r => r.SceneObject.Name is "Body" or "Cabin");
        Assert.DoesNotContain(far, parts);
        // Some near parts may carry no mesh, and the filter must come before the sum, which reads
        // the mesh without a check.
        int detailed = parts.Where(r => r.Mesh != null).Sum(r => r.Mesh!.Indices.Length / 3);
        // The limit is a third here, looser than the quarter asked of snowmobiles and figures.
        Assert.True(far.Mesh!.Indices.Length / 3 < detailed / 3, $"far look {far.Mesh.Indices.Length / 3} of {detailed} triangles");
        Assert.Contains(paint, far.Mesh.Colors);

        foreach (var (distance, nearShown) in new[] { (20f, true), (farDistance + 30, false), (30f, true) })
        {
            cam.Transform.Position = machine.Transform.Position + new Vec3(0, 3, -distance);
            f.Host.StepFrames(10);
            Assert.All(parts, r => Assert.Equal(nearShown, r.Enabled));
            Assert.Equal(!nearShown, far.IsDrawn);
        }
    }

    [Fact]
    public void Terrain_patches_hang_one_sided_curtains_facing_out_of_the_patch()
    {
        const int cells = 4;
        // The height function slopes along both axes, so the facing checks also cover tilted
        // ground.
        var m = WorldShapes.Terrain(0, 0, 8, cells, (x, z) => 0.3f * x - 0.2f * z, skirt: 1.5f);
        // Two triangles of three indices for each cell: 4 * 4 * 6 = 96. The loop below relies on
        // the ground's indices coming first and the curtains' after them.
        int top = cells * cells * 6;
        // The patch runs from 0 to 8 on both axes, so its middle is at 4.
        var centre = new Vec3(4, 0, 4);
        Assert.True(m.Indices.Length > top);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vec3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            // Front faces wind clockwise in the engine's left-handed frame: this is their normal.
            var n = Vec3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3;
            // In the curtain check, with binds tighter than the minus: the centre is first lifted
            // to the triangle's height, so the difference is purely horizontal and points out of
            // the patch.
            if (i < top) Assert.True(n.Y > 0, $"ground triangle {i / 3} faces down");
            else Assert.True(Vec3.Dot(n, mid - centre with { Y = mid.Y }) > 0, $"curtain triangle {i / 3} faces into the patch");
        }
        // Four sides of 4 cells with 2 triangles each make 32; curtains with a back side as well
        // would give 64.
        Assert.Equal(4 * cells * 2, (m.Indices.Length - top) / 3);
    }

    /// <summary>The only camera in the world, so distances are measured from where the test puts it.</summary>
    static SceneObject TestCamera(World w)
    {
        SceneObject cam = null!;
        w.Run(() =>
        {
            // Switches off only the cameras present at this moment; one that appears later stays
            // on and could upset the measured distances.
            foreach (var c in w.FindObjectsOfType<Camera>()) c.Enabled = false;
            cam = w.CreateObject("TestCamera");
            cam.AddComponent<Camera>();
        });
        return cam;
    }
}
