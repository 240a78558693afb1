using Frostride.Engine.Net;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Net;

/// <summary>
/// A player's word with the host about a snowmobile's seats. Two players who climb onto one
/// free vehicle at the same moment on two computers would each see it free and each take the
/// driver's seat; so a computer that climbs on asks the host first, naming the vehicle (by the
/// name its riders give as their parent) and the seat it saw free, and the host gives every
/// seat to the first who asks for it. The answer comes back on the asker's own player object, carrying the
/// number of the claim it answers. The host's own player asks the same way (its claims are
/// answered at once). The layer takes a claim only from the computer that owns the player.
/// </summary>
public class NetworkSyncSeat : NetworkBehaviour
{
    public enum Seat : byte { none = 0, driver = 1, coRider = 2, refused = 3 }

    /// <summary>A claim, or the host's answer to one: the claim's number, the seat, and the vehicle by the name its riders give as their parent.</summary>
    public readonly record struct SeatWord(int Claim, Seat Seat, string Horse);

    /// <summary>The horse name of a claim given up.</summary>
    public const string NoHorse = "";
    /// <summary>Longest vehicle name accepted in a claim.</summary>
    public const int MaxHorseName = NetworkSyncTransform.MaxParentName;
    /// <summary>
    /// Seconds the host keeps a seat for a claimant that has not sat down yet; once its rider
    /// flags and parent say it sits there, those keep the seat.
    /// </summary>
    public const double GrantSeconds = 6;

    // Replicated: the host's answer to this player's latest claim.
    readonly SyncVar<SeatWord> _answerVar;
    readonly NetCommand<SeatWord> _cmdClaimHorse;
    int _lastClaim;

    public NetworkSyncSeat()
    {
        SendChannel = NetChannel.Reliable;
        SendInterval = 0;
        DeliverEveryChange = true;
        _answerVar = AddSyncVar(new SeatWord(0, Seat.none, NoHorse), codec: WordCodec.Instance);
        _cmdClaimHorse = AddCommand(CmdClaimHorse, NetChannel.Reliable, codec: WordCodec.Instance);
    }

    /// <summary>The host's latest answer to this player.</summary>
    public SeatWord Answer => _answerVar.Value;

    /// <summary>The answer to claim <paramref name="claim"/>, or none while it has not come.</summary>
    public Seat AnswerTo(int claim)
    {
        var a = Answer;
        return a.Claim == claim ? a.Seat : Seat.none;
    }

    /// <summary>Owner: asks the host for <paramref name="seat"/> on the vehicle named <paramref name="horse"/>; the claim's number.</summary>
    public int ClaimHorse(string horse, Seat seat)
    {
        int claim = ++_lastClaim;
        _cmdClaimHorse.Send(new SeatWord(claim, seat, horse));
        return claim;
    }

    /// <summary>Owner: gives up a seat the host has kept and that this player will not take after all.</summary>
    public void GiveUpClaim() => _cmdClaimHorse.Send(new SeatWord(++_lastClaim, Seat.none, NoHorse));

    // ---- on the host ----

    void CmdClaimHorse(SeatWord word)
    {
        var book = HorseSeatBook.Of(World);
        string name = word.Horse ?? NoHorse;
        if (name.Length == 0 && word.Seat == Seat.none) { book.GiveUp(this); return; }
        var hc = name.Length <= MaxHorseName && word.Seat is (Seat.driver or Seat.coRider) ? FindHorse(name) : null;
        Seat given;
        if (hc == null)
        {
            NetChecks.Reject(World, "seat claim", $"{word.Seat} {name}");
            book.GiveUp(this);
            book.Refused++;
            given = Seat.refused;
        }
        else given = book.Decide(this, hc, word.Seat);
        _answerVar.Value = new SeatWord(word.Claim, given, name.Length <= MaxHorseName ? name : NoHorse);
    }

    /// <summary>
    /// The world's one live vehicle of that name, else null. Looked up among the world's vehicles
    /// rather than the hub's list, which a hub kept from an earlier game may hold stale.
    /// </summary>
    HorseController? FindHorse(string name)
    {
        HorseController? found = null;
        foreach (var hc in World.FindObjectsOfType<HorseController>(true))
        {
            if (!hc || hc.SceneObject.DestroyPending || HorseSeatBook.VehicleName(hc) != name) continue;
            if (found != null) return null;
            found = hc;
        }
        return found;
    }

    /// <summary>The claim number as a varint, the seat as a byte, the name as text; a seat out of range reads as none.</summary>
    sealed class WordCodec : NetCodec<SeatWord>
    {
        public static readonly WordCodec Instance = new();

        public override void Write(NetWriter w, SeatWord v)
        {
            w.WriteInt(v.Claim);
            w.WriteByte((byte)v.Seat);
            w.WriteString(v.Horse ?? NoHorse);
        }

        public override SeatWord Read(ref NetReader r, NetworkManager? m)
        {
            int claim = r.ReadInt();
            byte seat = r.ReadByte();
            string horse = r.ReadString();
            return new SeatWord(claim, seat <= (byte)Seat.refused ? (Seat)seat : Seat.none, horse);
        }

