using System.Collections;
using Frostride.Engine.Net;

namespace Frostride.Game.Net;

/// <summary>
/// Listens for a host's broadcasts on the loader and writes the last sender's address into
/// the network manager's address; a host silent for 3 to 4 s is forgotten. On the host it
/// broadcasts while its game runs, and stops the moment the session ends or the host leaves
/// its world, so nobody is offered a game that is gone. Broadcasts of another game or version
/// never get here.
/// </summary>
public sealed class CustomNetworkDiscovery : NetworkDiscovery
{
    /// <summary>True while listening; the time-out timer runs only then.</summary>
    public bool ListenForServerBroadcasts;
    public bool isInitialized;
    /// <summary>Whole seconds since the last broadcast heard.</summary>
    public float Timer;

    /// <summary>Ticks of silence after which a host is forgotten.</summary>
    public const float ForgetAfter = 4f;

    NetworkManager? _manager;

    protected override void Awake()
    {
        base.Awake();
        isInitialized = InitializeNetworkDiscovery(true);
        _manager = NetLink.Manager(World);
        if (_manager != null) _manager.SessionEnded += OnSessionEnded;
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
        bool hosting = manager.IsServer;
        bool inWorld = manager.WorldScene.Length > 0 && World.Scenes.IsLoaded(manager.WorldScene);
        if (_hostingSeen && !hosting) StopAnnouncing("no longer hosting");
        else if (_worldSeen && !inWorld) StopAnnouncing("left the world");
        _hostingSeen |= hosting;
        _worldSeen |= inWorld;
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
        try
        {
            isInitialized = InitializeNetworkDiscovery(true);
            listening = StartAsClient();
        }
        catch (Exception e)
        {
            World.Log.Warning($"discovery: starting to listen failed: {e.Message}");
            listening = false;
        }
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
        if (StartAsServer()) World.Log.Info("discovery: broadcasting");
    }

    /// <summary>A broadcast heard while listening: its sender is the host to join. The payload is not read.</summary>
    protected override void OnReceivedBroadcast(string _fromAddress, string _data) => ReceivedBroadcast(_fromAddress);

    internal void ReceivedBroadcast(string fromAddress)
    {
        Timer = 0;
        NetLink.SetNetworkAddress(World, fromAddress);
    }

    IEnumerator TimeOutTimer()
    {
        while (ListenForServerBroadcasts)
        {
            yield return new WaitForSecondsRealtime(1f);
            Timer += 1;
            if (Timer >= ForgetAfter) NetLink.SetNetworkAddress(World, "");
        }
    }
}
