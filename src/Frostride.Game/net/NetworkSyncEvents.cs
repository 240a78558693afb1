using System.Globalization;
using Frostride.Engine.Net;

namespace Frostride.Game;

/// <summary>
/// A player's replicated event channel: bar knock-downs, pickups and rounds, race and course
/// happenings, waving, the placing number, the player's area, the host's clock, the parked
/// vehicles and the numbered game messages. Gameplay always talks to the local player's own
/// copy; a setter calls a command, the host's copy sets the variable, and every other copy
/// reacts in the variable's hook. No change is lost: two within one frame both arrive, in order.
/// Every value that arrives is checked; a bad one is ignored and counted.
/// </summary>
public class NetworkSyncEvents : NetworkBehaviour
{
    public GameController? gc;
    /// <summary>Set on a remote driver's copy while the local player rides along on its vehicle.</summary>
    public bool shouldForwardEventsToLocalPlayer;
    public RemotePlayerController? rPc;
    public SnowMobileRemoteController? snowMobileRemoteController;

    /// <summary>Pickups are numbered within two 64-bit words.</summary>
    public const int MaxPickups = 128;
    /// <summary>Bars are numbered within three 64-bit words.</summary>
    public const int MaxBars = 192;
    /// <summary>No ride runs this many pickup rounds.</summary>
    public const int MaxRound = 1_000_000;
    /// <summary>Placing numbers shown on a vehicle: −1 none, else 0..this.</summary>
    public const int MaxPriceNumber = 99;

    // Replicated, in wire order.
    readonly SyncVar<float> _serverTime;
    readonly SyncVar<string> _snowMobilePositions;
    readonly SyncVar<string> _aGmMessage;
    readonly SyncVar<string> _GmMessages;
    readonly SyncVar<int> _inPlayerArea;
    readonly SyncVar<string> _actionMessage;
    readonly SyncVar<long> _pickupPattern;
    readonly SyncVar<long> _pickupPattern2;
    readonly SyncVar<int> _lastPickup;
    readonly SyncVar<int> _theRound;
    readonly SyncVar<float> _waveing;
    readonly SyncVar<int> _thePriceNumber;
    readonly SyncVar<long> _barPattern0;
    readonly SyncVar<long> _barPattern1;
    readonly SyncVar<long> _barPattern2;
    readonly SyncVar<bool> _thisIsTheServerPlayer;

    readonly NetCommand<long> _cmdBarPattern0, _cmdBarPattern1, _cmdBarPattern2;
    readonly NetCommand<int> _cmdOnPickup;
    readonly NetCommand<long> _cmdSetPickups, _cmdSetPickups2;
    readonly NetCommand<int> _cmdSetTheRound;
    readonly NetCommand<bool> _cmdSendThisIsTheServePlayer;
    readonly NetCommand<string> _cmdSetActionMessage;
    readonly NetCommand<float> _cmdSetWaveing;
    readonly NetCommand<int> _cmdSetPriceNumber;
    readonly NetCommand<int> _cmdSetInPlayerArea;
    readonly NetCommand<string> _cmdSetAgMmessage;
    readonly NetCommand<string> _cmdSetGmMessages;

    /// <summary>Serial number appended to action messages.</summary>
    public int _actionSerialno;
    /// <summary>Serial number appended to game messages, so the same message twice arrives twice.</summary>
    public int _gmSerialno;

