/*
 * Builds the riding arena: ground, boards, paddock gates, stands with their crowd, and the jumping
 * courses. BuildArena runs first to last and calls BuildStand for each stand and BuildCourse for
 * each course; BuildCourse in turn uses MakeBar and ArrowMesh. What other code needs later is
 * collected in the shared Refs lists, and the numeric IDs of hinders, bars and arrow groups are
 * positions in those lists, so the order of creation is part of the result. The crowd's controller
 * and the paddock controller's object must exist before the courses, which keep references to
 * them.
 */
using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Places;
using Frostride.Game.UI;

namespace Frostride.Game.Scenes;

public static partial class WorldScene
{
    // ---- arena ----

    static void BuildArena(WorldBuild b, Refs w)
    {
        // Size and Center are flat vectors whose Y is the world's Z, so hx is half the extent from
        // west to east and hz half of it from south to north. Everything below is placed from
        // these four numbers.
        var a = WorldLayout.Arena;
        var arena = b.Obj("Arena", null, a.Ground());
        float hx = a.Size.X / 2, hz = a.Size.Y / 2;
        float cx = a.Center.X, cz = a.Center.Y;

        // The riding ground: groomed snow, a shade warmer than the fields round it.
        b.Visual(arena, "ArenaFloor", MeshBuilder.Plane(a.Size.X, a.Size.Y, 4, new Color(0.93f, 0.9f, 0.85f)), new Vec3(0, 0.03f, 0), isStatic: true);

        // Boards round the arena, their advert side in, with the gates on the west side facing the home area.
        // Seen from the home area and the waiting camera: far off, a board keeps its panel, rail and advert only.
        var boards = new LodTiledBatch("ArenaBoards", 80, FenceDetailDistance);
        // Baked once and placed many times by BoardLine. The far version is derived from the same
        // bake, so a change to the board model reaches both.
        var board = b.Bake(Scenery.ArenaBoards);
        var farBoard = Scenery.FarArenaBoard(board);
        void BoardLine(Vector2 from, Vector2 to, float yaw, float gapCenter = float.NaN, float gap = 0)
        {
            // The line is cut into the whole number of sections closest to 4 m each, which are
            // then stretched to fit. A 50 m side gives 12.5, which rounds to the even 12, so each
            // section is 4.17 m long and scaled by 1.04. A line of 2 m or less gets no section at
            // all.
            var d = to - from; float len = d.Length(); var dir = d / len;
            int n = (int)MathF.Round(len / 4);
            for (int i = 0; i < n; i++)
            {
                float s = (i + 0.5f) * len / n;
                // NaN stands for a line without a gap, since no number compares usefully with it.
                // Otherwise a section is left out when its middle lies within half the gap; whole
                // sections are dropped, never cut, so the opening follows the section grid.
                if (!float.IsNaN(gapCenter) && MathF.Abs(s - gapCenter) < gap / 2) continue;
                var p = from + dir * s;
                // Each section is set on the ground at its own middle, so the line follows uneven
                // terrain in steps. Only the length is scaled; height and thickness stay as
                // modelled.
                boards.Add(board, farBoard, MeshBatch.Placement(WorldTerrain.OnGround(p.X, p.Y), yaw, new Vector3(len / n / 4, 1, 1)));
            }
        }
        b.Wall("BoardsSouth", arena, new(cx - hx, cz - hz), new(cx + hx, cz - hz), 1.1f);
        b.Wall("BoardsNorth", arena, new(cx - hx, cz + hz), new(cx + hx, cz + hz), 1.1f);
        b.Wall("BoardsEast", arena, new(cx + hx, cz - hz), new(cx + hx, cz + hz), 1.1f);
        // The west side is walled in three pieces, leaving two openings of 8 m: from cz - 16 to cz
        // - 8 and from cz + 8 to cz + 16. The gates, their bars and their triggers below repeat
        // these places as plain numbers, so a gate can only be moved by changing them together.
        b.Wall("BoardsWestSouth", arena, new(cx - hx, cz - hz), new(cx - hx, cz - 16), 1.1f);
        b.Wall("BoardsWestMiddle", arena, new(cx - hx, cz - 8), new(cx - hx, cz + 8), 1.1f);
        b.Wall("BoardsWestNorth", arena, new(cx - hx, cz + 16), new(cx - hx, cz + hz), 1.1f);
        BoardLine(new(cx - hx, cz - hz), new(cx + hx, cz - hz), 180);
        BoardLine(new(cx - hx, cz + hz), new(cx + hx, cz + hz), 0);
        BoardLine(new(cx + hx, cz - hz), new(cx + hx, cz + hz), 90);
        BoardLine(new(cx - hx, cz - hz), new(cx - hx, cz + hz), -90, hz - 12, 8);
        BoardLine(new(cx - hx, cz - hz), new(cx - hx, cz + hz), -90, hz + 12, 8);
        // Comes after the last BoardLine call, since those calls only collect sections and this
        // turns the collection into objects.
        boards.Emit(b.World, arena);

        // The paddock gates: the entrance south-west, the exit north-west.
        var pecObject = b.Obj("PaddlockEntranceController", arena, a.Ground());
        // Centred in its opening, so the posts at -4 and 4 stand at the ends of the walls. The
        // beam is 8.3 m long, the 8 m between the post centres plus half a post at either end.
        var entrance = b.Ground("PaddlockEntrance", arena, cx - hx, cz - 12, 0);
        b.Visual(entrance, "GatePostA", WorldShapes.Block(new Vector3(0.3f, 2.2f, 0.3f), Palette.Wood), new Vec3(0, 0, -4));
        b.Visual(entrance, "GatePostB", WorldShapes.Block(new Vector3(0.3f, 2.2f, 0.3f), Palette.Wood), new Vec3(0, 0, 4));
        b.Visual(entrance, "GateBeam", WorldShapes.Block(new Vector3(0.3f, 0.4f, 8.3f), new Color(0.1f, 0.3f, 0.7f)), new Vec3(0, 2.2f, 0));
        var exit = b.Ground("PaddlockExit", arena, cx - hx, cz + 12, 0);
        b.Visual(exit, "GatePostA", WorldShapes.Block(new Vector3(0.3f, 2.2f, 0.3f), Palette.Wood), new Vec3(0, 0, -4));
        b.Visual(exit, "GatePostB", WorldShapes.Block(new Vector3(0.3f, 2.2f, 0.3f), Palette.Wood), new Vec3(0, 0, 4));
        b.Visual(exit, "GateBeam", WorldShapes.Block(new Vector3(0.3f, 0.4f, 8.3f), new Color(0.85f, 0.2f, 0.15f)), new Vec3(0, 2.2f, 0));
        // Each gate has a bar across the way, hinged at its south post; the course swings it up and down.
        foreach (var gate in new[] { entrance, exit })
        {
            // The bar's object carries the name constant of PaddockEntranceController, so the two
            // stay in agreement if the name changes. Its origin is the hinge point: 3.8 m south of
            // the middle, just inside the post.
            var hinge = b.Obj(PaddockEntranceController.BarName, gate, gate.Transform.TransformPoint(new Vec3(0, 1.1f, -3.8f)));
            b.Visual(hinge, "Bar", WorldShapes.Block(new Vector3(0.15f, 0.15f, 7.6f), Palette.White), new Vec3(0, 0, 3.8f));
            // Bar and collider are both shifted by half their 7.6 m length, so they reach from the
            // hinge to the far post and turn about the hinge rather than about their middle. The
            // collider starts disabled, so the way is passable until something enables it.
            WorldBuild.Solid(hinge, new Vec3(0.2f, 0.3f, 7.6f), new Vec3(0, 0, 3.8f)).Enabled = false;
        }
        // The box is 3 m deep and centred 2 m inside the boards, so it covers 0.5 to 3.5 m past
        // the gate line. It is met only after the rider has come through, not by someone passing
        // outside.
        var enterTrigger = b.GroundTrigger("TriggerEnterPaddock", arena, cx - hx + 2, cz - 12, new Vec3(3, 3, 8), tag: Tags.TriggerEnterPaddock);
        enterTrigger.AddComponent<PaddockEntranceTrigger>();
        var exitTrigger = b.GroundTrigger("TriggerExitPaddock", arena, cx - hx + 2, cz + 12, new Vec3(3, 3, 8), tag: Tags.TriggerExitPaddock);
        exitTrigger.AddComponent<PaddockExitTrigger>();
        // Added last because it needs both gates, although its object was made before them.
        pecObject.AddComponent<PaddockEntranceController>(p => { p.PaddockEntrance = entrance; p.PaddockExit = exit; });
        w.Paddock = pecObject;

        // Riding into the arena arms the selected course; the two lanes of the entrance choose it.
        var arenaVolume = b.GroundTrigger("CourseArenaVolume", arena, cx, cz, new Vec3(a.Size.X - 1, 4, a.Size.Y - 1));
        // An index of -1 names no course of its own, in contrast to the pads below, which carry 0
        // or 1.
        arenaVolume.AddComponent<CourseArenaTrigger>(t => t.CourseIndex = -1);
        for (int c = 0; c < WorldLayout.CourseOffsets.Length; c++)
        {
            // The lanes lie 2.2 m either side of the entrance's middle. With pads 3.6 m wide they
            // cover cz - 16 to cz - 12.4 and cz - 11.6 to cz - 8, so 0.8 m stays free and a rider
            // cannot touch both from the middle of that strip. Only two places are provided for: a
            // third course would land on the second pad.
            float pz = cz - 12 + (c == 0 ? -2.2f : 2.2f);
            var pad = b.GroundTrigger("CourseSelect" + (c + 1), arena, cx - hx + 5, pz, new Vec3(4, 3, 3.6f));
            // A copy for the lambda. The loop variable is shared by all rounds, so a lambda run
            // after the loop would see its final value.
            int index = c;
            pad.AddComponent<CourseArenaTrigger>(t => t.CourseIndex = index);
            b.Visual(pad, "Pad", MeshBuilder.Plane(3.6f, 3.2f, 1, c == 0 ? new Color(0.15f, 0.45f, 0.95f) : new Color(0.95f, 0.3f, 0.2f)), new Vec3(0, 0.56f, 0));
            // Turned by 90 degrees so that it reads for a rider coming in eastwards through the
            // gate.
            var sign = b.Text("CourseSelectSign" + (c + 1), pad, pad.Transform.TransformPoint(new Vec3(0, 2.4f, 0)), 90, "Course " + (c + 1), 0.45f);
            // The key is the bare word without the number, so one catalogue entry serves the signs
            // of all courses.
            sign.AddComponent<TextTranslator>(t => t.TextKeys.Add("Course"));
        }

        // Stands north and south, with the arena's crowd.
        var crowd = b.Obj("ArenaSpectators", arena, a.Ground());
        crowd.AddComponent<AudioSource>(s => { s.SpatialBlend = 0.6f; s.MinDistance = 20; s.MaxDistance = 200; });
        // One controller speaks for the crowd of both stands: the BuildStand calls below add their
        // figures to its lists, and the courses get it as their audience.
        var spc = crowd.AddComponent<SpectatorController>(g =>
        {
            g.Applause = b.Bank[Sounds.Applause];
            g.CheeringBackgroundSound = b.Bank[Sounds.CheeringBackgroundSound];
        });
        // A stand faces +Z when not turned, so the north one needs 180 degrees to look into the
        // arena and the south one none. Both are set 4 m outside the boards.
        BuildStand(b, arena, "StandNorth", cx, cz + hz + 4, 180, spc);
        BuildStand(b, arena, "StandSouth", cx, cz - hz - 4, 0, spc);
        w.Spectators.Add(spc);

        // Two courses over the same ground: course 1 on the east half, course 2 on the west half.
        for (int c = 0; c < WorldLayout.CourseOffsets.Length; c++)
            BuildCourse(b, w, arena, c, a.Center + WorldLayout.CourseOffsets[c], spc, pecObject);

        // The spectator area: the walkway behind the north stand.
        var sa = WorldLayout.SpectatorArea;
        var saTrigger = b.GroundTrigger("SpectatorAreaTrigger", arena, sa.Center.X, sa.Center.Y + 6, new Vec3(sa.Size.X, 4, sa.Size.Y));
        saTrigger.AddComponent<SpectatorAreaTrigger>(t => t.IsAreaVolume = true);

        // Riding in past the paddock gates makes the arena's crowd cheer.
        var cheer = b.GroundTrigger("spectatorTrigger", arena, cx - hx + 8, cz, new Vec3(8, 4, 36), tag: Tags.Trigger);
        cheer.AddComponent<SpectatorTrigger>(t => t.SpectatorControllers.Add(crowd));
    }

