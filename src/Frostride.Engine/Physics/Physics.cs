using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// The physics world of one <see cref="World"/>: rigid bodies, colliders, wheels, ray casts
/// and the layer collision matrix. Each fixed step it syncs bodies moved from outside,
/// runs the wheels, integrates, solves contacts with sequential impulses, writes the poses
/// back to the transforms and then tells behaviours about trigger and collision contacts.
/// </summary>
public sealed partial class Physics : WorldSystem
{
    /// <summary>Broad-phase cell edge in metres (static colliders are binned in the XZ plane).</summary>
    const float CellSize = 8f;
    const int MaxCellsPerCollider = 256;
    /// <summary>Penetration left alone, so resting contacts stay touching.</summary>
    const float Slop = 0.005f;
    const float PositionCorrection = 0.2f;
    const float TouchTolerance = 0.01f;

    Vector3 _gravity = new(0, -9.81f, 0);

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!EngineMath.IsFinite(value)) { World?.Log.Warning("physics: non-finite Gravity ignored"); return; }
            _gravity = value;
            foreach (var b in _bodies) b.WakeUp();
        }
    }
    public int SolverIterations { get; set; } = 8;
    /// <summary>Mass-normalised kinetic energy below which a body at rest falls asleep.</summary>
    public float SleepThreshold { get; set; } = 0.005f;
    /// <summary>Contacts are made this far before shapes touch, so fast approaches stop cleanly.</summary>
    public float ContactOffset { get; set; } = 0.02f;

    public override int Order => -100;

    readonly uint[] _layerCollides = new uint[32];

    readonly List<Collider> _colliders = new();
    readonly List<WheelCollider> _wheels = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _bodyColliders = new();
    readonly Dictionary<long, List<Collider>> _cells = new();
    // Lists of cells that emptied, kept for the next cell to be filled: a static collider that
    // travels (a synced copy of another player's rider) leaves no trail of empty cells behind it
    // and makes no garbage as it crosses from one cell to the next.
    readonly Stack<List<Collider>> _freeCells = new();
    const int MaxFreeCells = 256;
    readonly List<Collider> _big = new();
    readonly List<Collider> _candidates = new();
    int _gx0 = int.MaxValue, _gz0 = int.MaxValue, _gx1 = int.MinValue, _gz1 = int.MinValue;
    int _queryStamp;
    int _attachVersion;
    int _nextSerial;
    bool _needSync = true;
    long _lastSyncFrame = -1, _lastSyncStep = -1;

    readonly StructBuffer<Contact> _contacts = new();
    readonly StructBuffer<Contact> _scratch = new();
    readonly StructBuffer<Tri> _tris = new();
    readonly StructBuffer<WheelRow> _wheelRows = new();
    readonly StructBuffer<PhysicsEvent> _events = new();
    readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    readonly Dictionary<long, BodyTouch> _touching = new();
    readonly List<long> _staleKeys = new();
    int _step;
    float _dt = 0.02f;
    bool _meshWarned;

    public Physics()
    {
        for (int i = 0; i < 32; i++) _layerCollides[i] = ~0u;
    }

    // ---- the layer collision matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) return;
        SetLayerPair(layer1, layer2, !ignore);
        _needSync = true;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (_layerCollides[layer1] & (1u << layer2)) == 0;

    void SetLayerPair(int a, int b, bool collide)
    {
        if (collide) { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
        else { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
    }

    internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    // ---- statistics ----

    public int ColliderCount => _colliders.Count + _wheels.Count;
    public int BodyCount => _bodies.Count;
    /// <summary>Broad-phase cells that hold at least one static collider.</summary>
    public int OccupiedCellCount => _cells.Count;
    /// <summary>Contact points solved in the last step.</summary>
    public int LastContactCount { get; private set; }

    internal int StepIndex => _step;
    /// <summary>Trigger and collision events delivered since the world began.</summary>
    public long EventCount { get; private set; }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Physics = this;
        c.Registered = true;
        if (c.Serial == 0) c.Serial = ++_nextSerial;
        c.SeenVersion = int.MinValue;
        if (c is WheelCollider w) _wheels.Add(w);
        else
        {
            _colliders.Add(c);
            c.Transform.PhysicsWatchers++;
            if (c is MeshCollider) _sourced.Add(c);
        }
        RefreshCollider(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        if (c.WasLive) { Detach(c); WakeInBox(c.WMin, c.WMax); }
        c.Registered = false;
        if (c is WheelCollider w) _wheels.Remove(w);
        else
        {
            _colliders.Remove(c);
            c.Transform.PhysicsWatchers--;
            if (c is MeshCollider) _sourced.Remove(c);
        }
        c.WasLive = false;
    }

    internal void Register(Rigidbody b)
    {
        if (b.Registered) return;
        b.Physics = this;
        b.Registered = true;
        _bodies.Add(b);
        _attachVersion++;
        _needSync = true;
        // Colliders below it join it at once, so ray casts and AttachedRigidbody agree.
        foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>()) RefreshCollider(c);
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _bodies.Remove(b);
        foreach (var c in b.Colliders) c.SeenBodyVersion = -1;
        _attachVersion++;
        _needSync = true;
        // The colliders of a removed body become static (or join a body above) right away.
        for (int i = b.Colliders.Count - 1; i >= 0; i--) RefreshCollider(b.Colliders[i]);
        foreach (var w in _wheels) if (w.Body == b) RefreshCollider(w);
    }

    /// <summary>A collider was enabled, disabled or reshaped: bring the world up to date at once.</summary>
    internal void StaticsChanged(Collider c)
    {
        if (!c.Registered) return;
        RefreshCollider(c);
    }

    // Static colliders' transforms that moved (or changed layer) since the physics world last looked,
    // and the mesh colliders, whose data can change under them without a move.
    readonly List<Transform> _movedTransforms = new();
    readonly List<Collider> _sourced = new();

    internal void TransformMoved(Transform t) => _movedTransforms.Add(t);

    /// <summary>
    /// Reads every transform that moved since the last step (ray casts do this once per frame by
    /// themselves): the colliders on bodies and the wheels, which move all the time, and of the
    /// static scenery only what moved, so a valley of fixed colliders costs nothing per step.
    /// </summary>
    public void SyncTransforms()
    {
        for (int i = _bodyColliders.Count - 1; i >= 0; i--) if (i < _bodyColliders.Count) RefreshCollider(_bodyColliders[i]);
        for (int i = 0; i < _wheels.Count; i++) RefreshCollider(_wheels[i]);
        for (int i = 0; i < _sourced.Count; i++) RefreshCollider(_sourced[i]);
        for (int i = 0; i < _movedTransforms.Count; i++)
        {
            var t = _movedTransforms[i];
            t.PhysicsQueued = false;
            var comps = t.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider c and not WheelCollider) RefreshCollider(c);
        }
        _movedTransforms.Clear();
        _needSync = false;
        _lastSyncFrame = World?.Time.FrameCount ?? 0;
        _lastSyncStep = World?.Time.PhysicsStepCount ?? 0;
    }

    void SyncForQuery()
    {
        if (World == null) return;
        if (!_needSync && _lastSyncFrame == World.Time.FrameCount && _lastSyncStep == World.Time.PhysicsStepCount) return;
        SyncTransforms();
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Registered && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>Brings one collider's world shape, body and broad-phase place up to date.</summary>
    internal void RefreshCollider(Collider c)
    {
        if (!c.Registered) return;
        bool live = c.IsActiveAndEnabled && !c.IsDestroyed;
        if (!live)
        {
            if (c.WasLive) { Detach(c); c.WasLive = false; WakeInBox(c.WMin, c.WMax); }
            return;
        }
        var t = c.Transform;
        int v = t.Version;
        bool moved = v != c.SeenVersion || c.ShapeVersion != c.SeenShapeVersion || c.SourceVersion != c.SeenSourceVersion || !c.WasLive;
        bool reattach = moved || c.SeenBodyVersion != _attachVersion;
        int layer = c.SceneObject.Layer;
        if (layer != c.SeenLayer)
        {
            // A layer change can take a collider out from under a body (scenery parked on a layer that touches nothing).
            c.SeenLayer = layer;
            if (c.WasLive) WakeInBox(c.WMin, c.WMax);
        }
        if (!moved && !reattach) return;
        var oldMin = c.WMin; var oldMax = c.WMax;
        bool was = c.WasLive;
        if (moved)
        {
            c.UpdateWorldShape(t);
            c.SeenVersion = v; c.SeenShapeVersion = c.ShapeVersion; c.SeenSourceVersion = c.SourceVersion;
        }
        var body = FindBody(c);
        c.SeenBodyVersion = _attachVersion;
        if (!was || body != c.Body)
        {
            if (was) Detach(c);
            Attach(c, body);
            c.WasLive = true;
            if (body == null && c.Kind != ShapeKind.Wheel) { if (was) WakeInBox(oldMin, oldMax); WakeInBox(c.WMin, c.WMax); }
            return;
        }
        if (body == null && c.Kind != ShapeKind.Wheel && moved)
        {
            // A static collider moved: re-bin it and wake what it left or reached.
            GridMove(c);
            WakeInBox(oldMin, oldMax);
            WakeInBox(c.WMin, c.WMax);
        }
    }

    void Attach(Collider c, Rigidbody? body)
    {
        c.Body = body;
        if (c.Kind == ShapeKind.Wheel) return;
        if (body != null)
        {
            body.Colliders.Add(c);
            body.MassDirty = true;
            c.BodyListIndex = _bodyColliders.Count;
            _bodyColliders.Add(c);
            _bodyListVersion++;
        }
        else GridInsert(c);
    }

    void Detach(Collider c)
    {
        if (c.Kind == ShapeKind.Wheel) { c.Body = null; return; }
        if (c.Body != null)
        {
            c.Body.Colliders.Remove(c);
            c.Body.MassDirty = true;
            int i = c.BodyListIndex;
            if (i >= 0 && i < _bodyColliders.Count && _bodyColliders[i] == c)
            {
                var last = _bodyColliders[^1];
                _bodyColliders[i] = last; last.BodyListIndex = i;
                _bodyColliders.RemoveAt(_bodyColliders.Count - 1);
            }
            else _bodyColliders.Remove(c);
            c.BodyListIndex = -1;
            _bodyListVersion++;
        }
        GridRemove(c);
        c.Body = null;
    }

    // ---- broad phase: static colliders binned in XZ cells, huge ones in a list of their own ----

    static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    static void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor(Math.Clamp(min.X, -1e8f, 1e8f) / CellSize);
        z0 = (int)MathF.Floor(Math.Clamp(min.Z, -1e8f, 1e8f) / CellSize);
        x1 = (int)MathF.Floor(Math.Clamp(max.X, -1e8f, 1e8f) / CellSize);
        z1 = (int)MathF.Floor(Math.Clamp(max.Z, -1e8f, 1e8f) / CellSize);
    }

    void GridInsert(Collider c)
    {
        CellRange(c.WMin, c.WMax, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            _big.Add(c); c.InBigList = true;
            return;
        }
        c.GridX0 = x0; c.GridZ0 = z0; c.GridX1 = x1; c.GridZ1 = z1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                long k = CellKey(x, z);
                if (!_cells.TryGetValue(k, out var list))
                {
                    list = _freeCells.Count > 0 ? _freeCells.Pop() : new List<Collider>(4);
                    _cells[k] = list;
                }
                list.Add(c);
            }
        c.InGrid = true;
        _gx0 = Math.Min(_gx0, x0); _gz0 = Math.Min(_gz0, z0); _gx1 = Math.Max(_gx1, x1); _gz1 = Math.Max(_gz1, z1);
    }

    void GridRemove(Collider c)
    {
        if (c.InBigList) { _big.Remove(c); c.InBigList = false; }
        if (!c.InGrid) return;
        for (int z = c.GridZ0; z <= c.GridZ1; z++)
            for (int x = c.GridX0; x <= c.GridX1; x++)
            {
                long k = CellKey(x, z);
                if (!_cells.TryGetValue(k, out var list) || !list.Remove(c) || list.Count > 0) continue;
                _cells.Remove(k);
                if (_freeCells.Count < MaxFreeCells) _freeCells.Push(list);
            }
        c.InGrid = false;
    }

    void GridMove(Collider c)
    {
        if (c.InGrid)
        {
            CellRange(c.WMin, c.WMax, out int x0, out int z0, out int x1, out int z1);
            if (x0 == c.GridX0 && z0 == c.GridZ0 && x1 == c.GridX1 && z1 == c.GridZ1) return;
        }
        else if (c.InBigList)
        {
            CellRange(c.WMin, c.WMax, out int x0, out int z0, out int x1, out int z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider) return;
        }
        GridRemove(c);
        GridInsert(c);
    }

    int NextStamp()
    {
        if (++_queryStamp == int.MaxValue)
        {
            _queryStamp = 1;
            foreach (var c in _colliders) c.Stamp = 0;
        }
        return _queryStamp;
    }

    /// <summary>Static colliders whose boxes overlap the given box, into <see cref="_candidates"/>.</summary>
    void QueryStatics(Vector3 min, Vector3 max)
    {
        _candidates.Clear();
        int stamp = NextStamp();
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        x0 = Math.Max(x0, _gx0); z0 = Math.Max(z0, _gz0); x1 = Math.Min(x1, _gx1); z1 = Math.Min(z1, _gz1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!_cells.TryGetValue(CellKey(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.Stamp == stamp) continue;
                    c.Stamp = stamp;
                    if (Geometry.AabbOverlap(min, max, c.WMin, c.WMax)) _candidates.Add(c);
                }
            }
        for (int i = 0; i < _big.Count; i++)
        {
            var c = _big[i];
            if (Geometry.AabbOverlap(min, max, c.WMin, c.WMax)) _candidates.Add(c);
        }
    }

    void WakeInBox(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Sleeping && Geometry.AabbOverlap(min, max, b.AabbMin - new Vector3(0.05f), b.AabbMax + new Vector3(0.05f))) b.WakeUp();
        }
    }

    // ---- mass properties ----

    internal void UpdateMassProperties(Rigidbody b)
    {
        var pos = b.HasPose ? b.Pos : b.Transform.Position;
        var inv = Quaternion.Inverse(b.HasPose ? b.Rot : b.Transform.Rotation);
        Vector3 com = Vector3.Zero; float vol = 0;
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || !c.IsSolidShape) continue;
            var centre = Vector3.Transform((c.WP0 + c.WP1) * 0.5f - pos, inv);
            float v = c.Kind switch
            {
                ShapeKind.Box => 8 * c.WHalf.X * c.WHalf.Y * c.WHalf.Z,
                ShapeKind.Sphere => 4.18879f * c.WRadius * c.WRadius * c.WRadius,
                _ => 4.18879f * c.WRadius * c.WRadius * c.WRadius + MathF.PI * c.WRadius * c.WRadius * Vector3.Distance(c.WP0, c.WP1),
            };
            v = MathF.Max(v, 1e-9f);
            com += centre * v; vol += v;
            // Local extent of the collider for an overall box of inertia.
            var e = c.Kind == ShapeKind.Box
                ? Vector3.Abs(Vector3.Transform(c.WAx, inv)) * c.WHalf.X + Vector3.Abs(Vector3.Transform(c.WAy, inv)) * c.WHalf.Y + Vector3.Abs(Vector3.Transform(c.WAz, inv)) * c.WHalf.Z
                : Vector3.Abs(Vector3.Transform((c.WP1 - c.WP0) * 0.5f, inv)) + new Vector3(c.WRadius);
            min = Vector3.Min(min, centre - e); max = Vector3.Max(max, centre + e);
        }
        Vector3 inertia;
        if (vol > 0)
        {
            com /= vol;
            var s = max - min;
            inertia = new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) / 12f;
        }
        else inertia = new Vector3(1f / 6f);
        inertia = Vector3.Max(inertia, new Vector3(1e-4f));
        b.SetMassProperties(com, inertia);
    }
}

internal struct BodyTouch
{
    public int Step;
    public Rigidbody? A, B;
}

internal struct TriggerPair
{
    public Collider A, B;
    public int Stamp;
}

internal enum PhysicsEventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider A, B;
    public Vector3 Point, Normal, RelativeVelocity;
}

internal struct WheelRow
{
    public WheelCollider Wheel;
    public Rigidbody Body;
    public Rigidbody? Ground;
    public Vector3 R, RG, Fwd, Side;
    public float MassF, MassS, MaxF, MaxS, AccF, AccS;
    /// <summary>Give of the sideways grip below its extremum (0: holds rigidly).</summary>
    public float SoftS;
}
