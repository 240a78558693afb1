using System.Numerics;

namespace Frostride.Game;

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

    /// <summary>A 3D text line. Its text shows once the text renderer draws it.</summary>
    public SceneObject Text3D(string name, SceneObject? parent, Vec3 position, float yaw, string text)
    {
        var o = Obj(name, parent, position, yaw);
        o.AddComponent<WorldText>(t => t.Text = text);
        return o;
    }
}

/// <summary>The text a 3D text object carries.</summary>
public sealed class WorldText : Component
{
    public string Text = "";
}