    public NetworkSyncEvents()
    {
        SendChannel = NetChannel.Reliable;
        SendInterval = 0;
        DeliverEveryChange = true;
        _serverTime = AddSyncVar(0f, OnServerTime);
        _snowMobilePositions = AddSyncVar("", OnSnowmobilePos);
        _aGmMessage = AddSyncVar("", OnaGmMessage);
        _GmMessages = AddSyncVar("");
        _inPlayerArea = AddSyncVar(-1, OnPlayerArea);
        _actionMessage = AddSyncVar("", OnMyAction);
        _pickupPattern = AddSyncVar(-1L);
        _pickupPattern2 = AddSyncVar(-1L);
        _lastPickup = AddSyncVar(0, OnPickup);
        _theRound = AddSyncVar(0, OnTheRound);
        _waveing = AddSyncVar(0f, OnWaveing);
        _thePriceNumber = AddSyncVar(-1, OnPriceNumber);
        // Every bar stands until somebody knocks one, so the first knock already changes a word.
        _barPattern0 = AddSyncVar(-1L, OnBarPattern0);
        _barPattern1 = AddSyncVar(-1L, OnBarPattern1);
        _barPattern2 = AddSyncVar(-1L, OnBarPattern2);
        _thisIsTheServerPlayer = AddSyncVar(false);

        _cmdBarPattern0 = AddCommand<long>(CmdBarPattern0);
        _cmdBarPattern1 = AddCommand<long>(CmdBarPattern1);
        _cmdBarPattern2 = AddCommand<long>(CmdBarPattern2);
        _cmdOnPickup = AddCommand<int>(CmdOnPickup);
        _cmdSetPickups = AddCommand<long>(CmdSetPickups);
        _cmdSetPickups2 = AddCommand<long>(CmdSetPickups2);
        _cmdSetTheRound = AddCommand<int>(CmdSetTheRound);
        _cmdSendThisIsTheServePlayer = AddCommand<bool>(CmdSendThisIsTheServePlayer);
        _cmdSetActionMessage = AddCommand<string>(CmdSetActionMessage);
        _cmdSetWaveing = AddCommand<float>(CmdSetWaveing);
        _cmdSetPriceNumber = AddCommand<int>(CmdSetPriceNumber);
        _cmdSetInPlayerArea = AddCommand<int>(CmdSetInPlayerArea);
        _cmdSetAgMmessage = AddCommand<string>(CmdSetAgMmessage);
        _cmdSetGmMessages = AddCommand<string>(CmdSetGmMessages);
    }

    public float serverTime { get => _serverTime.Value; set => _serverTime.Value = value; }
    public string snowMobilePositions { get => _snowMobilePositions.Value; set => _snowMobilePositions.Value = value; }
    public string aGmMessage { get => _aGmMessage.Value; set => _aGmMessage.Value = value; }
    public string GmMessages { get => _GmMessages.Value; set => _GmMessages.Value = value; }
    public int inPlayerArea { get => _inPlayerArea.Value; set => _inPlayerArea.Value = value; }
    public string actionMessage { get => _actionMessage.Value; set => _actionMessage.Value = value; }
    public long pickupPattern { get => _pickupPattern.Value; set => _pickupPattern.Value = value; }
    public long pickupPattern2 { get => _pickupPattern2.Value; set => _pickupPattern2.Value = value; }
    public int lastPickup { get => _lastPickup.Value; set => _lastPickup.Value = value; }
    public int theRound { get => _theRound.Value; set => _theRound.Value = value; }
    public float waveing { get => _waveing.Value; set => _waveing.Value = value; }
    public int thePriceNumber { get => _thePriceNumber.Value; set => _thePriceNumber.Value = value; }
    public long barPattern0 { get => _barPattern0.Value; set => _barPattern0.Value = value; }
    public long barPattern1 { get => _barPattern1.Value; set => _barPattern1.Value = value; }
    public long barPattern2 { get => _barPattern2.Value; set => _barPattern2.Value = value; }
    /// <summary>This player object belongs to the host.</summary>
    public bool ThisIsTheServerPlayer { get => _thisIsTheServerPlayer.Value; set => _thisIsTheServerPlayer.Value = value; }

    /// <summary>The sender's own copy (or one it controls): it does not react to its own events.</summary>
    bool IsOwnCopy => IsLocalPlayer || HasAuthority;
    /// <summary>This computer hosts the game.</summary>
    bool OnHost => NetworkObject is { IsSpawned: true, Manager.IsServer: true };

    protected override void Awake()
    {
        rPc ??= GetComponent<RemotePlayerController>();
        if (gc == null)
        {
            try { gc = World.Find("GameManager", true)?.GetComponent<GameController>(); }
            catch (Exception e) { World.Log.Debug($"events: no hub at creation: {e.Message}"); }
        }
    }

    protected override void Start()
    {
        if (!(IsServer && IsLocalPlayer)) return;
        ThisIsTheServerPlayer = true;
        if (gc != null) gc.Enabled = true;
        _cmdSendThisIsTheServePlayer.Send(true);
        _actionSerialno = World.Random.Next(0, 100);
    }

    // ---- commands: run on the host's copy; what a client sends is checked first ----

    void CmdBarPattern0(long v) => barPattern0 = v;
    void CmdBarPattern1(long v) => barPattern1 = v;
    void CmdBarPattern2(long v) => barPattern2 = v;

    void CmdOnPickup(int thePickup)
    {
        if (thePickup < -1 || thePickup >= MaxPickups) { NetChecks.Reject(World, "pickup number", Num(thePickup)); return; }
        lastPickup = thePickup;
    }

    void CmdSetPickups(long v) => pickupPattern = v;
    void CmdSetPickups2(long v) => pickupPattern2 = v;

