using System.Numerics;

namespace Frostride.Engine;

internal enum ShapeKind : byte { Sphere, Capsule, Box, Heightfield, Mesh, Wheel }

/// <summary>
/// Base of every collider. A collider is a behaviour so that enabling, disabling and
/// deactivation reach the physics world through the usual lifecycle.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Coulomb friction coefficient (never negative); a pair uses the mean of its two colliders,
    /// so ice on rubber slides less than ice on ice.</summary>
    public float Friction
    {
        get => _friction;
        set { if (Geometry.Finite(value, this, nameof(Friction))) _friction = MathF.Max(0, value); }
    }
    float _friction = 0.6f;

    /// <summary>The rigid body this collider moves with: the nearest one on its object or above it.</summary>
    public Rigidbody? AttachedRigidbody => Registered && WasLive ? Body : SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounding box (valid while the collider takes part in the simulation).</summary>
    public Vector3 BoundsMin => WMin;
    public Vector3 BoundsMax => WMax;

    /// <summary>Casts a ray against this collider alone. Triggers count here; a ray starting inside misses.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Registered || !IsActiveAndEnabled || !Geometry.NormalizeRay(ref direction)) return false;
        Physics?.RefreshCollider(this);
        if (!Geometry.RaycastShape(this, origin, direction, maxDistance, 0f, out float t, out var n)) return false;
        hit = new RaycastHit(this, origin + direction * t, n, t);
        return true;
    }

    // ---- engine side ----

    internal abstract ShapeKind Kind { get; }
    /// <summary>Number given by the physics world on first registration; pairs are keyed by it.</summary>
    internal int Serial;
    internal Physics? Physics;
    internal bool Registered;
    internal Rigidbody? Body;
    internal int SeenVersion = int.MinValue;
    internal int SeenLayer = -1;
    internal int SeenBodyVersion = -1;
    internal int ShapeVersion;
    internal int SeenShapeVersion = -1;
    internal int Stamp;
    internal int StaticIndex = -1;
    internal int BodyListIndex = -1;
    internal int GridX0, GridZ0, GridX1, GridZ1;
    internal bool InGrid, InBigList;
    internal bool WasLive;

    // World-space shape, refreshed when the transform or the shape changes.
    internal Vector3 WMin, WMax;
    internal Vector3 WP0, WP1;          // sphere (P0 == P1) and capsule segment; box centre in WP0
    internal float WRadius;
    internal Vector3 WAx, WAy, WAz;     // box axes
    internal Vector3 WHalf;             // box half extents
    /// <summary>Radius of the largest sphere that fits inside: what a swept test moves.</summary>
    internal float CoreRadius;

    internal bool IsSolidShape => Kind is ShapeKind.Sphere or ShapeKind.Capsule or ShapeKind.Box;

    /// <summary>Something that changes the world shape (size, centre) was set.</summary>
    internal void ShapeChanged()
    {
        ShapeVersion++;
        Physics?.StaticsChanged(this);
    }

    internal abstract void UpdateWorldShape(Transform t);

    /// <summary>Version of outside data the shape is built from (a mesh).</summary>
    internal virtual int SourceVersion => 0;
    internal int SeenSourceVersion = -1;

    internal override void EngineAwake()
    {
        var p = World.Physics;
        if (p == null) return;
        p.Register(this);
    }

    internal override void EngineDestroy()
    {
        Physics?.Unregister(this);
    }

    protected internal override void OnEnable() => Physics?.StaticsChanged(this);
    protected internal override void OnDisable() => Physics?.StaticsChanged(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>What a collision-enter callback is told (a value: contacts come and go without garbage).</summary>
public readonly struct Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; init; }
    public Vector3 ContactPoint { get; init; }
    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Velocity of the other object minus this one's at the moment of impact.</summary>
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>One hit of a ray cast.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => Collider == null ? "no hit" : $"{Collider.SceneObject.Name} at {Point} ({Distance:0.###} m)";
}
