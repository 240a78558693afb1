/*
 * Gives physics tests a world of their own and short ways to fill it with ground and bodies. A
 * test builds its objects first, then advances time with Steps or Seconds, which both move the
 * world in slices of Dt, and disposes the fixture to release the host.
 */
namespace Frostride.Engine.Tests.Fixtures;

/// <summary>A headless world stepped one physics step per frame, with helpers to build bodies and ground.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly HeadlessHost Host = new("physics");
    public World World => Host.World;
    public Frostride.Engine.Physics Physics => World.Physics;

    public const float Dt = 0.02f;

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Dt);
    }

    /// <summary>
    /// Rounds instead of truncating, because a quotient such as 0.5 / 0.02 may land just under 25
    /// and lose a step.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Dt));

    /// <summary>
    /// The position is in world space for a root object, but relative to the parent when one is
    /// given.
    /// </summary>
    public SceneObject Object(string name, Vector3 pos, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent);
        if (parent == null) o.Transform.Position = pos;
        else o.Transform.LocalPosition = pos;
        return o;
    }

    public BoxCollider GroundBox(float topY = 0, float size = 50, string name = "ground")
    {
        // The box is 1 high, so its centre goes half a unit below the wanted surface.
        var g = Object(name, new Vector3(0, topY - 0.5f, 0));
        return g.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1, size));
    }

    public HeightfieldCollider Heightfield(Func<float, float, float> h, float size = 60, float cell = 1, Vector3 pos = default)
    {
        var g = Object("terrain", pos);
        var hf = g.AddComponent<HeightfieldCollider>();
        hf.SetHeights(h, size, size, cell);
        return hf;
    }

    public MeshCollider MeshPlane(float y, float size = 40, int cells = 8)
    {
        var g = Object("meshground", new Vector3(0, y, 0));
        var mc = g.AddComponent<MeshCollider>();
        mc.Mesh = MeshBuilder.Plane(size, size, cells, Color.White);
        return mc;
    }

    /// <summary>Lets <paramref name="layer"/> touch nothing, as a game parks far scenery.</summary>
    public int TouchNothing(int layer = Layers.Bg)
    {
        // Covers all 32 layers, the layer itself included.
        for (int i = 0; i < 32; i++) Physics.IgnoreLayerCollision(layer, i);
        return layer;
    }

    public Rigidbody Body(SceneObject o, float mass = 1)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}
