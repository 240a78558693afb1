using System.Globalization;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Frostride.Engine.Net;

/// <summary>
/// Takes over LiteNetLib's own logging, which is one hook for the whole process and would
/// otherwise write to standard output. Its lines go to the log last given to <see cref="RouteTo"/>,
/// at debug level, a few a second at most (a flood of bad datagrams must not become a flood
/// of lines); the rest are counted and the count is logged with the next line let through.
/// LiteNetLib logs from its own threads, so everything here is safe across threads.
/// </summary>
internal sealed class LiteNetLog : INetLogger
{
    const int MaxLineLength = 200;
    static readonly LiteNetLog Instance = new();
    static readonly object InstallGate = new();
    static bool _installed;

    readonly LogThrottle _throttle = new(linesPerWindow: 5, windowSeconds: 1);
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    volatile ILogger? _sink;

    /// <summary>Installs the hook (once per process); nothing of LiteNetLib's reaches standard output after it.</summary>
    public static void Install()
    {
        lock (InstallGate)
        {
            if (_installed) return;
            NetDebug.Logger = Instance;
            _installed = true;
        }
    }

    /// <summary>Sends LiteNetLib's lines to <paramref name="sink"/> from now on.</summary>
    public static void RouteTo(ILogger sink)
    {
        Install();
        Instance._sink = sink;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var sink = _sink;
        if (sink == null || !sink.IsEnabled(LogLevel.Debug)) return;
        if (!_throttle.Allow(_clock.Elapsed.TotalSeconds, out long heldBack)) return;
        try
        {
            if (heldBack > 0) sink.LogDebug("network: {Count} more transport lines not logged", heldBack);
            sink.LogDebug("network: transport {Level}: {Message}", level, Text(str, args));
        }
        catch (Exception)
        {
            // A failing log sink must not break LiteNetLib's thread.
        }
    }

    static string Text(string format, object[]? args)
    {
        string text = format ?? "";
        if (args is { Length: > 0 })
        {
            try { text = string.Format(CultureInfo.InvariantCulture, text, args); }
            catch (FormatException) { }
        }
        var clean = new System.Text.StringBuilder(Math.Min(text.Length, MaxLineLength + 1));
        foreach (char c in text)
        {
            if (clean.Length >= MaxLineLength) { clean.Append('…'); break; }
            clean.Append(char.IsControl(c) ? ' ' : c);
        }
        return clean.ToString();
    }
}
