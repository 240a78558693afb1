namespace Frostride.Engine.Net;

// The send clock. Every message of its own costs a datagram (28 bytes of IP and UDP header, and
// the transport's own), so what travels on the sequenced channel goes out on the ticks of one
// clock: all of one tick's messages to a computer as one bundle, with whatever else goes to it then.
public partial class NetworkManager
{
    /// <summary>
    /// Seconds between two ticks of the send clock (0 = every frame): components on the
    /// sequenced channel and sequenced commands are sent on ticks only. A client paces its clock
    /// by the host's, so that what it streams arrives halfway between two of the host's ticks.
    /// </summary>
    public float SendTick { get; set; } = 0.1f;

    double _nextTick = double.NegativeInfinity;
    double _lastTick = double.NegativeInfinity;
    // Client: the frame in which the host's last tick arrived.
    int _hostTickFrame = -1;
    // Host: owners of components that pass on what they stream, relayed this tick; each hears the tick.
    readonly HashSet<int> _pacedOwners = new();
    bool _sentSinceFlush;
    static readonly byte[] EmptyBundle = [(byte)NetMessage.Bundle];

    /// <summary>How early an interval counts as met on a tick: half a tick, the clock's own grain.</summary>
    double TickSlack => SendTick > 0 ? SendTick / 2 : 0;

    /// <summary>True when this frame is a tick of the send clock (and takes it).</summary>
    bool TakeTick(double now)
    {
        if (SendTick <= 0) return true;
        if (now + 1e-6 < _nextTick || now - _lastTick + 1e-6 < SendTick / 2) return false;
        _lastTick = now;
        // Keeps its pace through uneven frames; starts afresh after a stall.
        _nextTick = now - _nextTick > SendTick ? now + SendTick : _nextTick + SendTick;
        return true;
    }

    /// <summary>
    /// Client: a tick of the host's arrived (its sequenced datagram). The clock here is drawn a
    /// quarter of the way towards the phase at which what it sends reaches the host half a tick
    /// before its next one, the round trip taken into account: it follows the host's clock
    /// without taking on the jitter of each arrival.
    /// </summary>
    void HeardHostTick()
    {
        if (SendTick <= 0 || World.Time.FrameCount == _hostTickFrame) return;
        _hostTickFrame = World.Time.FrameCount;
        double now = World.Time.RealtimeSinceStartup;
        double rtt = Math.Max(0, (_transport?.RoundTripMs(INetTransport.ServerConnection) ?? 0) / 1000.0);
        double offset = (SendTick / 2 - rtt) % SendTick;
        if (offset < 0) offset += SendTick;
        double wanted = now + offset;
        if (now - _lastTick > 2 * SendTick) { _nextTick = wanted; return; }
        double error = wanted - _nextTick;
        error -= SendTick * Math.Round(error / SendTick);
        _nextTick += error / 4;
    }

    /// <summary>A component that goes out on the send clock's ticks.</summary>
    bool OnTicks(NetworkBehaviour b) => SendTick > 0 && b.SendChannel == NetChannel.Sequenced && b.SendInterval > 0;

    /// <summary>Host, on a tick: the owners that stream to the host hear the tick even when it carries nothing for them.</summary>
    void SendTickToPacedOwners()
    {
        foreach (int owner in _pacedOwners)
        {
            if (_bundles.TryGetValue(owner, out var b) && (b.Parts > 0 || b.SentThisTick)) continue;
            if (!_connections.TryGetValue(owner, out var c) || !c.Ready) continue;
            Stats.PayloadBytesSent += EmptyBundle.Length;
            _transport?.Send(owner, NetChannel.Sequenced, EmptyBundle);
            _sentSinceFlush = true;
        }
        _pacedOwners.Clear();
    }

    /// <summary>Hands what this frame queued to the transport's sending now, in as few datagrams as it fits.</summary>
    void FlushTransport()
    {
        if (!_sentSinceFlush || _transport == null) return;
        _sentSinceFlush = false;
        try { _transport.Flush(); }
        catch (Exception e) { World.Log.Exception(e, "network: transport flush failed"); }
    }
}
