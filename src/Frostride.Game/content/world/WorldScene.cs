/*
 * Builds the valley scene in code: sky and fog, then ground, home yard, arena, race track, pickup
 * areas, cable car, zones, forest, overlay objects and the game hub. Build runs one method per
 * area, passing a WorldBuild for making objects and a Refs that collects what the hub needs.
 * Positions come from WorldLayout and heights from WorldTerrain, while repeated static shapes go
 * through batches that are emitted once filled. The order of additions to the lists in Refs
 * matters, because ids of bars, hinders and arrows are their list positions. BuildHub runs last
 * and copies Refs into the GameController.
 */
using System.Numerics;

namespace Frostride.Game;

/// <summary>
/// The snowy valley the players share: the home area with the snowmobiles, the arena with
/// two show-jumping courses, the race track, the two pickup areas of the extended paddock,
/// the cable car up to the frozen lake on the mountain's shelf, and the hub that ties it
/// together. The mountain's objects and the extended paddock's scenery are additive scenes
/// the hub loads when a rider goes there.
/// </summary>
public static class WorldScene
{
    /// <summary>
    /// DriveDemoDriver.Open loads the scene by this name.
    /// </summary>
    public const string Name = "WorldScene";

    public const float FogDensity = 0.0021f;

    /// <summary>Cells of the terrain grid along each side.</summary>
    public const int TerrainCells = 150;
    /// <summary>Patches of terrain along each side.</summary>
    public const int TerrainPatches = 5;
    /// <summary>Each level's cells are this many of the finest grid's; and the distances where the next level takes over.</summary>
    static readonly int[] TerrainLodCells = { 1, 2, 5 };
    /// <summary>
    /// One entry fewer than there are levels: the finest holds up to 150, the second up to 300, and
    /// the coarsest has no limit of its own.
    /// </summary>
    static readonly float[] TerrainLodDistances = { 150, 300 };

