using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// Base of every collider. A collider is a behaviour so that enabling, disabling and
/// deactivation reach the physics world through the usual lifecycle.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision-enter callback is told.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 ContactPoint { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
