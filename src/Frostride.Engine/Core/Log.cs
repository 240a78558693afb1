/*
 * Wraps a Microsoft.Extensions.Logging logger in one-call-per-level methods, and adds a cleaner
 * for outside text and an in-memory recorder. An interpolated debug call first builds a DebugLine,
 * which asks the logger whether debug is on; only then are the pieces appended and the finished
 * text logged. The recorder is a logger provider: its loggers all format their entries into one
 * list, guarded by one lock, which the query methods read.
 */
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Frostride.Engine;

/// <summary>The world's log: short calls over Microsoft.Extensions.Logging.</summary>
public sealed class EngineLog
{
    public ILogger Logger { get; }
    public EngineLog(ILogger logger) => Logger = logger;

    // A debug line that is not written costs nothing: its text is not even put together.
    public void Debug(string message) { if (Logger.IsEnabled(LogLevel.Debug)) Logger.LogDebug("{Message}", message); }
    /// <summary>
    /// Interpolated arguments bind here, and the attribute hands this log to the DebugLine
    /// constructor. Text built before the call, such as a string variable, takes the other overload
    /// and has already cost its formatting.
    /// </summary>
    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLine message)
    {
        if (message.Enabled) Logger.LogDebug("{Message}", message.ToStringAndClear());
    }
    /// <summary>
    /// The text travels as an argument to a constant template, so braces inside it are not parsed
    /// as placeholders.
    /// </summary>
    public void Info(string message) => Logger.LogInformation("{Message}", message);
    public void Warning(string message) => Logger.LogWarning("{Message}", message);
    public void Error(string message) => Logger.LogError("{Message}", message);
    public void Exception(Exception e, string message) => Logger.LogError(e, "{Message}", message);
    public bool IsEnabled(LogLevel level) => Logger.IsEnabled(level);
}

/// <summary>The text of a debug line, formatted only when debug lines are written.</summary>
[InterpolatedStringHandler]
public ref struct DebugLine
{
    DefaultInterpolatedStringHandler _text;
    public bool Enabled { get; }

    /// <summary>
    /// Setting enabled to false makes the caller skip every append, and the expressions in the
    /// holes are not evaluated either. Holes must therefore have no side effects the program relies
    /// on.
    /// </summary>
    public DebugLine(int literalLength, int formattedCount, EngineLog log, out bool enabled)
    {
        Enabled = enabled = log.Logger.IsEnabled(LogLevel.Debug);
        _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);
    /// <summary>
    /// Also hands the handler's pooled buffer back, so call it once, after the last append.
    /// </summary>
    public string ToStringAndClear() => Enabled ? _text.ToStringAndClear() : "";
}

/// <summary>Makes outside text safe to echo in one log line.</summary>
public static class LogText
{
    /// <summary>
    /// Control characters become visible escapes (\n, \t, \x00), so a line cannot be split
    /// or forged, and the text is cut to <paramref name="max"/> characters with "..." after.
    /// </summary>
    public static string Printable(string? text, int max = 120)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // The 8 spare characters cover the worst case: a six-character escape begun at max - 1,
        // then the three dots.
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        int i = 0;
        // The limit counts output, not input, and is checked before each append: at 119 of 120, a
        // newline still adds two characters and ends at 121.
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // A surrogate is lone when its other half is not right beside it; paired
                    // halves pass unchanged.
                    bool lone = char.IsHighSurrogate(c) ? !(i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                        : char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(text[i - 1]));
                    if (char.IsControl(c) || lone)
                        sb.Append(c <= 0xFF ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}");
                    else sb.Append(c);
                    break;
            }
        }
        // Input left over means the limit stopped the loop; 120 plain characters at the default
        // limit get no dots.
        if (i < text.Length) sb.Append("...");
        return sb.ToString();
    }
}

internal static class NullLog
{
    public static readonly EngineLog Instance = new(NullLogger.Instance);
}

/// <summary>Keeps every line logged through it, so tests and the headless host can read a run's log.</summary>
public sealed class LogRecorder : ILoggerProvider
{
    readonly List<string> _lines = new();
    readonly object _gate = new();
    /// <summary>
    /// Loggers read this on each call, so a change also applies to those already created.
    /// </summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while other threads log.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }
    public bool Contains(string fragment) { lock (_gate) return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }
    /// <summary>
    /// Counts matching lines, not occurrences; the match is case-sensitive and includes the level
    /// prefix, such as "warn: ".
    /// </summary>
    public int Count(string fragment) { lock (_gate) return _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal)); }
    public void Clear() { lock (_gate) _lines.Clear(); }

    public ILogger CreateLogger(string categoryName) => new Recorder(this);

    /// <summary>A logger factory that writes only into this recorder.</summary>
    public ILoggerFactory CreateFactory() => LoggerFactory.Create(b => { b.SetMinimumLevel(LogLevel.Trace); b.AddProvider(this); });
    public void Dispose() { }

    sealed class Recorder(LogRecorder owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner.MinimumLevel;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"{Short(logLevel)}: {formatter(state, exception)}";
            // Only the exception's type name and message are kept, without stack trace or inner
            // exceptions.
            if (exception != null) line += " " + exception.GetType().Name + ": " + exception.Message;
            lock (owner._gate) owner._lines.Add(line);
        }
    }

    static string Short(LogLevel l) => l switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };
}
