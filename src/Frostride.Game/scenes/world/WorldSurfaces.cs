using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Riding;

namespace Frostride.Game.Scenes;

/// <summary>
/// Ground in the home yard that a snowmobile hears under it: the wooden loading deck before the
/// barn ("groundWood") and the stone-paved forecourt of the lodge ("groundRock").
/// </summary>
public static class WorldSurfaces
{
    public static readonly Vector2 DeckCenter = new(-17.5f, -40), DeckSize = new(6, 8);
    public static readonly Vector2 PavingCenter = new(20, -44), PavingSize = new(7, 7);
    /// <summary>How far the surfaces stand proud of the snow: a step the skis ride over.</summary>
    public const float Height = 0.08f;

    public static void Build(WorldBuild b, SceneObject parent)
    {
        var deck = Surface(b, parent, "LoadingDeck", DeckCenter, DeckSize, HorseController.GroundWood);
        var planks = new MeshBatch("DeckPlanks");
        var plank = WorldShapes.Block(new Vector3(DeckSize.X, Height, 0.36f), Palette.Wood);
        var darker = WorldShapes.Block(new Vector3(DeckSize.X, Height, 0.36f), Palette.Wood * 0.8f);
        for (int i = 0; i < (int)(DeckSize.Y / 0.4f); i++)
            planks.Add(i % 2 == 0 ? plank : darker, deck.Transform.TransformPoint(new Vec3(0, 0, -DeckSize.Y / 2 + 0.2f + i * 0.4f)));
        planks.Emit(b.World, deck);

        var paving = Surface(b, parent, "LodgePaving", PavingCenter, PavingSize, HorseController.GroundRock);
        var stones = new MeshBatch("PavingStones");
        var rnd = new Random(11);
        var stone = WorldShapes.Block(new Vector3(0.94f, Height, 0.94f), Color.White);
        for (float x = -PavingSize.X / 2 + 0.5f; x < PavingSize.X / 2; x += 1f)
            for (float z = -PavingSize.Y / 2 + 0.5f; z < PavingSize.Y / 2; z += 1f)
            {
                float shade = 0.85f + 0.3f * (float)rnd.NextDouble();
                stones.Add(stone, paving.Transform.TransformPoint(new Vec3(x, 0, z)), 0, 1, Palette.Rock * shade);
            }
        stones.Emit(b.World, paving);
    }

    /// <summary>A flat, tagged solid slab on the snow, its top <see cref="Height"/> above it.</summary>
    /// <remarks>Batches take world positions.</remarks>
    static SceneObject Surface(WorldBuild b, SceneObject parent, string name, Vector2 center, Vector2 size, string tag)
    {
        var o = b.Ground(name, parent, center.X, center.Y, 0, 0, tag);
        // The slab reaches down into the snow so no wheel finds a gap under its edge.
        WorldBuild.Solid(o, new Vec3(size.X, Height + 0.4f, size.Y), new Vec3(0, (Height - 0.4f) / 2, 0));
        return o;
    }
}
