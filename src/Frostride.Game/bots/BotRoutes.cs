using System.Numerics;
using Frostride.Game.Scenes;

namespace Frostride.Game.Bots;

/// <summary>Where a bot is between two goals: the yard's two sides, and the places its goals end at.</summary>
public enum BotPlace { Yard, Track, Pickup0, Pickup1, Arena, Station }

/// <summary>
/// The ways a bot rides between the areas of the valley, as way points on the ground laid
/// along the world's open lanes (<see cref="WorldLayout.Paths"/>), where no tree stands and no
/// fence runs. Each area has one way out to the home yard; the yard has a south side (the gap
/// in its fence) and an open north side, joined round the east end of the snowmobile row.
/// </summary>
public static class BotRoutes
{
    /// <summary>Inside the yard by its south gap, and at its open north side.</summary>
    public static readonly Vector2 YardSouth = new(0, -54), YardNorth = new(10, -4);

    /// <summary>From the south gap to the north side, round the east end of the snowmobile row.</summary>
    public static readonly Vector2[] SouthToNorth = { YardSouth, new(10, -44), new(17, -33), new(17, -14), YardNorth };

    /// <summary>From the yard's south gap down the lane into the race's start area (past its menu board's east side).</summary>
    public static readonly Vector2[] ToRaceStart = { YardSouth, new(0, -68), new(-12, -73), new(-40, -106), new(-47, -114), new(-51, -124) };

    /// <summary>Sideways shifts, metres, of the last stretch into the start area, by bot: riders coming one after another stand side by side, held where they ride in, not in a queue.</summary>
    static readonly float[] StartLanes = { 0, -2.5f, 2f, -1.2f };

    /// <summary>The way into the start area for bot <paramref name="number"/>: its last stretch shifted onto that bot's own lane.</summary>
    public static Vector2[] IntoStartArea(Vector2[] way, int number)
    {
        var lane = new Vector2(StartLanes[(Math.Max(number, 1) - 1) % StartLanes.Length], 0);
        var shifted = (Vector2[])way.Clone();
        for (int i = Math.Max(0, shifted.Length - 2); i < shifted.Length; i++) shifted[i] += lane;
        return shifted;
    }

    /// <summary>From the start area out over its exit line and onto the lap a little before the start line.</summary>
    public static readonly Vector2[] StartToLap = { new(-43, -129), new(-40, -146) };

    /// <summary>From the lap just past the finish, off the track to the north and up the lane to the yard.</summary>
    public static readonly Vector2[] TrackToYard = { new(16, -150), new(2, -146), new(-10, -146), new(-10, -136), new(-30, -124), new(-42, -108), new(-12, -73), new(0, -68), YardSouth };

    /// <summary>From the lap just past the finish round to the start area again, for the next race.</summary>
    public static readonly Vector2[] TrackToStart = { new(16, -150), new(2, -146), new(-10, -146), new(-10, -136), new(-30, -124), new(-42, -110), new(-47, -114), new(-51, -124) };

    /// <summary>From the yard along the lane to a pickup area's gate, through it (both gate lines) and into the area.</summary>
    public static Vector2[] ToPickupArea(int area) => area == 0
        ? new[] { YardSouth, new(0, -68), new(-38, -68), new(-80, -60), new(-115, -68), new(-124, -70), new(-134, -70), new(-142, -70) }
        : new[] { YardNorth, new(-20, -4), new(-40, -4), new(-80, 28), new(-118, 66), new(-126, 75), new(-136, 75), new(-148, 75) };

    /// <summary>The gate of a pickup area from inside, and the lane's first point outside it.</summary>
    public static Vector2[] OutOfPickupArea(int area)
    {
        var a = area == 0 ? WorldLayout.PickupArea0 : WorldLayout.PickupArea1;
        float gx = a.Center.X + a.Size.X / 2;
        return new[] { new Vector2(gx - 12, a.Center.Y), new Vector2(gx - 6, a.Center.Y), new Vector2(gx + 8, a.Center.Y) };
    }

    /// <summary>From the yard's north side round the east fence to the arena's entrance gate.</summary>
    public static readonly Vector2[] ToArena = { YardNorth, new(40, -6), new(44, -24), new(50, -31) };

    /// <summary>Out of the arena's exit gate and back to the yard's north side.</summary>
    public static readonly Vector2[] ArenaToYard = { new(56, -8), new(40, -6), YardNorth };

