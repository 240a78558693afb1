/*
 * Models the cable car in code: each template has a callback that fills a MeshBuilder with boxes,
 * tubes and cylinders and hangs the finished mesh under the root it is given. The cabin is split
 * into named parts so that doors can move apart from the body, and it gets a second, plainer mesh
 * for distance. Both stations come from one method, mirrored along Z by a flag, and take their
 * wheel's height and inset from WorldLayout. Sizes are metres, with y = 0 at the underside of each
 * model.
 */
using Vec2 = System.Numerics.Vector2;
using Frostride.Game.Places;
using Frostride.Game.Scenes;

namespace Frostride.Game.Content;

/// <summary>The cable car: its cabin on a hanger, the line's poles and the two stations.</summary>
public static class CableCar
{
    /// <summary>
    /// A cabin for four, hanging 3.2 m below its grip: "Cabin" (body with windows), "DoorLeft"
    /// and "DoorRight" (slide along X), and "Grip" on top where the cable runs (along Z).
    /// </summary>
    public static readonly Template Cabin = new("cable-car-cabin", root =>
    {
        var m = new MeshBuilder();
        const float w = 2.0f, d = 2.2f, h = 2.1f;
        // AddTaperedBox is placed by the centre of its base, AddBox by its middle. The pan
        // therefore fills y 0 to 0.5, and the body box below is centred at 0.5 + 1.6 / 2 = 1.3 to
        // carry on from 0.5 to 2.1.
        m.AddTaperedBox(new Vec3(0, 0, 0), new Vec2(w * 0.9f, d * 0.9f), new Vec2(w, d), 0.5f, Palette.Red);       // floor pan
        m.AddBox(new Vec3(0, 0.5f + (h - 0.5f) / 2, 0), new Vec3(w, h - 0.5f, d), Palette.Red);
        m.AddTaperedBox(new Vec3(0, h, 0), new Vec2(w, d), new Vec2(w * 0.7f, d * 0.7f), 0.3f, Palette.White);     // roof
        m.AddTaperedBox(new Vec3(0, h + 0.3f, 0), new Vec2(w * 0.72f, d * 0.72f), new Vec2(w * 0.62f, d * 0.62f), 0.06f, Palette.SnowCap);
        // Window band all round.
        m.AddBox(new Vec3(0, 1.45f, d / 2 + 0.005f), new Vec3(w - 0.25f, 0.85f, 0.02f), Palette.GlassSolid);
        // A pane's middle lies 5 mm outside the wall and the pane is 20 mm thick, so it runs from
        // 1.095 to 1.115 against a wall at 1.1. The overlap leaves no gap, and the faces never
        // share a plane, which would flicker.
        m.AddBox(new Vec3(0, 1.45f, -d / 2 - 0.005f), new Vec3(w - 0.25f, 0.85f, 0.02f), Palette.GlassSolid);
        m.AddBox(new Vec3(w / 2 + 0.005f, 1.45f, 0), new Vec3(0.02f, 0.85f, d - 0.25f), Palette.GlassSolid);
        m.AddBox(new Vec3(-w / 2 - 0.005f, 1.45f, 0), new Vec3(0.02f, 0.85f, d - 0.25f), Palette.GlassSolid);
        m.AddBox(new Vec3(0, 0.75f, 0), new Vec3(w + 0.03f, 0.08f, d + 0.03f), Palette.White);
        var cabin = Scenery.Part(root, "Cabin", Vec3.Zero, m.ToMesh("cabin"));
        // One mesh serves both doors. Its window stands out on the −Z face, which is the outside,
        // as the doors hang on the cabin's −Z wall.
        var door = new MeshBuilder().AddBox(new Vec3(0, 1.0f, 0), new Vec3(0.7f, 1.7f, 0.04f), Palette.RedDark)
            .AddBox(new Vec3(0, 1.35f, -0.025f), new Vec3(0.5f, 0.6f, 0.02f), Palette.GlassSolid).ToMesh("door");
        // The doors are children of the cabin part, so they follow it. Each is 0.7 wide and set
        // 0.36 off the middle, which leaves a 2 cm slit when shut; at z = −1.14 they also clear
        // the wall's glass, which ends at −1.115, and can slide past it.
        Scenery.Part(cabin, "DoorLeft", new Vec3(-0.36f, 0.1f, -d / 2 - 0.04f), door);
        Scenery.Part(cabin, "DoorRight", new Vec3(0.36f, 0.1f, -d / 2 - 0.04f), door);
        var hanger = new MeshBuilder();
        hanger.AddTube(new Vec3(0, h + 0.3f, 0), new Vec3(0, h + 2.6f, 0), 0.07f, Palette.SteelDark, 6);
        // The upper piece leans 0.4 m forward, so the grip's box is centred at z = 0.4 and y =
        // 5.3, not straight above the cabin's middle.
        hanger.AddTube(new Vec3(0, h + 2.6f, 0), new Vec3(0, h + 3.1f, 0.4f), 0.06f, Palette.SteelDark, 6);
        hanger.AddBox(new Vec3(0, h + 3.2f, 0.4f), new Vec3(0.3f, 0.3f, 0.8f), Palette.Steel);
        // The hanger is modelled in the root's coordinates and its part sits at the root's origin.
        // Turning "Grip" would therefore swing it about the cabin's floor, not about the cable.
        Scenery.Part(root, "Grip", Vec3.Zero, hanger.ToMesh("hanger"));
        // The far mesh repeats the near one's sizes by hand, so a change to the cabin's shape or
        // colours has to be made here too.
        var far = new MeshBuilder();
        far.AddBox(new Vec3(0, 0.25f + (h - 0.25f) / 2, 0), new Vec3(w, h - 0.25f, d), Palette.Red);
        // One glass box 2 cm larger than the body shows 1 cm on all four sides and stands in for
        // the four panes.
        far.AddBox(new Vec3(0, 1.45f, 0), new Vec3(w + 0.02f, 0.85f, d + 0.02f), Palette.GlassSolid);
        far.AddTaperedBox(new Vec3(0, h, 0), new Vec2(w, d), new Vec2(w * 0.7f, d * 0.7f), 0.3f, Palette.White);
        far.AddBox(new Vec3(0, h + 1.45f, 0), new Vec3(0.14f, 2.3f, 0.14f), Palette.SteelDark);
        far.AddBox(new Vec3(0, h + 3.2f, 0.4f), new Vec3(0.3f, 0.3f, 0.8f), Palette.Steel);
        DistanceLod.AddFarLook(root, far.ToMesh("cabin far"), FarLookDistance);
    });

