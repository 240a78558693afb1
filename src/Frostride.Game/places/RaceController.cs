/*
 * Turns rider contacts, menu input and network race states into one course of a race. StartRace
 * launches StartSequenceRoutine, which sends the start states; OnRTCState applies each one on
 * arrival, through PrepareForRace, LightTree or RaceIsOver. The local rider's contacts go through
 * LocalPlayerEnterTrigger, which counts finish passes and publishes the rider's area, while other
 * riders' contacts go through RemotePlayerEnteredTrigger. RaceIsOn, IsOver and _lastState link
 * these paths, and HostWatch polls them to end the race. Awake has to run first, because it stores
 * the rest positions and dark bulb colours that later steps return to.
 */
using System.Collections;
using System.Globalization;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Player;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;
using Frostride.Game.UI;

namespace Frostride.Game.Places;

/// <summary>
/// The race track's one controller: the start area with its menu board and on-screen control,
/// the start sequence with the light tree, fanfare, ticks and horn, two passes of the finish
/// line, the placing over the vehicle with confetti and fireworks. The starting computer sends
/// each step as a race state (game message 8) and every computer, the sender's included,
/// shows the same tree from those states. The host ends the race once nobody is on the track.
/// </summary>
public class RaceController : Behaviour
{
    /// <summary>
    /// One set of names serves both trigger methods, but they handle different members:
    /// LastlapLine, offtrack and RaceIsOver act only when they come from another player, the menu
    /// areas and StartLine2 only for the local rider.
    /// </summary>
    public enum LocalPlayerTrigger { MenuArea, MenuAreaExit, StartLine, StartLine2, EnterTrackLine, LastlapLine, FinishLine, RaceIsOver, offtrack, ontrack, ExitRaceArea }

    /// <summary>
    /// SendState sends a member's name as text, so renaming one changes the message. OnRTCState
    /// gives ct1 to ct5 their steps: all bulbs lit, all dark, the count, the horn with the flag up,
    /// then the running race. A member without a case there is only recorded as the latest state.
    /// </summary>
    public enum RaceTrackState { norace, ct1, ct2, ct3, ct4, ct5, ct6, ct7, ct8, ct9, ct10, ct11, ct12, winnerfinishline, raceisover }

    public bool RaceIsOn;
    /// <summary>
    /// Not the opposite of RaceIsOn: after the local rider's second finish pass both are true,
    /// because this rider is done while the race still blocks a new start. RaceIsOver brings them
    /// back in step.
    /// </summary>
    public bool IsOver = true;
    /// <summary>
    /// Counts only the other riders' finishes, so at the local rider's own finish it is directly
    /// the zero-based placing.
    /// </summary>
    int _playersOverFinishline;
    public SceneObject? VrMenuSingleDirectionColliderStripe;
    bool _vrSingleDirColliderDelayIsRunning;
    public int FinishLinePassedCounter;
    /// <summary>
    /// Armed by EnterTrackLine and used up by FinishLine, so a finish pass counts only after the
    /// track entry was crossed since the last one. Touching the finish line twice in a row counts
    /// once.
    /// </summary>
    public bool EnterTrackFlag;
    public SceneObject? FinishLineConfettiObject;
    public float FinishLineConfettiDuration;
    public AudioClip? DixieTrumpet, AirHorn, ClockTock, LastLapBell, Fireworks;
    public AudioSource? SourceChristmasTree;
    public AudioSource? SourceFiningLine;
    public bool InMenuArea;
    public bool InitDone;
    public bool ChristmasTreeSequenceIsRunning;
    public SceneObject? StartRaceCanvas3D;
    public SceneObject? RaceVRMenu;
    Vec3 _raceVRMenuDownPosition;
    public SceneObject? RaceVRMenuStopCollider;
    public SceneObject? StartFlag;
    Vec3 _startFlagDownPosition;
    /// <summary>Guide arrows: 0 to the start, 1 on the track, 2 after the finish.</summary>
    public List<SceneObject?> ArrowGroups = new();
    /// <summary>This computer hosts the game, as the hub learnt at the local player's check-in.</summary>
    public bool ThisIsTheServer { get; private set; }
    public void KnowHost(bool isHost) => ThisIsTheServer = isHost;
    /// <summary>The light tree's 8 bulb groups, index 0 to 7.</summary>
    public List<SceneObject> BulbGroups = new();
    public List<SceneObject?> DisabledObjetsWhenRaceing = new();
    public List<SceneObject?> EnabledObjectsWhenRaceing = new();
    public Color ChristmasBulbs14On = new(1f, 0.8f, 0.1f);
    /// <summary>
    /// The three Off colours are read from the scene's bulbs in Awake; a value set here before that
    /// is overwritten.
    /// </summary>
    public Color ChristmasBulbs14Off;
    public Color ChristmasBulbs57On = new(1f, 0.55f, 0.05f);
    public Color ChristmasBulbs57Off;
    public Color ChristmasBulbs8On = new(0.1f, 1f, 0.2f);
    public Color ChristmasBulbs8Off;
    public Color ChristmasBulbs8Red = new(1f, 0.1f, 0.05f);
    /// <summary>Host only: the other players that crossed the start line in this race.</summary>
    public List<RemotePlayerController>? RemotePlayerControllers;

