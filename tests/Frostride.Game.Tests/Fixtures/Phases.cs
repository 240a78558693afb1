using Xunit.Sdk;

namespace Frostride.Game.Tests.Fixtures;

/// <summary>
/// Labels the phases of a long scenario, so that a failure names the phase it came from:
/// <c>Phase("mounting", () => …)</c> reports "in phase mounting: …", nested phases as "a › b".
/// </summary>
public static class Phases
{
    public static void Phase(string name, Action body)
    {
        try { body(); }
        catch (Exception e) { throw PhaseFailure.Wrap(name, e); }
    }

    public static T Phase<T>(string name, Func<T> body)
    {
        try { return body(); }
        catch (Exception e) { throw PhaseFailure.Wrap(name, e); }
    }
}

/// <summary>A failure inside a labelled phase; the original failure is its inner exception.</summary>
public sealed class PhaseFailure : XunitException
{
    public string Path { get; }
    public Exception Original { get; }

    PhaseFailure(string path, Exception original) : base($"in phase {path}: {original.Message}", original)
    {
        Path = path;
        Original = original;
    }

    public override string? StackTrace => Original.StackTrace;

    internal static PhaseFailure Wrap(string name, Exception e) =>
        e is PhaseFailure inner ? new PhaseFailure(name + " › " + inner.Path, inner.Original) : new PhaseFailure(name, e);
}
