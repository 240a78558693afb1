using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// Something the renderer draws. Enabling and disabling show and hide it; <see cref="IsVisible"/>
/// says whether any enabled camera could see it this frame (answered headless too).
/// </summary>
public abstract class Renderer : Behaviour
{
    Material? _material;
    bool _ownsMaterial;
    internal int RegistryIndex = -1;

    /// <summary>This renderer's own material: a shared one is copied on first access, so changing it changes only this renderer.</summary>
    public Material Material
    {
        get
        {
            if (_material == null) { _material = new Material(); _ownsMaterial = true; }
            else if (!_ownsMaterial) { _material = _material.Clone(); _ownsMaterial = true; }
            return _material;
        }
        set { _material = value; _ownsMaterial = true; }
    }

    /// <summary>The material as given, possibly shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => _material ??= new Material();
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>What a backend reads: the material without copying it.</summary>
    public Material DrawMaterial => _material ??= new Material();

    /// <summary>The box around what this renderer draws, in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Drawn at all this frame: active, enabled, and for a body part, its body shown.</summary>
    public virtual bool IsDrawn => IsActiveAndEnabled;

    /// <summary>Drawn and inside the view of at least one enabled camera.</summary>
    public virtual bool IsVisible => IsDrawn && World.Rendering.IsVisibleToAnyCamera(WorldBounds, SceneObject.Layer);

    internal override void EngineAwake() => World.Rendering.Add(this);
    internal override void EngineDestroy() { if (Owner != null) Owner.World.Rendering.Remove(this); }
}

/// <summary>Draws a mesh at its object's transform.</summary>
public class MeshRenderer : Renderer
{
    Mesh? _mesh;
    public Mesh? Mesh { get => _mesh; set { _mesh = value; MeshChanges++; } }

    /// <summary>Static scenery never moves; the renderer merges it with its neighbours into few draw calls.</summary>
    public bool IsStatic { get; set; }

    /// <summary>The body this part belongs to; hidden with it.</summary>
    public SkinnedMeshRenderer? Body { get; internal set; }

    /// <summary>Bumped when a different mesh is assigned, so merged scenery is rebuilt.</summary>
    public int MeshChanges { get; private set; }

    public override bool IsDrawn => IsActiveAndEnabled && _mesh != null && (Body == null || Body.IsActiveAndEnabled);

    public override Bounds WorldBounds => _mesh == null ? Bounds.Empty : _mesh.Bounds.Transformed(Transform.LocalToWorld);
}

/// <summary>
/// An avatar's body as a group of body-part renderers on its bones. Enabling or disabling
/// this renderer shows or hides all its parts at once; each part can still be switched alone.
/// </summary>
public class SkinnedMeshRenderer : Renderer
{
    readonly List<MeshRenderer> _parts = new();
    public IReadOnlyList<MeshRenderer> Parts => _parts;

    public void AddPart(MeshRenderer part)
    {
        if (part.Body == this) return;
        part.Body?._parts.Remove(part);
        part.Body = this;
        _parts.Add(part);
    }

    public void RemovePart(MeshRenderer part)
    {
        if (part.Body != this) return;
        part.Body = null;
        _parts.Remove(part);
    }

    /// <summary>The group draws nothing itself: its parts do.</summary>
    public override bool IsDrawn => false;

    public override Bounds WorldBounds
    {
        get
        {
            var b = Bounds.Empty;
            foreach (var p in _parts) if (p.IsActiveAndEnabled) b = b.Encapsulate(p.WorldBounds);
            return b;
        }
    }

    /// <summary>Shown, and some shown part is in view of a camera.</summary>
    public override bool IsVisible => IsActiveAndEnabled && World.Rendering.IsVisibleToAnyCamera(WorldBounds, SceneObject.Layer);
}

public enum SpriteShape { Square, Circle, Ring, Star }

/// <summary>A flat coloured shape: a billboard facing the camera, or a quad in the object's XY plane.</summary>
public class SpriteRenderer : Renderer
{
    public SpriteRenderer() => SharedMaterial = new Material { Unlit = true, DoubleSided = true };

    public Color Color { get => DrawMaterial.Color; set => Material.Color = value; }
    /// <summary>Width and height in metres (before the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public SpriteShape Shape { get; set; } = SpriteShape.Square;
    /// <summary>For a ring: inner radius as a fraction of the outer.</summary>
    public float InnerRadius { get; set; } = 0.7f;
    /// <summary>Always faces the camera; otherwise lies in the object's local XY plane.</summary>
    public bool Billboard { get; set; }

    public override Bounds WorldBounds
    {
        get
        {
            var s = Transform.LossyScale;
            float r = 0.5f * MathF.Max(Size.X, Size.Y) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return Bounds.FromCenterSize(Transform.Position, new Vector3(2 * r));
        }
    }
}
