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

    public virtual void resetCourse() { }
    public virtual void triggerPlayerEnterPaddock() => playerIsInArena = true;
    public virtual void triggerPlayerExitPaddock() => playerIsInArena = false;
}
