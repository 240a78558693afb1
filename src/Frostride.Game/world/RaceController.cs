/*
 * Runs a race from three inputs: trigger contacts of the local rider, reported contacts of other
 * players, and race states from the network. StartRace begins a timed routine on the starter's
 * computer which only sends states; OnRTCState turns each new state into flag, bulbs, arrows and
 * sound, so visible start steps belong there. PrepareForRace and RaceIsOver are the two resets
 * that bracket a race, and the local trigger handler counts finish passes between them. On the
 * host, a polling sequence and the off-track contacts call RaceIsOver, which announces the end to
 * the others. Awake must run before anything moves or lights up, because it records the rest
 * positions and dark colours used later.
 */
using System.Collections;
using System.Globalization;

namespace Frostride.Game;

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
    /// Both trigger handlers share this set, but each acts on its own part: MenuArea, MenuAreaExit
    /// and StartLine2 matter for the local rider, LastlapLine, offtrack and RaceIsOver for remote
    /// ones, and StartLine, EnterTrackLine and FinishLine for both.
    /// </summary>
    public enum LocalPlayerTrigger { MenuArea, MenuAreaExit, StartLine, StartLine2, EnterTrackLine, LastlapLine, FinishLine, RaceIsOver, offtrack, ontrack, ExitRaceArea }

    /// <summary>
    /// SendState puts the member's name, not its number, into the message, so renaming a member
    /// changes what goes over the network.
    /// </summary>
    public enum raceTrackControllerState { norace, ct1, ct2, ct3, ct4, ct5, ct6, ct7, ct8, ct9, ct10, ct11, ct12, winnerfinishline, raceisover }

    /// <summary>
    /// Not the opposite of raceIsOver: once the local rider has finished, both are true until the
    /// race is closed. raceIsOn blocks a new start, while raceIsOver says that this rider's race is
    /// done or none is running.
    /// </summary>
    public bool raceIsOn;
    public bool raceIsOver = true;
    /// <summary>
    /// Counts remote finishers only, so at the moment the local rider finishes it equals that
    /// rider's zero-based placing.
    /// </summary>
    int _playersOverFinishline;
    public SceneObject? vrMenuSingleDirectionColliderStripe;
    bool _vrSingleDirCollider_delayIsRunning;
    /// <summary>
    /// Finish passes of the local rider since PrepareForRace: the first rings the last-lap bell,
    /// the second ends the race for this rider.
    /// </summary>
    public int finishLinePassedCounter;
    /// <summary>
    /// Armed by EnterTrackLine and used up by FinishLine, so touching the finish line twice without
    /// passing the track entry in between counts once.
    /// </summary>
    public bool enterTrackFlag;
    public SceneObject? finishLineConfetti;
    /// <summary>
    /// Seconds of confetti still to run; Confetti counts it down and a later finisher may overwrite
    /// it meanwhile.
    /// </summary>
    public float finishLineConfettiDuration;
    public AudioClip? dixieTrumpet, airHorn, clockTock, lastLapBell, firewoks;
    public AudioSource? sourceChristmasTree;
    public AudioSource? sourceFiningLine;
    public bool inMenuArea;
    public bool initDone;
    /// <summary>
    /// Handshake on the starter's computer: StartSequenceRoutine sets it and waits, LightTree
    /// clears it after the last bulb.
    /// </summary>
    public bool christmasTreeSequenceIsRunning;
    public SceneObject? startRaceCanvas3D;
    public SceneObject? raceVRMenu;
    /// <summary>
    /// Rest position taken in Awake. The menu is placed relative to it rather than to where it
    /// stands, so repeated calls don't add up.
    /// </summary>
    Vec3 _raceVRMenuDownPosition;
    public SceneObject? raceVRMenuStopCollider;
    public SceneObject? startFlag;
    Vec3 _startFlagDownPosition;
    /// <summary>Guide arrows: 0 to the start, 1 on the track, 2 after the finish.</summary>
    public List<SceneObject?> ArrowGroups = new();
    protected GameController? _gc;
    public bool thisIsTheServer;
    /// <summary>The light tree's 8 bulb groups, index 0 to 7.</summary>
    public List<SceneObject> bulbGroups = new();
    public List<SceneObject?> disabledObjetsWhenRaceing = new();
    public List<SceneObject?> enabledObjectsWhenRaceing = new();
    public Color christmasBulbs1_4_on = new(1f, 0.8f, 0.1f);
    public Color christmasBulbs1_4_off;
    public Color christmasBulbs5_7_on = new(1f, 0.55f, 0.05f);
    public Color christmasBulbs5_7_off;
    public Color christmasBulbs8_on = new(0.1f, 1f, 0.2f);
    public Color christmasBulbs8_off;
    public Color christmasBulbs8_red = new(1f, 0.1f, 0.05f);
    /// <summary>Host only: the other players that crossed the start line in this race.</summary>
    public List<RemotePlayerController>? remotePlayerControllers;

    /// <summary>A 3D text at the finish that names the local rider's placing (scene).</summary>
    public SceneObject? placingText;

    /// <summary>Metres the start flag rises at the start and the menu board moves out of the way.</summary>
    public const float FlagRise = 2f, MenuLift = 3f;
    /// <summary>Seconds of real time without a new state before the host gives up on a start (the starter left).</summary>
    public const float StalledStartSeconds = 20f;
    /// <summary>How often the host looks whether anybody is still on the track.</summary>
    public const float TrackCheckSeconds = 0.5f;

    public static readonly string[] PlacingTexts = { "1st place", "2nd place", "3rd place" };

    /// <summary>
    /// Null until the first state arrives. It filters out repeated states and tells RaceIsOver
    /// whether the end has already been announced.
    /// </summary>
    raceTrackControllerState? _lastState;
    double _lastStateTime;
    /// <summary>
    /// Written only by EnterArea, so it changes together with the area published to the other
    /// players.
    /// </summary>
    bool _localOnTrack;
    Sequence? _hostWatch;
    Sequence? _confetti;
    /// <summary>
    /// Zero-based, −1 while the local rider has no placing; ReportNode adds one, or gives null for
    /// none.
    /// </summary>
    int _finishedPlacing = -1;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The latest race state applied here.</summary>
    public raceTrackControllerState lastNetworkState => _lastState ?? raceTrackControllerState.norace;
    public int PlayersOverFinishline => _playersOverFinishline;
    /// <summary>The local rider's placing in the last race, 0 first, −1 none.</summary>
    public int FinishedPlacing => _finishedPlacing;
    public bool LocalPlayerOnTrack => _localOnTrack;

    protected override void Awake()
    {
        if (initDone) return;
        initDone = true;
        _gc = World.Find("GameManager", true)?.GetComponent<GameController>();
        if (_gc != null) _gc.raceController = this;
        // The dark colours are sampled from the scene's materials, one group for each colour
        // range, so this has to happen before any bulb is switched. A missing renderer gives
        // black.
        christmasBulbs1_4_off = BulbColor(0);
        christmasBulbs5_7_off = BulbColor(4);
        christmasBulbs8_off = BulbColor(7);
        if (raceVRMenu) _raceVRMenuDownPosition = raceVRMenu!.Transform.Position;
        if (startFlag) _startFlagDownPosition = startFlag!.Transform.Position;
        raceVRMenuStopCollider?.SetActive(true);
        finishLineConfetti?.SetActive(false);
        vrMenuSingleDirectionColliderStripe?.SetActive(true);
        placingText?.SetActive(false);
        raceIsOn = false;
        raceIsOver = true;
        SetEnabledObjectsWhenRacing(false);
        ActivateArrowGroup(-1);
    }

    /// <summary>
    /// Looks the controller up again on each use until it is found, so a manager that was absent
    /// during Awake is still picked up.
    /// </summary>
    GameController? Hub => _gc ??= World.Find("GameManager", true)?.GetComponent<GameController>();
    PlayerBoxController? Box => Hub?.pbc;
    bool PrimaryRider => Box is { playerPrimaryOnHorse: true };
    HorseController? RiddenVehicle => Box?.currentHc;
    gamePlayerController? LocalController => Hub?.pc;
    /// <summary>
    /// Either the scene flag or the player's network object can make this computer the host; with
    /// neither present it acts as a plain client.
    /// </summary>
    bool IsHost => thisIsTheServer || Hub?.networkSyncEvents is { ThisIsTheServerPlayer: true };

    /// <summary>The race as this computer shows it, for --report.</summary>
    public System.Text.Json.Nodes.JsonObject ReportNode() => new()
    {
        ["state"] = lastNetworkState.ToString(),
        ["raceIsOn"] = raceIsOn,
        ["tree"] = TreeText,
        ["flagRaised"] = FlagRaised,
        ["arrowGroup"] = ActiveArrowGroup,
        ["finishPasses"] = finishLinePassedCounter,
        ["onTrack"] = _localOnTrack,
        ["placing"] = _finishedPlacing >= 0 ? _finishedPlacing + 1 : null,
        ["othersFinished"] = _playersOverFinishline,
        ["placings"] = Placings(),
    };

    /// <summary>The placings of the last race as seen here, by connection, in the order the riders finished.</summary>
    System.Text.Json.Nodes.JsonObject Placings()
    {
        var o = new System.Text.Json.Nodes.JsonObject();
        // The index is capped at 2, so the riders at index 0, 1, 2 and 3 get placings 1, 2, 3 and
        // 3.
        for (int i = 0; i < _finishOrder.Count; i++) o[_finishOrder[i].ToString(Invariant)] = Math.Min(i, 2) + 1;
        return o;
    }

    /// <summary>Connections of the riders that finished the last race, first first.</summary>
    readonly List<int> _finishOrder = new();
    public IReadOnlyList<int> FinishOrder => _finishOrder;

    void Finished(NetworkSyncEvents? who)
    {
        // Keeps the first entry of a connection, so a repeated finish message can't move a rider
        // down the order. An unknown rider is skipped.
        if (who != null && !_finishOrder.Contains(who.ConnectionId)) _finishOrder.Add(who.ConnectionId);
    }

    // ---- helpers ----

    Renderer? BulbRenderer(int i) =>
        i >= 0 && i < bulbGroups.Count && bulbGroups[i] ? bulbGroups[i].GetComponent<Renderer>() ?? bulbGroups[i].GetComponentInChildren<Renderer>(true) : null;

    Color BulbColor(int i) => BulbRenderer(i)?.Material.Color ?? Color.Black;

    public void ActivateArrowGroup(int g)
    {
        // Shows exactly the group with index g and hides the others; −1 matches no index and so
        // hides them all.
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
        foreach (var o in enabledObjectsWhenRaceing) if (o) o!.SetActive(value);
    }

    public void SetDisabledObjectsWhenRacing(bool value)
    {
        foreach (var o in disabledObjetsWhenRaceing) if (o) o!.SetActive(value);
    }

    public void TurnBulbOnOrOff(int bulb, bool on)
    {
        for (int i = 0; i < bulbGroups.Count; i++)
        {
            // A negative bulb number addresses every group, otherwise just the one with that index
            // changes.
            if (bulb >= 0 && i != bulb) continue;
            var r = BulbRenderer(i);
            if (r == null) continue;
            // Groups 0 to 3, 4 to 6 and 7 onwards each have their own pair of colours; TreeText
            // uses the same ranges, so change both together.
            var c = i <= 3 ? (on ? christmasBulbs1_4_on : christmasBulbs1_4_off)
                : i <= 6 ? (on ? christmasBulbs5_7_on : christmasBulbs5_7_off)
                : (on ? christmasBulbs8_on : christmasBulbs8_off);
            r.Material.Color = c;
        }
    }

    void SetBulbRed(int i)
    {
        var r = BulbRenderer(i);
        if (r != null) r.Material.Color = christmasBulbs8_red;
    }

    /// <summary>Which bulb groups are lit now ('o' lit, 'r' red, '.' dark), for the report and the tests.</summary>
    public string TreeText
    {
        get
        {
            var chars = new char[bulbGroups.Count];
            for (int i = 0; i < chars.Length; i++)
            {
                // The state is read back from the material by exact colour comparison, so a lit
                // colour must differ from the dark one of its range or the group would read as lit
                // all the time.
                var c = BulbRenderer(i)?.Material.Color ?? Color.Black;
                var on = i <= 3 ? christmasBulbs1_4_on : i <= 6 ? christmasBulbs5_7_on : christmasBulbs8_on;
                chars[i] = c == on ? 'o' : i == 7 && c == christmasBulbs8_red ? 'r' : '.';
            }
            return new string(chars);
        }
    }

    void SetFlag(bool raised)
    {
        if (startFlag) startFlag!.Transform.Position = _startFlagDownPosition + (raised ? new Vec3(0, FlagRise, 0) : Vec3.Zero);
    }

    /// <summary>
    /// The threshold only has to lie between zero and FlagRise; it absorbs small position
    /// differences.
    /// </summary>
    public bool FlagRaised => startFlag && Vec3.Distance(startFlag!.Transform.Position, _startFlagDownPosition) > 0.1f;

    void HideMenu()
    {
        if (raceVRMenu) raceVRMenu!.Transform.Position = _raceVRMenuDownPosition + new Vec3(0, MenuLift, 0);
        raceVRMenuStopCollider?.SetActive(false);
        startRaceCanvas3D?.SetActive(false);
    }

    void ReleaseVehicle()
    {
        RiddenVehicle?.stopHorseNow(false);
        LocalController?.setVRReticleEnabled(false);
    }

    /// <summary>True when nobody is on the track: the local rider by its own area, and on the host every other player by the area it published.</summary>
    public bool CheckIfAllPlayersIsOffRacetrack()
    {
        // The local rider is judged by its own flag, which needs no network round trip.
        if (_localOnTrack) return false;
        // A client answers for its own rider alone; only the host goes on to look at the others.
        if (!IsHost) return true;
        var remotes = Hub?.listOfRemotePlayers;
        if (remotes != null)
            foreach (var rp in remotes)
            {
                var nse = rp ? rp.nse ?? rp.GetComponent<NetworkSyncEvents>() : null;
                // Area −2 is the value EnterArea publishes for being on the track.
                if (nse != null && nse.inPlayerArea == -2) return false;
            }
        // Also looks at the riders gathered at the start line in this race; the list is null
        // between races.
        if (remotePlayerControllers != null)
            foreach (var rp in remotePlayerControllers)
            {
                var nse = rp ? rp.nse : null;
                if (nse != null && nse.inPlayerArea == -2) return false;
            }
        return true;
    }

    void EnterArea(int area)
    {
        // Callers here pass −2 for on the track and −1 for off it. The flag is set first, so a
        // check right after this call already sees the new area.
        _localOnTrack = area == -2;
        Hub?.enterPickupArea(area, false);
        // The host decides the race's end from every player's published area.
        Hub?.networkSyncEvents?.setInPlayerArea(area);
    }

    void Action(string name) => Hub?.networkSyncEvents?.setActionMessage(name);

    // ---- the local rider's contacts ----

    public virtual void LocalPlayerEnterTrigger(LocalPlayerTrigger theTrigger)
    {
        switch (theTrigger)
        {
            case LocalPlayerTrigger.MenuArea:
                // The menu stays closed while a race is unfinished or somebody is known to be on
                // the track. This also refreshes raceIsOn, which StartRace tests.
                raceIsOn = !raceIsOver || !CheckIfAllPlayersIsOffRacetrack();
                if (!raceIsOn && !inMenuArea)
                {
                    inMenuArea = true;
                    if (raceVRMenu) raceVRMenu!.Transform.Position = _raceVRMenuDownPosition;
                    raceVRMenuStopCollider?.SetActive(true);
                    var pc = LocalController;
                    // VR riders get the reticle for the menu board, others the on-screen canvas.
                    if (pc != null && pc.vrModeOn) pc.setVRReticleEnabled(true);
                    else startRaceCanvas3D?.SetActive(true);
                    RiddenVehicle?.stopHorseNow(true);
                }
                vrMenuSingleDirectionColliderStripe?.SetActive(false);
                break;
            case LocalPlayerTrigger.MenuAreaExit:
                StartBarrierSequence();
                inMenuArea = false;
                break;
            case LocalPlayerTrigger.StartLine:
                SetEnabledObjectsWhenRacing(true);
                enterTrackFlag = false;
                if (PrimaryRider)
                {
                    EnterArea(-2);
                    Action("startline");
                    if (!raceIsOver) RiddenVehicle?.RemoveResultNumber(false);
                }
                break;
            case LocalPlayerTrigger.StartLine2:
                // Leaving the track after the race lowers the flag here, because RaceIsOver leaves
                // it up for a rider who is still on the track.
                if (raceIsOver)
                {
                    raceIsOn = false;
                    enterTrackFlag = false;
                    SetFlag(false);
                    SetEnabledObjectsWhenRacing(false);
                    SetDisabledObjectsWhenRacing(true);
                }
                // Must come before the check below: CheckIfAllPlayersIsOffRacetrack returns false
                // as long as the local rider counts as on the track.
                EnterArea(-1);
                if (IsHost && raceIsOver)
                {
                    if (CheckIfAllPlayersIsOffRacetrack()) RaceIsOver();
                }
                else Action("startline2");
                break;
            case LocalPlayerTrigger.EnterTrackLine:
                ActivateArrowGroup(1);
                enterTrackFlag = true;
                SetEnabledObjectsWhenRacing(true);
                if (!raceIsOver) SetDisabledObjectsWhenRacing(false);
                StartBarrierSequence();
                break;
            case LocalPlayerTrigger.FinishLine:
                if (!enterTrackFlag) break;
                enterTrackFlag = false;
                finishLinePassedCounter++;
                // First pass: the counter goes from 0 to 1, the bell rings and nothing else
                // changes. Second pass: it becomes 2 and the code below finishes the race for this
                // rider.
                if (finishLinePassedCounter < 2)
                {
                    sourceFiningLine?.PlayOneShot(lastLapBell, 1f);
                    Action("lastlapring");
                    break;
                }
                ActivateArrowGroup(2);
                SetFlag(true);
                raceIsOver = true;
                if (PrimaryRider)
                {
                    // A third or later pass still gets confetti and fireworks but no new placing
                    // or finish message.
                    if (finishLinePassedCounter == 2)
                    {
                        // With 0 others finished the placing is 0 (1st), with 1 it is 1 (2nd), and
                        // with 5 it is capped at 2 (3rd), which keeps it inside PlacingTexts.
                        int placing = Math.Min(Math.Max(_playersOverFinishline, 0), 2);
                        _finishedPlacing = placing;
                        RiddenVehicle?.ShowResultNumber(placing, false);
                        ShowPlacingText(placing);
                        World.Log.Info($"race: finished placing {(placing + 1).ToString(Invariant)}");
                        Finished(Hub?.networkSyncEvents);
                        Action("finishline");
                    }
                    // Confetti lasts as long as the fireworks sound, or 5 seconds when no clip is
                    // set.
                    FinishLineConfetti(firewoks != null ? firewoks.Length : 5f);
                    sourceFiningLine?.PlayOneShot(firewoks, 1f);
                    SetDisabledObjectsWhenRacing(true);
                }
                break;
        }
    }

    void ShowPlacingText(int placing)
    {
        if (!placingText || placing < 0 || placing >= PlacingTexts.Length) return;
        placingText!.SetActive(true);
        var t = placingText.GetComponent<Text3D>();
        if (t != null) t.Text = PlacingTexts[placing];
        placingText.GetComponent<TextTransator>()?.Translate(true);
    }

    public virtual void LocalPlayerExitTrigger(LocalPlayerTrigger theTrigger)
    {
        if (theTrigger == LocalPlayerTrigger.MenuArea) inMenuArea = false;
    }

    /// <summary>Another player crossed one of the race lines.</summary>
    public virtual void RemotePlayerEnteredTrigger(RemotePlayerController? theRPC, LocalPlayerTrigger theTrigger)
    {
        World.Log.Debug($"race: remote player '{theRPC?.SceneObject.Name}' at {theTrigger}");
        switch (theTrigger)
        {
            case LocalPlayerTrigger.StartLine:
                // Only the host gathers starters, and only between ct1, which creates the list,
                // and RaceIsOver, which drops it.
                if (IsHost && remotePlayerControllers != null && theRPC != null && !remotePlayerControllers.Contains(theRPC))
                    remotePlayerControllers.Add(theRPC);
                SetEnabledObjectsWhenRacing(true);
                break;
            case LocalPlayerTrigger.EnterTrackLine:
                SetEnabledObjectsWhenRacing(true);
                break;
            case LocalPlayerTrigger.LastlapLine:
                sourceFiningLine?.PlayOneShot(lastLapBell, 1f);
                break;
            case LocalPlayerTrigger.FinishLine:
                FinishLineConfetti(firewoks != null ? firewoks.Length : 5f);
                sourceFiningLine?.PlayOneShot(firewoks, 1f);
                SetDisabledObjectsWhenRacing(true);
                // Raising the count here is what pushes the local rider's later placing down by
                // one.
                _playersOverFinishline++;
                Finished(theRPC ? theRPC!.nse : null);
                break;
            case LocalPlayerTrigger.offtrack:
                if (IsHost && raceIsOn && CheckIfAllPlayersIsOffRacetrack()) RaceIsOver();
                break;
            case LocalPlayerTrigger.RaceIsOver:
                RaceIsOver();
                break;
        }
    }

    // ---- starting and cancelling ----

    public void StartRaceButton() => StartRace();
    /// <summary>
    /// The slider acts only close to its end, above 0.95, so a partial pull does nothing.
    /// </summary>
    public void StartRaceSlider(float slider) { if (slider > 0.95f) StartRace(); }
    public void CancelRaceButton() => CancelRace();
    public void CancelRaceSlider(float slider) { if (slider > 0.95f) CancelRace(); }

    public void StartRace()
    {
        if (raceIsOn) return;
        // Set at once rather than when ct1 comes back, so a second press in the meantime starts no
        // second sequence.
        raceIsOn = true;
        StartSequence(StartSequenceRoutine());
        ReleaseVehicle();
        startRaceCanvas3D?.SetActive(false);
    }

    public void CancelRace()
    {
        // The tree and flag are touched only when no race is on; the menu, vehicle and scene
        // objects are reset either way. No state is sent, so this affects just this computer.
        if (!raceIsOn)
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

    void SendState(raceTrackControllerState s) => Hub?.sendNetworkEvent(8, s.ToString());

    /// <summary>
    /// Runs only on the starter's computer. With an undisturbed tree, ct2 follows ct1 after 2.5 s,
    /// ct3 at 5 s, the tree takes 8 s, and ct4 comes at about 13.25 s with ct5 ten seconds later.
    /// </summary>
    IEnumerator StartSequenceRoutine()
    {
        SendState(raceTrackControllerState.ct1);
        yield return new WaitForSecondsRealtime(2.5f);
        SendState(raceTrackControllerState.ct2);
        yield return new WaitForSecondsRealtime(2.5f);
        SendState(raceTrackControllerState.ct3);
        christmasTreeSequenceIsRunning = true;
        float watchdog = 0;
        // The tree needs about 8 seconds; the 15-second limit lets the start go on if LightTree
        // never clears the flag.
        while (christmasTreeSequenceIsRunning && watchdog < 15f)
        {
            watchdog += World.Time.UnscaledDeltaTime;
            yield return null;
        }
        yield return new WaitForSecondsRealtime(0.25f);
        SendState(raceTrackControllerState.ct4);
        yield return new WaitForSeconds(10f);
        // Whether anybody is on the track is the host's to say: it sees every player's area.
        SendState(raceTrackControllerState.ct5);
    }

    // ---- race states ----

    public virtual void OnRTCState(raceTrackControllerState rtcs)
    {
        World.Log.Debug($"race: network state {rtcs}");
        // Repeats are dropped, so the tree and sounds don't restart. A new ct1 therefore takes
        // effect only after some other state, normally raceisover, has come in between.
        if (_lastState == rtcs) return;
        // Stored before the switch on purpose: RaceIsOver reads it, and on the host a received
        // raceisover would otherwise be sent out again.
        _lastState = rtcs;
        _lastStateTime = World.Time.RealtimeSinceStartup;
        World.Log.Info($"race: state {rtcs}");
        switch (rtcs)
        {
            case raceTrackControllerState.norace:
            case raceTrackControllerState.raceisover:
                RaceIsOver();
                break;
            case raceTrackControllerState.ct1:
                // The states up to ct4 each prepare again, so a computer whose first state is ct3,
                // say, still gets the closed menu and reset counters.
                PrepareForRace();
                remotePlayerControllers = new List<RemotePlayerController>();
                // The finish order is cleared only here, not in PrepareForRace or RaceIsOver, so
                // the last race's placings stay readable until the next start.
                _finishOrder.Clear();
                TurnBulbOnOrOff(-1, true);
                StartSequence(Trumpet());
                WatchAsHost();
                break;
            case raceTrackControllerState.ct2:
                PrepareForRace();
                TurnBulbOnOrOff(-1, false);
                break;
            case raceTrackControllerState.ct3:
                PrepareForRace();
                TurnBulbOnOrOff(-1, false);
                StartSequence(LightTree());
                break;
            case raceTrackControllerState.ct4:
                PrepareForRace();
                SetFlag(true);
                TurnBulbOnOrOff(7, true);
                sourceChristmasTree?.PlayOneShot(airHorn, 1f);
                break;
            case raceTrackControllerState.ct5:
                // A shown track arrow means the local rider has already entered the track.
                // Preparing again would then reset the finish counter and show the start arrows in
                // mid-ride.
                if (!(ArrowGroups.Count > 1 && ArrowGroups[1] && ArrowGroups[1]!.ActiveSelf)) PrepareForRace();
                SetFlag(false);
                TurnBulbOnOrOff(-1, false);
                // Comes after all groups are darkened, as that call would paint over the red.
                SetBulbRed(7);
                // Covers a host that missed ct1; if the watch is already running, the call does
                // nothing.
                WatchAsHost();
                break;
        }
    }

    IEnumerator Trumpet()
    {
        yield return new WaitForSecondsRealtime(0.25f);
        sourceChristmasTree?.PlayOneShot(dixieTrumpet, 1f);
    }

    IEnumerator LightTree()
    {
        for (int i = 0; i < 8; i++)
        {
            yield return new WaitForSecondsRealtime(1f);
            TurnBulbOnOrOff(i, true);
            // Groups 0 to 3 stay lit, while 4, 5 and 6 each go dark as the next one lights. After
            // the last step TreeText reads "oooo...o".
            if (i >= 5) TurnBulbOnOrOff(i - 1, false);
            // Seven ticks only: the last group has none, since the horn follows with ct4.
            if (i <= 6) sourceChristmasTree?.PlayOneShot(clockTock, 1f);
        }
        christmasTreeSequenceIsRunning = false;
    }

    /// <summary>
    /// Host: a race ends as soon as nobody is on the track once it runs, finished or not, and a
    /// start whose starter went quiet ends after a while, so the start menu always comes back.
    /// </summary>
    void WatchAsHost()
    {
        // One watch at a time, so the calls from ct1 and ct5 don't both poll.
        if (!IsHost || (_hostWatch != null && _hostWatch.IsRunning)) return;
        _hostWatch = StartSequence(HostWatch());
    }

    IEnumerator HostWatch()
    {
        while (raceIsOn || (_lastState is not (raceTrackControllerState.norace or raceTrackControllerState.raceisover)))
        {
            yield return new WaitForSecondsRealtime(TrackCheckSeconds);
            var s = lastNetworkState;
            if (s is raceTrackControllerState.norace or raceTrackControllerState.raceisover) break;
            // Only ct5 counts as running. During the countdown the riders are still in front of
            // the track, and an empty track would end the race before it began.
            bool running = s == raceTrackControllerState.ct5;
            // The time restarts with each new state. The longest normal gap is about 10 seconds,
            // or some 15 if the tree's watchdog runs out, so the limit must stay above that.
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
    /// Brings this computer into the waiting-to-start condition and can be repeated during the
    /// countdown. It clears the local rider's result and pass count, so it must not run once that
    /// rider is lapping.
    /// </summary>
    public void PrepareForRace()
    {
        raceIsOn = true;
        raceIsOver = false;
        finishLinePassedCounter = 0;
        _playersOverFinishline = 0;
        _finishedPlacing = -1;
        placingText?.SetActive(false);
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
        // A rider still on the track keeps the raised flag; StartLine2 lowers it when that rider
        // leaves.
        if (!_localOnTrack) SetFlag(false);
        raceIsOn = false;
        raceIsOver = true;
        remotePlayerControllers = null;
        // Only the host announces the end, and only once: when its own message comes back, the
        // last state is already raceisover and nothing more is sent.
        if (IsHost && _lastState is not (raceTrackControllerState.raceisover or raceTrackControllerState.norace))
            SendState(raceTrackControllerState.raceisover);
    }

    // ---- sequences ----

    void FinishLineConfetti(float duration)
    {
        if (_confetti != null && _confetti.IsRunning)
        {
            // A new finisher replaces the remaining time rather than adding to it: with 3 seconds
            // left and a 5-second clip, 5 remain.
            finishLineConfettiDuration = duration;
            return;
        }
        finishLineConfettiDuration = duration;
        finishLineConfetti?.SetActive(true);
        _confetti = StartSequence(Confetti());
    }

    IEnumerator Confetti()
    {
        while (finishLineConfettiDuration > 0)
        {
            // Counts in whole seconds, so the time is rounded up: 4.3 takes five steps and ends at
            // −0.7, which is why it is set to zero afterwards.
            yield return new WaitForSecondsRealtime(1f);
            finishLineConfettiDuration -= 1;
        }
        finishLineConfettiDuration = 0;
        finishLineConfetti?.SetActive(false);
        _confetti = null;
    }

    public bool ConfettiOn => finishLineConfetti && finishLineConfetti!.ActiveSelf;

    void StartBarrierSequence()
    {
        // A single pending delay is enough, because it waits for the menu area and the race to be
        // clear before it acts.
        if (_vrSingleDirCollider_delayIsRunning) return;
        StartSequence(DelayedSingleDirectionStripe());
    }

    /// <summary>
    /// Puts the one-way barrier back that MenuArea switched off, at the earliest after half a
    /// second and not while the rider is in the menu area or a race is on.
    /// </summary>
    IEnumerator DelayedSingleDirectionStripe()
    {
        _vrSingleDirCollider_delayIsRunning = true;
        yield return new WaitForSeconds(0.5f);
        while (inMenuArea || raceIsOn) yield return null;
        vrMenuSingleDirectionColliderStripe?.SetActive(true);
        _vrSingleDirCollider_delayIsRunning = false;
    }
}