    /// <summary>A grandstand of 8 m sections facing +Z (turned by <paramref name="yaw"/>), with spectators on its benches.</summary>
    static void BuildStand(WorldBuild b, SceneObject parent, string name, float x, float z, float yaw, SpectatorController? group, int sections = 5, int crowd = 10)
    {
        var stand = b.Ground(name, parent, x, z, yaw);
        float width = sections * 8;
        // A single box serves as collider for the whole row of sections, so its width has to
        // follow the section count as it does here.
        WorldBuild.Solid(stand, new Vec3(width, 3.8f, 3.2f), new Vec3(0, 1.9f, -1.3f));
        for (int i = 0; i < sections; i++)
            b.Model(Scenery.Stand, stand, stand.Transform.TransformPoint(new Vec3(-width / 2 + 4 + i * 8, 0, 0)), yaw, "StandSection" + i);
        // Without a controller the stand stays empty: no figures, no plain crowd and no distance
        // switching are made.
        if (group == null) return;
        // Seated spectators on the benches, cheerers standing in front; spread along the stand.
        // They are out only while the rider is near enough to see them move. Up close they are
        // the animated figures; beyond CrowdDetailDistance one plain mesh of jackets and heads
        // in their places, a few hundred triangles for the whole stand.
        var near = stand.AddComponent<ObjectDistanceToPlayerEnabler>(e => { e.DistanceBox = new Vector2(width / 2 + 50, 60); e.UpdateInterval = 10; });
        // A fixed seed gives the same crowd on every run, which a string's hash code would not, as
        // that differs from run to run. Only the name's length counts, so StandNorth and
        // StandSouth both get 10 * 31 + 5 = 315 and the same seating.
        var rnd = new Random(name.Length * 31 + sections);
        var plain = new MeshBatch(name + "PlainCrowd");
        var figures = new List<Renderer>();
        for (int i = 0; i < crowd; i++)
        {
            // Every third spectator stands and jumps: of ten these are numbers 2, 5 and 8, and the
            // other seven sit.
            bool jumping = i % 3 == 2;
            // The stand is divided evenly and each place is shifted by up to 1 m. With 40 m and
            // ten spectators the places are 4 m apart, so neighbours keep at least 2 m. A larger
            // crowd narrows this until figures can overlap.
            float px = -width / 2 + (i + 0.5f) * width / crowd + (float)(rnd.NextDouble() - 0.5) * 2;
            int row = rnd.Next(4);
            // Jumpers stand on the ground in front. Seated ones go up 0.45 m and back 0.8 m per
            // row: row 0 is at height 0.25 and depth -0.2, row 3 at 1.6 and -2.6. These steps have
            // to match the benches of the stand model.
            var local = jumping ? new Vec3(px, 0, 1.3f) : new Vec3(px, 0.45f + row * 0.45f - 0.2f, -row * 0.8f - 0.2f);
            var at = stand.Transform.TransformPoint(local);
            var fig = b.Model(jumping ? Avatars.SpectatorJumping : Avatars.SpectatorSeated, stand, at, yaw, (jumping ? "MiraChanSpectator" : "EthanSpectator") + i);
            if (jumping) fig.AddComponent<MiraChanspectatorController>(); else fig.AddComponent<EthanSpectatorController>();
            near.Objects.Add(fig);
            (jumping ? group.MiraChans : group.Ethans).Add(fig);
            figures.AddRange(fig.GetComponentsInChildren<SkinnedMeshRenderer>());
            // Height of the plain jacket. A standing one is lifted by 0.5 m, so it ends at 1.5 m
            // with the head starting at 1.55; a seated one ends at 0.6 m with the head at 0.65.
            float body = jumping ? 1.0f : 0.6f;
            plain.Add(WorldShapes.Block(new Vector3(0.45f, body, 0.3f), CrowdJackets[i % CrowdJackets.Length]), at + new Vec3(0, jumping ? 0.5f : 0, 0), yaw);
            plain.Add(WorldShapes.Block(new Vector3(0.26f, 0.26f, 0.26f), new Color(0.95f, 0.8f, 0.68f)), at + new Vec3(0, body + (jumping ? 0.55f : 0.05f), 0), yaw);
        }
        var far = b.Obj(name + "CrowdFar", stand, stand.Transform.Position);
        plain.Emit(b.World, far, isStatic: false);
        var farLook = far.GetComponentInChildren<MeshRenderer>();
        // The first level is null because no single renderer stands for it: up close the figures
        // in NearGroup are shown instead. Two levels need one distance between them.
        stand.AddComponent<DistanceLod>(l => { l.Levels = new[] { null!, farLook! }; l.NearGroup = figures.ToArray(); l.Distances = new[] { CrowdDetailDistance }; });
    }

