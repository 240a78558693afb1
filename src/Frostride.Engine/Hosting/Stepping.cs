using System.Diagnostics;

namespace Frostride.Engine;

/// <summary>
/// The one "step until" loop that hosts, test fixtures and benchmarks share; each passes its
/// own step (one world, several, with sockets given real time between steps).
/// </summary>
public static class Stepping
{
    /// <summary>Runs <paramref name="step"/> at most <paramref name="maxSteps"/> times until the condition holds; true when it held.</summary>
    public static bool Until(Func<bool> condition, int maxSteps, Action step)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition()) return true;
            step();
        }
        return condition();
    }

    /// <summary>As <see cref="Until(Func{bool}, int, Action)"/>, and stops too when <paramref name="realTime"/> has passed on the wall clock.</summary>
    public static bool Until(Func<bool> condition, int maxSteps, TimeSpan realTime, Action step)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxSteps && clock.Elapsed < realTime; i++)
        {
            if (condition()) return true;
            step();
        }
        return condition();
    }

    /// <summary>Steps until the condition holds or <paramref name="realTime"/> has passed on the wall clock.</summary>
    public static bool Until(Func<bool> condition, TimeSpan realTime, Action step) => Until(condition, int.MaxValue, realTime, step);
}