    /// <summary>A 3D text at the finish that names the local rider's placing (scene).</summary>
    public SceneObject? PlacingText;

    /// <summary>Metres the start flag rises at the start and the menu board moves out of the way.</summary>
    public const float FlagRise = 2f, MenuLift = 3f;
    /// <summary>Seconds of real time without a new state before the host gives up on a start (the starter left).</summary>
    public const float StalledStartSeconds = 20f;
    /// <summary>How often the host looks whether anybody is still on the track.</summary>
    public const float TrackCheckSeconds = 0.5f;

    public static readonly string[] PlacingTexts = { "1st place", "2nd place", "3rd place" };

    /// <summary>
    /// Null until the first state arrives, which LastNetworkState shows as norace. The "is not"
    /// pattern tests further down treat null as a race that is not over.
    /// </summary>
    RaceTrackState? _lastState;
    double _lastStateTime;
    bool _localOnTrack;
    Sequence? _hostWatch;
    Sequence? _confetti;
    int _finishedPlacing = -1;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The latest race state applied here.</summary>
    public RaceTrackState LastNetworkState => _lastState ?? RaceTrackState.norace;
    public int PlayersOverFinishline => _playersOverFinishline;
    /// <summary>The local rider's placing in the last race, 0 first, −1 none.</summary>
    public int FinishedPlacing => _finishedPlacing;
    public bool LocalPlayerOnTrack => _localOnTrack;

    protected override void Awake()
    {
        // A second run would take a raised flag or lifted menu as the rest position and lit bulbs
        // as the dark colour, so the set-up happens only once.
        if (InitDone) return;
        InitDone = true;
        World.GetService<WorldRegistry>()?.SetRace(this);
        // One bulb of each colour range stands for the whole range: 0 for groups 0 to 3, 4 for
        // groups 4 to 6, and 7 for itself. A missing group gives black.
        ChristmasBulbs14Off = BulbColor(0);
        ChristmasBulbs57Off = BulbColor(4);
        ChristmasBulbs8Off = BulbColor(7);
        if (RaceVRMenu) _raceVRMenuDownPosition = RaceVRMenu!.Transform.Position;
        if (StartFlag) _startFlagDownPosition = StartFlag!.Transform.Position;
        RaceVRMenuStopCollider?.SetActive(true);
        FinishLineConfettiObject?.SetActive(false);
        VrMenuSingleDirectionColliderStripe?.SetActive(true);
        PlacingText?.SetActive(false);
        RaceIsOn = false;
        IsOver = true;
        SetEnabledObjectsWhenRacing(false);
        ActivateArrowGroup(-1);
    }

    PlayerRoster? Roster => World.GetService<PlayerRoster>();
    NetworkSyncEvents? Channel => Roster?.LocalEvents;
    PlayerBoxController? Box => Roster?.LocalBox;
    bool PrimaryRider => Box is { PlayerPrimaryOnHorse: true };
    HorseController? RiddenVehicle => Box?.CurrentHc;
    PlayerController? LocalController => Roster?.LocalController;
    /// <summary>
    /// Either source is enough: what KnowHost was told, or the flag on the local player's own
    /// channel.
    /// </summary>
    bool IsHost => ThisIsTheServer || Channel is { ThisIsTheServerPlayer: true };