    /// <summary>
    /// The area methods communicate only through Refs and the world, so a new area that the hub
    /// must know needs a field in Refs, a builder that sets it and a line in BuildHub.
    /// </summary>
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
        // Must stay last: it reads the fields and copies the lists of Refs as they are now, so
        // anything a later builder added would not reach the hub.
        BuildHub(b, w);
    }

    /// <summary>What the hub's fields point to, gathered while building.</summary>
    sealed class Refs
    {
        /// <summary>
        /// Null until the builder in charge has run; the hub passes a null on without complaint, so
        /// a builder left out shows up only when the field is used.
        /// </summary>
        public SceneObject? spawn, waitingCamera, camera3d, raceControllerObject, paddock, pickupManager, exitStop;
        public SceneObject? bonusMountain, bonusExtended, pointsText, ads, vrMenu, d3Menu, mainMenu, overlay, joystick, instruments;
        public readonly List<SceneObject> courses = new();
        public readonly List<SceneObject> horses = new();
        /// <summary>
        /// A bar's barID is its index here. It is read from Count just before the Add, so reading
        /// and adding must stay paired, and inserting or sorting would break the ids. The same
        /// holds for hinders with hinderGcID and arrows with arrowID.
        /// </summary>
        public readonly List<BarController?> bars = new();
        public readonly List<HinderController?> hinders = new();
        public readonly List<arrowGroupInfo?> arrows = new();
        public readonly List<spectatorController> spectators = new();
    }

    // ---- ground, lake ----

    static void BuildGround(WorldBuild b)
    {
        // The ground in patches, so a camera only draws the ones it sees.
        var terrain = b.Obj("Terrain", null, Vec3.Zero, tag: Constants.ground);
        // One heightfield on the same grid as the drawn patches; the lake's ice is its top there.
        terrain.AddComponent<HeightfieldCollider>(h => h.SetHeights(WorldTerrain.SurfaceHeight, WorldTerrain.Size, WorldTerrain.Size, WorldTerrain.Size / TerrainCells));
        // 150 cells over 5 patches give 30 cells along a patch side. TerrainCells must divide
        // evenly by TerrainPatches, or the integer division below drops cells and the drawn grid
        // no longer matches the collider's.
        float patch = WorldTerrain.Size / TerrainPatches;
        int cells = TerrainCells / TerrainPatches;
        for (int pz = 0; pz < TerrainPatches; pz++)
            for (int px = 0; px < TerrainPatches; px++)
            {
                // x0 and z0 are the patch's low corner, counted from -Half, since the terrain is
                // centred on the origin; the patch object itself sits at the middle.
                float x0 = -WorldTerrain.Half + px * patch, z0 = -WorldTerrain.Half + pz * patch;
                var o = b.Obj($"TerrainPatch{px}_{pz}", terrain, new Vec3(x0 + patch / 2, 0, z0 + patch / 2), tag: Constants.ground);
                // Fine near the camera, coarser further out; a curtain under each edge hides the seams.
                var levels = new MeshRenderer[TerrainLodCells.Length];
                for (int l = 0; l < levels.Length; l++)
                {
                    // The divisors 1, 2 and 5 leave 30, 15 and 6 cells, so each must divide 30.
                    // The skirt deepens from 1.5 to 3.5 and 5.5, because coarser cells stray
                    // further from a neighbour's edge and open taller gaps.
                    var mesh = WorldShapes.Terrain(x0, z0, patch, cells / TerrainLodCells[l], WorldTerrain.Height, skirt: 1.5f + 2 * l);
                    var at = MeshBatch.Recentre(mesh);
                    var lod = b.Visual(o, "LOD" + l, mesh);
                    // The position that Recentre returned for this mesh replaces the zero local
                    // position Visual has just set.
                    lod.Transform.Position = at;
                    lod.Tag = Constants.ground;
                    levels[l] = lod.GetComponent<MeshRenderer>()!;
                }
                // Levels and distances go together by index, so a level added to one array needs
                // its entry in the other.
                o.AddComponent<DistanceLod>(d => { d.Levels = levels; d.Distances = TerrainLodDistances; });
            }

        var lc = WorldTerrain.LakeCenter;
        // Tagged as ground like the terrain patches, so code that looks for the ground tag treats
        // the ice the same way.
        var lake = b.Obj("Lake", null, new Vec3(lc.X, WorldTerrain.LakeLevel, lc.Y), tag: Constants.ground);
        b.Visual(lake, "Ice", WorldShapes.Disc(WorldTerrain.LakeRadius + 1.5f, 40, WorldShapes.Ice), isStatic: true);
        // Drifts of snow on the ice, so it reads as a frozen lake rather than a floor.
        var drifts = new MeshBatch("IceDrifts");
        var drift = WorldShapes.Disc(1, 14, new Color(0.86f, 0.92f, 0.98f));
        // A fixed seed gives the same drifts on each build. Four numbers are drawn per drift, in
        // order angle, distance, length and width; an extra draw would move all the later ones.
        var rndIce = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            // Drifts reach at most 7 from their middle (3 + 4 on a disc of radius 1), so keeping
            // the middle 8 inside the radius keeps them on the ice.
            float ang = (float)rndIce.NextDouble() * MathF.Tau, r = (float)rndIce.NextDouble() * (WorldTerrain.LakeRadius - 8);
            var at = new Vec3(lc.X + MathF.Cos(ang) * r, WorldTerrain.LakeLevel + 0.015f, lc.Y + MathF.Sin(ang) * r);
            // Stretched before it is turned, which makes a long oval along its own axis. The lift
            // of 0.015 in its position keeps it from flickering against the ice.
            drifts.Add(drift, Matrix4x4.CreateScale(3 + 4 * (float)rndIce.NextDouble(), 1, 1.2f + 1.5f * (float)rndIce.NextDouble()) * Matrix4x4.CreateRotationY(ang) * Matrix4x4.CreateTranslation(at));
        }
        drifts.Emit(b.World, lake);
        lake.AddComponent<waterSplashController>();

        // On the ice: a fishing hut with its holes, a jetty by the station, rocks on the shore.
        var hut = b.Obj("FishingHut", lake, new Vec3(lc.X + 8, WorldTerrain.LakeLevel, lc.Y + 6), 30);
        // The box is as tall as walls and roof together, 2 + 1.1 = 3.1, with its centre at half
        // that so that it stands on the ice.
        WorldBuild.Solid(hut, new Vec3(2.6f, 3.1f, 2.2f), new Vec3(0, 1.55f, 0));
        b.Visual(hut, "HutBody", WorldShapes.House(2.6f, 2.2f, 2f, 1.1f, new Color(0.2f, 0.45f, 0.7f), WorldShapes.DarkWood, Color.White), isStatic: true);
        var lakeProps = new MeshBatch("LakeProps");
        var hole = WorldShapes.Disc(0.35f, 10, new Color(0.12f, 0.25f, 0.38f));
        foreach (var (hx, hz) in new[] { (5f, 2f), (11f, 9.5f), (3f, 9f) })
            lakeProps.Add(hole, new Vec3(lc.X + hx, WorldTerrain.LakeLevel + 0.02f, lc.Y + hz));
        var plank = WorldShapes.Block(new Vector3(2.4f, 0.12f, 0.5f), WorldShapes.Wood);
        // The jetty starts 1 inside the lake's -Z edge and grows towards +Z: planks 0.5 deep at
        // steps of 0.6 leave gaps of 0.1, and the last one lies 7.8 out.
        var dockStart = new Vector2(WorldLayout.LakeStation.X + 4, lc.Y - WorldTerrain.LakeRadius + 1);
        for (int i = 0; i < 14; i++)
            lakeProps.Add(plank, new Vec3(dockStart.X, WorldTerrain.LakeLevel + 0.45f, dockStart.Y + i * 0.6f));
        // Posts stand near both ends of the 2.4 wide planks, at 0, 3.6 and 7.2 along the jetty.
        // They start 0.8 below the ice, so no foot shows.
        foreach (float dx in new[] { -1.1f, 1.1f })
            for (int i = 0; i < 3; i++)
                lakeProps.Add(WorldShapes.Cylinder(0.12f, 0.12f, 1.4f, 6, WorldShapes.DarkWood), new Vec3(dockStart.X + dx, WorldTerrain.LakeLevel - 0.8f, dockStart.Y + i * 3.6f));
        var rock = WorldShapes.Boulder(5);
        for (int i = 0; i < 18; i++)
        {
            // Steps of 0.37 of a turn scatter 18 rocks round the shore without an even rhythm or a
            // random source; the sine adds a further nudge of up to 0.3 radians.
            float ang = i * 0.37f * MathF.Tau + 0.3f * MathF.Sin(i * 3.1f);
            // The distance swings between 0.3 and 2.7 beyond LakeRadius, so the middle of a rock
            // stays off the ice proper.
            float r = WorldTerrain.LakeRadius + 1.5f + 1.2f * MathF.Sin(i * 1.7f);
            float x = lc.X + MathF.Cos(ang) * r, z = lc.Y + MathF.Sin(ang) * r;
            // Ranges from 0.8 to 1.5; with the factor 1.6 below, the rocks are scaled by 1.28 to
            // 2.4.
            float sc = 0.8f + 0.7f * (0.5f + 0.5f * MathF.Sin(i * 2.3f));
            lakeProps.Add(rock, Matrix4x4.CreateScale(sc * 1.6f) * Matrix4x4.CreateRotationY(i) * Matrix4x4.CreateTranslation(WorldTerrain.OnGround(x, z, -0.1f)));
        }
        lakeProps.Emit(b.World, lake);

        // Trails of packed snow between the areas, so riders find their way.
        var trails = new MeshBatch("Trails");
        foreach (var (from, to) in WorldLayout.Paths)
        {
            // One segment for about 4 of length, and at least two: a trail of 50 gets 12 segments
            // and 13 points.
            int n = Math.Max(2, (int)(Vector2.Distance(from, to) / 4));
            var pts = new Vector2[n + 1];
            // Square to the trail. The two ends of a path must differ, because a zero vector
            // cannot be normalized and would put NaN into the points.
            var side = Vector2.Normalize(new Vector2(to.Y - from.Y, from.X - to.X));
            for (int i = 0; i <= n; i++)
            {
                // The offset is zero at the start, the middle and the end. At a quarter it is 3 *
                // 1 * 0.707, about 2.1 to one side, and at three quarters the same to the other.
                float t = i / (float)n;
                // A gentle meander, fixed at both ends.
                pts[i] = Vector2.Lerp(from, to, t) + side * (3 * MathF.Sin(t * MathF.PI * 2) * MathF.Sin(t * MathF.PI));
            }
            // Lifted 0.05, a little below the race surface's 0.06, so the two ribbons do not share
            // a plane where they meet. It is left open, or the last point would be joined back to
            // the first.
            trails.Add(WorldShapes.Ribbon(pts, 4.5f, new Color(0.84f, 0.87f, 0.94f), WorldTerrain.Height, 0.05f, closed: false), Matrix4x4.Identity);
        }
        trails.Emit(b.World, b.Obj("Trails", null, Vec3.Zero));
    }

    // ---- home area ----

    static void BuildHome(WorldBuild b, Refs w)
    {
        var home = b.Obj("HomeArea", null, WorldLayout.Home.Ground());
        var sp = WorldLayout.SpawnPoint;
        // Kept for the hub, which hands it to the GameController as the player's spawn position;
        // the lift of 0.1 holds it clear of the snow.
        w.spawn = b.Ground("PlayerSpawnPosition", home, sp.X, sp.Y, WorldLayout.SpawnYaw, 0.1f);
        b.Visual(w.spawn, "SpawnMark", WorldShapes.Disc(1.2f, 16, new Color(0.3f, 0.55f, 0.9f)), new Vec3(0, 0.02f, 0));

        // The barn west of the row, its doors facing the yard; the lodge across from it.
        var barn = b.GroundModel(Scenery.Barn, home, -27, -40, -90, "Barn");
        // Solid boxes are centred, so the centre's height is half the box's: 7.4 / 2 = 3.7 puts
        // the bottom at the barn's base.
        WorldBuild.Solid(barn, new Vec3(9.4f, 7.4f, 12.4f), new Vec3(0, 3.7f, 0));
        var lodge = b.Ground("Lodge", home, 26, -54, 145);
        b.Visual(lodge, "LodgeBody", WorldShapes.House(11, 8, 3.4f, 2.8f, WorldShapes.Wood, WorldShapes.DarkWood, WorldShapes.DarkWood), isStatic: true);
        WorldBuild.Solid(lodge, new Vec3(11, 6.2f, 8), new Vec3(0, 3.1f, 0));
        var lit = new Color(1f, 0.86f, 0.5f);
        // The lodge is 8 deep, so Z -4.02 puts the panes just proud of its front wall; at exactly
        // -4 they would sink halfway into it.
        foreach (float x in new[] { -3.5f, 0f, 3.5f })
            b.Visual(lodge, "Window", WorldShapes.Block(new Vector3(1.2f, 1f, 0.12f), lit), new Vec3(x, 1.3f, -4.02f), isStatic: true);
        b.Visual(lodge, "Chimney", WorldShapes.Block(new Vector3(0.8f, 2.4f, 0.8f), WorldShapes.Rock), new Vec3(3.5f, 4.2f, 1.5f), isStatic: true);

        // Lamp posts round the yard, a snowman and flags by the spawn point.
        var props = new MeshBatch("HomeProps");
        var lampPost = WorldShapes.Cylinder(0.08f, 0.06f, 3.6f, 6, new Color(0.15f, 0.15f, 0.17f));
        var lampHead = WorldShapes.Block(new Vector3(0.45f, 0.45f, 0.45f), lit);
        foreach (var p in new[] { new Vector2(-20, -58), new Vector2(20, -58), new Vector2(-20, -18), new Vector2(20, -18), new Vector2(-15, -47), new Vector2(15, -47) })
        {
            var g = WorldTerrain.OnGround(p.X, p.Y);
            props.Add(lampPost, g);
            props.Add(lampHead, g + new Vec3(0, 3.6f, 0));
        }
        var ball = WorldShapes.Cylinder(0.6f, 0.6f, 1f, 10, WorldShapes.Snow);
        var sm = WorldTerrain.OnGround(-9, -52);
        props.Add(WorldShapes.Cone(0.75f, 1.1f, 10, WorldShapes.Snow), sm);
        props.Add(WorldShapes.Cone(0.55f, 0.8f, 10, WorldShapes.Snow), sm + new Vec3(0, 0.8f, 0));
        props.Add(WorldShapes.Cylinder(0.32f, 0.3f, 0.5f, 10, WorldShapes.Snow), sm + new Vec3(0, 1.45f, 0));
        // The turn of -90 degrees about X tips the cone's +Y to -Z, so the nose sticks out of the
        // face, and only then is it moved into place at head height.
        props.Add(WorldShapes.Cone(0.06f, 0.4f, 5, new Color(1f, 0.5f, 0.1f)), Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(sm + new Vec3(0, 1.7f, -0.28f)));
        props.Add(WorldShapes.Cylinder(0.26f, 0.26f, 0.4f, 8, new Color(0.1f, 0.1f, 0.12f)), sm + new Vec3(0, 1.95f, 0));
        _ = ball;
        var flagColors = new[] { new Color(0.85f, 0.15f, 0.15f), new Color(0.15f, 0.35f, 0.85f), new Color(0.95f, 0.8f, 0.15f) };
        // One flag for each of the three colours, at X -22, -18.5 and -15. The cloth is 1.6 long
        // and shifted 0.8 along Z, which brings its edge to the pole.
        for (int i = 0; i < 3; i++)
        {
            var g = WorldTerrain.OnGround(-22 + i * 3.5f, -24);
            props.Add(WorldShapes.Cylinder(0.06f, 0.05f, 6, 6, Color.White), g);
            props.Add(WorldShapes.Block(new Vector3(0.05f, 1f, 1.6f), flagColors[i]), g + new Vec3(0, 4.8f, 0.8f));
        }
        props.Emit(b.World, home);

        // The row of snowmobiles, facing the open valley.
        var row = WorldLayout.SnowMobileRowStart;
        // Built in order, so a snowmobile's place in w.horses equals its horseId; the hub copies
        // the list in the same order.
        for (int i = 0; i < WorldLayout.SnowMobileCount; i++)
        {
            float x = row.X + i * WorldLayout.SnowMobileSpacing;
            w.horses.Add(BuildSnowMobile(b, home, i, x, row.Y, WorldLayout.SnowMobileYaw));
        }

        WorldCar.Build(b, home);

        // A low fence round the home yard, open to the north and the south.
        var fence = new MeshBatch("HomeFence");
        // The two long sides stop at Z -10 with no fence across, which leaves the north open. The
        // south side is drawn in two parts with a gap from X -8 to 8.
        FenceLine(b, home, fence, new Vector2(-35, -62), new Vector2(-35, -10));
        FenceLine(b, home, fence, new Vector2(35, -62), new Vector2(35, -10));
        FenceLine(b, home, fence, new Vector2(-35, -62), new Vector2(-8, -62));
        FenceLine(b, home, fence, new Vector2(8, -62), new Vector2(35, -62));
        fence.Emit(b.World, home);

        // The board with the player's points, just ahead of the spawn point.
        var board = b.Ground("PointsBoard", home, 4.5f, -36, 0);
        b.Visual(board, "PostL", WorldShapes.Block(new Vector3(0.15f, 2.6f, 0.15f), WorldShapes.DarkWood), new Vec3(-1.3f, 0, 0.05f), isStatic: true);
        b.Visual(board, "PostR", WorldShapes.Block(new Vector3(0.15f, 2.6f, 0.15f), WorldShapes.DarkWood), new Vec3(1.3f, 0, 0.05f), isStatic: true);
        b.Visual(board, "Panel", WorldShapes.Block(new Vector3(3f, 1f, 0.1f), new Color(0.12f, 0.2f, 0.4f)), new Vec3(0, 1.5f, 0.12f), isStatic: true);
        // Starts empty; the hub takes this object as playerPointsText, so the text is filled from
        // there.
        w.pointsText = b.Text("PlayerPointsText", board, board.Transform.TransformPoint(new Vec3(0, 2f, 0.04f)), 0, "", 0.42f, new Color(1f, 0.9f, 0.4f));
        w.pointsText.AddComponent<TextTransator>(t => t.textKeys.Add("You have: "));

        // The waiting camera: the home area with the mountain behind, until the player arrives.
        var wc = WorldLayout.WaitingCamera;
        // DriveDemoDriver.Open finds this camera by name and turns it off before adding its own
        // camera and listener. Since that lookup skips a missing object silently, renaming it here
        // would leave two cameras and two listeners active.
        w.waitingCamera = b.Obj("WaitingForPlayerCamera", null, wc.Eye);
        w.waitingCamera.Transform.LookAt(wc.Target);
        w.waitingCamera.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 1200; });
        w.waitingCamera.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Returns the controller object and not the body, so w.horses holds controllers. The body is
    /// named from index + 1, and DriveDemoDriver.Open relies on "SnowMobile1" with a
    /// HorseController somewhere below it.
    /// </summary>
    static SceneObject BuildSnowMobile(WorldBuild b, SceneObject parent, int index, float x, float z, float yaw)
    {
        // The body is the vehicle's root; the controller and the mount trigger sit under it.
        var body = b.Ground("SnowMobile" + (index + 1), parent, x, z, yaw, 0.02f, tag: "HorsePlayer");
        // With more snowmobiles than the seven colours the palette starts over, so index 7 is red
        // again.
        Snowmobile.Build(body, SnowMobileColors[index % SnowMobileColors.Length]);
        body.AddComponent<HorsePlayerController>();
        WorldBuild.Solid(body, new Vec3(1.2f, 1f, 3f), new Vec3(0, 0.55f, 0));

        var controller = b.World.CreateObject("HorseController", body);
        var trigger = b.World.CreateObject("EnterHorseTrigger", body);
        trigger.Tag = "EnterHorseTrigger";
        // The mount volume reaches 1 past the solid body on both sides (3.2 against 1.2) and 0.5
        // at nose and tail (4 against 3), so a walker stopped by the body is already inside it.
        WorldBuild.Volume(trigger, new Vec3(3.2f, 2f, 4f), new Vec3(0, 0.9f, 0));
        trigger.AddComponent<EnterHorseTriggerController>(e => e.theHorse = controller);
        var numberPos = b.World.CreateObject("NumberPos", body);
        numberPos.Transform.LocalPosition = new Vec3(0, 2.2f, 0.2f);
        var numberPosBack = b.World.CreateObject("NumberPosBack", body);
        numberPosBack.Transform.LocalPosition = new Vec3(0, 2.2f, -1.2f);
        controller.AddComponent<HorseController>(h =>
        {
            h.horseId = index;
            h.enterHorseTrigger = trigger;
            h.numberPos = numberPos.Transform;
            h.numberPosBack = numberPosBack.Transform;
        });
        // Runs after the controller has its id, trigger and number positions, since it is handed
        // the component with those fields set.
        SnowMobileRig.Fit(controller.GetComponent<HorseController>()!, b.Bank);
        return controller;
    }

    static readonly Color[] SnowMobileColors =
    {
        new(0.85f, 0.15f, 0.12f), new(0.12f, 0.4f, 0.85f), new(0.95f, 0.7f, 0.1f), new(0.15f, 0.6f, 0.3f),
        new(0.55f, 0.2f, 0.7f), new(0.95f, 0.45f, 0.1f), new(0.1f, 0.65f, 0.7f),
    };

    // ---- arena ----

    static void BuildArena(WorldBuild b, Refs w)
    {
        var a = WorldLayout.Arena;
        var arena = b.Obj("Arena", null, a.Ground());
        // Half extents and the centre; boards, gates and stands are measured from these four
        // numbers, so the arena can be moved or resized in WorldLayout.
        float hx = a.Size.X / 2, hz = a.Size.Y / 2;
        float cx = a.Center.X, cz = a.Center.Y;

        // The riding ground: groomed snow, a shade warmer than the fields round it.
        b.Visual(arena, "ArenaFloor", MeshBuilder.Plane(a.Size.X, a.Size.Y, 4, new Color(0.93f, 0.9f, 0.85f)), new Vec3(0, 0.03f, 0), isStatic: true);

        // Boards round the arena, their advert side in, with the gates on the west side facing the home area.
        var boards = new MeshBatch("ArenaBoards");
        var board = b.Bake(Scenery.ArenaBoards);
        // Fills a line with boards of about 4, stretched to end flush: a length of 42 gives 10.5,
        // rounded to the even 10, so pieces are 4.2 long with a scale of 1.05. A piece is left out
        // when its middle lies within half the gap of gapCenter, which is a distance from the
        // start of the line. NaN means no gap, and it needs IsNaN because NaN never equals
        // anything.
        void BoardLine(Vector2 from, Vector2 to, float yaw, float gapCenter = float.NaN, float gap = 0)
        {
            var d = to - from; float len = d.Length(); var dir = d / len;
            int n = (int)MathF.Round(len / 4);
            for (int i = 0; i < n; i++)
            {
                float s = (i + 0.5f) * len / n;
                if (!float.IsNaN(gapCenter) && MathF.Abs(s - gapCenter) < gap / 2) continue;
                var p = from + dir * s;
                boards.Add(board, MeshBatch.Placement(WorldTerrain.OnGround(p.X, p.Y), yaw, new Vector3(len / n / 4, 1, 1)));
            }
        }
        // The drawn boards carry no colliders; these walls stop the riders. The west side is split
        // in three, leaving openings 8 wide round cz - 12 and cz + 12 for the entrance and the
        // exit.
        b.Wall("BoardsSouth", arena, new(cx - hx, cz - hz), new(cx + hx, cz - hz), 1.1f);
        b.Wall("BoardsNorth", arena, new(cx - hx, cz + hz), new(cx + hx, cz + hz), 1.1f);
        b.Wall("BoardsEast", arena, new(cx + hx, cz - hz), new(cx + hx, cz + hz), 1.1f);
        b.Wall("BoardsWestSouth", arena, new(cx - hx, cz - hz), new(cx - hx, cz - 16), 1.1f);
        b.Wall("BoardsWestMiddle", arena, new(cx - hx, cz - 8), new(cx - hx, cz + 8), 1.1f);
        b.Wall("BoardsWestNorth", arena, new(cx - hx, cz + 16), new(cx - hx, cz + hz), 1.1f);
        BoardLine(new(cx - hx, cz - hz), new(cx + hx, cz - hz), 180);
        BoardLine(new(cx - hx, cz + hz), new(cx + hx, cz + hz), 0);
        BoardLine(new(cx + hx, cz - hz), new(cx + hx, cz + hz), 90);
        BoardLine(new(cx - hx, cz - hz), new(cx - hx, cz + hz), -90, hz - 12, 8);
        BoardLine(new(cx - hx, cz - hz), new(cx - hx, cz + hz), -90, hz + 12, 8);
        boards.Emit(b.World, arena);

        // The paddock gates: the entrance south-west, the exit north-west.
        var pecObject = b.Obj("PaddlockEntranceController", arena, a.Ground());
        // The gate sits in the middle of the opening from cz - 16 to cz - 8, with its posts at the
        // two ends. The beam is 8.3 long to cover the full thickness of both posts.
        var entrance = b.Ground("PaddlockEntrance", arena, cx - hx, cz - 12, 0);
        b.Visual(entrance, "GatePostA", WorldShapes.Block(new Vector3(0.3f, 2.2f, 0.3f), WorldShapes.Wood), new Vec3(0, 0, -4));
        b.Visual(entrance, "GatePostB", WorldShapes.Block(new Vector3(0.3f, 2.2f, 0.3f), WorldShapes.Wood), new Vec3(0, 0, 4));
        b.Visual(entrance, "GateBeam", WorldShapes.Block(new Vector3(0.3f, 0.4f, 8.3f), new Color(0.1f, 0.3f, 0.7f)), new Vec3(0, 2.2f, 0));
        var exit = b.Ground("PaddlockExit", arena, cx - hx, cz + 12, 0);
        b.Visual(exit, "GatePostA", WorldShapes.Block(new Vector3(0.3f, 2.2f, 0.3f), WorldShapes.Wood), new Vec3(0, 0, -4));
        b.Visual(exit, "GatePostB", WorldShapes.Block(new Vector3(0.3f, 2.2f, 0.3f), WorldShapes.Wood), new Vec3(0, 0, 4));
        b.Visual(exit, "GateBeam", WorldShapes.Block(new Vector3(0.3f, 0.4f, 8.3f), new Color(0.85f, 0.2f, 0.15f)), new Vec3(0, 2.2f, 0));
        // Set 2 inside the west boards and 3 deep, it starts 0.5 past the line, so a rider passing
        // along the outside does not touch it. The exit trigger mirrors it.
        var enterTrigger = b.GroundTrigger("TriggerEnterPaddock", arena, cx - hx + 2, cz - 12, new Vec3(3, 3, 8), tag: "TriggerEnterPaddock");
        enterTrigger.AddComponent<PaddlockEntranceTrigger>();
        var exitTrigger = b.GroundTrigger("TriggerExitPaddock", arena, cx - hx + 2, cz + 12, new Vec3(3, 3, 8), tag: "TriggerExitPaddock");
        exitTrigger.AddComponent<PaddlockExitTrigger>();
        // The controller gets its gates here and its object is handed on twice: to the courses
        // below and through Refs to the hub.
        pecObject.AddComponent<PaddlockEntranceController>(p => { p.paddlockEntrance = entrance; p.paddlockExit = exit; });
        w.paddock = pecObject;

        // Stands north and south, with the arena's crowd.
        var crowd = b.Obj("ArenaSpectators", arena, a.Ground());
        // One spectator controller serves both stands and both courses: BuildStand adds its
        // figures to it, and BuildCourse stores its object as the course's Spectators.
        var spc = crowd.AddComponent<spectatorController>();
        BuildStand(b, arena, "StandNorth", cx, cz + hz + 4, 180, spc);
        BuildStand(b, arena, "StandSouth", cx, cz - hz - 4, 0, spc);
        w.spectators.Add(spc);

        // Two courses over the same ground: course 1 on the east half, course 2 on the west half.
        BuildCourse(b, w, arena, 0, new Vector2(cx + 14, cz), spc, pecObject);
        // The number is zero-based here; the course's name, CourseNumber and hinder ids use number
        // + 1.
        BuildCourse(b, w, arena, 1, new Vector2(cx - 12, cz), spc, pecObject);

        // The spectator area: the walkway behind the north stand.
        var sa = WorldLayout.SpectatorArea;
        var saTrigger = b.GroundTrigger("SpectatorAreaTrigger", arena, sa.Center.X, sa.Center.Y + 6, new Vec3(sa.Size.X, 4, sa.Size.Y));
        saTrigger.AddComponent<SpecatorAreaTrigger>(t => t.isAreaVolume = true);
    }

    /// <summary>A grandstand of 8 m sections facing +Z (turned by <paramref name="yaw"/>), with spectators on its benches.</summary>
    static void BuildStand(WorldBuild b, SceneObject parent, string name, float x, float z, float yaw, spectatorController? group, int sections = 5, int crowd = 10)
    {
        // Local space has its origin at the foot of the front bench, with the rows climbing
        // towards -Z. That is why the solid box is shifted back by 1.3, covering Z -2.9 to 0.3.
        var stand = b.Ground(name, parent, x, z, yaw);
        float width = sections * 8;
        WorldBuild.Solid(stand, new Vec3(width, 3.8f, 3.2f), new Vec3(0, 1.9f, -1.3f));
        for (int i = 0; i < sections; i++)
            b.Model(Scenery.Stand, stand, stand.Transform.TransformPoint(new Vec3(-width / 2 + 4 + i * 8, 0, 0)), yaw, "StandSection" + i);
        // Without a controller the stand stays empty; the race track uses this, because it seats
        // its own crowd in two levels of detail.
        if (group == null) return;
        // Seated spectators on the benches, cheerers standing in front; spread along the stand.
        var rnd = new Random(name.Length * 31 + sections);
        // The random seed comes from the name's length and the section count. StandNorth and
        // StandSouth both give 10 * 31 + 5 = 315 and so get the same arrangement, and a longer
        // name would reshuffle it.
        for (int i = 0; i < crowd; i++)
        {
            // The third of each three jumps: for a crowd of 10 these are 2, 5 and 8, which leaves
            // seven seated.
            bool jumping = i % 3 == 2;
            // The stand is divided into equal slots and a figure strays up to 1 from the middle of
            // its own. With a width of 40 and 10 figures, figure 0 lands at -18 plus or minus 1.
            float px = -width / 2 + (i + 0.5f) * width / crowd + (float)(rnd.NextDouble() - 0.5) * 2;
            // Drawn for jumpers too, who ignore it, so figures that follow do not depend on who
            // jumps.
            int row = rnd.Next(4);
            // Rows rise 0.45 and step back 0.8: row 3 is at height 1.6 and Z -2.6. Jumpers stand
            // on the ground at Z 1.3, in front of the solid box.
            var local = jumping ? new Vec3(px, 0, 1.3f) : new Vec3(px, 0.45f + row * 0.45f - 0.2f, -row * 0.8f - 0.2f);
            var fig = b.Model(jumping ? Avatars.SpectatorJumping : Avatars.SpectatorSeated, stand, stand.Transform.TransformPoint(local), yaw, (jumping ? "MiraChanSpectator" : "EthanSpectator") + i);
            (jumping ? group.miraChans : group.ethans).Add(fig);
        }
    }

    /// <summary>
    /// Builds one course and fills its CourseController: four hinders with their bars and pass
    /// triggers, then arrows and line triggers, then the scoreboard and the flag. Hinders, bars and
    /// arrows are also appended to the shared lists in Refs, so a second course continues the
    /// numbering of the first.
    /// </summary>
    static void BuildCourse(WorldBuild b, Refs w, SceneObject arena, int number, Vector2 center, spectatorController spc, SceneObject pec)
    {
        var course = b.Obj("Course" + (number + 1), arena, WorldTerrain.OnGround(center.X, center.Y));
        var collection = b.Obj("HinderCollection", course, course.Transform.Position);
        var cc = course.AddComponent<CourseController>();
        cc.CourseNumber = number + 1;
        cc.theHinderCollection = collection;
        cc.Spectators = spc.SceneObject;
        cc.paddlockEntranceController = pec;

        // Four hinders in a figure of eight, the third one a water hinder.
        var spots = new[] { new Vector2(-6, -10), new Vector2(6, -2), new Vector2(-6, 6), new Vector2(6, 12) };
        // Index by index with spots. Yaw 90 faces +X and 270 faces -X, so the rider crosses the
        // course in turn from west to east and back while working north.
        var yaws = new[] { 90f, 270f, 90f, 270f };
        for (int h = 0; h < spots.Length; h++)
        {
            // Course 1, third hinder gives C1H3. The hinder, its bars, its pass trigger and the
            // course's order list are matched by this text, so they must all take it from here.
            string id = $"C{number + 1}H{h + 1}";
            var p = center + spots[h];
            bool water = h == 2;
            var hinder = b.Ground("Hinder" + id, collection, p.X, p.Y, yaws[h]);
            var hc = hinder.AddComponent<HinderController>();
            hc.hinderID = id;
            // The index in the shared list, read before the Add. Course 1 has 0 to 3 and course 2
            // goes on with 4 to 7.
            hc.hinderGcID = w.hinders.Count;
            w.hinders.Add(hc);
            cc.hinders.Add(hinder);
            cc.hinderIDOrderList.Add(id);

            // The model: wing standards with bars loose in their cups, or the water with its low bar.
            var model = b.Model(water ? Scenery.HinderWater : Scenery.HinderBars, hinder, hinder.Transform.Position, yaws[h], "HinderModel");
            var invisible = b.World.CreateObject("InvisibleHinderCollider", hinder);
            // Spans the whole opening from the ground to 1.4 as a trigger, so it notices a rider
            // in it without stopping one.
            WorldBuild.Volume(invisible, new Vec3(3.4f, 1.4f, 0.6f), new Vec3(0, 0.7f, 0));
            var ibc = invisible.AddComponent<BarController>();
            ibc.isInvisibleHinderCollider = true; ibc.isTopBar = true; ibc.theBar = invisible; ibc.InvisibleHinderCollider = invisible;
            // This collider takes a barID before the real bars do. A bar hinder uses four ids and
            // the water hinder three, so course 1 holds 0 to 14, with C1H2 at 4 to 7 and C1H3 at 8
            // to 10.
            ibc.hinderID = id; ibc.barID = w.bars.Count;
            w.bars.Add(ibc);
            if (water)
            {
                var pool = model.Find("Water")!;
                WorldBuild.Volume(pool, new Vec3(3.4f, 0.5f, 3.0f), new Vec3(0, 0.2f, 0));
                var bc = pool.AddComponent<BarController>();
                // The water counts as a bar with an id of its own, and as with the others the id
                // is read before w.bars grows.
                bc.isWaterHinder = true; bc.theBar = pool; bc.InvisibleHinderCollider = invisible; bc.barID = w.bars.Count; bc.hinderID = id;
                w.bars.Add(bc); hc.bars.Add(pool);
                // Passed as not the top bar, so it keeps the name Bar1 and leaves isTopBar false;
                // its hinder is decided by the water as well.
                MakeBar(b, w, hc, model.Find("Bar1")!, invisible, 3.2f, false);
            }
            else
            {
                foreach (var side in new[] { "StandardLeft", "StandardRight" })
                {
                    var std = model.Find(side)!;
                    WorldBuild.Solid(std, new Vec3(0.2f, 1.7f, 0.2f), new Vec3(0, 0.85f, 0));
                }
                // Bars are looked up by their model names Bar1 to Bar3, and the third becomes the
                // top bar.
                for (int k = 1; k <= 3; k++) MakeBar(b, w, hc, model.Find("Bar" + k)!, invisible, 3.2f, k == 3);
            }

            // Riders jump towards the hinder's +Z; the pass is reported just behind it.
            var passed = b.Trigger("PassedHinderTrigger", hinder, hinder.Transform.TransformPoint(new Vec3(0, 0, 2.6f)), new Vec3(3.6f, 2.5f, 0.6f), yaws[h]);
            passed.AddComponent<PassedHinderTrigger>(t => t.hinderID = id);
            hc.passedHinderTrigger = passed;
            // Done as a second step because the trigger is made after the bars. Bars added to the
            // hinder below this loop would have no pass trigger.
            foreach (var bar in hc.bars) { var c = bar.GetComponent<BarController>(); if (c != null) c.passedHinderTrigger = passed; }
        }

        // Guide arrows: to the start, at the start, one group per segment, and the stop line.
        SceneObject ArrowGroup(string name, Vector2 at, float yaw)
        {
            var g = b.Ground(name, course, at.X, at.Y, yaw, 0.05f);
            for (int k = 0; k < 3; k++)
                b.Visual(g, "Arrow" + k, ArrowMesh(number == 0 ? new Color(0.15f, 0.45f, 0.95f) : new Color(0.95f, 0.3f, 0.2f)), new Vec3(0, 0, k * 1.4f));
            var info = g.AddComponent<arrowGroupInfo>();
            // The index in the shared list. A course makes seven groups (to start, start, four
            // segments, stop), so course 2 begins at 7.
            info.arrowID = w.arrows.Count;
            w.arrows.Add(info);
            return g;
        }
        cc.ArrowGroupToStart = ArrowGroup("ArrowGroupToStart", center + new Vector2(-10, -16), 90);
        cc.ArrowGroupStart = ArrowGroup("ArrowGroupStart", center + new Vector2(0, -16), 90);
        // The start arrows lie at X 0, 1.4 and 2.8 from the course centre, heading +X, and the
        // trigger follows at 3, so the rider crosses it after passing them.
        var start = b.GroundTrigger("StartLineTrigger", course, center.X + 3, center.Y - 16, new Vec3(0.6f, 3, 6), 0);
        start.AddComponent<GuideArrowTrigger>(g => { g.theCourse = course; g.ArrowGroup = cc.ArrowGroupStart; g.isStartTrigger = true; g.segmentNumber = 1; });
        for (int s = 0; s < spots.Length; s++)
        {
            var next = center + spots[s];
            // Segment 1 belongs to the start line, so the four hinders take numbers 2 to 5 and the
            // stop line gets spots.Length + 2 = 6. Adding a spot shifts the stop number by itself.
            var grp = ArrowGroup("ArrowGroupSegment" + (s + 2), next + new Vector2(0, -4), yaws[s] + 90);
            var seg = b.GroundTrigger("SegmentTrigger" + (s + 2), course, next.X, next.Y - 3, new Vec3(4, 3, 0.6f));
            // A copy for the lambda: it captures variables and not values, and s is one variable
            // shared by the whole loop.
            int segNo = s + 2;
            seg.AddComponent<GuideArrowTrigger>(g => { g.theCourse = course; g.ArrowGroup = grp; g.segmentNumber = segNo; });
        }
        var stopGroup = ArrowGroup("ArrowGroupStop", center + new Vector2(0, 16), 270);
        // Mirrors the start line: the arrows run towards -X and the trigger lies 3 to that side,
        // at the north end of the course.
        var stop = b.GroundTrigger("StopLineTrigger", course, center.X - 3, center.Y + 16, new Vec3(0.6f, 3, 6));
        stop.AddComponent<GuideArrowTrigger>(g => { g.theCourse = course; g.ArrowGroup = stopGroup; g.isStopTrigger = true; g.segmentNumber = spots.Length + 2; });

        // The scoreboard on the north boards, and the wrong-way flag (hidden until needed).
        var a = WorldLayout.Arena;
        // Stands 1 inside the north boards, turned by 180, so the board's local +Z points south to
        // the riders. The texts sit at local Z 0.2, just clear of the face, whose front is at
        // 0.17.
        var sb = b.Ground("ScoreBoard", course, center.X, a.Center.Y + a.Size.Y / 2 - 1, 180);
        b.Visual(sb, "Posts", WorldShapes.Block(new Vector3(4.4f, 3.4f, 0.2f), WorldShapes.DarkWood), isStatic: true);
        b.Visual(sb, "Face", WorldShapes.Block(new Vector3(4f, 1.8f, 0.1f), new Color(0.06f, 0.08f, 0.12f)), new Vec3(0, 1.5f, 0.12f), isStatic: true);
        var sbPos = sb.Transform.Position;
        // The face looks south into the arena; texts read from there.
        cc.scoreBoardHead = b.Text("ScoreBoardHead", sb, sb.Transform.TransformPoint(new Vec3(0, 2.05f, 0.2f)), 0, "REsuLT", 0.4f, new Color(1f, 0.85f, 0.3f));
        cc.scoreBoardHead.AddComponent<TextTransator>(t => { t.textKeys.Add("REsuLT"); t.textKeys.Add("*** Wrong waY ***"); t.scaleFontSize = true; });
        cc.scoreBoardTime = b.Text("ScoreBoardTime", sb, sb.Transform.TransformPoint(new Vec3(0, 1.55f, 0.2f)), 0, "****", 0.38f);
        cc.scoreBoardFaults = b.Text("ScoreBoardFaults", sb, sb.Transform.TransformPoint(new Vec3(0, 1.05f, 0.2f)), 0, "", 0.38f);
        var flag = b.Ground("WrongWayFlag", course, center.X, center.Y, 0);
        b.Visual(flag, "Pole", WorldShapes.Block(new Vector3(0.08f, 2.4f, 0.08f), Color.White));
        b.Visual(flag, "Cloth", WorldShapes.Block(new Vector3(0.05f, 0.7f, 1f), new Color(0.95f, 0.1f, 0.1f)), new Vec3(0, 1.65f, 0.5f));
        flag.SetActive(false);
        cc.WrongWayFlag = flag;
        // Added when complete, in course order, so index 0 is the course with CourseNumber 1.
        w.courses.Add(course);
    }

    /// <summary>Makes a model's bar a knockable bar: loose in two cups, reporting to its hinder.</summary>
    static void MakeBar(WorldBuild b, Refs w, HinderController hc, SceneObject bar, SceneObject invisible, float length, bool top)
    {
        // Turns one bar into a physics object that rests in its cups. The trigger box reports and
        // the slightly smaller solid box carries the weight; the caller must have created the
        // invisible collider already, and hc.hinderID must be set because it is copied below.
        bar.Tag = "bar";
        // The new name replaces Bar3, so later searches by the model's name will not find this
        // bar.
        if (top) bar.Name = "TopBar";
        // The trigger is 0.16 thick round a solid of 0.1, so it stands out by 0.03 on all sides of
        // the bar and is touched slightly before the solid is pushed.
        WorldBuild.Volume(bar, new Vec3(length + 0.1f, 0.16f, 0.16f));
        WorldBuild.Solid(bar, new Vec3(length - 0.1f, 0.1f, 0.1f));
        bar.AddComponent<Rigidbody>(r => { r.Mass = 4; r.AngularDrag = 0.5f; });
        var hinder = hc.SceneObject;
        foreach (int side in new[] { -1, 1 })
        {
            // The cups are children of the hinder and not of the bar, so they stay in place when
            // the bar falls.
            var cup = b.World.CreateObject("BarCup", hinder);
            // For a length of 3.2 the cups sit 1.48 to either side of the middle. Their top is at
            // -0.07 + 0.02 = -0.05, exactly the underside of the 0.1 thick solid bar, so it rests
            // without dropping or being pushed up.
            cup.Transform.Position = bar.Transform.TransformPoint(new Vec3(side * (length / 2 - 0.12f), -0.07f, 0));
            cup.Transform.Rotation = bar.Transform.Rotation;
            WorldBuild.Solid(cup, new Vec3(0.16f, 0.04f, 0.22f));
        }
        var bc = bar.AddComponent<BarController>();
        // The id must be read before the Add below it; swapping the two would shift the id by one.
        bc.theBar = bar; bc.isTopBar = top; bc.InvisibleHinderCollider = invisible; bc.barID = w.bars.Count; bc.hinderID = hc.hinderID;
        w.bars.Add(bc);
        hc.bars.Add(bar);
    }

    /// <summary>
    /// Three thin boxes joined into one mesh: a shaft lying along Z and two bars turned by 0.7
    /// radians, about 40 degrees, either way. The colour is part of the mesh, so a new mesh is made
    /// on each call.
    /// </summary>
    static Mesh ArrowMesh(Color color)
    {
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(new Vector3(0.25f, 0.05f, 0.8f), color), Matrix4x4.CreateTranslation(0, 0, -0.2f)),
            (MeshBuilder.Box(new Vector3(0.7f, 0.05f, 0.25f), color), Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-0.2f, 0, 0.25f)),
            (MeshBuilder.Box(new Vector3(0.7f, 0.05f, 0.25f), color), Matrix4x4.CreateRotationY(-0.7f) * Matrix4x4.CreateTranslation(0.2f, 0, 0.25f)),
        };
        return WorldShapes.Combine("arrow", parts);
    }

    // ---- race track ----

    static void BuildRaceTrack(WorldBuild b, Refs w)
    {
        var t = WorldLayout.RaceTrack;
        var track = b.Obj("RaceTrack", null, t.Ground());
        track.AddComponent<TrackController>();
        // A closed list of ground points: the last one connects to the first, which is why the
        // neighbours in the loop below wrap round.
        var lap = WorldLayout.RaceLap();
        var surface = new MeshBatch("TrackSurface");
        surface.Add(WorldShapes.Ribbon(lap, 12, WorldShapes.Packed, WorldTerrain.Height, 0.06f), Matrix4x4.Identity);
        surface.Emit(b.World, track);

        // Snow banks along both edges, marker poles on them, and padded barriers on the bends.
        var edges = new MeshBatch("TrackEdges");
        var red = WorldShapes.Cylinder(0.1f, 0.08f, 1.7f, 6, new Color(0.9f, 0.15f, 0.1f));
        var white = WorldShapes.Cylinder(0.1f, 0.08f, 1.7f, 6, Color.White);
        var bank = WorldShapes.Cylinder(1.1f, 0.5f, 0.6f, 7, WorldShapes.Snow, caps: true);
        var pad = WorldShapes.Block(new Vector3(2.6f, 0.9f, 0.7f), new Color(0.15f, 0.35f, 0.8f));
        var padRed = WorldShapes.Block(new Vector3(2.6f, 0.9f, 0.7f), new Color(0.85f, 0.15f, 0.12f));
        for (int i = 0; i < lap.Length; i++)
        {
            var prev = lap[(i - 1 + lap.Length) % lap.Length];
            var next = lap[(i + 1) % lap.Length];
            var dir = Vector2.Normalize(next - prev);
            // Swapping the parts and negating one turns dir by 90 degrees, to the rider's right.
            // Both edges use it, with s giving the side and the distance.
            var side = new Vector2(dir.Y, -dir.X);
            float yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI;
            // How sharply the lap turns here: barriers go where it bends.
            var d0 = Vector2.Normalize(lap[i] - prev); var d1 = Vector2.Normalize(next - lap[i]);
            // The cosine of the angle between incoming and outgoing segment: below 0.995 the lap
            // bends by more than about 5.7 degrees.
            bool bend = Vector2.Dot(d0, d1) < 0.995f;
            foreach (float s in new[] { -7.8f, 7.8f })
            {
                var p = lap[i] + side * s;
                var g = WorldTerrain.OnGround(p.X, p.Y);
                // Sunk by 0.15 so that no gap shows on uneven ground. The yaw and the 0.7 to 1.3
                // scale follow from the index, so the result repeats exactly on each build.
                edges.Add(bank, g - new Vec3(0, 0.15f, 0), i * 23 % 360, 1 + 0.3f * MathF.Sin(i * 1.3f + s));
                // Poles stand at every second point, with red and white taking turns: 0 red, 2
                // white, 4 red.
                if (i % 2 == 0) edges.Add(i % 4 == 0 ? red : white, g + new Vec3(0, 0.3f, 0));
                // Puts a pad on the outer edge only: the right side (s > 0) is chosen exactly when
                // right points away from the track's centre. The extra 90 on the yaw lays the
                // pad's 2.6 length along the lap.
                if (bend && s > 0 == (Vector2.Dot(side, lap[i] - WorldLayout.RaceTrack.Center) > 0)) edges.Add(i % 2 == 0 ? pad : padRed, g + side3(side) * 1.4f, yaw + 90);
            }
        }
        edges.Emit(b.World, track);
        static Vec3 side3(Vector2 s) => new(s.X, 0, s.Y);

        // The start/finish line on the north straight, with the gantry over it.
        var sl = WorldLayout.StartLine;
        var race = b.Obj("RaceController", track, WorldTerrain.OnGround(sl.X, sl.Y));
        // Kept as an object; BuildHub fetches the RaceController component from it.
        w.raceControllerObject = race;
        var rc = race.AddComponent<RaceController>();
        b.Visual(race, "StartLinePaint", WorldShapes.Block(new Vector3(0.8f, 0.02f, 12), new Color(0.1f, 0.1f, 0.12f)), new Vec3(0, 0.07f, 0), default, true);

        // The gantry spans the lap; its light tree faces riders coming along the straight.
        var gantry = b.GroundModel(Scenery.RaceGantry, track, sl.X, sl.Y, 90, "RaceGantry");
        gantry.Transform.LocalScale = new Vec3(1.45f, 1.2f, 1.2f);
        // Added in ascending order, so list index and group number agree.
        for (int i = 0; i < 8; i++) rc.bulbGroups.Add(gantry.FindDeep("BulbGroup" + i)!);
        rc.startFlag = gantry.FindDeep("StartFlag");
        foreach (int side in new[] { -1, 1 })
        {
            var leg = b.World.CreateObject("GantryLeg", gantry);
            // The leg inherits the gantry's X scale of 1.45, so 5 becomes 7.25 from the middle and
            // the legs clear the track's half width of 6. A change to the scale moves them too.
            leg.Transform.LocalPosition = new Vec3(side * 5, 0, 0);
            WorldBuild.Solid(leg, new Vec3(1f, 6f, 1f), new Vec3(0, 3f, 0));
        }
        // One lit look per bulb range. The indices are zero-based, so 0, 4 and 7 are the first
        // bulbs of the ranges 1-4, 5-7 and 8 in the field names.
        rc.christmasBulbs1_4_on = Scenery.BulbLit[0];
        rc.christmasBulbs5_7_on = Scenery.BulbLit[4];
        rc.christmasBulbs8_on = Scenery.BulbLit[7];
        var confetti = b.Obj("FinishLineConfetti", track, WorldTerrain.OnGround(sl.X, sl.Y, 6));
        // Inactive from the start, so the confetti shows only once it is switched on through
        // rc.finishLineConfetti.
        confetti.SetActive(false);
        rc.finishLineConfetti = confetti;

        // Race-line volumes. The lap runs clockwise from above: east along the north straight.
        b.GroundTrigger("StartLine", track, sl.X + 1, sl.Y, new Vec3(1, 4, 14), tag: "StartLine");
        // The finish volume lies 2 west of the start volume. Riders going the right way, east,
        // meet it first, so the order of the two contacts reveals the direction.
        b.GroundTrigger("FinishLine", track, sl.X - 1, sl.Y, new Vec3(1, 4, 14), tag: "FinishLine");
        var enterTrack = lap[lap.Length / 4];
        b.GroundTrigger("EnterTrackLine", track, enterTrack.X, enterTrack.Y, new Vec3(14, 4, 1), tag: "EnterTrackLine");
        var rs = WorldLayout.RaceStartArea;
        b.GroundTrigger("RaceMenuArea", track, rs.Center.X, rs.Center.Y, new Vec3(rs.Size.X, 4, rs.Size.Y), tag: "RaceMenuArea");
        b.GroundTrigger("RaceMenuAreaExit", track, rs.Center.X + rs.Size.X / 2 + 2, rs.Center.Y - 6, new Vec3(2, 4, 10), tag: "RaceMenuAreaExit");
        // Leaving the lap towards the home area.
        b.GroundTrigger("StartLine2", track, sl.X - 20, sl.Y + 10, new Vec3(12, 4, 1), tag: "StartLine2");
        b.GroundTrigger("ExitRaceArea", track, sl.X - 20, sl.Y + 16, new Vec3(16, 4, 1), tag: "ExitRaceArea");

        // The start area: the menu board, its barrier and the single-direction strip.
        var menuBoard = b.Ground("RaceVRMenu", track, rs.Center.X, rs.Center.Y + rs.Size.Y / 2, 180, 0.5f);
        b.Visual(menuBoard, "Board", WorldShapes.Block(new Vector3(3, 1.6f, 0.1f), new Color(0.1f, 0.2f, 0.45f)), new Vec3(0, 0.6f, 0));
        rc.raceVRMenu = menuBoard;
        // Stands 2 in front of the menu board, on the side of the start area, and keeps riders
        // from driving into it.
        rc.raceVRMenuStopCollider = b.Barrier("RaceVRMenuStopCollider", track, rs.Center.X, rs.Center.Y + rs.Size.Y / 2 - 2, new Vec3(4, 2, 0.5f));
        rc.vrMenuSingleDirectionColliderStripe = b.Barrier("SingleDirectionStripe", track, rs.Center.X, rs.Center.Y - rs.Size.Y / 2, new Vec3(rs.Size.X, 2, 0.4f));
        rc.startRaceCanvas3D = b.Obj("StartRaceCanvas3D", track, menuBoard.Transform.Position);
        rc.startRaceCanvas3D.SetActive(false);
        for (int g = 0; g < 3; g++)
        {
            // Divides the lap in three by points: 60 points give groups at 2, 22 and 42. The
            // remainder keeps the index valid for short laps.
            var p = lap[(g * lap.Length / 3 + 2) % lap.Length];
            var grp = b.Ground("RaceArrowGroup" + g, track, p.X, p.Y, 90, 0.1f);
            b.Visual(grp, "Arrow", ArrowMesh(new Color(0.95f, 0.75f, 0.1f)));
            rc.ArrowGroups.Add(grp);
        }

        // Stands along the north straight, and the snowmobile-track crowd on them.
        // The stand by the north straight. Its crowd comes in two looks: the animated figures up
        // close (LOD0) and plain seated shapes for the distance (LOD1), which it starts with.
        BuildStand(b, track, "TrackStand", sl.X + 25, sl.Y + 16, 180, null, sections: 3);
        // Same spot and yaw as the stand above, so local bench positions carry over unchanged;
        // moving the stand means moving this too.
        var trackCrowd = b.Obj("TrackSpectators", track, WorldTerrain.OnGround(sl.X + 25, sl.Y + 16), 180);
        var lod0 = b.Obj("SpectatorsLOD0", trackCrowd, trackCrowd.Transform.Position, 180);
        var lod1 = b.Obj("SpectatorsLOD1", trackCrowd, trackCrowd.Transform.Position, 180);
        var tsc = trackCrowd.AddComponent<spectatorControllerSnowMobile>();
        tsc.spectatorsLOD0 = lod0; tsc.spectatorsLOD1 = lod1;
        var plain = new MeshBatch("PlainCrowd");
        var jackets = new[] { new Color(0.85f, 0.2f, 0.2f), new Color(0.2f, 0.4f, 0.85f), new Color(0.95f, 0.75f, 0.2f), new Color(0.3f, 0.65f, 0.35f), new Color(0.75f, 0.35f, 0.7f) };
        for (int i = 0; i < 12; i++)
        {
            int row = i % 4;
            // The figures run from X -10.5 to 10.4, inside the 24 wide stand, and climb a row with
            // each one, starting again at the front after four.
            var local = new Vec3(-10.5f + i * 1.9f, 0.45f + row * 0.45f - 0.2f, -row * 0.8f - 0.2f);
            var world = trackCrowd.Transform.TransformPoint(local);
            var fig = b.Model(Avatars.SpectatorSeated, lod0, world, 180, "EthanSpectator" + i);
            tsc.ethans.Add(fig);
            // A block for the body and one for the head stand in for the figure at the same spot,
            // so little shifts when the crowd changes its level of detail.
            plain.Add(WorldShapes.Block(new Vector3(0.45f, 0.6f, 0.3f), jackets[i % jackets.Length]), world, 180);
            plain.Add(WorldShapes.Block(new Vector3(0.26f, 0.26f, 0.26f), new Color(0.95f, 0.8f, 0.68f)), world + new Vec3(0, 0.65f, 0), 180);
        }
        plain.Emit(b.World, lod1);
        // The detailed figures are switched off once built, so that only one of the two crowds
        // shows at the start.
        lod0.SetActive(false);
    }

    // ---- pickup areas and bonus pickups ----

    static void BuildPickupAreas(WorldBuild b, Refs w)
    {
        var manager = b.Obj("PickupManager", null, Vec3.Zero);
        var pic = manager.AddComponent<pickupController>(p =>
        {
            p.pickupTemplates.AddRange(new[] { Scenery.PickupCoin, Scenery.PickupGem, Scenery.PickupStar, Scenery.PickupGift });
            p.pickupContainerTemplate = PickupContainer;
        });
        w.pickupManager = manager;
        // The array index becomes the group's place in pickUpGroups and the PATId of its gates.
        // The mountain gate below uses 2, so a third area here would clash with it.
        var areas = new[] { WorldLayout.PickupArea0, WorldLayout.PickupArea1 };
        for (int a = 0; a < areas.Length; a++)
        {
            var area = areas[a];
            var group = b.Obj("PickupGroup" + a, manager, area.Ground());
            // Marks in a loose grid, nudged so they do not look planted.
            int k = 0;
            // 25 marks at sixths of the area, from -2 to 2: with a side of 120 they lie 20 apart
            // and at most 40 from the centre. The nudge adds up to 2.5, so they stay inside the
            // area's edge at 60.
            for (int ix = -2; ix <= 2; ix++)
                for (int iz = -2; iz <= 2; iz++)
                {
                    float x = area.Center.X + ix * area.Size.X / 6 + 2.5f * MathF.Sin(k * 2.1f + a);
                    float z = area.Center.Y + iz * area.Size.Y / 6 + 2.5f * MathF.Cos(k * 1.7f + a);
                    b.Ground("PickupMark" + k++, group, x, z, 0, 0.5f, tag: Constants.PickUpM);
                }
            pic.pickUpGroups.Add(group);

            // The gate pair on the side facing the home area: gate 2 is the entry, gate 1 the way out.
            float gx = area.Center.X + area.Size.X / 2;
            // Gate 1 lies 3 outside the area's +X edge and gate 2 lies 3 inside. Coming in touches
            // 1 and then 2, going out 2 and then 1; both know each other so that the order can be
            // told.
            var g1 = b.GroundTrigger($"PickupArea{a}Gate1", manager, gx + 3, area.Center.Y, new Vec3(1, 4, 14), 0, "TriggerPickupAreaEnter");
            var g2 = b.GroundTrigger($"PickupArea{a}Gate2", manager, gx - 3, area.Center.Y, new Vec3(1, 4, 14), 0, "TriggerPickupAreaEnter");
            // Copied for the lambdas, because a is a single variable that the for loop keeps
            // changing.
            int id = a;
            g1.AddComponent<pickupAreaEnterTrigger>(p => { p.PATId = id; p.isPATrigger2 = false; p.PATrigger1 = g1; p.PATrigger2 = g2; });
            g2.AddComponent<pickupAreaEnterTrigger>(p => { p.PATId = id; p.isPATrigger2 = true; p.PATrigger1 = g1; p.PATrigger2 = g2; });
            // The posts stand 7.5 to either side, just beyond the ends of the 14 wide triggers, so
            // riding between them means touching both.
            GatePosts(b, manager, gx, area.Center.Y, a == 0 ? new Color(0.95f, 0.55f, 0.1f) : new Color(0.6f, 0.25f, 0.8f));
        }

        // The mountain's gate: riding north through it enters area 2, back south leaves.
        var mg = WorldLayout.MountainGate;
        var m1 = b.GroundTrigger("MountainGate1", manager, mg.Center.X, mg.Center.Y - 3, new Vec3(mg.Size.X, 6, 1), 0, "TriggerPickupAreaEnter");
        var m2 = b.GroundTrigger("MountainGate2", manager, mg.Center.X, mg.Center.Y + 3, new Vec3(mg.Size.X, 6, 1), 0, "TriggerPickupAreaEnter");
        // isPATrigger2 is left at its default here, as this is the outer, southern gate of the
        // pair.
        m1.AddComponent<pickupAreaEnterTrigger>(p => { p.PATId = 2; p.PATrigger1 = m1; p.PATrigger2 = m2; });
        m2.AddComponent<pickupAreaEnterTrigger>(p => { p.PATId = 2; p.isPATrigger2 = true; p.PATrigger1 = m1; p.PATrigger2 = m2; });

        // Bonus rings: in the extended paddock and up the mountain.
        w.bonusExtended = b.Obj("BonusPickupGroup_extendedPaddock", null, Vec3.Zero);
        foreach (var p in new[] { new Vector2(-120, -10), new Vector2(-200, 10), new Vector2(-140, 130), new Vector2(-215, -120) })
            BonusRing(b, w.bonusExtended, p);
        w.bonusMountain = b.Obj("BonusPickupGroup_mountain", null, Vec3.Zero);
        foreach (var p in new[] { new Vector2(10, 175), new Vector2(70, 195), new Vector2(-20, 230), new Vector2(95, 170) })
            BonusRing(b, w.bonusMountain, p);
    }

    /// <summary>What a rider touches to collect a pickup: a trigger tagged "PickUp" that holds the shape.</summary>
    public static readonly Template PickupContainer = new("PickupContainer", root =>
    {
        // The tag is what identifies the container as a pickup, and the volume has no solid part,
        // so a rider passes through it.
        root.Tag = "PickUp";
        WorldBuild.Volume(root, new Vec3(1.4f, 2f, 1.4f), new Vec3(0, 1f, 0));
    });

    static void GatePosts(WorldBuild b, SceneObject parent, float x, float z, Color color)
    {
        foreach (float s in new[] { -7.5f, 7.5f })
        {
            var post = b.Ground("GatePost", parent, x, z + s);
            b.Visual(post, "Post", WorldShapes.Cylinder(0.18f, 0.15f, 3.2f, 8, color), default, default, true);
            b.Visual(post, "Cap", WorldShapes.Cylinder(0.3f, 0.02f, 0.5f, 8, WorldShapes.Snow), new Vec3(0, 3.2f, 0), default, true);
        }
    }

    static void BonusRing(WorldBuild b, SceneObject group, Vector2 at)
    {
        var ring = b.GroundModel(Scenery.BonusRing, group, at.X, at.Y, 0, "BonusPickup");
        ring.Tag = "PickupBonus";
        // A cube of 2.4 with its centre at 1.6 covers heights 0.4 to 2.8, where a rider passing
        // through the ring will be.
        WorldBuild.Volume(ring, new Vec3(2.4f, 2.4f, 2.4f), new Vec3(0, 1.6f, 0));
        ring.AddComponent<BonusPickupController>();
    }

    // ---- cable car ----

    static void BuildCableCar(WorldBuild b, Refs w)
    {
        // The order below matters: stations first, as the gates are placed in their local space,
        // then poles and cables, and the cabins last. Cables, pole tops and cabins are all taken
        // from CablePoint and so hang on one curve.
        var cable = b.Obj("CableCar", null, WorldLayout.CableStart.Ground());
        var a = WorldLayout.CableStartTop;
        var z = WorldLayout.CableLakeTop;
        // Both stations turn their open side to the line: +Z of the summit station and −Z of the valley station.
        float yaw = MathF.Atan2(a.X - z.X, a.Z - z.Z) * 180 / MathF.PI;
        // The yaw points from the lake top to the valley top, and both stations share it. That is
        // why the line leaves the valley station on its -Z side and reaches the summit station on
        // its +Z side.
        var valley = b.GroundModel(CableCar.ValleyStation, cable, a.X, a.Z, yaw, "CableCarStartStation");
        var summit = b.Model(CableCar.SummitStation, cable, new Vec3(z.X, WorldLayout.LakeShelfHeight, z.Z), yaw, "CableCarLakeStation");
        StationExtras(b, valley);
        StationExtras(b, summit);

        var dir = Vec3.Normalize(z - a);
        // Level and square to the line, for the offset of half a CableGauge to either cable; it
        // needs a line that is not vertical.
        var side = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, dir));
        float lineYaw = yaw + 180;
        // Poles along the line, each tall enough that its sheaves carry the sagging cable.
        for (int p = 1; p <= 3; p++)
        {
            float t = p / 4f;
            var head = WorldLayout.CablePoint(t);
            float gy = WorldTerrain.Height(head.X, head.Z);
            // The height from the ground to 0.3 above the cable's centre curve. Below 6 the pole
            // is skipped; otherwise the 13.6 tall model is stretched in Y alone, so 6.8 would give
            // a scale of 0.5.
            float needed = head.Y + 0.3f - gy;
            if (needed < 6) continue;
            var pole = b.Model(CableCar.Pole, cable, new Vec3(head.X, gy, head.Z), lineYaw, "CableCarPole" + p);
            pole.Transform.LocalScale = new Vec3(1, needed / 13.6f, 1);
            WorldBuild.Solid(pole, new Vec3(1.6f, 13.6f, 1.6f), new Vec3(0, 6.8f, 0));
        }
        // The two cables, drawn in short straight pieces along the sag.
        var ropes = new MeshBatch("Ropes");
        var rope = WorldShapes.Cylinder(0.04f, 0.04f, 1, 4, new Color(0.18f, 0.18f, 0.2f), caps: false);
        foreach (float sd in new[] { -WorldLayout.CableGauge / 2, WorldLayout.CableGauge / 2 })
        {
            const int pieces = 24;
            // 24 pieces on each of two cables. Neighbours share an end point, because piece i ends
            // where i + 1 starts, so the cable has no breaks.
            for (int i = 0; i < pieces; i++)
            {
                var p0 = WorldLayout.CablePoint(i / (float)pieces) + side * sd;
                var p1 = WorldLayout.CablePoint((i + 1) / (float)pieces) + side * sd;
                var d = p1 - p0;
                var rot = Matrix4x4.CreateFromQuaternion(FromTo(Vec3.UnitY, Vec3.Normalize(d)));
                // With row vectors the leftmost matrix acts first: stretch the unit cylinder to
                // the piece's length, turn its Y along the piece, then move its foot to p0.
                ropes.Add(rope, Matrix4x4.CreateScale(1, d.Length(), 1) * rot * Matrix4x4.CreateTranslation(p0));
            }
        }
        ropes.Emit(b.World, cable);

        // The station gates, shared by every cabin.
        var gates = new SceneObject[4];
        string[] gateNames = { "GateAtStart", "GateAtLake", "ExitGateAtStart", "ExitGateAtLake" };
        for (int g = 0; g < 4; g++)
        {
            // The parity of g picks the station and its line side, and g < 2 separates entries
            // from exits. For g = 2 that is the valley's exit gate at local (-2.5, 1.3, -3.6). The
            // names and the TramcarGateInit assignments follow the same order.
            var st = g % 2 == 0 ? valley : summit;
            float front = g % 2 == 0 ? -3.6f : 3.6f;
            gates[g] = b.Obj(gateNames[g], cable, st.Transform.TransformPoint(new Vec3(g < 2 ? 2.5f : -2.5f, 1.3f, front)), yaw);
            b.Visual(gates[g], "Bar", WorldShapes.Block(new Vector3(2f, 1f, 0.1f), new Color(0.95f, 0.75f, 0.1f)));
            WorldBuild.Solid(gates[g], new Vec3(2f, 1f, 0.1f), new Vec3(0, 0.5f, 0));
        }
        cable.AddComponent<TramcarGateInit>(i => { i.gateAtStart = gates[0]; i.gateAtLake = gates[1]; i.exitGateAtStart = gates[2]; i.exitGateAtLake = gates[3]; });

        // Cabins spaced evenly round the loop: up on one cable, down on the other.
        const int cabins = 4;
        for (int c = 0; c < cabins; c++)
        {
            // Maps cabins to 0.25, 0.75, 1.25 and 1.75 on a loop of length 2. Above 1 the cabin is
            // on the way back, so 1.75 becomes 0.25 along the line on the opposite cable. The half
            // step keeps cabins out of the stations at the start.
            float t = (c + 0.5f) / cabins * 2;
            bool up = t < 1;
            float along = up ? t : 2 - t;
            var grip = WorldLayout.CablePoint(along) + side * (up ? WorldLayout.CableGauge / 2 : -WorldLayout.CableGauge / 2);
            var cabin = b.Model(CableCar.Cabin, cable, grip - new Vec3(0, WorldLayout.CabinHang, 0), lineYaw + (up ? 180 : 0), "TramCar" + (c + 1));
            // The cabin is carried along its line: a kinematic body with a floor to stand on.
            cabin.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            // A thin slab at height 0.3 to 0.5 is the only solid part, so riders stand on it while
            // the trigger above detects them without blocking.
            WorldBuild.Solid(cabin, new Vec3(2f, 0.2f, 2.2f), new Vec3(0, 0.4f, 0));
            var ride = b.World.CreateObject("TramCarTrigger", cabin);
            ride.Tag = "tramcarTrigger";
            WorldBuild.Volume(ride, new Vec3(1.8f, 1.8f, 2f), new Vec3(0, 1.4f, 0));
            // The lambda needs its own copy, since c goes on changing and would be 4 after the
            // loop.
            int id = c;
            cabin.AddComponent<TramcarAnimationSyncer>(s => { s.id = id; s.numberOfTramcars = cabins; });
            cabin.AddComponent<TramcarController>(tc => tc.tramCar = cabin.Transform);
        }
    }

    static Quaternion FromTo(Vec3 from, Vec3 to)
    {
        // The turn that brings one unit vector onto another: the cross product is the axis and 1 +
        // d the scalar part, which normalizing turns into the half angle. For opposite vectors
        // this would be all zeros, so a half turn about X is returned, which suits only a from
        // that is square to X, as UnitY is.
        var axis = Vec3.Cross(from, to);
        float d = Vec3.Dot(from, to);
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vec3.UnitX, MathF.PI);
        return Quaternion.Normalize(new Quaternion(axis, 1 + d));
    }

    /// <summary>The platform's solids, the bell at the gates and the room's reverb.</summary>
    static void StationExtras(WorldBuild b, SceneObject st)
    {
        WorldBuild.Solid(st, new Vec3(10, 1.2f, 9), new Vec3(0, 0.6f, 0));
        // The rear room goes opposite the gates, and the station's name decides which end that is.
        // For the lake station it covers Z -4.5 to -0.9 and starts at 1.2, on top of the platform.
        float back = st.Name.Contains("Lake") ? -2.7f : 2.7f;
        WorldBuild.Solid(st, new Vec3(10, 3.6f, 3.6f), new Vec3(0, 3f, back));
        var yaw = st.Transform.EulerAngles.Y;
        // Trigger takes a world position and yaw, so the local point is converted and the
        // station's yaw passed along. Local height 1.2 is the platform's surface.
        var bell = b.Trigger("StationBell", st, st.Transform.TransformPoint(new Vec3(0, 1.2f, 0)), new Vec3(8, 3, 4), yaw, "AudioTrigger");
        bell.AddComponent<AudioTrigger>(t => { t.clip = b.Bank[Sounds.bellSound]; t.volume = 0.8f; });
        b.Trigger("StationReverb", st, st.Transform.TransformPoint(new Vec3(0, 1.2f, 0)), new Vec3(10, 6, 9), yaw, "ReverbZoone").AddComponent<ReverbController>(r => r.reverbPreset = AudioReverbPreset.Room);
    }

    // ---- zones: speed, reverb, sound, exit, camera ----

    static void BuildZones(WorldBuild b, Refs w)
    {
        var zones = b.Obj("Zones", null, Vec3.Zero);
        // Slow in the home yard, a little faster on the track, slow again on the ice.
        int id = 0;
        void Speed(string name, Vector2 at, Vector2 size, float factor)
        {
            // Taken before the lambda so that it holds this zone's number; id itself is shared by
            // all the calls and moves on. The zones get 0 to 3 in the order of the calls below, so
            // reordering them renumbers them.
            int n = id++;
            b.GroundTrigger(name, zones, at.X, at.Y, new Vec3(size.X, 6, size.Y), 0, "speedTrigger").AddComponent<speedTrigger>(s => { s.speed = factor; s.id = n; });
        }
        Speed("SpeedZoneHome", WorldLayout.Home.Center, WorldLayout.Home.Size, 0.6f);
        Speed("SpeedZoneArena", WorldLayout.Arena.Center, WorldLayout.Arena.Size, 0.75f);
        Speed("SpeedZoneTrack", WorldLayout.RaceTrack.Center, WorldLayout.RaceTrack.Size, 1.25f);
        // A square round the round lake, so its corners also slow riders who are on the shore.
        Speed("SpeedZoneLake", WorldTerrain.LakeCenter, new Vector2(WorldTerrain.LakeRadius * 2), 0.8f);

        // Reverb: inside the barn, and in the stands' hollow.
        b.GroundTrigger("BarnReverb", zones, -27, -40, new Vec3(10, 6, 14), 0, "ReverbZoone").AddComponent<ReverbController>(r => r.reverbPreset = AudioReverbPreset.Room);
        b.GroundTrigger("ArenaReverb", zones, WorldLayout.Arena.Center.X, WorldLayout.Arena.Center.Y, new Vec3(WorldLayout.Arena.Size.X, 8, WorldLayout.Arena.Size.Y), 0, "ReverbZoone").AddComponent<ReverbController>(r => r.reverbPreset = AudioReverbPreset.Arena);
        b.GroundTrigger("ForestReverb", zones, -215, 10, new Vec3(50, 20, 120), 0, "ReverbZoone").AddComponent<ReverbController>(r => r.reverbPreset = AudioReverbPreset.Forest);

        // Location sounds: the arena's crowd heard from outside, the track stand's cheering,
        // the barn's wooden floor, a splash at the lake shore.
        var ar = WorldLayout.Arena;
        // The volume is 15 larger than the arena on all four sides, which lets the crowd be heard
        // before the rider gets in.
        b.GroundTrigger("ArenaCrowd", zones, ar.Center.X, ar.Center.Y, new Vec3(ar.Size.X + 30, 12, ar.Size.Y + 30), 0, "AudioPoint")
            .AddComponent<AudioPointTrigger>(p => { p.audioClip = b.Bank[Sounds.sportEventAudiense]; p.isLooping = true; p.distanceDependingVolume = true; p.minMaxVolume = new(0.05f, 0.5f); });
        b.GroundTrigger("TrackStandCheering", zones, WorldLayout.StartLine.X + 25, WorldLayout.StartLine.Y + 10, new Vec3(50, 10, 24), 0, "AudioPoint")
            .AddComponent<AudioPointTrigger>(p => { p.audioClip = b.Bank[Sounds.cheeringBackgroundSound]; p.isLooping = true; p.eggCartonPattern = 1; p.minMaxVolume = new(0, 0.6f); });
        b.GroundTrigger("BarnFloor", zones, -27, -40, new Vec3(10, 6, 14), 0, "AudioPoint")
            .AddComponent<AudioPointTrigger>(p => { p.audioClips.AddRange(new[] { b.Bank[Sounds.driveingOnWood]!, b.Bank[Sounds.horseBlow]! }); p.timeBetweenPlay = 8; p.delayBeforePlay = 0.5f; });
        var lc = WorldTerrain.LakeCenter;
        b.GroundTrigger("LakeShore", zones, lc.X, lc.Y - WorldTerrain.LakeRadius, new Vec3(30, 6, 6), 0, "AudioTrigger")
            .AddComponent<AudioTrigger>(t => { t.clip = b.Bank[Sounds.waterSplashClip]; t.volume = 0.6f; });
        b.GroundTrigger("TrackHorn", zones, WorldLayout.StartLine.X, WorldLayout.StartLine.Y + 18, new Vec3(30, 6, 6), 0, "AudioTrigger")
            .AddComponent<AudioTrigger>(t => { t.clip = b.Bank[Sounds.airHorn]; t.volume = 0.5f; });

        // The parking exit: riding past trigger 1 then into trigger 2 parks the snowmobile at
        // the row; stopping in trigger 3 for three seconds also gets the rider off.
        var row = WorldLayout.SnowMobileRowStart;
        // The middle of the row and a length with half a spacing to spare at both ends: five
        // snowmobiles 4 apart give a middle 8 from the first one and a length of 20.
        float rowMid = row.X + (WorldLayout.SnowMobileCount - 1) * WorldLayout.SnowMobileSpacing / 2;
        float rowLen = WorldLayout.SnowMobileCount * WorldLayout.SnowMobileSpacing;
        // From the +Z side a rider meets the triggers at 10 and 4 before the row and then the one
        // at 2 behind its line. The stop barrier lies at 1, between the second and the third.
        b.GroundTrigger("ExitHorseTrigger1", zones, rowMid, row.Y + 10, new Vec3(rowLen, 3, 1), 0, "TriggerExitHorse").AddComponent<ExitHorseTriggerController>();
        b.GroundTrigger("ExitHorseTrigger2", zones, rowMid, row.Y + 4, new Vec3(rowLen, 3, 1), 0, "TriggerExitHorse").AddComponent<ExitHorseTriggerController>();
        b.GroundTrigger("ExitHorseTrigger3", zones, rowMid, row.Y - 2, new Vec3(rowLen, 3, 3), 0, "TriggerExitHorse").AddComponent<ExitHorseTriggerController>();
        w.exitStop = b.Barrier("ExitHorseInvisibleStop", zones, rowMid, row.Y + 1, new Vec3(rowLen, 2, 0.5f));
        // Off by default, or the barrier would block the row; the hub holds it as
        // ExitHorseInvisibleStop so that it can be switched on.
        w.exitStop.SetActive(false);

        // Camera zones: inside the barn and the stations the floating camera would clip the roof.
        b.GroundTrigger("CamToPlayerBarn", zones, -27, -40, new Vec3(10, 6, 14), 0, "camToPlayerTrigger");
        b.GroundTrigger("CamToPlayerStartStation", zones, WorldLayout.CableStart.Center.X, WorldLayout.CableStart.Center.Y, new Vec3(9, 8, 8), 0, "camToPlayerTrigger");
        b.GroundTrigger("CamToPlayerLakeStation", zones, WorldLayout.LakeStation.X, WorldLayout.LakeStation.Y, new Vec3(9, 8, 8), 0, "camToPlayerTrigger");

        // Cones at the arena's entrance lane.
        for (int c = 0; c < 6; c++)
        {
            // Six cones leading away from the west boards at steps of 3, the nearest 4 out. They
            // alternate 4 to either side of cz - 12, in line with the two posts of the entrance
            // gate.
            float x = WorldLayout.Arena.Center.X - WorldLayout.Arena.Size.X / 2 - 4 - c * 3;
            var cone = b.Ground("PlasticCone" + c, zones, x, WorldLayout.Arena.Center.Y - 12 + (c % 2 == 0 ? 4 : -4), 0, 0, "PlasticCone");
            b.Visual(cone, "Cone", WorldShapes.Cylinder(0.25f, 0.03f, 0.7f, 8, new Color(1f, 0.45f, 0.05f)));
            // Only a trigger, so a cone can be driven through and noticed but does not stop
            // anyone.
            WorldBuild.Volume(cone, new Vec3(0.6f, 0.8f, 0.6f), new Vec3(0, 0.4f, 0));
        }

        // The one master collider manager of the world.
        b.Obj("ColliderManager", zones, Vec3.Zero, tag: Constants.cm).AddComponent<ColliderManager>(m => m.isMasterManager = true);
    }

    // ---- trees ----

    static void BuildForests(WorldBuild b)
    {
        var forest = b.Obj("Forest", null, Vec3.Zero);
        var batch = new LodTiledBatch("Spruces", 80, TreeDetailDistance);
        var trees = TreeModels();
        var trunks = b.Obj("TreeTrunks", forest, Vec3.Zero);
        // The drawing is batched, but the trunks are separate collider objects, so the number of
        // trees has its price in physics. 700 is an upper bound, as the placement may give up
        // earlier.
        foreach (var (x, z, s, k) in ForestPlacements(WorldLayout.ForestSeed, 700, valleyOnly: true))
        {
            var (near, far) = trees[k % trees.Length];
            // The yaw depends on the kind alone: 0, 37, 74 or 111 degrees. Sinking the tree by 0.2
            // hides the foot of the trunk on sloping ground.
            batch.Add(near, far, WorldTerrain.OnGround(x, z, -0.2f), k * 37 % 360, s);
            TreeTrunk(b, trunks, x, z, s);
        }
        batch.Emit(b.World, forest);
    }

    /// <summary>The solid part of a tree: its trunk, thick enough that a snowmobile stops at it.</summary>
    internal static void TreeTrunk(WorldBuild b, SceneObject parent, float x, float z, float scale)
    {
        var o = b.Obj("Trunk", parent, WorldTerrain.OnGround(x, z, -0.3f));
        // The centre is half the height, so the capsule starts at the object's origin, 0.3 below
        // the ground. At the largest scale, 1.4, the radius is 0.49 and the height 4.9.
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f * scale; c.Height = 3.5f * scale; c.Center = new Vec3(0, 1.75f * scale, 0); });
    }

    /// <summary>Spruces of four heights, each as a detailed near mesh and a plain far one of the same size.</summary>
    internal static (Mesh near, Mesh far)[] TreeModels()
    {
        // The position here is the kind that ForestPlacements hands out. Both meshes of a pair are
        // built from the same height, so a tree does not change size when it switches.
        var heights = new[] { 7f, 9f, 6f, 11f };
        return heights.Select((h, i) => (Scenery.SpruceMesh(h, 11 + i * 7), WorldShapes.Spruce(h, i))).ToArray();
    }

    /// <summary>Trees switch to their plain look this far from the camera.</summary>
    public const float TreeDetailDistance = 95f;

    /// <summary>Tree spots: clustered in groves, kept off the areas, the track, the lake and the cable line.</summary>
    internal static IEnumerable<(float x, float z, float scale, int kind)> ForestPlacements(int seed, int count, bool valleyOnly)
    {
        // The same seed, count and flag give the same forest again. Rejected spots use up random
        // numbers too, so a change to a rule or a WorldLayout area can move all the trees that
        // follow.
        var rnd = new Random(seed);
        int made = 0, tries = 0;
        // At most 30 tries per wanted tree, 21000 for 700, so the loop ends even when hardly any
        // ground is open; it then yields fewer trees than asked for.
        while (made < count && tries++ < count * 30)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * (WorldTerrain.Half - 8);
            float z = (float)(rnd.NextDouble() * 2 - 1) * (WorldTerrain.Half - 8);
            // Groves: more trees where a slow wave is high.
            float grove = 0.5f + 0.5f * MathF.Sin(x * 0.031f + 1.1f) * MathF.Cos(z * 0.027f - 0.4f);
            // The chance of keeping a spot is grove squared plus 0.08: 8 percent in the gaps, 33
            // percent at 0.5 and certain at the crest. Squaring sharpens the edges of the groves,
            // and the 0.08 leaves a few lone trees.
            if (rnd.NextDouble() > grove * grove + 0.08) continue;
            // The two modes split the land at height 70, with 70 itself counted as valley, so a
            // valley forest and a mountain forest never compete for a spot.
            if (valleyOnly && WorldTerrain.Height(x, z) > 70) continue;
            if (!valleyOnly && WorldTerrain.Height(x, z) <= 70) continue;
            if (!WorldLayout.IsOpenGround(x, z)) continue;
            // The upward part of the normal limits the slope: 0.82 allows about 35 degrees in the
            // valley and 0.72 about 44 on the mountain.
            if (WorldTerrain.Normal(x, z).Y < (valleyOnly ? 0.82f : 0.72f)) continue;
            // A scale from 0.7 up to 1.4 and a kind from 0 to 3. Spots are worked out one at a
            // time as the caller's loop asks for them, and made is raised only when it asks for
            // the next.
            yield return (x, z, 0.7f + (float)rnd.NextDouble() * 0.7f, rnd.Next(4));
            made++;
        }
    }

    // ---- the hub and the overlay objects it addresses ----

    static void BuildOverlay(WorldBuild b, Refs w)
    {
        var ui = b.Obj("WorldUI", null, Vec3.Zero);
        // Mostly empty carriers for controllers that the hub addresses by reference. They sit at
        // the origin because their position in the world has no use here.
        w.ads = b.Obj("AdsController", ui, Vec3.Zero);
        w.ads.AddComponent<AdsController>();
        w.mainMenu = b.Obj("MainMenu", ui, Vec3.Zero);
        w.mainMenu.AddComponent<MainMenuController>();
        w.d3Menu = b.Obj("Menu3D", ui, Vec3.Zero);
        w.d3Menu.AddComponent<Menu3DController>();
        w.vrMenu = b.Obj("VRMenu", ui, Vec3.Zero);
        w.overlay = b.Obj("TouchJoystickCanvasAndInstruments", ui, Vec3.Zero);
        w.joystick = b.Obj("TouchJoystick", w.overlay, Vec3.Zero);
        // The component goes on the overlay, while w.joystick is a child object of its own; the
        // hub receives both.
        w.overlay.AddComponent<TouchJoystick>();
        w.instruments = b.Obj("Instruments3D", w.overlay, Vec3.Zero);
        // Starts at the waiting camera's eye, so it takes over from the same viewpoint.
        w.camera3d = b.Obj("Camera3d", null, WorldLayout.WaitingCamera.Eye);
        w.camera3d.AddComponent<Camera3dController>();
    }

    static void BuildHub(WorldBuild b, Refs w)
    {
        var gm = b.Obj("GameManager", null, Vec3.Zero, tag: Constants.gc);
        // Copies everything from Refs in one go while the component is being added. The lists are
        // copied element by element and keep their order, which is what makes barID, hinderGcID
        // and arrowID valid as indices in the hub.
        gm.AddComponent<GameController>(gc =>
        {
            gc.playerSpawnPosition = w.spawn;
            gc.waitingForPlayerCamera = w.waitingCamera;
            gc.Camera3d = w.camera3d;
            gc.BGMusic = b.Bank[Sounds.BGMusic];
            gc.BGMusic2 = b.Bank[Sounds.BGMusic2];
            gc.BGMusic3 = b.Bank[Sounds.BGMusic3];
            gc.rewardCoinsSound = b.Bank[Sounds.rewardCoinsSound];
            // The null check covers only a missing race object; if the object lacks the component,
            // the lookup's own result is passed on.
            gc.raceController = w.raceControllerObject?.GetComponent<RaceController>();
            gc.courses.AddRange(w.courses);
            gc.bonusPickupGroup_mountain = w.bonusMountain;
            gc.bonusPickupGroup_extendedPaddock = w.bonusExtended;
            gc.barControllers.AddRange(w.bars);
            gc.hinderControllers.AddRange(w.hinders);
            gc.arrowGroups.AddRange(w.arrows);
            gc.paddlockEntranceController = w.paddock;
            gc.pickupManager = w.pickupManager;
            // One round counter for each of the two pickup areas, so a further area in
            // BuildPickupAreas needs another zero here.
            gc.roundPerPickupGroup.AddRange(new[] { 0, 0 });
            gc.playerPointsText = w.pointsText;
            gc.ExitHorseInvisibleStop = w.exitStop;
            gc.disabledScenesWhenInArena.AddRange(new[] { GameController.ExtendedPaddockScene, GameController.MountainObjectsScene });
            gc.horses.AddRange(w.horses);
            gc.spectatorGroups.AddRange(w.spectators);
            gc.adsObject = w.ads;
            gc.vrMenu = w.vrMenu;
            gc.d3Menu = w.d3Menu;
            gc.mainMenu = w.mainMenu;
            gc.TouchJoystickCanvasAndInstruments = w.overlay;
            gc.TouchJoystick = w.joystick;
            gc.Instruments3D = w.instruments;
        });
    }

    // ---- shared pieces ----


    /// <summary>A post-and-two-rails fence from one point to another, into a batch.</summary>
    internal static void FenceLine(WorldBuild b, SceneObject parent, MeshBatch batch, Vector2 from, Vector2 to)
    {
        // One long box does the stopping for the whole line, and the drawn sections below have no
        // colliders of their own.
        b.Wall("FenceCollider", parent, from, to, 1.2f, 0.2f);
        // Sections of the fence model, 3 m each along their +X, stretched a little to fit the line.
        var section = b.Bake(Scenery.Fence);
        // The two ends must differ: a zero length would make dir NaN.
        var d = to - from; float len = d.Length(); var dir = d / len;
        // The angle is measured for a model facing +Z, but the fence section runs along +X, so a
        // quarter turn is taken off.
        float yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI - 90;
        // The nearest whole number of sections, at least one. The yard's sides of 52 get 17
        // sections stretched by about 1.02, and those of 27 get 9 with no stretch.
        int n = Math.Max(1, (int)MathF.Round(len / 3f));
        float stretch = len / (n * 3f);
        for (int i = 0; i < n; i++)
        {
            var p = from + dir * (len * i / n);
            var q = from + dir * (len * (i + 1) / n);
            // A section stays level, so it is set at the lower of its two ends: on a slope the
            // other end digs into the snow instead of floating above it.
            float y = MathF.Min(WorldTerrain.Height(p.X, p.Y), WorldTerrain.Height(q.X, q.Y)) - 0.05f;
            batch.Add(section, MeshBatch.Placement(new Vec3(p.X, y, p.Y), yaw, new Vector3(stretch, 1, 1)));
        }
    }
}
