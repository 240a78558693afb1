/*
 * Fills two additively loaded scenes, each built by its own Build under a single root object.
 * Repeated scenery is first collected in batches, tiled near/far ones for trees and fences and
 * plain ones for rocks and bales, and becomes objects in the world when Emit runs, so every Add
 * must come before its batch's Emit. Solids and tree trunks are created separately, beside the
 * drawn meshes. Scattering uses fixed offsets from the forest seed, and moving machines are handed
 * to MachineRoutes, which animates them.
 */
using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Flow;
using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

/// <summary>
/// The mountain's objects, loaded additively when a rider goes up: the high spruces, rocks,
/// a hut near the top and the piste machine on the slope.
/// </summary>
public static class MountainObjectsScene
{
    public const string Name = SceneryStreaming.MountainObjectsScene;

    public static void Build(Scene scene, World world)
    {
        var b = new WorldBuild(world);
        var root = b.Obj("MountainObjects", null, Vec3.Zero);
        var batch = new MeshBatch("MountainSpruces");
        var trees = WorldScene.TreeModels();
        var forest = new LodTiledBatch("MountainSpruces", 80, WorldScene.TreeDetailDistance);
        var trunks = b.Obj("TreeTrunks", root, Vec3.Zero);
        foreach (var (x, z, s, k) in WorldScene.ForestPlacements(WorldLayout.ForestSeed + 1, 420, valleyOnly: false))
        {
            // Leaves the ground at height 150 and above bare of trees.
            if (WorldTerrain.Height(x, z) >= 150) continue;
            var (near, far) = trees[k % trees.Length];
            // One number, k, picks both the model and the yaw, so neighbours differ without more
            // random draws: k = 7 gives 371 % 360 = 11 degrees. The trunk below gets the same s *
            // 0.9, and the two must stay in step.
            forest.Add(near, far, WorldTerrain.OnGround(x, z, -0.2f), k * 53 % 360, s * 0.9f);
            WorldScene.TreeTrunk(b, trunks, x, z, s * 0.9f);
        }
        forest.Emit(world, root);

        // Rocks break through the snow on the steeper flanks.
        var rnd = new Random(WorldLayout.ForestSeed + 2);
        var boulders = new[] { WorldShapes.Boulder(1), WorldShapes.Boulder(2), WorldShapes.Boulder(3) };
        // Ends at 90 rocks or 3000 tries, whichever comes first, so the loop finishes even where
        // few spots qualify.
        for (int i = 0, made = 0; i < 3000 && made < 90; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * 290, z = 120 + (float)rnd.NextDouble() * 175;
            var n = WorldTerrain.Normal(x, z);
            // An upward part of 0.9 in a unit normal is a slope of about 26 degrees; flatter
            // ground is skipped. Skipping happens before the size and turn are drawn, so changing
            // this test also changes the rocks that follow.
            if (n.Y > 0.9f || !WorldLayout.IsOpenGround(x, z, 2)) continue;
            float s = 2.5f + (float)rnd.NextDouble() * 5;
            // Scale, then turn, then move: with the translation earlier, the rock's position would
            // be scaled and rotated too. The turn is in radians, 0 to 6, nearly a full circle.
            var at = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY((float)rnd.NextDouble() * 6) * Matrix4x4.CreateTranslation(WorldTerrain.OnGround(x, z, -s * 0.1f));
            batch.Add(boulders[made % boulders.Length], at);
            var solid = b.Obj("Rock", root, WorldTerrain.OnGround(x, z, s * 0.1f));
            // The solid grows with the rock: s = 5 gives a box of 5 by 3 by 4.
            WorldBuild.Solid(solid, new Vec3(s, s * 0.6f, s * 0.8f));
            made++;
        }
        batch.Emit(world, root);

        var hut = b.Ground("MountainHut", root, 60, 235, 200);
        WorldBuild.Solid(hut, new Vec3(6, 5, 5), new Vec3(0, 2, 0));
        b.Visual(hut, "Walls", WorldShapes.Block(new Vector3(6, 3.2f, 5), Palette.Wood), default, default, true);
        // The two slabs mirror each other about z = 0 with opposite tilts. At 32 degrees a depth
        // of 3.4 covers about 2.9 horizontally, more than the walls' half depth of 2.5.
        b.Visual(hut, "RoofL", WorldShapes.Block(new Vector3(6.6f, 0.35f, 3.4f), Palette.Snow), new Vec3(0, 3.8f, -1.3f), new Vec3(-32, 0, 0), true);
        b.Visual(hut, "RoofR", WorldShapes.Block(new Vector3(6.6f, 0.35f, 3.4f), Palette.Snow), new Vec3(0, 3.8f, 1.3f), new Vec3(32, 0, 0), true);
        b.Visual(hut, "Chimney", WorldShapes.Block(new Vector3(0.6f, 1.6f, 0.6f), Palette.Rock), new Vec3(1.8f, 3.6f, 0.8f), default, true);

        // Heading 160 for 30 units takes the machine from (20, 200) to about (30, 172) by
        // mid-loop, then back.
        var piste = MachineRoutes.Place(b, Machines.PisteMachine, root, 20, 200, 160, "PisteMachine",
            "PistmaskinAnimation", AnimationNetworkSync.PisteState, 90, 30);
        // Put on the returned machine, not its rig, so the solid travels with it.
        WorldBuild.Solid(piste, new Vec3(3.6f, 3f, 6.5f), new Vec3(0, 1.5f, 0));

        b.GroundTrigger("PisteMachineRumble", root, 20, 200, new Vec3(20, 8, 20), 0, "AudioPoint")
            .AddComponent<AudioPointTrigger>(p => { p.AudioClip = b.Bank[Sounds.MotorIdle]; p.IsLooping = true; p.DistanceDependingVolume = true; p.MinMaxVolume = new(0, 0.4f); });
    }
}