        public override void Skip(ref NetReader r)
        {
            r.ReadInt();
            r.ReadByte();
            r.SkipString();
        }

        public override bool Same(SeatWord a, SeatWord b) => a.Claim == b.Claim && a.Seat == b.Seat && string.Equals(a.Horse, b.Horse, StringComparison.Ordinal);
    }
}

/// <summary>
/// The host's book of seats promised and not yet sat on. Who sits where is otherwise read from
/// the players' own rider flags and parents (what every computer seats avatars by) and from the
/// host's own vehicles, so a rider who gets off, or leaves the game, frees the seat by itself.
/// </summary>
public sealed class HorseSeatBook
{
    readonly record struct Grant(NetworkSyncSeat Player, HorseController Horse, NetworkSyncSeat.Seat Seat, double Until);

    readonly List<Grant> _grants = new();
    readonly World _world;

    HorseSeatBook(World world) => _world = world;

    /// <summary>Claims refused since the game started.</summary>
    public long Refused { get; internal set; }

    /// <summary>Seats promised and not yet sat on.</summary>
    public int Promised
    {
        get
        {
            Prune();
            return _grants.Count;
        }
    }

    public static HorseSeatBook Of(World world)
    {
        var b = world.GetService<HorseSeatBook>();
        if (b == null) { b = new HorseSeatBook(world); world.SetService(b); }
        return b;
    }

    /// <summary>A player's earlier promise is void: it claimed again, or gave up.</summary>
    public void GiveUp(NetworkSyncSeat player) => _grants.RemoveAll(g => g.Player == player);

    /// <summary>First come: the seat asked for, when nobody has it or has been promised it; a seat behind only behind a driver.</summary>
    public NetworkSyncSeat.Seat Decide(NetworkSyncSeat claimant, HorseController hc, NetworkSyncSeat.Seat wanted)
    {
        Prune();
        GiveUp(claimant);
        var players = _world.FindObjectsOfType<NetworkSyncSeat>();
        var own = claimant.GetComponent<NetworkSyncTransform>();
        bool riding = own != null && own.IsOnHorse;
        bool driverTaken = Taken(hc, NetworkSyncSeat.Seat.driver, claimant, players);
        bool seat = wanted == NetworkSyncSeat.Seat.driver ? !driverTaken : driverTaken && !Taken(hc, NetworkSyncSeat.Seat.coRider, claimant, players);
        var given = !riding && seat ? wanted : NetworkSyncSeat.Seat.refused;
        if (given == NetworkSyncSeat.Seat.refused) Refused++;
        else _grants.Add(new Grant(claimant, hc, given, _world.Time.RealtimeSinceStartup + NetworkSyncSeat.GrantSeconds));
        _world.Log.Debug($"riding: seat {wanted} on {VehicleName(hc)} for connection {claimant.ConnectionId}: {given}");
        return given;
    }

    public static string VehicleName(HorseController hc) => (hc.HorsePlayer ?? hc.SceneObject).Name;

    /// <summary>Somebody other than <paramref name="claimant"/> sits on that seat, or has been promised it.</summary>
    bool Taken(HorseController hc, NetworkSyncSeat.Seat seat, NetworkSyncSeat claimant, IEnumerable<NetworkSyncSeat> players)
    {
        foreach (var g in _grants)
            if (g.Horse == hc && g.Seat == seat && g.Player != claimant) return true;
        string name = VehicleName(hc);
        foreach (var p in players)
        {
            if (p == claimant || !p || p.SceneObject.DestroyPending) continue;
            var ns = p.GetComponent<NetworkSyncTransform>();
            if (ns == null || ns.MyParent != name) continue;
            if (seat == NetworkSyncSeat.Seat.driver ? ns.IsPrimaryRider : ns.IsCoRider) return true;
        }
        // What this computer itself has seated (its own player, which may not have sent its parent yet).
        var hpc = hc.HorsePlayerController;
        if (hpc == null) return false;
        var claimantObject = claimant.SceneObject;
        if (seat == NetworkSyncSeat.Seat.driver)
            return Other(hpc.PlayerBoxController, claimantObject) || Other(hpc.RemotePrimaryOnHorseNetworkSyncEvents, claimantObject);
        return Other(hpc.PbcCoRider, claimantObject);
    }

    static bool Other(Behaviour? b, SceneObject claimant) => b != null && b && b.SceneObject != claimant;

    /// <summary>Promises that ran out, whose player went, or that the player's own word now carries.</summary>
    void Prune()
    {
        double now = _world.Time.RealtimeSinceStartup;
        _grants.RemoveAll(g =>
        {
            if (now > g.Until || !g.Player || g.Player.SceneObject.DestroyPending || !g.Horse || g.Horse.SceneObject.DestroyPending) return true;
            var ns = g.Player.GetComponent<NetworkSyncTransform>();
            return ns != null && ns.MyParent == VehicleName(g.Horse);
        });
    }
}
