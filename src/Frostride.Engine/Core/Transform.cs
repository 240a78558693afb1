using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale under its parent.
/// World values are derived and cached until something above changes.
/// </summary>
public sealed class Transform
{
    public SceneObject SceneObject { get; }
    Transform? _parent;
    readonly List<Transform> _children = new();

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    bool _dirty = true;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every change of this transform or one above it; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (!EngineMath.IsFinite(value)) { Reject(nameof(LocalPosition)); return; } _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (!EngineMath.IsFinite(value)) { Reject(nameof(LocalRotation)); return; } _localRotation = SafeNormalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!EngineMath.IsFinite(value)) { Reject(nameof(LocalScale)); return; } _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => LocalRotation = EngineMath.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (!EngineMath.IsFinite(value)) { Reject(nameof(Position)); return; }
            LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (!EngineMath.IsFinite(value)) { Reject(nameof(Rotation)); return; }
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * SafeNormalize(value);
        }
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // ---- where to draw it ----

    /// <summary>Set by a rigid body on its own transform: the body that may draw it between two steps.</summary>
    internal Rigidbody? Interpolated;
    int _renderFrame = -1, _renderSeenVersion = int.MinValue, _renderVersion;
    bool _renderSmooth;
    Matrix4x4 _renderMatrix;
    Quaternion _renderRotation;

    /// <summary>
    /// Where this frame draws the object: a rigid body between its last two physics steps (and
    /// everything under it with it), all else where it is. Game logic reads <see cref="LocalToWorld"/>;
    /// renderers, and cameras that follow a moving body, read this.
    /// </summary>
    public Matrix4x4 RenderLocalToWorld { get { RefreshRender(); return _renderSmooth ? _renderMatrix : LocalToWorld; } }
    public Vector3 RenderPosition => RenderLocalToWorld.Translation;
    public Quaternion RenderRotation { get { RefreshRender(); return _renderSmooth ? _renderRotation : Rotation; } }
    /// <summary>Changes whenever <see cref="RenderLocalToWorld"/> does.</summary>
    public int RenderVersion { get { RefreshRender(); return _renderVersion; } }

    void RefreshRender()
    {
        int frame = SceneObject.World.Time.FrameCount;
        if (frame == _renderFrame && Version == _renderSeenVersion) return;
        bool changed = Version != _renderSeenVersion;
        _renderFrame = frame; _renderSeenVersion = Version;
        bool smooth = false;
        Matrix4x4 m = default; Quaternion q = default;
        if (Interpolated != null && Interpolated.RenderPose(out var p, out var r))
        {
            // Keep the scale of the true placement and swap its position and turn for the drawn ones.
            smooth = true; q = r;
            m = LocalToWorld * Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation))
                * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        }
        else if (_parent != null)
        {
            _parent.RefreshRender();
            if (_parent._renderSmooth)
            {
                smooth = true;
                m = LocalMatrix() * _parent._renderMatrix;
                q = SafeNormalize(_parent._renderRotation * _localRotation);
            }
        }
        if (changed || smooth != _renderSmooth || (smooth && m != _renderMatrix)) _renderVersion++;
        _renderSmooth = smooth; _renderMatrix = m; _renderRotation = q;
    }

    Matrix4x4 LocalMatrix() => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: world = local × LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>Rotates a direction into world space; scale is not applied.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles in degrees, in local space unless asked otherwise.</summary>
    public void Rotate(Vector3 euler, bool inWorldSpace = false)
    {
        var q = EngineMath.Euler(euler);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * EngineMath.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = EngineMath.LookRotation(d, worldUp);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null for the scene root). With
    /// <paramref name="worldPositionStays"/> the object keeps its world placement; otherwise
    /// it keeps its local values and moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) { SceneObject.World.Log.Warning($"transform: cannot parent '{SceneObject.Name}' under its own child"); return; }

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : SafeNormalize(Quaternion.Inverse(parent.Rotation) * rot);
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.ParentChanged();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Body/Head".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Colliders on this object that the physics world follows; while there are any, a move queues the transform with it.</summary>
    internal int PhysicsWatchers;
    internal bool PhysicsQueued;

    /// <summary>Tells the physics world this watched transform moved (or its object changed layer), once until it looks.</summary>
    internal void NotifyPhysics()
    {
        if (PhysicsWatchers <= 0 || PhysicsQueued) return;
        PhysicsQueued = true;
        SceneObject.World.Physics?.TransformMoved(this);
    }

    void MarkDirty()
    {
        Version++;
        NotifyPhysics();
        if (_dirty) { foreach (var c in _children) c.MarkDirtyDeep(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyDeep();
    }

    void MarkDirtyDeep()
    {
        Version++;
        NotifyPhysics();
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyDeep();
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix();
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = SafeNormalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.Length();
        return l < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    void Reject(string what) =>
        SceneObject.World.Log.Warning($"transform: non-finite {what} for '{SceneObject.Name}' ignored");
}
