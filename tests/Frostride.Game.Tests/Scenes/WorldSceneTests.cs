/*
 * Checks the built world against what play relies on: tags and their components, trigger volumes
 * that meet the ground, registries whose IDs match their indexes, physics that settles, and the
 * shape of the terrain. WorldSceneTests reads one loaded world shared by its tests, so a test
 * there must leave that world as it found it. WorldPhysicsTests steps time and adds bodies, and
 * therefore builds a fresh WorldFixture in each test. WorldTerrainTests needs no scene, because it
 * samples the height function and the layout directly.
 */
using Frostride.Game.Flow;
using Frostride.Game.Places;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Scenes;

public class WorldSceneTests : IClassFixture<WorldSceneTests.Loaded>
{
    /// <summary>
    /// xUnit creates this once for the class and disposes it after the last test, while the test
    /// class itself is constructed anew for each test. That way the world is built a single time.
    /// </summary>
    public sealed class Loaded : IDisposable
    {
        public WorldFixture F { get; } = new();
        public void Dispose() => F.Dispose();
    }

    readonly WorldFixture _f;
    public WorldSceneTests(Loaded loaded) => _f = loaded.F;

    /// <summary>
    /// Inactive objects count as well, so a volume that is switched off when the world loads still
    /// satisfies its tag.
    /// </summary>
    [Theory]
    [InlineData("EnterHorseTrigger")]
    [InlineData("HorsePlayer")]
    [InlineData("RaceMenuArea")]
    [InlineData("RaceMenuAreaExit")]
    [InlineData("StartLine")]
    [InlineData("StartLine2")]
    [InlineData("EnterTrackLine")]
    [InlineData("FinishLine")]
    [InlineData("ExitRaceArea")]
    [InlineData("PickUpM")]
    [InlineData("PickupBonus")]
    [InlineData("TriggerPickupAreaEnter")]
    [InlineData("TriggerEnterPaddock")]
    [InlineData("TriggerExitPaddock")]
    [InlineData("tramcarTrigger")]
    [InlineData("speedTrigger")]
    [InlineData("ReverbZoone")]
    [InlineData("AudioPoint")]
    [InlineData("AudioTrigger")]
    [InlineData("TriggerExitHorse")]
    [InlineData("camToPlayerTrigger")]
    [InlineData("PlasticCone")]
    [InlineData("bar")]
    [InlineData("ground")]
    [InlineData("gc")]
    [InlineData("cm")]
    public void The_world_carries_every_tag_the_riders_react_to(string tag) =>
        Assert.NotEmpty(_f.World.FindAllWithTag(tag, includeInactive: true));

    [Fact]
    public void Tagged_volumes_carry_their_data_components()
    {
        // Assert.All accepts an empty list, so it is the theory above that requires these tags to
        // exist at all.
        Assert.All(_f.World.FindAllWithTag("speedTrigger"), o => Assert.NotNull(o.GetComponent<SpeedTrigger>()));
        Assert.All(_f.World.FindAllWithTag("ReverbZoone"), o => Assert.NotNull(o.GetComponent<ReverbController>()));
        Assert.All(_f.World.FindAllWithTag("AudioPoint"), o => Assert.NotNull(o.GetComponent<AudioPointTrigger>()));
        Assert.All(_f.World.FindAllWithTag("TriggerPickupAreaEnter"), o => Assert.NotNull(o.GetComponent<PickupAreaEnterTrigger>()));
        var ids = _f.World.FindAllWithTag("speedTrigger").Select(o => o.GetComponent<SpeedTrigger>()!.Id).ToList();
        // Finds repeated IDs by comparing counts: 0, 1, 1 has three entries but two distinct
        // values and fails.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var name in new[] { "ExitHorseTrigger1", "ExitHorseTrigger2", "ExitHorseTrigger3" })
        {
            var o = _f.World.Find(name);
            Assert.NotNull(o);
            Assert.Equal("TriggerExitHorse", o!.Tag);
            Assert.NotNull(o.GetComponent<ExitHorseTriggerController>());
        }
        // Each pickup area and the mountain have one entry gate and one way out.
        var gates = _f.World.FindObjectsOfType<PickupAreaEnterTrigger>();
        foreach (var area in new[] { 0, 1, 2 })
        {
            // Single fails on a missing gate and on a duplicate. IsPATrigger2 tells the two gates
            // of an area apart.
            Assert.Single(gates, g => g.PATId == area && g.IsPATrigger2);
            Assert.Single(gates, g => g.PATId == area && !g.IsPATrigger2);
        }
    }

