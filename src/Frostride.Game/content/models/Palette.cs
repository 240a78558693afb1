/*
 * Fixed colours that the model builders bake into mesh faces or set on materials, so a change here
 * recolours each model that uses the entry. Snow, ice and rock are given as fractions of one; the
 * rest go through a helper that takes byte channels. The fields are filled once, in the order they
 * are written, when the class is initialised.
 */
namespace Frostride.Game.Content;

/// <summary>The game's colours: soft, slightly cool, never pure white, so snow still shows its shading.</summary>
public static class Palette
{
    /// <summary>
    /// Narrows each channel to a byte, so arguments must lie in 0–255: in C#'s default unchecked
    /// context 256 would wrap to 0. Leaving out the alpha gives 255, fully opaque.
    /// </summary>
    static Color C(int r, int g, int b, int a = 255) => Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a);

    // One snow for the ground and for what stands on it, so a roof's cap matches the field behind it.
    public static readonly Color Snow = new(0.94f, 0.96f, 1f);
    public static readonly Color SnowShade = new(0.82f, 0.87f, 0.96f);
    /// <summary>
    /// Must stay below Snow: static initialisers run from top to bottom, so placed above it this
    /// would copy an unset value.
    /// </summary>
    public static readonly Color SnowCap = Snow;
    /// <summary>Packed snow: trails and groomed lanes.</summary>
    public static readonly Color SnowPacked = new(0.74f, 0.79f, 0.88f);
    public static readonly Color Ice = new(0.62f, 0.8f, 0.92f);
    /// <summary>Bare rock on steep flanks and boulders; darker than cut stone.</summary>
    public static readonly Color Rock = new(0.4f, 0.41f, 0.46f);
    /// <summary>
    /// Alpha 215 of 255 is about 0.84. The water hinder sets this on the material of a white box
    /// rather than in the mesh.
    /// </summary>
    public static readonly Color Water = C(70, 140, 200, 215);

    /// <summary>
    /// Spruce tiers alternate this with SpruceDark, starting here at the lowest tier, so the two
    /// must differ for the tiers to stand apart.
    /// </summary>
    public static readonly Color Spruce = C(38, 92, 66);
    public static readonly Color SpruceDark = C(28, 70, 52);
    public static readonly Color Bark = C(96, 66, 44);
    public static readonly Color Wood = C(150, 104, 64);
    public static readonly Color WoodLight = C(196, 150, 98);
    public static readonly Color WoodDark = C(104, 70, 44);

    public static readonly Color BarnRed = C(168, 46, 40);
    public static readonly Color Trim = C(236, 232, 224);
    public static readonly Color Roof = C(72, 76, 86);
    public static readonly Color Stone = C(132, 134, 140);
    public static readonly Color Concrete = C(168, 170, 174);

    public static readonly Color Steel = C(120, 126, 136);
    public static readonly Color SteelDark = C(62, 66, 74);
    public static readonly Color Rubber = C(34, 36, 40);
    public static readonly Color Black = C(24, 25, 28);
    public static readonly Color Chrome = C(190, 196, 204);
    public static readonly Color Glass = C(150, 200, 230, 120);
    /// <summary>
    /// Opaque, unlike Glass with its alpha of 120; the barn's windows use it inside the one static
    /// barn mesh.
    /// </summary>
    public static readonly Color GlassSolid = C(110, 150, 180);

    public static readonly Color Red = C(204, 48, 44);
    public static readonly Color RedDark = C(150, 30, 30);
    public static readonly Color Blue = C(40, 94, 184);
    public static readonly Color BlueDark = C(28, 58, 120);
    /// <summary>
    /// Scenery.FarArenaBoard recovers a board's advert by matching mesh colours against the advert
    /// list, so Yellow, Red, Green, Orange and Teal must stay different from Trim, Blue and White,
    /// which the same mesh holds.
    /// </summary>
    public static readonly Color Yellow = C(246, 192, 40);
    public static readonly Color Orange = C(236, 120, 32);
    public static readonly Color Green = C(60, 160, 80);
    public static readonly Color Purple = C(120, 70, 160);
    public static readonly Color Teal = C(30, 150, 150);
    public static readonly Color White = C(238, 238, 236);
    public static readonly Color Gold = C(240, 190, 50);
    public static readonly Color Pink = C(226, 110, 150);

    public static readonly Color SkinLight = C(240, 200, 170);
    public static readonly Color SkinMid = C(208, 160, 120);
    public static readonly Color SkinDark = C(140, 96, 66);
    public static readonly Color HairDark = C(40, 30, 28);
    public static readonly Color HairBrown = C(110, 70, 40);
    public static readonly Color HairBlond = C(220, 186, 110);
    public static readonly Color Denim = C(52, 66, 96);
    public static readonly Color Trousers = C(44, 46, 56);
    public static readonly Color Boot = C(60, 44, 36);

    /// <summary>
    /// Starting colour of the gantry's bulbs, whose materials are unlit.
    /// </summary>
    public static readonly Color LampOff = C(70, 64, 58);
    public static readonly Color LampRed = C(255, 60, 50);
    public static readonly Color LampAmber = C(255, 180, 40);
    public static readonly Color LampGreen = C(60, 230, 90);
    public static readonly Color LampWhite = C(255, 248, 220);
}