    /// <summary>The race as this computer shows it, for --report.</summary>
    public System.Text.Json.Nodes.JsonObject ReportNode() => new()
    {
        ["state"] = LastNetworkState.ToString(),
        ["raceIsOn"] = RaceIsOn,
        ["tree"] = TreeText,
        ["flagRaised"] = FlagRaised,
        ["arrowGroup"] = ActiveArrowGroup,
        ["finishPasses"] = FinishLinePassedCounter,
        ["onTrack"] = _localOnTrack,
        ["placing"] = _finishedPlacing >= 0 ? _finishedPlacing + 1 : null,
        ["othersFinished"] = _playersOverFinishline,
        ["placings"] = Placings(),
    };

    /// <summary>The placings of the last race as seen here, by connection, in the order the riders finished.</summary>
    System.Text.Json.Nodes.JsonObject Placings()
    {
        var o = new System.Text.Json.Nodes.JsonObject();
        // Placings stop at 3, as the result texts do: index 0 gives 1, index 2 gives 3, and a
        // fourth finisher at index 3 also gives 3.
        for (int i = 0; i < _finishOrder.Count; i++) o[_finishOrder[i].ToString(Invariant)] = Math.Min(i, 2) + 1;
        return o;
    }

    /// <summary>Connections of the riders that finished the last race, first first.</summary>
    readonly List<int> _finishOrder = new();
    public IReadOnlyList<int> FinishOrder => _finishOrder;

    void Finished(NetworkSyncEvents? who)
    {
        // A connection is listed once, at its first finish, so a repeated message can't move a
        // rider or list it twice. Riders without a channel are left out.
        if (who != null && !_finishOrder.Contains(who.ConnectionId)) _finishOrder.Add(who.ConnectionId);
    }

    // ---- helpers ----

    Renderer? BulbRenderer(int i) =>
        i >= 0 && i < BulbGroups.Count && BulbGroups[i] ? BulbGroups[i].GetComponent<Renderer>() ?? BulbGroups[i].GetComponentInChildren<Renderer>(true) : null;

    Color BulbColor(int i) => BulbRenderer(i)?.Material.Color ?? Color.Black;

    public void ActivateArrowGroup(int g)
    {
        // Exactly the group at index g stays on; −1 matches no index and so hides them all.
        for (int i = 0; i < ArrowGroups.Count; i++)
            if (ArrowGroups[i]) ArrowGroups[i]!.SetActive(i == g);
    }

    /// <summary>The arrow group shown now, −1 none.</summary>
    public int ActiveArrowGroup
    {
        get
        {
            for (int i = 0; i < ArrowGroups.Count; i++) if (ArrowGroups[i] && ArrowGroups[i]!.ActiveSelf) return i;
            return -1;
        }
    }

    public void SetEnabledObjectsWhenRacing(bool value)
    {
        foreach (var o in EnabledObjectsWhenRaceing) if (o) o!.SetActive(value);
    }

    /// <summary>
    /// The value is the objects' active state, not whether a race is on: false hides them for the
    /// race and true brings them back. SetEnabledObjectsWhenRacing works the other way round, with
    /// true during the race.
    /// </summary>
    public void SetDisabledObjectsWhenRacing(bool value)
    {
        foreach (var o in DisabledObjetsWhenRaceing) if (o) o!.SetActive(value);
    }

    public void TurnBulbOnOrOff(int bulb, bool on)
    {
        for (int i = 0; i < BulbGroups.Count; i++)
        {
            // A negative bulb number addresses all groups, otherwise only the matching one
            // changes. A number past the last group matches none and does nothing.
            if (bulb >= 0 && i != bulb) continue;
            var r = BulbRenderer(i);
            if (r == null) continue;
            var c = i <= 3 ? (on ? ChristmasBulbs14On : ChristmasBulbs14Off)
                : i <= 6 ? (on ? ChristmasBulbs57On : ChristmasBulbs57Off)
                : (on ? ChristmasBulbs8On : ChristmasBulbs8Off);
            r.Material.Color = c;
        }
    }

