/*
 * Builds the race track: packed surface and edges, start gantry, effects, sounds, trigger volumes,
 * start menus, guide arrows and the crowd. BuildRaceTrack works from the closed loop of points
 * given by RaceLap and fills one RaceController with the objects it is to switch during a race.
 * BuildRaceMenus is called from it once the controller and the menu board exist, and ties both
 * sets of buttons to the same two controller methods. Riders travel towards lower lap indexes, so
 * the arrows count down while the edge loop counts up. The controller's object is kept in Refs for
 * BuildHub.
 */
using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Debug;
using Frostride.Game.Places;
using Frostride.Game.UI;

namespace Frostride.Game.Scenes;

public static partial class WorldScene
{
    // ---- race track ----

    static int NearestLapIndex(Vector2[] lap, Vector2 p)
    {
        // A plain scan by squared distance, which orders points the same as true distance without
        // the square root. On a tie the lower index stays. The lap must hold at least one point,
        // as callers index it with the result.
        int best = 0;
        for (int i = 1; i < lap.Length; i++) if (Vector2.DistanceSquared(lap[i], p) < Vector2.DistanceSquared(lap[best], p)) best = i;
        return best;
    }

    /// <summary>The race's start controls: gaze sliders on the menu board for VR, and a screen panel for the flat screen.</summary>
    static void BuildRaceMenus(WorldBuild b, RaceController rc, SceneObject board, SceneObject track)
    {
        var audio = board.AddComponent<AudioSource>();
        // At a scale of 0.0029 the 1000 by 520 canvas measures 2.9 by about 1.5, just inside the 3
        // by 1.6 board. The board is 0.1 thick, so z = 0.07 lies 0.02 in front of its face.
        var canvas = LoaderScene.WorldCanvas(b.World, "RaceVRMenuCanvas", board.Transform.TransformPoint(new Vec3(0, 0.6f, 0.07f)), new Vector2(1000, 520), 0.0029f, parent: board);
        // The half turn is applied in the board's own space, so the canvas keeps following the
        // board's yaw. With the board at 180 the canvas ends at 360, which is the same as 0.
        canvas.Transform.Rotation = board.Transform.Rotation * EngineMath.Euler(0, 180, 0);
        // The same wording is passed twice, once as the text drawn and once as the key for
        // translation; keep the two identical when editing.
        LoaderScene.Translated(LoaderScene.UIText(canvas, "title", "Snowmobile race", 70, Color.White, new Vector2(0.5f, 0.82f), new Vector2(960, 100)), "Snowmobile race");
        LoaderScene.Translated(LoaderScene.UIText(canvas, "hint", "Two laps. Go when the light turns green.", 38, new Color(0.8f, 0.9f, 1f), new Vector2(0.5f, 0.62f), new Vector2(960, 80)), "Two laps. Go when the light turns green.");
        var start = LoaderScene.GazeSlider(canvas, "sliderStartRaceVR", new Vector2(0.3f, 0.25f), b.Bank, audio, 380);
        LoaderScene.Translated(LoaderScene.UIText(start.SceneObject, "label", "Start race", 40, Color.White, new Vector2(0.5f, 0.5f), new Vector2(380, 70)), "Start race");
        // The gaze slider and the flat button below call the same controller method, so a race
        // starts the same way from either. The exclamation mark only quiets the compiler; a slider
        // without a button would throw here.
        start.MButtonToClick!.OnClick.AddListener(rc.StartRaceButton);
        var cancel = LoaderScene.GazeSlider(canvas, "sliderCancelRaceVR", new Vector2(0.72f, 0.25f), b.Bank, audio, 300);
        LoaderScene.Translated(LoaderScene.UIText(cancel.SceneObject, "label", "Cancel", 40, Color.White, new Vector2(0.5f, 0.5f), new Vector2(300, 70)), "Cancel");
        cancel.MButtonToClick!.OnClick.AddListener(rc.CancelRaceButton);

        // The flat screen's panel, shown while the rider waits in the start area.
        var screen = b.Obj("StartRaceCanvas3D", track, Vec3.Zero);
        screen.AddComponent<Canvas>(c => c.SortingOrder = 5);
        var card = LoaderScene.UIObject(screen, "card", new Vector2(0.5f, 0.72f), new Vector2(640, 250));
        // The card is no raycast target, so it does not take pointer hits itself; the buttons on
        // it do.
        card.AddComponent<Image>(i => { i.Color = new Color(0.08f, 0.14f, 0.3f, 0.85f); i.Shape = ImageShape.Rounded; i.Roundness = 0.12f; i.RaycastTarget = false; });
        LoaderScene.Translated(LoaderScene.UIText(card, "title", "Snowmobile race", 46, Color.White, new Vector2(0.5f, 0.8f), new Vector2(600, 70)), "Snowmobile race");
        LoaderScene.Translated(LoaderScene.UIText(card, "hint", "Two laps. Go when the light turns green.", 26, new Color(0.8f, 0.9f, 1f), new Vector2(0.5f, 0.55f), new Vector2(600, 50)), "Two laps. Go when the light turns green.");
        // One table drives both buttons, pairing each name and label with its handler. The x
        // anchors 0.3 and 0.72 match those of the gaze sliders.
        foreach (var (name, label, x, act, color) in new (string, string, float, Action, Color)[]
        {
            ("StartRaceButton", "Start race", 0.3f, rc.StartRaceButton, new Color(0.2f, 0.65f, 0.3f)),
            ("CancelRaceButton", "Cancel", 0.72f, rc.CancelRaceButton, new Color(0.45f, 0.45f, 0.5f)),
        })
        {
            var o = LoaderScene.UIObject(card, name, new Vector2(x, 0.2f), new Vector2(230, 64));
            var button = o.AddComponent<Button>(bt => bt.Color = color);
            button.OnClick.AddListener(act);
            LoaderScene.Translated(LoaderScene.UIText(o, "label", label, 32, Color.White, new Vector2(0.5f, 0.5f), new Vector2(230, 64)), label);
        }
        // Starts hidden; the controller gets the reference so that it can bring the panel up.
        screen.SetActive(false);
        rc.StartRaceCanvas3D = screen;
    }

