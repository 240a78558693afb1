/*
 * Joins a host and keeps this computer's copies of its networked objects in step. StartClient only
 * begins the connection; HandleWelcome stores the id the host assigns, and once SendReady has gone
 * out the host sends a spawn for each existing object, followed by updates and despawns. The
 * handlers check a message before applying it and find objects in _objects by net id. Commands
 * travel the other way, written into the shared _writer between BeginCommand and EndCommand;
 * sequenced ones can wait in _queuedCommands until FlushCommands runs.
 */
using System.Numerics;

namespace Frostride.Engine.Net;

// The client side: connecting, queued commands to the host, and what the host sends.
public partial class NetworkManager
{
    /// <summary>Starts connecting to <see cref="NetworkAddress"/>; the world scene follows once the host accepts.</summary>
    public bool StartClient()
    {
        if (IsActive) { World.Log.Warning("network: already running"); return false; }
        var address = NetworkAddress?.Trim() ?? "";
        if (address.Length == 0) { World.Log.Warning("network: no address to connect to"); return false; }
        // The address may name the host's port (HOST:PORT); without one it is this manager's.
        if (!NetEndpoint.TryParse(address, Port, out var endpoint, out var why))
        {
            LastEndCause = DisconnectCause.ConnectFailed;
            World.Log.Warning($"network: cannot connect to '{LogText.Printable(address, 60)}': {why}");
            return false;
        }
        var t = CreateTransport();
        if (t == null) return false;
        LastEndCause = null;
        bool ok;
        try { ok = t.StartClient(endpoint.Host, endpoint.Port); }
        catch (Exception e) { World.Log.Exception(e, "network: client start failed"); ok = false; }
        if (!ok)
        {
            // _transport is not assigned yet, so disposing the local one leaves the manager
            // inactive and StartClient can be called again.
            t.Dispose();
            World.Log.Warning($"network: could not connect to {address}");
            return false;
        }
        if (t is LiteNetTransport { Impairment.IsOn: true } udp)
        {
            if (udp.Relay != null) World.Log.Info($"network: simulating {udp.Impairment} of the connection to {address}");
            else World.Log.Warning($"network: loss and delay are simulated only towards a host on this machine; {address} is connected as it is");
        }
        // Taken over only after a successful start. The connection is still pending here:
        // IsConnected stays false, and the id of -1 lets HandleWelcome accept the first welcome.
        _transport = t;
        IsClient = true;
        IsConnected = false;
        LocalConnectionId = -1;
        return true;
    }