    void SetBulbRed(int i)
    {
        var r = BulbRenderer(i);
        if (r != null) r.Material.Color = ChristmasBulbs8Red;
    }

    /// <summary>Which bulb groups are lit now ('o' lit, 'r' red, '.' dark), for the report and the tests.</summary>
    public string TreeText
    {
        get
        {
            var chars = new char[BulbGroups.Count];
            for (int i = 0; i < chars.Length; i++)
            {
                var c = BulbRenderer(i)?.Material.Color ?? Color.Black;
                var on = i <= 3 ? ChristmasBulbs14On : i <= 6 ? ChristmasBulbs57On : ChristmasBulbs8On;
                // A bulb is judged by exact equality with its On colour, so the text follows what
                // is really on the material. After a full LightTree run over 8 groups it reads
                // "oooo...o", and in ct5 ".......r".
                chars[i] = c == on ? 'o' : i == 7 && c == ChristmasBulbs8Red ? 'r' : '.';
            }
            return new string(chars);
        }
    }

    void SetFlag(bool raised)
    {
        // Set from the stored rest position rather than the current one, so raising the flag twice
        // still leaves it FlagRise above its rest. HideMenu lifts the menu board in the same way.
        if (StartFlag) StartFlag!.Transform.Position = _startFlagDownPosition + (raised ? new Vec3(0, FlagRise, 0) : Vec3.Zero);
    }

    public bool FlagRaised => StartFlag && Vec3.Distance(StartFlag!.Transform.Position, _startFlagDownPosition) > 0.1f;

    void HideMenu()
    {
        if (RaceVRMenu) RaceVRMenu!.Transform.Position = _raceVRMenuDownPosition + new Vec3(0, MenuLift, 0);
        RaceVRMenuStopCollider?.SetActive(false);
        StartRaceCanvas3D?.SetActive(false);
    }

    void ReleaseVehicle()
    {
        RiddenVehicle?.StopHorseNow(false);
        LocalController?.SetVRReticleEnabled(false);
    }

    /// <summary>True when nobody is on the track: the local rider by its own area, and on the host every other player by the area it published.</summary>
    public bool CheckIfAllPlayersIsOffRacetrack()
    {
        // The host reads both the roster and the list of riders that crossed the start line, so a
        // rider found in only one of them still holds the race open. A player without a channel
        // counts as off the track. Elsewhere than on the host only the local rider is looked at,
        // so true there does not mean the track is empty.
        if (_localOnTrack) return false;
        if (!IsHost) return true;
        var remotes = Roster?.Remotes;
        if (remotes != null)
            foreach (var rp in remotes)
            {
                var nse = rp ? rp.NetworkSyncEvents ?? rp.GetComponent<NetworkSyncEvents>() : null;
                if (nse != null && nse.InPlayerArea == (int)PlayerArea.RaceTrack) return false;
            }
        if (RemotePlayerControllers != null)
            foreach (var rp in RemotePlayerControllers)
            {
                var nse = rp ? rp.NetworkSyncEvents : null;
                if (nse != null && nse.InPlayerArea == (int)PlayerArea.RaceTrack) return false;
            }
        return true;
    }

    void EnterArea(PlayerArea area)
    {
        _localOnTrack = area == PlayerArea.RaceTrack;
        World.GetService<PlayerAreas>()?.Enter(area, false);
        // The host decides the race's end from every player's published area.
        Channel?.SetInPlayerArea(area);
    }

    void Action(string name) => Channel?.SetActionMessage(name);

    // ---- the local rider's contacts ----

