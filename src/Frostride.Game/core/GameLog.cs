using System.Diagnostics;

namespace Frostride.Game.Core;

/// <summary>
/// Logging façade for development builds. Every call is compiled in only with the build
/// symbol "DEBUG"; in other builds the calls vanish, arguments included.
/// </summary>
public static class GameLog
{
    public const string LOGGERSYMBOL = "DEBUG";

    static EngineLog? Sink => World.Current?.Log;

    [Conditional(LOGGERSYMBOL)] public static void Log(object message) => Sink?.Info(Text(message));
    [Conditional(LOGGERSYMBOL)] public static void Log(object message, object? context) => Sink?.Info(WithContext(message, context));
    [Conditional(LOGGERSYMBOL)] public static void LogWarning(object message) => Sink?.Warning(Text(message));
    [Conditional(LOGGERSYMBOL)] public static void LogWarning(object message, object? context) => Sink?.Warning(WithContext(message, context));
    [Conditional(LOGGERSYMBOL)] public static void LogError(object message) => Sink?.Error(Text(message));
    [Conditional(LOGGERSYMBOL)] public static void LogError(object message, object? context) => Sink?.Error(WithContext(message, context));
    [Conditional(LOGGERSYMBOL)] public static void LogException(Exception exception) => LogException(exception, null);
    [Conditional(LOGGERSYMBOL)]
    public static void LogException(Exception exception, object? context)
    {
        if (exception == null) Sink?.Error(WithContext("null exception", context));
        else Sink?.Exception(exception, WithContext(exception.Message, context));
    }
    [Conditional(LOGGERSYMBOL)] public static void LogFormat(string format, params object?[] args) => Sink?.Info(Format(format, args));
    [Conditional(LOGGERSYMBOL)] public static void LogFormat(object? context, string format, params object?[] args) => Sink?.Info(WithContext(Format(format, args), context));
    [Conditional(LOGGERSYMBOL)] public static void LogWarningFormat(string format, params object?[] args) => Sink?.Warning(Format(format, args));
    [Conditional(LOGGERSYMBOL)] public static void LogWarningFormat(object? context, string format, params object?[] args) => Sink?.Warning(WithContext(Format(format, args), context));
    [Conditional(LOGGERSYMBOL)] public static void LogErrorFormat(string format, params object?[] args) => Sink?.Error(Format(format, args));
    [Conditional(LOGGERSYMBOL)] public static void LogErrorFormat(object? context, string format, params object?[] args) => Sink?.Error(WithContext(Format(format, args), context));

    // A diagnostic line must never be what breaks the game: a format that does not fit its
    // arguments, or an argument whose text throws, still gives a line that says so.

    /// <summary>The formatted line; for a bad format the format itself with the arguments after it.</summary>
    internal static string Format(string? format, object?[]? args)
    {
        if (format == null) return "null";
        try { return string.Format(format, args ?? Array.Empty<object?>()); }
        catch (Exception)
        {
            var parts = (args ?? Array.Empty<object?>()).Select(Text);
            return $"{format} [bad format; arguments: {string.Join(", ", parts)}]";
        }
    }

    /// <summary>An object's text; never throws, whatever its ToString does.</summary>
    internal static string Text(object? o)
    {
        if (o == null) return "null";
        try { return o.ToString() ?? "null"; }
        catch (Exception e) { return $"<{o.GetType().Name}: text failed: {e.GetType().Name}>"; }
    }

    internal static string WithContext(object? message, object? context) =>
        context == null ? Text(message) : $"{Text(message)} ({Text(context)})";
}
