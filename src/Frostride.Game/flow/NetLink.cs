namespace Frostride.Game;

/// <summary>
/// What the loader and the discovery ask of the networking layer, in one place: the network
/// address, reset of the server side, start as host or client, and the discovery's socket.
/// </summary>
public static class NetLink
{
    /// <summary>Stand-in state until the network manager exists: the address and what was started.</summary>
    public sealed class State
    {
        public string networkAddress = "";
        public bool hostStarted, clientStarted, listening, broadcasting;
        public int serverResets;
        public string? clientAddress;
    }

    static State Of(World world)
    {
        var s = world.GetService<State>();
        if (s == null) world.SetService(s = new State());
        return s;
    }

    public static string GetNetworkAddress(World world) => Of(world).networkAddress;
    public static void SetNetworkAddress(World world, string address) => Of(world).networkAddress = address ?? "";

    public static void ResetServer(World world) => Of(world).serverResets++;

    public static void StartHost(World world)
    {
        Of(world).hostStarted = true;
        world.Log.Info("loader: starting as host");
    }

    public static void StartClient(World world)
    {
        var s = Of(world);
        s.clientStarted = true;
        s.clientAddress = s.networkAddress;
        world.Log.Info($"loader: starting as client of {s.networkAddress}");
    }

    public static bool DiscoveryInitialize(CustomNetworkDiscovery d) => true;
    public static void DiscoveryStartAsClient(CustomNetworkDiscovery d) => Of(d.World).listening = true;
    public static void DiscoveryStartAsServer(CustomNetworkDiscovery d) => Of(d.World).broadcasting = true;
    public static void DiscoveryStop(CustomNetworkDiscovery d) { var s = Of(d.World); s.listening = false; s.broadcasting = false; }
}
