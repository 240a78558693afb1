using System.Net;
using System.Net.Sockets;

namespace Frostride.Engine;

/// <summary>
/// Ports for tests and benchmarks that open real sockets: one the system reports free on every
/// address right now, never the game's own defaults, never the same one twice in a process, so
/// two runs at once or two tests side by side do not meet.
/// </summary>
public static class FreePorts
{
    static readonly int[] Reserved = [7777, 47777];
    static readonly HashSet<int> Handed = new();

    /// <summary>A UDP port nothing is bound to at the moment of asking.</summary>
    public static int Udp()
    {
        lock (Handed)
        {
            while (true)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Any, 0));
                int port = ((IPEndPoint)s.LocalEndPoint!).Port;
                if (Array.IndexOf(Reserved, port) < 0 && Handed.Add(port)) return port;
            }
        }
    }
}
