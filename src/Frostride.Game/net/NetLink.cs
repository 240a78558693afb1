using Frostride.Engine.Net;

namespace Frostride.Game.Net;

/// <summary>What the loader and the searching screen ask of the network manager, in one place.</summary>
public static class NetLink
{
    /// <summary>The manager on the "NetworkManager" object, or null before there is one.</summary>
    public static NetworkManager? Manager(World world) => world.Network.Manager;

    /// <summary>The host to join; the empty text means no host is heard.</summary>
    public static string GetNetworkAddress(World world) => Manager(world)?.NetworkAddress ?? "";

    public static void SetNetworkAddress(World world, string address)
    {
        var m = Manager(world);
        if (m != null) m.NetworkAddress = address ?? "";
    }

    public static void ResetServer(World world) => Manager(world)?.ResetServer();

    public static bool StartHost(World world) => Manager(world)?.StartHost() ?? false;

    public static bool StartClient(World world) => Manager(world)?.StartClient() ?? false;
}
