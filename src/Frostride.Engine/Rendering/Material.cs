namespace Frostride.Engine;

/// <summary>Surface look of a renderer: a colour times the vertex colours, and named float properties.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color) => Color = color;

    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn at full colour with no light and no fog shading (lamps, sprites, text).</summary>
    public bool Unlit { get; set; }
    /// <summary>Both faces drawn (flags, cloth, thin panels).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Added light that ignores the sun (a lit bulb glows even in shade).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Alpha below one is blended and drawn after the solid world.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    readonly Dictionary<string, float> _floats = new();
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool HasProperty(string name) => _floats.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material { Name = Name, Color = Color, Unlit = Unlit, DoubleSided = DoubleSided, Emission = Emission };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
