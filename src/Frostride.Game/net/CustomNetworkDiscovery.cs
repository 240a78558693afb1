using System.Collections;
using Frostride.Engine.Net;

namespace Frostride.Game;

/// <summary>
/// Listens for a host's broadcasts on the loader and writes the last sender's address into
/// the network manager's address; a host silent for 3 to 4 s is forgotten. On the host it
/// broadcasts until the run ends. Broadcasts of another game or version never get here.
/// </summary>
public sealed class CustomNetworkDiscovery : NetworkDiscovery
{
    /// <summary>True while listening; the time-out timer runs only then.</summary>
    public bool listenForServerBroadcasts;
    public bool isInitialized;
    /// <summary>Whole seconds since the last broadcast heard.</summary>
    public float _timer;

    /// <summary>Ticks of silence after which a host is forgotten.</summary>
    public const float ForgetAfter = 4f;

    protected override void Awake()
    {
        base.Awake();
        isInitialized = InitializeNetworkDiscovery(true);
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
        listenForServerBroadcasts = true;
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
        listenForServerBroadcasts = false;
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
        _timer = 0;
        NetLink.SetNetworkAddress(World, fromAddress);
    }

    IEnumerator TimeOutTimer()
    {
        while (listenForServerBroadcasts)
        {
            yield return new WaitForSecondsRealtime(1f);
            _timer += 1;
            if (_timer >= ForgetAfter) NetLink.SetNetworkAddress(World, "");
        }
    }
}
