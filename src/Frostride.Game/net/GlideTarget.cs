namespace Frostride.Game.Net;

/// <summary>
/// Where a remote vehicle is headed between updates. Each received value is reached from where
/// the target stands over a little more than the usual time between updates, so the target is
/// still on its way when the next one comes and moves evenly instead of jumping at each one;
/// late or early arrivals only bend its pace. A follower chasing it at a fixed rate then moves
/// without steps. After a pause in the updates the target waits at the last value and catches up
/// with the next, never going back.
/// </summary>
public sealed class GlideTarget
{
    /// <summary>Shortest and longest time between updates taken into the usual one, seconds.</summary>
    public const float MinSpan = 0.05f, MaxSpan = 0.25f;
    /// <summary>An update is spread over this many times the usual time between updates.</summary>
    public const float Stretch = 1.25f;
    /// <summary>Weight of the latest time between updates in the usual one.</summary>
    public const float Weight = 0.2f;

    Vec3 _from, _to, _seen;
    double _arrived;
    float _span = 0.1f;
    Quat _rFrom = Quat.Identity, _rTo = Quat.Identity;
    Vec3 _rSeen;
    double _rArrived;
    float _rSpan = 0.1f;
    public bool Started { get; private set; }
    /// <summary>Has been started at least once: <see cref="End"/> holds a value received while following.</summary>
    public bool Used { get; private set; }
    /// <summary>The last value received, where the target comes to rest.</summary>
    public Vec3 End => _to;
    public Quat EndRotation => _rTo;

    /// <summary>Starts at <paramref name="at"/>; the values already received count as seen and are not glided to.</summary>
    public void Start(Vec3 at, Quat rot, Vec3 seenPosition, Vec3 seenRotation, double now)
    {
        _from = _to = at;
        _rFrom = _rTo = rot;
        _seen = seenPosition;
        _rSeen = seenRotation;
        _arrived = _rArrived = now;
        _span = _rSpan = 0.1f;
        Started = Used = true;
    }

    public void Stop() => Started = false;

    /// <summary>Notes the received position; a value equal to the last one seen is no news.</summary>
    public void Position(Vec3 received, double now)
    {
        if (received == _seen) return;
        _seen = received;
        _from = PositionAt(now);
        _span = Usual(_span, now - _arrived);
        _to = received;
        _arrived = now;
    }

    public void Rotation(Vec3 receivedEuler, Quat received, double now)
    {
        if (receivedEuler == _rSeen) return;
        _rSeen = receivedEuler;
        _rFrom = RotationAt(now);
        _rSpan = Usual(_rSpan, now - _rArrived);
        _rTo = received;
        _rArrived = now;
    }

    public Vec3 PositionAt(double now) => Vec3.Lerp(_from, _to, Fraction(now, _arrived, _span * Stretch));
    public Quat RotationAt(double now) => Quat.Slerp(_rFrom, _rTo, Fraction(now, _rArrived, _rSpan * Stretch));

    /// <summary>The usual time between updates, a running average of the recent ones.</summary>
    public float UsualInterval => _span;

    static float Usual(float usual, double gap) =>
        usual + Weight * (Math.Clamp((float)gap, MinSpan, MaxSpan) - usual);

    static float Fraction(double now, double arrived, float span) => Math.Clamp((float)((now - arrived) / span), 0, 1);
}
