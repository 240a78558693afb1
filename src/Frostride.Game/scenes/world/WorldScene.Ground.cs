/*
 * Builds the static ground of the world in one pass: a single heightfield for collision, a grid of
 * drawn terrain patches with several detail levels, the frozen lake with its props, and the
 * trails. Collision and drawing are separate, so a change to the terrain grid has to suit both.
 * Small repeated shapes are gathered in a MeshBatch, which is emitted once after its last Add.
 * Placement comes from a fixed seed or from sines of the loop index, so each build gives the same
 * layout.
 */
using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

public static partial class WorldScene
{
    // ---- ground, lake ----

    static void BuildGround(WorldBuild b)
    {
        // The ground in patches, so a camera only draws the ones it sees.
        var terrain = b.Obj("Terrain", null, Vec3.Zero, tag: Constants.Ground);
        // One heightfield on the same grid as the drawn patches; the lake's ice is its top there.
        terrain.AddComponent<HeightfieldCollider>(h => h.SetHeights(WorldTerrain.SurfaceHeight, WorldTerrain.Size, WorldTerrain.Size, WorldTerrain.Size / TerrainCells));
        float patch = WorldTerrain.Size / TerrainPatches;
        // Integer division: TerrainCells has to be a multiple of TerrainPatches, or the drawn grid
        // no longer matches the collider's spacing.
        int cells = TerrainCells / TerrainPatches;
        for (int pz = 0; pz < TerrainPatches; pz++)
            for (int px = 0; px < TerrainPatches; px++)
            {
                float x0 = -WorldTerrain.Half + px * patch, z0 = -WorldTerrain.Half + pz * patch;
                var o = b.Obj($"TerrainPatch{px}_{pz}", terrain, new Vec3(x0 + patch / 2, 0, z0 + patch / 2), tag: Constants.Ground);
                // Fine near the camera, coarser further out; a curtain under each edge hides the seams.
                var levels = new MeshRenderer[TerrainLodCells.Length];
                for (int l = 0; l < levels.Length; l++)
                {
                    // TerrainLodCells holds divisors, not cell counts: a larger entry gives a
                    // coarser mesh. The skirt deepens with each level (1.5, 3.5, 5.5) because
                    // coarser edges stray further from their neighbours. Heights come from Height
                    // rather than the collider's SurfaceHeight, as the ice is drawn separately.
                    var mesh = WorldShapes.Terrain(x0, z0, patch, cells / TerrainLodCells[l], WorldTerrain.Height, skirt: 1.5f + 2 * l);
                    var at = MeshBatch.Recentre(mesh);
                    var lod = b.Visual(o, "LOD" + l, mesh);
                    // The mesh is built in world coordinates and then recentred, so its place is
                    // set as a world position; as a local one, the patch's own offset would be
                    // added twice.
                    lod.Transform.Position = at;
                    lod.Tag = Constants.Ground;
                    levels[l] = lod.GetComponent<MeshRenderer>()!;
                }
                o.AddComponent<DistanceLod>(d => { d.Levels = levels; d.Distances = TerrainLodDistances; });
            }

        // A ground-plane vector: its Y is the world's Z, here and in dockStart and the trail
        // points.
        var lc = WorldTerrain.LakeCenter;
        var lake = b.Obj("Lake", null, new Vec3(lc.X, WorldTerrain.LakeLevel, lc.Y), tag: Constants.Ground);
        b.Visual(lake, "Ice", WorldShapes.Disc(WorldTerrain.LakeRadius + 1.5f, 40, Palette.Ice), isStatic: true);
        // Drifts of snow on the ice, so it reads as a frozen lake rather than a floor.
        var drifts = new MeshBatch("IceDrifts");
        var drift = WorldShapes.Disc(1, 14, new Color(0.86f, 0.92f, 0.98f));
        var rndIce = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            // Centres stay 8 inside the shore and a drift reaches at most 7 from its centre, so
            // none spills over the edge. Adding or reordering random draws changes every later
            // drift.
            float ang = (float)rndIce.NextDouble() * MathF.Tau, r = (float)rndIce.NextDouble() * (WorldTerrain.LakeRadius - 8);
            var at = new Vec3(lc.X + MathF.Cos(ang) * r, WorldTerrain.LakeLevel + 0.015f, lc.Y + MathF.Sin(ang) * r);
            drifts.Add(drift, Matrix4x4.CreateScale(3 + 4 * (float)rndIce.NextDouble(), 1, 1.2f + 1.5f * (float)rndIce.NextDouble()) * Matrix4x4.CreateRotationY(ang) * Matrix4x4.CreateTranslation(at));
        }
        drifts.Emit(b.World, lake);
        lake.AddComponent<WaterSplashController>(s => s.WaterSplashClip = b.Bank[Sounds.WaterSplashClip]);

