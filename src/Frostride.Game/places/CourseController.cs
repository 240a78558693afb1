using System.Collections;
using System.Globalization;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;
using Frostride.Game.UI;

namespace Frostride.Game.Places;

/// <summary>
/// One show-jumping course of the arena: the 45-second entry countdown, the ride timer, 4
/// faults per knocked hinder, the fixed jumping order and its wrong-way stop, the scoreboard,
/// the crowd and the paddock gates. What happens here goes to the other players through the
/// game messages; what they send arrives on the course they ride it on (the hub sees to that).
/// </summary>
public partial class CourseController : Behaviour
{
    public int CourseNumber;
    public int CurrentSegmentNumber = -1;
    /// <summary>The course's hinders, each with a HinderController.</summary>
    public List<SceneObject> Hinders = new();
    /// <summary>Hinder IDs in jumping order.</summary>
    public List<string> HinderIDOrderList = new();
    public SceneObject? TheHinderCollection;
    public SceneObject? ArrowGroupStart;
    public SceneObject? ArrowGroupToStart;
    public SceneObject? WrongWayFlag;
    /// <summary>Carries the arena's spectatorController.</summary>
    public SceneObject? Spectators;
    public SpectatorController? SpectatorController;
    public SceneObject? PaddockEntranceObject;
    public AudioClip? ClockTick, StartLineSound, FinishLineSound, WrongWayRingSound, ApplausePassedHinder, OhhMissedHinder, SportEventAudiense;
    public bool PlayerIsInArena;
    public AudioSource? Source;
    public PaddockEntranceController? PaddockEntrance;
    public float StartTime;
    public float StopTime;
    /// <summary>The countdown (−45 up to 0) while it runs, the ride's time afterwards.</summary>
    public float TotalTime;
    public bool TimerIsRunning;
    public bool CountDownTimerIsRunning;
    public int HinderTouches;
    public int PassedHinderCounter;
    int _faultCounter;
    /// <summary>Hinders that have cost their faults in this ride: a bar and the invisible collider of one hinder cost 4 together.</summary>
    readonly HashSet<string> _faultedHinders = new();
    /// <summary>Scoreboard lines: head, time, faults.</summary>
    public SceneObject? ScoreBoardHead, ScoreBoardTime, ScoreBoardFaults;

    public const string HeadText = "REsuLT";
    public const string WrongWayText = "*** Wrong waY ***";
    public const float CountdownSeconds = 45f;
    public const int FaultsPerHinder = 4;
    /// <summary>Seconds into a ride before the exit gate opens.</summary>
    public const float ExitDoorDelay = 10f;
    /// <summary>A rider who got off and stays off this long has given the ride up.</summary>
    public const float DismountGrace = 5f;
    /// <summary>A ride that has not moved on by <see cref="IdleDistance"/> metres in this many seconds is given up.</summary>
    public const float IdleSeconds = 60f;
    public const float IdleDistance = 3f;
    /// <summary>No ride of four hinders takes this long: the gate has stood shut long enough.</summary>
    public const float MaxRideSeconds = 300f;

    /// <summary>Faults of the ride as this computer sees it.</summary>
    public int Faults => _faultCounter;
    /// <summary>The ride in this computer was started here (not followed from another player's messages).</summary>
    public bool LocalRide { get; private set; }
    /// <summary>The player whose ride this course follows; null for none, our own, or one replayed from the host's history.</summary>
    public NetworkSyncEvents? RemoteRider { get; private set; }
    /// <summary>The countdown or the clock runs.</summary>
    public bool RideRuns => TimerIsRunning || CountDownTimerIsRunning;
    /// <summary>This course shows another player's ride while it runs.</summary>
    public bool FollowsRemoteRide => !LocalRide && RideRuns;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The latest happening another computer reported for this course (a diagnostic line too).</summary>
    public string LastRemoteEvent = "";

    void Remote(string what)
    {
        LastRemoteEvent = what;
        World.Log.Debug($"course {CourseNumber.ToString(Invariant)}: remote {what}");
    }

    protected override void Awake()
    {
        PaddockEntrance = PaddockEntranceObject ? PaddockEntranceObject!.GetComponent<PaddockEntranceController>() : null;
        SpectatorController = Spectators ? Spectators!.GetComponent<SpectatorController>() : null;
        Source = GetComponent<AudioSource>();
        WrongWayFlag?.SetActive(false);
        SetHead(HeadText);
        TotalTime = 0;
        PlayerIsInArena = false;
    }

