namespace Frostride.Game.Places;

/// <summary>
/// The box a trigger volume covers, in its object's local space (scaled by the object).
/// World layout reads it to place and check volumes; the physics collider mirrors it.
/// </summary>
public sealed class TriggerVolume : Component
{
    public Vec3 Size = Vec3.One;
    public Vec3 Center;

    /// <summary>True when a world point lies inside the box.</summary>
    public bool Contains(Vec3 worldPoint)
    {
        var p = Transform.InverseTransformPoint(worldPoint) - Center;
        var h = Size * 0.5f;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z;
    }
}
