using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

public static partial class WorldScene
{
    // ---- trees ----

    static void BuildForests(WorldBuild b)
    {
        var forest = b.Obj("Forest", null, Vec3.Zero);
        var batch = new LodTiledBatch("Spruces", 80, TreeDetailDistance);
        var trees = TreeModels();
        var trunks = b.Obj("TreeTrunks", forest, Vec3.Zero);
        foreach (var (x, z, s, k) in ForestPlacements(WorldLayout.ForestSeed, 700, valleyOnly: true))
        {
            var (near, far) = trees[k % trees.Length];
            batch.Add(near, far, WorldTerrain.OnGround(x, z, -0.2f), k * 37 % 360, s);
            TreeTrunk(b, trunks, x, z, s);
        }
        batch.Emit(b.World, forest);
    }

    /// <summary>The solid part of a tree: its trunk, thick enough that a snowmobile stops at it.</summary>
    internal static void TreeTrunk(WorldBuild b, SceneObject parent, float x, float z, float scale)
    {
        var o = b.Obj("Trunk", parent, WorldTerrain.OnGround(x, z, -0.3f));
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f * scale; c.Height = 3.5f * scale; c.Center = new Vec3(0, 1.75f * scale, 0); });
        // Only the trunks near the rider take part in collisions.
        o.AddComponent<ColliderItem>(i => i.EnableDistance = TrunkColliderDistance);
    }

    /// <summary>Trunks within this distance of the local player collide; the rest wait in the background layer.</summary>
    public const float TrunkColliderDistance = 40f;

    /// <summary>Spruces of four heights, each as a detailed near mesh and a plain far one of the same size.</summary>
    internal static (Mesh near, Mesh far)[] TreeModels()
    {
        var heights = new[] { 7f, 9f, 6f, 11f };
        return heights.Select((h, i) => (Scenery.SpruceMesh(h, 11 + i * 7), WorldShapes.Spruce(h, i))).ToArray();
    }

    /// <summary>Trees switch to their plain look this far from the camera.</summary>
    public const float TreeDetailDistance = 95f;

    /// <summary>Tree spots: clustered in groves, kept off the areas, the track, the lake and the cable line.</summary>
    internal static IEnumerable<(float x, float z, float scale, int kind)> ForestPlacements(int seed, int count, bool valleyOnly)
    {
        var rnd = new Random(seed);
        int made = 0, tries = 0;
        while (made < count && tries++ < count * 30)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * (WorldTerrain.Half - 8);
            float z = (float)(rnd.NextDouble() * 2 - 1) * (WorldTerrain.Half - 8);
            // Groves: more trees where a slow wave is high.
            float grove = 0.5f + 0.5f * MathF.Sin(x * 0.031f + 1.1f) * MathF.Cos(z * 0.027f - 0.4f);
            if (rnd.NextDouble() > grove * grove + 0.08) continue;
            if (valleyOnly && WorldTerrain.Height(x, z) > 70) continue;
            if (!valleyOnly && WorldTerrain.Height(x, z) <= 70) continue;
            if (!WorldLayout.IsOpenGround(x, z)) continue;
            if (WorldTerrain.Normal(x, z).Y < (valleyOnly ? 0.82f : 0.72f)) continue;
            yield return (x, z, 0.7f + (float)rnd.NextDouble() * 0.7f, rnd.Next(4));
            made++;
        }
    }
}
