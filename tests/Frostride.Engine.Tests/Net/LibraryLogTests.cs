/*
 * Checks that the transport library's own messages end up as debug lines in the host's log and not
 * on standard output. One test starts a host on a port already taken; the other floods a running
 * host and limits the number of lines by the real time that passed. Both swap Console.Out while
 * the action runs, which is why they share a collection that is kept apart from parallel tests.
 */
using System.Net;
using System.Net.Sockets;
using Frostride.Engine.Net;

namespace Frostride.Engine.Tests.Net;

/// <summary>LiteNetLib's log hook and standard output are one per process: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideOutput
{
    /// <summary>
    /// Shared by both attributes: if the names differed, the test class would land in another
    /// collection and lose the parallelization setting.
    /// </summary>
    public const string Name = "process-wide output";
}

[Collection(ProcessWideOutput.Name)]
public class LibraryLogTests
{
    const string TransportLine = "network: transport";

    static string CaptureStandardOutput(Action run)
    {
        // Put back in the finally block even when run throws; otherwise later output would go on
        // landing in this writer.
        var original = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try { run(); }
        finally { Console.SetOut(original); }
        return captured.ToString();
    }

    [Fact]
    public void A_port_in_use_is_reported_in_our_log_and_nothing_reaches_standard_output()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose. The socket stays bound until the test ends, so the host
        // cannot have the port.
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        using var host = new Peer("host", () => new LiteNetTransport(), port);
        // Starts as true so that the check for false also proves the lambda ran.
        bool started = true;
        var stdout = CaptureStandardOutput(() => started = host.Manager.StartHost());
        Assert.False(started);
        Assert.Equal("", stdout);
        Assert.True(host.Log.Contains($"network: could not listen on port {port}"));
        // Passes with no transport line at all; it only demands that those present are at debug
        // level.
        Assert.All(host.Log.Lines.Where(l => l.Contains(TransportLine)), l => Assert.StartsWith("dbug:", l));
    }

    [Fact]
    public void A_flood_of_bad_datagrams_gives_a_few_debug_lines_a_second_and_nothing_on_standard_output()
    {
        int port = Loopback.FreePort();
        using var host = new Peer("host", () => new LiteNetTransport(), port);
        Assert.True(host.Manager.StartHost());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var stdout = CaptureStandardOutput(() =>
        {
            using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var target = new IPEndPoint(IPAddress.Loopback, port);
            var rng = new Random(3);
            var d = new byte[64];
            for (int i = 0; i < 20_000; i++)
            {
                rng.NextBytes(d);
                // Lengths run from 0 to 63, so empty datagrams are sent as well.
                raw.SendTo(d.AsSpan(0, rng.Next(0, d.Length)), SocketFlags.None, target);
                if (i % 200 == 0) host.World.Step(1f / 60f);
            }
            // The condition never holds: this just gives the host 0.3 s of real time to read what
            // is still waiting.
            Loopback.StepUntil([host.World], () => false, 0.3);
        });
        // Real time sets the limit below: 1.4 s, for example, allows 6 * (2 + 1) = 18 lines.
        double seconds = watch.Elapsed.TotalSeconds;
        Assert.Equal("", stdout);
        var lines = host.Log.Lines.Where(l => l.Contains(TransportLine) || l.Contains("more transport lines")).ToList();
        // An empty list would pass both checks that follow.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.StartsWith("dbug:", l));
        // Five a second and a count per second, give or take the window's edges.
        Assert.True(lines.Count <= 6 * (Math.Ceiling(seconds) + 1), $"{lines.Count} lines in {seconds:0.0} s");
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("fail:"));
    }
}
