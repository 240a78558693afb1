using System.Globalization;
using Frostride.Game.Protocol;

namespace Frostride.Game.Net;

/// <summary>
/// The host's clock as this computer knows it: the host sends its real time every
/// <see cref="SendEverySteps"/> physics steps, and every computer keeps the offset to its own, so
/// the cable car and the remote players run in step everywhere.
/// </summary>
public sealed class ClockBeacon
{
    public const int SendEverySteps = 100;

    readonly World _world;
    readonly PlayerRoster _roster;
    int _steps;
    bool _sampled;

    public ClockBeacon(World world, PlayerRoster roster) => (_world, _roster) = (world, roster);

    /// <summary>Host time minus own real time, seconds.</summary>
    public float Offset { get; internal set; }

    /// <summary>Once a physics step: every so often the local channel sends the time (the host's alone reaches the others).</summary>
    public void Step()
    {
        _steps++;
        if (_steps % SendEverySteps == 0 && _roster.LocalEvents != null)
            _roster.LocalEvents.SendServerTime((float)_world.Time.RealtimeSinceStartup);
    }

    /// <summary>The first host time taken as it is; later ones move the offset a fifth of the way to (host time − own time).</summary>
    public void Sample(float hostTime)
    {
        if (!float.IsFinite(hostTime) || hostTime < 0) { NetChecks.Reject(_world, "host time", hostTime.ToString(CultureInfo.InvariantCulture)); return; }
        float sample = hostTime - (float)_world.Time.RealtimeSinceStartup;
        // Starting from 0 would leave a new computer's cable car gliding to its place for a minute.
        Offset = _sampled ? Offset * 0.8f + sample * 0.2f : sample;
        _sampled = true;
    }
}