    public virtual void LocalPlayerEnterTrigger(LocalPlayerTrigger theTrigger)
    {
        switch (theTrigger)
        {
            case LocalPlayerTrigger.MenuArea:
                // Worked out afresh on each entry: a race that is not over, or a rider still on
                // the track, keeps the menu away. On the host that includes other players' areas.
                RaceIsOn = !IsOver || !CheckIfAllPlayersIsOffRacetrack();
                if (!RaceIsOn && !InMenuArea)
                {
                    InMenuArea = true;
                    if (RaceVRMenu) RaceVRMenu!.Transform.Position = _raceVRMenuDownPosition;
                    RaceVRMenuStopCollider?.SetActive(true);
                    var pc = LocalController;
                    // With VR on, the rider gets the reticle to aim at the menu board; otherwise
                    // the flat canvas is shown. ReleaseVehicle and HideMenu undo these steps when
                    // the start begins.
                    if (pc != null && pc.VrModeOn) pc.SetVRReticleEnabled(true);
                    else StartRaceCanvas3D?.SetActive(true);
                    RiddenVehicle?.StopHorseNow(true);
                }
                VrMenuSingleDirectionColliderStripe?.SetActive(false);
                break;
            case LocalPlayerTrigger.MenuAreaExit:
                StartBarrierSequence();
                InMenuArea = false;
                break;
            case LocalPlayerTrigger.StartLine:
                SetEnabledObjectsWhenRacing(true);
                EnterTrackFlag = false;
                if (PrimaryRider)
                {
                    EnterArea(PlayerArea.RaceTrack);
                    Action("startline");
                    if (!IsOver) RiddenVehicle?.RemoveResultNumber(false);
                }
                break;
            case LocalPlayerTrigger.StartLine2:
                // IsOver is true here either after the rider's own finish or when no race is
                // running, so the track is put back to rest. In a running race the scene is left
                // as it is and only the rider's area changes.
                if (IsOver)
                {
                    RaceIsOn = false;
                    EnterTrackFlag = false;
                    SetFlag(false);
                    SetEnabledObjectsWhenRacing(false);
                    SetDisabledObjectsWhenRacing(true);
                }
                // Must come before the check below, which returns false for as long as the local
                // rider is marked as on the track.
                EnterArea(PlayerArea.Home);
                if (IsHost && IsOver)
                {
                    if (CheckIfAllPlayersIsOffRacetrack()) RaceIsOver();
                }
                else Action("startline2");
                break;
            case LocalPlayerTrigger.EnterTrackLine:
                ActivateArrowGroup(1);
                EnterTrackFlag = true;
                SetEnabledObjectsWhenRacing(true);
                if (!IsOver) SetDisabledObjectsWhenRacing(false);
                StartBarrierSequence();
                break;
            case LocalPlayerTrigger.FinishLine:
                // Worked through: entry then finish makes the counter 1 and rings the last-lap
                // bell; entry and finish again make it 2 and give the placing. A third pass brings
                // confetti again but no new placing, because PrepareForRace alone resets the
                // counter.
                if (!EnterTrackFlag) break;
                EnterTrackFlag = false;
                FinishLinePassedCounter++;
                if (FinishLinePassedCounter < 2)
                {
                    SourceFiningLine?.PlayOneShot(LastLapBell, 1f);
                    Action("lastlapring");
                    break;
                }
                ActivateArrowGroup(2);
                SetFlag(true);
                // Ends the race for this rider only. No state is sent, so the others ride on, and
                // RaceIsOn stays true until RaceIsOver.
                IsOver = true;
                if (PrimaryRider)
                {
                    if (FinishLinePassedCounter == 2)
                    {
                        // With no other finisher yet this gives 0, first place; with one it gives
                        // 1. From two upwards it stays at 2, the last entry in PlacingTexts.
                        int placing = Math.Min(Math.Max(_playersOverFinishline, 0), 2);
                        _finishedPlacing = placing;
                        RiddenVehicle?.ShowResultNumber(placing, false);
                        ShowPlacingText(placing);
                        World.Log.Info($"race: finished placing {(placing + 1).ToString(Invariant)}");
                        Finished(Channel);
                        Action("finishline");
                    }
                    FinishLineConfetti(Fireworks != null ? Fireworks.Length : 5f);
                    SourceFiningLine?.PlayOneShot(Fireworks, 1f);
                    SetDisabledObjectsWhenRacing(true);
                }
                break;
        }
    }

    void ShowPlacingText(int placing)
    {
        if (!PlacingText || placing < 0 || placing >= PlacingTexts.Length) return;
        PlacingText!.SetActive(true);
        var t = PlacingText.GetComponent<Text3D>();
        if (t != null) t.Text = PlacingTexts[placing];
        PlacingText.GetComponent<TextTranslator>()?.Translate(true);
    }

