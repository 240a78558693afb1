using System.Net;
using System.Net.Sockets;

namespace Frostride.Engine;

/// <summary>
/// Ports for tests and benchmarks that open real sockets: one the system reports free on every
/// address right now, never one the caller names to avoid (a game's own defaults), never the
/// same one twice in a process, so two runs at once or two tests side by side do not meet.
/// </summary>
public static class FreePorts
{
    static readonly HashSet<int> Handed = new();

    /// <summary>A UDP port nothing is bound to at the moment of asking, and none of <paramref name="avoid"/>.</summary>
    public static int Udp(params ReadOnlySpan<int> avoid)
    {
        lock (Handed)
        {
            while (true)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Any, 0));
                int port = ((IPEndPoint)s.LocalEndPoint!).Port;
                if (!avoid.Contains(port) && Handed.Add(port)) return port;
            }
        }
    }
}
