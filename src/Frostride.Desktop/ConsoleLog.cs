using Frostride.Engine;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Frostride.Desktop;

public sealed class GameConsoleFormatterOptions : ConsoleFormatterOptions
{
    /// <summary>Print an exception's stack under its line (debug and trace runs only).</summary>
    public bool StackTraces { get; set; }
}

/// <summary>
/// One line an entry on standard error: level, a short category word, the message —
/// "info [frostride] scene loaded: LoaderScene". Scripts follow a run by the message text,
/// so it is written as it stands; control characters in it are escaped so that no text from
/// outside can split a line or forge one. An exception adds its type and message to the line.
/// </summary>
public sealed class GameConsoleFormatter : ConsoleFormatter
{
    public const string FormatterName = "frostride";
    readonly IOptionsMonitor<GameConsoleFormatterOptions> _options;

    public GameConsoleFormatter(IOptionsMonitor<GameConsoleFormatterOptions> options) : base(FormatterName) => _options = options;

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter writer)
    {
        string? message = entry.Formatter?.Invoke(entry.State, entry.Exception);
        if (string.IsNullOrEmpty(message) && entry.Exception == null) return;
        writer.Write(Format(entry.LogLevel, entry.Category, message, entry.Exception));
        writer.Write('\n');
        if (entry.Exception?.StackTrace is string stack && _options.CurrentValue.StackTraces)
        {
            writer.Write(stack);
            writer.Write('\n');
        }
    }

    public static string Format(LogLevel level, string category, string? message, Exception? exception)
    {
        var line = $"{LevelWord(level)} [{CategoryWord(category)}] {LogText.Printable(message, 4000)}";
        if (exception != null) line += $" ({exception.GetType().Name}: {LogText.Printable(exception.Message, 400)})";
        return line;
    }

    /// <summary>The same words as the library's simple format, so "^fail" still finds the errors.</summary>
    public static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    /// <summary>"Frostride" gives "frostride", "LiteNetLib.NetManager" gives "netmanager".</summary>
    public static string CategoryWord(string category)
    {
        int dot = category.LastIndexOf('.');
        var word = (dot >= 0 ? category[(dot + 1)..] : category).ToLowerInvariant();
        return word.Length == 0 ? "-" : LogText.Printable(word, 24);
    }
}

public static class ConsoleLog
{
    /// <summary>The game's logging: our one-line format, everything on standard error.</summary>
    public static ILoggerFactory Create(LogLevel minimum) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(minimum);
        b.AddFilter("Microsoft", LogLevel.Warning);
        b.AddConsole(o => { o.FormatterName = GameConsoleFormatter.FormatterName; o.LogToStandardErrorThreshold = LogLevel.Trace; })
            .AddConsoleFormatter<GameConsoleFormatter, GameConsoleFormatterOptions>(o => o.StackTraces = minimum <= LogLevel.Debug);
    });

    public static LogLevel LevelOf(string name) => name switch
    {
        "trace" => LogLevel.Trace,
        "debug" => LogLevel.Debug,
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "critical" => LogLevel.Critical,
        "none" => LogLevel.None,
        _ => LogLevel.Information,
    };
}
