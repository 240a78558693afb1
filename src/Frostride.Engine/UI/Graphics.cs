using System.Numerics;

namespace Frostride.Engine;

/// <summary>Anything a canvas draws: a colour, and whether pointers hit it.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>What an image draws. An arrow points right, or left when its object's x scale is negative (a mirrored icon).</summary>
public enum ImageShape { Rectangle, Rounded, Circle, Arrow }

/// <summary>A filled shape; <see cref="FillAmount"/> below 1 fills only that part from the left.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded shape, as a fraction of the shorter side (0..0.5).</summary>
    public float Roundness { get; set; } = 0.2f;
    public float FillAmount { get; set; } = 1f;
    /// <summary>Draw only the edge, this many canvas units thick (0 fills).</summary>
    public float Outline { get; set; }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text in the font of the game, sized in canvas units. Texts let pointers through unless asked.</summary>
public sealed class Text : Graphic, ITextComponent
{
    public Text() => RaycastTarget = false;

    string _content = "";
    public string Content { get => _content; set => _content = value ?? ""; }
    string ITextComponent.Text { get => Content; set => Content = value; }
    bool ITextComponent.IsWorldText => false;
    public float FontSize { get; set; } = 28f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1.1f;
}