    public virtual void LocalPlayerExitTrigger(LocalPlayerTrigger theTrigger)
    {
        if (theTrigger == LocalPlayerTrigger.MenuArea) InMenuArea = false;
    }

    /// <summary>Another player crossed one of the race lines.</summary>
    public virtual void RemotePlayerEnteredTrigger(RemotePlayerController? theRPC, LocalPlayerTrigger theTrigger)
    {
        World.Log.Debug($"race: remote player '{theRPC?.SceneObject.Name}' at {theTrigger}");
        switch (theTrigger)
        {
            case LocalPlayerTrigger.StartLine:
                // Only the host fills this list, and only between ct1, which creates it, and
                // RaceIsOver, which sets it to null.
                if (IsHost && RemotePlayerControllers != null && theRPC != null && !RemotePlayerControllers.Contains(theRPC))
                    RemotePlayerControllers.Add(theRPC);
                SetEnabledObjectsWhenRacing(true);
                break;
            case LocalPlayerTrigger.EnterTrackLine:
                SetEnabledObjectsWhenRacing(true);
                break;
            case LocalPlayerTrigger.LastlapLine:
                SourceFiningLine?.PlayOneShot(LastLapBell, 1f);
                break;
            case LocalPlayerTrigger.FinishLine:
                FinishLineConfetti(Fireworks != null ? Fireworks.Length : 5f);
                SourceFiningLine?.PlayOneShot(Fireworks, 1f);
                SetDisabledObjectsWhenRacing(true);
                _playersOverFinishline++;
                Finished(theRPC ? theRPC!.NetworkSyncEvents : null);
                break;
            case LocalPlayerTrigger.offtrack:
                if (IsHost && RaceIsOn && CheckIfAllPlayersIsOffRacetrack()) RaceIsOver();
                break;
            case LocalPlayerTrigger.RaceIsOver:
                RaceIsOver();
                break;
        }
    }

    // ---- starting and cancelling ----

    public void StartRaceButton() => StartRace();
    /// <summary>
    /// A slider resting above 0.95 may call this repeatedly; RaceIsOn, set by the first call, makes
    /// StartRace ignore the rest.
    /// </summary>
    public void StartRaceSlider(float slider) { if (slider > 0.95f) StartRace(); }
    public void CancelRaceButton() => CancelRace();
    public void CancelRaceSlider(float slider) { if (slider > 0.95f) CancelRace(); }

    public void StartRace()
    {
        if (RaceIsOn) return;
        // Set at once rather than when ct1 arrives, so a second press in between can't start a
        // second sequence.
        RaceIsOn = true;
        StartSequence(StartSequenceRoutine());
        ReleaseVehicle();
        StartRaceCanvas3D?.SetActive(false);
    }

    public void CancelRace()
    {
        // The tree and flag are touched only when no race is on, since in a race they belong to
        // the network states. No state is sent, so cancelling changes this computer alone.
        if (!RaceIsOn)
        {
            TurnBulbOnOrOff(-1, false);
            SetBulbRed(7);
            SetFlag(false);
        }
        HideMenu();
        _playersOverFinishline = 0;
        ReleaseVehicle();
        SetEnabledObjectsWhenRacing(false);
        SetDisabledObjectsWhenRacing(true);
    }

    void SendState(RaceTrackState s) => World.GetService<GameMessageRouter>()?.Send(GameMessage.RaceState, s.ToString());

    IEnumerator StartSequenceRoutine()
    {
        SendState(RaceTrackState.ct1);
        yield return new WaitForSecondsRealtime(2.5f);
        SendState(RaceTrackState.ct2);
        yield return new WaitForSecondsRealtime(2.5f);
        SendState(RaceTrackState.ct3);
        ChristmasTreeSequenceIsRunning = true;
        float watchdog = 0;
        // Waits for the LightTree run that ct3 starts on this computer, about 8 seconds, so the
        // horn follows the last bulb. If ct3 never comes back, the 15-second limit lets the start
        // go on.
        while (ChristmasTreeSequenceIsRunning && watchdog < 15f)
        {
            watchdog += World.Time.UnscaledDeltaTime;
            yield return null;
        }
        yield return new WaitForSecondsRealtime(0.25f);
        SendState(RaceTrackState.ct4);
        yield return new WaitForSeconds(10f);
        // Whether anybody is on the track is the host's to say: it sees every player's area.
        SendState(RaceTrackState.ct5);
    }

