using System.Numerics;
using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

/// <summary>
/// Scenery in square tiles with a near and a far look of every piece (a detailed tree and a
/// plain cone): each tile shows one of its two meshes by its distance from the camera.
/// </summary>
public sealed class LodTiledBatch
{
    readonly Dictionary<(int, int), (MeshBatch near, MeshBatch far)> _tiles = new();
    readonly string _name;
    readonly float _tile;
    readonly float _switchDistance;

    public LodTiledBatch(string name, float tileSize, float switchDistance)
    {
        _name = name; _tile = tileSize; _switchDistance = switchDistance;
    }

    public void Add(Mesh near, Mesh far, Matrix4x4 placement)
    {
        var p = placement.Translation;
        var key = ((int)MathF.Floor(p.X / _tile), (int)MathF.Floor(p.Z / _tile));
        if (!_tiles.TryGetValue(key, out var t))
            _tiles[key] = t = (new MeshBatch($"{_name}Near") { MaxVertices = int.MaxValue }, new MeshBatch($"{_name}Far") { MaxVertices = int.MaxValue });
        t.near.Add(near, placement);
        t.far.Add(far, placement);
    }

    public void Add(Mesh near, Mesh far, Vector3 position, float yawDegrees, float scale) =>
        Add(near, far, MeshBatch.Placement(position, yawDegrees, new Vector3(scale)));

    public void Emit(World world, SceneObject parent)
    {
        foreach (var ((x, z), (near, far)) in _tiles)
        {
            var tile = world.CreateObject($"{_name}_{x}_{z}", parent);
            tile.Transform.Position = new Vector3((x + 0.5f) * _tile, 0, (z + 0.5f) * _tile);
            near.Emit(world, tile, isStatic: false);
            far.Emit(world, tile, isStatic: false);
            var rs = tile.GetComponentsInChildren<MeshRenderer>().ToArray();
            if (rs.Length != 2) continue;
            float d = _switchDistance;
            tile.AddComponent<DistanceLod>(l => { l.Levels = rs; l.Distances = new[] { d }; });
        }
    }
}