    [Fact]
    public void Ground_volumes_reach_from_below_the_snow_to_above_a_riders_head()
    {
        // A volume a rider passes through must cut the ground where it stands: one floating
        // above the snow or buried under it never fires.
        var groundTags = new[] { "StartLine", "FinishLine", "StartLine2", "EnterTrackLine", "RaceMenuArea", "TriggerPickupAreaEnter", "speedTrigger", "TriggerExitHorse", "TriggerEnterPaddock", "TriggerExitPaddock", "AudioPoint" };
        foreach (var tag in groundTags)
            foreach (var o in _f.World.FindAllWithTag(tag, true))
            {
                var v = o.GetComponent<TriggerVolume>();
                Assert.True(v != null, $"{o.Name} has no volume");
                // The centre is taken to world space first, so the ground is sampled under the
                // volume itself and not under its object's origin.
                var c = o.Transform.TransformPoint(v!.Center);
                float ground = WorldTerrain.Height(c.X, c.Z);
                // Half the height in world metres, with the parents' scale included. A size of 4
                // at scale 1 gives 2: centred at 11.5 over ground at 10 it spans 9.5 to 13.5 and
                // passes, since it starts below 10 and ends above 11.8. Centred at 13 it would
                // start at 11 and fail.
                float half = v.Size.Y / 2 * o.Transform.LossyScale.Y;
                Assert.True(c.Y - half < ground && c.Y + half > ground + 1.8f, $"{o.Name} ({tag}) spans {c.Y - half:0.0}..{c.Y + half:0.0} over ground {ground:0.0}");
            }
    }

    [Fact]
    public void The_home_area_has_a_row_of_snowmobiles_ready_to_mount()
    {
        // The match is case-sensitive, so an object named "snowmobile(Clone)" is not counted. The
        // total must equal the registry's, which catches a machine that was placed but not
        // registered.
        var bodies = _f.World.AllObjects.Where(o => o.Name.Contains("SnowMobile")).ToList();
        Assert.True(bodies.Count >= 6);
        Assert.Equal(bodies.Count, _f.Hub.Registry.Horses.Count);
        for (int i = 0; i < _f.Hub.Registry.Horses.Count; i++)
        {
            var hcObject = _f.Hub.Registry.Horses[i];
            var hc = hcObject.GetComponent<HorseController>()!;
            // The registry holds the horse object, and its parent is the body that carries the tag
            // and the player controller.
            var body = hcObject.Transform.Parent!.SceneObject;
            Assert.Contains("SnowMobile", body.Name);
            Assert.Equal("HorsePlayer", body.Tag);
            Assert.NotNull(body.GetComponent<HorsePlayerController>());
            Assert.Equal("EnterHorseTrigger", hc.EnterHorseTrigger!.Tag);
            // The link has to hold both ways: the horse knows its mount trigger, and the trigger
            // leads back to the same horse.
            Assert.Same(hcObject, hc.EnterHorseTrigger.GetComponent<EnterHorseTriggerController>()!.TheHorse);
            Assert.Equal(i, hc.HorseId);
            var p = body.Transform.Position;
            Assert.InRange(p.Y - WorldTerrain.Height(p.X, p.Z), 0, 1);
        }
    }

