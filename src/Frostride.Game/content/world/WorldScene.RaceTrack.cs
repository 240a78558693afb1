/*
 * Builds the race track: the packed surface, its edges, the start gantry, the trigger volumes, the
 * start area and a stand with a crowd. BuildRaceTrack walks the closed list of lap points from
 * WorldLayout.RaceLap and derives direction and sides from neighbouring points, so a change to the
 * lap moves surface, banks, barriers and arrows together. The RaceController is created halfway
 * through and then filled with references as the objects it needs come into being. Its object is
 * also kept in the shared Refs for the hub. Static shapes are collected in batches and emitted
 * under the track or the crowd.
 */
using System.Numerics;

namespace Frostride.Game;

public static partial class WorldScene
{
    // ---- race track ----

    static void BuildRaceTrack(WorldBuild b, Refs w)
    {
        var t = WorldLayout.RaceTrack;
        var track = b.Obj("RaceTrack", null, t.Ground());
        track.AddComponent<TrackController>();
        var lap = WorldLayout.RaceLap();
        var surface = new MeshBatch("TrackSurface");
        surface.Add(WorldShapes.Ribbon(lap, 12, Palette.SnowPacked, WorldTerrain.Height, 0.06f), Matrix4x4.Identity);
        surface.Emit(b.World, track);

        // Snow banks along both edges, marker poles on them, and padded barriers on the bends.
        var edges = new MeshBatch("TrackEdges");
        var red = WorldShapes.Cylinder(0.1f, 0.08f, 1.7f, 6, new Color(0.9f, 0.15f, 0.1f));
        var white = WorldShapes.Cylinder(0.1f, 0.08f, 1.7f, 6, Color.White);
        var bank = WorldShapes.Cylinder(1.1f, 0.5f, 0.6f, 7, Palette.Snow, caps: true);
        var pad = WorldShapes.Block(new Vector3(2.6f, 0.9f, 0.7f), new Color(0.15f, 0.35f, 0.8f));
        var padRed = WorldShapes.Block(new Vector3(2.6f, 0.9f, 0.7f), new Color(0.85f, 0.15f, 0.12f));
        for (int i = 0; i < lap.Length; i++)
        {
            // The index wraps, so the first point has the last as its predecessor and the banks
            // close round the whole loop.
            var prev = lap[(i - 1 + lap.Length) % lap.Length];
            var next = lap[(i + 1) % lap.Length];
            var dir = Vector2.Normalize(next - prev);
            // A quarter turn of dir: when riding east (1, 0) it gives (0, -1), which is the
            // rider's right.
            var side = new Vector2(dir.Y, -dir.X);
            float yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI;
            // How sharply the lap turns here: barriers go where it bends.
            var d0 = Vector2.Normalize(lap[i] - prev); var d1 = Vector2.Normalize(next - lap[i]);
            // A dot product of 0.995 is a turn of about 5.7 degrees; gentler corners count as
            // straight and get no barrier.
            bool bend = Vector2.Dot(d0, d1) < 0.995f;
            foreach (float s in new[] { -7.8f, 7.8f })
            {
                var p = lap[i] + side * s;
                var g = WorldTerrain.OnGround(p.X, p.Y);
                // Yaw and size come from the index instead of a random source, so the banks look
                // uneven yet are the same on each build. The scale stays within 0.7 to 1.3.
                edges.Add(bank, g - new Vec3(0, 0.15f, 0), i * 23 % 360, 1 + 0.3f * MathF.Sin(i * 1.3f + s));
                if (i % 2 == 0) edges.Add(i % 4 == 0 ? red : white, g + new Vec3(0, 0.3f, 0));
                // The comparison is true for the edge on the outside of the lap. On the north
                // straight side points to the centre, the dot product is negative, and only s =
                // -7.8 matches. The 1.4 shift then puts the pad 6.4 from the centre line.
                if (bend && s > 0 == (Vector2.Dot(side, lap[i] - WorldLayout.RaceTrack.Center) > 0)) edges.Add(i % 2 == 0 ? pad : padRed, g + side3(side) * 1.4f, yaw + 90);
            }
        }
        edges.Emit(b.World, track);
        static Vec3 side3(Vector2 s) => new(s.X, 0, s.Y);

        // The start/finish line on the north straight, with the gantry over it.
        var sl = WorldLayout.StartLine;
        var race = b.Obj("RaceController", track, WorldTerrain.OnGround(sl.X, sl.Y));
        w.raceControllerObject = race;
        var rc = race.AddComponent<RaceController>();
        b.Visual(race, "StartLinePaint", WorldShapes.Block(new Vector3(0.8f, 0.02f, 12), new Color(0.1f, 0.1f, 0.12f)), new Vec3(0, 0.07f, 0), default, true);

        // The gantry spans the lap; its light tree faces riders coming along the straight.
        var gantry = b.GroundModel(Scenery.RaceGantry, track, sl.X, sl.Y, 90, "RaceGantry");
        gantry.Transform.LocalScale = new Vec3(1.45f, 1.2f, 1.2f);
        // The list index is the bulb group's number, so the groups must be added in order 0 to 7.
        for (int i = 0; i < 8; i++) rc.bulbGroups.Add(gantry.FindDeep("BulbGroup" + i)!);
        rc.startFlag = gantry.FindDeep("StartFlag");
        foreach (int side in new[] { -1, 1 })
        {
            var leg = b.World.CreateObject("GantryLeg", gantry);
            // The gantry is scaled by 1.45 along X, so a leg at 5 stands 7.25 from the centre
            // line, outside the 12 wide surface.
            leg.Transform.LocalPosition = new Vec3(side * 5, 0, 0);
            WorldBuild.Solid(leg, new Vec3(1f, 6f, 1f), new Vec3(0, 3f, 0));
        }
        rc.christmasBulbs1_4_on = Scenery.BulbLit[0];
        rc.christmasBulbs5_7_on = Scenery.BulbLit[4];
        rc.christmasBulbs8_on = Scenery.BulbLit[7];
        var confetti = b.Obj("FinishLineConfetti", track, WorldTerrain.OnGround(sl.X, sl.Y, 6));
        confetti.SetActive(false);
        rc.finishLineConfetti = confetti;

        // Race-line volumes. The lap runs clockwise from above: east along the north straight.
        b.GroundTrigger("StartLine", track, sl.X + 1, sl.Y, new Vec3(1, 4, 14), tag: "StartLine");
        // Two apart along X: a rider going east touches FinishLine first and StartLine after it,
        // and one going west the other way round.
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
        rc.raceVRMenuStopCollider = b.Barrier("RaceVRMenuStopCollider", track, rs.Center.X, rs.Center.Y + rs.Size.Y / 2 - 2, new Vec3(4, 2, 0.5f));
        rc.vrMenuSingleDirectionColliderStripe = b.Barrier("SingleDirectionStripe", track, rs.Center.X, rs.Center.Y - rs.Size.Y / 2, new Vec3(rs.Size.X, 2, 0.4f));
        rc.startRaceCanvas3D = b.Obj("StartRaceCanvas3D", track, menuBoard.Transform.Position);
        rc.startRaceCanvas3D.SetActive(false);
        for (int g = 0; g < 3; g++)
        {
            // Integer arithmetic spreads the groups by thirds of the lap, two points in: a lap of
            // 60 points gives 2, 22 and 42.
            var p = lap[(g * lap.Length / 3 + 2) % lap.Length];
            var grp = b.Ground("RaceArrowGroup" + g, track, p.X, p.Y, 90, 0.1f);
            b.Visual(grp, "Arrow", ArrowMesh(new Color(0.95f, 0.75f, 0.1f)));
            rc.ArrowGroups.Add(grp);
        }

        // Stands along the north straight, and the snowmobile-track crowd on them.
        // The stand by the north straight. Its crowd comes in two looks: the animated figures up
        // close (LOD0) and plain seated shapes for the distance (LOD1), which it starts with.
        BuildStand(b, track, "TrackStand", sl.X + 25, sl.Y + 16, 180, null, sections: 3);
        var trackCrowd = b.Obj("TrackSpectators", track, WorldTerrain.OnGround(sl.X + 25, sl.Y + 16), 180);
        var lod0 = b.Obj("SpectatorsLOD0", trackCrowd, trackCrowd.Transform.Position, 180);
        var lod1 = b.Obj("SpectatorsLOD1", trackCrowd, trackCrowd.Transform.Position, 180);
        var tsc = trackCrowd.AddComponent<spectatorControllerSnowMobile>();
        tsc.spectatorsLOD0 = lod0; tsc.spectatorsLOD1 = lod1;
        var plain = new MeshBatch("PlainCrowd");
        for (int i = 0; i < 12; i++)
        {
            int row = i % 4;
            // The crowd object has the stand's position and yaw, so this uses the same bench steps
            // as BuildStand. Figure 5 sits in row 1 at (-1, 0.7, -1).
            var local = new Vec3(-10.5f + i * 1.9f, 0.45f + row * 0.45f - 0.2f, -row * 0.8f - 0.2f);
            var world = trackCrowd.Transform.TransformPoint(local);
            var fig = b.Model(Avatars.SpectatorSeated, lod0, world, 180, "EthanSpectator" + i);
            tsc.ethans.Add(fig);
            plain.Add(WorldShapes.Block(new Vector3(0.45f, 0.6f, 0.3f), CrowdJackets[i % CrowdJackets.Length]), world, 180);
            plain.Add(WorldShapes.Block(new Vector3(0.26f, 0.26f, 0.26f), new Color(0.95f, 0.8f, 0.68f)), world + new Vec3(0, 0.65f, 0), 180);
        }
        plain.Emit(b.World, lod1);
        // Hidden only after the figures are in it, which leaves the plain LOD1 shapes as the
        // starting look.
        lod0.SetActive(false);
    }
}
