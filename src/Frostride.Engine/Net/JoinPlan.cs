namespace Frostride.Engine.Net;

/// <summary>
/// Which host a client tries next, from what came of the last tries: a host that did not answer
/// is passed over for <see cref="ForgetSeconds"/> (a game announced from an address that does not
/// answer must not hold a client from the real one beside it); one that refused (full, busy, a
/// wrong key) is tried again after a wait that doubles each time, from <see cref="FirstWait"/> to
/// <see cref="MostWait"/>. Hosts are named by endpoint text ("HOST:PORT"). Times are real seconds.
/// </summary>
public sealed class JoinPlan
{
    public const double ForgetSeconds = 30;
    public const double FirstWait = 2;
    public const double MostWait = 30;
    /// <summary>Hosts remembered at once; beyond it the plan starts afresh rather than grow.</summary>
    public const int MaxRemembered = 256;

    sealed class Entry
    {
        public double Until;
        public int Refusals;
        public string Reason = "";
    }

    readonly Dictionary<string, Entry> _hosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The wait after the n-th refusal in a row: 2, 4, 8, 16, 30, 30 … seconds.</summary>
    public static double WaitAfter(int refusals) => refusals <= 0 ? 0 : Math.Min(MostWait, FirstWait * Math.Pow(2, Math.Min(refusals - 1, 16)));

    /// <summary>Whether <paramref name="endpoint"/> may be tried at <paramref name="now"/>.</summary>
    public bool MayTry(string endpoint, double now) => !_hosts.TryGetValue(endpoint, out var e) || e.Until <= now;

    /// <summary>Passed over for now because it did not answer (not merely waited for after a refusal).</summary>
    public bool IsForgotten(string endpoint, double now) => _hosts.TryGetValue(endpoint, out var e) && e.Refusals == 0 && e.Until > now;

    /// <summary>Seconds until <paramref name="endpoint"/> may be tried again (0: now).</summary>
    public double WaitLeft(string endpoint, double now) => _hosts.TryGetValue(endpoint, out var e) ? Math.Max(0, e.Until - now) : 0;

    /// <summary>What came of the last try at <paramref name="endpoint"/>, for the player to read; empty when nothing did.</summary>
    public string ReasonFor(string endpoint) => _hosts.TryGetValue(endpoint, out var e) ? e.Reason : "";

    /// <summary>The first of <paramref name="endpoints"/> (in the caller's order of preference) that may be tried now.</summary>
    public string? Choose(IEnumerable<string> endpoints, double now)
    {
        foreach (var e in endpoints) if (MayTry(e, now)) return e;
        return null;
    }

    /// <summary>
    /// Takes in how a try ended. A host that did not answer is forgotten for
    /// <see cref="ForgetSeconds"/>, or, when it is the only one the player named
    /// (<paramref name="named"/>), tried again with the growing wait; a refusal waits and grows
    /// the wait. A session that got in (ended by losing the host, or left) clears the host's record.
    /// </summary>
    public void Ended(string endpoint, DisconnectCause? cause, double now, bool named = false)
    {
        switch (cause)
        {
            case DisconnectCause.ConnectFailed when !named:
                Set(endpoint, now + ForgetSeconds, 0, "did not answer");
                break;
            case DisconnectCause.ConnectFailed:
            case DisconnectCause.Rejected:
            case DisconnectCause.Full:
            case DisconnectCause.TryLater:
                {
                    int refusals = (_hosts.TryGetValue(endpoint, out var e) ? e.Refusals : 0) + 1;
                    Set(endpoint, now + WaitAfter(refusals), refusals, cause switch
                    {
                        DisconnectCause.Full => "the game is full",
                        DisconnectCause.TryLater => "the host asks to wait",
                        DisconnectCause.Rejected => "the host refused the connection",
                        _ => "did not answer",
                    });
                    break;
                }
            default:
                _hosts.Remove(endpoint);
                break;
        }
    }

    void Set(string endpoint, double until, int refusals, string reason)
    {
        if (!_hosts.ContainsKey(endpoint) && _hosts.Count >= MaxRemembered) _hosts.Clear();
        _hosts[endpoint] = new Entry { Until = until, Refusals = refusals, Reason = reason };
    }
}