    [Fact]
    public void The_hubs_lists_are_numbered_by_their_index()
    {
        var hub = _f.Hub;
        Assert.Equal(2, hub.Registry.Courses.Count);
        Assert.All(hub.Registry.Courses, c => Assert.NotNull(c.GetComponent<CourseController>()));
        // An ID doubles as the position in its list, so inserting or reordering entries without
        // renumbering would make a lookup by ID return the wrong object.
        for (int i = 0; i < hub.Registry.Bars.Count; i++) Assert.Equal(i, hub.Registry.Bars[i]!.BarID);
        for (int i = 0; i < hub.Registry.Hinders.Count; i++) Assert.Equal(i, hub.Registry.Hinders[i]!.HinderGcID);
        for (int i = 0; i < hub.Registry.ArrowGroups.Count; i++) Assert.Equal(i, hub.Registry.ArrowGroups[i]!.ArrowID);
        for (int i = 0; i < hub.Registry.BonusPickups.Count; i++) Assert.Equal(i, hub.Registry.BonusPickups[i].Id);
        Assert.True(hub.Registry.BonusPickups.Count >= 8);
        Assert.True(hub.Registry.Bars.Count <= 192);
        Assert.Contains(hub.Registry.Bars, b => b!.IsWaterHinder);
        foreach (var c in hub.Registry.Courses.Select(c => c.GetComponent<CourseController>()!))
        {
            // The order list needs one entry for each hinder of the course.
            Assert.Equal(c.Hinders.Count, c.HinderIDOrderList.Count);
            Assert.False(c.WrongWayFlag!.ActiveSelf);
            // Each hinder must have at least one bar that is either a top bar or a water hinder;
            // one with neither fails.
            Assert.All(c.Hinders, h => Assert.Contains(h.GetComponent<HinderController>()!.Bars, b => b.GetComponent<BarController>()!.IsTopBar || b.GetComponent<BarController>()!.IsWaterHinder));
        }
    }

    [Fact]
    public void The_race_track_has_its_light_tree_flag_and_confetti()
    {
        var rc = _f.Hub.Registry.Race!;
        Assert.Equal(8, rc.BulbGroups.Count);
        Assert.All(rc.BulbGroups, g => Assert.NotNull(g.GetComponent<MeshRenderer>()));
        Assert.NotNull(rc.StartFlag);
        // The confetti object must be inactive in a freshly loaded world, like the courses'
        // wrong-way flags.
        Assert.False(rc.FinishLineConfettiObject!.ActiveSelf);
        Assert.Equal(3, rc.ArrowGroups.Count);
    }

    [Fact]
    public void Pickup_groups_hold_their_marks_and_the_cable_car_its_cabins()
    {
        var pic = _f.Hub.Registry.Pickups!;
        Assert.Equal(2, pic.PickUpGroups.Count);
        // Only direct children are searched, so a mark nested deeper in the group would not count.
        Assert.All(pic.PickUpGroups, g => Assert.Contains(g.Transform.Children, c => c.SceneObject.Tag == "PickUpM"));
        Assert.True(pic.PickupTemplates.Count >= 3);
        // The template is spawned to look at a real container, then destroyed at once because the
        // other tests share this world.
        var container = pic.PickupContainerTemplate!.Spawn(_f.World);
        Assert.Equal("PickUp", container.Tag);
        Assert.True(container.GetComponent<BoxCollider>()!.IsTrigger);
        _f.World.DestroyImmediate(container);
        var cabins = _f.World.FindObjectsOfType<TramcarAnimationSyncer>(true);
        Assert.True(cabins.Count >= 2);
        Assert.All(cabins, c => Assert.Equal(cabins.Count, c.NumberOfTramcars));
        // Sorted IDs must be exactly 0 to n-1: three cabins give 0, 1, 2, and a gap or a repeat
        // fails. Each cabin also has to know the total.
        Assert.Equal(Enumerable.Range(0, cabins.Count), cabins.Select(c => c.Id).OrderBy(i => i));
        Assert.All(cabins, c => Assert.NotNull(c.SceneObject.GetComponentInChildren<TriggerVolume>(true)));
    }

