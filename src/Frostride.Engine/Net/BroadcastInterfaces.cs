using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Frostride.Engine.Net;

/// <summary>One IPv4 network a host can announce on: the interface, its own address there and that network's broadcast address.</summary>
public readonly record struct BroadcastInterface(string Name, IPAddress Address, IPAddress Broadcast)
{
    public override string ToString() => $"{Name} {Broadcast}";
}

/// <summary>
/// The IPv4 interfaces that are up and can broadcast, each with its directed broadcast address.
/// A directed broadcast leaves by its own interface whatever the routes say, where the limited
/// address (255.255.255.255) goes out by the default route only, or nowhere without one.
/// </summary>
public static class BroadcastInterfaces
{
    // Linux interface flags (include/uapi/linux/if.h).
    const int IffUp = 0x1, IffBroadcast = 0x2, IffLoopback = 0x8;

    /// <summary>The broadcast address of <paramref name="address"/>'s network of <paramref name="prefixLength"/> bits; null where there is none (/31, /32).</summary>
    public static IPAddress? BroadcastOf(IPAddress address, int prefixLength)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork || prefixLength is < 1 or > 30) return null;
        Span<byte> b = stackalloc byte[4];
        address.TryWriteBytes(b, out _);
        uint a = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        uint host = uint.MaxValue >> prefixLength;
        uint broadcast = a | host;
        return new IPAddress(new[] { (byte)(broadcast >> 24), (byte)(broadcast >> 16), (byte)(broadcast >> 8), (byte)broadcast });
    }

    /// <summary>What this computer has now; an empty list when the system cannot say.</summary>
    public static IReadOnlyList<BroadcastInterface> ListUp()
    {
        var list = new List<BroadcastInterface>();
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return list; }
        foreach (var ni in all)
        {
            try
            {
                if (!CanBroadcast(ni)) continue;
                foreach (var u in ni.GetIPProperties().UnicastAddresses)
                {
                    if (BroadcastOf(u.Address, u.PrefixLength) is { } broadcast)
                        list.Add(new BroadcastInterface(ni.Name, u.Address, broadcast));
                }
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException) { }
        }
        return list;
    }

    static bool CanBroadcast(NetworkInterface ni)
    {
        if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) return false;
        if (OperatingSystem.IsLinux() && LinuxFlags(ni.Name) is int flags)
            return (flags & IffUp) != 0 && (flags & IffBroadcast) != 0 && (flags & IffLoopback) == 0;
        return ni.OperationalStatus == OperationalStatus.Up;
    }

    static int? LinuxFlags(string name)
    {
        if (name.Contains('/') || name.Contains("..")) return null;
        try
        {
            var text = File.ReadAllText($"/sys/class/net/{name}/flags").Trim();
            if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) text = text[2..];
            return int.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out int f) ? f : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
