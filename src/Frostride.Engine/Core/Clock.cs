namespace Frostride.Engine;

/// <summary>
/// The world's clocks. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// In a virtual clock (tests, headless runs) real time advances with the steps, so a
/// real-time wait is exact and instant.
/// </summary>
public sealed class Clock
{
    /// <summary>The fixed physics step, seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game clock accepts; longer frames are clipped so physics cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333333f;

    float _timeScale = 1f;
    /// <summary>Scale of the game clock; 0 pauses game time, real time keeps going.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : _timeScale;
    }

    /// <summary>Seconds of the current frame in game time, or the physics step while a physics step runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Seconds of the current frame, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The game clock: seconds of scaled time since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Game time at the start of the current physics step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Seconds of real time since the world started.</summary>
    public double RealtimeSinceStartup => _realSource?.Invoke() - _realStart ?? _virtualReal;

    /// <summary>
    /// How far this frame has come from the last physics step towards the next, 0..1. Rigid
    /// bodies are drawn this far between their last two step poses.
    /// </summary>
    public float PhysicsStepFraction => FixedDeltaTime > 0 ? (float)Math.Clamp(_accumulator / FixedDeltaTime, 0, 1) : 0;

    public int FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    public bool IsVirtual => _realSource == null;

    float _frameDelta;
    double _virtualReal;
    double _accumulator;
    readonly Func<double>? _realSource;
    readonly double _realStart;

    /// <param name="realSource">Seconds from some fixed point, or null for a virtual clock.</param>
    public Clock(Func<double>? realSource = null)
    {
        _realSource = realSource;
        _realStart = realSource?.Invoke() ?? 0;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        if (IsVirtual) _virtualReal += unscaledDelta;
        _frameDelta = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        Time += _frameDelta;
        _accumulator += _frameDelta;
        FrameCount++;
    }

    /// <summary>True while another physics step is due in this frame.</summary>
    internal bool TakePhysicsStep()
    {
        // A tiny tolerance so that 0.02 s frames give exactly one step each.
        if (_accumulator + 1e-7 < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        FixedTime += FixedDeltaTime;
        PhysicsStepCount++;
        return true;
    }
}