        // On the ice: a fishing hut with its holes, a jetty by the station, rocks on the shore.
        var hut = b.Obj("FishingHut", lake, new Vec3(lc.X + 8, WorldTerrain.LakeLevel, lc.Y + 6), 30);
        WorldBuild.Solid(hut, new Vec3(2.6f, 3.1f, 2.2f), new Vec3(0, 1.55f, 0));
        b.Visual(hut, "HutBody", WorldShapes.House(2.6f, 2.2f, 2f, 1.1f, new Color(0.2f, 0.45f, 0.7f), Palette.WoodDark, Color.White), isStatic: true);
        var lakeProps = new MeshBatch("LakeProps");
        var hole = WorldShapes.Disc(0.35f, 10, new Color(0.12f, 0.25f, 0.38f));
        foreach (var (hx, hz) in new[] { (5f, 2f), (11f, 9.5f), (3f, 9f) })
            lakeProps.Add(hole, new Vec3(lc.X + hx, WorldTerrain.LakeLevel + 0.02f, lc.Y + hz));
        var plank = WorldShapes.Block(new Vector3(2.4f, 0.12f, 0.5f), Palette.Wood);
        // The jetty starts 1 inside the lake's low-Z edge and runs towards +Z. Planks lie 0.6
        // apart and posts 3.6, so the posts stand at planks 0, 6 and 12.
        var dockStart = new Vector2(WorldLayout.LakeStation.X + 4, lc.Y - WorldTerrain.LakeRadius + 1);
        for (int i = 0; i < 14; i++)
            lakeProps.Add(plank, new Vec3(dockStart.X, WorldTerrain.LakeLevel + 0.45f, dockStart.Y + i * 0.6f));
        foreach (float dx in new[] { -1.1f, 1.1f })
            for (int i = 0; i < 3; i++)
                lakeProps.Add(WorldShapes.Cylinder(0.12f, 0.12f, 1.4f, 6, Palette.WoodDark), new Vec3(dockStart.X + dx, WorldTerrain.LakeLevel - 0.8f, dockStart.Y + i * 3.6f));
        var rock = WorldShapes.Boulder(5);
        for (int i = 0; i < 18; i++)
        {
            float ang = i * 0.37f * MathF.Tau + 0.3f * MathF.Sin(i * 3.1f);
            // Keeps rock centres 0.3 to 2.7 outside the lake radius.
            float r = WorldTerrain.LakeRadius + 1.5f + 1.2f * MathF.Sin(i * 1.7f);
            float x = lc.X + MathF.Cos(ang) * r, z = lc.Y + MathF.Sin(ang) * r;
            float sc = 0.8f + 0.7f * (0.5f + 0.5f * MathF.Sin(i * 2.3f));
            lakeProps.Add(rock, Matrix4x4.CreateScale(sc * 1.6f) * Matrix4x4.CreateRotationY(i) * Matrix4x4.CreateTranslation(WorldTerrain.OnGround(x, z, -0.1f)));
        }
        lakeProps.Emit(b.World, lake);

        // Trails of packed snow between the areas, so riders find their way.
        var trails = new MeshBatch("Trails");
        foreach (var (from, to) in WorldLayout.Paths)
        {
            // About one piece per 4 units: a 50-unit path gets 12 pieces and 13 points. At the
            // minimum of 2 the only inner point is t = 0.5, where the meander is zero, so a short
            // trail runs straight.
            int n = Math.Max(2, (int)(Vector2.Distance(from, to) / 4));
            var pts = new Vector2[n + 1];
            // The path's direction turned a quarter in the plane. The two ends must differ, since
            // normalising a zero vector gives NaN. The meander along it is about +2.1 at t = 0.25
            // and -2.1 at t = 0.75.
            var side = Vector2.Normalize(new Vector2(to.Y - from.Y, from.X - to.X));
            for (int i = 0; i <= n; i++)
            {
                float t = i / (float)n;
                // A gentle meander, fixed at both ends.
                pts[i] = Vector2.Lerp(from, to, t) + side * (3 * MathF.Sin(t * MathF.PI * 2) * MathF.Sin(t * MathF.PI));
            }
            trails.Add(WorldShapes.Ribbon(pts, 4.5f, new Color(0.84f, 0.87f, 0.94f), WorldTerrain.Height, 0.05f, closed: false), Matrix4x4.Identity);
        }
        trails.Emit(b.World, b.Obj("Trails", null, Vec3.Zero));
    }
}
