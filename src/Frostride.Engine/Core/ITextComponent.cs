namespace Frostride.Engine;

/// <summary>A component that shows a text: screen text (UI) or text drawn in the world.</summary>
public interface ITextComponent
{
    string Text { get; set; }
    /// <summary>True for 3D text placed in the world, false for UI text on a canvas.</summary>
    bool IsWorldText { get; }
}