    // ---- race states ----

    public virtual void OnRTCState(RaceTrackState rtcs)
    {
        World.Log.Debug($"race: network state {rtcs}");
        // A repeated state is dropped before the time is noted, so repeats neither restart the
        // fanfare or the light tree nor put off the stalled-start check.
        if (_lastState == rtcs) return;
        // Recorded before the switch because RaceIsOver reads it: when raceisover arrives, the
        // host sees it here already and does not send it again.
        _lastState = rtcs;
        _lastStateTime = World.Time.RealtimeSinceStartup;
        World.Log.Info($"race: state {rtcs}");
        switch (rtcs)
        {
            case RaceTrackState.norace:
            case RaceTrackState.raceisover:
                RaceIsOver();
                break;
            case RaceTrackState.ct1:
                PrepareForRace();
                RemotePlayerControllers = new List<RemotePlayerController>();
                // Cleared here and not in PrepareForRace or RaceIsOver, so the last race's order
                // stays readable until the next start.
                _finishOrder.Clear();
                TurnBulbOnOrOff(-1, true);
                StartSequence(Trumpet());
                WatchAsHost();
                break;
            case RaceTrackState.ct2:
                PrepareForRace();
                TurnBulbOnOrOff(-1, false);
                break;
            case RaceTrackState.ct3:
                PrepareForRace();
                TurnBulbOnOrOff(-1, false);
                StartSequence(LightTree());
                break;
            case RaceTrackState.ct4:
                PrepareForRace();
                SetFlag(true);
                TurnBulbOnOrOff(7, true);
                SourceChristmasTree?.PlayOneShot(AirHorn, 1f);
                break;
            case RaceTrackState.ct5:
                // An active group 1 means the rider has already entered the track. Preparing again
                // would reset the finish passes and turn the arrows back to the start, so it is
                // skipped.
                if (!(ArrowGroups.Count > 1 && ArrowGroups[1] && ArrowGroups[1]!.ActiveSelf)) PrepareForRace();
                SetFlag(false);
                TurnBulbOnOrOff(-1, false);
                // Has to follow the call that darkens all bulbs, which would otherwise wipe out
                // the red.
                SetBulbRed(7);
                WatchAsHost();
                break;
        }
    }

    IEnumerator Trumpet()
    {
        yield return new WaitForSecondsRealtime(0.25f);
        SourceChristmasTree?.PlayOneShot(DixieTrumpet, 1f);
    }

    IEnumerator LightTree()
    {
        // One group lights each second. From group 5 on the one before goes dark, so 0 to 3 stay
        // lit while 4, 5 and 6 take turns and 7 remains. The first seven steps tick; the eighth is
        // silent, as the horn follows with ct4.
        for (int i = 0; i < 8; i++)
        {
            yield return new WaitForSecondsRealtime(1f);
            TurnBulbOnOrOff(i, true);
            if (i >= 5) TurnBulbOnOrOff(i - 1, false);
            if (i <= 6) SourceChristmasTree?.PlayOneShot(ClockTock, 1f);
        }
        ChristmasTreeSequenceIsRunning = false;
    }

    /// <summary>
    /// Host: a race ends as soon as nobody is on the track once it runs, finished or not, and a
    /// start whose starter went quiet ends after a while, so the start menu always comes back.
    /// </summary>
    void WatchAsHost()
    {
        // Called at ct1 and again at ct5, so a watch that is missing by then is started, while one
        // still running is kept and two never poll side by side.
        if (!IsHost || (_hostWatch != null && _hostWatch.IsRunning)) return;
        _hostWatch = StartSequence(HostWatch());
    }