    [Fact]
    public void Every_viewpoint_looks_from_above_the_ground()
    {
        // The waiting camera is checked along with the listed viewpoints. The eye must be more
        // than 2 m above the ground directly beneath it.
        foreach (var v in WorldLayout.Viewpoints.Append(WorldLayout.WaitingCamera))
            Assert.True(v.Eye.Y > WorldTerrain.Height(v.Eye.X, v.Eye.Z) + 2, v.Name);
        // The comparison includes the order, so adding, renaming or moving a viewpoint means
        // changing this list.
        Assert.Equal(new[] { "home", "arena", "track", "pickup0", "pickup1", "mountain", "cablecar", "lake", "waiting", "drive", "riders" }, WorldViewpoints.Names);
    }
}

public class WorldPhysicsTests
{
    [Fact]
    public void Bars_rest_in_their_cups_and_snowmobiles_stand_still_on_the_snow()
    {
        using var f = new WorldFixture();
        // Only bars with a Rigidbody can fall, so only they are measured. The check that some
        // exist keeps the loop below from passing over an empty list.
        var bars = f.Hub.Registry.Bars.Where(b => b!.GetComponent<Rigidbody>() != null).Select(b => b!.Transform).ToList();
        Assert.NotEmpty(bars);
        var before = bars.Select(t => t.Position).ToList();
        f.Host.StepSeconds(5);
        // After five seconds a bar may lie at most 2 cm from where it started, which leaves room
        // for settling but not for slipping out of its cups.
        for (int i = 0; i < bars.Count; i++)
            Assert.True(Vector3.Distance(before[i], bars[i].Position) < 0.02f, $"{bars[i].SceneObject.Name} of {bars[i].Parent!.SceneObject.Name} moved {Vector3.Distance(before[i], bars[i].Position):0.000} m");
    }

    [Theory]
    [InlineData("StartLine")]
    [InlineData("FinishLine")]
    [InlineData("RaceMenuArea")]
    [InlineData("speedTrigger")]
    [InlineData("EnterHorseTrigger")]
    [InlineData("TriggerPickupAreaEnter")]
    [InlineData("TriggerExitHorse")]
    [InlineData("tramcarTrigger")]
    public void A_rider_standing_in_a_volume_is_told_its_tag(string tag)
    {
        using var f = new WorldFixture();
        // The cabins come out once the host's clock has had time to arrive.
        if (tag == "tramcarTrigger") f.Host.StepSeconds(2.1f);
        var volume = f.World.FindWithTag(tag)!;
        var v = volume.GetComponent<TriggerVolume>()!;
        var rider = default(TagRecorder);
        f.World.Run(() =>
        {
            var o = f.World.CreateObject("Rider");
            o.Tag = "Player";
            // Places the rider 0.3 m below the volume's centre, so the 1.6 m capsule overlaps it
            // from the first physics step.
            o.Transform.Position = volume.Transform.TransformPoint(v.Center) - new Vec3(0, 0.3f, 0);
            o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; });
            // Kinematic, so gravity cannot pull the rider out of the volume while the trigger is
            // still reported.
            o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            rider = o.AddComponent<TagRecorder>();
        });
        f.Host.StepFrames(5);
        // Contains and not an exact match, since volumes may overlap and the rider may be told of
        // several tags.
        Assert.Contains(tag, rider!.Tags);
    }

    /// <summary>
    /// Notes the tag of each collider entered, in order. Nothing is removed on leaving, so the list
    /// tells what was touched, not what is touched now.
    /// </summary>
    public sealed class TagRecorder : Behaviour
    {
        public readonly List<string> Tags = new();
        protected override void OnTriggerEnter(Collider other) => Tags.Add(other.SceneObject.Tag);
    }

    [Fact]
    public void The_ground_and_the_ice_carry_a_dropped_body()
    {
        using var f = new WorldFixture();
        var lc = WorldTerrain.LakeCenter;
        // Each Vector2 is a ground position whose Y is the world's Z. The third spot is the centre
        // of the lake, where the ball must land on the ice.
        var spots = new[] { new Vector2(0, -40), new Vector2(100, -20), new Vector2(lc.X, lc.Y), new Vector2(30, 200) };
        var balls = new List<SceneObject>();
        f.World.Run(() =>
        {
            foreach (var p in spots)
            {
                var o = f.World.CreateObject("Ball");
                o.Transform.Position = new Vec3(p.X, WorldTerrain.SurfaceHeight(p.X, p.Y) + 2, p.Y);
                o.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
                // The drag slows the balls so that they come to rest within the three seconds.
                o.AddComponent<Rigidbody>(r => { r.Mass = 50; r.Drag = 2; r.AngularDrag = 5; });
                balls.Add(o);
            }
        });
        f.Host.StepSeconds(3);
        for (int i = 0; i < spots.Length; i++)
        {
            var p = balls[i].Transform.Position;
            // Measured where the ball ended up, so rolling a little does no harm. A ball of radius
            // 0.4 on level ground rests with its centre about 0.4 above the surface, inside the
            // 0.2 to 0.7 allowed; one that fell through is far below.
            float surface = WorldTerrain.SurfaceHeight(p.X, p.Z);
            Assert.InRange(p.Y - surface, 0.2f, 0.7f);
        }
    }
}

