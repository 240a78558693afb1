using System.Globalization;
using System.Text;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Flow;

/// <summary>
/// The hub's game message channel: numbered course and race messages with the host's history
/// of the latest text of each number (a late joiner replays it), the host's clock offset, the
/// list of remote players, and the positions of the parked vehicles. Every text that arrives
/// here came from another computer and is checked before it acts.
/// </summary>
public partial class GameController
{
    /// <summary>The message numbers the game sends; anything else is ignored.</summary>
    public static readonly int[] GameMessageIds = { 1, 2, AbandonMessageId, 4, 5, 6, CourseMessageId, 8, 10 };
    /// <summary>
    /// A course ride given up before its stop line; the text is the course's number. Computers
    /// that do not know the number keep it in their history only, as with every unused number.
    /// </summary>
    public const int AbandonMessageId = 3;
    /// <summary>
    /// The course a ride is ridden on, sent just before its countdown (the text is the course's
    /// number): the rider's following course messages show on that course, whichever course
    /// this computer has selected. Computers that do not know the number show them on their own
    /// selected course, as before.
    /// </summary>
    public const int CourseMessageId = 7;
    /// <summary>The history never grows past the highest message number.</summary>
    public const int MaxGameMessageId = 10;
    /// <summary>Messages of a course run: the time, the faults and the wrong way.</summary>
    static readonly int[] CourseRunMessageIds = { 4, 5, 6, CourseMessageId };
    /// <summary>A fault count beyond this is not a real ride.</summary>
    public const int MaxFaultCount = 10_000;

    /// <summary>The course the latest course message acted on.</summary>
    public CourseController? CurrentCourseController;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static bool IsGameMessageId(int msgId) => Array.IndexOf(GameMessageIds, msgId) >= 0;

    bool LocalChannelIsHost => NetworkSyncEvents != null && NetworkSyncEvents.ThisIsTheServerPlayer;

    // ---- the clock ----

    /// <summary>The first host time taken as it is; later ones move the offset a fifth of the way to (host time − own time).</summary>
    public void SetServerDeltaTime(float serverTime)
    {
        if (!float.IsFinite(serverTime) || serverTime < 0) { NetChecks.Reject(World, "host time", serverTime.ToString(Invariant)); return; }
        float sample = serverTime - (float)World.Time.RealtimeSinceStartup;
        // Starting from 0 would leave a new computer's cable car gliding to its place for a minute.
        ServerDeltaTime = _serverDeltaTimeSampled ? ServerDeltaTime * 0.8f + sample * 0.2f : sample;
        _serverDeltaTimeSampled = true;
    }

    bool _serverDeltaTimeSampled;

    // ---- remote players ----

    public void RemotePlayerCheckIn(RemotePlayerController remotePlayer)
    {
        ListOfRemotePlayers ??= new List<RemotePlayerController>();
        if (remotePlayer == null || ListOfRemotePlayers.Contains(remotePlayer)) return;
        ListOfRemotePlayers.Add(remotePlayer);
        var nse = remotePlayer.NetworkSyncEvents ?? remotePlayer.GetComponent<NetworkSyncEvents>();
        if (nse != null && nse.ThisIsTheServerPlayer)
        {
            NetworkSyncServerEvents = nse;
            TakeOverBarPattern(nse);
            if (GameIsStarted && PickupController != null)
            {
                PickupController.NextRound(nse.TheRound);
                PickupController.NetworkReceiveSynkPickups(nse.PickupPattern, nse.PickupPattern2);
            }
        }
        if (LocalChannelIsHost) SendSnowmobilePos();
    }

    public void RemotePlayerCheckOut(RemotePlayerController remotePlayer)
    {
        if (ListOfRemotePlayers == null || remotePlayer == null) return;
        ListOfRemotePlayers.Remove(remotePlayer);
        if (NetworkSyncServerEvents != null && NetworkSyncServerEvents == remotePlayer.NetworkSyncEvents) NetworkSyncServerEvents = null;
        LetLeaversRideGo(remotePlayer.NetworkSyncEvents);
        if (remotePlayer.NetworkSyncEvents != null) _riderCourses.Remove(remotePlayer.NetworkSyncEvents);
        // A leaver's vehicle was parked here: every computer parks it where the host has it.
        if (LocalChannelIsHost) SendSnowmobilePos();
    }