    static void BuildRaceTrack(WorldBuild b, Refs w)
    {
        var t = WorldLayout.RaceTrack;
        var track = b.Obj("RaceTrack", null, t.Ground());
        track.AddComponent<TrackController>();
        var lap = WorldLayout.RaceLap();
        var surface = new MeshBatch("TrackSurface");
        // The lap points are already world coordinates, so the ribbon needs no transform. The
        // terrain's height function lets it follow the ground.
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
            // Adding the length first keeps the index from going negative, as % in C# keeps the
            // sign: for i = 0 this gives the last point, closing the loop.
            var prev = lap[(i - 1 + lap.Length) % lap.Length];
            var next = lap[(i + 1) % lap.Length];
            var dir = Vector2.Normalize(next - prev);
            // A quarter turn to the right of dir: heading (0, 1) gives (1, 0).
            var side = new Vector2(dir.Y, -dir.X);
            // The vector's Y is world Z, so yaw counts from +Z towards +X: heading (1, 0) gives 90
            // degrees.
            float yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI;
            // How sharply the lap turns here: barriers go where it bends.
            var d0 = Vector2.Normalize(lap[i] - prev); var d1 = Vector2.Normalize(next - lap[i]);
            // A dot product of 0.995 is an angle of about 5.7 degrees, so only points where the
            // lap turns more than that count as a bend.
            bool bend = Vector2.Dot(d0, d1) < 0.995f;
            foreach (float s in new[] { -7.8f, 7.8f })
            {
                var p = lap[i] + side * s;
                var g = WorldTerrain.OnGround(p.X, p.Y);
                // The index drives both turn and size, so the banks look uneven yet come out alike
                // on each build. Size stays between 0.7 and 1.3; at i = 16 the turn is 368 % 360 =
                // 8.
                edges.Add(bank, g - new Vec3(0, 0.15f, 0), i * 23 % 360, 1 + 0.3f * MathF.Sin(i * 1.3f + s));
                // Poles stand at even points only, red at 0, 4, 8 and white at 2, 6, 10.
                if (i % 2 == 0) edges.Add(i % 4 == 0 ? red : white, g + new Vec3(0, 0.3f, 0));
                // The comparison picks the outer edge: s and the side vector's direction away from
                // the track centre must agree in sign. Where side points outwards, the pad goes on
                // the +7.8 edge, moved out by 1.4 to 9.2. Adding 90 to the yaw lays its long X
                // side along the lap.
                if (bend && s > 0 == (Vector2.Dot(side, lap[i] - WorldLayout.RaceTrack.Center) > 0)) edges.Add(i % 2 == 0 ? pad : padRed, g + Side3(side) * 1.4f, yaw + 90);
            }
        }
        edges.Emit(b.World, track);
        static Vec3 Side3(Vector2 s) => new(s.X, 0, s.Y);