    protected override void Start()
    {
        Source = GetComponent<AudioSource>();
    }

    WorldRegistry? Registry => World.GetService<WorldRegistry>();
    PlayerRoster? Roster => World.GetService<PlayerRoster>();
    NetworkSyncEvents? Channel => Roster?.LocalEvents;

    // ---- the scoreboard ----

    static void SetText(SceneObject? line, string text)
    {
        var t = line ? line!.GetComponent<Text3D>() : null;
        if (t != null) t.Text = text;
    }

    void SetHead(string text)
    {
        if (!ScoreBoardHead) return;
        SetText(ScoreBoardHead, text);
        var tt = ScoreBoardHead!.GetComponent<TextTranslator>() ?? ScoreBoardHead.GetComponentInChildren<TextTranslator>(true);
        tt?.Translate(true);
    }

    public string HeadLine => Line(ScoreBoardHead);
    public string TimeLine => Line(ScoreBoardTime);
    public string FaultsLine => Line(ScoreBoardFaults);
    static string Line(SceneObject? o) => o ? o!.GetComponent<Text3D>()?.Text ?? "" : "";

    /// <summary>The time rounded to <paramref name="numDec"/> decimals (halves to even), shown with two.</summary>
    public static string TimeToScoreboard(float theTime, int numDec)
    {
        if (!float.IsFinite(theTime)) theTime = 0;
        var rounded = Math.Round((double)theTime, Math.Clamp(numDec, 0, 6), MidpointRounding.ToEven);
        return rounded.ToString("f2", Invariant);
    }

    // ---- reset and the paddock ----

    public virtual void ResetCourse()
    {
        WrongWayFlag?.SetActive(false);
        PlayerIsInArena = false;
        foreach (var h in Hinders)
        {
            var hc = h ? h.GetComponent<HinderController>() : null;
            hc?.ResetHinder();
        }
        World.GetService<GameMessageRouter>()?.Bars.StandAll();
        Channel?.SetBarTouch(-1);
        ClearRide();
        LocalRide = false;
        StopAllSequences();
        PaddockEntrance?.SetEntranceOpen(true);
        PaddockEntrance?.SetExitOpen(false);
    }

    void ClearRide()
    {
        CurrentSegmentNumber = -1;
        TimerIsRunning = false;
        CountDownTimerIsRunning = false;
        TotalTime = 0;
        SetHead(HeadText);
        SetText(ScoreBoardTime, "****");
        SetText(ScoreBoardFaults, "");
        HinderTouches = 0;
        PassedHinderCounter = 0;
        _faultCounter = 0;
        _faultedHinders.Clear();
        _watch = default;
        RemoteRider = null;
        TheHinderCollection?.SetActive(true);
        ShowAllStartArrows();
    }

    public void ShowAllStartArrows()
    {
        ArrowGroupToStart?.SetActive(true);
        ArrowGroupStart?.SetActive(true);
    }

    /// <summary>A ride is over here (finished or stopped) and the course waits for a reset.</summary>
    public bool IsRidden => TotalTime != 0 && !TimerIsRunning && !CountDownTimerIsRunning;

    public virtual void TriggerPlayerEnterPaddock()
    {
        PlayerIsInArena = true;
        if (TotalTime != 0) return;
        StartTimer(true, false);
        PlayLoop(SportEventAudiense, 0.6f);
        SpectatorController?.StartCheering(0.2f, true);
    }

    public virtual void TriggerPlayerExitPaddock()
    {
        PlayerIsInArena = false;
        SpectatorController?.StartCheering(0, false);
        SpectatorController?.StopAnimation();
        if (Source != null) { Source.Loop = false; Source.Stop(); }
        World.GetService<BackgroundMusic>()?.SetCourseClip(null);
    }

    // ---- the timer ----

    public void StartTimer(bool down) => StartTimer(down, false);

