namespace Frostride.Engine;

/// <summary>
/// Lets at most a number of lines of one kind through per window of seconds and counts the
/// rest, so a flood from outside cannot flood the log. The caller logs the count it is handed
/// back once the window it fell in is over. Safe to use from several threads.
/// </summary>
public sealed class LogThrottle
{
    readonly object _gate = new();
    readonly int _linesPerWindow;
    readonly double _windowSeconds;
    double _windowStart = double.NegativeInfinity;
    int _passed;
    long _heldBack;

    public LogThrottle(int linesPerWindow, double windowSeconds)
    {
        _linesPerWindow = Math.Max(1, linesPerWindow);
        _windowSeconds = windowSeconds > 0 ? windowSeconds : 1;
    }

    /// <summary>
    /// Whether a line at <paramref name="now"/> (seconds) may be logged. <paramref name="heldBack"/>
    /// is the count of lines held back in a window that has just ended (log it first), else 0.
    /// </summary>
    public bool Allow(double now, out long heldBack)
    {
        lock (_gate)
        {
            heldBack = RollOver(now);
            if (_passed < _linesPerWindow) { _passed++; return true; }
            _heldBack++;
            return false;
        }
    }

    /// <summary>Lines held back in a window that has ended by <paramref name="now"/>, else 0 (for a periodic report).</summary>
    public long TakeHeldBack(double now)
    {
        lock (_gate) return RollOver(now);
    }

    long RollOver(double now)
    {
        if (now - _windowStart < _windowSeconds) return 0;
        _windowStart = now;
        _passed = 0;
        long n = _heldBack;
        _heldBack = 0;
        return n;
    }
}
