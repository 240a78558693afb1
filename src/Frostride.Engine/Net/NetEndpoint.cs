using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Frostride.Engine.Net;

/// <summary>A host to connect to, as a person types it: <c>HOST[:PORT]</c>, HOST an IPv4 address or a name.</summary>
public readonly record struct NetEndpoint(string Host, int Port)
{
    public const int MaxLength = 260;

    public override string ToString() => $"{Host}:{Port}";

    /// <summary>
    /// Reads <paramref name="text"/>; a missing port is <paramref name="defaultPort"/>. On a bad
    /// value returns false and says why in <paramref name="error"/>, one line that quotes nothing.
    /// </summary>
    public static bool TryParse(string? text, int defaultPort, out NetEndpoint endpoint, out string error)
    {
        endpoint = default;
        error = "";
        var t = text?.Trim() ?? "";
        if (t.Length == 0) { error = "no address given"; return false; }
        if (t.Length > MaxLength) { error = $"the address is longer than {MaxLength} characters"; return false; }
        string host = t;
        int port = defaultPort;
        int colon = t.LastIndexOf(':');
        if (colon >= 0)
        {
            if (t.IndexOf(':') != colon) { error = "IPv6 addresses are not supported; use an IPv4 address or a name"; return false; }
            host = t[..colon];
            var p = t[(colon + 1)..];
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            { error = "the port must be a whole number from 1 to 65535"; return false; }
        }
        if (host.Length == 0) { error = "no host before the port"; return false; }
        if (IPAddress.TryParse(host, out var ip))
        {
            // "10.1" parses as an address too; only the dotted four parts are meant.
            if (ip.AddressFamily != AddressFamily.InterNetwork || host.Count(c => c == '.') != 3) { error = "not an IPv4 address (four numbers with dots) or a host name"; return false; }
            host = ip.ToString();
        }
        else if (!IsHostName(host)) { error = "not an IPv4 address or a host name (letters, digits, '-' and '.')"; return false; }
        endpoint = new NetEndpoint(host, port);
        return true;
    }

    static bool IsHostName(string s)
    {
        if (s.Length > 253) return false;
        foreach (var label in s.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (char c in label) if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        // All digits would be a malformed address, not a name.
        return s.Any(char.IsAsciiLetter);
    }
}