    public void StartTimer(bool down, bool networkEvent)
    {
        if (down)
        {
            TotalTime = -CountdownSeconds;
            CountDownTimerIsRunning = true;
            if (!networkEvent)
            {
                LocalRide = true;
                RemoteRider = null;
                _watch = default;
                // The course first, so every computer shows the countdown on this course.
                Channel?.SendAgMmessage(GameMessage.CourseChoice, Number);
                Channel?.SendAgMmessage(GameMessage.CourseTime, "-1");
            }
            return;
        }
        if (!CountDownTimerIsRunning) return;
        CountDownTimerIsRunning = false;
        StartTime = (float)World.Time.FixedTime;
        SetText(ScoreBoardTime, "0");
        SetText(ScoreBoardFaults, "0");
        TimerIsRunning = true;
        if (Source != null) { Source.Loop = false; Source.Stop(); Source.PlayOneShot(StartLineSound, 1f); }
        ArrowGroupToStart?.SetActive(false);
        PaddockEntrance?.SetEntranceOpen(false);
        StartSequence(DelayedOpenExitDoor(ExitDoorDelay));
        World.Log.Info($"course: {CourseNumber.ToString(Invariant)} started");
        if (!networkEvent) Channel?.SendAgMmessage(GameMessage.CourseTime, "0");
    }

    IEnumerator DelayedOpenExitDoor(float theDelay)
    {
        yield return new WaitForSeconds(theDelay);
        PaddockEntrance?.SetExitOpen(true);
    }

    public void NetworkStartTimer(bool down)
    {
        Remote(down ? "count-down" : "clock start");
        // Somebody else rides in after our own ride is over: from now on this board follows theirs.
        if (down && LocalRide && !RideRuns) LocalRide = false;
        // Another player's fresh countdown: whatever this board showed of an earlier ride goes.
        if (down && !LocalRide) ClearBoardForRemoteRide();
        // A clock start without its countdown is a ride that began before this computer came:
        // the board follows it from now on.
        if (!down && !LocalRide && !CountDownTimerIsRunning && !TimerIsRunning) CountDownTimerIsRunning = true;
        StartTimer(down, true);
    }

    void ClearBoardForRemoteRide()
    {
        WrongWayFlag?.SetActive(false);
        SetHead(HeadText);
        SetText(ScoreBoardTime, "****");
        SetText(ScoreBoardFaults, "");
        _faultCounter = 0;
        TimerIsRunning = false;
    }

    public void StartLineTrigger()
    {
        StartTimer(false, false);
        SpectatorController?.StartCheering(0, true);
        SpectatorController?.StopAnimation();
    }

    public void StopLineTrigger() => StopLineTrigger(false);

    public void StopLineTrigger(bool networkEvent)
    {
        if (!TimerIsRunning) return;
        StopTimer(networkEvent);
        SpectatorController?.StartCheering(0.2f, true);
        if (SourceIsPlaying(SportEventAudiense)) return;
        Source?.PlayOneShot(FinishLineSound, 1f);
        Source?.PlayOneShot(ApplausePassedHinder, 1f);
        PlayLoop(SportEventAudiense, 0.65f);
    }

    public void StopTimer() => StopTimer(false);

    public void StopTimer(bool networkEvent)
    {
        if (TimerIsRunning) StopTime = (float)World.Time.FixedTime;
        TimerIsRunning = false;
        TotalTime = StopTime - StartTime;
        SetText(ScoreBoardTime, TimeToScoreboard(TotalTime, 2));
        PaddockEntrance?.SetExitOpen(true);
        if (!networkEvent)
        {
            LogFinish(TotalTime);
            Channel?.SendAgMmessage(GameMessage.CourseTime, TotalTime.ToString(Invariant));
        }
    }

    void LogFinish(float time) =>
        World.Log.Info($"course: {CourseNumber.ToString(Invariant)} finished time {TimeToScoreboard(time, 2)} faults {_faultCounter.ToString(Invariant)}");

    public virtual void NetworkStopTimer(float rTime)
    {
        Remote($"stop {rTime.ToString(Invariant)}");
        if (!float.IsFinite(rTime) || rTime < 0) return;
        StopLineTrigger(true);
        TotalTime = rTime;
        SetText(ScoreBoardTime, TimeToScoreboard(rTime, 2));
        OpenEntranceAfterRemoteRide();
        // A joiner replays the time before the faults: the line waits a frame for them.
        StartSequence(LogFinishNextFrame(rTime));
    }

