namespace Frostride.Engine;

/// <summary>
/// The 32 layers for rendering and physics. The engine names three of them; a game names its
/// own on each world (<see cref="World.LayerNames"/>), and the look-ups here read the table of
/// the world that is stepping, or the engine's three outside a step.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Bg = 14;

    /// <summary>Mask with every layer except "Ignore Raycast": what a ray cast hits by default.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    /// <summary>The layer's number, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    public static string LayerToName(int layer) => Table.LayerToName(layer);

    /// <summary>Bit mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] names) => Table.GetMask(names);

    static LayerTable Table => World.Current?.LayerNames ?? LayerTable.BuiltIn;
}

/// <summary>
/// One world's layer names: the engine's "Default", "Ignore Raycast" and "Bg", and those the
/// game registers. Registering again the same name on the same layer is harmless; a clash is
/// refused with one warning.
/// </summary>
public sealed class LayerTable
{
    const int MaxNameLength = 64;
    internal static readonly LayerTable BuiltIn = new(null);

    readonly string[] _names = new string[32];
    readonly EngineLog? _log;

    internal LayerTable(EngineLog? log)
    {
        _log = log;
        for (int i = 0; i < 32; i++) _names[i] = "";
        _names[Layers.Default] = "Default";
        _names[Layers.IgnoreRaycast] = "Ignore Raycast";
        _names[Layers.Bg] = "Bg";
    }

    /// <summary>Names a free layer; false (and a warning) when the layer or the name is taken otherwise or invalid.</summary>
    public bool Register(int layer, string name)
    {
        if ((uint)layer >= 32 || string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength)
        {
            _log?.Warning($"layers: cannot name layer {layer} '{Shorten(name)}'");
            return false;
        }
        if (_names[layer] == name) return true;
        int other = NameToLayer(name);
        if (_names[layer].Length > 0 || other >= 0)
        {
            _log?.Warning($"layers: '{name}' not given to layer {layer}: " +
                (other >= 0 ? $"the name is layer {other}'s" : $"the layer is '{_names[layer]}'"));
            return false;
        }
        _names[layer] = name;
        return true;
    }

    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < _names.Length; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] : "";

    public int GetMask(params string[] names)
    {
        int mask = 0;
        if (names == null) return 0;
        foreach (var name in names)
        {
            int l = NameToLayer(name);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    static string Shorten(string? s) => s == null ? "" : s.Length > MaxNameLength ? s[..MaxNameLength] + "…" : s;
}