    /// <summary>
    /// The first course, ridden from the arena's entrance: over its selection pad, along the arrows
    /// to the start line, the four hinders as a serpentine (the first and third jumped east, the
    /// second and fourth west, each with a straight run-up), over the stop line and out through
    /// the exit gate.
    /// </summary>
    public static Vector2[] CourseRide()
    {
        var c = WorldLayout.Arena.Center + WorldLayout.CourseOffsets[0];
        var a = WorldLayout.Arena;
        float gateX = a.Center.X - a.Size.X / 2;
        var ride = new List<Vector2> { new(gateX - 2, a.Center.Y - 12), new(gateX + 5, a.Center.Y - 14.2f) };
        Vector2[] rel =
        {
            new(-13, -16), new(-4, -16), new(6, -16),                                  // the arrows, the start line
            new(11, -16), new(15, -14), new(16, -11), new(15, -8), new(11, -6),        // round, back west between the first two
            new(-12, -6), new(-16, -4), new(-19, -5), new(-20.5f, -8), new(-19, -11), new(-15, -10.5f), HinderRun(0, -8), HinderRun(0, 5),
            new(12, -10), new(15.5f, -8), new(16.5f, -5.5f), new(15.5f, -3), new(12, -2), HinderRun(1, 6),
            new(-10, -2), new(-15, -1.5f), new(-17, 2), new(-15.5f, 5.5f), new(-12, 6), HinderRun(2, 5),
            new(9, 6), new(14, 6.5f), new(16, 9), new(14, 11.5f), new(11, 12), HinderRun(3, 5),
            new(-2, 14), new(-8, 16),                                                  // the stop line
            new(-22, 15), new(-38, 12),
        };
        foreach (var p in rel) ride.Add(c + p);
        ride.Add(new(gateX + 2, a.Center.Y + 12));
        ride.Add(new(gateX - 6, a.Center.Y + 12));
        return ride.ToArray();
    }

    /// <summary>A point on a hinder's line, <paramref name="along"/> metres past it in the way it is jumped (negative: before it).</summary>
    static Vector2 HinderRun(int h, float along) => Hinders[h].At + new Vector2(Hinders[h].Dir * along, 0);

    /// <summary>The hinders' places and the way each is jumped (+1 east, −1 west), relative to the course's middle.</summary>
    public static readonly (Vector2 At, int Dir)[] Hinders = { (new(-6, -10), 1), (new(6, -2), -1), (new(-6, 6), 1), (new(6, 12), -1) };

    /// <summary>From the yard's north side down the lane to the valley station of the cable car, on foot.</summary>
    public static readonly Vector2[] ToStation = { YardNorth, new(-20, 2), new(-36, 46) };

    /// <summary>From the lane's end round the valley station's east side, up the ramp at its open side onto the platform.</summary>
    public static readonly Vector2[] StationFront = { Station(false, -8, 3), Station(false, -8, -11), Station(false, 0, -11), Station(false, 0, -7), Station(false, 0, -3.5f) };

    /// <summary>From in front of the valley station back round its east side to the lane.</summary>
    public static readonly Vector2[] StationBack = { Station(false, -8, -11), Station(false, -8, 3), new(-36, 46) };

    /// <summary>
    /// At the lake station: from in front of it up its ramp onto the platform, on the side of the
    /// lane the cabins leave by (there the open gate lets riders in; from the middle the way to a
    /// cabin runs round the wheel).
    /// </summary>
    public static readonly Vector2[] LakeFront = { Station(true, 2, 11), Station(true, 2, 7), Station(true, 2, 3.5f) };

    /// <summary>A point in a station's own frame: x across the platform, z from its open side (the line) to its building.</summary>
    public static Vector2 Station(bool lake, float x, float z)
    {
        var a = WorldLayout.CableStartTop;
        var b = WorldLayout.CableLakeTop;
        // Both stations share the line's yaw; the valley's open side is its −z, the lake's its +z.
        var back = Vector2.Normalize(new Vector2(a.X - b.X, a.Z - b.Z));
        var right = new Vector2(back.Y, -back.X);
        var at = lake ? new Vector2(b.X, b.Z) : new Vector2(a.X, a.Z);
        return at + right * x + back * z;
    }

    /// <summary>The way from <paramref name="from"/> to the yard side nearest the next goal's way out.</summary>
    public static Vector2[] Home(BotPlace from) => from switch
    {
        BotPlace.Track => TrackToYard,
        BotPlace.Pickup0 => Reverse(ToPickupArea(0)[..^3]),
        BotPlace.Pickup1 => Reverse(ToPickupArea(1)[..^3]),
        BotPlace.Arena => ArenaToYard,
        BotPlace.Station => Reverse(ToStation),
        _ => Array.Empty<Vector2>(),
    };

    /// <summary>The yard side a place's lane meets.</summary>
    public static bool North(BotPlace p) => p is BotPlace.Pickup1 or BotPlace.Arena or BotPlace.Station;

    /// <summary>From a place to the start of a lane that leaves the yard on the given side.</summary>
    public static Vector2[] Between(BotPlace from, bool northSide)
    {
        var home = Home(from);
        bool atNorth = from == BotPlace.Yard ? false : North(from);
        if (from == BotPlace.Yard) return northSide ? SouthToNorth : new[] { YardSouth };
        // From a place south of the yard to a lane that leaves by the south gap: along the lane
        // past the gap, not in through it and round again (a snowmobile turning on the spot
        // there ends against the fence beside the gap).
        if (!atNorth && !northSide) return home[^1] == YardSouth ? home[..^1] : home;
        if (atNorth == northSide) return home;
        return home.Concat(atNorth ? Reverse(SouthToNorth) : SouthToNorth).ToArray();
    }

    public static Vector2[] Reverse(Vector2[] route)
    {
        var r = (Vector2[])route.Clone();
        Array.Reverse(r);
        return r;
    }
}
