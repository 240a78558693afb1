using System.Collections;
using System.Globalization;

namespace Frostride.Game;

/// <summary>
/// One show-jumping course of the arena: the 45-second entry countdown, the ride timer, 4
/// faults per knocked hinder, the fixed jumping order and its wrong-way stop, the scoreboard,
/// the crowd and the paddock gates. What happens here goes to the other players through the
/// game messages; what they send arrives on the course they ride it on (the hub sees to that).
/// </summary>
public partial class CourseController : Behaviour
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
    public spectatorController? spc;
    public SceneObject? paddlockEntranceController;
    public AudioClip? clockTick, startLineSound, finishLineSound, wrongWayRingSound, applausePassedHinder, ohhMissedHinder, sportEventAudiense;
    public bool playerIsInArena;
    public AudioSource? source;
    public PaddlockEntranceController? pec;
    public float startTime;
    public float stopTime;
    /// <summary>The countdown (−45 up to 0) while it runs, the ride's time afterwards.</summary>
    public float totalTime;
    public bool timerIsRunning;
    public bool countDownTimerIsRunning;
    public int hinderTouches;
    public int passedHinderCounter;
    int faultCounter;
    /// <summary>Hinders that have cost their faults in this ride: a bar and the invisible collider of one hinder cost 4 together.</summary>
    readonly HashSet<string> _faultedHinders = new();
    /// <summary>Scoreboard lines: head, time, faults.</summary>
    public SceneObject? scoreBoardHead, scoreBoardTime, scoreBoardFaults;
    GameController? _gc;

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
    public int Faults => faultCounter;
    /// <summary>The ride in this computer was started here (not followed from another player's messages).</summary>
    public bool LocalRide { get; private set; }
    /// <summary>The player whose ride this course follows; null for none, our own, or one replayed from the host's history.</summary>
    public NetworkSyncEvents? RemoteRider { get; private set; }
    /// <summary>The countdown or the clock runs.</summary>
    public bool RideRuns => timerIsRunning || countDownTimerIsRunning;
    /// <summary>This course shows another player's ride while it runs.</summary>
    public bool FollowsRemoteRide => !LocalRide && RideRuns;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The latest happening another computer reported for this course (a diagnostic line too).</summary>
    public string lastRemoteEvent = "";

    void Remote(string what)
    {
        lastRemoteEvent = what;
        World.Log.Debug($"course {CourseNumber.ToString(Invariant)}: remote {what}");
    }

    protected override void Awake()
    {
        pec = paddlockEntranceController ? paddlockEntranceController!.GetComponent<PaddlockEntranceController>() : null;
        spc = Spectators ? Spectators!.GetComponent<spectatorController>() : null;
        source = GetComponent<AudioSource>();
        WrongWayFlag?.SetActive(false);
        SetHead(HeadText);
        totalTime = 0;
        playerIsInArena = false;
        _gc = CourseContacts.Hub(World);
    }

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        _gc ??= CourseContacts.Hub(World);
    }

    GameController? Hub => _gc ??= CourseContacts.Hub(World);
    NetworkSyncEvents? Channel => Hub?.networkSyncEvents;

    // ---- the scoreboard ----

    static void SetText(SceneObject? line, string text)
    {
        var t = line ? line!.GetComponent<Text3D>() : null;
        if (t != null) t.Text = text;
    }

    void SetHead(string text)
    {
        if (!scoreBoardHead) return;
        SetText(scoreBoardHead, text);
        var tt = scoreBoardHead!.GetComponent<TextTransator>() ?? scoreBoardHead.GetComponentInChildren<TextTransator>(true);
        tt?.Translate(true);
    }

    public string HeadLine => Line(scoreBoardHead);
    public string TimeLine => Line(scoreBoardTime);
    public string FaultsLine => Line(scoreBoardFaults);
    static string Line(SceneObject? o) => o ? o!.GetComponent<Text3D>()?.Text ?? "" : "";

    /// <summary>The time rounded to <paramref name="numDec"/> decimals (halves to even), shown with two.</summary>
    public static string timeToScoreboard(float theTime, int numDec)
    {
        if (!float.IsFinite(theTime)) theTime = 0;
        var rounded = Math.Round((double)theTime, Math.Clamp(numDec, 0, 6), MidpointRounding.ToEven);
        return rounded.ToString("f2", Invariant);
    }

    // ---- reset and the paddock ----

    public virtual void resetCourse()
    {
        WrongWayFlag?.SetActive(false);
        playerIsInArena = false;
        foreach (var h in hinders)
        {
            var hc = h ? h.GetComponent<HinderController>() : null;
            hc?.resetHinder();
        }
        var gc = Hub;
        if (gc != null)
        {
            while (gc.barPattern.Count < 3) gc.barPattern.Add(-1);
            for (int i = 0; i < gc.barPattern.Count; i++) gc.barPattern[i] = -1;
        }
        Channel?.setBarTouch(-1);
        ClearRide();
        LocalRide = false;
        StopAllSequences();
        pec?.setEntranceOpen(true);
        pec?.setExitOpen(false);
    }

    void ClearRide()
    {
        currentSegmentNumber = -1;
        timerIsRunning = false;
        countDownTimerIsRunning = false;
        totalTime = 0;
        SetHead(HeadText);
        SetText(scoreBoardTime, "****");
        SetText(scoreBoardFaults, "");
        hinderTouches = 0;
        passedHinderCounter = 0;
        faultCounter = 0;
        _faultedHinders.Clear();
        _watch = default;
        RemoteRider = null;
        theHinderCollection?.SetActive(true);
        showAllStartArrows();
    }

    public void showAllStartArrows()
    {
        ArrowGroupToStart?.SetActive(true);
        ArrowGroupStart?.SetActive(true);
    }

    /// <summary>A ride is over here (finished or stopped) and the course waits for a reset.</summary>
    public bool IsRidden => totalTime != 0 && !timerIsRunning && !countDownTimerIsRunning;

    public virtual void triggerPlayerEnterPaddock()
    {
        playerIsInArena = true;
        if (totalTime != 0) return;
        startTimer(true, false);
        playLoop(sportEventAudiense, 0.6f);
        spc?.startCheering(0.2f, true);
    }

    public virtual void triggerPlayerExitPaddock()
    {
        playerIsInArena = false;
        spc?.startCheering(0, false);
        spc?.stopAnimation();
        if (source != null) { source.Loop = false; source.Stop(); }
        var gc = Hub;
        if (gc != null) gc.curentCCClip = null;
    }

    // ---- the timer ----

    public void startTimer(bool down) => startTimer(down, false);

    public void startTimer(bool down, bool networkEvent)
    {
        if (down)
        {
            totalTime = -CountdownSeconds;
            countDownTimerIsRunning = true;
            if (!networkEvent)
            {
                LocalRide = true;
                RemoteRider = null;
                _watch = default;
                // The course first, so every computer shows the countdown on this course.
                Channel?.sendAgMmessage(GameController.CourseMessageId, Number);
                Channel?.sendAgMmessage(4, "-1");
            }
            return;
        }
        if (!countDownTimerIsRunning) return;
        countDownTimerIsRunning = false;
        startTime = (float)World.Time.FixedTime;
        SetText(scoreBoardTime, "0");
        SetText(scoreBoardFaults, "0");
        timerIsRunning = true;
        if (source != null) { source.Loop = false; source.Stop(); source.PlayOneShot(startLineSound, 1f); }
        ArrowGroupToStart?.SetActive(false);
        pec?.setEntranceOpen(false);
        StartSequence(delayedOpenExitDoor(ExitDoorDelay));
        World.Log.Info($"course: {CourseNumber.ToString(Invariant)} started");
        if (!networkEvent) Channel?.sendAgMmessage(4, "0");
    }

    IEnumerator delayedOpenExitDoor(float theDelay)
    {
        yield return new WaitForSeconds(theDelay);
        pec?.setExitOpen(true);
    }

    public void networkStartTimer(bool down)
    {
        Remote(down ? "count-down" : "clock start");
        // Somebody else rides in after our own ride is over: from now on this board follows theirs.
        if (down && LocalRide && !RideRuns) LocalRide = false;
        // Another player's fresh countdown: whatever this board showed of an earlier ride goes.
        if (down && !LocalRide) ClearBoardForRemoteRide();
        // A clock start without its countdown is a ride that began before this computer came:
        // the board follows it from now on.
        if (!down && !LocalRide && !countDownTimerIsRunning && !timerIsRunning) countDownTimerIsRunning = true;
        startTimer(down, true);
    }

    void ClearBoardForRemoteRide()
    {
        WrongWayFlag?.SetActive(false);
        SetHead(HeadText);
        SetText(scoreBoardTime, "****");
        SetText(scoreBoardFaults, "");
        faultCounter = 0;
        timerIsRunning = false;
    }

    public void startLineTrigger()
    {
        startTimer(false, false);
        spc?.startCheering(0, true);
        spc?.stopAnimation();
    }

    public void stopLineTrigger() => stopLineTrigger(false);

    public void stopLineTrigger(bool networkEvent)
    {
        if (!timerIsRunning) return;
        stopTimer(networkEvent);
        spc?.startCheering(0.2f, true);
        if (sourceIsPlaying(sportEventAudiense)) return;
        source?.PlayOneShot(finishLineSound, 1f);
        source?.PlayOneShot(applausePassedHinder, 1f);
        playLoop(sportEventAudiense, 0.65f);
    }

    public void stopTimer() => stopTimer(false);

    public void stopTimer(bool networkEvent)
    {
        if (timerIsRunning) stopTime = (float)World.Time.FixedTime;
        timerIsRunning = false;
        totalTime = stopTime - startTime;
        SetText(scoreBoardTime, timeToScoreboard(totalTime, 2));
        pec?.setExitOpen(true);
        if (!networkEvent)
        {
            LogFinish(totalTime);
            Channel?.sendAgMmessage(4, totalTime.ToString(Invariant));
        }
    }

    void LogFinish(float time) =>
        World.Log.Info($"course: {CourseNumber.ToString(Invariant)} finished time {timeToScoreboard(time, 2)} faults {faultCounter.ToString(Invariant)}");

    public virtual void networkStopTimer(float rTime)
    {
        Remote($"stop {rTime.ToString(Invariant)}");
        if (!float.IsFinite(rTime) || rTime < 0) return;
        stopLineTrigger(true);
        totalTime = rTime;
        SetText(scoreBoardTime, timeToScoreboard(rTime, 2));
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
        if (countDownTimerIsRunning)
        {
            float old = totalTime;
            totalTime += dt;
            float m = totalTime < 0 && totalTime > -10 ? 2 : 1;
            if (Math.Round(old * m, MidpointRounding.ToEven) != Math.Round(totalTime * m, MidpointRounding.ToEven))
                source?.PlayOneShot(clockTick, 1f);
            if (totalTime >= 0) startTimer(false, false);
        }
        if (timerIsRunning)
        {
            totalTime = (float)World.Time.FixedTime - startTime;
            ShowRunningTime();
        }
        else if (countDownTimerIsRunning) ShowRunningTime();
        if (LocalRide && RideRuns) WatchRider(dt);
    }

    double _shownSeconds = double.NaN;

    /// <summary>The running clock in whole seconds; the text is made only when the second changes.</summary>
    void ShowRunningTime()
    {
        var whole = Math.Round((double)totalTime, 0, MidpointRounding.ToEven);
        if (whole == _shownSeconds && TimeLine.Length > 1) return;
        _shownSeconds = whole;
        SetText(scoreBoardTime, timeToScoreboard(totalTime, 0));
    }

    // ---- sounds ----

    public void playLoop(AudioClip? theClip, float theVolume)
    {
        if (source != null)
        {
            source.Clip = theClip;
            source.Loop = true;
            source.Volume = theVolume;
            source.Play();
        }
        var gc = Hub;
        if (gc != null) gc.curentCCClip = theClip;
    }

    public bool sourceIsPlaying(AudioClip? theClip) => source != null && source.IsPlaying && source.Clip == theClip && source.Loop;

    float CrowdVolume() => 0.6f + (float)World.Random.NextDouble() * 0.4f;

    public virtual void remoteAudienceNoise(string rNoise)
    {
        Remote($"audience {rNoise}");
        if (rNoise == "applause") source?.PlayOneShot(applausePassedHinder, CrowdVolume());
        else if (rNoise == "ohh") source?.PlayOneShot(ohhMissedHinder, CrowdVolume());
    }

    // ---- hinders ----

    public void hinderTouched(string hinderID)
    {
        if (!_faultedHinders.Add(hinderID ?? "")) return;
        World.Log.Debug($"course {CourseNumber.ToString(Invariant)}: hinder {hinderID} knocked");
        hinderTouches++;
        faultCounter += FaultsPerHinder;
        SetText(scoreBoardFaults, faultCounter.ToString(Invariant));
        Channel?.sendAgMmessage(5, faultCounter.ToString(Invariant));
        // The fault message brings the crowd's "ohh" to the others; an action message as well
        // would make them groan twice.
        source?.PlayOneShot(ohhMissedHinder, CrowdVolume());
    }

    /// <summary>Another player's fault count: shown and groaned at, and nothing sent on.</summary>
    public virtual void remoteHinderTouched(int newFaultCounter)
    {
        Remote($"faults {newFaultCounter.ToString(Invariant)}");
        if (newFaultCounter == faultCounter || newFaultCounter < 0) return;
        faultCounter = newFaultCounter;
        SetText(scoreBoardFaults, faultCounter.ToString(Invariant));
        source?.PlayOneShot(ohhMissedHinder, CrowdVolume());
    }

    public void hinderPassed(string hinderID, Transform? theHinder)
    {
        if (hinderIDOrderList.Count > 0 && passedHinderCounter < hinderIDOrderList.Count && hinderID == hinderIDOrderList[passedHinderCounter])
        {
            source?.PlayOneShot(applausePassedHinder, CrowdVolume());
            Channel?.setActionMessage("applause");
            passedHinderCounter = Math.Min(passedHinderCounter + 1, hinderIDOrderList.Count - 1);
            return;
        }
        var pbc = Hub?.pbc;
        if (pbc == null || !pbc.playerPrimaryOnHorse || !timerIsRunning || (WrongWayFlag && WrongWayFlag!.ActiveSelf)) return;
        timerIsRunning = false;
        countDownTimerIsRunning = false;
        var hc = theHinder != null ? theHinder.SceneObject.GetComponent<HinderController>() : null;
        WrongWayShow(theHinder);
        World.Log.Info($"course: {CourseNumber.ToString(Invariant)} wrong way");
        if (hc != null) Channel?.sendAgMmessage(6, hc.hinderGcID.ToString(Invariant));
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
        source?.PlayOneShot(wrongWayRingSound, 1f);
        spc?.startCheering(0.2f, true);
        playLoop(sportEventAudiense, 0.45f);
        pec?.setExitOpen(true);
    }

    public virtual void remoteWrongWay(int hinderGcID)
    {
        Remote($"wrong way {hinderGcID.ToString(Invariant)}");
        if (WrongWayFlag && WrongWayFlag!.ActiveSelf) return;
        var list = Hub?.hinderControllers;
        if (list == null || hinderGcID < 0 || hinderGcID >= list.Count) return;
        var hc = list[hinderGcID];
        // The other rider's clock stopped with the wrong way; this board stops following it.
        if (!LocalRide) timerIsRunning = false;
        WrongWayShow(hc ? hc!.Transform : null);
        OpenEntranceAfterRemoteRide();
        World.Log.Info($"course: {CourseNumber.ToString(Invariant)} wrong way");
    }

    // ---- arrows ----

    public void setCurrentArrowGroup(int segmentID, int arrowID)
    {
        currentSegmentNumber = segmentID;
        if (arrowID >= 0) Channel?.sendAgMmessage(2, arrowID.ToString(Invariant));
    }

    public virtual void remoteSetArrowGwoup(int arrowID)
    {
        Remote($"arrow group {arrowID.ToString(Invariant)}");
        var groups = Hub?.arrowGroups;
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

    /// <summary>Knocks down every bar whose bit is clear in word <paramref name="BPindex"/>; −1 stands a remote reset's bars up again.</summary>
    public virtual void networkReceiveBarTouch(long barPattern, int BPindex)
    {
        Remote($"bars {BPindex.ToString(Invariant)} {barPattern.ToString(Invariant)}");
        var bars = Hub?.barControllers;
        if (bars == null || BPindex < 0 || BPindex > 2) return;
        for (int i = 0; i < 64; i++)
        {
            int n = 64 * BPindex + i;
            if (n >= bars.Count) break;
            var bar = bars[n];
            if (!bar) continue;
            if (barPattern == -1) bar!.remoteStandUp();
            else if ((barPattern & (1L << i)) == 0) bar!.remoteTouchHinderbar();
        }
    }

    /// <summary>
    /// Another player reset a course (the bar words are the whole arena's and do not say which):
    /// bars up, unless a ride of our own runs. The board is left to the riders' own messages (a
    /// countdown clears it, a given-up ride frees it), so a reset of the other course changes
    /// nothing here; only a ride replayed from the history, whose rider is not known, ends.
    /// </summary>
    public void networkReceiveCourseReset(int BPindex)
    {
        if (LocalRide && (timerIsRunning || countDownTimerIsRunning)) return;
        networkReceiveBarTouch(-1, BPindex);
        if (LocalRide) return;
        if (FollowsRemoteRide && (RemoteRider == null || !RemoteRider)) EndFollowedRide();
    }

    // ---- what this computer sees, for the report ----

    public int StandingBars()
    {
        int n = 0;
        foreach (var h in hinders)
        {
            var hc = h ? h.GetComponent<HinderController>() : null;
            if (hc == null) continue;
            foreach (var b in hc.bars)
            {
                var bc = b ? b.GetComponent<BarController>() : null;
                if (bc != null && !bc.isWaterHinder && !bc.thisBarIsTouched) n++;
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
        ["time"] = Math.Round(totalTime, 2),
        ["faults"] = faultCounter,
        ["faultsText"] = FaultsLine,
        ["head"] = HeadLine,
        ["standingBars"] = StandingBars(),
        ["segment"] = currentSegmentNumber,
    };

    public string State => timerIsRunning ? "running" : countDownTimerIsRunning ? "countdown"
        : WrongWayFlag && WrongWayFlag!.ActiveSelf ? "wrongway" : totalTime != 0 ? "finished" : "fresh";
}

/// <summary>
/// The arena's own bindings of a course: the volume over the whole arena (riding in arms the
/// selected course, resetting a ridden one first; riding out leaves it) and the selection pads
/// by the entrance, one per course, that choose the course through the hub.
/// </summary>
public class CourseArenaTrigger : Behaviour
{
    /// <summary>−1: the arena volume; 0 and up: the pad that selects that course.</summary>
    public int courseIndex = -1;
    readonly HashSet<Collider> _inside = new();
    GameController? _gc;

    GameController? Hub => _gc ??= CourseContacts.Hub(World);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CourseContacts.IsLocalRider(other) || !_inside.Add(other) || _inside.Count != 1) return;
        var gc = Hub;
        if (gc == null) return;
        if (courseIndex < 0) EnterArena(gc, CourseContacts.SelectedCourse(gc));
        else Select(gc);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other)) return;
        // A snowmobile its rider got off no longer counts as the rider: walking out is leaving.
        _inside.RemoveWhere(c => !CourseContacts.IsLocalRider(c));
        if (_inside.Count != 0 || courseIndex >= 0) return;
        var cc = CourseContacts.SelectedCourse(Hub);
        if (cc == null) return;
        cc.triggerPlayerExitPaddock();
        // A ride left unfinished is given up, here and on every computer: the course is ready for the next rider.
        cc.abandonRide("rode out of the arena");
        cc.pec?.setEntranceOpen(true);
        if (cc.pec != null) cc.pec.closeExitLater();
    }

    static void EnterArena(GameController gc, CourseController? cc)
    {
        if (cc == null) return;
        // Riding along behind somebody: the ride is the driver's, this board follows it.
        if (gc.pbc is { playerSecondaryOnHorse: true }) { cc.playerIsInArena = true; return; }
        // Every ride begins on a reset course: bars up, and every piece bound to this course.
        if (!cc.timerIsRunning && !cc.countDownTimerIsRunning) cc.resetCourse();
        cc.triggerPlayerEnterPaddock();
    }

    void Select(GameController gc)
    {
        if (courseIndex >= gc.courses.Count || courseIndex == gc.theTrack) return;
        var old = CourseContacts.SelectedCourse(gc);
        if (old != null && old.timerIsRunning) return;
        bool inArena = old != null && old.playerIsInArena;
        if (old != null)
        {
            old.triggerPlayerExitPaddock();
            old.resetCourse();
        }
        gc.setTrack(courseIndex);
        var cc = CourseContacts.SelectedCourse(gc);
        if (cc == null) return;
        cc.resetCourse();
        if (inArena) cc.triggerPlayerEnterPaddock();
        World.Log.Info($"course: {cc.CourseNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)} selected");
    }
}
