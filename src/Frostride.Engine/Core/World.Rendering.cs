namespace Frostride.Engine;

public sealed partial class World
{
    /// <summary>Sun, ambient, fog, screen size, and what there is to draw.</summary>
    public RenderSettings Rendering { get; private set; } = null!;

    partial void CreateRendering() => Rendering = new RenderSettings(this);
}