    // ---- numbered game messages ----

    /// <summary>Sends a game message through the local channel; the host also keeps it in its history.</summary>
    public void SendNetworkEvent(int msgId, string msgString)
    {
        if (NetworkSyncEvents != null) NetworkSyncEvents.SendAgMmessage(msgId, msgString);
        if (LocalChannelIsHost) UpdateGmMessages(msgId, msgString);
    }

    /// <summary>A game message with a whole number (a bonus pickup's index), in the invariant format.</summary>
    public void SendNetworkEvent(int msgId, int value) => SendNetworkEvent(msgId, value.ToString(Invariant));

    /// <summary>
    /// A game message arrived (or is replayed from the host's history). Another player's
    /// message acts here; one that came back to its sender acts only when it is a race state.
    /// An unknown number or a text that does not fit its number is ignored and counted.
    /// </summary>
    public void GetGmMessage(int msgId, string msgString, bool localPlayerCall) => GetGmMessage(msgId, msgString, localPlayerCall, null);

    /// <summary>A game message from the channel of <paramref name="from"/> (null: replayed from the host's history).</summary>
    public void GetGmMessage(int msgId, string msgString, bool localPlayerCall, NetworkSyncEvents? from)
    {
        if (!IsGameMessageId(msgId)) { NetChecks.Reject(World, "game message number", msgId.ToString(Invariant)); return; }
        msgString ??= "";
        if (msgString.Length > NetChecks.MaxMessageText || msgString.Contains(':')) { NetChecks.Reject(World, "game message text", msgString); return; }
        if (!ValidGameMessage(msgId, msgString)) { NetChecks.Reject(World, $"game message {msgId}", msgString); return; }
        if (!localPlayerCall || msgId == 8)
        {
            // A ride that this rider cannot be riding: nothing of it is shown, nor kept for joiners.
            if (msgId == CourseMessageId && !RouteRider(from, msgString)) return;
            ReactToGameMessage(msgId, msgString, from);
        }
        // A course reset starts a new ride: the last ride's time, faults and wrong way are history no more.
        if (msgId == 1 && msgString == "-1") ClearCourseMessages();
        // A ride given up leaves nothing for a joiner to replay.
        if (msgId == AbandonMessageId) { ClearCourseMessages(); return; }
        UpdateGmMessages(msgId, msgString);
    }

