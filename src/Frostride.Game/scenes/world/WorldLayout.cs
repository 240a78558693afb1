using System.Numerics;
using Frostride.Game.Content;

namespace Frostride.Game.Scenes;

/// <summary>A level pad pressed into the ground: a rectangle (or, with Radius, a circle) at a height, blended out over Blend metres.</summary>
public readonly record struct FlatPad(Vector2 Center, Vector2 HalfSize, float Height, float Blend, float Radius = 0)
{
    public float Weight(float x, float z)
    {
        float d;
        if (Radius > 0) d = MathF.Max(0, Vector2.Distance(new Vector2(x, z), Center) - Radius);
        else
        {
            float dx = MathF.Max(MathF.Abs(x - Center.X) - HalfSize.X, 0);
            float dz = MathF.Max(MathF.Abs(z - Center.Y) - HalfSize.Y, 0);
            d = MathF.Sqrt(dx * dx + dz * dz);
        }
        return 1 - WorldTerrain.SmoothStep(0, Blend, d);
    }
}

/// <summary>One area of the world: where it is, how big, which way it faces.</summary>
public readonly record struct AreaLayout(string Name, Vector2 Center, Vector2 Size, float Yaw)
{
    public Vec3 Ground(float lift = 0) => WorldTerrain.OnGround(Center.X, Center.Y, lift);
}

/// <summary>
/// Where everything stands in the valley. North is +z (the mountain), east +x (the arena),
/// south −z (the race track), west −x (the extended paddock with the two pickup areas).
/// </summary>
public static class WorldLayout
{
    public static readonly AreaLayout Home = new("Home", new(0, -35), new(70, 50), 0);
    public static readonly AreaLayout Arena = new("Arena", new(100, -20), new(64, 40), 0);
    public static readonly AreaLayout RaceTrack = new("RaceTrack", new(10, -185), new(190, 80), 0);
    public static readonly AreaLayout RaceStartArea = new("RaceStartArea", new(-55, -125), new(18, 14), 0);
    public static readonly AreaLayout PickupArea0 = new("PickupArea0", new(-160, -70), new(64, 56), 0);
    public static readonly AreaLayout PickupArea1 = new("PickupArea1", new(-165, 75), new(60, 60), 0);
    public static readonly AreaLayout ExtendedPaddock = new("ExtendedPaddock", new(-160, 0), new(110, 230), 0);
    public static readonly AreaLayout MountainGate = new("MountainGate", new(40, 140), new(70, 6), 0);
    public static readonly AreaLayout CableStart = new("CableCarStartStation", new(-40, 62), new(14, 10), 0);
    public static readonly AreaLayout SpectatorArea = new("SpectatorArea", new(100, 12), new(50, 10), 0);

    /// <summary>Height of the shelf on the mountain's flank that holds the lake.</summary>
    public const float LakeShelfHeight = 34f;
    public static readonly Vector2 LakeStation = new(-72, 182);

    /// <summary>The snowmobile row in the home area: first position, spacing along x, yaw.</summary>
    public static readonly Vector2 SnowMobileRowStart = new(-15, -22);
    public const float SnowMobileSpacing = 4.5f;
    public const int SnowMobileCount = 7;
    public const float SnowMobileYaw = 180f;

    public static readonly Vector2 SpawnPoint = new(0, -42);
    public const float SpawnYaw = 0f;

    public static readonly FlatPad[] FlatPads =
    {
        new(Home.Center, Home.Size / 2, 0.4f, 18),
        new(Arena.Center, Arena.Size / 2 + new Vector2(8, 14), 0.3f, 16),
        new(RaceTrack.Center, RaceTrack.Size / 2 + new Vector2(12, 12), 0f, 20),
        new(RaceStartArea.Center, RaceStartArea.Size, 0f, 12),
        new(CableStart.Center, CableStart.Size, 0.8f, 12),
        // Deep enough in front of the station for the ramp up to its platform to start on the level.
        new(LakeStation, new(9, 11), LakeShelfHeight, 10),
        new(WorldTerrain.LakeCenter, default, LakeShelfHeight, 30, WorldTerrain.LakeRadius + 10),
    };

