using System.Globalization;
using Frostride.Game.Net;
using Frostride.Game.Protocol;

namespace Frostride.Game.Places;

/// <summary>
/// The numbered game messages: sending them through the local channel, checking and acting on
/// what arrives, the host's history of the latest text of each number (a late joiner replays
/// it), the bar pattern, and which course shows whose ride. Every text that arrives here came
/// from another computer and is checked before it acts.
/// </summary>
public sealed class GameMessageRouter
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>How long a bonus ring another player took glows here, seconds.</summary>
    public const float RemoteBonusGlowSeconds = 4;

    readonly World _world;
    readonly WorldRegistry _registry;
    readonly PlayerRoster _roster;
    readonly List<string> _history = new() { "" };

    /// <summary>The course each rider's latest ride is ridden on, as their course-choice message named it.</summary>
    readonly Dictionary<NetworkSyncEvents, CourseController> _riderCourses = new();
    /// <summary>The course of the ride replayed from the host's history (its rider is not known).</summary>
    CourseController? _replayedRideCourse;

    public GameMessageRouter(World world, WorldRegistry registry, PlayerRoster roster) => (_world, _registry, _roster) = (world, registry, roster);

    public BarPattern Bars { get; } = new();
    /// <summary>The course the latest course message acted on.</summary>
    public CourseController? CurrentCourse { get; private set; }
    /// <summary>The course this computer has selected, by its place in the registry.</summary>
    public int SelectedTrack { get; private set; }
    /// <summary>Host: the latest text of each number, message 1 first.</summary>
    public IReadOnlyList<string> History => _history;

    bool LocalIsHost => _roster.LocalIsHost;

    // ---- course selection ----

    public SceneObject? SelectedCourseObject() => SelectedTrack >= 0 && SelectedTrack < _registry.Courses.Count ? _registry.Courses[SelectedTrack] : null;

    public void SelectTrack(int value) => SelectedTrack = value;

    /// <summary>The selected course's controller, or null (counted) when the course number names none.</summary>
    public CourseController? SelectedCourse(bool makeCurrent)
    {
        var course = SelectedCourseObject();
        var cc = course ? course!.GetComponent<CourseController>() : null;
        if (cc == null) { NetChecks.Reject(_world, "course number", SelectedTrack.ToString(Invariant)); return null; }
        if (makeCurrent) CurrentCourse = cc;
        return cc;
    }

    /// <summary>The selected course's controller, or null; nothing counted.</summary>
    public CourseController? SelectedCourseOrNull()
    {
        var course = SelectedCourseObject();
        return course ? course!.GetComponent<CourseController>() : null;
    }

    // ---- sending ----

    /// <summary>Sends a game message through the local channel; the host also keeps it in its history.</summary>
    public void Send(GameMessage message, string text)
    {
        _roster.LocalEvents?.SendAgMmessage((int)message, text);
        if (LocalIsHost) Remember((int)message, text);
    }

    /// <summary>A game message with a whole number (a bonus pickup's index), in the invariant format.</summary>
    public void Send(GameMessage message, int value) => Send(message, value.ToString(Invariant));

    // ---- receiving ----

    /// <summary>
    /// A game message arrived from the channel of <paramref name="from"/> (null: replayed from the
    /// host's history). Another player's message acts here; one that came back to its sender acts
    /// only when it is a race state. An unknown number or a text that does not fit its number is
    /// ignored and counted.
    /// </summary>
    public void Receive(int msgId, string msgString, bool localPlayerCall, NetworkSyncEvents? from = null)
    {
        if (!GameMessages.IsKnown(msgId)) { NetChecks.Reject(_world, "game message number", msgId.ToString(Invariant)); return; }
        msgString ??= "";
        if (msgString.Length > NetChecks.MaxMessageText || msgString.Contains(':')) { NetChecks.Reject(_world, "game message text", msgString); return; }
        var message = (GameMessage)msgId;
        if (!Valid(message, msgString)) { NetChecks.Reject(_world, $"game message {msgId}", msgString); return; }
        if (!localPlayerCall || message == GameMessage.RaceState)
        {
            // A ride that this rider cannot be riding: nothing of it is shown, nor kept for joiners.
            if (message == GameMessage.CourseChoice && !RouteRider(from, msgString)) return;
            React(message, msgString, from);
        }
        // A course reset starts a new ride: the last ride's time, faults and wrong way are history no more.
        if (message == GameMessage.BarTouch && msgString == "-1") ClearCourseMessages();
        // A ride given up leaves nothing for a joiner to replay.
        if (message == GameMessage.RideAbandoned) { ClearCourseMessages(); return; }
        Remember(msgId, msgString);
    }

    /// <summary>
    /// Host: whether the player of <paramref name="from"/> may say this, checked where it arrives
    /// and before it goes on to everybody: what the receivers would refuse, a course result
    /// from anyone but that course's rider or beyond what the course can give, a race start
    /// from anyone away from the start or while a race runs. A refusal is counted.
    /// </summary>
    public bool Admits(int msgId, string msgString, NetworkSyncEvents from)
    {
        if (!GameMessages.IsKnown(msgId)) { NetChecks.Reject(_world, "game message number", msgId.ToString(Invariant)); return false; }
        if (msgString.Length > NetChecks.MaxMessageText || msgString.Contains(':')) { NetChecks.Reject(_world, "game message text", msgString); return false; }
        var message = (GameMessage)msgId;
        if (!Valid(message, msgString)) { NetChecks.Reject(_world, $"game message {msgId}", msgString); return false; }
        // The host's own player plays by the rules on the host's own world.
        if (from.IsLocalPlayer) return true;
        var refusal = Refusal(message, msgString, from);
        if (refusal == null) return true;
        NetChecks.Reject(_world, $"game message {msgId} ({refusal})", msgString);
        return false;
    }

    /// <summary>Slack round the race's start area for a player the host sees a little late, metres.</summary>
    public const float StartAreaSlack = 5f;

    string? Refusal(GameMessage message, string s, NetworkSyncEvents from)
    {
        switch (message)
        {
            case GameMessage.CourseTime when s is not ("-1" or "0"):
                {
                    var cc = RiddenCourse(from);
                    if (cc == null || !cc.TimerIsRunning) return "no ride of this rider runs";
                    NetChecks.TryFloat(s, out var t);
                    return t > 0 && t <= CourseController.MaxRideSeconds ? null : "time out of range";
                }
            case GameMessage.CourseFaults:
                {
                    var cc = RiddenCourse(from);
                    if (cc == null) return "no ride of this rider runs";
                    NetChecks.TryInt(s, out var n);
                    return n % CourseController.FaultsPerHinder == 0 && n <= cc.Hinders.Count * CourseController.FaultsPerHinder ? null : "faults the course cannot give";
                }
            case GameMessage.RaceState when s == nameof(RaceController.RaceTrackState.ct1):
                {
                    var race = _registry.Race;
                    if (race != null && race.LastNetworkState is not (RaceController.RaceTrackState.norace or RaceController.RaceTrackState.raceisover)) return "a race runs";
                    return InStartArea(from) ? null : "not at the start";
                }
            default: return null;
        }
    }

    /// <summary>The course whose running ride the host follows as <paramref name="rider"/>'s, or null.</summary>
    CourseController? RiddenCourse(NetworkSyncEvents rider) =>
        _registry.CourseControllers().FirstOrDefault(cc => cc.FollowsRemoteRide && cc.RemoteRider == rider);

    /// <summary>The player stands in the race's start area (where its start menu is) as this computer sees it.</summary>
    bool InStartArea(NetworkSyncEvents player)
    {
        var area = _world.FindWithTag(Core.Tags.RaceMenuArea);
        var box = area?.GetComponent<BoxCollider>();
        if (area == null || box == null) return false;
        var local = area.Transform.InverseTransformPoint(player.Transform.Position) - box.Center;
        return MathF.Abs(local.X) <= box.Size.X / 2 + StartAreaSlack && MathF.Abs(local.Z) <= box.Size.Z / 2 + StartAreaSlack;
    }

    bool Valid(GameMessage message, string s)
    {
        int n;
        switch (message)
        {
            case GameMessage.BarTouch: return NetChecks.TryInt(s, out n) && n >= -1 && n < Math.Max(_registry.Bars.Count, BarPattern.Words * BarPattern.BarsPerWord);
            case GameMessage.ArrowGroup: return NetChecks.TryInt(s, out n) && n >= 0 && n < _registry.ArrowGroups.Count;
            case GameMessage.RideAbandoned:
            case GameMessage.CourseChoice: return NetChecks.TryInt(s, out n) && _registry.CourseByNumber(n) != null;
            case GameMessage.CourseTime: return s is "-1" or "0" || (NetChecks.TryFloat(s, out var t) && t >= 0);
            case GameMessage.CourseFaults: return NetChecks.TryInt(s, out n) && n >= 0 && n <= GameMessages.MaxFaultCount;
            case GameMessage.WrongWay: return NetChecks.TryInt(s, out n) && n >= 0 && n < _registry.Hinders.Count;
            case GameMessage.RaceState: return TryRaceState(s, out _);
            case GameMessage.BonusPickup: return NetChecks.TryInt(s, out n) && n >= 0 && n < _registry.BonusPickups.Count;
            default: return false;
        }
    }

    /// <summary>A race-track state by its exact name (a number is not a name).</summary>
    public static bool TryRaceState(string? name, out RaceController.RaceTrackState state)
    {
        state = default;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out state) && Enum.IsDefined(state);
    }

    void React(GameMessage message, string s, NetworkSyncEvents? from)
    {
        switch (message)
        {
            case GameMessage.BarTouch:
                NetChecks.TryInt(s, out var bar);
                ApplyClientBarTouch(bar);
                break;
            case GameMessage.ArrowGroup:
                NetChecks.TryInt(s, out var arrow);
                // An arrow group belongs to one course: the course it lies on shows it.
                var group = _registry.ArrowGroups[arrow];
                var owner = group ? group!.SceneObject.GetComponentInParent<CourseController>() : null;
                if (owner != null) CurrentCourse = owner;
                (owner ?? RiderCourse(from, true))?.RemoteSetArrowGwoup(arrow);
                break;
            case GameMessage.RideAbandoned:
                // The board that shows the ride lets it go, whichever course it is here: selection is each computer's own.
                foreach (var cc in _registry.CourseControllers()) cc.NetworkAbandonRide(from);
                break;
            case GameMessage.CourseTime:
                var course = RiderCourse(from, s != "0");
                if (s == "-1") course?.NetworkStartTimer(true);
                else if (s == "0") course?.NetworkStartTimer(false);
                else if (NetChecks.TryFloat(s, out var rTime)) course?.NetworkStopTimer(rTime);
                if (s is "-1" or "0") course?.FollowRider(from);
                break;
            case GameMessage.CourseFaults:
                NetChecks.TryInt(s, out var faults);
                RiderCourse(from, true)?.RemoteHinderTouched(faults);
                break;
            case GameMessage.WrongWay:
                NetChecks.TryInt(s, out var hinder);
                RiderCourse(from, true)?.RemoteWrongWay(hinder);
                break;
            case GameMessage.RaceState:
                if (TryRaceState(s, out var rtcs)) _registry.Race?.OnRTCState(rtcs);
                break;
            case GameMessage.BonusPickup:
                NetChecks.TryInt(s, out var bonus);
                var bp = _registry.BonusPickups[bonus];
                if (bp) bp.HitBonusPickup(RemoteBonusGlowSeconds);
                break;
        }
    }

    // ---- the bar pattern ----

    /// <summary>
    /// Host: a client knocked bar <paramref name="barId"/> (or reset its course, −1). The host
    /// owns the bar pattern, so it drops the bar here and publishes the word for everybody.
    /// </summary>
    void ApplyClientBarTouch(int barId)
    {
        if (!LocalIsHost) return;
        var cc = SelectedCourse(false);
        if (barId == -1)
        {
            Bars.StandAll();
            _roster.LocalEvents!.SetBarTouch(-1);
            for (int w = 0; w < BarPattern.Words; w++) cc?.NetworkReceiveCourseReset(w);
            return;
        }
        _roster.LocalEvents!.SetBarTouch(barId);
        var bc = barId >= 0 && barId < _registry.Bars.Count ? _registry.Bars[barId] : null;
        if (bc) bc!.RemoteTouchHinderbar();
    }

    /// <summary>A joiner sees the bars that fell before it came: the host's words, without their hooks.</summary>
    public void TakeOverBarPattern(NetworkSyncEvents host)
    {
        var cc = SelectedCourse(false);
        long[] words = { host.BarPattern0, host.BarPattern1, host.BarPattern2 };
        for (int w = 0; w < BarPattern.Words; w++)
        {
            if (words[w] == BarPattern.AllStanding) continue;
            Bars.KeepStanding(w, words[w]);
            cc?.NetworkReceiveBarTouch(words[w], w);
        }
    }

    // ---- which course shows whose ride ----

    /// <summary>
    /// A player left the game: a ride of theirs that a course here follows is over. The host
    /// says so to everybody as well, for the computers that replayed the ride from its history
    /// and cannot tell whose it was.
    /// </summary>
    public void LetLeaverGo(NetworkSyncEvents? leaver)
    {
        if (leaver == null) return;
        foreach (var cc in _registry.CourseControllers())
        {
            if (!cc.FollowsRemoteRide || cc.RemoteRider != leaver || !cc.NetworkAbandonRide(leaver)) continue;
            if (LocalIsHost) _roster.LocalEvents!.SendAgMmessage((int)GameMessage.RideAbandoned, cc.CourseNumber.ToString(Invariant));
        }
        _riderCourses.Remove(leaver);
    }

    /// <summary>
    /// The course that shows <paramref name="rider"/>'s course messages (null: the ride replayed
    /// from the host's history): the one their latest course choice named, else the selected course.
    /// </summary>
    public CourseController? RiderCourse(NetworkSyncEvents? rider, bool makeCurrent)
    {
        var cc = rider == null ? _replayedRideCourse : _riderCourses.GetValueOrDefault(rider);
        // A rider whose course we never heard (their ride began before we came) rides the ride
        // we replayed from the host's history, while that ride runs.
        if ((cc == null || !cc) && rider != null && _replayedRideCourse is { FollowsRemoteRide: true } replayed && replayed.RemoteRider == null)
            _riderCourses[rider] = cc = replayed;
        if (cc == null || !cc) return SelectedCourse(makeCurrent);
        if (makeCurrent) CurrentCourse = cc;
        return cc;
    }

    /// <summary>
    /// A course choice: <paramref name="rider"/>'s next ride is on the course numbered <paramref name="text"/>.
    /// A ride of theirs still counting down on another course is over (they chose another course);
    /// one whose clock runs cannot move, so such a message is refused.
    /// </summary>
    bool RouteRider(NetworkSyncEvents? rider, string text)
    {
        NetChecks.TryInt(text, out var number);
        var cc = _registry.CourseByNumber(number)!;
        var old = rider == null ? _replayedRideCourse : _riderCourses.GetValueOrDefault(rider);
        if (old != null && old && old != cc && old.FollowsRemoteRide && (rider == null || old.RemoteRider == rider))
        {
            if (old.TimerIsRunning) { NetChecks.Reject(_world, "course of a running ride", text); return false; }
            old.NetworkAbandonRide(rider);
        }
        if (rider == null) _replayedRideCourse = cc;
        else _riderCourses[rider] = cc;
        return true;
    }

    // ---- the host's history ----

    /// <summary>Host: the latest text of each number, sent whole to every computer.</summary>
    public void Remember(int msgId, string msgString)
    {
        if (!LocalIsHost) return;
        if (msgId < 1 || msgId > GameMessages.MaxId) return;
        _world.Log.Debug("gc. msgId: " + msgId.ToString(Invariant));
        while (_history.Count < msgId) _history.Add("");
        _history[msgId - 1] = msgString ?? "";
        _roster.LocalEvents!.SendGmMessages(HistoryText(_history));
    }

    /// <summary>Host: forgets the last ride's time, faults and wrong way, so a joiner does not replay them on a reset course.</summary>
    public void ClearCourseMessages()
    {
        if (!LocalIsHost) return;
        bool changed = false;
        foreach (var message in GameMessages.CourseRun)
        {
            int id = (int)message;
            if (_history.Count >= id && _history[id - 1].Length > 0)
            {
                _history[id - 1] = "";
                changed = true;
            }
        }
        if (changed) _roster.LocalEvents!.SendGmMessages(HistoryText(_history));
    }

    public static string HistoryText(IEnumerable<string> history) => string.Join(":", history);
}
