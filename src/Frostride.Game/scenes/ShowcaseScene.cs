/*
 * Build fills a World in one pass, from light and ground through props and figures to the camera.
 * Height is the shared ground rule: TerrainMesh samples it for the mesh, and Build calls it again
 * to seat the track, the spruces and the barn. Props near the middle are placed at y = 0 instead,
 * which relies on Height being zero there. Random choices come from fixed seeds, so the order of
 * the draws is part of the layout. Some steps need earlier ones: the seated avatar needs the first
 * sled, and the bulbs are found by name after the gantry is placed.
 */
using Frostride.Game.Content;
using Frostride.Game.Core;

namespace Frostride.Game.Scenes;

/// <summary>
/// A winter scene with a bit of everything: rolling snow, 60 spruces, both avatars (one
/// seated on a snowmobile), six snowmobiles, two hinders, the race gantry, spectators, signs
/// in three languages, and about 200 particles. For looking at the renderer and timing it.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>Snow height at a point: a flat middle for the course, hills beyond, mountains far off.</summary>
    public static float Height(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float hills = 2.2f * MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.038f) + 1.2f * MathF.Sin(x * 0.11f + z * 0.07f);
        // Scales the hills from nothing at r = 45 to full size at r = 85; at r = 65 they have half
        // their height. Lowering the 45 would lift the ground under props placed at y = 0.
        float flat = Math.Clamp((r - 45f) / 40f, 0, 1);
        // Starts at r = 140 and climbs with distance, while the sine makes five ridges around the
        // circle. At r = 200 the base is 60 * 0.35 = 21, so the height added runs from 10.5 to
        // 31.5. A whole number of ridges keeps the two sides level where Atan2 jumps from pi to
        // -pi.
        float mountains = MathF.Max(0, r - 140f) * 0.35f * (1 + 0.5f * MathF.Sin(MathF.Atan2(z, x) * 5));
        return hills * flat + mountains;
    }

    public static Mesh TerrainMesh(float size, int cells, int seed)
    {
        var rnd = new Random(seed);
        var light = new Vec3(-0.45f, -0.75f, 0.5f);
        var mb = new MeshBuilder().AddHeightfield(size, size, cells, cells, Height, (x, y, z, n) =>
        {
            // Steeper and higher faces turn a little blue-grey; each facet varies a touch.
            float steep = 1 - n.Y;
            // One draw for each callback, so a facet's tint depends on the seed and on the order
            // in which the builder visits the facets.
            float jitter = (float)rnd.NextDouble() * 0.035f;
            var c = Color.Lerp(Palette.Snow, Palette.SnowShade, steep * 2.5f + jitter);
            if (y > 30) c = Color.Lerp(c, Palette.Ice, 0.15f);
            return c;
        });
        _ = light;
        return mb.ToMesh("terrain");
    }

    public static void Build(World world)
    {
        var rs = world.Rendering;
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(38, 28, 0);
        rs.Sun = sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = Color.FromBytes(255, 240, 215); l.Intensity = 1f; });

        var ground = world.CreateObject("Terrain");
        ground.Tag = Constants.Ground;
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = TerrainMesh(420, 52, 7); r.IsStatic = true; });

        // A packed track through the middle.
        var track = new List<Vec3>();
        // Runs to 40 inclusive: the 41st point falls back on the first and closes the loop.
        for (int i = 0; i <= 40; i++)
        {
            float a = i / 40f * MathF.Tau;
            // An ellipse centred on z = 10. Its farthest point is about 40.4 from the origin,
            // inside the flat middle, so the 0.04 lift is all that keeps the ribbon above the
            // snow.
            var p = new Vec3(38 * MathF.Cos(a), 0, 26 * MathF.Sin(a) + 10);
            track.Add(p with { Y = Height(p.X, p.Z) + 0.04f });
        }
        var trackObj = world.CreateObject("Track");
        trackObj.AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Ribbon(track, 7, Color.FromBytes(214, 222, 236)); r.IsStatic = true; });

        var rnd = new Random(11);
        int trees = 0;
        // Counts only placed trees, so rejected spots are drawn again until there are 60.
        while (trees < 60)
        {
            float x = (float)(rnd.NextDouble() * 300 - 150), z = (float)(rnd.NextDouble() * 260 - 80);
            float r = MathF.Sqrt(x * x + (z - 10) * (z - 10));
            // Keeps trees out of a circle of 48 around the track's centre and out of a strip
            // running back to z = -60. Changing either test also shifts the later trees, since a
            // rejected spot uses two draws and a placed one three.
            if (r < 48 || (MathF.Abs(x) < 30 && z < 5 && z > -60)) continue;
            // Sunk by 0.2 because the terrain has flat faces about 8 wide (420 / 52), whose
            // surface can lie below Height between the samples.
            Scenery.Spruce.Place(world, null, new Vec3(x, Height(x, z) - 0.2f, z), EngineMath.Euler(0, (float)rnd.NextDouble() * 360, 0));
            trees++;
        }

        var paints = new[] { Palette.Red, Palette.Blue, Palette.Yellow, Palette.Green, Palette.Purple, Palette.Orange };
        SceneObject? firstSled = null;
        for (int i = 0; i < 6; i++)
        {
            // A shallow V: z is 8.25 for the outer sleds and 6.45 for the middle two.
            var pos = new Vec3(-9 + i * 3.4f, 0, 6 + MathF.Abs(i - 2.5f) * 0.9f);
            var sled = Snowmobile.Template.Spawn(world, pos, EngineMath.Euler(0, 200 - i * 6, 0));
            sled.GetComponentInChildren<MeshRenderer>()!.SceneObject.Transform.Find("Hull");
            var hull = sled.Transform.Find("Hull")!.SceneObject.GetComponent<MeshRenderer>()!;
            // Indexed by sled, so paints needs at least as many entries as the loop has turns.
            hull.Material.Color = paints[i];
            if (i == 1 || i == 4) sled.Transform.Find("SnowSpray")!.SceneObject.GetComponent<ParticleSystem>()!.Play();
            firstSled ??= sled;
        }

        var mira = Avatars.Avatar1.Spawn(world, new Vec3(-3.2f, 0, 1.2f), EngineMath.Euler(0, 165, 0));
        var miraAnim = mira.GetComponent<Animator>()!;
        miraAnim.SetFloat("Wave", 1f);
        // Spawned under the seat of sled 0, so the rider follows that sled's position and turn.
        var ethan = Avatars.Avatar2.Spawn(world, firstSled!.Transform.Find("DriverSeat")!.SceneObject);
        ethan.GetComponent<Animator>()!.Play("Base Layer.UMATOBI00");

        Scenery.HinderBars.Place(world, null, new Vec3(14, 0, 22), EngineMath.Euler(0, -20, 0));
        Scenery.HinderWater.Place(world, null, new Vec3(-16, 0, 24), EngineMath.Euler(0, 15, 0));
        Scenery.RaceGantry.Place(world, null, new Vec3(0, 0, 34), Quat.Identity);
        for (int i = 0; i < 8; i++)
        {
            var bulb = world.Find("BulbGroup" + i);
            // Lights the first five groups and leaves the other three as built; a name that isn't
            // found is skipped.
            if (bulb != null && i < 5) bulb.GetComponent<MeshRenderer>()!.Material.Color = Scenery.BulbLit[i];
        }
        Scenery.Stand.Place(world, null, new Vec3(24, 0, 40), EngineMath.Euler(0, 200, 0));
        for (int i = 0; i < 4; i++)
        {
            var t = i % 2 == 0 ? Avatars.SpectatorJumping : Avatars.SpectatorCrouching;
            var s = t.Spawn(world, new Vec3(18 + i * 1.6f, 0, 36 - i * 0.6f), EngineMath.Euler(0, 200, 0));
            if (i == 0) s.GetComponent<Animator>()!.Play("Base Layer.JUMP01");
        }
        // About 80.6 from the origin, where the hills have nearly full height, so it needs Height
        // rather than 0.
        Scenery.Barn.Place(world, null, new Vec3(-40, Height(-40, 70), 70), EngineMath.Euler(0, 30, 0));
        for (int i = 0; i < 8; i++) Scenery.Fence.Place(world, null, new Vec3(-30 + i * 3, 0, -2), Quat.Identity);

        var confetti = world.CreateObject("Confetti");
        confetti.Transform.Position = new Vec3(0, 6.5f, 33.5f);
        confetti.AddComponent<ParticleSystem>(p =>
        {
            // 55 a second living 2 seconds gives about 110 pieces at once, just under the cap of
            // 120. Raise MaxParticles along with the rate or lifetime.
            p.EmissionRate = 55; p.StartLifetime = 2f; p.StartSpeed = 3; p.StartSize = 0.16f; p.ShapeAngle = 50; p.ShapeRadius = 3;
            p.GravityModifier = 0.25f; p.Drag = 0.8f; p.RotationSpeed = 360; p.Round = false; p.MaxParticles = 120;
            p.StartColors = new[] { Palette.Red, Palette.Yellow, Palette.Blue, Palette.Green, Palette.Pink, Palette.White };
            p.ColorOverLifetimeEnd = Color.White;
        });

        var sign = world.CreateObject("WelcomeSign");
        sign.Transform.Position = new Vec3(0, 6.2f, 33.8f);
        sign.AddComponent<Text3D>(t => { t.Text = "Start · Mål · Ziel"; t.FontSize = 0.62f; t.Color = Palette.White; });
        var board = world.CreateObject("GreetingBoard");
        board.Transform.Position = new Vec3(9.5f, 0, 2);
        board.Transform.EulerAngles = new Vec3(0, 15, 0);
        board.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddBox(new Vec3(0, 1.6f, 0.06f), new Vec3(3.4f, 1.4f, 0.1f), Palette.BlueDark)
                .AddBox(new Vec3(-1.5f, 0.8f, 0.1f), new Vec3(0.12f, 1.6f, 0.12f), Palette.WoodDark)
                .AddBox(new Vec3(1.5f, 0.8f, 0.1f), new Vec3(0.12f, 1.6f, 0.12f), Palette.WoodDark).ToMesh("board");
            r.IsStatic = true;
        });
        var text = world.CreateObject("GreetingText", board);
        // The panel's front face is at z = 0.01 (0.06 less half of 0.1), so the text floats 0.03
        // in front of it. As a child of the board it turns with it.
        text.Transform.LocalPosition = new Vec3(0, 1.6f, -0.02f);
        text.AddComponent<Text3D>(t => { t.Text = "Welcome!\nVälkommen! Åk säkert\nGrüß Gott! Schöne Fahrt"; t.FontSize = 0.32f; t.Color = Palette.White; });

        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vec3(2, 5.5f, -12);
        cam.Transform.LookAt(new Vec3(0, 1.5f, 16));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 900; });
    }
}