        // The start/finish line on the north straight, with the gantry over it.
        var sl = WorldLayout.StartLine;
        var race = b.Obj("RaceController", track, WorldTerrain.OnGround(sl.X, sl.Y));
        w.RaceControllerObject = race;
        var rc = race.AddComponent<RaceController>();
        race.AddComponent<RaceLapDriver>();
        // Riders cross heading along X, so the stripe is short in X and 12 long in Z, the ribbon's
        // width. At 0.07 it lies just above the surface's 0.06.
        b.Visual(race, "StartLinePaint", WorldShapes.Block(new Vector3(0.8f, 0.02f, 12), new Color(0.1f, 0.1f, 0.12f)), new Vec3(0, 0.07f, 0), default, true);

        // The gantry spans the lap; its light tree faces riders coming along the straight.
        var gantry = b.GroundModel(Scenery.RaceGantry, track, sl.X, sl.Y, 90, "RaceGantry");
        // At yaw 90 the gantry's local X runs across the lap, so 1.45 widens the span.
        gantry.Transform.LocalScale = new Vec3(1.45f, 1.2f, 1.2f);
        // Order matters, as the controller addresses bulb groups by position; the model must
        // contain parts named BulbGroup0 to BulbGroup7.
        for (int i = 0; i < 8; i++) rc.BulbGroups.Add(gantry.FindDeep("BulbGroup" + i)!);
        rc.StartFlag = gantry.FindDeep("StartFlag");
        foreach (int side in new[] { -1, 1 })
        {
            var leg = b.World.CreateObject("GantryLeg", gantry);
            // Set in the gantry's local space so that its scale applies: 5 * 1.45 = 7.25 from the
            // middle, outside the ribbon's half width of 6.
            leg.Transform.LocalPosition = new Vec3(side * 5, 0, 0);
            WorldBuild.Solid(leg, new Vec3(1f, 6f, 1f), new Vec3(0, 3f, 0));
        }
        rc.ChristmasBulbs14On = Scenery.BulbLit[0];
        rc.ChristmasBulbs57On = Scenery.BulbLit[4];
        rc.ChristmasBulbs8On = Scenery.BulbLit[7];
        var confetti = b.Obj("FinishLineConfetti", track, WorldTerrain.OnGround(sl.X + 3, sl.Y, 4.5f));
        confetti.AddComponent<ParticleSystem>(p =>
        {
            // At 90 a second living 3 seconds, 270 pieces would be in the air, so the limit of 200
            // is what bounds the cloud after about 2.2 seconds.
            p.EmissionRate = 90; p.StartLifetime = 3f; p.StartSpeed = 3; p.StartSize = 0.2f; p.ShapeAngle = 60; p.ShapeRadius = 6;
            p.GravityModifier = 0.25f; p.Drag = 0.8f; p.RotationSpeed = 360; p.Round = false; p.MaxParticles = 200;
            p.StartColors = new[] { Palette.Red, Palette.Yellow, Palette.Blue, Palette.Green, Palette.Pink, Palette.White };
            p.ColorOverLifetimeEnd = Color.White;
        });
        // Fireworks burst over the straight ahead of the finish while the confetti falls.
        for (int k = 0; k < 3; k++)
        {
            // Parented to the confetti, so switching that one object on or off takes the fireworks
            // with it. The three go further, higher and across: k = 0 is 30 ahead and 9 up, k = 2
            // is 48 ahead and 13 up.
            var fw = b.Obj("Fireworks" + k, confetti, WorldTerrain.OnGround(sl.X + 30 + k * 9, sl.Y + (k - 1) * 7, 9 + k * 2));
            // A C# for variable is shared by all rounds, so the lambda captures a copy that keeps
            // this round's value.
            int kk = k;
            fw.AddComponent<ParticleSystem>(p =>
            {
                // With no steady emission, the particles come from the burst of 60 in each cycle.
                // Cycles of 1.1, 1.4 and 1.7 seconds keep the three from firing in step.
                p.EmissionRate = 0; p.Duration = 1.1f + kk * 0.3f; p.Loop = true; p.StartLifetime = 1.2f; p.StartSpeed = 7; p.StartSpeedRandomness = 0.3f;
                p.StartSize = 0.3f; p.ShapeAngle = 180; p.ShapeRadius = 0.2f; p.GravityModifier = 0.3f; p.Drag = 1.2f; p.MaxParticles = 150;
                p.StartColors = kk switch { 0 => new[] { Palette.Red, Palette.Yellow }, 1 => new[] { Palette.Blue, Palette.White }, _ => new[] { Palette.Green, Palette.Pink } };
                p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
                p.Bursts.Add(new ParticleBurst(0.05f, 60));
            });
        }
        // Switched off once its children are attached, so nothing plays until the controller
        // activates it.
        confetti.SetActive(false);
        rc.FinishLineConfettiObject = confetti;
        rc.SourceChristmasTree = gantry.AddComponent<AudioSource>(s => { s.SpatialBlend = 0.5f; s.MinDistance = 25; s.MaxDistance = 250; });
        var finishSound = b.Obj("FinishLineSound", track, WorldTerrain.OnGround(sl.X - 1, sl.Y, 3));
        rc.SourceFiningLine = finishSound.AddComponent<AudioSource>(s => { s.SpatialBlend = 0.5f; s.MinDistance = 25; s.MaxDistance = 250; });
        rc.DixieTrumpet = b.Bank[Sounds.DixieTrumpet];
        rc.AirHorn = b.Bank[Sounds.AirHorn];
        rc.ClockTock = b.Bank[Sounds.ClockTock];
        rc.LastLapBell = b.Bank[Sounds.LastLapBell];
        rc.Fireworks = b.Bank[Sounds.Fireworks];
        // The placing of the local rider, over the finish line.
        var placing = b.Text("PlacingText", track, WorldTerrain.OnGround(sl.X + 12, sl.Y, 3.4f), 90, "", 0.9f, new Color(1f, 0.85f, 0.25f));
        placing.GetComponent<Text3D>()!.Billboard = true;
        // The sign starts empty and its wording changes with the result, so the whole list of
        // placing texts is registered as keys.
        placing.AddComponent<TextTranslator>(t => { t.TextKeys.AddRange(RaceController.PlacingTexts); });
        rc.PlacingText = placing;
        var raceOn = b.Text("RaceOnSign", gantry, WorldTerrain.OnGround(sl.X, sl.Y, 8.6f), 90, "RACE ON", 0.6f, new Color(1f, 0.3f, 0.2f));
        raceOn.GetComponent<Text3D>()!.Billboard = true;
        raceOn.AddComponent<TextTranslator>(t => t.TextKeys.Add("RACE ON"));
        rc.EnabledObjectsWhenRaceing.Add(raceOn);

