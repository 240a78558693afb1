using System.Numerics;

namespace Frostride.Engine;

public enum LightType { Directional, Point }

/// <summary>A light: the directional sun (shining along its forward) or a point lamp with a range.</summary>
public class Light : Behaviour
{
    internal int RegistryIndex = -1;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Point lights: distance in metres where the light has faded out.</summary>
    public float Range { get; set; } = 8f;

    public Vector3 Direction => Transform.Forward;

    internal override void EngineAwake() => World.Rendering.Add(this);
    internal override void EngineDestroy() { if (Owner != null) Owner.World.Rendering.Remove(this); }
}
