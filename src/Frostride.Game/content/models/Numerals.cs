using System.Numerics;

namespace Frostride.Game.Content;

/// <summary>
/// Solid block digits for the placing number over a vehicle: each a blocky outline pushed
/// into a slab, so it reads from the front and the back and keeps its body seen edge on while
/// it turns. Only the places a race gives out are drawn.
/// </summary>
public static class Numerals
{
    /// <summary>Height of a digit, metres, centred on its object; the width is three fifths of it.</summary>
    public const float Height = 0.9f;
    /// <summary>Thickness of the slab, metres.</summary>
    public const float Depth = 0.22f;

    // Outlines on a 3 × 5 grid, anticlockwise, origin at the bottom left.
    static readonly Dictionary<char, Vector2[]> Outlines = new()
    {
        ['1'] = new Vector2[] { new(1, 0), new(2, 0), new(2, 5), new(1.2f, 5), new(0.2f, 4.1f), new(0.8f, 3.6f), new(1, 3.8f) },
        ['2'] = new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 2), new(3, 2), new(3, 5), new(0, 5), new(0, 4), new(2, 4), new(2, 3), new(0, 3) },
        ['3'] = new Vector2[] { new(0, 0), new(3, 0), new(3, 5), new(0, 5), new(0, 4), new(2, 4), new(2, 3), new(0.5f, 3), new(0.5f, 2), new(2, 2), new(2, 1), new(0, 1) },
    };

    /// <summary>The three placings side by side in gold, silver and bronze, for the model viewer.</summary>
    public static readonly Template Podium = new("placing-numbers", root =>
    {
        var colors = new[] { new Color(1f, 0.82f, 0.2f), new Color(0.82f, 0.85f, 0.9f), new Color(0.8f, 0.5f, 0.25f) };
        for (int i = 0; i < colors.Length; i++)
        {
            var digit = root.World.CreateObject("Place" + (i + 1), root);
            // Read from the model's front (+Z), where the viewer stands, in the order of the places.
            digit.Transform.LocalPosition = new Vector3((1 - i) * 0.9f, 1.2f, 0);
            digit.Transform.LocalEulerAngles = new Vector3(0, 180 + (i - 1) * 35f, 0);
            digit.AddComponent<MeshRenderer>(r => r.Mesh = Solid((char)('1' + i), colors[i]));
        }
    });

    public static bool Has(char digit) => Outlines.ContainsKey(digit);

    /// <summary>The digit's slab, centred on the origin, facing −Z like a text; null for a digit it has no shape for.</summary>
    public static Mesh? Solid(char digit, Color color)
    {
        if (!Outlines.TryGetValue(digit, out var grid)) return null;
        float unit = Height / 5;
        var profile = grid.Select(p => new Vector2((p.X - 1.5f) * unit, (p.Y - 2.5f) * unit)).ToList();
        // The edges a shade darker than the faces, so the slab's thickness shows as it turns.
        return new MeshBuilder().AddExtrusion(profile, -Depth / 2, Depth / 2, color * 0.8f, capColor: color).ToMesh("placing " + digit);
    }

    /// <summary>
    /// Puts a text's digits as solid slabs under its object, side by side, and leaves the text
    /// for what reads it but no longer draws it. A text with a character it has no shape for
    /// stays as it is.
    /// </summary>
    public static void MakeSolid(SceneObject root, Color color)
    {
        var text = root.GetComponent<Text3D>();
        if (text == null || text.Text.Length == 0 || !text.Text.All(Has)) return;
        float advance = Height * 0.8f;
        for (int i = 0; i < text.Text.Length; i++)
        {
            var part = root.World.CreateObject("Digit" + i, root);
            part.Transform.LocalPosition = new Vector3((i - (text.Text.Length - 1) / 2f) * advance, 0, 0);
            var mesh = Solid(text.Text[i], color);
            part.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        }
        text.Enabled = false;
    }
}