    bool ValidGameMessage(int msgId, string s)
    {
        int n;
        switch (msgId)
        {
            case 1: return NetChecks.TryInt(s, out n) && n >= -1 && n < Math.Max(BarControllers.Count, 3 * 64);
            case 2: return NetChecks.TryInt(s, out n) && n >= 0 && n < ArrowGroups.Count;
            case AbandonMessageId:
            case CourseMessageId: return NetChecks.TryInt(s, out n) && CourseByNumber(n) != null;
            case 4: return s is "-1" or "0" || (NetChecks.TryFloat(s, out var t) && t >= 0);
            case 5: return NetChecks.TryInt(s, out n) && n >= 0 && n <= MaxFaultCount;
            case 6: return NetChecks.TryInt(s, out n) && n >= 0 && n < HinderControllers.Count;
            case 8: return TryRaceState(s, out _);
            case 10: return NetChecks.TryInt(s, out n) && n >= 0 && n < BonusPickupControllers.Count;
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

    void ReactToGameMessage(int msgId, string s, NetworkSyncEvents? from)
    {
        switch (msgId)
        {
            case 1:
                NetChecks.TryInt(s, out var bar);
                ApplyClientBarTouch(bar);
                break;
            case 2:
                NetChecks.TryInt(s, out var arrow);
                // An arrow group belongs to one course: the course it lies on shows it.
                var owner = ArrowGroups[arrow] ? ArrowGroups[arrow]!.SceneObject.GetComponentInParent<CourseController>() : null;
                if (owner != null) CurrentCourseController = owner;
                (owner ?? RiderCourse(from, true))?.RemoteSetArrowGwoup(arrow);
                break;
            case AbandonMessageId:
                // The board that shows the ride lets it go, whichever course it is here: selection is each computer's own.
                foreach (var cc in CourseControllers()) cc.NetworkAbandonRide(from);
                break;
            case 4:
                var course = RiderCourse(from, s != "0");
                if (s == "-1") course?.NetworkStartTimer(true);
                else if (s == "0") course?.NetworkStartTimer(false);
                else if (NetChecks.TryFloat(s, out var rTime)) course?.NetworkStopTimer(rTime);
                if (s is "-1" or "0") course?.FollowRider(from);
                break;
            case 5:
                NetChecks.TryInt(s, out var faults);
                RiderCourse(from, true)?.RemoteHinderTouched(faults);
                break;
            case 6:
                NetChecks.TryInt(s, out var hinder);
                RiderCourse(from, true)?.RemoteWrongWay(hinder);
                break;
            case 8:
                if (TryRaceState(s, out var rtcs)) RaceController?.OnRTCState(rtcs);
                break;
            case 10:
                NetChecks.TryInt(s, out var bonus);
                var bp = BonusPickupControllers[bonus];
                if (bp) bp.HitBonusPickup(4);
                break;
        }
    }

    /// <summary>
    /// Host: a client knocked bar <paramref name="barId"/> (or reset its course, −1). The host
    /// owns the bar pattern, so it drops the bar here and publishes the word for everybody.
    /// </summary>
    void ApplyClientBarTouch(int barId)
    {
        if (!LocalChannelIsHost) return;
        var cc = SelectedCourse(false);
        if (barId == -1)
        {
            for (int w = 0; w < BarPattern.Count; w++) BarPattern[w] = -1;
            NetworkSyncEvents!.SetBarTouch(-1);
            for (int w = 0; w < 3; w++) cc?.NetworkReceiveCourseReset(w);
            return;
        }
        NetworkSyncEvents!.SetBarTouch(barId);
        var bc = barId >= 0 && barId < BarControllers.Count ? BarControllers[barId] : null;
        if (bc) bc!.RemoteTouchHinderbar();
    }

    /// <summary>A joiner sees the bars that fell before it came: the host's words, without their hooks.</summary>
    void TakeOverBarPattern(NetworkSyncEvents host)
    {
        var cc = SelectedCourse(false);
        long[] words = { host.BarPattern0, host.BarPattern1, host.BarPattern2 };
        while (BarPattern.Count < 3) BarPattern.Add(-1);
        for (int w = 0; w < 3; w++)
        {
            if (words[w] == -1) continue;
            BarPattern[w] &= words[w];
            cc?.NetworkReceiveBarTouch(words[w], w);
        }
    }

    IEnumerable<CourseController> CourseControllers()
    {
        foreach (var c in Courses)
        {
            var cc = c ? c.GetComponent<CourseController>() : null;
            if (cc != null) yield return cc;
        }
    }

    /// <summary>
    /// A player left the game: a ride of theirs that a course here follows is over. The host
    /// says so to everybody as well, for the computers that replayed the ride from its history
    /// and cannot tell whose it was.
    /// </summary>
    void LetLeaversRideGo(NetworkSyncEvents? leaver)
    {
        if (leaver == null) return;
        foreach (var cc in CourseControllers())
        {
            if (!cc.FollowsRemoteRide || cc.RemoteRider != leaver || !cc.NetworkAbandonRide(leaver)) continue;
            if (LocalChannelIsHost) NetworkSyncEvents!.SendAgMmessage(AbandonMessageId, cc.CourseNumber.ToString(Invariant));
        }
    }

    // ---- which course shows whose ride ----

    /// <summary>The course each rider's latest ride is ridden on, as their message 7 named it.</summary>
    readonly Dictionary<NetworkSyncEvents, CourseController> _riderCourses = new();
    /// <summary>The course of the ride replayed from the host's history (its rider is not known).</summary>
    CourseController? _replayedRideCourse;

    CourseController? CourseByNumber(int number) => CourseControllers().FirstOrDefault(cc => cc.CourseNumber == number);

    /// <summary>
    /// The course that shows <paramref name="rider"/>'s course messages (null: the ride replayed
    /// from the host's history): the one their latest message 7 named, else the selected course.
    /// </summary>
    public CourseController? RiderCourse(NetworkSyncEvents? rider, bool makeCurrent)
    {
        var cc = rider == null ? _replayedRideCourse : _riderCourses.GetValueOrDefault(rider);
        // A rider whose course we never heard (their ride began before we came) rides the ride
        // we replayed from the host's history, while that ride runs.
        if ((cc == null || !cc) && rider != null && _replayedRideCourse is { FollowsRemoteRide: true } replayed && replayed.RemoteRider == null)
            _riderCourses[rider] = cc = replayed;
        if (cc == null || !cc) return SelectedCourse(makeCurrent);
        if (makeCurrent) CurrentCourseController = cc;
        return cc;
    }

    /// <summary>
    /// Message 7: <paramref name="rider"/>'s next ride is on the course numbered <paramref name="text"/>.
    /// A ride of theirs still counting down on another course is over (they chose another course);
    /// one whose clock runs cannot move, so such a message is refused.
    /// </summary>
    bool RouteRider(NetworkSyncEvents? rider, string text)
    {
        NetChecks.TryInt(text, out var number);
        var cc = CourseByNumber(number)!;
        var old = rider == null ? _replayedRideCourse : _riderCourses.GetValueOrDefault(rider);
        if (old != null && old && old != cc && old.FollowsRemoteRide && (rider == null || old.RemoteRider == rider))
        {
            if (old.TimerIsRunning) { NetChecks.Reject(World, "course of a running ride", text); return false; }
            old.NetworkAbandonRide(rider);
        }
        if (rider == null) _replayedRideCourse = cc;
        else _riderCourses[rider] = cc;
        return true;
    }

    /// <summary>The order a joiner replays the history in: the course of the ride before the ride's own messages.</summary>
    public static IEnumerable<int> ReplayOrder(int count)
    {
        if (count >= CourseMessageId) yield return CourseMessageId;
        for (int k = 1; k <= count; k++)
            if (k != CourseMessageId) yield return k;
    }

    /// <summary>The selected course's controller, or null (counted) when the course number names none.</summary>
    CourseController? SelectedCourse(bool makeCurrent)
    {
        var course = GetSelectedCourse();
        var cc = course ? course!.GetComponent<CourseController>() : null;
        if (cc == null) { NetChecks.Reject(World, "course number", TheTrack.ToString(Invariant)); return null; }
        if (makeCurrent) CurrentCourseController = cc;
        return cc;
    }

    /// <summary>Host: the latest text of each number, sent whole to every computer.</summary>
    public void UpdateGmMessages(int msgId, string msgString)
    {
        if (!LocalChannelIsHost) return;
        if (msgId < 1 || msgId > MaxGameMessageId) return;
        World.Log.Debug("gc. msgId: " + msgId.ToString(Invariant));
        LastNetworkEventsmessages ??= new List<string> { "" };
        while (LastNetworkEventsmessages.Count < msgId) LastNetworkEventsmessages.Add("");
        LastNetworkEventsmessages[msgId - 1] = msgString ?? "";
        NetworkSyncEvents!.SendGmMessages(MessagesToString(LastNetworkEventsmessages));
    }

    /// <summary>Host: forgets the last ride's time, faults and wrong way, so a joiner does not replay them on a reset course.</summary>
    public void ClearCourseMessages()
    {
        if (!LocalChannelIsHost || LastNetworkEventsmessages == null) return;
        bool changed = false;
        foreach (int id in CourseRunMessageIds)
            if (LastNetworkEventsmessages.Count >= id && LastNetworkEventsmessages[id - 1].Length > 0)
            {
                LastNetworkEventsmessages[id - 1] = "";
                changed = true;
            }
        if (changed) NetworkSyncEvents!.SendGmMessages(MessagesToString(LastNetworkEventsmessages));
    }

    public static string MessagesToString(List<string> mArray) => string.Join(":", mArray);

    // ---- parked vehicles ----

    /// <summary>Host: tells everybody where the vehicles that nobody rides stand.</summary>
    public void SendSnowmobilePos()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Horses.Count; i++)
        {
            var hc = Horses[i] ? Horses[i].GetComponent<HorseController>() : null;
            if (hc == null || hc.PlayerOnHorse) continue;
            var body = VehicleBody(Horses[i]);
            if (i > 0) sb.Append(':');
            sb.Append(i.ToString(Invariant)).Append(';')
              .Append(Vector3ToString(body.Transform.Position, Invariant)).Append(';')
              .Append(Vector3ToString(body.Transform.EulerAngles, Invariant));
        }
        var text = sb.ToString();
        if (text.Length > 3) NetworkSyncEvents?.SendSnowmobilePos(text);
    }