        // Race-line volumes. The lap runs clockwise from above: east along the north straight.
        b.GroundTrigger("StartLine", track, sl.X + 1, sl.Y, new Vec3(1, 4, 14), tag: Tags.StartLine);
        b.GroundTrigger("FinishLine", track, sl.X - 1, sl.Y, new Vec3(1, 4, 14), tag: Tags.FinishLine);
        // Half a lap from the finish, on the south straight: lap counting is armed there.
        var enterTrack = lap[3 * lap.Length / 4];
        // The box is thin in X and wide in Z with no yaw given, so it spans the lap only where
        // that runs along X. Choosing an index on a bend would leave it askew.
        b.GroundTrigger("EnterTrackLine", track, enterTrack.X, enterTrack.Y, new Vec3(1, 4, 14), tag: Tags.EnterTrackLine);
        var rs = WorldLayout.RaceStartArea;
        b.GroundTrigger("RaceMenuArea", track, rs.Center.X, rs.Center.Y, new Vec3(rs.Size.X, 4, rs.Size.Y), tag: Tags.RaceMenuArea);
        b.GroundTrigger("RaceMenuAreaExit", track, rs.Center.X + rs.Size.X / 2 + 2, rs.Center.Y - 6, new Vec3(2, 4, 10), tag: Tags.RaceMenuAreaExit);
        // Leaving the lap towards the home area.
        b.GroundTrigger("StartLine2", track, sl.X - 20, sl.Y + 10, new Vec3(12, 4, 1), tag: Tags.StartLine2);
        b.GroundTrigger("ExitRaceArea", track, sl.X - 20, sl.Y + 16, new Vec3(16, 4, 1), tag: Tags.ExitRaceArea);

