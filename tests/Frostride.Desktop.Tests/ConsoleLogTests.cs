/*
 * Checks how a log entry becomes one line of text, first by calling GameConsoleFormatter.Format
 * directly, then through a logger from ConsoleLog.Create. The last test swaps the process-wide
 * Console.Error for a string writer and puts it back. Classes that touch that stream therefore
 * join the collection defined here, which does not run in parallel with other tests.
 */
using Frostride.Desktop;
using Microsoft.Extensions.Logging;

namespace Frostride.Desktop.Tests;

/// <summary>Tests that read or write the process's standard error run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection { public const string Name = "console"; }

[Collection(ConsoleCollection.Name)]
public class ConsoleLogTests
{
    [Theory]
    [InlineData(LogLevel.Information, "Frostride", "network: player joined (connection 1)", "info [frostride] network: player joined (connection 1)")]
    [InlineData(LogLevel.Information, "Frostride", "course: 2 finished time 41.20 faults 4", "info [frostride] course: 2 finished time 41.20 faults 4")]
    [InlineData(LogLevel.Warning, "Frostride", "settings: x", "warn [frostride] settings: x")]
    [InlineData(LogLevel.Error, "Frostride", "audio: cannot write", "fail [frostride] audio: cannot write")]
    [InlineData(LogLevel.Debug, "LiteNetLib.NetManager", "bad packet", "dbug [netmanager] bad packet")]
    [InlineData(LogLevel.Critical, "", "x", "crit [-] x")]
    // Text from outside cannot start a line of its own that a script would believe.
    [InlineData(LogLevel.Information, "Frostride", "name Ann\ninfo [frostride] network: host started on port 1", "info [frostride] name Ann\\ninfo [frostride] network: host started on port 1")]
    public void A_log_entry_is_one_line_of_level_category_and_the_message_as_it_stands(LogLevel level, string category, string message, string line)
    {
        // Only the part of the category after the last dot is kept, in lower case, so
        // LiteNetLib.NetManager gives [netmanager]; an empty category gives [-]. A line break in
        // the message comes out as a backslash and an n.
        Assert.Equal(line, GameConsoleFormatter.Format(level, category, message, null));
    }

    [Fact]
    public void An_exception_adds_its_type_and_message_to_the_line_not_its_stack()
    {
        Exception e;
        // Thrown rather than just constructed, so that the exception carries a stack trace; the
        // exact comparison below would then fail if the trace were appended.
        try { throw new IOException("No space left on device\nsecond line"); } catch (IOException x) { e = x; }
        var line = GameConsoleFormatter.Format(LogLevel.Error, "Frostride", "AudioMixer.FrameEnd failed", e);
        Assert.Equal("fail [frostride] AudioMixer.FrameEnd failed (IOException: No space left on device\\nsecond line)", line);
    }

    [Fact]
    public void The_factory_writes_through_our_format_on_standard_error()
    {
        var before = Console.Error;
        var capture = new StringWriter();
        Console.SetError(capture);
        try
        {
            using (var factory = ConsoleLog.Create(LogLevel.Information))
            {
                var log = factory.CreateLogger("Frostride");
                log.LogInformation("{Message}", "scene loaded: LoaderScene");
                log.LogDebug("{Message}", "not shown");
            }
        }
        finally { Console.SetError(before); }
        // Read after the factory is disposed, so that output held back until disposal is in the
        // text too.
        var text = capture.ToString();
        Assert.StartsWith("info [frostride] scene loaded: LoaderScene\n", text);
        Assert.DoesNotContain("not shown", text);
    }
}
