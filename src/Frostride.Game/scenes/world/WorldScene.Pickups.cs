using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

public static partial class WorldScene
{
    // ---- pickup areas and bonus pickups ----

    static void BuildPickupAreas(WorldBuild b, Refs w)
    {
        var manager = b.Obj("PickupManager", null, Vec3.Zero);
        var pic = manager.AddComponent<PickupController>(p =>
        {
            p.PickupTemplates.AddRange(new[] { Scenery.PickupCoin, Scenery.PickupGem, Scenery.PickupStar, Scenery.PickupGift });
            p.PickupContainerTemplate = PickupContainer;
        });
        w.PickupManager = manager;
        var areas = new[] { WorldLayout.PickupArea0, WorldLayout.PickupArea1 };
        for (int a = 0; a < areas.Length; a++)
        {
            var area = areas[a];
            var group = b.Obj("PickupGroup" + a, manager, area.Ground());
            group.AddComponent<PickupGroupRotator>();
            // Marks in a loose grid, nudged so they do not look planted.
            int k = 0;
            for (int ix = -2; ix <= 2; ix++)
                for (int iz = -2; iz <= 2; iz++)
                {
                    float x = area.Center.X + ix * area.Size.X / 6 + 2.5f * MathF.Sin(k * 2.1f + a);
                    float z = area.Center.Y + iz * area.Size.Y / 6 + 2.5f * MathF.Cos(k * 1.7f + a);
                    b.Ground("PickupMark" + k++, group, x, z, 0, 0.5f, tag: Tags.PickUpMark);
                }
            pic.PickUpGroups.Add(group);

            // The gate pair on the side facing the home area: gate 2 is the entry, gate 1 the way out.
            float gx = area.Center.X + area.Size.X / 2;
            var g1 = b.GroundTrigger($"PickupArea{a}Gate1", manager, gx + 3, area.Center.Y, new Vec3(1, 4, 14), 0, "TriggerPickupAreaEnter");
            var g2 = b.GroundTrigger($"PickupArea{a}Gate2", manager, gx - 3, area.Center.Y, new Vec3(1, 4, 14), 0, "TriggerPickupAreaEnter");
            int id = a;
            g1.AddComponent<PickupAreaEnterTrigger>(p => { p.PATId = id; p.IsPATrigger2 = false; p.PATrigger1 = g1; p.PATrigger2 = g2; });
            g2.AddComponent<PickupAreaEnterTrigger>(p => { p.PATId = id; p.IsPATrigger2 = true; p.PATrigger1 = g1; p.PATrigger2 = g2; });
            var gateColor = a == 0 ? new Color(0.95f, 0.55f, 0.1f) : new Color(0.6f, 0.25f, 0.8f);
            GatePosts(b, manager, gx, area.Center.Y, gateColor);
            GateCurtain(b, manager, gx, area.Center.Y, gateColor);
        }

        // The mountain's gate: riding north through it enters area 2, back south leaves.
        var mg = WorldLayout.MountainGate;
        var m1 = b.GroundTrigger("MountainGate1", manager, mg.Center.X, mg.Center.Y - 3, new Vec3(mg.Size.X, 6, 1), 0, "TriggerPickupAreaEnter");
        var m2 = b.GroundTrigger("MountainGate2", manager, mg.Center.X, mg.Center.Y + 3, new Vec3(mg.Size.X, 6, 1), 0, "TriggerPickupAreaEnter");
        m1.AddComponent<PickupAreaEnterTrigger>(p => { p.PATId = 2; p.PATrigger1 = m1; p.PATrigger2 = m2; });
        m2.AddComponent<PickupAreaEnterTrigger>(p => { p.PATId = 2; p.IsPATrigger2 = true; p.PATrigger1 = m1; p.PATrigger2 = m2; });

        // Bonus rings: in the extended paddock and up the mountain.
        w.BonusExtended = b.Obj("BonusPickupGroup_extendedPaddock", null, Vec3.Zero);
        foreach (var p in WorldLayout.BonusRingsExtended)
            BonusRing(b, w.BonusExtended, p);
        w.BonusExtended.AddComponent<RotatorBonusPickups>();
        w.BonusMountain = b.Obj("BonusPickupGroup_mountain", null, Vec3.Zero);
        foreach (var p in WorldLayout.BonusRingsMountain)
            BonusRing(b, w.BonusMountain, p);
        w.BonusMountain.AddComponent<RotatorBonusPickups>();
    }

    /// <summary>What a rider touches to collect a pickup: a trigger tagged "PickUp" that holds the shape.</summary>
    public static readonly Template PickupContainer = new("PickupContainer", root =>
    {
        root.Tag = Tags.PickUp;
        WorldBuild.Volume(root, new Vec3(1.4f, 2f, 1.4f), new Vec3(0, 1f, 0));
    });

    static void GatePosts(WorldBuild b, SceneObject parent, float x, float z, Color color)
    {
        foreach (float s in new[] { -7.5f, 7.5f })
        {
            var post = b.Ground("GatePost", parent, x, z + s);
            b.Visual(post, "Post", WorldShapes.Cylinder(0.18f, 0.15f, 3.2f, 8, color), default, default, true);
            b.Visual(post, "Cap", WorldShapes.Cylinder(0.3f, 0.02f, 0.5f, 8, Palette.Snow), new Vec3(0, 3.2f, 0), default, true);
        }
    }

    static void BonusRing(WorldBuild b, SceneObject group, Vector2 at)
    {
        var ring = b.GroundModel(Scenery.BonusRing, group, at.X, at.Y, 0, "BonusPickup");
        ring.Tag = Tags.PickupBonus;
        WorldBuild.Volume(ring, new Vec3(2.4f, 2.4f, 2.4f), new Vec3(0, 1.6f, 0));
        ring.AddComponent<BonusPickupController>();
    }

    /// <summary>A hoop over the way in and strips of cloth hanging in it that part round the rider.</summary>
    static void GateCurtain(WorldBuild b, SceneObject parent, float x, float z, Color color)
    {
        var top = WorldTerrain.OnGround(x, z, 3.1f);
        var hoop = b.Obj("GateHoop", parent, top + new Vec3(0, 0.9f, 0));
        hoop.Transform.LocalRotation = EngineMath.Euler(90, 90, 0);
        hoop.AddComponent<Primitives>(p => { p.SegmentRadius = 0.8f; p.TubeRadius = 0.09f; p.Segments = 24; p.Tubes = 8; p.Color = color; });
        // The strips move only while a rider is near enough to part them or see them sway.
        var near = hoop.AddComponent<ObjectDistanceToPlayerEnabler>(e => { e.DistanceBox = new Vector2(35, 35); e.UpdateInterval = 15; });
        for (int s = 0; s < 4; s++)
        {
            // A cloth hangs from its pinned edge along +X: rolled so that edge is the strip's top.
            var strip = b.Obj("GateCurtain" + s, parent, top + new Vec3(0, 0, -2f + s * 1f));
            strip.Transform.Rotation = EngineMath.Euler(0, 90, -90);
            strip.AddComponent<Cloth>(c => { c.Width = 1.7f; c.Height = 0.9f; c.Columns = 4; c.Rows = 7; c.Color = s % 2 == 0 ? color : Palette.White; c.Wind = new Vec3(0.4f, 0, 0.3f); });
            strip.AddComponent<AddClothCollider>();
            near.Objects.Add(strip);
        }
    }
}