    void SendReady()
    {
        if (!IsClient || _transport == null) return;
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Ready);
        Send(INetTransport.ServerConnection, NetChannel.Reliable);
    }

    /// <summary>
    /// Writes only the header; the caller appends the arguments and then calls EndCommand. _writer
    /// is shared, so nothing else may be written in between. The sequence byte wraps: the host
    /// reads the difference as a signed byte, so 2 after 254 counts as 4 ahead and is accepted.
    /// </summary>
    internal NetWriter BeginCommand(NetworkObject obj, int behaviourIndex, NetCommandBase command)
    {
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.Command);
        _writer.WriteVarUInt(obj.NetId);
        _writer.WriteByte((byte)behaviourIndex);
        _writer.WriteByte(command.Index);
        _writer.WriteByte(++command.SendSequence);
        return _writer;
    }

    readonly List<NetCommandBase> _queuedCommands = new();

    internal void QueueCommand(NetCommandBase command) => _queuedCommands.Add(command);

    /// <summary>
    /// Settles the waiting commands of one behaviour straight away, without waiting for a tick, and
    /// takes them out of the queue.
    /// </summary>
    internal void SettleCommandsOf(NetworkBehaviour behaviour)
    {
        for (int i = _queuedCommands.Count - 1; i >= 0; i--)
        {
            var c = _queuedCommands[i];
            if (c.Behaviour != behaviour) continue;
            c.Settle(this);
            c.Queued = false;
            _queuedCommands[i] = _queuedCommands[^1];
            _queuedCommands.RemoveAt(_queuedCommands.Count - 1);
        }
    }

    /// <summary>Sends the waiting sequenced commands that are due, on a send tick only, all in one bundle.</summary>
    void FlushCommands(bool tick)
    {
        // While connected the queue waits for a tick; without a connection it is emptied on any
        // call, since nothing can be sent.
        if (_queuedCommands.Count == 0 || (!tick && IsConnected)) return;
        double now = World.Time.RealtimeSinceStartup;
        double slack = TickSlack;
        for (int i = _queuedCommands.Count - 1; i >= 0; i--)
        {
            var c = _queuedCommands[i];
            // A command that returns false is not finished and stays queued for a later tick.
            if (IsConnected && !c.FlushPending(this, now, slack)) continue;
            if (!IsConnected) c.ClearPending();
            c.Queued = false;
            // The last entry fills the gap, which is why the loop runs backwards: with four
            // entries and i = 1, entry 3 moves to slot 1, and it has already been visited. Queue
            // order is not kept.
            _queuedCommands[i] = _queuedCommands[^1];
            _queuedCommands.RemoveAt(_queuedCommands.Count - 1);
        }
    }

    /// <summary>
    /// Sends what BeginCommand started. A command given up here has already used its sequence
    /// number, which the host tolerates because it only requires numbers to rise.
    /// </summary>
    internal void EndCommand(int channel)
    {
        if (!IsClient || IsServer || !IsConnected) return;
        if (_writer.Length > NetLimits.MaxMessageBytes) { World.Log.Warning("network: command too large, not sent"); return; }
        Send(INetTransport.ServerConnection, channel);
    }

    // ---- client side handlers ----

    void HandleWelcome(ref NetReader r)
    {
        uint id = (uint)r.ReadVarUInt(32);
        // Id 0 is the host's own connection, so a client can't be given it; the upper bound keeps
        // the cast to int positive.
        if (r.Failed || !r.AtEnd || id == 0 || id > int.MaxValue) { Malformed("welcome"); return; }
        if (LocalConnectionId > 0) { Drop(DropKind.Other, "second welcome"); return; }
        LocalConnectionId = (int)id;
    }

    void HandleSpawn(ref NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt(32);
        string templateName = r.ReadString();
        // The owner travels one higher so that "no owner" fits an unsigned number: 0 becomes -1, 1
        // becomes the host's 0, and 4 becomes 3.
        long owner = (long)r.ReadVarUInt(32) - 1;
        bool player = r.ReadBool();
        uint request = (uint)r.ReadVarUInt(32);
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        int count = r.ReadByte();
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // them all.
        if (r.Failed || netId == 0 || !float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) { Malformed("spawn"); return; }
        if (_objects.ContainsKey(netId)) { Malformed("spawn of an existing object"); return; }
        if (!_templates.TryGetValue(templateName, out var template) && !(PlayerTemplate?.Name == templateName && (template = PlayerTemplate) != null))
        {
            Drop(DropKind.UnknownObject, $"spawn of unknown template '{templateName}'");
            return;
        }
        // Check the component states against the template before anything wakes.
        var states = r;
        // Walks a copy of the reader, leaving r at the first state. Each state is a sequence byte,
        // a length and that many bytes, and together they must end exactly with the message.
        for (int i = 0; i < count; i++)
        {
            states.ReadByte();
            int len = states.ReadUShort();
            states.ReadBytes(len);
        }
        if (states.Failed || !states.AtEnd) { Malformed("spawn"); return; }
        // A near-zero quaternion has no direction, and normalizing it would give NaN.
        if (rot.LengthSquared() < 1e-6f) rot = Quaternion.Identity;
        NetworkObject net;
        bool valid = true;
        // Identity and ownership are set inside the building scope, so they are in place before
        // the components wake.
        using (World.Building())
        {
            var root = template.Spawn(World, pos, Quaternion.Normalize(rot));
            net = root.GetComponent<NetworkObject>() ?? root.AddComponent<NetworkObject>();
            net.Manager = this;
            net.NetId = netId;
            net.OwnerConnectionId = (int)owner;
            net.IsPlayerObject = player;
            net.TemplateName = templateName;
            net.IsServer = false;
            net.IsClient = true;
            net.IsSpawned = true;
            net.CollectBehaviours();
            if (net.Behaviours.Count != count) valid = false;
            else
            {
                var probe = r;
                // Every state is validated before one is applied, so a bad last state can't leave
                // a half-filled object behind.
                foreach (var b in net.Behaviours)
                {
                    probe.ReadByte();
                    int len = probe.ReadUShort();
                    var sub = new NetReader(probe.ReadBytes(len));
                    if (!b.ValidateFull(ref sub) || !sub.AtEnd) { valid = false; break; }
                }
            }
            // Destroyed while still inside the scope, before its components wake.
            if (!valid) World.DestroyImmediate(root);
        }
        if (!valid) { Malformed("spawn state"); return; }
        // Registered before the states are applied, so a lookup of this id during ApplyFull
        // already finds it.
        _objects[netId] = net;
        foreach (var b in net.Behaviours)
        {
            // The sequence byte becomes the baseline against which later updates are judged stale.
            b.ReceivedFull(r.ReadByte());
            int len = r.ReadUShort();
            var sub = new NetReader(r.ReadBytes(len));
            b.ApplyFull(ref sub, this);
        }
        // Applying the state can destroy the object; its start callbacks are then skipped.
        if (net.SceneObject.IsDestroyed) return;
        StartCallbacks(net, server: false);
        SpawnAnswered(net, request);
    }

    void HandleDespawn(ref NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt(32);
        if (r.Failed || !r.AtEnd) { Malformed("despawn"); return; }
        if (!_objects.TryGetValue(netId, out var obj)) { Drop(DropKind.UnknownObject, "despawn of unknown object"); return; }
        NetworkDestroy(obj);
        World.Destroy(obj.SceneObject);
    }

    void HandleUpdate(ref NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt(32);
        int bIndex = r.ReadByte();
        byte sequence = r.ReadByte();
        if (r.Failed) { Malformed("update"); return; }
        if (!_objects.TryGetValue(netId, out var obj) || bIndex >= obj.Behaviours.Count) { Drop(DropKind.UnknownObject, "update for unknown object"); return; }
        var b = obj.Behaviours[bIndex];
        // ValidateDelta consumes the copy, so ApplyDelta can read the same bytes again from r.
        var probe = r;
        if (!b.ValidateDelta(ref probe, out ulong mask) || !probe.AtEnd) { Malformed("update"); return; }
        // An older update than the newest applied may still carry the last value of a variable
        // that no newer one did (a reliable resend overtaken by a sequenced update); otherwise it is stale.
        if (!b.ReceivedAny) b.ReceivedFull((byte)(sequence - 1));
        // The wire number is a single byte that wraps; the unwrapped int can be compared with
        // ReceiveSequence. With no earlier state the baseline was just set one below, so a first
        // update counts as new.
        int unwrapped = b.Unwrap(sequence);
        if (unwrapped <= b.ReceiveSequence && b.NewerIn(mask, unwrapped) == 0) { Drop(DropKind.Other, "stale update"); return; }
        if (b.IsDestroyed) return;
        b.ApplyDelta(ref r, this, unwrapped);
    }
}