    void CmdSetTheRound(int newTheRound)
    {
        if (newTheRound < 0 || newTheRound > MaxRound) { NetChecks.Reject(World, "pickup round", Num(newTheRound)); return; }
        theRound = newTheRound;
    }

    // Only the host's own player may say it is the host's: a client claiming it would take over
    // what late joiners replay and which pickups they see.
    void CmdSendThisIsTheServePlayer(bool value)
    {
        if (NetworkObject is { IsSpawned: true } && ConnectionId != 0) { NetChecks.Reject(World, "host flag", $"connection {ConnectionId}"); return; }
        ThisIsTheServerPlayer = value;
    }

    void CmdSetActionMessage(string newMessage)
    {
        if (!ValidText(newMessage, NetChecks.MaxMessageText + 12)) { NetChecks.Reject(World, "action message", newMessage ?? ""); return; }
        actionMessage = newMessage;
    }

    void CmdSetWaveing(float newWaveing)
    {
        if (!float.IsFinite(newWaveing)) { NetChecks.Reject(World, "wave weight", Num(newWaveing)); return; }
        waveing = Math.Clamp(newWaveing, 0, 1);
    }

    void CmdSetPriceNumber(int newPriceNumber)
    {
        if (newPriceNumber < -1 || newPriceNumber > MaxPriceNumber) { NetChecks.Reject(World, "placing number", Num(newPriceNumber)); return; }
        thePriceNumber = newPriceNumber;
    }

    void CmdSetInPlayerArea(int newArea)
    {
        if (!ValidArea(newArea)) { NetChecks.Reject(World, "area", Num(newArea)); return; }
        inPlayerArea = newArea;
    }

    void CmdSetAgMmessage(string newaGmMessage)
    {
        if (!ValidText(newaGmMessage, NetChecks.MaxMessageText + 24)) { NetChecks.Reject(World, "game message", newaGmMessage ?? ""); return; }
        aGmMessage = newaGmMessage;
    }

    void CmdSetGmMessages(string newGmMessage)
    {
        if (!ValidText(newGmMessage, (NetChecks.MaxMessageText + 1) * GameController.MaxGameMessageId)) { NetChecks.Reject(World, "message history", newGmMessage ?? ""); return; }
        GmMessages = newGmMessage;
    }

    static bool ValidText(string? s, int max) => s != null && s.Length <= max;
    /// <summary>−2 the race track, −1 no area, 0 and 1 the pickup areas, 2 the mountain.</summary>
    public static bool ValidArea(int area) => area >= -2 && area <= 2;
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- setters, called on the local player's own channel ----

