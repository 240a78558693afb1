/*
 * Checks Geometry.Overlap against Geometry.Collide on many random pairs of spheres, capsules and
 * boxes. Shape makes the colliders, and the test derives the expected answer from the deepest
 * contact separation, where a negative value means overlap. Pairs that barely touch or barely miss
 * are skipped, and the rest are asked in both argument orders.
 */
namespace Frostride.Engine.Tests.Physics;

/// <summary>The yes/no overlap test triggers use, held against the contact generator it replaces.</summary>
public class OverlapTests
{
    static Collider Shape(PhysicsFixture f, int kind, Random rnd, int i)
    {
        // Centres fall in a cube 4 m wide, close enough for the sizes below to give a mix of hits
        // and misses.
        var o = f.Object($"shape{i}", new Vector3(rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 4 - 2));
        o.Transform.EulerAngles = new Vector3(rnd.NextSingle() * 360, rnd.NextSingle() * 360, rnd.NextSingle() * 360);
        return kind switch
        {
            0 => o.AddComponent<SphereCollider>(s => s.Radius = 0.2f + rnd.NextSingle()),
            1 => o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f + rnd.NextSingle() * 0.6f; c.Height = 1 + rnd.NextSingle() * 3; c.Direction = rnd.Next(3); }),
            _ => o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f + rnd.NextSingle() * 2, 0.2f + rnd.NextSingle() * 2, 0.2f + rnd.NextSingle() * 2)),
        };
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void The_answer_matches_the_contacts_for_random_placements(int kindA, int kindB)
    {
        using var f = new PhysicsFixture();
        // A fixed seed for each combination of kinds makes a failure repeatable.
        var rnd = new Random(kindA * 10 + kindB);
        var pairs = new List<(Collider, Collider)>();
        for (int i = 0; i < 300; i++) pairs.Add((Shape(f, kindA, rnd, 2 * i), Shape(f, kindB, rnd, 2 * i + 1)));
        // The shapes were just created and no step has run, so their transforms are synced before
        // the geometry is queried directly.
        f.Physics.SyncTransforms();
        var contacts = new StructBuffer<Contact>();
        var tris = new StructBuffer<Tri>();
        int yes = 0, checkedPairs = 0;
        foreach (var (a, b) in pairs)
        {
            // The contact generator's deepest separation, with a margin wide enough to see near misses.
            contacts.Clear();
            Geometry.Collide(a, b, 10f, contacts, tris);
            // Infinity stands for no contact at all; it passes the grazing check and counts as not
            // overlapping.
            float deepest = float.PositiveInfinity;
            for (int k = 0; k < contacts.Count; k++) deepest = MathF.Min(deepest, contacts.Items[k].Separation);
            if (MathF.Abs(deepest) < 0.02f) continue; // grazing: either answer is fair
            checkedPairs++;
            bool expected = deepest < 0;
            Assert.True(expected == Geometry.Overlap(a, b, contacts, tris), $"{a.GetType().Name} {a.SceneObject.Name} and {b.GetType().Name} {b.SceneObject.Name}: separation {deepest}");
            Assert.Equal(expected, Geometry.Overlap(b, a, contacts, tris));
            if (expected) yes++;
        }
        // Both answers were met often enough for the comparison to mean something.
        Assert.InRange(yes, checkedPairs / 10, checkedPairs * 9 / 10);
    }
}
