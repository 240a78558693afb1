namespace Frostride.Game;

/// <summary>
/// One show-jumping course of the arena. The world carries its scene fields; the
/// countdown, timer, faults and scoreboard come with the course issue.
/// </summary>
public class CourseController : Behaviour
{
    public int CourseNumber;
    public int currentSegmentNumber = -1;
    /// <summary>The course's hinders, each with a HinderController.</summary>
    public List<SceneObject> hinders = new();
    /// <summary>Hinder IDs in jumping order.</summary>
    public List<string> hinderIDOrderList = new();
    public SceneObject? theHinderCollection;
    public SceneObject? ArrowGroupStart;
    public SceneObject? ArrowGroupToStart;
    public SceneObject? WrongWayFlag;
    /// <summary>Carries the arena's spectatorController.</summary>
    public SceneObject? Spectators;
    public SceneObject? paddlockEntranceController;
    /// <summary>Scoreboard lines: head, time, faults.</summary>
    public SceneObject? scoreBoardHead, scoreBoardTime, scoreBoardFaults;
    public bool playerIsInArena;
    public bool timerIsRunning;
    public bool countDownTimerIsRunning;
    public float totalTime;

    /// <summary>The latest happening another computer reported for this course, for the report and the tests.</summary>
    public string lastRemoteEvent = "";

    public virtual void resetCourse() { }
    public virtual void remoteSetArrowGwoup(int arrowID) => Remote($"arrow group {arrowID}");
    public virtual void networkStartTimer(bool countDown) => Remote(countDown ? "count-down" : "clock start");
    public virtual void networkStopTimer(float rTime) => Remote($"stop {rTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public virtual void remoteHinderTouched(int newFaultCounter) => Remote($"faults {newFaultCounter}");
    public virtual void remoteWrongWay(int hinderGcID) => Remote($"wrong way {hinderGcID}");
    public virtual void remoteAudienceNoise(string noise) => Remote($"audience {noise}");
    /// <summary>Knocks down every bar whose bit is clear in the word.</summary>
    public virtual void networkReceiveBarTouch(long barPattern, int index) => Remote($"bars {index} {barPattern}");

    void Remote(string what)
    {
        lastRemoteEvent = what;
        World.Log.Debug($"course {CourseNumber}: remote {what}");
    }
    public virtual void triggerPlayerEnterPaddock() => playerIsInArena = true;
    public virtual void triggerPlayerExitPaddock() => playerIsInArena = false;
}