    /// <summary>A bar was knocked by the local player (−1: the course was reset).</summary>
    public void setBarTouch(int barId)
    {
        if (!IsServer)
        {
            sendAgMmessage(1, barId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (barId == -1)
        {
            _cmdBarPattern0.Send(-1);
            _cmdBarPattern1.Send(-1);
            _cmdBarPattern2.Send(-1);
            gc?.clearCourseMessages();
            return;
        }
        if (gc == null || barId < 0 || barId >= MaxBars) return;
        while (gc.barPattern.Count < 3) gc.barPattern.Add(-1);
        int word = barId / 64;
        gc.barPattern[word] &= ~(1L << (barId % 64));
        switch (word)
        {
            case 0: _cmdBarPattern0.Send(gc.barPattern[0]); break;
            case 1: _cmdBarPattern1.Send(gc.barPattern[1]); break;
            case 2: _cmdBarPattern2.Send(gc.barPattern[2]); break;
        }
    }

    /// <summary>A pickup was taken here (−1 re-arms after a new group is laid out).</summary>
    public void hitPickup(int thePickup)
    {
        if (thePickup != lastPickup) _cmdOnPickup.Send(thePickup);
    }

    /// <summary>Host only: the shared pickup pattern.</summary>
    public void setPickupPattern(long newPickupPattern, long newPickupPattern2)
    {
        if (!ThisIsTheServerPlayer) return;
        if (newPickupPattern != pickupPattern) _cmdSetPickups.Send(newPickupPattern);
        if (newPickupPattern2 != pickupPattern2) _cmdSetPickups2.Send(newPickupPattern2);
    }

    public void setTheRound(int newTheRound) => _cmdSetTheRound.Send(newTheRound);

    /// <summary>The host's clock; stored directly, only the host's value reaches the others.</summary>
    public virtual void SendServerTime(float newTime) => serverTime = newTime;

    /// <summary>Host: the parked vehicles; stored directly.</summary>
    public void SendSnowmobilePos(string newSnowMobilePositions) => snowMobilePositions = newSnowMobilePositions ?? "";

    /// <summary>An action message; its serial number makes the same name sent twice arrive twice.</summary>
    public void setActionMessage(string newMessage)
    {
        var text = (newMessage ?? "") + ":" + _actionSerialno.ToString(CultureInfo.InvariantCulture);
        _actionSerialno++;
        if (text == actionMessage) return;
        _cmdSetActionMessage.Send(text);
        actionMessage = text;
    }

    public void setWaveing(float newWaveing) => _cmdSetWaveing.Send(newWaveing);
    public void setPriceNumber(int newPriceNumber) => _cmdSetPriceNumber.Send(newPriceNumber);

    public void setInPlayerArea(int newArea)
    {
        if (IsLocalPlayer || NetworkObject == null) _cmdSetInPlayerArea.Send(newArea);
    }

    /// <summary>
    /// A numbered game message: "id:text:serial". The serial makes a repeated message arrive
    /// again; the hooks see the number and the text only.
    /// </summary>
    public void sendAgMmessage(int gMmsgId, string gMmsg)
    {
        if (gMmsgId <= 0) return;
        var text = gMmsgId.ToString(CultureInfo.InvariantCulture) + ":" + (gMmsg ?? "") + ":" + _gmSerialno.ToString(CultureInfo.InvariantCulture);
        _gmSerialno = (_gmSerialno + 1) % 1_000_000;
        _cmdSetAgMmessage.Send(text);
    }

    /// <summary>A game message carrying a number, written in the invariant format (a decimal point on every computer).</summary>
    public void sendAgMmessage(int gMmsgId, float value)
    {
        if (!float.IsFinite(value)) return;
        sendAgMmessage(gMmsgId, value.ToString("G7", CultureInfo.InvariantCulture));
    }

    /// <summary>A game message carrying a whole number, in the invariant format.</summary>
    public void sendAgMmessage(int gMmsgId, int value) => sendAgMmessage(gMmsgId, value.ToString(CultureInfo.InvariantCulture));

    public void sendGmMessages(string newGmMessages) => _cmdSetGmMessages.Send(newGmMessages ?? "");

    // ---- hooks: run on the copies that receive a change (and on the host's copy when it is set) ----

    void OnServerTime(float newTime)
    {
        if (!float.IsFinite(newTime) || newTime < 0) { NetChecks.Reject(World, "host time", Num(newTime)); return; }
        serverTime = newTime;
        try { gc?.SetServerDeltaTime(newTime); }
        catch (Exception e) { World.Log.Debug($"events: clock offset failed: {e.Message}"); }
    }

    void OnSnowmobilePos(string newSnowMobilePositions)
    {
        if (IsOwnCopy) return;
        snowMobilePositions = newSnowMobilePositions;
        gc?.ReceiveSnowmobilePos(newSnowMobilePositions);
    }

    void OnaGmMessage(string newaGmMessage)
    {
        if (newaGmMessage == aGmMessage) return;
        aGmMessage = newaGmMessage;
        if (gc == null) return;
        if (!TryParseGameMessage(newaGmMessage, out int msgId, out var text)) { NetChecks.Reject(World, "game message", newaGmMessage ?? ""); return; }
        gc.getGmMessage(msgId, text, IsLocalPlayer, this);
    }

    /// <summary>"id:text" or "id:text:serial", the id and the serial whole numbers; the text holds no ":".</summary>
    public static bool TryParseGameMessage(string? message, out int msgId, out string text)
    {
        msgId = 0;
        text = "";
        if (message == null || message.Length > NetChecks.MaxMessageText + 24) return false;
        var parts = message.Split(':');
        if (parts.Length is not (2 or 3)) return false;
        if (!NetChecks.TryInt(parts[0], out msgId)) return false;
        if (parts.Length == 3 && !NetChecks.TryInt(parts[2], out _)) return false;
        text = parts[1];
        return true;
    }

    void OnPlayerArea(int newArea)
    {
        if (newArea == inPlayerArea) return;
        if (!ValidArea(newArea)) { NetChecks.Reject(World, "area", Num(newArea)); return; }
        inPlayerArea = newArea;
        if (IsLocalPlayer || gc == null) return;
        if (shouldForwardEventsToLocalPlayer) gc.enterPickupArea(newArea, true);
        if (!OnHost) return;
        try { gc.networkPlayerHasEnteredArea(newArea); }
        catch (Exception e) { World.Log.Debug($"events: area change failed: {e.Message}"); }
    }

    void OnMyAction(string newMessage)
    {
        actionMessage = newMessage;
        if (IsOwnCopy || gc == null || newMessage == null) return;
        if (newMessage.Length > NetChecks.MaxMessageText + 12) { NetChecks.Reject(World, "action message", newMessage); return; }
        var parts = newMessage.Split(':');
        var name = parts.Length == 2 ? parts[0] : newMessage;
        rPc ??= GetComponent<RemotePlayerController>();
        var race = gc.raceController;
        switch (name)
        {
            case "startline": race?.RemotePlayerEnteredTrigger(rPc, RaceController.LocalPlayerTrigger.StartLine); break;
            case "startline2": race?.RemotePlayerEnteredTrigger(rPc, RaceController.LocalPlayerTrigger.offtrack); break;
            case "lastlapring": race?.RemotePlayerEnteredTrigger(rPc, RaceController.LocalPlayerTrigger.LastlapLine); break;
            case "finishline": race?.RemotePlayerEnteredTrigger(rPc, RaceController.LocalPlayerTrigger.FinishLine); break;
            case "ohh":
            case "applause":
                // The crowd of the course this rider rides cheers, whichever course is selected here.
                gc.RiderCourse(this, false)?.remoteAudienceNoise(name);
                break;
            case "breaking": snowMobileRemoteController?.SnowMobileBreaking(true); break;
            case "stopbreaking": snowMobileRemoteController?.SnowMobileBreaking(false); break;
            default: NetChecks.Reject(World, "action name", name); break;
        }
    }

    CourseController? CurrentCourse()
    {
        var course = gc?.getSelectedCourse();
        var cc = course ? course!.GetComponent<CourseController>() : null;
        if (cc == null) NetChecks.Reject(World, "course number", gc == null ? "-" : Num(gc.theTrack));
        return cc;
    }

    void OnPickup(int thePickup)
    {
        if (thePickup < -1 || thePickup >= MaxPickups) { NetChecks.Reject(World, "pickup number", Num(thePickup)); return; }
        lastPickup = thePickup;
        var pic = gc?.pic;
        if (thePickup == -1 || pic == null) return;
        pic.deletePickup(thePickup, true);
        // The host keeps the shared pattern: every pickup taken, by anyone, leaves it, so a
        // joiner sees what everybody sees.
        if (OnHost || (NetworkObject == null && ThisIsTheServerPlayer)) pic.deletePickupInPatternNetwork(thePickup);
    }

    void OnTheRound(int newRound)
    {
        if (newRound == theRound) return;
        if (newRound < 0 || newRound > MaxRound) { NetChecks.Reject(World, "pickup round", Num(newRound)); return; }
        theRound = newRound;
        gc?.pic?.nextRound(newRound);
    }

    void OnWaveing(float newWaveing)
    {
        if (!float.IsFinite(newWaveing)) { NetChecks.Reject(World, "wave weight", Num(newWaveing)); return; }
        waveing = newWaveing;
        if (IsOwnCopy) return;
        rPc ??= GetComponent<RemotePlayerController>();
        if (rPc?.gpac != null) rPc.gpac.waveing = Math.Clamp(newWaveing, 0, 1);
    }

    void OnPriceNumber(int newPriceNumber)
    {
        if (newPriceNumber < -1 || newPriceNumber > MaxPriceNumber) { NetChecks.Reject(World, "placing number", Num(newPriceNumber)); return; }
        thePriceNumber = newPriceNumber;
        // The sender shows its own placing on its own vehicle.
        if (IsOwnCopy || snowMobileRemoteController == null) return;
        if (newPriceNumber == -1) snowMobileRemoteController.RemoveResultNumber();
        else snowMobileRemoteController.ShowResultNumber(newPriceNumber);
    }

    void OnBarPattern0(long v) => OnBarPattern(0, v);
    void OnBarPattern1(long v) => OnBarPattern(1, v);
    void OnBarPattern2(long v) => OnBarPattern(2, v);

    void OnBarPattern(int BPindex, long newBarPattern)
    {
        if (IsOwnCopy || gc == null) return;
        while (gc.barPattern.Count < 3) gc.barPattern.Add(-1);
        if (newBarPattern == -1)
        {
            // A course reset: the bars another player knocked stand up here too.
            bool wasDown = gc.barPattern[BPindex] != -1;
            gc.barPattern[BPindex] = -1;
            if (wasDown) CurrentCourse()?.networkReceiveCourseReset(BPindex);
            return;
        }
        if (newBarPattern == gc.barPattern[BPindex]) return;
        gc.barPattern[BPindex] &= newBarPattern;
        CurrentCourse()?.networkReceiveBarTouch(newBarPattern, BPindex);
    }
}