    /// <summary>Within this many metres of a stand its crowd is drawn as the animated figures.</summary>
    public const float CrowdDetailDistance = 45;

    /// <summary>
    /// Taken in turn by spectator number, and used for the plain crowd only. The animated figures
    /// bring their own look, so changing a colour here shows from afar alone.
    /// </summary>
    static readonly Color[] CrowdJackets = { new(0.85f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.85f), new(0.95f, 0.75f, 0.2f), new(0.3f, 0.65f, 0.35f), new(0.75f, 0.35f, 0.7f) };

    static void BuildCourse(WorldBuild b, Refs w, SceneObject arena, int number, Vector2 center, SpectatorController spc, SceneObject pec)
    {
        var course = b.Obj("Course" + (number + 1), arena, WorldTerrain.OnGround(center.X, center.Y));
        var collection = b.Obj("HinderCollection", course, course.Transform.Position);
        course.AddComponent<AudioSource>(s => { s.SpatialBlend = 0.3f; s.MinDistance = 20; s.MaxDistance = 150; });
        var cc = course.AddComponent<CourseController>();
        // The parameter counts from 0, while the course number, the object names and the hinder
        // IDs count from 1.
        cc.CourseNumber = number + 1;
        cc.ClockTick = b.Bank[Sounds.ClockTick];
        cc.StartLineSound = b.Bank[Sounds.StartLineSound];
        cc.FinishLineSound = b.Bank[Sounds.FinishLineSound];
        cc.WrongWayRingSound = b.Bank[Sounds.WrongWayRingSound];
        cc.ApplausePassedHinder = b.Bank[Sounds.ApplausePassedHinder];
        cc.OhhMissedHinder = b.Bank[Sounds.OhhMissedHinder];
        cc.SportEventAudiense = b.Bank[Sounds.SportEventAudiense];
        cc.TheHinderCollection = collection;
        cc.Spectators = spc.SceneObject;
        cc.PaddockEntranceObject = pec;

        // Four hinders in a figure of eight, the third one a water hinder.
        var spots = new[] { new Vector2(-6, -10), new Vector2(6, -2), new Vector2(-6, 6), new Vector2(6, 12) };
        var yaws = new[] { 90f, 270f, 90f, 270f };
        for (int h = 0; h < spots.Length; h++)
        {
            // For example, the third hinder of the second course is C2H3. The same string ties the
            // hinder to its bars, its pass trigger and the course's order list.
            string id = $"C{number + 1}H{h + 1}";
            var p = center + spots[h];
            bool water = h == 2;
            var hinder = b.Ground("Hinder" + id, collection, p.X, p.Y, yaws[h]);
            var hc = hinder.AddComponent<HinderController>();
            hc.HinderID = id;
            // Read before the hinder is added, so the ID equals its index in the list. With the
            // list empty at first, course 1 takes 0 to 3 and course 2 takes 4 to 7.
            hc.HinderGcID = w.Hinders.Count;
            w.Hinders.Add(hc);
            // Both lists grow together and in jumping order. The segment loop further down also
            // relies on this, as it reads Hinders by the index of the spot.
            cc.Hinders.Add(hinder);
            cc.HinderIDOrderList.Add(id);

            // The model: wing standards with bars loose in their cups, or the water with its low bar.
            var model = b.Model(water ? Scenery.HinderWater : Scenery.HinderBars, hinder, hinder.Transform.Position, yaws[h], "HinderModel");
            // One volume across the whole hinder, shared by its bars. It has a BarController of
            // its own and is listed in the world's bars, but not in the hinder's, so the loop that
            // hands out the pass trigger does not reach it.
            var invisible = b.World.CreateObject("InvisibleHinderCollider", hinder);
            WorldBuild.Volume(invisible, new Vec3(3.4f, 1.4f, 0.6f), new Vec3(0, 0.7f, 0));
            var ibc = invisible.AddComponent<BarController>();
            ibc.IsInvisibleHinderCollider = true; ibc.IsTopBar = true; ibc.TheBar = invisible; ibc.InvisibleHinderCollider = invisible;
            ibc.HinderID = id; ibc.BarID = w.Bars.Count;
            w.Bars.Add(ibc);
            if (water)
            {
                // The parts are found by name in the model, and the null is waved through, so
                // renaming Water, the standards or a bar in the scenery models breaks the build of
                // the course at this point or the ones below.
                var pool = model.Find("Water")!;
                WorldBuild.Volume(pool, new Vec3(3.4f, 0.5f, 3.0f), new Vec3(0, 0.2f, 0));
                var bc = pool.AddComponent<BarController>();
                pool.AddComponent<AudioSource>(s => { s.SpatialBlend = 1; s.MaxDistance = 60; });
                bc.BarColliderSound = b.Bank[Sounds.WaterSplashClip];
                bc.IsWaterHinder = true; bc.TheBar = pool; bc.InvisibleHinderCollider = invisible; bc.BarID = w.Bars.Count; bc.HinderID = id;
                w.Bars.Add(bc); hc.Bars.Add(pool);
                // The low bar over the water is not a top bar, so it keeps its name and the flag
                // stays false. A water hinder adds three entries to the world's bars, a bar hinder
                // four, which makes 15 for a course.
                MakeBar(b, w, hc, model.Find("Bar1")!, invisible, 3.2f, false);
            }
            else
            {
                foreach (var side in new[] { "StandardLeft", "StandardRight" })
                {
                    var std = model.Find(side)!;
                    WorldBuild.Solid(std, new Vec3(0.2f, 1.7f, 0.2f), new Vec3(0, 0.85f, 0));
                }
                // Counted from the lowest bar up; the third one is the top bar. MakeBar renames
                // it, so it can no longer be found as Bar3 afterwards.
                for (int k = 1; k <= 3; k++) MakeBar(b, w, hc, model.Find("Bar" + k)!, invisible, 3.2f, k == 3);
            }

            // Riders jump towards the hinder's +Z; the pass is reported just behind it.
            var passed = b.Trigger("PassedHinderTrigger", hinder, hinder.Transform.TransformPoint(new Vec3(0, 0, 2.6f)), new Vec3(3.6f, 2.5f, 0.6f), yaws[h]);
            passed.AddComponent<AudioSource>(s => { s.SpatialBlend = 1; s.MaxDistance = 60; });
            var passedSound = b.Bank[Sounds.HinderPassedSound];
            passed.AddComponent<PassedHinderTrigger>(t => { t.HinderID = id; t.HinderPassedSound = passedSound; });
            hc.PassedHinderTrigger = passed;
            // The bars were made before the trigger existed, so they are given it here in a second
            // pass.
            foreach (var bar in hc.Bars) { var c = bar.GetComponent<BarController>(); if (c != null) c.PassedHinderTrigger = passed; }
        }

        // Guide arrows: to the start, at the start, one group per segment, and the stop line.
        SceneObject ArrowGroup(string name, Vector2 at, float yaw)
        {
            // Lifted 5 cm so that the flat arrows are not lost in the snow. The three are placed
            // 2.4 m apart, starting at the given point and going on along the group's forward.
            var g = b.Ground(name, course, at.X, at.Y, yaw, 0.05f);
            for (int k = 0; k < 3; k++)
                b.Visual(g, "Arrow" + k, ArrowMesh(number == 0 ? new Color(0.15f, 0.45f, 0.95f) : new Color(0.95f, 0.3f, 0.2f)), new Vec3(0, 0, k * 2.4f));
            var info = g.AddComponent<ArrowGroupInfo>();
            // The ID is the index in the world's list and so depends on the order of the calls
            // below: to the start, start, four segments, stop. That is seven per course, so with
            // an empty list course 2 begins at 7.
            info.ArrowID = w.Arrows.Count;
            w.Arrows.Add(info);
            return g;
        }
        cc.ArrowGroupToStart = ArrowGroup("ArrowGroupToStart", center + new Vector2(-10, -16), 90);
        cc.ArrowGroupStart = ArrowGroup("ArrowGroupStart", center + new Vector2(0, -16), 90);
        // The way to the start line is segment 0: riding it shows the arrows to the start.
        var toStart = b.GroundTrigger("ToStartTrigger", course, center.X - 10, center.Y - 16, new Vec3(0.6f, 3, 6));
        toStart.AddComponent<GuideArrowTrigger>(g => { g.TheCourse = course; g.ArrowGroup = cc.ArrowGroupToStart; g.SegmentNumber = 0; });
        var start = b.GroundTrigger("StartLineTrigger", course, center.X + 3, center.Y - 16, new Vec3(0.6f, 3, 6), 0);
        // Segment numbers run on through the whole ride: 0 is the way to the start, 1 the start
        // line, 2 to 5 the hinders and 6 the stop line.
        start.AddComponent<GuideArrowTrigger>(g => { g.TheCourse = course; g.ArrowGroup = cc.ArrowGroupStart; g.IsStartTrigger = true; g.SegmentNumber = 1; });
        // Each segment begins a few metres before its hinder, across the way it is jumped.
        for (int s = 0; s < spots.Length; s++)
        {
            var h = cc.Hinders[s].Transform;
            // Worked out in the hinder's own frame, so it follows when a hinder is moved or
            // turned. Arrows lie 10.5, 8.1 and 5.7 m before the hinder, the last one 1.7 m short
            // of the trigger line at 4 m.
            var arrows = h.TransformPoint(new Vec3(0, 0, -10.5f));
            var line = h.TransformPoint(new Vec3(0, 0, -4));
            var grp = ArrowGroup("ArrowGroupSegment" + (s + 2), new Vector2(arrows.X, arrows.Z), yaws[s]);
            var seg = b.GroundTrigger("SegmentTrigger" + (s + 2), course, line.X, line.Z, new Vec3(4, 3, 0.6f), yaws[s]);
            // Two is added because 0 and 1 belong to the way to the start and the start line.
            // Declared inside the loop, so each lambda keeps its own number.
            int segNo = s + 2;
            seg.AddComponent<GuideArrowTrigger>(g => { g.TheCourse = course; g.ArrowGroup = grp; g.SegmentNumber = segNo; });
        }
        var stopGroup = ArrowGroup("ArrowGroupStop", center + new Vector2(0, 16), 270);
        var stop = b.GroundTrigger("StopLineTrigger", course, center.X - 3, center.Y + 16, new Vec3(0.6f, 3, 6));
        // Its number follows the last hinder's: with four spots that is 6. The count is taken from
        // the array, so it moves along when a hinder is added.
        stop.AddComponent<GuideArrowTrigger>(g => { g.TheCourse = course; g.ArrowGroup = stopGroup; g.IsStopTrigger = true; g.SegmentNumber = spots.Length + 2; });

        // The scoreboard on the north boards, and the wrong-way flag (hidden until needed).
        var a = WorldLayout.Arena;
        // Turned by 180 degrees, so the board's own +Z points south into the arena. The parts are
        // layered along it: posts end at 0.10, the face at 0.17 and the texts stand at 0.2, clear
        // of the face.
        var sb = b.Ground("ScoreBoard", course, center.X, a.Center.Y + a.Size.Y / 2 - 1, 180);
        b.Visual(sb, "Posts", WorldShapes.Block(new Vector3(4.4f, 3.4f, 0.2f), Palette.WoodDark), isStatic: true);
        b.Visual(sb, "Face", WorldShapes.Block(new Vector3(4f, 1.8f, 0.1f), new Color(0.06f, 0.08f, 0.12f)), new Vec3(0, 1.5f, 0.12f), isStatic: true);
        var sbPos = sb.Transform.Position;
        // The face looks south into the arena; texts read from there, looking north along their forward.
        const float textYaw = 0;
        cc.ScoreBoardHead = b.Text("ScoreBoardHead", sb, sb.Transform.TransformPoint(new Vec3(0, 2.95f, 0.2f)), textYaw, "REsuLT", 0.4f, new Color(1f, 0.85f, 0.3f));
        // The heading changes between these two wordings, so both are given as keys. They must
        // match the shown strings letter for letter, odd capitals included.
        cc.ScoreBoardHead.AddComponent<TextTranslator>(t => { t.TextKeys.Add("REsuLT"); t.TextKeys.Add("*** Wrong waY ***"); t.ScaleFontSize = true; });
        cc.ScoreBoardTime = b.Text("ScoreBoardTime", sb, sb.Transform.TransformPoint(new Vec3(0, 2.4f, 0.2f)), textYaw, "****", 0.38f);
        cc.ScoreBoardFaults = b.Text("ScoreBoardFaults", sb, sb.Transform.TransformPoint(new Vec3(0, 1.85f, 0.2f)), textYaw, "", 0.38f);
        // The heights repeat those of the two value texts above, so that each label stands in the
        // row of its value; change them together.
        foreach (var (label, y) in new[] { ("Time", 2.4f), ("Faults", 1.85f) })
        {
            // The board is turned round, so a positive X lies to the west, which is the left side
            // for a reader looking north. The labels therefore come before their values.
            var l = b.Text("ScoreBoardLabel" + label, sb, sb.Transform.TransformPoint(new Vec3(1.35f, y, 0.2f)), textYaw, label, 0.2f, new Color(0.7f, 0.8f, 0.95f));
            l.AddComponent<TextTranslator>(t => { t.TextKeys.Add(label); t.ScaleFontSize = true; });
        }
        var flag = b.Ground("WrongWayFlag", course, center.X, center.Y, 0);
        b.Visual(flag, "Pole", WorldShapes.Block(new Vector3(0.08f, 2.4f, 0.08f), Color.White));
        b.Visual(flag, "Cloth", WorldShapes.Block(new Vector3(0.05f, 0.7f, 1f), new Color(0.95f, 0.1f, 0.1f)), new Vec3(0, 1.65f, 0.5f));
        flag.SetActive(false);
        cc.WrongWayFlag = flag;
        w.Courses.Add(course);
    }

