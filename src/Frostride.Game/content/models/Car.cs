/*
 * Assembles an estate car from separate meshes, so that the paint, the four wheels and the
 * steering wheel can each be changed or turned without rebuilding the rest. Build makes the body,
 * cabin, trim, wheels and steering column in turn, each through Part, which hangs a renderer on a
 * new child object. The template is the same build in a fixed green. Nothing is kept between
 * calls, so each call makes its own meshes.
 */
using Vec2 = System.Numerics.Vector2;

namespace Frostride.Game.Content;

/// <summary>
/// A small boxy estate car, about 4.2 m long, facing +Z, its origin on the ground between the
/// wheels. Named parts: "Body" (painted), "Cabin", "SteeringWheel" (turns about its local Z),
/// and "WheelFL", "WheelFR", "WheelRL", "WheelRR" (each a wheel centred on its own origin,
/// its axle along X, standing at its wheel's rest place).
/// </summary>
public static class Car
{
    /// <summary>
    /// The axles stand WheelRadius above the ground so the tyres touch y = 0, and WheelBase places
    /// both the wheels and their arches, which keeps the two in line.
    /// </summary>
    public const float WheelRadius = 0.33f, WheelBase = 2.5f, Track = 1.5f, Length = 4.2f;

    public static readonly Template Template = new("car", root => Build(root, new Color(0.2f, 0.45f, 0.35f)));

    public static void Build(SceneObject root, Color paint)
    {
        var dark = Palette.SteelDark; var chrome = Palette.Chrome;
        var body = new MeshBuilder();
        body.AddBox(new Vec3(0, 0.62f, 0), new Vec3(1.7f, 0.55f, Length), Color.White);               // lower body
        body.AddBox(new Vec3(0, 0.92f, 1.35f), new Vec3(1.66f, 0.08f, 1.4f), Color.White, new Vec3(-3, 0, 0)); // bonnet
        foreach (int s in new[] { -1, 1 })
            foreach (float z in new[] { WheelBase / 2, -WheelBase / 2 })
                body.AddBox(new Vec3(s * 0.8f, 0.78f, z), new Vec3(0.14f, 0.12f, 1.0f), Color.White);   // wheel arches
        var bodyObj = Part(root, "Body", body.ToMesh("car body"));
        // The body's mesh is white, so its material's colour alone gives the paint. The cabin has
        // the paint baked into its mesh instead, so changing this material later repaints the body
        // but not the cabin.
        bodyObj.GetComponent<MeshRenderer>()!.Material.Color = paint;

        var cabin = new MeshBuilder();
        // The last argument moves the top 0.1 m back, so the windscreen end slopes more than the
        // rear; the roof below is centred at z = −0.55 to match.
        cabin.AddTaperedBox(new Vec3(0, 0.9f, -0.45f), new Vec2(1.62f, 2.5f), new Vec2(1.42f, 2.2f), 0.62f, paint, default, new Vec2(0, -0.1f));
        cabin.AddBox(new Vec3(0, 1.53f, -0.55f), new Vec3(1.44f, 0.04f, 2.2f), paint * 0.9f);          // roof
        // Windows: a band of glass round the cabin.
        var glass = Palette.Glass;
        cabin.AddBox(new Vec3(0, 1.22f, 0.74f), new Vec3(1.4f, 0.5f, 0.03f), glass, new Vec3(-28, 0, 0));
        cabin.AddBox(new Vec3(0, 1.22f, -1.62f), new Vec3(1.36f, 0.46f, 0.03f), glass, new Vec3(12, 0, 0));
        foreach (int s in new[] { -1, 1 })
            cabin.AddBox(new Vec3(s * 0.77f, 1.22f, -0.45f), new Vec3(0.03f, 0.44f, 2.1f), glass, new Vec3(0, 0, -s * 8));
        Part(root, "Cabin", cabin.ToMesh("car cabin"));

        var trim = new MeshBuilder();
        trim.AddBox(new Vec3(0, 0.42f, Length / 2 + 0.04f), new Vec3(1.74f, 0.14f, 0.1f), chrome);   // bumpers
        trim.AddBox(new Vec3(0, 0.42f, -Length / 2 - 0.04f), new Vec3(1.74f, 0.14f, 0.1f), chrome);
        trim.AddBox(new Vec3(0, 0.66f, Length / 2 + 0.01f), new Vec3(0.6f, 0.16f, 0.02f), dark);      // grille
        foreach (int s in new[] { -1, 1 })
        {
            trim.AddBox(new Vec3(s * 0.6f, 0.68f, Length / 2 + 0.01f), new Vec3(0.28f, 0.14f, 0.02f), Palette.LampWhite);
            trim.AddBox(new Vec3(s * 0.65f, 0.7f, -Length / 2 - 0.01f), new Vec3(0.22f, 0.14f, 0.02f), Palette.LampRed);
        }
        trim.AddBox(new Vec3(0, 0.36f, 0), new Vec3(1.5f, 0.12f, Length - 0.4f), dark);               // underbody
        Part(root, "Trim", trim.ToMesh("car trim"));

        // Both cylinders start half their own width to the left, which centres the wheel on its
        // origin so that it spins true about X. The hub is 1 cm wider than the tyre and shows 5 mm
        // on each side. The four wheels share this mesh.
        var wheelMesh = new MeshBuilder()
            .AddCylinder(new Vec3(-0.11f, 0, 0), WheelRadius, 0.22f, Palette.Rubber, 12, null, new Vec3(0, 0, -90))
            .AddCylinder(new Vec3(-0.115f, 0, 0), WheelRadius * 0.55f, 0.23f, chrome, 8, null, new Vec3(0, 0, -90))
            .ToMesh("car wheel");
        // The numbers are signs for the side and the end: "WheelFL" lands at (−0.75, 0.33, 1.25).
        foreach (var (name, x, z) in new[] { ("WheelFL", -1, 1), ("WheelFR", 1, 1), ("WheelRL", -1, -1), ("WheelRR", 1, -1) })
        {
            var w = Part(root, name, wheelMesh);
            w.Transform.LocalPosition = new Vec3(x * Track / 2, WheelRadius, z * WheelBase / 2);
        }

        // The tilt belongs to this parent, which leaves the steering wheel's own rotation at zero,
        // free to be set as a plain turn about its local Z.
        var dash = root.World.CreateObject("SteeringColumn", root);
        dash.Transform.LocalPosition = new Vec3(-0.4f, 1.0f, 0.35f);
        dash.Transform.LocalEulerAngles = new Vec3(-60, 0, 0);
        // A torus lies flat round Y, so it is turned 90° to put its axis on Z, the axis the wheel
        // turns about.
        var sw = Part(dash, "SteeringWheel", new MeshBuilder().AddTorus(Vec3.Zero, 0.17f, 0.02f, dark, 12, 4, new Vec3(90, 0, 0))
            .AddBox(Vec3.Zero, new Vec3(0.32f, 0.03f, 0.02f), dark).ToMesh("steering wheel"));
        _ = sw;
    }

    /// <summary>
    /// Leaves the new object at its parent's origin, so a mesh must be modelled in the parent's
    /// coordinates unless the caller then moves the object, as the wheels are.
    /// </summary>
    static SceneObject Part(SceneObject parent, string name, Mesh mesh)
    {
        var o = parent.World.CreateObject(name, parent);
        o.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        return o;
    }
}
