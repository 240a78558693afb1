using System.Numerics;

namespace Frostride.Engine;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the window and is laid out for a
/// 1280×720 reference, scaled to the window (between fitting the width and the height).
/// A world-space canvas is a flat panel of <see cref="Size"/> canvas units in the world:
/// its object's transform places, turns and scales it, and its face looks along −Z (seen
/// from a camera looking along its +Z).
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, in between by their geometric mix.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortingOrder { get; set; }
    /// <summary>World-space: the panel's size in canvas units, and its pivot.</summary>
    public Vector2 Size { get; set; } = new(800, 600);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (Mode == CanvasMode.WorldSpace) return 1;
        float w = MathF.Log2(Math.Max(1, screenWidth) / ReferenceResolution.X);
        float h = MathF.Log2(Math.Max(1, screenHeight) / ReferenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0, 1));
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public UIRect RootRect(int screenWidth, int screenHeight)
    {
        if (Mode == CanvasMode.WorldSpace) return new UIRect(-Size.X * Pivot.X, -Size.Y * Pivot.Y, Size.X, Size.Y);
        float s = ScaleFactor(screenWidth, screenHeight);
        return new UIRect(0, 0, screenWidth / s, screenHeight / s);
    }

    /// <summary>A canvas point → screen pixels from the top-left (screen-space canvases).</summary>
    public Vector2 CanvasToScreen(Vector2 p, int screenWidth, int screenHeight)
    {
        float s = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(p.X * s, screenHeight - p.Y * s);
    }

    /// <summary>A rectangle in canvas units → pixels from the top-left: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) CanvasToScreen(UIRect r, int screenWidth, int screenHeight)
    {
        float s = ScaleFactor(screenWidth, screenHeight);
        return (r.X * s, screenHeight - r.YMax * s, r.Width * s, r.Height * s);
    }

    /// <summary>A canvas point → the world (world-space canvases).</summary>
    public Vector3 CanvasToWorld(Vector2 p) => Transform.TransformPoint(new Vector3(p.X, p.Y, 0));

    internal override void EngineAwake() => World.UI.Register(this);
    internal override void EngineDestroy() { if (Owner != null) Owner.World.UI.Unregister(this); }
}
