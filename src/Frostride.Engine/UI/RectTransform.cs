using System.Numerics;

namespace Frostride.Engine;

/// <summary>A rectangle in canvas units, y up from the bottom-left corner.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Places a UI object inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own size), an offset of the pivot from the anchors, and a size
/// added to the anchors' span. An object without one fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchored at one point of the parent (0..1 each), offset by <paramref name="position"/>, of a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle inside <paramref name="parent"/>, before the object's own scale.</summary>
    public UIRect Resolve(UIRect parent)
    {
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle of <paramref name="obj"/> inside <paramref name="parent"/>, scaled about its pivot by its local scale.</summary>
    public static UIRect Layout(SceneObject obj, UIRect parent)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) return parent;
        var r = rt.Resolve(parent);
        var s = obj.Transform.LocalScale;
        if (s.X == 1 && s.Y == 1) return r;
        // A negative scale mirrors; the rectangle stays where it is.
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        var p = r.Min + r.Size * rt.Pivot;
        return new UIRect(p.X - (p.X - r.X) * sx, p.Y - (p.Y - r.Y) * sy, r.Width * sx, r.Height * sy);
    }
}
