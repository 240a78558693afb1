using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Places;


namespace Frostride.Game.Scenes;

/// <summary>The small vocabulary the world's scene builders share: objects, visuals, volumes.</summary>
public sealed class WorldBuild
{
    public World World { get; }
    public WorldBuild(World world) => World = world;

    /// <summary>The world's sound bank, for the clips the scene hands to its components.</summary>
    public SoundBank Bank => _bank ??= SoundBank.For(World);
    SoundBank? _bank;

    /// <summary>An empty object at a world position and yaw.</summary>
    public SceneObject Obj(string name, SceneObject? parent, Vec3 position, float yaw = 0, string? tag = null, int layer = -1)
    {
        var o = World.CreateObject(name, parent);
        o.Transform.Position = position;
        if (yaw != 0) o.Transform.Rotation = EngineMath.Euler(0, yaw, 0);
        if (tag != null) o.Tag = tag;
        if (layer >= 0) o.Layer = layer;
        return o;
    }

    /// <summary>An object on the ground at (x, z).</summary>
    public SceneObject Ground(string name, SceneObject? parent, float x, float z, float yaw = 0, float lift = 0, string? tag = null) =>
        Obj(name, parent, WorldTerrain.OnGround(x, z, lift), yaw, tag);

    /// <summary>A visible child with a mesh at a local position.</summary>
    public SceneObject Visual(SceneObject parent, string name, Mesh mesh, Vec3 localPosition = default, Vec3 localEuler = default, bool isStatic = false)
    {
        var o = World.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (localEuler != default) o.Transform.LocalRotation = EngineMath.Euler(localEuler);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.IsStatic = isStatic; });
        return o;
    }

    /// <summary>A model placed at a world position and yaw, under <paramref name="parent"/>, named as the template unless given a name.</summary>
    public SceneObject Model(Template template, SceneObject? parent, Vec3 position, float yaw = 0, string? name = null)
    {
        var o = template.Place(World, null, position, EngineMath.Euler(0, yaw, 0));
        if (name != null) o.Name = name;
        if (parent != null) o.Transform.SetParent(parent.Transform, true);
        return o;
    }

    /// <summary>A model on the ground at (x, z).</summary>
    public SceneObject GroundModel(Template template, SceneObject? parent, float x, float z, float yaw = 0, string? name = null, float lift = 0) =>
        Model(template, parent, WorldTerrain.OnGround(x, z, lift), yaw, name);

    /// <summary>
    /// A template's look as one mesh (its meshes with their placements and material colours
    /// baked in), for scenery that is repeated many times in a batch.
    /// </summary>
    public Mesh Bake(Template template)
    {
        if (_baked.TryGetValue(template, out var done)) return done;
        var parts = new List<(Mesh, Matrix4x4)>();
        using (World.Building())
        {
            var o = template.Place(World, null, Vec3.Zero, Quaternion.Identity);
            var inv = Matrix4x4.Identity;
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.Mesh == null) continue;
                parts.Add((Tinted(r.Mesh, r.DrawMaterial.Color), r.Transform.LocalToWorld));
            }
            World.DestroyImmediate(o);
        }
        return _baked[template] = MeshBatch.Combine(template.Name, parts);
    }

    readonly Dictionary<Template, Mesh> _baked = new();

    static Mesh Tinted(Mesh m, Color tint)
    {
        if (tint == Color.White) return m;
        var c = new Color[m.Vertices.Length];
        for (int i = 0; i < c.Length; i++) c[i] = (i < m.Colors.Length ? m.Colors[i] : Color.White) * tint;
        return new Mesh { Vertices = m.Vertices, Normals = m.Normals, Colors = c, Indices = m.Indices };
    }

    /// <summary>A box-shaped trigger volume centred at a world position, its bottom on <paramref name="position"/>.Y.</summary>
    public SceneObject Trigger(string name, SceneObject? parent, Vec3 position, Vec3 size, float yaw = 0, string? tag = null)
    {
        var o = Obj(name, parent, position, yaw, tag);
        Volume(o, size, new Vec3(0, size.Y / 2, 0));
        return o;
    }

    /// <summary>Makes an object a trigger volume: a box of <paramref name="size"/> around <paramref name="center"/> (local).</summary>
    public static TriggerVolume Volume(SceneObject o, Vec3 size, Vec3 center = default)
    {
        o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = size; c.Center = center; });
        return o.AddComponent<TriggerVolume>(t => { t.Size = size; t.Center = center; });
    }

    /// <summary>A solid box on an object: what riders and walkers bump into.</summary>
    public static BoxCollider Solid(SceneObject o, Vec3 size, Vec3 center = default) =>
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = center; });

    /// <summary>An invisible solid box standing on the ground at a world position.</summary>
    public SceneObject Barrier(string name, SceneObject? parent, float x, float z, Vec3 size, float yaw = 0)
    {
        var o = Obj(name, parent, WorldTerrain.OnGround(x, z, -0.3f), yaw);
        Solid(o, size + new Vec3(0, 0.3f, 0), new Vec3(0, (size.Y + 0.3f) / 2, 0));
        return o;
    }

    /// <summary>A solid wall along the ground from one point to another (fences, boards), as one box.</summary>
    public SceneObject Wall(string name, SceneObject? parent, Vector2 from, Vector2 to, float height, float thickness = 0.3f)
    {
        var mid = (from + to) / 2;
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Y) * 180 / MathF.PI;
        float lo = MathF.Min(WorldTerrain.Height(from.X, from.Y), MathF.Min(WorldTerrain.Height(to.X, to.Y), WorldTerrain.Height(mid.X, mid.Y)));
        float hi = MathF.Max(WorldTerrain.Height(from.X, from.Y), MathF.Max(WorldTerrain.Height(to.X, to.Y), WorldTerrain.Height(mid.X, mid.Y)));
        var o = Obj(name, parent, new Vec3(mid.X, lo - 0.3f, mid.Y), yaw);
        float h = hi - lo + 0.3f + height;
        Solid(o, new Vec3(thickness, h, d.Length()), new Vec3(0, h / 2, 0));
        return o;
    }

    /// <summary>A trigger on the ground at (x, z), <paramref name="size"/> high.</summary>
    public SceneObject GroundTrigger(string name, SceneObject? parent, float x, float z, Vec3 size, float yaw = 0, string? tag = null) =>
        Trigger(name, parent, WorldTerrain.OnGround(x, z, -0.5f), size + new Vec3(0, 0.5f, 0), yaw, tag);

    /// <summary>A 3D text line, read from the side its forward points away from; the yaw is its own in the world, whatever the parent's.</summary>
    public SceneObject Text(string name, SceneObject? parent, Vec3 position, float yaw, string text, float size = 0.5f, Color? color = null)
    {
        var o = Obj(name, parent, position);
        o.Transform.Rotation = EngineMath.Euler(0, yaw, 0);
        o.AddComponent<Text3D>(t => { t.Text = text; t.FontSize = size; t.Color = color ?? Color.White; });
        return o;
    }
}