/// <summary>
/// The extended paddock's scenery, loaded additively when a rider enters a pickup area:
/// the paddock fences round both pickup areas, hay bales, the snow-blower tractor and more trees.
/// </summary>
public static class ExtendedPaddockScene
{
    public const string Name = SceneryStreaming.ExtendedPaddockScene;

    public static void Build(Scene scene, World world)
    {
        var b = new WorldBuild(world);
        var root = b.Obj("ExtendedPaddockObjects", null, Vec3.Zero);
        var batch = new MeshBatch("PaddockScenery");
        // The paddocks' long fences are seen from across the valley: far off, they keep their rails and posts only.
        var fences = new LodTiledBatch("PaddockFences", 80, WorldScene.FenceDetailDistance);
        var farFence = Scenery.FarFence();
        foreach (var area in new[] { WorldLayout.PickupArea0, WorldLayout.PickupArea1 })
        {
            // The fence stands 3 units outside the pickup area on each side. The area is a flat
            // rectangle whose Y is the world's z.
            float x0 = area.Center.X - area.Size.X / 2 - 3, x1 = area.Center.X + area.Size.X / 2 + 3;
            float z0 = area.Center.Y - area.Size.Y / 2 - 3, z1 = area.Center.Y + area.Size.Y / 2 + 3;
            WorldScene.FenceLine(b, root, fences, farFence, new(x0, z0), new(x1, z0));
            WorldScene.FenceLine(b, root, fences, farFence, new(x0, z1), new(x1, z1));
            WorldScene.FenceLine(b, root, fences, farFence, new(x0, z0), new(x0, z1));
            // The east side is split by the gate.
            WorldScene.FenceLine(b, root, fences, farFence, new(x1, z0), new(x1, area.Center.Y - 8));
            // Leaves a gap of 16 centred on the area; this holds while the area is more than 10
            // deep, or the two pieces would overlap.
            WorldScene.FenceLine(b, root, fences, farFence, new(x1, area.Center.Y + 8), new(x1, z1));
        }
        var bale = WorldShapes.Cylinder(0.7f, 0.7f, 1.2f, 10, new Color(0.85f, 0.72f, 0.35f));
        var baleTop = WorldShapes.Disc(0.72f, 10, Palette.Snow);
        var rnd = new Random(WorldLayout.ForestSeed + 3);
        for (int i = 0; i < 14; i++)
        {
            float x = -125 - (float)rnd.NextDouble() * 80, z = -120 + (float)rnd.NextDouble() * 240;
            // A rejected spot is not tried again, so 14 is the upper limit on bales.
            if (!WorldLayout.IsOpenGround(x, z, 1)) continue;
            var g = WorldTerrain.OnGround(x, z);
            batch.Add(bale, g);
            // The snow cap sits 0.01 above the bale's 1.2 height, which keeps the two surfaces
            // from flickering through each other.
            batch.Add(baleTop, g + new Vec3(0, 1.21f, 0));
        }
        var trees = WorldScene.TreeModels();
        var forest = new LodTiledBatch("PaddockSpruces", 80, WorldScene.TreeDetailDistance);
        var trunks = b.Obj("TreeTrunks", root, Vec3.Zero);
        foreach (var (x, z, s, k) in WorldScene.ForestPlacements(WorldLayout.ForestSeed + 4, 400, valleyOnly: true))
        {
            // Keeps just the part of the valley forest west of x = -110.
            if (x >= -110) continue;
            var (near, far) = trees[k % trees.Length];
            forest.Add(near, far, WorldTerrain.OnGround(x, z, -0.2f), k * 41 % 360, s);
            WorldScene.TreeTrunk(b, trunks, x, z, s);
        }
        forest.Emit(world, root);
        fences.Emit(world, root);
        batch.Emit(world, root);

        // Heading 30 for 18 units leads from (-128, 5) to about (-119, 20.6) at mid-loop.
        var tractor = MachineRoutes.Place(b, Machines.SnowBlowerTractor, root, -128, 5, 30, "SnowBlowerTractor",
            AnimationNetworkSync.TractorClipName, AnimationNetworkSync.TractorState, 60, 18);
        WorldBuild.Solid(tractor, new Vec3(2.4f, 2.8f, 4.2f), new Vec3(0, 1.4f, 0));
    }
}
