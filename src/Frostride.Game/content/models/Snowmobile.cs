using Vec2 = System.Numerics.Vector2;

namespace Frostride.Game.Content;

/// <summary>
/// The snowmobile ("horse"), about 3 m long, facing +Z. Named parts for the riding code:
/// "Hull" (painted body; its material colour is the paint), "Chassis" (tunnel, running boards,
/// bumpers, link rods, shocks), "Track", "Seat", "Windscreen", "Handlebars" (turns about its Y),
/// "SkiLeft"/"SkiRight" (turn about their Y at the spindle), "SkiLeftLink1/2"/"SkiRightLink1/2" (link rods, tilting about their local Y), "FrontLight", "RearLight",
/// "BrakeLight" (inactive until braking), "MudMatHolder" (the mud mat, hanging from its top edge), "SnowGuards", "Speedometer" with "SpeedNeedle" and "FuelGauge" with
/// "FuelNeedle" (needles turn about their local Z), "SnowSpray" (particles, not playing),
/// and the seat marks "DriverSeat" and "CoRiderSeat" (a seated avatar's root goes there).
/// </summary>
public static class Snowmobile
{
    public const float Length = 3.0f;
    public const float SeatHeight = 0.82f;

    public static readonly Template Template = new("snowmobile", root => Build(root, Palette.Red));

