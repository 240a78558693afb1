using System.Numerics;

namespace Frostride.Engine;

/// <summary>
/// A factory for an object tree. Spawning runs the build code afresh (no cloning of live
/// objects); the root's name gets "(Clone)" appended, as the game expects of spawned copies.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    readonly Action<SceneObject> _build;

    /// <param name="build">Fills the root object (already named <paramref name="name"/>) with children and components.</param>
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>Builds a copy under <paramref name="parent"/> (or at the scene root) at its local origin.</summary>
    public SceneObject Spawn(World world, SceneObject? parent = null) => Spawn(world, parent, null, null);

    public SceneObject Spawn(World world, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Spawn(world, parent, position, rotation);

    SceneObject Spawn(World world, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        using (world.Building())
        {
            var root = new SceneObject(world, Name + "(Clone)", parent);
            try { _build(root); }
            catch (Exception e) { world.Log.Exception(e, $"template '{Name}' failed to build"); }
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            return root;
        }
    }

    /// <summary>Builds the tree as a plain object named without "(Clone)", for scene authoring.</summary>
    public SceneObject Place(World world, SceneObject? parent, Vector3 localPosition, Quaternion localRotation)
    {
        using (world.Building())
        {
            var root = new SceneObject(world, Name, parent);
            root.Transform.LocalPosition = localPosition;
            root.Transform.LocalRotation = localRotation;
            try { _build(root); }
            catch (Exception e) { world.Log.Exception(e, $"template '{Name}' failed to build"); }
            return root;
        }
    }
}
