using Vec2 = System.Numerics.Vector2;

namespace Frostride.Game.Content;

/// <summary>
/// Scenery models: spruce trees, fences, stands, the barn, arena boards, the show-jumping
/// hinders, the race gantry with its light tree and start flag, pickups and the bonus ring.
/// Built as few meshes as possible; things that never move are static so the renderer merges them.
/// </summary>
public static class Scenery
{
    internal static SceneObject Part(SceneObject parent, string name, Vec3 at, Mesh? mesh, Vec3 euler = default, bool isStatic = false)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        if (mesh != null) o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.IsStatic = isStatic; });
        return o;
    }

    internal static void Static(SceneObject root, Mesh mesh) => root.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.IsStatic = true; });

    // ---- trees ----

    public static readonly Template Spruce = new("spruce", root =>
    {
        var r = root.World.Random;
        float h = 6.5f + (float)r.NextDouble() * 3f;
        Static(root, SpruceMesh(h, r.Next(1000)));
    });

    /// <summary>Tiers of cones with snow on each, on a short trunk; the seed leans and turns the tiers a little.</summary>
    public static Mesh SpruceMesh(float height, int seed)
    {
        var rnd = new Random(seed);
        var m = new MeshBuilder();
        m.AddCylinder(Vec3.Zero, 0.22f, height * 0.25f, Palette.Bark, 6, 0.16f);
        int tiers = 4;
        float baseY = height * 0.14f;
        for (int i = 0; i < tiers; i++)
        {
            float t = i / (float)tiers;
            float y = baseY + (height - baseY) * t * 0.82f;
            float rad = height * 0.3f * (1 - t * 0.72f);
            float th = height * (0.42f - t * 0.06f);
            var turn = new Vec3(0, (float)rnd.NextDouble() * 60, 0);
            var green = i % 2 == 0 ? Palette.Spruce : Palette.SpruceDark;
            m.AddCylinder(new Vec3(0, y, 0), rad, th, green, 7, 0f, turn, capped: false);
            // Snow lies along the brim of each tier, the part the tier above leaves open.
            m.AddCylinder(new Vec3(0, y + th * 0.02f, 0), rad + 0.05f, th * 0.16f, Palette.SnowCap, 7, rad * 0.84f + 0.05f, turn, capped: false);
        }
        m.AddCone(new Vec3(0, height * 0.93f, 0), height * 0.05f, height * 0.1f, Palette.SnowCap, 6);
        return m.ToMesh("spruce");
    }

    // ---- fences, stands, barn, boards ----

    /// <summary>One 3 m section of a wooden fence: two posts and two rails, along +X from the origin.</summary>
    public static readonly Template Fence = new("fence", root =>
    {
        var m = new MeshBuilder();
        foreach (float x in new[] { 0f, 3f })
        {
            m.AddBox(new Vec3(x, 0.6f, 0), new Vec3(0.14f, 1.2f, 0.14f), Palette.WoodDark);
            m.AddCone(new Vec3(x, 1.2f, 0), 0.11f, 0.12f, Palette.SnowCap, 4, new Vec3(0, 45, 0));
        }
        m.AddBox(new Vec3(1.5f, 0.95f, 0.06f), new Vec3(3.1f, 0.14f, 0.05f), Palette.Wood);
        m.AddBox(new Vec3(1.5f, 0.5f, 0.06f), new Vec3(3.1f, 0.14f, 0.05f), Palette.Wood);
        m.AddBox(new Vec3(1.5f, 1.035f, 0.06f), new Vec3(3.1f, 0.03f, 0.07f), Palette.SnowCap);
        Static(root, m.ToMesh("fence"));
    });

    /// <summary>A fence section as it reads from afar: the two rails and the post at its start (the next section's start is its end post).</summary>
    public static Mesh FarFence()
    {
        var m = new MeshBuilder();
        m.AddBox(new Vec3(0, 0.6f, 0), new Vec3(0.14f, 1.2f, 0.14f), Palette.WoodDark);
        m.AddBox(new Vec3(1.5f, 0.95f, 0.06f), new Vec3(3.1f, 0.14f, 0.05f), Palette.Wood);
        m.AddBox(new Vec3(1.5f, 0.5f, 0.06f), new Vec3(3.1f, 0.14f, 0.05f), Palette.Wood);
        return m.ToMesh("fenceFar");
    }

    /// <summary>A wooden grandstand, 8 m wide, four rows of benches rising to the back (−Z), under a roof.</summary>
    public static readonly Template Stand = new("stand", root =>
    {
        var m = new MeshBuilder();
        const float w = 8f;
        for (int row = 0; row < 4; row++)
        {
            float y = 0.45f + row * 0.45f, z = -row * 0.8f;
            m.AddBox(new Vec3(0, y - 0.22f, z - 0.1f), new Vec3(w, 0.06f, 0.75f), Palette.WoodDark);  // step
            m.AddBox(new Vec3(0, y, z - 0.2f), new Vec3(w, 0.06f, 0.35f), Palette.WoodLight);          // bench
            m.AddBox(new Vec3(0, y - 0.45f + 0.22f, z + 0.27f), new Vec3(w, y, 0.05f), Palette.Wood);    // riser
        }
        foreach (float x in new[] { -w / 2 + 0.1f, 0, w / 2 - 0.1f })
        {
            m.AddBox(new Vec3(x, 1.7f, 0.1f), new Vec3(0.14f, 3.4f, 0.14f), Palette.WoodDark);
            m.AddBox(new Vec3(x, 1.8f, -2.7f), new Vec3(0.16f, 3.6f, 0.16f), Palette.WoodDark);
        }
        m.AddBox(new Vec3(0, 1.9f, -2.8f), new Vec3(w, 3.8f, 0.1f), Palette.BarnRed);                 // back wall
        m.AddBox(new Vec3(0, 3.7f, -1.3f), new Vec3(w + 0.6f, 0.12f, 3.8f), Palette.Roof, new Vec3(8, 0, 0));
        m.AddBox(new Vec3(0, 3.78f, -1.3f), new Vec3(w + 0.5f, 0.06f, 3.7f), Palette.SnowCap, new Vec3(8, 0, 0));
        Static(root, m.ToMesh("stand"));
        // Side walls: a profile in (−z, y) turned to stand across X at both ends.
        var sideMesh = new MeshBuilder().AddExtrusion(new List<Vec2> { new(-0.3f, 0), new(3f, 0), new(3f, 3.8f), new(-0.3f, 2.2f) }, -0.05f, 0.05f, Palette.BarnRed).ToMesh("stand side");
        foreach (int s in new[] { -1, 1 }) Part(root, s < 0 ? "SideLeft" : "SideRight", new Vec3(s * w / 2, 0, 0), sideMesh, new Vec3(0, 90, 0), true);
    });

    /// <summary>A red barn with white trim, a gambrel roof under snow and big doors facing −Z.</summary>
    public static readonly Template Barn = new("barn", root =>
    {
        var m = new MeshBuilder();
        const float w = 9f, d = 12f, wall = 4f;
        // Walls as an extruded gable profile along Z.
        var gable = new List<Vec2> { new(-w / 2, 0), new(w / 2, 0), new(w / 2, wall), new(w * 0.32f, wall + 2.2f), new(0, wall + 3.2f), new(-w * 0.32f, wall + 2.2f), new(-w / 2, wall) };
        m.AddExtrusion(gable, -d / 2, d / 2, Palette.BarnRed);
        // Roof: two slopes each side, slightly proud of the walls, snow on top.
        void Slope(Vec2 a, Vec2 b, Color c, float lift)
        {
            var dir = Vec2.Normalize(b - a); var n = new Vec2(-dir.Y, dir.X) * lift;
            var pa = a + n; var pb = b + n;
            m.QuadFacing(new Vec3(pa, -d / 2 - 0.4f), new Vec3(pb, -d / 2 - 0.4f), new Vec3(pb, d / 2 + 0.4f), new Vec3(pa, d / 2 + 0.4f), c, new Vec3(n, 0));
        }
        Vec2 e0 = new(-w / 2 - 0.5f, wall - 0.35f), e1 = new(-w * 0.32f, wall + 2.2f), e2 = new(0, wall + 3.2f), e3 = new(w * 0.32f, wall + 2.2f), e4 = new(w / 2 + 0.5f, wall - 0.35f);
        foreach (var (a, b) in new[] { (e0, e1), (e1, e2), (e2, e3), (e3, e4) })
        {
            Slope(a, b, Palette.Roof, 0.05f);
            Slope(a, b, Palette.SnowCap, 0.2f);
        }
        // Trim and doors on the front gable.
        float f = -d / 2 - 0.03f;
        m.AddBox(new Vec3(0, 1.6f, f), new Vec3(3.6f, 3.2f, 0.06f), Palette.BarnRed * 0.85f);
        m.AddBox(new Vec3(0, 1.6f, f - 0.02f), new Vec3(3.8f, 0.18f, 0.08f), Palette.Trim, new Vec3(0, 0, 41));
        m.AddBox(new Vec3(0, 1.6f, f - 0.02f), new Vec3(3.8f, 0.18f, 0.08f), Palette.Trim, new Vec3(0, 0, -41));
        m.AddBox(new Vec3(0, 3.25f, f - 0.02f), new Vec3(3.9f, 0.18f, 0.08f), Palette.Trim);
        m.AddBox(new Vec3(-1.85f, 1.6f, f - 0.02f), new Vec3(0.18f, 3.3f, 0.08f), Palette.Trim);
        m.AddBox(new Vec3(1.85f, 1.6f, f - 0.02f), new Vec3(0.18f, 3.3f, 0.08f), Palette.Trim);
        m.AddBox(new Vec3(0, 1.6f, f - 0.02f), new Vec3(0.12f, 3.2f, 0.08f), Palette.Trim);
        m.AddBox(new Vec3(0, wall + 1.4f, f), new Vec3(1.4f, 1.2f, 0.06f), Palette.Trim);
        m.AddBox(new Vec3(0, wall + 1.4f, f - 0.02f), new Vec3(1.1f, 0.9f, 0.06f), Palette.GlassSolid);
        foreach (float z in new[] { -3f, 0f, 3f })
            foreach (int s in new[] { -1, 1 })
            {
                m.AddBox(new Vec3(s * (w / 2 + 0.02f), 2.2f, z), new Vec3(0.06f, 1.1f, 1.1f), Palette.Trim);
                m.AddBox(new Vec3(s * (w / 2 + 0.05f), 2.2f, z), new Vec3(0.04f, 0.85f, 0.85f), Palette.GlassSolid);
            }
        foreach (float x in new[] { -w / 2, w / 2 })
            foreach (float z in new[] { -d / 2, d / 2 })
                m.AddBox(new Vec3(x, wall / 2, z), new Vec3(0.25f, wall, 0.25f), Palette.Trim);
        m.AddBox(new Vec3(0, 0.15f, 0), new Vec3(w + 0.3f, 0.3f, d + 0.3f), Palette.Stone);
        Static(root, m.ToMesh("barn"));
    });

    /// <summary>The advert colours of the arena boards.</summary>
    static readonly Color[] BoardAds = { Palette.Yellow, Palette.Red, Palette.Green, Palette.Orange, Palette.Teal };

    /// <summary>A 4 m section of arena boards, 1.1 m high, with a coloured advert panel on the inside (−Z).</summary>
    public static readonly Template ArenaBoards = new("arena-boards", root =>
    {
        var m = new MeshBuilder();
        var ad = BoardAds[root.World.Random.Next(BoardAds.Length)];
        BoardPanel(m, ad);
        foreach (float x in new[] { -2f, 2f }) m.AddBox(new Vec3(x, 0.6f, 0.08f), new Vec3(0.12f, 1.2f, 0.12f), Palette.Blue);
        m.AddBox(new Vec3(-0.9f, 0.6f, -0.052f), new Vec3(0.9f, 0.3f, 0.01f), Palette.White);
        m.AddBox(new Vec3(0.6f, 0.6f, -0.052f), new Vec3(1.4f, 0.12f, 0.01f), Palette.White);
        Static(root, m.ToMesh("arena boards"));
    });

    /// <summary>An arena board as it reads from afar: panel, rail and the advert of <paramref name="near"/> in its colour.</summary>
    public static Mesh FarArenaBoard(Mesh near)
    {
        var ad = Array.Find(near.Colors, c => Array.IndexOf(BoardAds, c) >= 0);
        var m = new MeshBuilder();
        BoardPanel(m, Array.IndexOf(BoardAds, ad) >= 0 ? ad : BoardAds[0]);
        return m.ToMesh("arena boards far");
    }

    static void BoardPanel(MeshBuilder m, Color ad)
    {
        m.AddBox(new Vec3(0, 0.55f, 0), new Vec3(4f, 1.1f, 0.08f), Palette.Trim);
        m.AddBox(new Vec3(0, 1.12f, 0), new Vec3(4.02f, 0.06f, 0.14f), Palette.Blue);
        m.AddBox(new Vec3(0, 0.6f, -0.045f), new Vec3(3.2f, 0.6f, 0.01f), ad);
    }

    // ---- show-jumping hinders ----

    static Mesh Standard(Color stripe)
    {
        // A wing standard: a striped post on a splayed foot with a small wing panel.
        var m = new MeshBuilder();
        for (int i = 0; i < 6; i++)
            m.AddBox(new Vec3(0, 0.15f + i * 0.25f, 0), new Vec3(0.12f, 0.25f, 0.12f), i % 2 == 0 ? stripe : Palette.White);
        m.AddBox(new Vec3(0, 0.03f, 0), new Vec3(0.5f, 0.06f, 0.5f), Palette.WoodDark);
        m.AddCone(new Vec3(0, 1.65f, 0), 0.09f, 0.12f, stripe, 6);
        m.AddTaperedBox(new Vec3(0, 0, 0), new Vec2(0.08f, 1.0f), new Vec2(0.08f, 0.4f), 1.2f, Palette.White, default, new Vec2(0, 0));
        return m.ToMesh("standard");
    }

    static Mesh BarMesh(float length, Color a, Color b)
    {
        var m = new MeshBuilder();
        int n = 8;
        for (int i = 0; i < n; i++)
        {
            float x = -length / 2 + length * (i + 0.5f) / n;
            m.AddCylinder(new Vec3(x - length / n / 2, 0, 0), 0.05f, length / n, i % 2 == 0 ? a : b, 6, null, new Vec3(0, 0, -90), capped: i == 0 || i == n - 1);
        }
        return m.ToMesh("bar");
    }

    /// <summary>
    /// A vertical hinder 3.2 m wide: two wing standards (static) and three striped bars
    /// "Bar1" (lowest) to "Bar3" (top) resting in cups, each its own object so it can fall.
    /// </summary>
    public static readonly Template HinderBars = new("hinder-bars", root =>
    {
        const float width = 3.2f;
        var std = Standard(Palette.Blue);
        Part(root, "StandardLeft", new Vec3(-width / 2 - 0.1f, 0, 0), std, default, true);
        Part(root, "StandardRight", new Vec3(width / 2 + 0.1f, 0, 0), std, new Vec3(0, 180, 0), true);
        var bar = BarMesh(width, Palette.Red, Palette.White);
        for (int i = 0; i < 3; i++) Part(root, "Bar" + (i + 1), new Vec3(0, 0.45f + i * 0.42f, 0), bar);
    });

    /// <summary>A water hinder: a shallow pool 3 m long with a low brush fence and flags at both sides; "Bar1" lies over the water.</summary>
    public static readonly Template HinderWater = new("hinder-water", root =>
    {
        var m = new MeshBuilder();
        m.AddBox(new Vec3(0, 0.04f, 0), new Vec3(3.6f, 0.08f, 3.2f), Palette.WoodLight);
        m.AddBox(new Vec3(0, 0.12f, -1.55f), new Vec3(3.6f, 0.1f, 0.1f), Palette.White);
        m.AddBox(new Vec3(0, 0.12f, 1.55f), new Vec3(3.6f, 0.1f, 0.1f), Palette.White);
        // Brush fence on the take-off side.
        for (int i = 0; i < 9; i++)
            m.AddCone(new Vec3(-1.6f + i * 0.4f, 0.1f, -1.8f), 0.28f, 0.55f + (i % 3) * 0.08f, i % 2 == 0 ? Palette.Spruce : Palette.SpruceDark, 6);
        m.AddBox(new Vec3(0, 0.15f, -1.8f), new Vec3(3.6f, 0.3f, 0.3f), Palette.WoodDark);
        Static(root, m.ToMesh("water hinder"));
        var water = Part(root, "Water", new Vec3(0, 0.1f, 0), new MeshBuilder().AddBox(Vec3.Zero, new Vec3(3.4f, 0.04f, 3.0f), Color.White).ToMesh("water"));
        var wm = water.GetComponent<MeshRenderer>()!.Material;
        wm.Color = Palette.Water; wm.Emission = Color.FromBytes(10, 30, 50);
        var flag = new MeshBuilder().AddTube(Vec3.Zero, new Vec3(0, 1.6f, 0), 0.03f, Palette.White, 6)
            .AddExtrusion(new List<Vec2> { new(0, 1.6f), new(0.45f, 1.45f), new(0, 1.3f) }, -0.01f, 0.01f, Palette.Red).ToMesh("marker flag");
        Part(root, "FlagRed", new Vec3(1.9f, 0, -1.6f), flag, default, true);
        var white = new MeshBuilder().AddTube(Vec3.Zero, new Vec3(0, 1.6f, 0), 0.03f, Palette.White, 6)
            .AddExtrusion(new List<Vec2> { new(0, 1.6f), new(-0.45f, 1.45f), new(0, 1.3f) }, -0.01f, 0.01f, Palette.White).ToMesh("marker flag white");
        Part(root, "FlagWhite", new Vec3(-1.9f, 0, -1.6f), white, default, true);
        Part(root, "Bar1", new Vec3(0, 0.25f, -1.8f), BarMesh(3.2f, Palette.Blue, Palette.White));
    });

    // ---- race gantry ----

    public static readonly Color[] BulbLit = { Palette.LampRed, Palette.LampRed, Palette.LampRed, Palette.LampRed, Palette.LampAmber, Palette.LampAmber, Palette.LampAmber, Palette.LampGreen };
    public static readonly Color BulbUnlit = Palette.LampOff;

    /// <summary>
    /// The start/finish gantry, 10 m wide: two towers, a banner beam, the light tree with
    /// "BulbGroup0".."BulbGroup7" (unlit; 0–3 red, 4–6 amber, 7 green when lit: set their
    /// material colour from <see cref="BulbLit"/>), and "StartFlag" with a cloth "Flag" on a pole.
    /// </summary>
    public static readonly Template RaceGantry = new("race-gantry", root =>
    {
        var m = new MeshBuilder();
        const float span = 10f, h = 5.5f;
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * span / 2;
            m.AddBox(new Vec3(x, h / 2, 0), new Vec3(0.5f, h, 0.5f), Palette.SteelDark);
            m.AddBox(new Vec3(x, 0.15f, 0), new Vec3(1.0f, 0.3f, 1.0f), Palette.Concrete);
            for (int i = 0; i < 5; i++) m.AddBox(new Vec3(x, 0.6f + i * 1.0f, -0.26f), new Vec3(0.52f, 0.5f, 0.02f), i % 2 == 0 ? Palette.Yellow : Palette.Black);
        }
        m.AddBox(new Vec3(0, h + 0.5f, 0), new Vec3(span + 0.5f, 1.2f, 0.35f), Palette.Blue);
        m.AddBox(new Vec3(0, h + 1.14f, 0), new Vec3(span + 0.6f, 0.08f, 0.45f), Palette.SnowCap);
        // Chequered stripe on the banner.
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 2; j++)
                if ((i + j) % 2 == 0) m.AddBox(new Vec3(-span / 2 + 0.25f + i * 0.5f, h - 0.02f + j * 0.25f, -0.18f), new Vec3(0.5f, 0.25f, 0.02f), Palette.White);
                else m.AddBox(new Vec3(-span / 2 + 0.25f + i * 0.5f, h - 0.02f + j * 0.25f, -0.18f), new Vec3(0.5f, 0.25f, 0.02f), Palette.Black);
        // Light tree housing on the left tower.
        m.AddBox(new Vec3(-span / 2 + 1.2f, 3.4f, -0.3f), new Vec3(0.9f, 3.6f, 0.25f), Palette.Black);
        Static(root, m.ToMesh("gantry"));

        var bulb = new MeshBuilder().AddSphere(new Vec3(-0.18f, 0, 0), new Vec3(0.15f, 0.15f, 0.08f), Color.White, 8, 4)
            .AddSphere(new Vec3(0.18f, 0, 0), new Vec3(0.15f, 0.15f, 0.08f), Color.White, 8, 4).ToMesh("bulb pair");
        for (int i = 0; i < 8; i++)
        {
            var g = Part(root, "BulbGroup" + i, new Vec3(-span / 2 + 1.2f, 5.0f - i * 0.42f, -0.45f), bulb);
            var mat = g.GetComponent<MeshRenderer>()!.Material;
            mat.Color = BulbUnlit; mat.Unlit = true;
        }

        var flagRoot = Part(root, "StartFlag", new Vec3(span / 2 + 1.2f, 0, 0), new MeshBuilder().AddTube(Vec3.Zero, new Vec3(0, 4.2f, 0), 0.05f, Palette.Chrome, 6).ToMesh("flag pole"));
        var flag = Part(flagRoot, "Flag", new Vec3(0.05f, 4.1f, 0), null);
        flag.AddComponent<Cloth>(c =>
        {
            c.Width = 1.4f; c.Height = 0.9f; c.Columns = 10; c.Rows = 7;
            c.Pattern = (u, v) => (((int)(u * 6) + (int)(v * 4)) % 2 == 0) ? Palette.Black : Palette.White;
        });
    });

    // ---- pickups ----

    // A pickup round puts some fifty pickups out every two minutes: they share one mesh per kind
    // rather than each building its own (the mesh never changes once built).
    static readonly Lazy<Mesh> CoinMesh = new(() =>
    {
        var m = new MeshBuilder();
        m.AddCylinder(new Vec3(0, 0, -0.05f), 0.35f, 0.1f, Palette.Gold, 16, null, new Vec3(90, 0, 0));
        m.AddTorus(Vec3.Zero, 0.33f, 0.04f, Color.FromBytes(250, 214, 90), 16, 4, new Vec3(90, 0, 0));
        m.AddExtrusion(StarOutline(0.17f, 0.07f), -0.075f, 0.075f, Color.FromBytes(250, 220, 110));
        return m.ToMesh("coin");
    });

    static readonly Lazy<Mesh> GemMesh = new(() => new MeshBuilder()
        .AddLathe(Vec3.Zero, new[] { new Vec2(0, -0.4f), new Vec2(0.3f, 0.05f), new Vec2(0.2f, 0.2f), new Vec2(0, 0.22f) }, Palette.Teal, 8)
        .ToMesh("gem"));

    static readonly Lazy<Mesh> StarMesh = new(() => new MeshBuilder()
        .AddExtrusion(StarOutline(0.42f, 0.18f), -0.08f, 0.08f, Palette.Yellow, true, Color.FromBytes(255, 220, 90))
        .ToMesh("star"));

    static readonly Lazy<Mesh> GiftMesh = new(() =>
    {
        var m = new MeshBuilder();
        m.AddBox(Vec3.Zero, new Vec3(0.5f, 0.45f, 0.5f), Palette.Purple);
        m.AddBox(Vec3.Zero, new Vec3(0.52f, 0.46f, 0.1f), Palette.Gold);
        m.AddBox(Vec3.Zero, new Vec3(0.1f, 0.46f, 0.52f), Palette.Gold);
        m.AddTorus(new Vec3(-0.08f, 0.28f, 0), 0.09f, 0.025f, Palette.Gold, 8, 4, new Vec3(90, 0, 30));
        m.AddTorus(new Vec3(0.08f, 0.28f, 0), 0.09f, 0.025f, Palette.Gold, 8, 4, new Vec3(90, 0, -30));
        return m.ToMesh("gift");
    });

    public static readonly Template PickupCoin = new("pickup-coin", root => Part(root, "Shape", new Vec3(0, 1f, 0), CoinMesh.Value));

    public static readonly Template PickupGem = new("pickup-gem", root =>
        Part(root, "Shape", new Vec3(0, 1f, 0), GemMesh.Value).GetComponent<MeshRenderer>()!.Material.Emission = Color.FromBytes(0, 40, 40));

    public static readonly Template PickupStar = new("pickup-star", root =>
        Part(root, "Shape", new Vec3(0, 1f, 0), StarMesh.Value).GetComponent<MeshRenderer>()!.Material.Emission = Color.FromBytes(40, 30, 0));

    public static readonly Template PickupGift = new("pickup-gift", root => Part(root, "Shape", new Vec3(0, 1f, 0), GiftMesh.Value));

    public static List<Vec2> StarOutline(float outer, float inner)
    {
        var pts = new List<Vec2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            pts.Add(new Vec2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>The bonus pickup: sprites "Star", "InnerRing" and "OuterRing" (in that component order) that turn independently.</summary>
    public static readonly Template BonusRing = new("bonus-ring", root =>
    {
        var w = root.World;
        var centre = w.CreateObject("Bonus", root);
        centre.Transform.LocalPosition = new Vec3(0, 1.6f, 0);
        var star = w.CreateObject("Star", centre);
        star.AddComponent<SpriteRenderer>(s => { s.Shape = SpriteShape.Star; s.Size = new Vec2(1.1f); s.Color = Palette.Gold; });
        var inner = w.CreateObject("InnerRing", centre);
        inner.AddComponent<SpriteRenderer>(s => { s.Shape = SpriteShape.Ring; s.InnerRadius = 0.82f; s.Size = new Vec2(1.7f); s.Color = Color.FromBytes(120, 220, 255); });
        var outer = w.CreateObject("OuterRing", centre);
        outer.AddComponent<SpriteRenderer>(s => { s.Shape = SpriteShape.Ring; s.InnerRadius = 0.86f; s.Size = new Vec2(2.3f); s.Color = Color.FromBytes(255, 120, 200); });
        var glow = w.CreateObject("Sparkles", centre);
        glow.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 14; p.StartLifetime = 1.2f; p.StartSpeed = 0.6f; p.StartSize = 0.12f; p.ShapeRadius = 0.9f; p.ShapeAngle = 80;
            p.StartColors = new[] { Palette.Gold, Color.FromBytes(255, 250, 220), Color.FromBytes(150, 230, 255) }; p.Additive = true; p.MaxParticles = 40;
        });
    });
}