    /// <summary>Beyond this many metres from the camera a cabin shows one plain box of its colours, its doors and windows too small to tell.</summary>
    public const float FarLookDistance = 100f;

    /// <summary>A 14 m line pole: a tapered steel tower with a cross arm and sheave trains for two cables 5 m apart.</summary>
    public static readonly Template Pole = new("cable-car-pole", root =>
    {
        var m = new MeshBuilder();
        m.AddBox(new Vec3(0, 0.3f, 0), new Vec3(1.6f, 0.6f, 1.6f), Palette.Concrete);
        // Starts on top of the 0.6 m footing and is 13.4 m tall, so it ends at 14 m, in the middle
        // of the cross arm.
        m.AddCylinder(new Vec3(0, 0.6f, 0), 0.45f, 13.4f, Palette.Steel, 8, 0.28f);
        m.AddBox(new Vec3(0, 14f, 0), new Vec3(6.4f, 0.45f, 0.5f), Palette.SteelDark);
        foreach (int s in new[] { -1, 1 })
        {
            m.AddBox(new Vec3(s * 2.5f, 13.6f, 0), new Vec3(0.25f, 0.5f, 2.2f), Palette.Steel);
            // A cylinder grows from its base along Y; the −90° turn about Z lays it along +X.
            // Starting 0.06 short of the cable's line centres the 0.12 m wide sheave on it.
            foreach (float z in new[] { -0.8f, -0.27f, 0.27f, 0.8f })
                m.AddCylinder(new Vec3(s * 2.5f - 0.06f, 13.3f, z), 0.18f, 0.12f, Palette.Black, 8, null, new Vec3(0, 0, -90));
        }
        for (int i = 0; i < 12; i++)
            m.AddBox(new Vec3(0, 1.6f + i * 1.0f, -0.36f), new Vec3(0.3f, 0.06f, 0.2f), Palette.SteelDark); // ladder rungs
        m.AddBox(new Vec3(0, 14.3f, 0), new Vec3(6.5f, 0.08f, 0.55f), Palette.SnowCap);
        Scenery.Static(root, m.ToMesh("pole"));
    });

