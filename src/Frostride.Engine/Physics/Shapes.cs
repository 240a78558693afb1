/*
 * Turns sphere, capsule and box settings, held in the object's local space, into the world-space
 * fields that a collider exposes. Setters drop non-finite input, keeping the old value, and call
 * ShapeChanged after storing a new one. UpdateWorldShape then derives core points, radius and
 * axis-aligned bounds from the given transform. Spheres and capsules are a point or segment (WP0
 * to WP1) widened by WRadius; a box uses axes and half extents with WRadius zero.
 */
using System.Numerics;

namespace Frostride.Engine;

/// <summary>A ball around a local centre; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { if (!Geometry.Finite(value, this, nameof(Center))) return; _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { if (!Geometry.Finite(value, this, nameof(Radius))) return; _radius = MathF.Max(0, value); ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void UpdateWorldShape(Transform t)
    {
        var c = t.TransformPoint(_center);
        float r = _radius * MaxAbs(t.LossyScale);
        WP0 = WP1 = c;
        WRadius = r;
        CoreRadius = r;
        WMin = c - new Vector3(r);
        WMax = c + new Vector3(r);
    }
}

/// <summary>A cylinder with round ends along a local axis (0 = X, 1 = Y, 2 = Z). Height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { if (!Geometry.Finite(value, this, nameof(Center))) return; _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { if (!Geometry.Finite(value, this, nameof(Radius))) return; _radius = MathF.Max(0, value); ShapeChanged(); } }
    public float Height { get => _height; set { if (!Geometry.Finite(value, this, nameof(Height))) return; _height = MathF.Max(0, value); ShapeChanged(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void UpdateWorldShape(Transform t)
    {
        var s = t.LossyScale;
        // Signs are dropped because a mirrored axis would make axisScale negative, and half below
        // would clamp to zero, shrinking the capsule to a ball.
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        float axisScale, radiusScale;
        Vector3 axis;
        switch (_direction)
        {
            case 0: axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); axis = Vector3.UnitX; break;
            case 2: axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); axis = Vector3.UnitZ; break;
            default: axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); axis = Vector3.UnitY; break;
        }
        float r = _radius * radiusScale;
        // Half the core segment, caps excluded: height 2 and radius 0.5 at scale 1 give 1 - 0.5 =
        // 0.5. A height under twice the radius gives 0, so the shape is a ball that still has the
        // full radius.
        float half = MathF.Max(0, _height * 0.5f * axisScale - r);
        var c = t.TransformPoint(_center);
        var dir = Vector3.Transform(axis, t.Rotation);
        WP0 = c - dir * half;
        WP1 = c + dir * half;
        WRadius = r;
        CoreRadius = r;
        WMin = Vector3.Min(WP0, WP1) - new Vector3(r);
        WMax = Vector3.Max(WP0, WP1) + new Vector3(r);
    }
}

/// <summary>An oriented box of a local size around a local centre.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (!Geometry.Finite(value, this, nameof(Center))) return; _center = value; ShapeChanged(); } }
    /// <summary>
    /// A negative size is mirrored to positive, not clamped to zero as a radius is.
    /// </summary>
    public Vector3 Size { get => _size; set { if (!Geometry.Finite(value, this, nameof(Size))) return; _size = Vector3.Abs(value); ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void UpdateWorldShape(Transform t)
    {
        var s = t.LossyScale;
        var q = t.Rotation;
        WP0 = WP1 = t.TransformPoint(_center);
        WAx = Vector3.Transform(Vector3.UnitX, q);
        WAy = Vector3.Transform(Vector3.UnitY, q);
        WAz = Vector3.Transform(Vector3.UnitZ, q);
        // Scale enters only here; the axes above come from rotation alone and stay unit length.
        WHalf = 0.5f * _size * Vector3.Abs(s);
        WRadius = 0;
        CoreRadius = MathF.Min(WHalf.X, MathF.Min(WHalf.Y, WHalf.Z));
        // Sums each axis's reach along the world axes. A unit cube turned 45° about Y reaches 0.5
        // × 0.707 × 2 ≈ 0.707 along X.
        var e = Vector3.Abs(WAx) * WHalf.X + Vector3.Abs(WAy) * WHalf.Y + Vector3.Abs(WAz) * WHalf.Z;
        WMin = WP0 - e;
        WMax = WP0 + e;
    }
}
