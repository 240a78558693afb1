namespace Frostride.Game.Content;

/// <summary>A named free-camera place: where the eye is and what it looks at.</summary>
public readonly record struct Viewpoint(string Name, Vec3 Eye, Vec3 Target);

/// <summary>The named places to look at the valley from, shared by the free camera and the adverts' pictures.</summary>
public static class ValleyViewpoints
{
    public static readonly Viewpoint[] All =
    {
        new("home", new(-9, 4.5f, -54), new(0, 1, -22)),
        new("arena", new(58, 16, -62), new(100, 1, -18)),
        new("track", new(-45, 11, -118), new(25, 2, -150)),
        new("pickup0", new(-120, 12, -118), new(-160, 1, -68)),
        new("pickup1", new(-118, 14, 25), new(-165, 2, 78)),
        new("mountain", new(40, 30, 60), new(30, 90, 280)),
        new("cablecar", new(-10, 20, 40), new(-72, 34, 182)),
        new("lake", new(-40, 46, 250), new(-75, 34, 215)),
    };

    /// <summary>What the waiting camera shows until the local player arrives: the home area with the mountain behind.</summary>
    public static readonly Viewpoint Waiting = new("waiting", new(30, 14, -95), new(-10, 10, 40));

    public static Viewpoint? Find(string name)
    {
        foreach (var v in All) if (v.Name == name) return v;
        return null;
    }
}