    /// <summary>The race lap, as a closed loop of points on the ground (clockwise seen from above).</summary>
    public static Vector2[] RaceLap(int samples = 96)
    {
        var c = RaceTrack.Center;
        float a = RaceTrack.Size.X / 2 - 10, b = RaceTrack.Size.Y / 2 - 8;
        var pts = new Vector2[samples];
        for (int i = 0; i < samples; i++)
        {
            // A stadium: straight sides joined by round ends, with a kink on the south side.
            float t = i / (float)samples * MathF.Tau;
            float x = MathF.Sign(MathF.Cos(t)) * MathF.Pow(MathF.Abs(MathF.Cos(t)), 0.55f) * a;
            float z = MathF.Sign(MathF.Sin(t)) * MathF.Pow(MathF.Abs(MathF.Sin(t)), 0.8f) * b;
            z += -6 * MathF.Exp(-MathF.Pow((t - 4.7f) / 0.5f, 2));
            pts[i] = new Vector2(c.X + x, c.Y + z);
        }
        return pts;
    }

    /// <summary>The start/finish line of the lap: on the north straight, facing east (the riding direction).</summary>
    public static Vector2 StartLine => new(RaceTrack.Center.X, RaceTrack.Center.Y + RaceTrack.Size.Y / 2 - 8);

    /// <summary>The cable-car line from the start station to the lake station, at the height of the stations' bull wheels.</summary>
    public static Vec3 CableStartTop => WorldTerrain.OnGround(CableStart.Center.X, CableStart.Center.Y, CableWheelHeight);
    public static Vec3 CableLakeTop => new(LakeStation.X, LakeShelfHeight + CableWheelHeight, LakeStation.Y);
    /// <summary>The cable's height over a station's foot: a cabin hanging from it has its floor just over the platform's deck.</summary>
    public const float CableWheelHeight = CabinHang + StationDeckHeight - CabinFloorHeight;
    /// <summary>Top of a station's platform deck over its foot, and of a cabin's floor over the cabin's origin.</summary>
    public const float StationDeckHeight = 1.25f, CabinFloorHeight = 0.5f;
    /// <summary>
    /// How far each station's bull wheel stands from the station's centre towards the line: a cabin
    /// going round it stays clear of the building at the station's back.
    /// </summary>
    public const float CableWheelInset = 2f;
    /// <summary>Level direction of the line, from the start station to the lake station.</summary>
    public static Vec3 CableDirection => Vec3.Normalize(new Vec3(CableLakeTop.X - CableStartTop.X, 0, CableLakeTop.Z - CableStartTop.Z));
    /// <summary>The bull wheels the cable turns round.</summary>
    public static Vec3 CableStartWheel => CableStartTop + CableDirection * CableWheelInset;
    public static Vec3 CableLakeWheel => CableLakeTop - CableDirection * CableWheelInset;
    /// <summary>Distance between the up and the down cable.</summary>
    public const float CableGauge = 5f;
    /// <summary>How far a cabin's floor hangs below its grip on the cable.</summary>
    public const float CabinHang = 5.45f;
    /// <summary>Sag of the cable at mid-span, metres.</summary>
    public const float CableSag = 3f;

    /// <summary>
    /// A point on the line's middle, t from 0 (start station's wheel) to 1 (lake station's wheel), sagging between them.
    /// Where the sag would take it lower, it runs at a cabin's station height over the ground: the
    /// line comes in over the lake shelf's edge instead of through it, and a cabin never scrapes the snow.
    /// </summary>
    public static Vec3 CablePoint(float t)
    {
        var p = Vec3.Lerp(CableStartWheel, CableLakeWheel, t) - new Vec3(0, CableSag * 4 * t * (1 - t), 0);
        float lowest = WorldTerrain.Height(p.X, p.Z) + CableWheelHeight;
        return p.Y < lowest ? p with { Y = lowest } : p;
    }

    public static readonly Viewpoint[] Viewpoints = ValleyViewpoints.All;

    /// <summary>What the waiting camera shows until the local player arrives: the home area with the mountain behind.</summary>
    public static readonly Viewpoint WaitingCamera = ValleyViewpoints.Waiting;

    public const int ForestSeed = 1337;

