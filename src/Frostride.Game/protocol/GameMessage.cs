namespace Frostride.Game.Protocol;

/// <summary>The numbered game messages; the numbers are the wire's.</summary>
public enum GameMessage
{
    /// <summary>A client knocked a bar (its index), or reset its course (−1).</summary>
    BarTouch = 1,
    /// <summary>A course's guide arrows: the arrow group's index.</summary>
    ArrowGroup = 2,
    /// <summary>A course ride given up before its stop line; the text is the course's number.</summary>
    RideAbandoned = 3,
    /// <summary>A course clock: "-1" starts, "0" resets, a time stops it.</summary>
    CourseTime = 4,
    /// <summary>The faults of the running ride.</summary>
    CourseFaults = 5,
    /// <summary>A hinder ridden the wrong way: its index.</summary>
    WrongWay = 6,
    /// <summary>The course a ride is ridden on, sent just before its countdown; the text is the course's number.</summary>
    CourseChoice = 7,
    /// <summary>A race-track state by name.</summary>
    RaceState = 8,
    /// <summary>A bonus pickup taken: its index.</summary>
    BonusPickup = 10,
}

public static class GameMessages
{
    /// <summary>The messages the game sends; any other number is ignored.</summary>
    public static readonly GameMessage[] All =
    {
        GameMessage.BarTouch, GameMessage.ArrowGroup, GameMessage.RideAbandoned, GameMessage.CourseTime, GameMessage.CourseFaults,
        GameMessage.WrongWay, GameMessage.CourseChoice, GameMessage.RaceState, GameMessage.BonusPickup,
    };

    /// <summary>The history never grows past the highest message number.</summary>
    public const int MaxId = (int)GameMessage.BonusPickup;

    /// <summary>Messages of a course run: the time, the faults, the wrong way and the course ridden.</summary>
    public static readonly GameMessage[] CourseRun = { GameMessage.CourseTime, GameMessage.CourseFaults, GameMessage.WrongWay, GameMessage.CourseChoice };

    /// <summary>A fault count beyond this is not a real ride.</summary>
    public const int MaxFaultCount = 10_000;

    public static bool IsKnown(int id) => Array.IndexOf(All, (GameMessage)id) >= 0;

    /// <summary>The order a joiner replays the history in: the course of the ride before the ride's own messages.</summary>
    public static IEnumerable<int> ReplayOrder(int count)
    {
        const int courseChoice = (int)GameMessage.CourseChoice;
        if (count >= courseChoice) yield return courseChoice;
        for (int k = 1; k <= count; k++)
            if (k != courseChoice) yield return k;
    }
}
