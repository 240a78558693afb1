using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

/// <summary>
/// The snowy valley the players share: the home area with the snowmobiles, the arena with
/// two show-jumping courses, the race track, the two pickup areas of the extended paddock,
/// the cable car up to the frozen lake on the mountain's shelf, and the hub that ties it
/// together. The mountain's objects and the extended paddock's scenery are additive scenes
/// the hub loads when a rider goes there.
/// </summary>
public static partial class WorldScene
{
    public const string Name = "WorldScene";

    public const float FogDensity = 0.0021f;

    /// <summary>Cells of the terrain grid along each side.</summary>
    public const int TerrainCells = 150;
    /// <summary>Patches of terrain along each side.</summary>
    public const int TerrainPatches = 5;
    /// <summary>Each level's cells are this many of the finest grid's; and the distances where the next level takes over.</summary>
    static readonly int[] TerrainLodCells = { 1, 2, 5 };
    static readonly float[] TerrainLodDistances = { 120, 250 };

    public static void Build(Scene scene, World world)
    {
        var b = new WorldBuild(world);
        var w = new Refs();

        // Clear winter air: the far side of the valley and the summit stay in view, softened.
        var rs = world.Rendering;
        rs.FogEnabled = true;
        rs.FogDensity = FogDensity;
        rs.FogColor = new Color(0.83f, 0.88f, 0.95f);
        rs.SkyTopColor = new Color(0.24f, 0.45f, 0.8f);
        rs.SkyHorizonColor = new Color(0.8f, 0.87f, 0.96f);

        BuildGround(b);
        BuildHome(b, w);
        BuildArena(b, w);
        BuildRaceTrack(b, w);
        BuildPickupAreas(b, w);
        BuildCableCar(b, w);
        BuildZones(b, w);
        BuildForests(b);
        BuildOverlay(b, w);
        BuildHub(b, w);
        SnowMobilePlacement.RegisterHold(world);
    }

    /// <summary>What the hub's fields point to, gathered while building.</summary>
    sealed class Refs
    {
        public SceneObject? Spawn, WaitingCamera, Camera3d, RaceControllerObject, Paddock, PickupManager, ExitStop;
        public SceneObject? BonusMountain, BonusExtended, PointsText, Ads, VrMenu, D3Menu, MainMenu, Overlay, Joystick, Instruments;
        public readonly List<SceneObject> Courses = new();
        public readonly List<SceneObject> Horses = new();
        public readonly List<BarController?> Bars = new();
        public readonly List<HinderController?> Hinders = new();
        public readonly List<ArrowGroupInfo?> Arrows = new();
        public readonly List<SpectatorController> Spectators = new();
    }

    // ---- shared pieces ----

    /// <summary>A post-and-two-rails fence from one point to another, into a batch.</summary>
    internal static void FenceLine(WorldBuild b, SceneObject parent, MeshBatch batch, Vector2 from, Vector2 to)
    {
        b.Wall("FenceCollider", parent, from, to, 1.2f, 0.2f);
        var section = b.Bake(Scenery.Fence);
        foreach (var at in FenceSections(from, to)) batch.Add(section, at);
    }

    /// <summary>A fence line in tiles that show the plain far look of each section away from the camera.</summary>
    internal static void FenceLine(WorldBuild b, SceneObject parent, LodTiledBatch fences, Mesh far, Vector2 from, Vector2 to)
    {
        b.Wall("FenceCollider", parent, from, to, 1.2f, 0.2f);
        var section = b.Bake(Scenery.Fence);
        foreach (var at in FenceSections(from, to)) fences.Add(section, far, at);
    }

    /// <summary>Fence tiles switch to their plain look this far from the camera.</summary>
    public const float FenceDetailDistance = 110f;

    /// <summary>Sections of the fence model, 3 m each along their +X, stretched a little to fit the line.</summary>
    static IEnumerable<Matrix4x4> FenceSections(Vector2 from, Vector2 to)
    {
        var d = to - from; float len = d.Length(); var dir = d / len;
        float yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI - 90;
        int n = Math.Max(1, (int)MathF.Round(len / 3f));
        float stretch = len / (n * 3f);
        for (int i = 0; i < n; i++)
        {
            var p = from + dir * (len * i / n);
            var q = from + dir * (len * (i + 1) / n);
            float y = MathF.Min(WorldTerrain.Height(p.X, p.Y), WorldTerrain.Height(q.X, q.Y)) - 0.05f;
            yield return MeshBatch.Placement(new Vec3(p.X, y, p.Y), yaw, new Vector3(stretch, 1, 1));
        }
    }
}