    IEnumerator LogFinishNextFrame(float time)
    {
        yield return null;
        LogFinish(time);
    }

    protected override void FixedUpdate()
    {
        float dt = World.Time.FixedDeltaTime;
        if (CountDownTimerIsRunning)
        {
            float old = TotalTime;
            TotalTime += dt;
            float m = TotalTime < 0 && TotalTime > -10 ? 2 : 1;
            if (Math.Round(old * m, MidpointRounding.ToEven) != Math.Round(TotalTime * m, MidpointRounding.ToEven))
                Source?.PlayOneShot(ClockTick, 1f);
            if (TotalTime >= 0) StartTimer(false, false);
        }
        if (TimerIsRunning)
        {
            TotalTime = (float)World.Time.FixedTime - StartTime;
            ShowRunningTime();
        }
        else if (CountDownTimerIsRunning) ShowRunningTime();
        if (LocalRide && RideRuns) WatchRider(dt);
    }

    double _shownSeconds = double.NaN;

    /// <summary>The running clock in whole seconds; the text is made only when the second changes.</summary>
    void ShowRunningTime()
    {
        var whole = Math.Round((double)TotalTime, 0, MidpointRounding.ToEven);
        if (whole == _shownSeconds && TimeLine.Length > 1) return;
        _shownSeconds = whole;
        SetText(ScoreBoardTime, TimeToScoreboard(TotalTime, 0));
    }

    // ---- sounds ----

    public void PlayLoop(AudioClip? theClip, float theVolume)
    {
        if (Source != null)
        {
            Source.Clip = theClip;
            Source.Loop = true;
            Source.Volume = theVolume;
            Source.Play();
        }
        World.GetService<BackgroundMusic>()?.SetCourseClip(theClip);
    }

    public bool SourceIsPlaying(AudioClip? theClip) => Source != null && Source.IsPlaying && Source.Clip == theClip && Source.Loop;

    float CrowdVolume() => 0.6f + (float)World.Random.NextDouble() * 0.4f;

    public virtual void RemoteAudienceNoise(string rNoise)
    {
        Remote($"audience {rNoise}");
        if (rNoise == "applause") Source?.PlayOneShot(ApplausePassedHinder, CrowdVolume());
        else if (rNoise == "ohh") Source?.PlayOneShot(OhhMissedHinder, CrowdVolume());
    }

    // ---- hinders ----

    public void HinderTouched(string hinderID)
    {
        if (!_faultedHinders.Add(hinderID ?? "")) return;
        World.Log.Debug($"course {CourseNumber.ToString(Invariant)}: hinder {hinderID} knocked");
        HinderTouches++;
        _faultCounter += FaultsPerHinder;
        SetText(ScoreBoardFaults, _faultCounter.ToString(Invariant));
        Channel?.SendAgMmessage(GameMessage.CourseFaults, _faultCounter.ToString(Invariant));
        // The fault message brings the crowd's "ohh" to the others; an action message as well
        // would make them groan twice.
        Source?.PlayOneShot(OhhMissedHinder, CrowdVolume());
    }

    /// <summary>Another player's fault count: shown and groaned at, and nothing sent on.</summary>
    public virtual void RemoteHinderTouched(int newFaultCounter)
    {
        Remote($"faults {newFaultCounter.ToString(Invariant)}");
        if (newFaultCounter == _faultCounter || newFaultCounter < 0) return;
        _faultCounter = newFaultCounter;
        SetText(ScoreBoardFaults, _faultCounter.ToString(Invariant));
        Source?.PlayOneShot(OhhMissedHinder, CrowdVolume());
    }

    public void HinderPassed(string hinderID, Transform? theHinder)
    {
        if (HinderIDOrderList.Count > 0 && PassedHinderCounter < HinderIDOrderList.Count && hinderID == HinderIDOrderList[PassedHinderCounter])
        {
            Source?.PlayOneShot(ApplausePassedHinder, CrowdVolume());
            Channel?.SetActionMessage("applause");
            PassedHinderCounter = Math.Min(PassedHinderCounter + 1, HinderIDOrderList.Count - 1);
            return;
        }
        var pbc = Roster?.LocalBox;
        if (pbc == null || !pbc.PlayerPrimaryOnHorse || !TimerIsRunning || (WrongWayFlag && WrongWayFlag!.ActiveSelf)) return;
        TimerIsRunning = false;
        CountDownTimerIsRunning = false;
        var hc = theHinder != null ? theHinder.SceneObject.GetComponent<HinderController>() : null;
        WrongWayShow(theHinder);
        World.Log.Info($"course: {CourseNumber.ToString(Invariant)} wrong way");
        if (hc != null) Channel?.SendAgMmessage(GameMessage.WrongWay, hc.HinderGcID.ToString(Invariant));
    }

