using System.Globalization;
using Frostride.Engine.Net;
using Frostride.Game.Places;
using Frostride.Game.Protocol;

namespace Frostride.Game.Net;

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
    /// <summary>Set on a remote driver's copy while the local player rides along on its vehicle.</summary>
    public bool ShouldForwardEventsToLocalPlayer;
    public RemotePlayerController? RPc;
    public SnowMobileRemoteController? SnowMobileRemoteController;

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
    readonly SyncVar<string> _gmMessages;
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
    readonly SyncVar<bool> _nobodyPlays;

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
    public int ActionSerialno;
    /// <summary>Serial number appended to game messages, so the same message twice arrives twice.</summary>
    public int GmSerialno;

    public NetworkSyncEvents()
    {
        SendChannel = NetChannel.Reliable;
        SendInterval = 0;
        DeliverEveryChange = true;
        _serverTime = AddSyncVar(0f, OnServerTime);
        _snowMobilePositions = AddSyncVar("", OnSnowmobilePos);
        _aGmMessage = AddSyncVar("", OnaGmMessage);
        _gmMessages = AddSyncVar("");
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
        _nobodyPlays = AddSyncVar(false);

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

    public float ServerTime { get => _serverTime.Value; set => _serverTime.Value = value; }
    public string SnowMobilePositions { get => _snowMobilePositions.Value; set => _snowMobilePositions.Value = value; }
    public string AGmMessage { get => _aGmMessage.Value; set => _aGmMessage.Value = value; }
    public string GmMessages { get => _gmMessages.Value; set => _gmMessages.Value = value; }
    public int InPlayerArea { get => _inPlayerArea.Value; set => _inPlayerArea.Value = value; }
    public string ActionMessage { get => _actionMessage.Value; set => _actionMessage.Value = value; }
    public long PickupPattern { get => _pickupPattern.Value; set => _pickupPattern.Value = value; }
    public long PickupPattern2 { get => _pickupPattern2.Value; set => _pickupPattern2.Value = value; }
    public int LastPickup { get => _lastPickup.Value; set => _lastPickup.Value = value; }
    public int TheRound { get => _theRound.Value; set => _theRound.Value = value; }
    public float Waveing { get => _waveing.Value; set => _waveing.Value = value; }
    public int ThePriceNumber { get => _thePriceNumber.Value; set => _thePriceNumber.Value = value; }
    public long BarPattern0 { get => _barPattern0.Value; set => _barPattern0.Value = value; }
    public long BarPattern1 { get => _barPattern1.Value; set => _barPattern1.Value = value; }
    public long BarPattern2 { get => _barPattern2.Value; set => _barPattern2.Value = value; }
    /// <summary>This player object belongs to the host.</summary>
    public bool ThisIsTheServerPlayer { get => _thisIsTheServerPlayer.Value; set => _thisIsTheServerPlayer.Value = value; }
    /// <summary>
    /// The host's object of a dedicated host: it carries what the host owns (rounds, bars, the
    /// clock, the messages) but nobody plays it, so no computer shows it or counts it as a player.
    /// Set by the host alone.
    /// </summary>
    public bool NobodyPlays { get => _nobodyPlays.Value; private set => _nobodyPlays.Value = value; }

    GameMessageRouter? Messages => World.GetService<GameMessageRouter>();

    /// <summary>The sender's own copy (or one it controls): it does not react to its own events.</summary>
    bool IsOwnCopy => IsLocalPlayer || HasAuthority;
    /// <summary>This computer hosts the game.</summary>
    bool OnHost => NetworkObject is { IsSpawned: true, Manager.IsServer: true };

    protected override void Awake()
    {
        RPc ??= GetComponent<RemotePlayerController>();
    }

    protected override void Start()
    {
        if (!(IsServer && IsLocalPlayer)) return;
        ThisIsTheServerPlayer = true;
        NobodyPlays = NetworkObject?.Manager is { IsDedicated: true };
        _cmdSendThisIsTheServePlayer.Send(true);
        ActionSerialno = World.Random.Next(0, 100);
    }

    // ---- commands: run on the host's copy; what a client sends is checked first ----

    // The bar words, the pickup round and pattern and the message history are the host's: a
    // client knocks a bar with game message 1 and the host sets the words on its own object.
    void CmdBarPattern0(long v) { if (FromHost("bar word", v)) BarPattern0 = v; }
    void CmdBarPattern1(long v) { if (FromHost("bar word", v)) BarPattern1 = v; }
    void CmdBarPattern2(long v) { if (FromHost("bar word", v)) BarPattern2 = v; }

    /// <summary>The command came from the host's own object (or there is no session); else it is counted and refused.</summary>
    bool FromHost(string kind, long value)
    {
        if (NetworkObject is not { IsSpawned: true } || ConnectionId == 0) return true;
        NetChecks.Reject(World, $"{kind} from a client", $"{value.ToString(CultureInfo.InvariantCulture)} from connection {ConnectionId}");
        return false;
    }

    void CmdOnPickup(int thePickup)
    {
        if (thePickup < -1 || thePickup >= MaxPickups) { NetChecks.Reject(World, "pickup number", Num(thePickup)); return; }
        LastPickup = thePickup;
    }

    void CmdSetPickups(long v) { if (FromHost("pickup pattern", v)) PickupPattern = v; }
    void CmdSetPickups2(long v) { if (FromHost("pickup pattern", v)) PickupPattern2 = v; }

    void CmdSetTheRound(int newTheRound)
    {
        if (!FromHost("pickup round", newTheRound)) return;
        if (newTheRound < 0 || newTheRound > MaxRound) { NetChecks.Reject(World, "pickup round", Num(newTheRound)); return; }
        TheRound = newTheRound;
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
        ActionMessage = newMessage;
    }

    void CmdSetWaveing(float newWaveing)
    {
        if (!float.IsFinite(newWaveing)) { NetChecks.Reject(World, "wave weight", Num(newWaveing)); return; }
        Waveing = Math.Clamp(newWaveing, 0, 1);
    }

    void CmdSetPriceNumber(int newPriceNumber)
    {
        if (newPriceNumber < -1 || newPriceNumber > MaxPriceNumber) { NetChecks.Reject(World, "placing number", Num(newPriceNumber)); return; }
        ThePriceNumber = newPriceNumber;
    }

    void CmdSetInPlayerArea(int newArea)
    {
        if (!ValidArea(newArea)) { NetChecks.Reject(World, "area", Num(newArea)); return; }
        InPlayerArea = newArea;
    }

    void CmdSetAgMmessage(string newaGmMessage)
    {
        if (!ValidText(newaGmMessage, NetChecks.MaxMessageText + 24)) { NetChecks.Reject(World, "game message", newaGmMessage ?? ""); return; }
        // Checked here, before it goes on to everybody: what the receivers would refuse, and what this sender may not say.
        var messages = Messages;
        if (messages != null && OnHost)
        {
            if (!TryParseGameMessage(newaGmMessage, out int msgId, out var text)) { NetChecks.Reject(World, "game message", newaGmMessage); return; }
            if (!messages.Admits(msgId, text, this)) return;
        }
        AGmMessage = newaGmMessage;
    }

    void CmdSetGmMessages(string newGmMessage)
    {
        if (!ValidText(newGmMessage, (NetChecks.MaxMessageText + 1) * GameMessages.MaxId)) { NetChecks.Reject(World, "message history", newGmMessage ?? ""); return; }
        if (!FromHost("message history", newGmMessage.Length)) return;
        GmMessages = newGmMessage;
    }

    static bool ValidText(string? s, int max) => s != null && s.Length <= max;
    public static bool ValidArea(int area) => PlayerAreaRange.IsValid(area);
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- setters, called on the local player's own channel ----

    /// <summary>A bar was knocked by the local player (−1: the course was reset).</summary>
    public void SetBarTouch(int barId)
    {
        if (!IsServer)
        {
            SendAgMmessage(GameMessage.BarTouch, barId);
            return;
        }
        if (barId == -1)
        {
            _cmdBarPattern0.Send(-1);
            _cmdBarPattern1.Send(-1);
            _cmdBarPattern2.Send(-1);
            Messages?.ClearCourseMessages();
            return;
        }
        var bars = Messages?.Bars;
        if (bars == null || barId < 0 || barId >= MaxBars) return;
        int word = bars.KnockDown(barId);
        switch (word)
        {
            case 0: _cmdBarPattern0.Send(bars[0]); break;
            case 1: _cmdBarPattern1.Send(bars[1]); break;
            case 2: _cmdBarPattern2.Send(bars[2]); break;
        }
    }

    /// <summary>A pickup was taken here (−1 re-arms after a new group is laid out).</summary>
    public void HitPickup(int thePickup)
    {
        if (thePickup != LastPickup) _cmdOnPickup.Send(thePickup);
    }

    /// <summary>Host only: the shared pickup pattern.</summary>
    public void SetPickupPattern(long newPickupPattern, long newPickupPattern2)
    {
        if (!ThisIsTheServerPlayer) return;
        if (newPickupPattern != PickupPattern) _cmdSetPickups.Send(newPickupPattern);
        if (newPickupPattern2 != PickupPattern2) _cmdSetPickups2.Send(newPickupPattern2);
    }

    public void SetTheRound(int newTheRound) => _cmdSetTheRound.Send(newTheRound);

    /// <summary>The host's clock; stored directly, only the host's value reaches the others.</summary>
    public virtual void SendServerTime(float newTime) => ServerTime = newTime;

    /// <summary>Host: the parked vehicles; stored directly.</summary>
    public void SendSnowmobilePos(string newSnowMobilePositions) => SnowMobilePositions = newSnowMobilePositions ?? "";

    /// <summary>An action message; its serial number makes the same name sent twice arrive twice.</summary>
    public void SetActionMessage(string newMessage)
    {
        var text = (newMessage ?? "") + ":" + ActionSerialno.ToString(CultureInfo.InvariantCulture);
        ActionSerialno++;
        if (text == ActionMessage) return;
        _cmdSetActionMessage.Send(text);
        ActionMessage = text;
    }

    public void SetWaveing(float newWaveing) => _cmdSetWaveing.Send(newWaveing);
    public void SetPriceNumber(int newPriceNumber) => _cmdSetPriceNumber.Send(newPriceNumber);

    public void SetInPlayerArea(PlayerArea area) => SetInPlayerArea((int)area);

    public void SetInPlayerArea(int newArea)
    {
        if (IsLocalPlayer || NetworkObject == null) _cmdSetInPlayerArea.Send(newArea);
    }

    /// <summary>
    /// A numbered game message: "id:text:serial". The serial makes a repeated message arrive
    /// again; the hooks see the number and the text only.
    /// </summary>
    public void SendAgMmessage(int gMmsgId, string gMmsg)
    {
        if (gMmsgId <= 0) return;
        var text = gMmsgId.ToString(CultureInfo.InvariantCulture) + ":" + (gMmsg ?? "") + ":" + GmSerialno.ToString(CultureInfo.InvariantCulture);
        GmSerialno = (GmSerialno + 1) % 1_000_000;
        _cmdSetAgMmessage.Send(text);
    }

    public void SendAgMmessage(GameMessage message, string text) => SendAgMmessage((int)message, text);
    public void SendAgMmessage(GameMessage message, int value) => SendAgMmessage((int)message, value);
    public void SendAgMmessage(GameMessage message, float value) => SendAgMmessage((int)message, value);

    /// <summary>A game message carrying a number, written in the invariant format (a decimal point on every computer).</summary>
    public void SendAgMmessage(int gMmsgId, float value)
    {
        if (!float.IsFinite(value)) return;
        SendAgMmessage(gMmsgId, value.ToString("G7", CultureInfo.InvariantCulture));
    }

    /// <summary>A game message carrying a whole number, in the invariant format.</summary>
    public void SendAgMmessage(int gMmsgId, int value) => SendAgMmessage(gMmsgId, value.ToString(CultureInfo.InvariantCulture));

    public void SendGmMessages(string newGmMessages) => _cmdSetGmMessages.Send(newGmMessages ?? "");

    // ---- hooks: run on the copies that receive a change (and on the host's copy when it is set) ----

    void OnServerTime(float newTime)
    {
        if (!float.IsFinite(newTime) || newTime < 0) { NetChecks.Reject(World, "host time", Num(newTime)); return; }
        ServerTime = newTime;
        try { World.GetService<ClockBeacon>()?.Sample(newTime); }
        catch (Exception e) { World.Log.Debug($"events: clock offset failed: {e.Message}"); }
    }

    void OnSnowmobilePos(string newSnowMobilePositions)
    {
        if (IsOwnCopy) return;
        SnowMobilePositions = newSnowMobilePositions;
        World.GetService<ParkedVehicles>()?.Receive(newSnowMobilePositions);
    }

    void OnaGmMessage(string newaGmMessage)
    {
        if (newaGmMessage == AGmMessage) return;
        AGmMessage = newaGmMessage;
        var messages = Messages;
        if (messages == null) return;
        if (!TryParseGameMessage(newaGmMessage, out int msgId, out var text)) { NetChecks.Reject(World, "game message", newaGmMessage ?? ""); return; }
        messages.Receive(msgId, text, IsLocalPlayer, this);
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
        if (newArea == InPlayerArea) return;
        if (!ValidArea(newArea)) { NetChecks.Reject(World, "area", Num(newArea)); return; }
        InPlayerArea = newArea;
        var areas = World.GetService<PlayerAreas>();
        if (IsLocalPlayer || areas == null) return;
        if (ShouldForwardEventsToLocalPlayer) areas.Enter((PlayerArea)newArea, true);
        if (!OnHost) return;
        try { areas.OtherPlayerEntered((PlayerArea)newArea); }
        catch (Exception e) { World.Log.Debug($"events: area change failed: {e.Message}"); }
    }

    void OnMyAction(string newMessage)
    {
        ActionMessage = newMessage;
        var messages = Messages;
        if (IsOwnCopy || messages == null || newMessage == null) return;
        if (newMessage.Length > NetChecks.MaxMessageText + 12) { NetChecks.Reject(World, "action message", newMessage); return; }
        var parts = newMessage.Split(':');
        var name = parts.Length == 2 ? parts[0] : newMessage;
        RPc ??= GetComponent<RemotePlayerController>();
        var race = World.GetService<WorldRegistry>()?.Race;
        switch (name)
        {
            case "startline": race?.RemotePlayerEnteredTrigger(RPc, RaceController.LocalPlayerTrigger.StartLine); break;
            case "startline2": race?.RemotePlayerEnteredTrigger(RPc, RaceController.LocalPlayerTrigger.offtrack); break;
            case "lastlapring": race?.RemotePlayerEnteredTrigger(RPc, RaceController.LocalPlayerTrigger.LastlapLine); break;
            case "finishline": race?.RemotePlayerEnteredTrigger(RPc, RaceController.LocalPlayerTrigger.FinishLine); break;
            case "ohh":
            case "applause":
                // The crowd of the course this rider rides cheers, whichever course is selected here.
                messages.RiderCourse(this, false)?.RemoteAudienceNoise(name);
                break;
            case "breaking": SnowMobileRemoteController?.SnowMobileBreaking(true); break;
            case "stopbreaking": SnowMobileRemoteController?.SnowMobileBreaking(false); break;
            default: NetChecks.Reject(World, "action name", name); break;
        }
    }

    CourseController? CurrentCourse()
    {
        var messages = Messages;
        var cc = messages?.SelectedCourseOrNull();
        if (cc == null) NetChecks.Reject(World, "course number", messages == null ? "-" : Num(messages.SelectedTrack));
        return cc;
    }

    void OnPickup(int thePickup)
    {
        if (thePickup < -1 || thePickup >= MaxPickups) { NetChecks.Reject(World, "pickup number", Num(thePickup)); return; }
        LastPickup = thePickup;
        var pic = World.GetService<WorldRegistry>()?.Pickups;
        if (thePickup == -1 || pic == null) return;
        pic.DeletePickup(thePickup, true);
        // The host keeps the shared pattern: every pickup taken, by anyone, leaves it, so a
        // joiner sees what everybody sees.
        if (OnHost || (NetworkObject == null && ThisIsTheServerPlayer)) pic.DeletePickupInPatternNetwork(thePickup);
    }

    void OnTheRound(int newRound)
    {
        if (newRound == TheRound) return;
        if (newRound < 0 || newRound > MaxRound) { NetChecks.Reject(World, "pickup round", Num(newRound)); return; }
        TheRound = newRound;
        World.GetService<WorldRegistry>()?.Pickups?.NextRound(newRound);
    }

    void OnWaveing(float newWaveing)
    {
        if (!float.IsFinite(newWaveing)) { NetChecks.Reject(World, "wave weight", Num(newWaveing)); return; }
        Waveing = newWaveing;
        if (IsOwnCopy) return;
        RPc ??= GetComponent<RemotePlayerController>();
        if (RPc?.PlayerAnimatorController != null) RPc.PlayerAnimatorController.Waveing = Math.Clamp(newWaveing, 0, 1);
    }

    void OnPriceNumber(int newPriceNumber)
    {
        if (newPriceNumber < -1 || newPriceNumber > MaxPriceNumber) { NetChecks.Reject(World, "placing number", Num(newPriceNumber)); return; }
        ThePriceNumber = newPriceNumber;
        // The sender shows its own placing on its own vehicle.
        if (IsOwnCopy || SnowMobileRemoteController == null) return;
        if (newPriceNumber == -1) SnowMobileRemoteController.RemoveResultNumber();
        else SnowMobileRemoteController.ShowResultNumber(newPriceNumber);
    }

    void OnBarPattern0(long v) => OnBarPattern(0, v);
    void OnBarPattern1(long v) => OnBarPattern(1, v);
    void OnBarPattern2(long v) => OnBarPattern(2, v);

    void OnBarPattern(int patternIndex, long newBarPattern)
    {
        var bars = Messages?.Bars;
        if (IsOwnCopy || bars == null) return;
        if (newBarPattern == BarPattern.AllStanding)
        {
            // A course reset: the bars another player knocked stand up here too.
            bool wasDown = bars[patternIndex] != BarPattern.AllStanding;
            bars.StandWord(patternIndex);
            if (wasDown) CurrentCourse()?.NetworkReceiveCourseReset(patternIndex);
            return;
        }
        if (newBarPattern == bars[patternIndex]) return;
        bars.KeepStanding(patternIndex, newBarPattern);
        CurrentCourse()?.NetworkReceiveBarTouch(newBarPattern, patternIndex);
    }
}
