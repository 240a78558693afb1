/*
 * Models two ski-area machines in code, each as a template whose callback fills a MeshBuilder and
 * hangs the mesh under the root. The tractor keeps its chute and its snow jet apart from the body,
 * while the piste machine is one solid part. Both end by building a second, simpler mesh from the
 * same main measurements and giving it to DistanceLod for use beyond FarLookDistance. The near and
 * far versions share no geometry code, so their numbers must be kept in step by hand.
 */
using Vec2 = System.Numerics.Vector2;
using Frostride.Game.Places;

namespace Frostride.Game.Content;

/// <summary>Work machines of the ski area: the snow-blower tractor and the piste machine, facing +Z.</summary>
public static class Machines
{
    /// <summary>
    /// Adds a wheel centred on the given point with its axle along X. It goes into the caller's
    /// mesh, so these wheels cannot turn on their own.
    /// </summary>
    static void Wheel(MeshBuilder m, Vec3 at, float radius, float width)
    {
        m.AddCylinder(at - new Vec3(width / 2, 0, 0), radius, width, Palette.Rubber, 12, null, new Vec3(0, 0, -90));
        // Starts 1 cm further left and is 2 cm wider than the tyre, so the yellow hub stands out 1
        // cm on both sides.
        m.AddCylinder(at - new Vec3(width / 2 + 0.01f, 0, 0), radius * 0.55f, width + 0.02f, Palette.Yellow, 10, null, new Vec3(0, 0, -90));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10;
            // Ten lugs 36° apart. Position and turn use the same angle, with the sign reversed, so
            // each lug's 0.16 m side points away from the axle, half of it outside the tyre. At i
            // = 0 the lug is at the front, unturned.
            m.AddBox(at + new Vec3(0, MathF.Sin(a), MathF.Cos(a)) * radius, new Vec3(width * 0.9f, 0.08f, 0.16f), Palette.Black, new Vec3(-a * EngineMath.Rad2Deg, 0, 0));
        }
    }

    /// <summary>A green farm tractor, 4.2 m long with the blower, big rear wheels, a glass cab, the blower at the front and its chute ("Chute" turns about Y).</summary>
    public static readonly Template SnowBlowerTractor = new("snow-blower-tractor", root =>
    {
        var m = new MeshBuilder();
        var body = Palette.Green; var dark = Palette.SteelDark;
        m.AddBox(new Vec3(0, 0.9f, 0.3f), new Vec3(0.8f, 0.6f, 2.2f), dark);                                     // frame
        m.AddTaperedBox(new Vec3(0, 1.0f, 0.85f), new Vec2(0.9f, 1.6f), new Vec2(0.8f, 1.5f), 0.7f, body);          // bonnet
        m.AddBox(new Vec3(0, 1.7f, 1.6f), new Vec3(0.7f, 0.12f, 0.08f), Palette.Black);
        m.AddTube(new Vec3(0.25f, 1.6f, 1.1f), new Vec3(0.25f, 2.5f, 1.1f), 0.06f, Palette.Black, 6);               // exhaust
        m.AddBox(new Vec3(0, 1.22f, -0.55f), new Vec3(1.5f, 0.12f, 1.4f), body);                                    // mudguard deck
        // Cab: posts, roof and glass.
        m.AddBox(new Vec3(0, 2.05f, -0.55f), new Vec3(1.3f, 1.55f, 1.3f), Palette.GlassSolid);
        // The posts' outer faces are at 0.68 and the glass ends at 0.65, so the black frame stands
        // 3 cm proud of the cab's single glass box.
        foreach (int sx in new[] { -1, 1 }) foreach (int sz in new[] { -1, 1 })
            m.AddBox(new Vec3(sx * 0.64f, 2.05f, -0.55f + sz * 0.64f), new Vec3(0.08f, 1.6f, 0.08f), Palette.Black);
        m.AddBox(new Vec3(0, 2.9f, -0.55f), new Vec3(1.45f, 0.14f, 1.45f), body);
        m.AddBox(new Vec3(0, 2.99f, -0.55f), new Vec3(1.35f, 0.06f, 1.35f), Palette.SnowCap);
        m.AddBox(new Vec3(0, 3.08f, -0.3f), new Vec3(0.2f, 0.12f, 0.2f), Palette.LampAmber);                          // beacon
        // For all four wheels the height equals the radius, which stands them on y = 0; change
        // both together.
        Wheel(m, new Vec3(-0.85f, 0.75f, -0.55f), 0.75f, 0.45f);
        Wheel(m, new Vec3(0.85f, 0.75f, -0.55f), 0.75f, 0.45f);
        Wheel(m, new Vec3(-0.7f, 0.45f, 1.15f), 0.45f, 0.3f);
        Wheel(m, new Vec3(0.7f, 0.45f, 1.15f), 0.45f, 0.3f);
        // Front snow blower: a housing with the auger inside.
        m.AddBox(new Vec3(0, 0.55f, 2.15f), new Vec3(2.2f, 0.9f, 0.6f), Palette.Orange);
        m.AddBox(new Vec3(0, 0.12f, 2.45f), new Vec3(2.2f, 0.06f, 0.2f), Palette.Steel);
        m.AddCylinder(new Vec3(-1.05f, 0.5f, 2.35f), 0.33f, 2.1f, Palette.Steel, 8, null, new Vec3(0, 0, -90));
        // Eight blades from x = −0.9 to 0.92. The first four lean one way and the rest the other,
        // so the two halves of the auger mirror each other.
        for (int i = 0; i < 8; i++) m.AddBox(new Vec3(-0.9f + i * 0.26f, 0.5f, 2.4f), new Vec3(0.05f, 0.6f, 0.1f), Palette.SteelDark, new Vec3(0, 0, 35 * (i < 4 ? 1 : -1)));
        m.AddTube(new Vec3(0, 0.9f, 1.95f), new Vec3(0, 0.95f, 1.6f), 0.15f, dark, 8);
        Scenery.Part(root, "Body", Vec3.Zero, m.ToMesh("tractor"));
        // The chute has a mesh of its own, modelled round its foot, so a turn about Y spins it in
        // place instead of swinging it round the tractor.
        var chute = new MeshBuilder();
        chute.AddCylinder(Vec3.Zero, 0.22f, 1.0f, Palette.Orange, 8, 0.18f);
        chute.AddTube(new Vec3(0, 1.0f, 0), new Vec3(0, 1.3f, 0.35f), 0.18f, Palette.Orange, 8, 0.16f);
        Scenery.Part(root, "Chute", new Vec3(0.6f, 1.0f, 2.1f), chute.ToMesh("chute"));
        // No mesh, just a place for the particles: the chute's tip is at 1.0 + 1.3 = 2.3 high and
        // 2.1 + 0.35 = 2.45 forward. It is a child of the root, not of the chute, so turning the
        // chute does not carry it along.
        var spray = Scenery.Part(root, "SnowJet", new Vec3(0.6f, 2.3f, 2.5f), null);
        spray.AddComponent<ParticleSystem>(p =>
        {
            // 70 flakes a second living 1.4 s make about 98 at once, which fits under the limit of
            // 150. Raise the rate or the lifetime much and the limit starts to matter.
            p.EmissionRate = 70; p.StartSpeed = 7; p.StartLifetime = 1.4f; p.StartSize = 0.25f; p.ShapeDirection = new Vec3(0.8f, 0.6f, 0.3f);
            p.ShapeAngle = 10; p.GravityModifier = 0.7f; p.Drag = 0.5f; p.StartColor = Palette.SnowCap; p.SizeOverLifetimeEnd = 2.5f; p.MaxParticles = 150;
        });
        // One mesh for the whole machine, without the exhaust, posts, beacon, auger and chute.
        var far = new MeshBuilder();
        far.AddBox(new Vec3(0, 0.9f, 0.3f), new Vec3(0.8f, 0.6f, 2.2f), dark);
        far.AddTaperedBox(new Vec3(0, 1.0f, 0.85f), new Vec2(0.9f, 1.6f), new Vec2(0.8f, 1.5f), 0.7f, body);
        far.AddBox(new Vec3(0, 1.22f, -0.55f), new Vec3(1.5f, 0.12f, 1.4f), body);
        far.AddBox(new Vec3(0, 2.05f, -0.55f), new Vec3(1.3f, 1.55f, 1.3f), Palette.GlassSolid);
        far.AddBox(new Vec3(0, 2.9f, -0.55f), new Vec3(1.45f, 0.14f, 1.45f), body);
        far.AddBox(new Vec3(0, 2.99f, -0.55f), new Vec3(1.35f, 0.06f, 1.35f), Palette.SnowCap);
        foreach (int s in new[] { -1, 1 })
        {
            // Plain six-sided tyres with no hub or lugs. The offsets are half of each width, 0.225
            // and 0.15, as the cylinder starts at its left end.
            far.AddCylinder(new Vec3(s * 0.85f - 0.225f, 0.75f, -0.55f), 0.75f, 0.45f, Palette.Rubber, 6, null, new Vec3(0, 0, -90));
            far.AddCylinder(new Vec3(s * 0.7f - 0.15f, 0.45f, 1.15f), 0.45f, 0.3f, Palette.Rubber, 6, null, new Vec3(0, 0, -90));
        }
        far.AddBox(new Vec3(0, 0.55f, 2.15f), new Vec3(2.2f, 0.9f, 0.6f), Palette.Orange);
        DistanceLod.AddFarLook(root, far.ToMesh("tractor far"), FarLookDistance);
    });

    /// <summary>
    /// Beyond this many metres from the camera a machine shows its plain far look: a piste
    /// machine is about 80 pixels long there at 1280×720, too small for its rollers and grilles.
    /// </summary>
    public const float FarLookDistance = 100f;

    /// <summary>A red piste machine, 6.5 m long: two wide tracks, a cab with a light bar, the front blade and the rear tiller with its comb.</summary>
    public static readonly Template PisteMachine = new("piste-machine", root =>
    {
        var m = new MeshBuilder();
        var body = Palette.Red;
        // The track's outline from the side, x being the length and y the height: 4 m on the
        // ground, 4.8 m at its longest, 0.55 up.
        var trackProfile = new List<Vec2> { new(-2.0f, 0.1f), new(2.0f, 0.1f), new(2.4f, 0.55f), new(2.1f, 1.0f), new(-2.1f, 1.0f), new(-2.4f, 0.55f) };
        foreach (int s in new[] { -1, 1 })
        {
            // The −90° turn about Y lays the outline's length along Z and its extrusion across the
            // machine, from 0.8 to 1.8 m off the middle. The shift and turn end with this using,
            // so the rollers below are placed in the machine's own coordinates.
            using (m.At(new Vec3(s * 1.3f, 0, 0), new Vec3(0, -90, 0)))
                m.AddExtrusion(trackProfile, -0.5f, 0.5f, Palette.Rubber);
            // Rollers are 1.04 m wide in a 1 m track, so their ends show 2 cm on either side.
            for (int i = 0; i < 5; i++)
                m.AddCylinder(new Vec3(s * 1.3f - 0.52f, 0.55f, -1.8f + i * 0.9f), 0.38f, 1.04f, Palette.Steel, 10, null, new Vec3(0, 0, -90));
            // Cleats are laid along the top run alone, from z = −2.0 to 2.05.
            for (int i = 0; i < 16; i++) m.AddBox(new Vec3(s * 1.3f, 1.02f, -2.0f + i * 0.27f), new Vec3(1.0f, 0.05f, 0.08f), Palette.Steel);
        }
        m.AddBox(new Vec3(0, 1.3f, -0.2f), new Vec3(2.2f, 0.7f, 4.0f), body);                              // hull
        // Based on the hull's top at 1.65 and 1.45 tall, it ends at 3.1, just inside the roof slab
        // that starts at 3.075.
        m.AddTaperedBox(new Vec3(0, 1.65f, 0.6f), new Vec2(2.0f, 2.2f), new Vec2(1.8f, 1.7f), 1.45f, Palette.GlassSolid);
        m.AddBox(new Vec3(0, 3.15f, 0.55f), new Vec3(2.1f, 0.15f, 2.3f), body);
        m.AddBox(new Vec3(0, 3.25f, 0.55f), new Vec3(2.0f, 0.06f, 2.2f), Palette.SnowCap);
        m.AddBox(new Vec3(0, 3.35f, 1.2f), new Vec3(1.6f, 0.14f, 0.14f), Palette.Black);
        // The lamps' backs sink 1 cm into the light bar, whose front is at 1.27, and their faces
        // stand 3 cm out.
        for (int i = 0; i < 4; i++) m.AddBox(new Vec3(-0.6f + i * 0.4f, 3.35f, 1.28f), new Vec3(0.22f, 0.1f, 0.04f), Palette.LampWhite);
        m.AddBox(new Vec3(0, 3.45f, 0.1f), new Vec3(0.25f, 0.15f, 0.25f), Palette.LampAmber);
        foreach (int s in new[] { -1, 1 }) foreach (float z in new[] { -0.25f, 1.45f })
            m.AddBox(new Vec3(s * 0.95f, 2.4f, z), new Vec3(0.1f, 1.55f, 0.1f), Palette.Black);
        m.AddBox(new Vec3(0, 1.75f, -1.5f), new Vec3(2.0f, 0.25f, 1.4f), body * 0.9f);                     // engine deck
        // Front blade on arms.
        m.AddExtrusion(new List<Vec2> { new(-2.6f, 0.05f), new(2.6f, 0.05f), new(2.6f, 1.2f), new(-2.6f, 1.2f) }.ToList(), 3.0f, 3.12f, Palette.Yellow);
        m.AddBox(new Vec3(0, 0.6f, 3.0f), new Vec3(5.2f, 0.15f, 0.3f), Palette.SteelDark);
        // The arms run from the hull's front end at z = 1.8 down to the blade's back at z = 3.0.
        m.AddTube(new Vec3(-0.8f, 1.0f, 1.8f), new Vec3(-0.8f, 0.7f, 3.0f), 0.09f, Palette.SteelDark, 6);
        m.AddTube(new Vec3(0.8f, 1.0f, 1.8f), new Vec3(0.8f, 0.7f, 3.0f), 0.09f, Palette.SteelDark, 6);
        // Rear tiller and its rubber comb.
        m.AddTube(new Vec3(0, 0.9f, -2.3f), new Vec3(0, 0.6f, -3.0f), 0.12f, Palette.SteelDark, 6);
        m.AddBox(new Vec3(0, 0.45f, -3.2f), new Vec3(4.4f, 0.5f, 0.6f), Palette.SteelDark);
        m.AddBox(new Vec3(0, 0.7f, -3.2f), new Vec3(4.4f, 0.05f, 0.62f), body);
        m.AddBox(new Vec3(0, 0.12f, -3.65f), new Vec3(4.3f, 0.1f, 0.35f), Palette.Rubber);
        // Blade, tiller and tracks are all baked into this one part; to move any of them, it would
        // first need a mesh and a part of its own, as the tractor's chute has.
        Scenery.Part(root, "Body", Vec3.Zero, m.ToMesh("piste machine"));
        var far = new MeshBuilder();
        // A box 4.6 m long stands in for each track, between the outline's 4 m on the ground and
        // 4.8 m at its longest.
        foreach (int s in new[] { -1, 1 }) far.AddBox(new Vec3(s * 1.3f, 0.55f, 0), new Vec3(1.0f, 0.9f, 4.6f), Palette.Rubber);
        far.AddBox(new Vec3(0, 1.3f, -0.2f), new Vec3(2.2f, 0.7f, 4.0f), body);
        far.AddTaperedBox(new Vec3(0, 1.65f, 0.6f), new Vec2(2.0f, 2.2f), new Vec2(1.8f, 1.7f), 1.45f, Palette.GlassSolid);
        far.AddBox(new Vec3(0, 3.15f, 0.55f), new Vec3(2.1f, 0.15f, 2.3f), body);
        far.AddBox(new Vec3(0, 3.25f, 0.55f), new Vec3(2.0f, 0.06f, 2.2f), Palette.SnowCap);
        far.AddBox(new Vec3(0, 1.75f, -1.5f), new Vec3(2.0f, 0.25f, 1.4f), body * 0.9f);
        // Fills the same space as the near blade, y 0.05 to 1.2 and z 3.0 to 3.12, so the blade
        // keeps its place and size when the looks change over.
        far.AddBox(new Vec3(0, 0.625f, 3.06f), new Vec3(5.2f, 1.15f, 0.12f), Palette.Yellow);
        far.AddBox(new Vec3(0, 0.45f, -3.2f), new Vec3(4.4f, 0.5f, 0.6f), Palette.SteelDark);
        DistanceLod.AddFarLook(root, far.ToMesh("piste machine far"), FarLookDistance);
    });
}