    void WrongWayShow(Transform? hinder)
    {
        SetHead(WrongWayText);
        if (WrongWayFlag)
        {
            WrongWayFlag!.SetActive(true);
            if (hinder != null)
            {
                var p = WrongWayFlag.Transform.Position;
                var h = hinder.Position;
                WrongWayFlag.Transform.Position = new Vec3(h.X + 1.25f, p.Y, h.Z + 2f);
            }
        }
        Source?.PlayOneShot(WrongWayRingSound, 1f);
        SpectatorController?.StartCheering(0.2f, true);
        PlayLoop(SportEventAudiense, 0.45f);
        PaddockEntrance?.SetExitOpen(true);
    }

    public virtual void RemoteWrongWay(int hinderGcID)
    {
        Remote($"wrong way {hinderGcID.ToString(Invariant)}");
        if (WrongWayFlag && WrongWayFlag!.ActiveSelf) return;
        var list = Registry?.Hinders;
        if (list == null || hinderGcID < 0 || hinderGcID >= list.Count) return;
        var hc = list[hinderGcID];
        // The other rider's clock stopped with the wrong way; this board stops following it.
        if (!LocalRide) TimerIsRunning = false;
        WrongWayShow(hc ? hc!.Transform : null);
        OpenEntranceAfterRemoteRide();
        World.Log.Info($"course: {CourseNumber.ToString(Invariant)} wrong way");
    }

    // ---- arrows ----

    public void SetCurrentArrowGroup(int segmentID, int arrowID)
    {
        CurrentSegmentNumber = segmentID;
        if (arrowID >= 0) Channel?.SendAgMmessage(GameMessage.ArrowGroup, arrowID.ToString(Invariant));
    }

    public virtual void RemoteSetArrowGwoup(int arrowID)
    {
        Remote($"arrow group {arrowID.ToString(Invariant)}");
        var groups = Registry?.ArrowGroups;
        if (groups == null || arrowID < 0 || arrowID >= groups.Count) return;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g) continue;
            // The other courses' arrows are theirs to show.
            var owner = g!.SceneObject.GetComponentInParent<CourseController>();
            if (i == arrowID || owner == null || owner == this) g.SceneObject.SetActive(i == arrowID);
        }
    }

    // ---- bars ----

    /// <summary>Knocks down every bar whose bit is clear in word <paramref name="patternIndex"/>; −1 stands a remote reset's bars up again.</summary>
    public virtual void NetworkReceiveBarTouch(long barPattern, int patternIndex)
    {
        Remote($"bars {patternIndex.ToString(Invariant)} {barPattern.ToString(Invariant)}");
        var bars = Registry?.Bars;
        if (bars == null || patternIndex < 0 || patternIndex > 2) return;
        for (int i = 0; i < 64; i++)
        {
            int n = 64 * patternIndex + i;
            if (n >= bars.Count) break;
            var bar = bars[n];
            if (!bar) continue;
            if (barPattern == -1) bar!.RemoteStandUp();
            else if ((barPattern & (1L << i)) == 0) bar!.RemoteTouchHinderbar();
        }
    }

    /// <summary>
    /// Another player reset a course (the bar words are the whole arena's and do not say which):
    /// bars up, unless a ride of our own runs. The board is left to the riders' own messages (a
    /// countdown clears it, a given-up ride frees it), so a reset of the other course changes
    /// nothing here; only a ride replayed from the history, whose rider is not known, ends.
    /// </summary>
    public void NetworkReceiveCourseReset(int patternIndex)
    {
        if (LocalRide && (TimerIsRunning || CountDownTimerIsRunning)) return;
        NetworkReceiveBarTouch(-1, patternIndex);
        if (LocalRide) return;
        if (FollowsRemoteRide && (RemoteRider == null || !RemoteRider)) EndFollowedRide();
    }

    // ---- what this computer sees, for the report ----

    public int StandingBars()
    {
        int n = 0;
        foreach (var h in Hinders)
        {
            var hc = h ? h.GetComponent<HinderController>() : null;
            if (hc == null) continue;
            foreach (var b in hc.Bars)
            {
                var bc = b ? b.GetComponent<BarController>() : null;
                if (bc != null && !bc.IsWaterHinder && !bc.ThisBarIsTouched) n++;
            }
        }
        return n;
    }

    /// <summary>The course as this computer shows it, for --report.</summary>
    public System.Text.Json.Nodes.JsonObject ReportNode() => new()
    {
        ["number"] = CourseNumber,
        ["state"] = State,
        ["timer"] = TimeLine,
        ["time"] = Math.Round(TotalTime, 2),
        ["faults"] = _faultCounter,
        ["faultsText"] = FaultsLine,
        ["head"] = HeadLine,
        ["standingBars"] = StandingBars(),
        ["segment"] = CurrentSegmentNumber,
    };

    public string State => TimerIsRunning ? "running" : CountDownTimerIsRunning ? "countdown"
        : WrongWayFlag && WrongWayFlag!.ActiveSelf ? "wrongway" : TotalTime != 0 ? "finished" : "fresh";
}

