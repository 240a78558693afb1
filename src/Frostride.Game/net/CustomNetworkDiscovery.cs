using System.Collections;
using Frostride.Engine.Net;
using Frostride.Game.Core;

namespace Frostride.Game.Net;

/// <summary>
/// Listens for hosts' broadcasts on the loader and writes the game to join into the network
/// manager's address: the newest game heard that this build can join and that has not just
/// failed to answer (<see cref="Plan"/>), or the address the player named (<see cref="NamedAddress"/>,
/// from --connect). A host silent for 3 to 4 s is forgotten. On the host it broadcasts while its
/// game runs, with its player's name and how many play, and stops the moment the session ends
/// or the host leaves its world, so nobody is offered a game that is gone.
/// </summary>
public sealed class CustomNetworkDiscovery : NetworkDiscovery
{
    /// <summary>True while listening; the time-out timer runs only then.</summary>
    public bool ListenForServerBroadcasts;
    public bool HasStarted;
    /// <summary>Whole seconds since the last broadcast heard.</summary>
    public float Timer;

    /// <summary>Ticks of silence after which a host is forgotten.</summary>
    public const float ForgetAfter = 4f;

    NetworkManager? _manager;

    /// <summary>What came of the tries at each host; kept across the loader's visits.</summary>
    public JoinPlan Plan { get; } = new();

    /// <summary>The host the player named ("HOST:PORT" or "HOST"), joined whatever discovery hears; empty: the games heard.</summary>
    public string NamedAddress { get; private set; } = "";

    /// <summary>The sender of the last broadcast heard that said nothing of its game.</summary>
    string? _lastSender;

    protected override void Awake()
    {
        base.Awake();
        _manager = NetLink.Manager(World);
        if (World.GetService<NetworkLaunch>()?.Connect is { } named) NamedAddress = EndpointText(named.Host, named.Port);
        HasStarted = InitializeNetworkDiscovery(true);
        if (_manager != null) _manager.SessionEnded += OnSessionEnded;
    }

    /// <summary>Joins <paramref name="text"/> ("HOST[:PORT]") from now on; false, and why, for an address that cannot be.</summary>
    public bool NameAddress(string text, out string error)
    {
        if (!NetEndpoint.TryParse(text, _manager?.Port ?? 7777, out var e, out error)) return false;
        NamedAddress = EndpointText(e.Host, e.Port);
        World.Log.Info($"discovery: joining {NamedAddress} by address");
        Choose();
        return true;
    }

    /// <summary>The game the player picked from the list; it is joined while it is heard.</summary>
    string? _picked;

    /// <summary>Joins <paramref name="endpoint"/> (one of <see cref="Games"/>) rather than the newest, for as long as it is heard.</summary>
    public void Pick(string endpoint)
    {
        _picked = endpoint;
        World.Log.Info($"discovery: {endpoint} picked from the games heard");
        Choose();
    }

    /// <summary>The text the manager connects to: the address alone when the port is the manager's own.</summary>
    public string EndpointText(string address, int port) => port <= 0 || port == (_manager?.Port ?? 0) ? address : $"{address}:{port}";

    public string EndpointText(HeardGame g) => EndpointText(g.Address, g.GamePort);

    /// <summary>
    /// Puts the game to join into the manager's address: the named one; else the one picked from
    /// the list while it is heard; else the newest joinable game heard that has not just failed to
    /// answer (one that refused stays chosen: the loader waits for it); else the last sender of a
    /// bare broadcast.
    /// </summary>
    internal void Choose()
    {
        if (!ListenForServerBroadcasts) return;
        if (NamedAddress.Length > 0) { NetLink.SetNetworkAddress(World, NamedAddress); return; }
        double now = World.Time.RealtimeSinceStartup;
        string? pick = null, waiting = null;
        foreach (var g in Games)
        {
            if (!g.CanJoin) continue;
            var e = EndpointText(g);
            if (e == _picked) { NetLink.SetNetworkAddress(World, e); return; }
            if (pick != null) continue;
            if (Plan.MayTry(e, now)) pick = e;
            else if (waiting == null && !Plan.IsForgotten(e, now)) waiting = e;
        }
        pick ??= waiting;
        if (pick == null && Games.Count == 0 && _lastSender != null && !Plan.IsForgotten(_lastSender, now)) pick = _lastSender;
        if (pick != null) NetLink.SetNetworkAddress(World, pick);
        else if (Games.Count > 0) NetLink.SetNetworkAddress(World, "");
    }

