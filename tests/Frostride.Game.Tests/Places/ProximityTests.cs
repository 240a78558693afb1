/*
 * Checks the components that switch or shift scenery by the player's distance: the enabler boxes,
 * the collider items with their manager, and the overlays pushed off their surface. Most tests
 * build a small world, put the player at given spots, step and compare the state with a table. The
 * switching parts have a dead band between their on and off limits, so the result depends on where
 * the player was before and the order of the rows matters. The last test runs the same collider
 * rule on the tree trunks of the full world.
 */
using Frostride.Game.Core;
using Frostride.Game.Places;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Places;

public class ProximityTests
{
    [Fact]
    public void An_enabler_switches_on_inside_its_box_and_off_only_ten_metres_beyond_it()
    {
        using var f = new LivingWorldFixture();
        var content = f.Obj("Content");
        var substitute = f.Obj("Substitute");
        var wall = f.Obj("Wall");
        BoxCollider box = null!;
        // Layer 3 is neither the default nor the background layer, so the walk can show that the
        // wall gets its own layer back and not a fixed one.
        f.World.Run(() => { wall.Layer = 3; box = wall.AddComponent<BoxCollider>(); });
        var e = f.Add<ObjectDistanceToPlayerEnabler>("Enabler", Vec3.Zero, x =>
        {
            x.Objects.Add(content); x.BoxColliders.Add(box); x.ObjectToDisable = substitute;
            x.DistanceBox = new(30, 5); x.UpdateInterval = 1;
        });
        // Player x, z -> content on afterwards.
        var walk = new (float x, float z, bool on)[]
        {
            (100, 0, false), (29, 0, true), (39, 0, true), (41, 0, false), (35, 0, false), (29.5f, 4.9f, true),
            (0, 14, true), (0, 16, false), (0, 6, false), (-10, -4, true),
        };
        // One player walks through the rows in order. The box reaches 30 in x and 5 in z, and the
        // off limit lies 10 further: x = 39 stays on, 41 goes off, and 35 stays off because
        // switching on again needs the inner box. In z the same holds at 14, 16 and 6.
        foreach (var (x, z, on) in walk)
        {
            f.PlayerAt(x, z);
            f.Step(0.05f);
            Assert.True(on == e.IsEnabled, $"at ({x}, {z})");
            Assert.Equal(on, content.ActiveSelf);
            Assert.Equal(!on, substitute.ActiveSelf);
            Assert.Equal(on ? 3 : Layers.Bg, wall.Layer);
        }
    }

    [Fact]
    public void An_enabler_without_a_zone_stays_off_and_intervals_out_of_range_read_as_twenty()
    {
        using var f = new LivingWorldFixture();
        var content = f.Obj("Content");
        var o = f.Obj("Rotated");
        // The turn is set before the component is added, because the zone is worked out as it is
        // added; a turned object gets none from its scale.
        f.World.Run(() => o.Transform.LocalEulerAngles = new Vec3(0, 30, 0));
        ObjectDistanceToPlayerEnabler e = null!;
        f.World.Run(() => e = o.AddComponent<ObjectDistanceToPlayerEnabler>(x => x.Objects.Add(content)));
        f.Step(0.1f);
        Assert.False(e.Enabled);
        Assert.False(content.ActiveSelf);

        // Intervals from 1 to 20 are kept and others become 20. A single Distance of 5 also turns
        // into a 5 by 5 box.
        foreach (var (given, used) in new[] { (0, 20), (50, 20), (-3, 20), (1, 1), (20, 20), (7, 7) })
        {
            var x = f.Add<ObjectDistanceToPlayerEnabler>("E" + given, Vec3.Zero, z => { z.Distance = 5; z.UpdateInterval = given; z.Objects.Add(content); });
            Assert.Equal(used, x.UpdateInterval);
            Assert.Equal(new System.Numerics.Vector2(5, 5), x.DistanceBox);
        }
        // An unrotated object's zone comes from its scale.
        var scaled = f.Obj("Scaled");
        f.World.Run(() => scaled.Transform.LocalScale = new Vec3(10, 1, 20));
        ObjectDistanceToPlayerEnabler s = null!;
        f.World.Run(() => s = scaled.AddComponent<ObjectDistanceToPlayerEnabler>(z => z.Objects.Add(content)));
        // 0.6 times the scale on each ground axis: 10 gives 6 and 20 gives 12. The height plays no
        // part.
        Assert.Equal(new System.Numerics.Vector2(6, 12), s.DistanceBox);
        Assert.True(s.Enabled);
    }

