using System.Collections;

namespace Frostride.Game;

/// <summary>
/// Listens for a host's broadcasts on the loader and writes the last sender's address into
/// the network manager's address; a host silent for 3 to 4 s is forgotten. On the host it
/// broadcasts from the moment the game runs.
/// </summary>
public sealed class CustomNetworkDiscovery : Behaviour
{
    /// <summary>True while listening; the time-out timer runs only then.</summary>
    public bool listenForServerBroadcasts;
    public bool isInitialized;
    /// <summary>Whole seconds since the last broadcast heard.</summary>
    public float _timer;

    /// <summary>Seconds of silence after which a host is forgotten (on this tick).</summary>
    public const float ForgetAfter = 4f;

    protected override void Awake() => isInitialized = InitializeNetworkDiscovery(true);

    public bool InitializeNetworkDiscovery(bool resetNwAddress)
    {
        if (resetNwAddress)
        {
            try { NetLink.SetNetworkAddress(World, ""); }
            catch (Exception e) { World.Log.Debug($"discovery: clearing the address failed: {e.Message}"); }
        }
        return NetLink.DiscoveryInitialize(this);
    }

    public void StartListening()
    {
        try { StopAllSequences(); }
        catch (Exception e) { World.Log.Debug($"discovery: stopping sequences failed: {e.Message}"); }
        listenForServerBroadcasts = true;
        StartSequence(TimeOutTimer());
        try
        {
            isInitialized = InitializeNetworkDiscovery(true);
            NetLink.DiscoveryStartAsClient(this);
        }
        catch (Exception e)
        {
            World.Log.Warning($"discovery: starting to listen failed ({e.Message}); trying once more");
            try { NetLink.DiscoveryStartAsClient(this); }
            catch (Exception again) { World.Log.Warning($"discovery: listening failed: {again.Message}"); }
        }
    }

    public void StopListeningForBroadcasts()
    {
        listenForServerBroadcasts = false;
        StopAllSequences();
        NetLink.DiscoveryStop(this);
    }

    public void StartBroadcasting() => NetLink.DiscoveryStartAsServer(this);

    /// <summary>A broadcast heard while listening: the sender is the host to join. The payload is not read.</summary>
    public void OnReceivedBroadcast(string _fromAddress, string _data)
    {
        _timer = 0;
        NetLink.SetNetworkAddress(World, _fromAddress);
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