/// <summary>
/// The arena's own bindings of a course: the volume over the whole arena (riding in arms the
/// selected course, resetting a ridden one first; riding out leaves it) and the selection pads
/// by the entrance, one per course, that choose the course through the hub.
/// </summary>
public class CourseArenaTrigger : Behaviour
{
    /// <summary>−1: the arena volume; 0 and up: the pad that selects that course.</summary>
    public int CourseIndex = -1;
    readonly HashSet<Collider> _inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CourseContacts.IsLocalRider(other) || !_inside.Add(other) || _inside.Count != 1) return;
        var messages = World.GetService<GameMessageRouter>();
        if (messages == null) return;
        if (CourseIndex < 0) EnterArena(World.GetService<PlayerRoster>()?.LocalBox, CourseContacts.SelectedCourse(World));
        else Select(messages);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other)) return;
        // A snowmobile its rider got off no longer counts as the rider: walking out is leaving.
        _inside.RemoveWhere(c => !CourseContacts.IsLocalRider(c));
        if (_inside.Count != 0 || CourseIndex >= 0) return;
        var cc = CourseContacts.SelectedCourse(World);
        if (cc == null) return;
        cc.TriggerPlayerExitPaddock();
        // A ride left unfinished is given up, here and on every computer: the course is ready for the next rider.
        cc.AbandonRide("rode out of the arena");
        cc.PaddockEntrance?.SetEntranceOpen(true);
        if (cc.PaddockEntrance != null) cc.PaddockEntrance.CloseExitLater();
    }

    static void EnterArena(PlayerBoxController? box, CourseController? cc)
    {
        if (cc == null) return;
        // Riding along behind somebody: the ride is the driver's, this board follows it.
        if (box is { PlayerSecondaryOnHorse: true }) { cc.PlayerIsInArena = true; return; }
        // Every ride begins on a reset course: bars up, and every piece bound to this course.
        if (!cc.TimerIsRunning && !cc.CountDownTimerIsRunning) cc.ResetCourse();
        cc.TriggerPlayerEnterPaddock();
    }

    void Select(GameMessageRouter messages)
    {
        var courses = World.GetService<WorldRegistry>()?.Courses;
        if (courses == null || CourseIndex >= courses.Count || CourseIndex == messages.SelectedTrack) return;
        var old = CourseContacts.SelectedCourse(World);
        if (old != null && old.TimerIsRunning) return;
        bool inArena = old != null && old.PlayerIsInArena;
        if (old != null)
        {
            old.TriggerPlayerExitPaddock();
            old.ResetCourse();
        }
        messages.SelectTrack(CourseIndex);
        var cc = CourseContacts.SelectedCourse(World);
        if (cc == null) return;
        cc.ResetCourse();
        if (inArena) cc.TriggerPlayerEnterPaddock();
        World.Log.Info($"course: {cc.CourseNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)} selected");
    }
}
