using System.Numerics;

namespace Frostride.Engine;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    public float AngularVelocity;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? Age / Lifetime : 1;
}

/// <summary>A timed burst of particles within one cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Emits particles from a cone along the object's local direction; they fly, fall with
/// gravity, slow with drag, and change colour and size over their life. Drawn as billboards.
/// Simulated in the world's frame loop, so it runs headless too.
/// </summary>
public class ParticleSystem : Behaviour
{
    internal int RegistryIndex = -1;
    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _cycleTime, _emitCarry;
    int _nextBurst;
    bool _playing, _emitting;

    // main
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 2f;
    public float StartSpeed { get; set; } = 3f;
    /// <summary>Start speed varies by up to this fraction either way.</summary>
    public float StartSpeedRandomness { get; set; } = 0.25f;
    public float StartSize { get; set; } = 0.2f;
    public float StartSizeRandomness { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle picks one of these (confetti).</summary>
    public Color[]? StartColors { get; set; }
    /// <summary>Times the world's gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }
    public float Drag { get; set; }
    public int MaxParticles { get; set; } = 500;
    /// <summary>Particles stay where they were emitted when the object moves (snow spray behind a sled).</summary>
    public bool WorldSpace { get; set; } = true;
    /// <summary>Spin of each particle, degrees per second (random either way up to this).</summary>
    public float RotationSpeed { get; set; }

    // emission
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    // shape
    /// <summary>Half-angle of the emission cone, degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the disc particles start from.</summary>
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Local direction the cone opens along.</summary>
    public Vector3 ShapeDirection { get; set; } = Vector3.UnitY;

    // over lifetime
    /// <summary>Multiplies the start colour at birth and at death (alpha fades by default).</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = new(1, 1, 1, 0);
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    /// <summary>Soft round billboards; off draws hard squares (confetti).</summary>
    public bool Round { get; set; } = true;
    /// <summary>Drawn adding light (sparkles, fireworks) instead of blending over.</summary>
    public bool Additive { get; set; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.Life);
    public float SizeOf(in Particle p) => p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * p.Life);
    /// <summary>A particle's place in the world (local particles follow the object).</summary>
    public Vector3 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Transform.TransformPoint(p.Position);

    internal override void EngineAwake()
    {
        World.Rendering.Add(this);
        if (PlayOnAwake) Play();
    }

    internal override void EngineDestroy() { if (Owner != null) Owner.World.Rendering.Remove(this); }

    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = true; _emitting = true;
        _cycleTime = 0; _emitCarry = 0; _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles fly out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var m = Owner != null ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(m);
        if (count > 0) _playing = true;
    }

    protected internal override void Update()
    {
        if (Owner != null) Simulate(World.Time.DeltaTime);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        EnsureCapacity();
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float drag = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
        if (!_emitting) { if (_count == 0) _playing = false; return; }

        var m = Owner != null ? Transform.LocalToWorld : Matrix4x4.Identity;
        _cycleTime += dt;
        for (; _nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime; _nextBurst++)
            for (int k = 0; k < Bursts[_nextBurst].Count && _count < _particles.Length; k++) Spawn(m);
        _emitCarry += EmissionRate * dt;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            if (_count < _particles.Length) Spawn(m);
        }
        if (_cycleTime >= Duration)
        {
            if (Loop) { _cycleTime -= Duration; _nextBurst = 0; }
            else _emitting = false;
        }
    }

    void EnsureCapacity()
    {
        int max = Math.Max(1, MaxParticles);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    float Rand() => Owner != null ? (float)World.Random.NextDouble() : (float)Random.Shared.NextDouble();

    void Spawn(Matrix4x4 m)
    {
        var dir = ShapeDirection.LengthSquared() > 1e-9f ? Vector3.Normalize(ShapeDirection) : Vector3.UnitY;
        var basis = MeshBuilder.RotationFromTo(Vector3.UnitY, dir);
        float ang = ShapeAngle * EngineMath.Deg2Rad * MathF.Sqrt(Rand());
        float az = Rand() * MathF.Tau;
        var local = new Vector3(MathF.Sin(ang) * MathF.Cos(az), MathF.Cos(ang), MathF.Sin(ang) * MathF.Sin(az));
        float rr = ShapeRadius * MathF.Sqrt(Rand()); float ra = Rand() * MathF.Tau;
        var start = new Vector3(rr * MathF.Cos(ra), 0, rr * MathF.Sin(ra));
        local = Vector3.Transform(local, basis);
        start = Vector3.Transform(start, basis);
        float speed = StartSpeed * (1 + StartSpeedRandomness * (Rand() * 2 - 1));
        Vector3 pos, vel;
        if (WorldSpace)
        {
            pos = Vector3.Transform(start, m);
            vel = Vector3.Normalize(Vector3.TransformNormal(local, m)) * speed;
        }
        else { pos = start; vel = local * speed; }
        var colors = StartColors;
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0,
            Lifetime = MathF.Max(0.01f, StartLifetime * (0.85f + 0.3f * Rand())),
            StartSize = StartSize * (1 + StartSizeRandomness * (Rand() * 2 - 1)),
            StartColor = colors is { Length: > 0 } ? colors[(int)(Rand() * colors.Length) % colors.Length] : StartColor,
            Rotation = Rand() * 360f,
            AngularVelocity = RotationSpeed * (Rand() * 2 - 1),
        };
    }
}
