using System.Numerics;

namespace Frostride.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text standing in the world, in the UI's font. It reads left to right along the object's
/// +X with +Y up, seen from the object's −Z side (looking along its forward).
/// </summary>
public class Text3D : Renderer, ITextComponent
{
    public Text3D() => SharedMaterial = new Material { Unlit = true, DoubleSided = true };

    string _text = "";
    public string Text { get => _text; set => _text = value ?? ""; }
    bool ITextComponent.IsWorldText => true;
    /// <summary>Height of one line in metres (before the object's scale).</summary>
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get => DrawMaterial.Color; set => Material.Color = value; }
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Turns to face the camera.</summary>
    public bool Billboard { get; set; }

    /// <summary>Rough size in local metres without font metrics (the backend measures exactly).</summary>
    public Vector2 EstimatedSize
    {
        get
        {
            int lines = 1, longest = 0, run = 0;
            foreach (char ch in _text)
            {
                if (ch == '\n') { lines++; run = 0; continue; }
                if (++run > longest) longest = run;
            }
            return new Vector2(longest * 0.55f * FontSize, lines * FontSize * LineSpacing);
        }
    }

    /// <summary>Where the anchor puts the text's box: the offset of its top-left corner from the object's origin, in local metres.</summary>
    public static Vector2 AnchorOffset(TextAnchor anchor, Vector2 size)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float x = col switch { 0 => 0, 1 => -size.X / 2, _ => -size.X };
        float y = row switch { 0 => 0, 1 => size.Y / 2, _ => size.Y };
        return new Vector2(x, y);
    }

    /// <summary>
    /// From the text's layout plane (x along the line, y up, metres, the anchor at the origin) to
    /// the world. A billboard takes the camera's turn, so it reads the right way from anywhere.
    /// </summary>
    public Matrix4x4 LayoutToWorld(Quaternion cameraRotation)
    {
        var t = Transform;
        return Billboard
            ? Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(t.RenderPosition)
            : t.RenderLocalToWorld;
    }

    /// <summary>
    /// The way a layout's readable side looks, towards its reader: the side from which its x runs
    /// to the right of its y (back along the object's forward, unless a negative scale mirrors it).
    /// </summary>
    public static Vector3 ReadableSide(Matrix4x4 layoutToWorld)
    {
        var n = -Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, layoutToWorld), Vector3.TransformNormal(Vector3.UnitY, layoutToWorld));
        float length = n.Length();
        return length > 1e-9f ? n / length : Vector3.Zero;
    }

    /// <summary>
    /// Is the readable side turned towards an eye. From behind, a line reads backwards, so it is
    /// not drawn there; a billboard always turns to the eye.
    /// </summary>
    public bool IsReadableFrom(Vector3 eye)
    {
        if (Billboard) return true;
        var m = Transform.RenderLocalToWorld;
        return Vector3.Dot(eye - m.Translation, ReadableSide(m)) > 0;
    }

    public override Bounds WorldBounds
    {
        get
        {
            var size = EstimatedSize;
            var tl = AnchorOffset(Anchor, size);
            var local = new Bounds(new Vector3(tl.X, tl.Y - size.Y, -0.01f), new Vector3(tl.X + size.X, tl.Y, 0.01f));
            if (Billboard) return Bounds.FromCenterSize(Transform.Position, new Vector3(MathF.Max(size.X, size.Y) * 2 * Transform.LossyScale.Length()));
            return local.Transformed(Transform.LocalToWorld);
        }
    }
}