    [Fact]
    public void A_collider_item_keeps_its_state_between_its_distance_and_five_metres_beyond()
    {
        using var f = new LivingWorldFixture();
        ColliderManager m = null!;
        f.World.Run(() =>
        {
            var cm = f.World.CreateObject("ColliderManager");
            cm.Tag = Tags.ColliderManager;
            m = cm.AddComponent<ColliderManager>(x => x.IsMasterManager = true);
        });
        var rock = f.Obj("Rock", new Vec3(0, 0, 0));
        ColliderItem item = null!;
        f.World.Run(() => { rock.AddComponent<BoxCollider>(); item = rock.AddComponent<ColliderItem>(); });
        f.Step(0.05f);
        Assert.Equal(10, item.EnableDistance);
        Assert.Contains(item, m.ColliderItems);
        f.World.Run(() => m.PlayerCheckIn(f.Player.Transform));

        // The item starts on, so 12 m keeps it on at first. Past 15 m it goes off, and the same 12
        // m then leaves it off until the player comes within 10 m.
        var walk = new (float d, bool on)[] { (12, true), (14.9f, true), (15.5f, false), (12, false), (10.5f, false), (9.5f, true), (12, true) };
        foreach (var (d, on) in walk)
        {
            f.PlayerAt(d, 0);
            f.Step(0.05f);
            Assert.True(on == item.IsEnabled, $"at {d} m");
            Assert.Equal(on ? Layers.Default : Layers.Bg, rock.Layer);
        }
        // Disabled: checked out, and its colliders wait in the background.
        f.World.Run(() => item.Enabled = false);
        Assert.DoesNotContain(item, m.ColliderItems);
        Assert.Equal(Layers.Bg, rock.Layer);
        // The only item has checked out, so the manager switches itself off.
        Assert.False(m.Enabled);
    }

    /// <summary>
    /// The rows fit a push that is zero up to 1 m and grows evenly to FightMax at 20 m. At 10.5 m
    /// that is (10.5 - 1) / 19 = 0.5, half of 0.05.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.05f)]
    [InlineData(21f, 0.05f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(10.5f, 0.025f)]
    public void A_z_fighter_is_pushed_by_the_viewers_distance(float distance, float push)
    {
        using var f = new LivingWorldFixture();
        // The overlay measures from the hub's local player box, so one has to be registered before
        // the step.
        f.World.Run(() => f.Hub.Roster.LocalBox = f.Player.AddComponent<PlayerBoxController>());
        var z = f.Add<ZFighter>("Overlay", new Vec3(0, 2, 0), x => { x.FightMax = 0.05f; x.FightDirection = Vec3.UnitX; });
        f.PlayerAt(distance, 0);
        f.Step(0.5f);
        Assert.Equal(2 + 0, z.Transform.LocalPosition.Y, 3);
        Assert.Equal(push, z.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Trunks_far_from_the_rider_leave_the_collisions_and_near_ones_take_part()
    {
        using var f = new WorldFixture().CheckIn();
        f.Player!.Transform.Position = new Vec3(0, 0, 0);
        f.World.StepSeconds(0.2f);
        var items = f.World.FindObjectsOfType<ColliderItem>();
        Assert.NotEmpty(items);
        foreach (var i in items)
        {
            var p = i.Transform.Position;
            // Distance over the ground only, leaving out how high the trunk stands.
            float d = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (d < WorldScene.TrunkColliderDistance) Assert.True(i.IsEnabled, $"{d} m");
            // Between the two limits nothing is asserted, since either state is right there,
            // depending on the trunk's earlier state.
            if (d > WorldScene.TrunkColliderDistance + ColliderItem.Hysteresis) Assert.Equal(Layers.Bg, i.SceneObject.Layer);
        }
    }
}