    /// <summary>
    /// Builds either station. The flag picks the building's end, and the windows, the wheel and the
    /// sign all go towards the opposite, open end: −Z in the valley, +Z at the summit.
    /// </summary>
    static void Station(SceneObject root, bool summit)
    {
        var m = new MeshBuilder();
        const float w = 10f, d = 9f;
        m.AddBox(new Vec3(0, 0.6f, 0), new Vec3(w, 1.2f, d), Palette.Stone);                                        // platform
        m.AddBox(new Vec3(0, 1.25f, 0), new Vec3(w - 0.4f, 0.1f, d - 0.4f), Palette.WoodLight);
        // Building at the back (+Z for the valley, −Z for the summit) and a roof over the platform.
        float back = summit ? -d / 2 + 1.8f : d / 2 - 1.8f;
        // At back = ±2.7 and 3.6 deep, the building runs from 0.9 to 4.5, flush with the
        // platform's edge.
        m.AddBox(new Vec3(0, 3.0f, back), new Vec3(w, 3.6f, 3.6f), summit ? Palette.WoodDark : Palette.Wood);
        for (int i = -2; i <= 2; i++) m.AddBox(new Vec3(i * 1.8f, 3.2f, back - Math.Sign(back) * 1.82f), new Vec3(1.0f, 1.0f, 0.05f), Palette.GlassSolid);
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
                m.AddBox(new Vec3(sx * (w / 2 - 0.3f), 4.0f, sz * (d / 2 - 0.3f)), new Vec3(0.4f, 5.6f, 0.4f), Palette.SteelDark);
        // Only X narrows, from 11.2 to 4 m, while Z keeps its length, which makes a ridge running
        // along Z.
        m.AddTaperedBox(new Vec3(0, 6.8f, 0), new Vec2(w + 1.2f, d + 1.2f), new Vec2(w * 0.4f, d + 1.2f), 1.8f, Palette.Roof);
        // Starts 5 cm below the roof's top, where the sloping roof is 4.2 m wide, exactly the
        // width of the snow's foot.
        m.AddTaperedBox(new Vec3(0, 8.55f, 0), new Vec2(w * 0.42f, d + 1.25f), new Vec2(w * 0.1f, d + 1.25f), 0.25f, Palette.SnowCap);
        m.AddBox(new Vec3(0, 6.7f, 0), new Vec3(w + 1.2f, 0.25f, d + 1.2f), Palette.Trim);
        // The bull wheel the cable turns round, and the sign.
        float wheelZ = summit ? WorldLayout.CableWheelInset : -WorldLayout.CableWheelInset;
        // The 2.6 m radius puts the rim just outside the two cable lines, which the poles carry
        // 2.5 m either side of the middle.
        m.AddCylinder(new Vec3(0, WorldLayout.CableWheelHeight - 0.05f, wheelZ), 2.6f, 0.3f, Palette.Yellow, 16);
        m.AddCylinder(new Vec3(0, WorldLayout.CableWheelHeight - 0.45f, wheelZ), 0.3f, 0.5f, Palette.SteelDark, 8);
        m.AddBox(new Vec3(0, 5.8f, -Math.Sign(back) * (d / 2 + 0.62f)), new Vec3(4.2f, 0.9f, 0.1f), Palette.Blue);
        Scenery.Static(root, m.ToMesh(summit ? "summit station" : "valley station"));
        var sign = root.World.CreateObject("Sign", root);
        // The board's front face is at 5.17 from the middle, so the text at 5.2 floats 3 cm clear
        // of it.
        sign.Transform.LocalPosition = new Vec3(0, 5.8f, -Math.Sign(back) * (d / 2 + 0.7f));
        // Unturned text reads from −Z, as the valley needs; the summit's sign is on the +Z end and
        // is turned round.
        if (back < 0) sign.Transform.LocalEulerAngles = new Vec3(0, 180, 0);
        sign.AddComponent<Text3D>(t => { t.Text = summit ? "Toppstation" : "Dalstation"; t.FontSize = 0.6f; t.Color = Palette.White; });
    }

    public static readonly Template ValleyStation = new("cable-car-station-valley", root => Station(root, false));
    public static readonly Template SummitStation = new("cable-car-station-summit", root => Station(root, true));
}