    /// <summary>Ground free for trees and rocks: off the areas, the lap, the lake, the cable line and the paths.</summary>
    public static bool IsOpenGround(float x, float z, float margin = 6)
    {
        var p = new Vector2(x, z);
        foreach (var a in Blocked)
            if (MathF.Abs(x - a.Center.X) < a.Size.X / 2 + margin && MathF.Abs(z - a.Center.Y) < a.Size.Y / 2 + margin) return false;
        if (Vector2.Distance(p, WorldTerrain.LakeCenter) < WorldTerrain.LakeRadius + margin + 4) return false;
        var lap = RaceLapCoarse;
        for (int i = 0; i < lap.Length; i++)
            if (DistanceToSegment(p, lap[i], lap[(i + 1) % lap.Length]) < 9 + margin) return false;
        var cs = CableStart.Center;
        if (DistanceToSegment(p, cs, LakeStation) < 8 + margin) return false;
        foreach (var (a, b) in Paths)
            if (DistanceToSegment(p, a, b) < 6 + margin) return false;
        // Nothing right in front of a viewpoint's lens.
        foreach (var v in Viewpoints)
            if (DistanceToSegment(p, new(v.Eye.X, v.Eye.Z), new(v.Eye.X + (v.Target.X - v.Eye.X) * 0.3f, v.Eye.Z + (v.Target.Z - v.Eye.Z) * 0.3f)) < 18) return false;
        if (Vector2.Distance(p, new(WaitingCamera.Eye.X, WaitingCamera.Eye.Z)) < 15) return false;
        return true;
    }

    static readonly AreaLayout[] Blocked = { Home, Arena, RaceStartArea, PickupArea0, PickupArea1, MountainGate, CableStart, SpectatorArea, new("LakeStation", LakeStation, new(14, 12), 0) };

    /// <summary>The open lanes riders use between the areas.</summary>
    public static readonly (Vector2 from, Vector2 to)[] Paths =
    {
        (new(0, -10), new(40, 140)),          // home to the mountain gate
        (new(35, -20), new(68, -20)),         // home to the arena gates
        (new(-10, -62), new(-55, -118)),      // home to the race start area
        (new(-35, -40), new(-128, -70)),      // home to pickup area 0
        (new(-30, -15), new(-135, 75)),       // home to pickup area 1
        (new(-20, 0), new(-40, 55)),          // home to the cable car
    };

    static readonly Vector2[] RaceLapCoarse = RaceLap(48);

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    // ---- the home yard ----

    /// <summary>The barn west of the snowmobile row (doors facing the yard) and the lodge across from it: place and yaw.</summary>
    public static readonly Vector2 Barn = new(-27, -40);
    public const float BarnYaw = -90f;
    /// <summary>The barn's inside, for its reverb, floor sound and camera zone.</summary>
    public static readonly Vector3 BarnInside = new(10, 6, 14);
    public static readonly Vector2 Lodge = new(26, -54);
    public const float LodgeYaw = 145f;
    public static readonly Vector2[] HomeLamps = { new(-20, -58), new(20, -58), new(-20, -18), new(20, -18), new(-15, -47), new(15, -47) };
    public static readonly Vector2 Snowman = new(-9, -52);
    /// <summary>The first of the three flag poles by the spawn point; the others follow east, this far apart.</summary>
    public static readonly Vector2 HomeFlags = new(-22, -24);
    public const float HomeFlagSpacing = 3.5f;
    /// <summary>The home yard's fence, open to the north and with a gap to the south.</summary>
    public static readonly (Vector2 from, Vector2 to)[] HomeFence =
    {
        (new(-35, -62), new(-35, -10)),
        (new(35, -62), new(35, -10)),
        (new(-35, -62), new(-8, -62)),
        (new(8, -62), new(35, -62)),
    };
    public static readonly Vector2 PointsBoard = new(4.5f, -36);

    // ---- the arena ----

    /// <summary>Where each course's middle lies from the arena's centre: course 1 on the east half, course 2 on the west.</summary>
    public static readonly Vector2[] CourseOffsets = { new(14, 0), new(-12, 0) };

    // ---- bonus pickups and ambience ----

    public static readonly Vector2[] BonusRingsExtended = { new(-120, -10), new(-200, 10), new(-140, 130), new(-215, -120) };
    public static readonly Vector2[] BonusRingsMountain = { new(10, 175), new(70, 195), new(-20, 230), new(95, 170) };
    /// <summary>The dense forest west of the extended paddock, where sound carries as among trees.</summary>
    public static readonly AreaLayout WestForest = new("WestForest", new(-215, 10), new(50, 120), 0);

    public static Viewpoint? FindViewpoint(string name) => ValleyViewpoints.Find(name);
}
