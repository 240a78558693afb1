using System.Numerics;

namespace Frostride.Game.Content;

/// <summary>
/// A soft dark patch on the ground under something that moves: what the sun's shadow is for
/// a rider or a vehicle seen from the camera's height, at the cost of one small transparent
/// draw. It darkens whatever it lies on, fading to nothing at its rim.
/// </summary>
public static class BlobShadow
{
    /// <summary>The darkest the middle gets: a cold blue, as shade on snow under a blue sky.</summary>
    public static readonly Color Shade = new(0.08f, 0.12f, 0.25f, 0.55f);
    /// <summary>Above the ground it lies on, metres: clear of the snow's depth test at a distance.</summary>
    public const float Lift = 0.06f;

    static readonly Lazy<Mesh> Disc = new(() => BuildDisc(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A unit disc (radius 0.5) facing up: solid to 45% of the radius, then fading out to its rim.</summary>
    static Mesh BuildDisc()
    {
        const int sides = 20;
        var v = new Vector3[1 + 2 * sides];
        var c = new Color[v.Length];
        c[0] = Color.White;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.5f;
            v[1 + i] = d * 0.45f; c[1 + i] = Color.White;
            v[1 + sides + i] = d; c[1 + sides + i] = Color.White.WithAlpha(0);
        }
        var idx = new List<int>(sides * 9);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            idx.AddRange(new[] { 0, 1 + i, 1 + j });
            idx.AddRange(new[] { 1 + i, 1 + sides + i, 1 + sides + j, 1 + i, 1 + sides + j, 1 + j });
        }
        var mesh = new Mesh { Name = "blob shadow", Vertices = v, Normals = Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray(), Colors = c, Indices = idx.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>The name of a patch's object: it is no part of its owner's size.</summary>
    public const string Name = "BlobShadow";

    public static bool Is(SceneObject o) => o.Name == Name;

    /// <summary>Lays a patch <paramref name="size"/> metres across (x, z) under <paramref name="parent"/>, centred at <paramref name="centre"/> on its ground.</summary>
    public static SceneObject Under(SceneObject parent, Vector2 size, Vector2 centre = default)
    {
        var o = parent.World.CreateObject(Name, parent);
        o.Transform.LocalPosition = new Vector3(centre.X, Lift, centre.Y);
        o.Transform.LocalScale = new Vector3(size.X, 1, size.Y);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Disc.Value; r.Material.Color = Shade; r.Material.Unlit = true; r.Material.DoubleSided = true; });
        return o;
    }
}