    /// <summary>Makes a model's bar a knockable bar: loose in two cups, reporting to its hinder.</summary>
    static void MakeBar(WorldBuild b, Refs w, HinderController hc, SceneObject bar, SceneObject invisible, float length, bool top)
    {
        // The hinder's ID must already be set when this runs, because the bar copies it further
        // down.
        bar.Tag = "bar";
        if (top) bar.Name = "TopBar";
        // The volume is a little larger than the solid body: for 3.2 m it measures 3.3 by 0.16 m
        // against 3.1 by 0.1. It thus reaches 3 cm beyond the bar's surface and notices a touch
        // before the bodies meet.
        WorldBuild.Volume(bar, new Vec3(length + 0.1f, 0.16f, 0.16f));
        WorldBuild.Solid(bar, new Vec3(length - 0.1f, 0.1f, 0.1f));
        bar.AddComponent<Rigidbody>(r => { r.Mass = 4; r.AngularDrag = 0.5f; });
        var hinder = hc.SceneObject;
        foreach (int side in new[] { -1, 1 })
        {
            // The cups belong to the hinder and not to the bar, so they stay in place when the bar
            // is knocked off.
            var cup = b.World.CreateObject("BarCup", hinder);
            // The cup's centre is 7 cm below the bar's and the cup is 4 cm thick, so its top is at
            // -5 cm, just where the underside of the 10 cm bar lies. The bar rests without
            // dropping or being pushed out; a thicker bar needs a lower cup. For 3.2 m the cups
            // sit at 1.48 m to either side.
            cup.Transform.Position = bar.Transform.TransformPoint(new Vec3(side * (length / 2 - 0.12f), -0.07f, 0));
            cup.Transform.Rotation = bar.Transform.Rotation;
            WorldBuild.Solid(cup, new Vec3(0.16f, 0.04f, 0.22f));
        }
        bar.AddComponent<AudioSource>(s => { s.SpatialBlend = 1; s.MaxDistance = 60; });
        var bc = bar.AddComponent<BarController>();
        bc.BarColliderSound = b.Bank[Sounds.BarColliderSound];
        // The bar's ID is the list's count before it is added on the next line, so it equals its
        // index there. Adding first would shift the IDs by one.
        bc.TheBar = bar; bc.IsTopBar = top; bc.InvisibleHinderCollider = invisible; bc.BarID = w.Bars.Count; bc.HinderID = hc.HinderID;
        w.Bars.Add(bc);
        hc.Bars.Add(bar);
    }

    /// <summary>A flat arrow on the snow, 1.8 m long, pointing along +Z.</summary>
    static Mesh ArrowMesh(Color color)
    {
        // Multiplied last, after turning and shifting, so it scales the offsets of the parts as
        // well as their size and they stay joined. The shaft grows from 0.8 to 1.44 m and its
        // shift from 0.2 to 0.36 m.
        var k = Matrix4x4.CreateScale(1.8f, 1.6f, 1.8f);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(new Vector3(0.25f, 0.05f, 0.8f), color), Matrix4x4.CreateTranslation(0, 0, -0.2f) * k),
            (MeshBuilder.Box(new Vector3(0.7f, 0.05f, 0.25f), color), Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-0.2f, 0, 0.25f) * k),
            (MeshBuilder.Box(new Vector3(0.7f, 0.05f, 0.25f), color), Matrix4x4.CreateRotationY(-0.7f) * Matrix4x4.CreateTranslation(0.2f, 0, 0.25f) * k),
        };
        return MeshBatch.Combine("arrow", parts);
    }
}