public class WorldTerrainTests
{
    [Fact]
    public void The_ground_is_finite_and_within_the_valleys_range()
    {
        // Steps of 7.5 are exact in a float, so both edges are sampled: 81 points along each axis,
        // 6561 in all.
        for (float x = -300; x <= 300; x += 7.5f)
            for (float z = -300; z <= 300; z += 7.5f)
            {
                float h = WorldTerrain.Height(x, z);
                Assert.True(float.IsFinite(h));
                Assert.InRange(h, -3, 260);
            }
    }

    /// <summary>
    /// Supplies one area per test case; MemberData needs a public static member that yields
    /// argument arrays.
    /// </summary>
    public static IEnumerable<object[]> Areas() => new[]
    {
        new object[] { WorldLayout.Home }, new object[] { WorldLayout.Arena }, new object[] { WorldLayout.RaceTrack },
        new object[] { WorldLayout.RaceStartArea }, new object[] { WorldLayout.CableStart },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Areas_stand_on_level_ground(AreaLayout area)
    {
        float min = float.MaxValue, max = float.MinValue;
        // The offsets are fractions of the area's size, so a 40 m wide area is sampled from 20 m
        // on one side of its centre to 20 m on the other.
        for (float dx = -0.5f; dx <= 0.5f; dx += 0.1f)
            for (float dz = -0.5f; dz <= 0.5f; dz += 0.1f)
            {
                float h = WorldTerrain.Height(area.Center.X + dx * area.Size.X, area.Center.Y + dz * area.Size.Y);
                min = MathF.Min(min, h); max = MathF.Max(max, h);
            }
        // Compares the highest and lowest samples, so a gentle slope fails as surely as a bump
        // once it adds up to 5 cm.
        Assert.True(max - min < 0.05f, $"{area.Name}: {max - min} m of relief");
    }

    [Fact]
    public void The_mountain_rises_in_the_north_and_the_lake_lies_level_on_its_shelf()
    {
        Assert.True(WorldTerrain.Height(30, 290) > 120);
        // Positive Z is north, so this compares the two ends of the valley at the same X.
        Assert.True(WorldTerrain.Height(30, 290) > WorldTerrain.Height(30, -290) + 60);
        var lc = WorldTerrain.LakeCenter;
        // Walks outwards in rings 4 m apart, nine directions to a ring. The bed must lie below the
        // ice level at each point, or ground would stick through the ice.
        for (float r = 0; r < WorldTerrain.LakeRadius; r += 4)
            for (float a = 0; a < 6.28f; a += 0.7f)
                Assert.True(WorldTerrain.Height(lc.X + r * MathF.Cos(a), lc.Y + r * MathF.Sin(a)) < WorldTerrain.LakeLevel, "ice must cover the lake bed");
        // At the centre the bed lies 0.3 to 1.5 m under the ice level, neither touching it nor
        // dropping into a deep hole.
        Assert.InRange(WorldTerrain.LakeLevel - WorldTerrain.Height(lc.X, lc.Y), 0.3f, 1.5f);
    }
}
