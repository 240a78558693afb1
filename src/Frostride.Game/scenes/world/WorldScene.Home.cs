/*
 * Builds the yard where the player starts: spawn point, barn, lodge, lamps, snowman, flags, a row
 * of snowmobiles, fence, points board and the camera used before the player arrives. BuildHome
 * does this in one pass, with BuildSnowMobile and HomeFlag as helpers for parts that repeat. Still
 * props are collected in a MeshBatch, which is emitted after its last shape is added. The spawn
 * point, snowmobiles, points text and waiting camera go into the shared Refs, where BuildHub reads
 * them, so BuildHome has to run first.
 */
using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Places;
using Frostride.Game.Riding;
using Frostride.Game.UI;

namespace Frostride.Game.Scenes;

public static partial class WorldScene
{
    // ---- home area ----

    static void BuildHome(WorldBuild b, Refs w)
    {
        var home = b.Obj("HomeArea", null, WorldLayout.Home.Ground());
        var sp = WorldLayout.SpawnPoint;
        w.Spawn = b.Ground("PlayerSpawnPosition", home, sp.X, sp.Y, WorldLayout.SpawnYaw, 0.1f);
        b.Visual(w.Spawn, "SpawnMark", WorldShapes.Disc(1.2f, 16, new Color(0.3f, 0.55f, 0.9f)), new Vec3(0, 0.02f, 0));

        // The barn west of the row, its doors facing the yard; the lodge across from it.
        var barn = b.GroundModel(Scenery.Barn, home, WorldLayout.Barn.X, WorldLayout.Barn.Y, WorldLayout.BarnYaw, "Barn");
        // The centre sits at half the height, 3.7 of 7.4, so the box stands on the barn's foot;
        // change both numbers together.
        WorldBuild.Solid(barn, new Vec3(9.4f, 7.4f, 12.4f), new Vec3(0, 3.7f, 0));
        var lodge = b.Ground("Lodge", home, WorldLayout.Lodge.X, WorldLayout.Lodge.Y, WorldLayout.LodgeYaw);
        b.Visual(lodge, "LodgeBody", WorldShapes.House(11, 8, 3.4f, 2.8f, Palette.Wood, Palette.WoodDark, Palette.WoodDark), isStatic: true);
        // The height is the 3.4 and 2.8 passed to House added up, 6.2, and the centre is half of
        // that.
        WorldBuild.Solid(lodge, new Vec3(11, 6.2f, 8), new Vec3(0, 3.1f, 0));
        var lit = new Color(1f, 0.86f, 0.5f);
        // The lodge is 8 deep, so its front wall is at z = -4; the extra 0.02 keeps the panes from
        // lying flush in the wall.
        foreach (float x in new[] { -3.5f, 0f, 3.5f })
            b.Visual(lodge, "Window", WorldShapes.Block(new Vector3(1.2f, 1f, 0.12f), lit), new Vec3(x, 1.3f, -4.02f), isStatic: true);
        b.Visual(lodge, "Chimney", WorldShapes.Block(new Vector3(0.8f, 2.4f, 0.8f), Palette.Rock), new Vec3(3.5f, 4.2f, 1.5f), isStatic: true);

        // Lamp posts round the yard, a snowman and flags by the spawn point.
        var props = new MeshBatch("HomeProps");
        var lampPost = WorldShapes.Cylinder(0.08f, 0.06f, 3.6f, 6, new Color(0.15f, 0.15f, 0.17f));
        var lampHead = WorldShapes.Block(new Vector3(0.45f, 0.45f, 0.45f), lit);
        foreach (var p in WorldLayout.HomeLamps)
        {
            var g = WorldTerrain.OnGround(p.X, p.Y);
            props.Add(lampPost, g);
            props.Add(lampHead, g + new Vec3(0, 3.6f, 0));
        }
        var sm = WorldTerrain.OnGround(WorldLayout.Snowman.X, WorldLayout.Snowman.Y);
        props.Add(WorldShapes.Cone(0.75f, 1.1f, 10, Palette.Snow), sm);
        props.Add(WorldShapes.Cone(0.55f, 0.8f, 10, Palette.Snow), sm + new Vec3(0, 0.8f, 0));
        props.Add(WorldShapes.Cylinder(0.32f, 0.3f, 0.5f, 10, Palette.Snow), sm + new Vec3(0, 1.45f, 0));
        // System.Numerics applies the left matrix first: the cone is tipped from +Y to -Z about
        // its own base and then moved to the face. Swapped, the turn would swing it round the
        // world origin.
        props.Add(WorldShapes.Cone(0.06f, 0.4f, 5, new Color(1f, 0.5f, 0.1f)), Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(sm + new Vec3(0, 1.7f, -0.28f)));
        // The hat starts where the head ends: 1.45 + 0.5 = 1.95.
        props.Add(WorldShapes.Cylinder(0.26f, 0.26f, 0.4f, 8, new Color(0.1f, 0.1f, 0.12f)), sm + new Vec3(0, 1.95f, 0));
        var flagColors = new[] { new Color(0.85f, 0.15f, 0.15f), new Color(0.15f, 0.35f, 0.85f), new Color(0.95f, 0.8f, 0.15f) };
        for (int i = 0; i < 3; i++)
        {
            var g = WorldTerrain.OnGround(WorldLayout.HomeFlags.X + i * WorldLayout.HomeFlagSpacing, WorldLayout.HomeFlags.Y);
            props.Add(WorldShapes.Cylinder(0.06f, 0.05f, 6, 6, Color.White), g);
            // Only the pole goes into the batch. The cloth moves, so it needs an object of its
            // own.
            HomeFlag(b, home, i, g, flagColors[i]);
        }
        props.Emit(b.World, home);

        // The row of snowmobiles, facing the open valley.
        var row = WorldLayout.SnowMobileRowStart;
        for (int i = 0; i < WorldLayout.SnowMobileCount; i++)
        {
            float x = row.X + i * WorldLayout.SnowMobileSpacing;
            w.Horses.Add(BuildSnowMobile(b, home, i, x, row.Y, WorldLayout.SnowMobileYaw));
        }

        WorldCar.Build(b, home);
        WorldSurfaces.Build(b, home);

        // A low fence round the home yard, open to the north and the south.
        var fence = new MeshBatch("HomeFence");
        foreach (var (from, to) in WorldLayout.HomeFence) FenceLine(b, home, fence, from, to);
        fence.Emit(b.World, home);

        // The board with the player's points, just ahead of the spawn point.
        var board = b.Ground("PointsBoard", home, WorldLayout.PointsBoard.X, WorldLayout.PointsBoard.Y, 0);
        b.Visual(board, "PostL", WorldShapes.Block(new Vector3(0.15f, 2.6f, 0.15f), Palette.WoodDark), new Vec3(-1.3f, 0, 0.05f), isStatic: true);
        b.Visual(board, "PostR", WorldShapes.Block(new Vector3(0.15f, 2.6f, 0.15f), Palette.WoodDark), new Vec3(1.3f, 0, 0.05f), isStatic: true);
        b.Visual(board, "Panel", WorldShapes.Block(new Vector3(3f, 1f, 0.1f), new Color(0.12f, 0.2f, 0.4f)), new Vec3(0, 1.5f, 0.12f), isStatic: true);
        // The text is parented to the board but placed by a world position, hence TransformPoint
        // on the board-local offset.
        w.PointsText = b.Text("PlayerPointsText", board, board.Transform.TransformPoint(new Vec3(0, 2f, 0.04f)), 0, "", 0.34f, new Color(1f, 0.9f, 0.4f));
        w.PointsText.AddComponent<TextTranslator>(t => t.TextKeys.Add("You have: "));

        // The waiting camera: the home area with the mountain behind, until the player arrives.
        var wc = WorldLayout.WaitingCamera;
        w.WaitingCamera = b.Obj("WaitingForPlayerCamera", null, wc.Eye);
        // LookAt turns the camera from where it stands, so the object must already be at the eye
        // point.
        w.WaitingCamera.Transform.LookAt(wc.Target);
        w.WaitingCamera.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 1200; });
        w.WaitingCamera.AddComponent<AudioListener>();
    }

    static SceneObject BuildSnowMobile(WorldBuild b, SceneObject parent, int index, float x, float z, float yaw)
    {
        // The name counts from 1 and the colours wrap round: with seven colours, index 7 is named
        // SnowMobile8 and gets the first colour again.
        var hc = SnowMobilePlacement.Place(b.World, parent, "SnowMobile" + (index + 1), WorldTerrain.OnGround(x, z, 0.02f), yaw,
            SnowMobileColors[index % SnowMobileColors.Length]);
        // The id counts from 0, following the order in which BuildHome adds the machines to
        // w.Horses.
        hc.HorseId = index;
        return hc.SceneObject;
    }

    static readonly Color[] SnowMobileColors =
    {
        new(0.85f, 0.15f, 0.12f), new(0.12f, 0.4f, 0.85f), new(0.95f, 0.7f, 0.1f), new(0.15f, 0.6f, 0.3f),
        new(0.55f, 0.2f, 0.7f), new(0.95f, 0.45f, 0.1f), new(0.1f, 0.65f, 0.7f),
    };

    /// <summary>A cloth flag at the top of a home pole, fluttering in gusts.</summary>
    static void HomeFlag(WorldBuild b, SceneObject parent, int i, Vec3 foot, Color color)
    {
        var pole = b.Obj("FlagPole" + i, parent, foot);
        // The position is a world one even under a parent, so the foot is added again. The offset
        // of 0.06 is the pole's lower radius, and 5.9 is just under its height of 6.
        var flag = b.Obj("Flag", pole, foot + new Vec3(0.06f, 5.9f, 0), -90);
        flag.AddComponent<Cloth>(c => { c.Width = 1.6f; c.Height = 1f; c.Columns = 7; c.Rows = 5; c.Iterations = 3; c.Color = color; c.Wind = new Vec3(2.5f, 0, 2f); });
        flag.AddComponent<FlagClothController>();
        // Each flag gets its own value, 0.3, 0.4 and 0.5 for i = 0, 1 and 2, so the three do not
        // share one rhythm.
        pole.AddComponent<FlagController>(f => { f.TheFlag = flag; f.DefaultClothUpdateFreq = 0.3f + 0.1f * i; });
    }
}