        // The start area: the menu board, its barrier and the single-direction strip.
        var menuBoard = b.Ground("RaceVRMenu", track, rs.Center.X, rs.Center.Y + rs.Size.Y / 2, 180, 0.5f);
        b.Visual(menuBoard, "Board", WorldShapes.Block(new Vector3(3, 1.6f, 0.1f), new Color(0.1f, 0.2f, 0.45f)), new Vec3(0, 0.6f, 0));
        rc.RaceVRMenu = menuBoard;
        // The board must be placed first, because the canvas takes its position and rotation from
        // it.
        BuildRaceMenus(b, rc, menuBoard, track);
        var invite = b.Text("RaceStartSign", track, WorldTerrain.OnGround(rs.Center.X, rs.Center.Y - rs.Size.Y / 2 - 1, 2.6f), 180, "Ride in here to start a race", 0.35f);
        invite.GetComponent<Text3D>()!.Billboard = true;
        invite.AddComponent<TextTranslator>(t => t.TextKeys.Add("Ride in here to start a race"));
        rc.DisabledObjetsWhenRaceing.Add(invite);
        // Stands 2 in front of the board, while the strip below closes the opposite edge, the side
        // of the invitation sign. Both are handed to the controller.
        rc.RaceVRMenuStopCollider = b.Barrier("RaceVRMenuStopCollider", track, rs.Center.X, rs.Center.Y + rs.Size.Y / 2 - 2, new Vec3(4, 2, 0.5f));
        rc.VrMenuSingleDirectionColliderStripe = b.Barrier("SingleDirectionStripe", track, rs.Center.X, rs.Center.Y - rs.Size.Y / 2, new Vec3(rs.Size.X, 2, 0.4f));
        // Guide arrows: to the start line, round the lap, and out towards the exit after the finish.
        int startIndex = NearestLapIndex(lap, sl);
        var arrowColor = new Color(0.95f, 0.75f, 0.1f);
        SceneObject RaceArrows(string name, IEnumerable<int> at)
        {
            var grp = b.Obj(name, track, t.Ground());
            foreach (int i in at)
            {
                // One added length wraps indexes down to 1 - lap.Length, the limit being set by q,
                // which looks one point further on. With 100 points, i = -3 gives point 97 and q
                // point 96.
                var p = lap[(i + lap.Length) % lap.Length];
                // Riders go round towards the lower points of the lap.
                var q = lap[(i - 1 + lap.Length) % lap.Length];
                float yaw = MathF.Atan2(q.X - p.X, q.Y - p.Y) * 180 / MathF.PI;
                // Visual takes an offset local to its parent, so the world ground point is
                // converted back into the group's space.
                b.Visual(grp, "Arrow" + i, ArrowMesh(arrowColor), grp.Transform.InverseTransformPoint(WorldTerrain.OnGround(p.X, p.Y, 0.12f)), new Vec3(0, yaw, 0));
            }
            // The list position is the group's number, so the three calls below must stay in this
            // order.
            rc.ArrowGroups.Add(grp);
            return grp;
        }
        RaceArrows("RaceArrowGroup0", new[] { startIndex + 6, startIndex + 4, startIndex + 2 });
        // The multiplication comes before the division, which spreads twelve arrows evenly even
        // when the length is no multiple of 12. With 120 points they are 10 apart, beginning 4
        // past the start line.
        RaceArrows("RaceArrowGroup1", Enumerable.Range(0, 12).Select(k => startIndex - 4 - k * lap.Length / 12));
        RaceArrows("RaceArrowGroup2", new[] { startIndex - 2, startIndex - 4 });

