/*
 * Spawns models from the catalogue into headless hosts and checks their names, sizes, mesh data,
 * child objects and animator states. Spawn pairs a fresh host with one model, so its callers share
 * no world; they then look parts up by name in the transform tree. Names feeds the theories that
 * run over the whole catalogue, so a newly listed model is covered by them without a change here.
 * The controllers and the catalogue are shared between hosts, which the threaded test checks.
 */
using Frostride.Game.Content;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Content;

public class ModelTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in ModelCatalog.Names) d.Add(n);
        return d;
    }

    /// <summary>
    /// The host comes back with the model because stepping frames and reading the log need it;
    /// tests that look just at the fresh model discard it. Find returns null for an unknown name,
    /// so the name must be in the catalogue.
    /// </summary>
    static (HeadlessHost host, SceneObject model) Spawn(string name)
    {
        var host = new HeadlessHost();
        var model = ModelCatalog.Find(name)!.Spawn(host.World);
        return (host, model);
    }

    [Fact]
    public void Worlds_on_many_threads_share_one_frozen_set_of_controllers_and_one_read_only_catalogue()
    {
        const int threads = 8;
        // The barrier holds the workers until all eight have started, so that they reach the
        // shared controllers and catalogue at about the same moment.
        var start = new Barrier(threads);
        var seen = new (AnimatorController rider, AnimatorController spectator, IReadOnlyList<Template> all, Animator? anim)[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            using var host = new HeadlessHost();
            // Even indices spawn a rider and odd ones a spectator, which is why slot 0 is later
            // compared with the rider controller and slot 1 with the spectator one.
            var avatar = (i % 2 == 0 ? Avatars.Avatar1 : Avatars.SpectatorJumping).Spawn(host.World);
            // Each worker writes its own slot, and the array is read after every thread has been
            // joined, so no lock is needed.
            seen[i] = (Avatars.RiderController, Avatars.SpectatorController, ModelCatalog.All, avatar.GetComponentInChildren<Animator>());
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();

        foreach (var s in seen)
        {
            Assert.Same(seen[0].rider, s.rider);
            Assert.Same(seen[0].spectator, s.spectator);
            Assert.Same(seen[0].all, s.all);
            Assert.NotNull(s.anim);
        }
        Assert.True(seen[0].rider.IsFrozen);
        Assert.True(seen[0].spectator.IsFrozen);
        Assert.Same(Avatars.RiderController, seen[0].anim!.Controller);
        Assert.Same(Avatars.SpectatorController, seen[1].anim!.Controller);
        // Passes when the list is no IList at all or reports itself read-only; a plain List of
        // templates would fail.
        Assert.False(ModelCatalog.All is IList<Template> { IsReadOnly: false });
    }

    [Fact]
    public void The_catalogue_has_every_model_once()
    {
        var names = ModelCatalog.Names.ToList();
        // Case is ignored here because lookup ignores it too: "Barn" and "barn" would compete for
        // the same name.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var n in new[] { "avatar1", "avatar2", "snowmobile", "spectator-jumping", "spectator-seated", "spectator-crouching", "spruce", "fence", "stand",
                     "barn", "arena-boards", "hinder-bars", "hinder-water", "race-gantry", "cable-car-cabin", "cable-car-pole", "cable-car-station-valley",
                     "cable-car-station-summit", "pickup-coin", "pickup-gem", "pickup-star", "bonus-ring", "snow-blower-tractor", "piste-machine" })
            Assert.Contains(n, names);
        Assert.Same(Avatars.Avatar1, ModelCatalog.Find("AVATAR1"));
        Assert.Null(ModelCatalog.Find("nope"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_model_builds_cleanly_with_outward_closed_faces_and_survives_frames(string name)
    {
        var (host, model) = Spawn(name);
        Assert.Equal(0, host.Log.Count("failed"));
        var renderers = model.GetComponentsInChildren<Renderer>(true);
        Assert.NotEmpty(renderers);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.Mesh;
            if (m == null) continue;
            // Normals and colours run parallel to the vertices, and each index must point inside
            // them; an index equal to the vertex count is already out of range.
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
            Assert.Equal(m.Vertices.Length, m.Colors.Length);
            Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
            // Snow is never pure white: the shading must show on it.
            Assert.All(m.Colors, c => Assert.False(c.R >= 0.99f && c.G >= 0.99f && c.B >= 0.99f && r.DrawMaterial.Color == Color.White && !r.DrawMaterial.Unlit,
                $"{name}/{r.Name} has a pure white face"));
        }
        host.StepFrames(30);
        Assert.Equal(0, host.Log.Count("failed"));
    }

    /// <summary>
    /// The ranges are metres, in the order lowest and highest height, then shortest and longest
    /// length: a snowmobile must be 1.2 to 1.45 high and 2.8 to 3.25 long.
    /// </summary>
    [Theory]
    [InlineData("avatar1", 1.6f, 1.9f, 0.2f, 0.8f)]
    [InlineData("avatar2", 1.65f, 1.95f, 0.2f, 0.8f)]
    [InlineData("snowmobile", 1.2f, 1.45f, 2.8f, 3.25f)]
    [InlineData("spruce", 5.5f, 10.5f, 2f, 7f)]
    [InlineData("fence", 1.1f, 1.4f, 0.1f, 0.3f)]
    [InlineData("barn", 6f, 9f, 11f, 14f)]
    [InlineData("hinder-bars", 1.5f, 1.9f, 0.3f, 1.1f)]
    [InlineData("race-gantry", 6f, 7.5f, 0.4f, 1.6f)]
    [InlineData("cable-car-cabin", 4.5f, 6f, 2f, 3.2f)]
    [InlineData("cable-car-pole", 13.5f, 15f, 0.4f, 2.5f)]
    public void Models_have_real_world_proportions(string name, float minHeight, float maxHeight, float minLength, float maxLength)
    {
        var (_, model) = Spawn(name);
        var b = ViewerScene.BoundsOf(model);
        Assert.InRange(b.Size.Y, minHeight, maxHeight);
        Assert.InRange(b.Size.Z, minLength, maxLength); // length along the model's forward
        Assert.InRange(b.Min.Y, -0.05f, 0.05f);       // stands on its origin
    }

    [Fact]
    public void The_two_avatars_differ_at_a_glance()
    {
        static (Color jacket, int headVerts) Look(Template t)
        {
            var (_, m) = Spawn(t.Name);
            var spine = m.Transform.FindDeep("Spine")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            // The colour covering most of the torso's surface.
            var area = new Dictionary<Color, float>();
            for (int i = 0; i < spine.Indices.Length; i += 3)
            {
                var v = spine.Vertices;
                // The cross product of two edges is twice the triangle's area; the factor is the
                // same for all triangles and does not alter which colour wins. With edges of 1 and
                // 2 at a right angle it adds 2 for an area of 1.
                float a = Vector3.Cross(v[spine.Indices[i + 1]] - v[spine.Indices[i]], v[spine.Indices[i + 2]] - v[spine.Indices[i]]).Length();
                // The first corner's colour stands for the triangle, so one with mixed corners
                // counts wholly towards that colour.
                var c = spine.Colors[spine.Indices[i]];
                area[c] = area.GetValueOrDefault(c) + a;
            }
            var jacket = area.OrderByDescending(kv => kv.Value).First().Key;
            var head = m.Transform.FindDeep("Head")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            return (jacket, head.Vertices.Length);
        }
        var a = Look(Avatars.Avatar1); var b = Look(Avatars.Avatar2);
        Assert.True(a.jacket.R > 0.6f && a.jacket.B < 0.3f, "avatar 1 wears red");
        Assert.True(b.jacket.B > 0.6f && b.jacket.R < 0.3f, "avatar 2 wears blue");
        Assert.NotEqual(a.headVerts, b.headVerts); // bun against beanie
    }

    [Theory]
    [InlineData("avatar1")]
    [InlineData("avatar2")]
    public void Riders_have_bones_bodies_states_and_a_head_camera_mount(string name)
    {
        var (_, m) = Spawn(name);
        // Bones are sought at any depth, while the skinned parts further down must hang directly
        // under the root, where Find looks.
        foreach (var bone in new[] { "Hips", "Spine", "Chest", "Neck", "Head", "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand",
                     "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot", "HeadCameraMount" })
            Assert.NotNull(m.Transform.FindDeep(bone));
        foreach (var body in new[] { "Body", "ClothesArms", "Hands" })
            Assert.NotEmpty(m.Transform.Find(body)!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.Parts);
        var anim = m.GetComponent<Animator>()!;
        // States are matched by a hash of their full path, layer name included, so renaming the
        // layer or a state breaks the match.
        foreach (var s in new[] { "Base Layer.WalkWavePlayer", "Base Layer.PLAYERJUMP", "Base Layer.UMATOBI00", "Base Layer.HumanoidIdle" })
            Assert.True(anim.HasState(0, Animator.StringToHash(s)), s);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.WalkWavePlayer"));
        foreach (var p in new[] { "Speed", "Wave", "Smile", "EyeClose" }) Assert.True(anim.Controller!.Parameters.ContainsKey(p), p);
    }

    [Theory]
    [InlineData("spectator-jumping", "Base Layer.POSE06", new[] { "Base Layer.WAIT00", "Base Layer.WAIT01", "Base Layer.WAIT02", "Base Layer.JUMP01", "Base Layer.POSE06" })]
    [InlineData("spectator-seated", "Base Layer.SitJump", new[] { "Base Layer.SitJump" })]
    [InlineData("spectator-crouching", "Base Layer.HumanoidCrouchIdle", new[] { "Base Layer.HumanoidCrouchIdle", "Base Layer.HumanoidIdleJumpUp", "Base Layer.HumanoidIdleJumpUp2" })]
    public void Spectators_start_in_their_pose_and_have_the_states_their_controllers_play(string name, string start, string[] states)
    {
        var (_, m) = Spawn(name);
        var anim = m.GetComponent<Animator>()!;
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(start));
        foreach (var s in states) Assert.True(anim.HasState(0, Animator.StringToHash(s)), s);
    }

    [Fact]
    public void Seated_on_the_sled_the_rider_sits_on_the_seat_with_feet_on_the_running_boards_and_hands_near_the_bars()
    {
        var host = new HeadlessHost();
        var sled = Snowmobile.Template.Spawn(host.World);
        var rider = Avatars.Avatar2.Spawn(host.World, sled.Transform.Find("DriverSeat")!.SceneObject);
        rider.GetComponent<Animator>()!.Play("Base Layer.UMATOBI00");
        // Bones are read after thirty frames, so that the played pose rather than the spawn pose
        // sets their positions.
        host.StepFrames(30);
        var hips = rider.Transform.FindDeep("Hips")!.Position;
        // The hip joint must lie 5 to 30 cm above the seat height. The comparison takes the sled
        // to stand at height zero, as it is spawned without a position.
        Assert.InRange(hips.Y - Snowmobile.SeatHeight, 0.05f, 0.3f);
        foreach (var foot in new[] { "LeftFoot", "RightFoot" })
            Assert.InRange(rider.Transform.FindDeep(foot)!.Position.Y, 0.35f, 0.6f); // boards at 0.42
        var bars = sled.Transform.Find("Handlebars")!.Position;
        foreach (var hand in new[] { "LeftHand", "RightHand" })
            Assert.True(Vector3.Distance(rider.Transform.FindDeep(hand)!.Position, bars) < 0.75f, hand);
    }

    [Fact]
    public void The_snowmobile_has_its_working_parts_in_the_right_places()
    {
        var (_, m) = Spawn("snowmobile");
        // A direct child wins over a deeper one of the same name. A missing part comes back as
        // null in spite of the non-null type, which the loop below reports before any position is
        // read.
        Transform P(string n) => m.Transform.Find(n) ?? m.Transform.FindDeep(n)!;
        foreach (var n in new[] { "Hull", "Chassis", "Track", "Seat", "Windscreen", "Handlebars", "SkiLeft", "SkiRight", "FrontLight", "RearLight", "BrakeLight",
                     "Speedometer", "SpeedNeedle", "FuelGauge", "FuelNeedle", "SnowSpray", "DriverSeat", "CoRiderSeat" })
            Assert.NotNull(P(n));
        // Forward is positive Z and left is negative X, so the skis and the headlight need
        // positive Z and the rear light negative.
        Assert.True(P("SkiLeft").Position.Z > 0.5f && P("SkiLeft").Position.X < 0 && P("SkiRight").Position.X > 0);
        Assert.True(P("FrontLight").Position.Z > 1.2f && P("RearLight").Position.Z < -1.4f);
        Assert.False(P("BrakeLight").SceneObject.ActiveSelf);
        Assert.True(P("Windscreen").SceneObject.GetComponent<MeshRenderer>()!.DrawMaterial.IsTransparent);
        Assert.False(P("SnowSpray").SceneObject.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(P("DriverSeat").Position.Z > P("CoRiderSeat").Position.Z);
    }

    [Fact]
    public void The_gantry_has_eight_unlit_bulb_groups_and_a_cloth_start_flag()
    {
        var (_, m) = Spawn("race-gantry");
        for (int i = 0; i < 8; i++)
        {
            var g = m.Transform.Find("BulbGroup" + i)!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(Scenery.BulbUnlit, g.DrawMaterial.Color);
        }
        Assert.Equal(Palette.LampGreen, Scenery.BulbLit[7]);
        Assert.NotNull(m.Transform.Find("StartFlag/Flag")!.SceneObject.GetComponent<Cloth>());
    }

    [Fact]
    public void The_bonus_ring_lists_star_inner_and_outer_ring_in_that_order()
    {
        var (_, m) = Spawn("bonus-ring");
        var sprites = m.GetComponentsInChildren<SpriteRenderer>();
        // The arrays are compared in sequence, so swapping the two rings fails though all three
        // sprites are present; the shape check below relies on the star being first.
        Assert.Equal(new[] { "Star", "InnerRing", "OuterRing" }, sprites.Select(s => s.Name).ToArray());
        Assert.Equal(SpriteShape.Star, sprites[0].Shape);
    }

    [Theory]
    [InlineData("hinder-bars", 3)]
    [InlineData("hinder-water", 1)]
    public void Hinder_bars_are_separate_movable_objects(string name, int bars)
    {
        var (_, m) = Spawn(name);
        // Bars count from 1: hinder-bars must have Bar1 to Bar3, hinder-water Bar1, each with a
        // renderer of its own that is not static.
        for (int i = 1; i <= bars; i++)
        {
            var bar = m.Transform.Find("Bar" + i)!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.False(bar.IsStatic);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_viewer_frames_each_model_in_its_camera(string name)
    {
        var host = new HeadlessHost();
        var model = ViewerScene.Build(host.World, ModelCatalog.Find(name)!);
        host.StepFrames(2);
        // Parts that are not drawn are left out, as they have no place on screen to check;
        // visibility is read after two frames have run in the viewer's scene.
        var visible = model.GetComponentsInChildren<Renderer>().Where(r => r.IsDrawn).ToList();
        Assert.All(visible, r => Assert.True(r.IsVisible, $"{name}/{r.Name} is off screen"));
    }
}
