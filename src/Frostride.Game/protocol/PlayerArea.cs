namespace Frostride.Game.Protocol;

/// <summary>Where a player is, as the event channel publishes it; the numbers are the wire's.</summary>
public enum PlayerArea
{
    /// <summary>On the race track, past its start line.</summary>
    RaceTrack = -2,
    /// <summary>The home area (no area of its own).</summary>
    Home = -1,
    /// <summary>The first pickup area of the extended paddock.</summary>
    PickupArea0 = 0,
    /// <summary>The second pickup area of the extended paddock.</summary>
    PickupArea1 = 1,
    Mountain = 2,
}

public static class PlayerAreaRange
{
    public static bool IsValid(int area) => area >= (int)PlayerArea.RaceTrack && area <= (int)PlayerArea.Mountain;
}
