/*
 * Sends diagnostic lines at info, warning, error and exception level to the log of the current
 * world. The overloads build one string, by ToString, string.Format or WithContext, and hand it to
 * Sink, so the class holds no state of its own.
 */
using System.Diagnostics;

namespace Frostride.Game;

/// <summary>
/// Logging façade for development builds. Every call is compiled in only with the build
/// symbol "DEBUG"; in other builds the calls vanish, arguments included.
/// </summary>
public static class myLogger
{
    /// <summary>
    /// Must stay a constant, since attribute arguments are fixed at compile time; the symbol is
    /// tested in the build of the calling code.
    /// </summary>
    public const string LOGGER_SYMBOL = "DEBUG";

    /// <summary>
    /// Looked up afresh on each call; with no current world it is null, and the ?. then skips
    /// building the text too.
    /// </summary>
    static EngineLog? Sink => World.Current?.Log;

    [Conditional(LOGGER_SYMBOL)] public static void Log(object message) => Sink?.Info(message?.ToString() ?? "null");
    [Conditional(LOGGER_SYMBOL)] public static void Log(object message, object? context) => Sink?.Info(WithContext(message, context));
    [Conditional(LOGGER_SYMBOL)] public static void LogWarning(object message) => Sink?.Warning(message?.ToString() ?? "null");
    [Conditional(LOGGER_SYMBOL)] public static void LogWarning(object message, object? context) => Sink?.Warning(WithContext(message, context));
    [Conditional(LOGGER_SYMBOL)] public static void LogError(object message) => Sink?.Error(message?.ToString() ?? "null");
    [Conditional(LOGGER_SYMBOL)] public static void LogError(object message, object? context) => Sink?.Error(WithContext(message, context));
    [Conditional(LOGGER_SYMBOL)] public static void LogException(Exception exception) => Sink?.Exception(exception, exception.Message);
    [Conditional(LOGGER_SYMBOL)] public static void LogException(Exception exception, object? context) => Sink?.Exception(exception, WithContext(exception.Message, context));
    /// <summary>
    /// Each placeholder needs an argument, or string.Format throws to the caller.
    /// </summary>
    [Conditional(LOGGER_SYMBOL)] public static void LogFormat(string format, params object?[] args) => Sink?.Info(string.Format(format, args));
    /// <summary>
    /// The context is appended after formatting, so braces in its text are not read as
    /// placeholders.
    /// </summary>
    [Conditional(LOGGER_SYMBOL)] public static void LogFormat(object? context, string format, params object?[] args) => Sink?.Info(WithContext(string.Format(format, args), context));
    [Conditional(LOGGER_SYMBOL)] public static void LogWarningFormat(string format, params object?[] args) => Sink?.Warning(string.Format(format, args));
    [Conditional(LOGGER_SYMBOL)] public static void LogWarningFormat(object? context, string format, params object?[] args) => Sink?.Warning(WithContext(string.Format(format, args), context));
    [Conditional(LOGGER_SYMBOL)] public static void LogErrorFormat(string format, params object?[] args) => Sink?.Error(string.Format(format, args));
    [Conditional(LOGGER_SYMBOL)] public static void LogErrorFormat(object? context, string format, params object?[] args) => Sink?.Error(WithContext(string.Format(format, args), context));

    /// <summary>
    /// "hit" with context "tree" gives "hit (tree)", with null context just "hit".
    /// </summary>
    static string WithContext(object? message, object? context) =>
        context == null ? message?.ToString() ?? "null" : $"{message} ({context})";
}