    protected override void OnDestroy()
    {
        if (_manager != null) _manager.SessionEnded -= OnSessionEnded;
    }

    void OnSessionEnded(string reason) => StopAnnouncing("the game ended");

    // Whoever started the broadcast, it ends with the host's time in its world: once the
    // announced game was seen hosting (or its world loaded), losing either ends the broadcast.
    bool _hostingSeen, _worldSeen;

    protected override void Update()
    {
        if (!IsServer) { _hostingSeen = _worldSeen = false; return; }
        var manager = NetLink.Manager(World);
        if (manager == null) return;
        // Once a second is as often as anybody hears it.
        double now = World.Time.RealtimeSinceStartup;
        if (now >= _describeAt)
        {
            _describeAt = now + 1;
            Describe(manager);
        }
        bool hosting = manager.IsServer;
        bool inWorld = manager.WorldScene.Length > 0 && World.Scenes.IsLoaded(manager.WorldScene);
        if (_hostingSeen && !hosting) StopAnnouncing("no longer hosting");
        else if (_worldSeen && !inWorld) StopAnnouncing("left the world");
        _hostingSeen |= hosting;
        _worldSeen |= inWorld;
    }

    double _describeAt;

    /// <summary>What the announcement says of this game: its port and key, its player's name, how many play and may.</summary>
    void Describe(NetworkManager manager)
    {
        GamePort = manager.Transport is LiteNetTransport udp ? udp.LocalPort : manager.Port;
        ConnectionKey = manager.ConnectionKey;
        MaxPlayers = manager.MaxPlayers;
        Players = manager.PlayersInGame;
        if (!manager.IsDedicated && HostName.Length == 0) HostName = World.GetService<GameConfig>()?.Player.Name ?? "";
    }

    void StopAnnouncing(string why)
    {
        _hostingSeen = _worldSeen = false;
        if (!IsServer) return;
        StopBroadcast();
        World.Log.Info($"discovery: broadcasting stopped ({why})");
    }

    public bool InitializeNetworkDiscovery(bool resetNwAddress)
    {
        if (resetNwAddress)
        {
            try { NetLink.SetNetworkAddress(World, ""); }
            catch (Exception e) { World.Log.Debug($"discovery: clearing the address failed: {e.Message}"); }
        }
        return Initialize();
    }

    public void StartListening()
    {
        try { StopAllSequences(); }
        catch (Exception e) { World.Log.Debug($"discovery: stopping sequences failed: {e.Message}"); }
        ListenForServerBroadcasts = true;
        StartSequence(TimeOutTimer());
        bool listening;
        _lastSender = null;
        if (_manager != null) ConnectionKey = _manager.ConnectionKey;
        try
        {
            HasStarted = InitializeNetworkDiscovery(true);
            listening = StartAsClient();
        }
        catch (Exception e)
        {
            World.Log.Warning($"discovery: starting to listen failed: {e.Message}");
            listening = false;
        }
        Choose();
        if (listening) return;
        // Once more; a phone that still hears nothing simply becomes the host.
        try { StartAsClient(); }
        catch (Exception e) { World.Log.Warning($"discovery: listening failed: {e.Message}"); }
    }

    public void StopListeningForBroadcasts()
    {
        ListenForServerBroadcasts = false;
        StopAllSequences();
        StopBroadcast();
    }

    /// <summary>Announces this host; works after listening stopped, without a new initialisation.</summary>
    public void StartBroadcasting()
    {
        if (NetLink.Manager(World) is { } manager) Describe(manager);
        if (StartAsServer()) World.Log.Info("discovery: broadcasting");
    }

    /// <summary>A broadcast heard while listening: its sender is the host to join. The payload is not read.</summary>
    protected override void OnReceivedBroadcast(string fromAddress, string data) => ReceivedBroadcast(fromAddress);

    internal void ReceivedBroadcast(string fromAddress)
    {
        Timer = 0;
        _lastSender = fromAddress;
        Choose();
    }

    IEnumerator TimeOutTimer()
    {
        while (ListenForServerBroadcasts)
        {
            yield return new WaitForSecondsRealtime(1f);
            Timer += 1;
            if (Timer >= ForgetAfter && NamedAddress.Length == 0)
            {
                _lastSender = null;
                NetLink.SetNetworkAddress(World, "");
            }
            // A host's wait may have run out, or a game gone quiet.
            else Choose();
        }
    }
}
