using Raylib_cs;

namespace Frostride.Desktop;

/// <summary>
/// The one TTF font for 3D text and screen text, with the Swedish and German letters. The
/// path is a setting; empty picks DejaVu Sans when the system has it, else raylib's own font.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public Font Font { get; private set; }
    public bool IsTtf { get; private set; }
    /// <summary>Pixel size the atlas was baked at; draw larger or smaller by scaling from it.</summary>
    public int BaseSize { get; }

    static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    };

    public FontAtlas(string? path, int baseSize = 64)
    {
        BaseSize = baseSize;
        var file = !string.IsNullOrWhiteSpace(path) && File.Exists(path) ? path : SystemFonts.FirstOrDefault(File.Exists);
        if (file == null) { Font = Raylib.GetFontDefault(); return; }
        // Printable ASCII, Latin-1 (å ä ö ü ß é ...) and a few signs the game shows.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2013, 0x2014, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605 }).ToArray();
        Font = Raylib.LoadFontEx(file, baseSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        IsTtf = true;
    }

    public void Dispose()
    {
        if (IsTtf) Raylib.UnloadFont(Font);
        IsTtf = false;
    }
}