    static SceneObject Part(SceneObject parent, string name, Vec3 at, Mesh? mesh, Vec3 euler = default)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        if (mesh != null) o.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        return o;
    }

    public static void Build(SceneObject root, Color paint)
    {
        var black = Palette.Black; var dark = Palette.SteelDark; var alu = Palette.Chrome;
        BlobShadow.Under(root, new Vec2(2.2f, 4.2f), new Vec2(0, -0.1f));

        // Painted body: side profile (z, y) pushed across the width, a nose cone and side pods.
        var hull = new MeshBuilder();
        var white = Color.White;
        var side = new List<Vec2> { new(0.1f, 0.42f), new(0.1f, 0.8f), new(0.3f, 0.98f), new(0.62f, 0.92f), new(1.08f, 0.72f), new(1.38f, 0.58f), new(1.42f, 0.5f), new(1.25f, 0.36f), new(0.7f, 0.34f) };
        // Profile x = −z so pushing along +Z (turned to +X) keeps the nose at +Z.
        var prof = side.Select(p => new Vec2(-p.X, p.Y)).ToList();
        using (hull.At(Vec3.Zero, new Vec3(0, 90, 0)))
            hull.AddExtrusion(prof, -0.43f, 0.43f, white);
        hull.AddTaperedBox(new Vec3(0, 0.34f, 0.75f), new Vec2(1.0f, 0.9f), new Vec2(0.92f, 0.7f), 0.3f, white);   // side pods over the skis' arms
        hull.AddBox(new Vec3(0, 0.87f, 0.2f), new Vec3(0.7f, 0.1f, 0.3f), white);                                  // dash base
        hull.AddTaperedBox(new Vec3(0, 0.42f, -1.45f), new Vec2(0.62f, 0.2f), new Vec2(0.58f, 0.12f), 0.14f, white); // rear flap top
        var paintMesh = hull.ToMesh("snowmobile hull");

        var ch = new MeshBuilder();
        // Tunnel over the track and the running boards either side.
        ch.AddBox(new Vec3(0, 0.5f, -0.68f), new Vec3(0.56f, 0.16f, 1.6f), dark);
        ch.AddBox(new Vec3(0, 0.4f, -0.45f), new Vec3(1.02f, 0.04f, 1.15f), alu);
        foreach (int s in new[] { -1, 1 })
        {
            ch.AddBox(new Vec3(s * 0.5f, 0.45f, -0.45f), new Vec3(0.03f, 0.1f, 1.15f), dark);                 // board lips
            ch.AddTube(new Vec3(s * 0.24f, 0.7f, 0.8f), new Vec3(s * 0.5f, 0.36f, 0.94f), 0.045f, Palette.Yellow, 5, capped: false); // shock
            ch.AddTube(new Vec3(s * 0.26f, 0.35f, -1.5f), new Vec3(s * 0.26f, 0.75f, -1.5f), 0.02f, alu, 4, capped: false);  // grab bar posts
        }
        ch.AddTube(new Vec3(-0.26f, 0.75f, -1.5f), new Vec3(0.26f, 0.75f, -1.5f), 0.022f, alu, 4);
        ch.AddTube(new Vec3(-0.3f, 0.45f, 1.42f), new Vec3(0.3f, 0.45f, 1.42f), 0.03f, black, 5, capped: false);  // front bumper
        ch.AddTube(new Vec3(-0.3f, 0.45f, 1.42f), new Vec3(-0.36f, 0.4f, 1.2f), 0.03f, black, 5, capped: false);
        ch.AddTube(new Vec3(0.3f, 0.45f, 1.42f), new Vec3(0.36f, 0.4f, 1.2f), 0.03f, black, 5, capped: false);
        ch.AddBox(new Vec3(0, 0.62f, 1.36f), new Vec3(0.46f, 0.06f, 0.04f), black);                              // grille
        var stripe = new MeshBuilder();
        foreach (int s in new[] { -1, 1 })
            stripe.AddBox(new Vec3(s * 0.437f, 0.62f, 0.7f), new Vec3(0.01f, 0.07f, 0.9f), Palette.White, new Vec3(0, 0, 0));
        ch.AddMesh(stripe.ToMesh());
        Part(root, "Chassis", Vec3.Zero, ch.ToMesh("snowmobile chassis"));
        var hullObj = Part(root, "Hull", Vec3.Zero, paintMesh);
        hullObj.GetComponent<MeshRenderer>()!.Material.Color = paint;

        // Rubber track: a loop with a raised rear, lugs and bogie wheels.
        var tr = new MeshBuilder();
        var loop = new List<Vec2> { new(1.5f, 0.02f), new(0.2f, 0.02f), new(0.05f, 0.12f), new(0.1f, 0.4f), new(1.45f, 0.4f), new(1.6f, 0.2f) };
        using (tr.At(Vec3.Zero, new Vec3(0, 90, 0)))
            tr.AddExtrusion(loop.Select(p => new Vec2(p.X, p.Y)).ToList(), -0.24f, 0.24f, Palette.Rubber);
        for (int i = 0; i < 6; i++)
            tr.AddBox(new Vec3(0, 0.01f, -0.35f - i * 0.22f), new Vec3(0.46f, 0.03f, 0.05f), Palette.Black);
        foreach (int s in new[] { -1, 1 })
            foreach (float z in new[] { -0.35f, -0.9f, -1.45f })
                tr.AddCylinder(new Vec3(s * 0.25f, 0.13f, z), 0.11f, 0.04f, Palette.Steel, 6, null, new Vec3(0, 0, 90));
        Part(root, "Track", new Vec3(0, 0, -0.1f), tr.ToMesh("snowmobile track"));

        // The mud mat behind the track hangs from its top edge, so squashing it shortens it upwards.
        var mat = new MeshBuilder().AddBox(new Vec3(0, -0.13f, 0), new Vec3(0.5f, 0.26f, 0.02f), black).ToMesh("mud mat");
        Part(root, "MudMatHolder", new Vec3(0, 0.41f, -1.54f), mat);
        // Snow guards behind the skis, let down when the snowmobile slows or brakes.
        var guard = new MeshBuilder();
        foreach (int s in new[] { -1, 1 })
            guard.AddBox(new Vec3(s * 0.5f, 0.2f, 0.42f), new Vec3(0.16f, 0.22f, 0.015f), black);
        Part(root, "SnowGuards", Vec3.Zero, guard.ToMesh("snow guards"));

        // Seat: driver part and a raised pillion.
        var seat = new MeshBuilder();
        seat.AddTaperedBox(new Vec3(0, 0.58f, -0.55f), new Vec2(0.5f, 1.05f), new Vec2(0.42f, 0.98f), SeatHeight - 0.58f, black);
        seat.AddTaperedBox(new Vec3(0, 0.58f, -1.2f), new Vec2(0.5f, 0.5f), new Vec2(0.44f, 0.44f), SeatHeight - 0.58f + 0.05f, Color.FromBytes(44, 44, 50));
        seat.AddBox(new Vec3(0, SeatHeight - 0.1f, -0.55f), new Vec3(0.51f, 0.04f, 1.0f), paint * 0.8f);
        Part(root, "Seat", Vec3.Zero, seat.ToMesh("snowmobile seat"));

        // Windscreen: two tinted panes bent around the dash.
        var ws = new MeshBuilder();
        var glass = Color.White;
        ws.Quad(new Vec3(-0.36f, 0.94f, 0.36f), new Vec3(-0.28f, 1.3f, 0.18f), new Vec3(0, 1.34f, 0.2f), new Vec3(0, 0.96f, 0.42f), glass);
        ws.Quad(new Vec3(0, 0.96f, 0.42f), new Vec3(0, 1.34f, 0.2f), new Vec3(0.28f, 1.3f, 0.18f), new Vec3(0.36f, 0.94f, 0.36f), glass);
        var wsObj = Part(root, "Windscreen", Vec3.Zero, ws.ToMesh("snowmobile windscreen"));
        var wsMat = wsObj.GetComponent<MeshRenderer>()!.Material;
        wsMat.Color = Palette.Glass; wsMat.DoubleSided = true;

        // Handlebars on the steering post.
        var hb = new MeshBuilder();
        hb.AddTube(new Vec3(0, -0.12f, 0.05f), new Vec3(0, 0.06f, 0), 0.03f, dark, 5, capped: false);
        hb.AddTube(new Vec3(-0.34f, 0.08f, -0.04f), new Vec3(0.34f, 0.08f, -0.04f), 0.018f, alu, 5, capped: false);
        hb.AddBox(new Vec3(0, 0.07f, 0), new Vec3(0.12f, 0.05f, 0.06f), dark);
        foreach (int s in new[] { -1, 1 })
        {
            hb.AddTube(new Vec3(s * 0.25f, 0.08f, -0.04f), new Vec3(s * 0.37f, 0.08f, -0.04f), 0.026f, black, 5);
            hb.AddTaperedBox(new Vec3(s * 0.3f, 0.06f, 0.04f), new Vec2(0.14f, 0.04f), new Vec2(0.12f, 0.03f), 0.12f, paint, new Vec3(-20, 0, 0));
        }
        Part(root, "Handlebars", new Vec3(0, 0.98f, 0.22f), hb.ToMesh("snowmobile handlebars"));

        // Instruments, facing the rider.
        var dialFace = new MeshBuilder().AddCylinder(new Vec3(0, 0, 0), 0.07f, 0.02f, alu, 8, null, new Vec3(-90, 0, 0))
            .AddCylinder(new Vec3(0, 0, -0.021f), 0.058f, 0.002f, Palette.Black, 8, null, new Vec3(-90, 0, 0)).ToMesh("dial");
        var dash = Part(root, "Dash", new Vec3(0, 1.0f, 0.32f), null, new Vec3(-35, 0, 0));
        var speedo = Part(dash, "Speedometer", new Vec3(-0.08f, 0, 0), dialFace);
        var needle = new MeshBuilder().AddBox(new Vec3(0, 0.025f, -0.025f), new Vec3(0.008f, 0.055f, 0.004f), Palette.LampRed).ToMesh("needle");
        Part(speedo, "SpeedNeedle", Vec3.Zero, needle, new Vec3(0, 0, 120));
        var fuel = Part(dash, "FuelGauge", new Vec3(0.1f, -0.01f, 0), dialFace);
        fuel.Transform.LocalScale = new Vec3(0.7f);
        Part(fuel, "FuelNeedle", Vec3.Zero, needle, new Vec3(0, 0, -60));

        // Lamps.
        var headLens = new MeshBuilder().AddSphere(Vec3.Zero, new Vec3(0.12f, 0.06f, 0.04f), Color.White, 8, 3).ToMesh("head lamp");
        var front = Part(root, "FrontLight", new Vec3(0, 0.66f, 1.33f), headLens, new Vec3(-25, 0, 0));
        Glow(front, Palette.LampWhite);
        // The lamp's light is off by day; the lens glows regardless.
        front.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = Palette.LampWhite; l.Intensity = 0.5f; l.Range = 5; l.Enabled = false; });
        var tailLens = new MeshBuilder().AddBox(Vec3.Zero, new Vec3(0.3f, 0.05f, 0.03f), Color.White).ToMesh("tail lamp");
        var rear = Part(root, "RearLight", new Vec3(0, 0.52f, -1.53f), tailLens);
        Glow(rear, Color.FromBytes(200, 40, 36));
        var brake = Part(root, "BrakeLight", new Vec3(0, 0.52f, -1.535f), tailLens);
        brake.Transform.LocalScale = new Vec3(1.05f, 1.2f, 1.2f);
        Glow(brake, Palette.LampRed);
        brake.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = Palette.LampRed; l.Intensity = 1f; l.Range = 3; });
        brake.SetActive(false);

        // Skis on their spindles.
        foreach (int s in new[] { -1, 1 })
        {
            var ski = new MeshBuilder();
            ski.AddBox(new Vec3(0, -0.29f, -0.05f), new Vec3(0.15f, 0.03f, 0.95f), black);
            ski.AddBox(new Vec3(0, -0.21f, 0.5f), new Vec3(0.15f, 0.03f, 0.22f), black, new Vec3(-40, 0, 0));
            ski.AddBox(new Vec3(0, -0.26f, -0.05f), new Vec3(0.06f, 0.04f, 0.7f), paint);
            ski.AddTube(new Vec3(0, -0.26f, 0), new Vec3(0, 0.05f, 0), 0.03f, dark, 5, capped: false);
            ski.AddTube(new Vec3(0, -0.2f, 0.57f), new Vec3(0, -0.06f, 0.2f), 0.012f, alu, 4, capped: false); // loop handle
            Part(root, s < 0 ? "SkiLeft" : "SkiRight", new Vec3(s * 0.53f, 0.3f, 0.95f), ski.ToMesh("ski"));
        }

        // Link rods from the chassis to each ski's spindle. Each hangs in a frame whose Y axis
        // points backwards, so turning a rod about its local Y tilts it up or down with the ski.
        var linkFrame = EngineMath.Euler(-90, 0, 0);
        foreach (int s in new[] { -1, 1 })
        {
            var rods = new[] { (new Vec3(s * 0.28f, 0.48f, 0.95f), new Vec3(s * 0.53f, 0.34f, 0.96f)), (new Vec3(s * 0.28f, 0.36f, 0.85f), new Vec3(s * 0.53f, 0.3f, 0.94f)) };
            for (int i = 0; i < rods.Length; i++)
            {
                var (inner, outer) = rods[i];
                string name = (s < 0 ? "SkiLeftLink" : "SkiRightLink") + (i + 1);
                var frame = Part(root, name + "Frame", inner, null, new Vec3(-90, 0, 0));
                var along = Vec3.Transform(outer - inner, Quat.Inverse(linkFrame));
                Part(frame, name, Vec3.Zero, new MeshBuilder().AddTube(Vec3.Zero, along, 0.025f, alu, 4, capped: false).ToMesh("link rod"));
            }
        }

        Part(root, "DriverSeat", new Vec3(0, SeatHeight, -0.3f), null);
        Part(root, "CoRiderSeat", new Vec3(0, SeatHeight + 0.05f, -1.0f), null);

        var spray = Part(root, "SnowSpray", new Vec3(0, 0.1f, -1.6f), null);
        spray.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false; p.EmissionRate = 60; p.StartLifetime = 0.9f; p.StartSpeed = 3.5f; p.StartSize = 0.22f;
            p.ShapeDirection = new Vec3(0, 0.8f, -1); p.ShapeAngle = 22; p.ShapeRadius = 0.2f; p.GravityModifier = 0.6f; p.Drag = 1.2f;
            p.StartColor = Palette.SnowCap; p.SizeOverLifetimeEnd = 2.2f; p.MaxParticles = 200;
        });
    }

    /// <summary>
    /// The snowmobile as it looks from afar, one mesh of about 140 triangles with the paint in
    /// it: the hull's profile, pods, tunnel and boards, track, seat, screen, skis and handlebars,
    /// without the tubes, dials and lamps that a few pixels cannot show.
    /// </summary>
    public static Mesh FarLook(Color paint)
    {
        var b = new MeshBuilder();
        var side = new List<Vec2> { new(0.1f, 0.42f), new(0.1f, 0.8f), new(0.3f, 0.98f), new(0.62f, 0.92f), new(1.08f, 0.72f), new(1.38f, 0.58f), new(1.42f, 0.5f), new(1.25f, 0.36f), new(0.7f, 0.34f) };
        using (b.At(Vec3.Zero, new Vec3(0, 90, 0)))
            b.AddExtrusion(side.Select(p => new Vec2(-p.X, p.Y)).ToList(), -0.43f, 0.43f, paint);
        b.AddTaperedBox(new Vec3(0, 0.34f, 0.75f), new Vec2(1.0f, 0.9f), new Vec2(0.92f, 0.7f), 0.3f, paint);
        b.AddBox(new Vec3(0, 0.5f, -0.68f), new Vec3(0.56f, 0.16f, 1.6f), Palette.SteelDark);
        b.AddBox(new Vec3(0, 0.4f, -0.45f), new Vec3(1.02f, 0.04f, 1.15f), Palette.Chrome);
        b.AddBox(new Vec3(0, 0.21f, -0.8f), new Vec3(0.48f, 0.38f, 1.5f), Palette.Rubber);
        b.AddTaperedBox(new Vec3(0, 0.58f, -0.85f), new Vec2(0.5f, 1.7f), new Vec2(0.42f, 1.6f), SeatHeight - 0.58f, Palette.Black);
        b.AddBox(new Vec3(0, 1.06f, 0.18f), new Vec3(0.7f, 0.05f, 0.05f), Palette.SteelDark);
        // The tinted screen, opaque: from afar it reads as its colour over the hull.
        var glass = Palette.Glass;
        b.AddBox(new Vec3(0, 1.14f, 0.3f), new Vec3(0.66f, 0.42f, 0.02f), new Color(glass.R, glass.G, glass.B), new Vec3(-30, 0, 0));
        foreach (int s in new[] { -1, 1 })
            b.AddBox(new Vec3(s * 0.53f, 0.02f, 0.9f), new Vec3(0.15f, 0.04f, 1.05f), Palette.Black);
        return b.ToMesh("snowmobile far");
    }

    static void Glow(SceneObject lamp, Color c)
    {
        var m = lamp.GetComponent<MeshRenderer>()!.Material;
        m.Color = c; m.Unlit = true;
    }
}