    IEnumerator HostWatch()
    {
        while (RaceIsOn || (_lastState is not (RaceTrackState.norace or RaceTrackState.raceisover)))
        {
            yield return new WaitForSecondsRealtime(TrackCheckSeconds);
            // Read again after the wait, as the race may have ended meanwhile.
            var s = LastNetworkState;
            if (s is RaceTrackState.norace or RaceTrackState.raceisover) break;
            // An empty track ends the race only from ct5 on; during the start it is normal. If
            // nobody has ridden out by ct5, the next check ends the race.
            bool running = s == RaceTrackState.ct5;
            // The limit has to stay above the longest normal gap between states: about 8 seconds
            // from ct3 to ct4, a little over 15 if the light tree's limit is used up, and 10
            // seconds of game time before ct5.
            bool stalled = !running && World.Time.RealtimeSinceStartup - _lastStateTime > StalledStartSeconds;
            if ((running && CheckIfAllPlayersIsOffRacetrack()) || stalled)
            {
                RaceIsOver();
                break;
            }
        }
        _hostWatch = null;
    }

    /// <summary>
    /// Safe to repeat, since it sets fixed values and positions: ct1 to ct4 each call it, so a
    /// computer that missed the earlier states is still prepared by the next one.
    /// </summary>
    public void PrepareForRace()
    {
        RaceIsOn = true;
        IsOver = false;
        FinishLinePassedCounter = 0;
        _playersOverFinishline = 0;
        _finishedPlacing = -1;
        PlacingText?.SetActive(false);
        SetFlag(false);
        HideMenu();
        ReleaseVehicle();
        ActivateArrowGroup(0);
        SetEnabledObjectsWhenRacing(true);
    }

    public void RaceIsOver()
    {
        ActivateArrowGroup(-1);
        SetDisabledObjectsWhenRacing(true);
        SetEnabledObjectsWhenRacing(false);
        _playersOverFinishline = 0;
        TurnBulbOnOrOff(-1, false);
        // A rider still on the track keeps the flag as it is; crossing StartLine2 lowers it later.
        if (!_localOnTrack) SetFlag(false);
        RaceIsOn = false;
        IsOver = true;
        RemotePlayerControllers = null;
        // The host passes the end on to the others. Its own message comes back through OnRTCState
        // and runs this method once more, but by then _lastState is raceisover and the exchange
        // stops.
        if (IsHost && _lastState is not (RaceTrackState.raceisover or RaceTrackState.norace))
            SendState(RaceTrackState.raceisover);
    }

    // ---- sequences ----

    void FinishLineConfetti(float duration)
    {
        // Another finisher during the show resets the remaining time instead of adding to it; the
        // running Confetti sequence picks the new value up at its next step.
        if (_confetti != null && _confetti.IsRunning)
        {
            FinishLineConfettiDuration = duration;
            return;
        }
        FinishLineConfettiDuration = duration;
        FinishLineConfettiObject?.SetActive(true);
        _confetti = StartSequence(Confetti());
    }

    IEnumerator Confetti()
    {
        // Counts down in whole seconds, so a length is rounded up: 4.3 takes five steps, down to
        // −0.7, before the confetti goes off.
        while (FinishLineConfettiDuration > 0)
        {
            yield return new WaitForSecondsRealtime(1f);
            FinishLineConfettiDuration -= 1;
        }
        FinishLineConfettiDuration = 0;
        FinishLineConfettiObject?.SetActive(false);
        _confetti = null;
    }

    public bool ConfettiOn => FinishLineConfettiObject && FinishLineConfettiObject!.ActiveSelf;

    void StartBarrierSequence()
    {
        if (_vrSingleDirColliderDelayIsRunning) return;
        StartSequence(DelayedSingleDirectionStripe());
    }

    IEnumerator DelayedSingleDirectionStripe()
    {
        // Keeps later triggers from starting a second wait. The stripe returns after at least half
        // a second, once the rider has left the menu area and no race is on, so one lap's trigger
        // may wait until the whole race has ended.
        _vrSingleDirColliderDelayIsRunning = true;
        yield return new WaitForSeconds(0.5f);
        while (InMenuArea || RaceIsOn) yield return null;
        VrMenuSingleDirectionColliderStripe?.SetActive(true);
        _vrSingleDirColliderDelayIsRunning = false;
    }
}
