using System.Numerics;

namespace Frostride.Engine.Net;

// Objects a client asks the host for: spawned with that client as owner, destroyed when it asks
// again (or leaves). Only templates the game marked for it may be asked for, a few per client.
public partial class NetworkManager
{
    /// <summary>Objects one connection may hold by request at a time (its player object not counted).</summary>
    public int MaxRequestedObjectsPerConnection { get; set; } = 8;

    readonly HashSet<string> _clientSpawnable = new(StringComparer.Ordinal);
    // Client: requests sent and not yet answered, by request number.
    readonly Dictionary<uint, PendingSpawn> _pendingSpawns = new();
    uint _nextRequest = 1;

    readonly record struct PendingSpawn(string TemplateName, Action<NetworkObject>? Spawned);

    /// <summary>
    /// Makes a template spawnable by name on every world; with <paramref name="clientSpawnable"/>
    /// a client may also ask the host to spawn it for itself (<see cref="RequestSpawn"/>). Every
    /// world registers the same templates.
    /// </summary>
    public void RegisterTemplate(Template template, bool clientSpawnable)
    {
        RegisterTemplate(template);
        if (clientSpawnable) _clientSpawnable.Add(template.Name);
        else _clientSpawnable.Remove(template.Name);
    }

    /// <summary>
    /// Asks the host to spawn a client-spawnable template with this world as its owner, on every
    /// world. On the host it happens at once. <paramref name="spawned"/> runs on this world with
    /// the new object once it is here and started; a refused request only logs. False when the
    /// request could not be made (no session, or a template the host would refuse anyway).
    /// </summary>
    public bool RequestSpawn(string templateName, Vector3 position, Quaternion rotation, Action<NetworkObject>? spawned = null)
    {
        templateName ??= "";
        if (!_clientSpawnable.Contains(templateName) || !_templates.ContainsKey(templateName))
        {
            World.Log.Warning($"network: '{templateName}' is not a template clients may spawn");
            return false;
        }
        if (IsServer)
        {
            var obj = SpawnRequested(0, templateName, position, rotation, 0);
            if (obj == null) return false;
            RunSpawned(spawned, obj);
            return true;
        }
        if (!IsClient || !IsConnected || LocalConnectionId <= 0 || _transport == null) return false;
        uint id = _nextRequest++;
        if (_nextRequest == 0) _nextRequest = 1;
        _pendingSpawns[id] = new PendingSpawn(templateName, spawned);
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.SpawnRequest);
        _writer.WriteVarUInt(id);
        _writer.WriteString(templateName);
        _writer.WriteVector3(position);
        _writer.WriteQuaternion(rotation);
        Send(INetTransport.ServerConnection, NetChannel.Reliable);
        return true;
    }

    /// <summary>
    /// Host: destroys an object on every world because <paramref name="connection"/> asked for it
    /// (through one of its commands). Only an object that connection owns goes, never a player
    /// object (those go when their owner leaves); anything else is refused and counted as a
    /// rejected command. True when the object went.
    /// </summary>
    public bool DespawnOnRequest(NetworkObject? obj, int connection)
    {
        if (!IsServer) return false;
        if (obj == null || !obj.IsSpawned || obj.NetworkDestroyed || obj.Manager != this)
        {
            RejectCommand($"connection {connection} asks to destroy an object that does not exist");
            return false;
        }
        if (obj.OwnerConnectionId != connection || obj.IsPlayerObject)
        {
            RejectCommand($"connection {connection} asks to destroy object {obj.NetId}, which is not its to destroy");
            return false;
        }
        Despawn(obj);
        return true;
    }

    // ---- host ----

    void HandleSpawnRequest(Connection conn, ref NetReader r)
    {
        uint id = (uint)r.ReadVarUInt(32);
        string name = r.ReadString();
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        if (r.Failed || !r.AtEnd || id == 0) { Malformed("spawn request"); return; }
        if (!conn.Ready) { RefuseSpawn(conn.Id, id, name, "before it is ready"); return; }
        if (SpawnRequested(conn.Id, name, pos, rot, id) == null) SendRefusal(conn.Id, id);
    }

    /// <summary>Checks a request and spawns; null (counted and logged) when refused.</summary>
    NetworkObject? SpawnRequested(int connection, string name, Vector3 pos, Quaternion rot, uint request)
    {
        if (!_clientSpawnable.Contains(name) || !_templates.TryGetValue(name, out var template))
            return Refused(connection, name, "not a template clients may spawn");
        if (!float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
            return Refused(connection, name, "at no valid place");
        int held = 0;
        foreach (var o in _objects.Values)
            if (o.OwnerConnectionId == connection && !o.IsPlayerObject && !o.NetworkDestroyed) held++;
        if (held >= MaxRequestedObjectsPerConnection)
            return Refused(connection, name, $"it holds {held} already");
        rot = rot.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(rot);
        return SpawnOnServer(template, pos, rot, connection, player: false, request);
    }

    NetworkObject? Refused(int connection, string name, string why)
    {
        CountRefusal(connection, name, why);
        return null;
    }

    void RefuseSpawn(int connection, uint request, string name, string why)
    {
        CountRefusal(connection, name, why);
        SendRefusal(connection, request);
    }

    void CountRefusal(int connection, string name, string why)
    {
        Stats.SpawnRequestsRefused++;
        Stats.MessagesDropped++;
        if (!_refusedLog.Allow(World.Time.RealtimeSinceStartup, out long heldBack)) return;
        if (heldBack > 0) LogRefusedCount(heldBack);
        string shown = name.Length > 40 ? name[..40] + "..." : name;
        World.Log.Warning($"network: spawn of '{shown}' for connection {connection} refused: {why}");
    }

    readonly LogThrottle _refusedLog = new(linesPerWindow: 5, windowSeconds: 10);

    void LogRefusedCount(long count) => World.Log.Warning($"network: {count} more spawn requests refused");

    void SendRefusal(int connection, uint request)
    {
        if (connection <= 0) return;
        _writer.Reset();
        _writer.WriteByte((byte)NetMessage.SpawnRefused);
        _writer.WriteVarUInt(request);
        Send(connection, NetChannel.Reliable);
    }

    // ---- client ----

    void HandleSpawnRefused(ref NetReader r)
    {
        uint id = (uint)r.ReadVarUInt(32);
        if (r.Failed || !r.AtEnd) { Malformed("spawn refusal"); return; }
        if (!_pendingSpawns.Remove(id, out var pending)) { Drop(DropKind.Other, "refusal of no request"); return; }
        World.Log.Warning($"network: the host refused to spawn '{pending.TemplateName}'");
    }

    /// <summary>An object this world asked for has arrived: hand it to whoever asked.</summary>
    void SpawnAnswered(NetworkObject net, uint request)
    {
        if (request == 0 || net.OwnerConnectionId != LocalConnectionId) return;
        if (!_pendingSpawns.Remove(request, out var pending) || pending.TemplateName != net.TemplateName) return;
        RunSpawned(pending.Spawned, net);
    }

    void RunSpawned(Action<NetworkObject>? spawned, NetworkObject obj)
    {
        if (spawned == null || obj.SceneObject.IsDestroyed) return;
        try { spawned(obj); }
        catch (Exception e) { World.Log.Exception(e, $"network: handler for the new '{obj.TemplateName}' failed"); }
    }
}