        // Stands along the north straight, and the snowmobile-track crowd on them.
        // The stand by the north straight. Its crowd comes in two looks: the animated figures up
        // close ("Near", cheering whenever it is out) and plain seated shapes for the distance
        // ("SpectatorsLOD1"); the distance enabler swaps them round the rider.
        BuildStand(b, track, "TrackStand", sl.X + 25, sl.Y + 16, 180, null, sections: 3);
        var trackCrowd = b.Obj("TrackSpectators", track, WorldTerrain.OnGround(sl.X + 25, sl.Y + 16), 180);
        var near = b.Obj("SpectatorsNear", trackCrowd, trackCrowd.Transform.Position, 180);
        var lod1 = b.Obj("SpectatorsLOD1", trackCrowd, trackCrowd.Transform.Position, 180);
        var tsc = near.AddComponent<SpectatorControllerSnowMobile>();
        tsc.SpectatorsLOD1 = lod1;
        // The enabler sits on the parent, which it does not switch itself, so it keeps running
        // whichever look is showing.
        trackCrowd.AddComponent<ObjectDistanceToPlayerEnabler>(e => { e.Objects.Add(near); e.ObjectToDisable = lod1; e.DistanceBox = new Vector2(60, 45); e.UpdateInterval = 10; });
        var plain = new MeshBatch("PlainCrowd");
        for (int i = 0; i < 12; i++)
        {
            int row = i % 4;
            // Each step goes 1.9 along the stand while the row cycles through four, one step up
            // and back each time, so the seats form diagonals. For i = 5 the row is 1 and the seat
            // is (-1.0, 0.7, -1.0).
            var local = new Vec3(-10.5f + i * 1.9f, 0.45f + row * 0.45f - 0.2f, -row * 0.8f - 0.2f);
            // One world position serves both looks, so the figures do not jump when they are
            // swapped.
            var world = trackCrowd.Transform.TransformPoint(local);
            var fig = b.Model(Avatars.SpectatorSeated, near, world, 180, "EthanSpectator" + i);
            fig.AddComponent<EthanSpectatorController>();
            tsc.Ethans.Add(fig);
            plain.Add(WorldShapes.Block(new Vector3(0.45f, 0.6f, 0.3f), CrowdJackets[i % CrowdJackets.Length]), world, 180);
            plain.Add(WorldShapes.Block(new Vector3(0.26f, 0.26f, 0.26f), new Color(0.95f, 0.8f, 0.68f)), world + new Vec3(0, 0.65f, 0), 180);
        }
        // Emitted under lod1, so the plain crowd is switched as one.
        plain.Emit(b.World, lod1);
    }
}
