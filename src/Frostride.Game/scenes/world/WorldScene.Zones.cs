using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

public static partial class WorldScene
{
    // ---- zones: speed, reverb, sound, exit, camera ----

    static void BuildZones(WorldBuild b, Refs w)
    {
        var zones = b.Obj("Zones", null, Vec3.Zero);
        // Slow in the home yard, a little faster on the track, slow again on the ice.
        int id = 0;
        void Speed(string name, Vector2 at, Vector2 size, float factor)
        {
            int n = id++;
            b.GroundTrigger(name, zones, at.X, at.Y, new Vec3(size.X, 6, size.Y), 0, "speedTrigger").AddComponent<SpeedTrigger>(s => { s.Speed = factor; s.Id = n; });
        }
        Speed("SpeedZoneHome", WorldLayout.Home.Center, WorldLayout.Home.Size, 0.6f);
        Speed("SpeedZoneArena", WorldLayout.Arena.Center, WorldLayout.Arena.Size, 0.75f);
        Speed("SpeedZoneTrack", WorldLayout.RaceTrack.Center, WorldLayout.RaceTrack.Size, 1.25f);
        Speed("SpeedZoneLake", WorldTerrain.LakeCenter, new Vector2(WorldTerrain.LakeRadius * 2), 0.8f);

        // Reverb: inside the barn, and in the stands' hollow.
        b.GroundTrigger("BarnReverb", zones, WorldLayout.Barn.X, WorldLayout.Barn.Y, WorldLayout.BarnInside, 0, "ReverbZoone").AddComponent<ReverbController>(r => r.ReverbPreset = AudioReverbPreset.Room);
        b.GroundTrigger("ArenaReverb", zones, WorldLayout.Arena.Center.X, WorldLayout.Arena.Center.Y, new Vec3(WorldLayout.Arena.Size.X, 8, WorldLayout.Arena.Size.Y), 0, "ReverbZoone").AddComponent<ReverbController>(r => r.ReverbPreset = AudioReverbPreset.Arena);
        b.GroundTrigger("ForestReverb", zones, WorldLayout.WestForest.Center.X, WorldLayout.WestForest.Center.Y, new Vec3(WorldLayout.WestForest.Size.X, 20, WorldLayout.WestForest.Size.Y), 0, "ReverbZoone").AddComponent<ReverbController>(r => r.ReverbPreset = AudioReverbPreset.Forest);

        // Location sounds: the arena's crowd heard from outside, the track stand's cheering,
        // the barn's wooden floor, a splash at the lake shore.
        var ar = WorldLayout.Arena;
        b.GroundTrigger("ArenaCrowd", zones, ar.Center.X, ar.Center.Y, new Vec3(ar.Size.X + 30, 12, ar.Size.Y + 30), 0, "AudioPoint")
            .AddComponent<AudioPointTrigger>(p => { p.AudioClip = b.Bank[Sounds.SportEventAudiense]; p.IsLooping = true; p.DistanceDependingVolume = true; p.MinMaxVolume = new(0.05f, 0.5f); });
        b.GroundTrigger("TrackStandCheering", zones, WorldLayout.StartLine.X + 25, WorldLayout.StartLine.Y + 10, new Vec3(50, 10, 24), 0, "AudioPoint")
            .AddComponent<AudioPointTrigger>(p => { p.AudioClip = b.Bank[Sounds.CheeringBackgroundSound]; p.IsLooping = true; p.EggCartonPattern = 1; p.MinMaxVolume = new(0, 0.6f); });
        b.GroundTrigger("BarnFloor", zones, WorldLayout.Barn.X, WorldLayout.Barn.Y, WorldLayout.BarnInside, 0, "AudioPoint")
            .AddComponent<AudioPointTrigger>(p => { p.AudioClips.AddRange(new[] { b.Bank[Sounds.DriveingOnWood]!, b.Bank[Sounds.HorseBlow]! }); p.TimeBetweenPlay = 8; p.DelayBeforePlay = 0.5f; });
        var lc = WorldTerrain.LakeCenter;
        b.GroundTrigger("LakeShore", zones, lc.X, lc.Y - WorldTerrain.LakeRadius, new Vec3(30, 6, 6), 0, "AudioTrigger")
            .AddComponent<AudioTrigger>(t => { t.Clip = b.Bank[Sounds.WaterSplashClip]; t.Volume = 0.6f; });
        // The melt-water by the lake's south shore splashes whatever rides in.
        var splash = b.GroundTrigger("MeltWater", zones, lc.X + 6, lc.Y - WorldTerrain.LakeRadius + 2, new Vec3(8, 3, 3), 0);
        splash.AddComponent<AudioSource>(s => { s.SpatialBlend = 1; s.MinDistance = 3; s.MaxDistance = 60; });
        splash.AddComponent<WaterSplashController>(s => s.WaterSplashClip = b.Bank[Sounds.WaterSplashClip]);
        b.GroundTrigger("TrackHorn", zones, WorldLayout.StartLine.X, WorldLayout.StartLine.Y + 18, new Vec3(30, 6, 6), 0, "AudioTrigger")
            .AddComponent<AudioTrigger>(t => { t.Clip = b.Bank[Sounds.AirHorn]; t.Volume = 0.5f; });

        // The parking exit: riding past trigger 1 then into trigger 2 parks the snowmobile at
        // the row; stopping in trigger 3 for three seconds also gets the rider off.
        var row = WorldLayout.SnowMobileRowStart;
        float rowMid = row.X + (WorldLayout.SnowMobileCount - 1) * WorldLayout.SnowMobileSpacing / 2;
        float rowLen = WorldLayout.SnowMobileCount * WorldLayout.SnowMobileSpacing;
        b.GroundTrigger("ExitHorseTrigger1", zones, rowMid, row.Y + 10, new Vec3(rowLen, 3, 1), 0, "TriggerExitHorse").AddComponent<ExitHorseTriggerController>();
        b.GroundTrigger("ExitHorseTrigger2", zones, rowMid, row.Y + 4, new Vec3(rowLen, 3, 1), 0, "TriggerExitHorse").AddComponent<ExitHorseTriggerController>();
        b.GroundTrigger("ExitHorseTrigger3", zones, rowMid, row.Y - 2, new Vec3(rowLen, 3, 3), 0, "TriggerExitHorse").AddComponent<ExitHorseTriggerController>();
        w.ExitStop = b.Barrier("ExitHorseInvisibleStop", zones, rowMid, row.Y + 1, new Vec3(rowLen, 2, 0.5f));
        w.ExitStop.SetActive(false);

        // Camera zones: inside the barn and the stations the floating camera would clip the roof.
        b.GroundTrigger("CamToPlayerBarn", zones, WorldLayout.Barn.X, WorldLayout.Barn.Y, WorldLayout.BarnInside, 0, "camToPlayerTrigger");
        b.GroundTrigger("CamToPlayerStartStation", zones, WorldLayout.CableStart.Center.X, WorldLayout.CableStart.Center.Y, new Vec3(9, 8, 8), 0, "camToPlayerTrigger");
        b.GroundTrigger("CamToPlayerLakeStation", zones, WorldLayout.LakeStation.X, WorldLayout.LakeStation.Y, new Vec3(9, 8, 8), 0, "camToPlayerTrigger");

        // Cones at the arena's entrance lane.
        for (int c = 0; c < 6; c++)
        {
            float x = WorldLayout.Arena.Center.X - WorldLayout.Arena.Size.X / 2 - 4 - c * 3;
            var cone = b.Ground("PlasticCone" + c, zones, x, WorldLayout.Arena.Center.Y - 12 + (c % 2 == 0 ? 4 : -4), 0, 0, "PlasticCone");
            b.Visual(cone, "Cone", WorldShapes.Cylinder(0.25f, 0.03f, 0.7f, 8, new Color(1f, 0.45f, 0.05f)));
            WorldBuild.Volume(cone, new Vec3(0.6f, 0.8f, 0.6f), new Vec3(0, 0.4f, 0));
        }

        // The one master collider manager of the world.
        b.Obj("ColliderManager", zones, Vec3.Zero, tag: Tags.ColliderManager).AddComponent<ColliderManager>(m => m.IsMasterManager = true);
    }
}