    /// <summary>Places the parked vehicles the host listed; malformed pieces, unknown and ridden vehicles are skipped.</summary>
    public void ReceiveSnowmobilePos(string msg)
    {
        if (msg == null || msg.Length < 3) return;
        if (msg.Length > NetChecks.MaxVehicleText) { NetChecks.Reject(World, "vehicle positions", msg); return; }
        foreach (var piece in msg.Split(':'))
        {
            if (piece.Length == 0) continue;
            var parts = piece.Split(';');
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, Invariant, out int i) || i >= Horses.Count
                || !TryStringToVector3(parts[1], out var pos) || !TryStringToVector3(parts[2], out var euler))
            {
                NetChecks.Reject(World, "vehicle position", piece);
                continue;
            }
            var hc = Horses[i] ? Horses[i].GetComponent<HorseController>() : null;
            if (hc == null || hc.PlayerOnHorse) continue;
            var body = VehicleBody(Horses[i]);
            body.Transform.Position = pos;
            body.Transform.EulerAngles = euler;
        }
    }

    /// <summary>The object that carries a vehicle: the parent of its controller's object.</summary>
    static SceneObject VehicleBody(SceneObject horse) => horse.Transform.Parent?.SceneObject ?? horse;

    public static string Vector3ToString(Vec3 v, CultureInfo Cinfo) =>
        v.X.ToString("G7", Cinfo) + "," + v.Y.ToString("G7", Cinfo) + "," + v.Z.ToString("G7", Cinfo);

    /// <summary>Three numbers separated by commas; a part that does not parse (or is not finite) gives 0, any other shape (0, 0, 0).</summary>
    public static Vec3 StringToVector3(string s, CultureInfo Cinfo)
    {
        var parts = (s ?? "").Split(',');
        if (parts.Length != 3) return Vec3.Zero;
        static float Part(string p, CultureInfo c) =>
            float.TryParse(p, NumberStyles.Float, c, out var f) && float.IsFinite(f) ? f : 0;
        return new Vec3(Part(parts[0], Cinfo), Part(parts[1], Cinfo), Part(parts[2], Cinfo));
    }

    /// <summary>Strict form for what arrives: exactly three finite numbers within the world's reach.</summary>
    public static bool TryStringToVector3(string s, out Vec3 v)
    {
        v = Vec3.Zero;
        var parts = (s ?? "").Split(',');
        if (parts.Length != 3 || !NetChecks.TryFloat(parts[0], out var x) || !NetChecks.TryFloat(parts[1], out var y) || !NetChecks.TryFloat(parts[2], out var z)) return false;
        v = new Vec3(x, y, z);
        return NetChecks.Plausible(v);
    }

    public void SetSnowMobileNumberPos(bool vrmodeon)
    {
        foreach (var h in Horses)
        {
            var hc = h ? h.GetComponent<HorseController>() : null;
            hc?.SetNumberPos(vrmodeon);
        }
    }

    /// <summary>Host: another player's area changed; leaving the pickup areas may start the next round.</summary>
    public void NetworkPlayerHasEnteredArea(int theArea)
    {
        if (PickupController == null) return;
        if (theArea == -1) PickupController.NextRound();
        else PickupController.APlayerHasBeenInPickupArea = true;
    }
}
