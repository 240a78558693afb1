/*
 * Times the game's world in two ways: headless, by stepping a host with no window, and rendered,
 * by drawing each step into a 1280x720 window. The benches start from one of two hosts: one puts a
 * player together by hand, the other starts a real hosted game over an in-memory network and walks
 * its player. The path benches add scenery, bodies and a fixed camera setup to the first host,
 * then fly it along the shared camera path. The floor bench flies the game first, rebuilds its
 * opaque triangles in a second world, and flies that with the same camera for comparison.
 * Diagnostic figures go to the console, and the returned string carries the headline time.
 */
using System.Numerics;
using Frostride.Desktop;
using Frostride.Engine;
using Raylib_cs;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Player;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Bench;

/// <summary>
/// The rendering benches keep one order: window, renderers, host, and the renderer joins the world
/// only once the host is set up. The hosts are using locals inside the try, so they are disposed
/// before the finally block releases the renderers and then closes the window.
/// </summary>
public static class WorldBenches
{
    /// <summary>The world scene with the hub and a checked-in local player, as a game runs it.</summary>
    internal static HeadlessHost WorldHost()
    {
        var host = new HeadlessHost("bench-world");
        host.Log.MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Information;
        var w = host.World;
        var nm = w.CreateObject("NetworkManager");
        nm.AddComponent<GameSettings>();
        w.DontDestroyOnLoad(nm);
        GameStartup.RegisterScenes(w);
        // Loading the scene and building the player happen inside one Run call, and no frame is
        // stepped until the whole player is checked in.
        w.Run(() =>
        {
            w.Scenes.LoadScene(WorldScene.Name);
            var player = w.CreateObject("Player");
            var head = w.CreateObject("PlayerHeadCamera", player);
            head.AddComponent<Engine.Camera>();
            var pc = player.AddComponent<PlayerController>();
            pc.PlayerHeadCamera = head;
            // The state is set by hand because no network game or menu is started here to bring
            // the player to running.
            pc.CurrentState = PlayerController.GameState.running;
            player.AddComponent<PlayerBoxController>();
            player.AddComponent<NetworkSyncEvents>().ThisIsTheServerPlayer = true;
            var sp = WorldLayout.SpawnPoint;
            player.Transform.Position = WorldTerrain.OnGround(sp.X, sp.Y, 1);
            // Check-in comes last, once the controller has its head camera, its state and its
            // position. The service is looked up after the scene load and must exist by then, or
            // this line throws.
            w.GetService<GameController>()!.Roster.CheckInLocal(pc, player, head);
        });
        // One second of game time passes before the host is handed out, so the first frames after
        // loading stay out of the callers' timings.
        host.StepSeconds(1);
        return host;
    }

    /// <summary>Four players' bodies in the home area for the render benches: the local one's and three others moving about as their updates would move them.</summary>
    static void AddPlayerBodies(World w)
    {
        var sp = WorldLayout.SpawnPoint;
        // Needs the object named "Player" that WorldHost creates, so this runs only on a world
        // from there.
        Avatars.Avatar1.Spawn(w, w.Find("Player"));
        for (int i = 0; i < 3; i++)
        {
            var other = w.CreateObject($"RemotePlayer{i + 1}");
            other.Tag = "RemotePlayer";
            (i % 2 == 0 ? Avatars.Avatar2 : Avatars.Avatar1).Spawn(w, other);
            // All three circle a point 8 units along Z from the spawn point, at radii 5, 8 and 11
            // and phases 0, 2.1 and 4.2 radians, so they neither overlap nor move in step.
            other.AddComponent<WanderingPlayer>(m => { m.Centre = new Vector2(sp.X, sp.Y + 8); m.Radius = 5 + 3 * i; m.Phase = i * 2.1f; });
        }
    }

    /// <summary>A remote player's object as its updates move it: round and round on the snow.</summary>
    sealed class WanderingPlayer : Behaviour
    {
        public Vector2 Centre;
        public float Radius = 6, Phase;

        protected internal override void Update()
        {
            // The angle comes from world time and not from a running sum, so the position depends
            // only on the clock. At 0.4 radians a second one lap takes about 15.7 seconds.
            float a = Phase + (float)World.Time.Time * 0.4f;
            var p = Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
            Transform.Position = WorldTerrain.OnGround(p.X, p.Y, 0);
            // The yaw follows the direction of travel. At a = 0 the object moves towards +Z with
            // yaw 0; a quarter lap on it moves towards -X with yaw -90 degrees.
            Transform.EulerAngles = new Vector3(0, -a * 180 / MathF.PI, 0);
        }
    }

    /// <summary>
    /// A hosted game with the real player template: the local player started in 3D mode and
    /// walking with the stick pushed, seen through the floating camera behind it.
    /// </summary>
    internal static HeadlessHost WalkingHost()
    {
        var host = new HeadlessHost("bench-walk");
        host.Log.MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Information;
        var w = host.World;
        var net = new Frostride.Engine.Net.InMemoryNetwork(1);
        // The network reads its time from the world's own real-time clock, so both sides share one
        // source of time.
        net.Clock = () => w.Time.RealtimeSinceStartup;
        GameStartup.RegisterScenes(w);
        w.Run(() =>
        {
            // The scope lasts to the end of this lambda, so it covers both components and the
            // settings their callbacks make.
            using var _ = w.Building();
            var nm = w.CreateObject("NetworkManager");
            nm.AddComponent<Frostride.Engine.Net.NetworkManager>(m =>
            {
                m.TransportFactory = net.CreateTransport;
                m.Port = NetworkConfig.DefaultPort;
                m.WorldScene = GameStartup.WorldScene;
                m.PlayerTemplate = PlayerTemplates.Player;
            });
            nm.AddComponent<GameSettings>(s => s.LocalAvatarID = 1);
        });
        // A separate Run, after the building scope above has closed: the manager must be complete,
        // with its transport, scene and player template, before hosting starts.
        w.Run(() => w.FindObjectOfType<Frostride.Engine.Net.NetworkManager>()!.StartHost());
        // The local player appears some frames after hosting starts, so this steps until it is on
        // the roster. The limit of 600 steps, 10 seconds of game time, turns a player that never
        // comes into the exception below and not an endless loop.
        for (int i = 0; i < 600 && w.GetService<GameController>()?.Roster.LocalController == null; i++) w.Step(1f / 60f);
        var pc = w.GetService<GameController>()?.Roster.LocalController ?? throw new InvalidOperationException("no local player");
        host.StepSeconds(0.5f);
        // 3D mode is switched on between two half-second runs, which give the new player time to
        // settle before the switch and the switch time to take effect before the stick is pushed.
        w.Run(() => { pc.Set3dOn(); });
        host.StepSeconds(0.5f);
        // The overrides stay set after this method returns; that is what keeps the player walking
        // through the frames a bench times.
        w.Input.Device.AxisOverrides["Vertical"] = 1;
        w.Input.Device.AxisOverrides["Horizontal"] = 0.2f;
        host.StepSeconds(2);
        // Checked after two seconds of walking, so a bench fails with the state's name and does
        // not report a time for a player that isn't running.
        if (pc.CurrentState != PlayerController.GameState.running) throw new InvalidOperationException($"the player is {pc.CurrentState}");
        return host;
    }

    [Bench("frame-headless-walk", "milliseconds per headless frame of the world with the local player walking; its garbage per frame")]
    public static string FrameHeadlessWalk()
    {
        using var host = WalkingHost();
        double ms = Program.TimeMs(() => host.World.Step(1f / 60f), 600);
        // Garbage is counted in a second run of 600 frames, apart from the timing. The counter
        // covers this thread only, and the integer division drops any fraction of a byte per
        // frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.World.Step(1f / 60f);
        Console.WriteLine($"garbage per frame: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600} bytes");
        return $"{ms:0.0000} ms";
    }

    [Bench("frame-render-walk", "milliseconds per rendered 1280x720 frame from the floating camera behind a walking player (needs a display)")]
    public static string FrameRenderWalk()
    {
        if (!OpenWindow("frame-render-walk")) return "no display";
        var renderer = new WorldRenderer();
        try
        {
            renderer.Load(null);
            using var host = WalkingHost();
            var w = host.World;
            // Added only after the host has started and walked, so the setup steps above are not
            // drawn.
            w.AddSystem(renderer);
            // Names are split at commas and used as they are, so the list takes no spaces. Empty
            // entries are dropped, and a name that finds nothing is passed over.
            foreach (var name in (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                w.Find(name)?.SetActive(false);
            // Parsed with the invariant culture, so "62.5" means the same on every machine. Unset
            // or unreadable text leaves the camera's own field of view.
            if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_FOV") is string fov && float.TryParse(fov, System.Globalization.CultureInfo.InvariantCulture, out var f))
                w.GetService<GameController>()!.Camera3dController!.FloatingCamera!.FieldOfView = f;
            void Frame()
            {
                Raylib.BeginDrawing();
                w.Step(1f / 60f);
                Raylib.EndDrawing();
            }
            // Zero means no frame cap; with one, EndDrawing would wait and the wait would be
            // counted as frame time.
            Raylib.SetTargetFPS(0);
            double ms = Program.TimeMs(Frame, 60, warmup: 20);
            Console.WriteLine($"draw calls: {renderer.DrawCalls}, floating: {w.GetService<GameController>()!.Camera3dController!.IsFloating}");
            return $"{ms:0.00} ms";
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Bench("frame-headless-world", "milliseconds per headless frame of the host's world with four players walking")]
    public static string FrameHeadlessWorld() => PlayerBenches.FrameHeadlessWorldFourPlayers();

    [Bench("frame-headless-world-alone", "milliseconds per headless frame of the world scene with only the local player")]
    public static string FrameHeadlessWorldAlone()
    {
        // Roots are hidden after WorldHost has run its second, so their start-up work is done and
        // only their cost per frame falls away.
        using var host = WorldHost();
        // FROSTRIDE_BENCH_HIDE=Forest,Arena leaves those roots out, to see what each costs.
        host.World.Run(() =>
        {
            foreach (var name in (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                host.World.Find(name)?.SetActive(false);
        });
        double ms = Program.TimeMs(() => host.World.Step(1f / 60f), 1000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.World.Step(1f / 60f);
        Console.WriteLine($"garbage per frame: {(GC.GetAllocatedBytesForCurrentThread() - before) / 600} bytes");
        return $"{ms:0.0000} ms";
    }

    /// <summary>
    /// Opens the bench's window as the game opens its own: anti-aliasing chosen by the
    /// driver, or forced by FROSTRIDE_BENCH_AA=msaa|none.
    /// </summary>
    internal static bool OpenWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var aa = Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_AA");
        // An unset or unknown value falls back to the automatic choice, so a mistyped setting does
        // not stop the bench.
        if (!GameWindow.IsKnownSetting(aa)) aa = GameWindow.Auto;
        // False makes the callers return "no display" before they create a renderer or enter their
        // try block, so there is nothing to release.
        if (!GameWindow.Open(1280, 720, title, 0, aa)) return false;
        Raylib.SetTargetFPS(0);
        Console.WriteLine($"renderer: {GameWindow.Renderer}, anti-aliasing {GameWindow.Mode}");
        return true;
    }

    /// <summary>The world with its outlying scenery loaded, as a rider who has been everywhere has it.</summary>
    static HeadlessHost RenderedWorld(out SceneObject camera)
    {
        var host = WorldHost();
        var w = host.World;
        // An out parameter can't be captured by a lambda, so the camera is held in this local and
        // handed over at the end.
        SceneObject? cam = null;
        w.Run(() =>
        {
            AddPlayerBodies(w);
            w.Scenes.LoadScene(MountainObjectsScene.Name, LoadSceneMode.Additive);
            w.Scenes.LoadScene(ExtendedPaddockScene.Name, LoadSceneMode.Additive);
            // Switches off the cameras found so far, the player's among them. The bench camera is
            // created after this loop, so it stays enabled and gives the view.
            foreach (var c in w.FindObjectsOfType<Engine.Camera>()) c.Enabled = false;
            cam = w.CreateObject("BenchCamera");
            // The floor bench gives its camera the same field of view and far clip; change both
            // together, or the two flights no longer see the same amount of world.
            cam.AddComponent<Engine.Camera>(c => { c.FieldOfView = 55; c.FarClip = 1200; });
            // FROSTRIDE_BENCH_HIDE=Forest,Terrain leaves those roots out, to see what each costs.
            foreach (var name in (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_HIDE") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                w.Find(name)?.SetActive(false);
        });
        host.StepFrames(2);
        camera = cam!;
        return host;
    }

    static RenderPath.Timings Flown(World w, SceneObject camera, Action? everyFrame = null, Func<string>? stats = null)
    {
        void Frame()
        {
            // Runs before drawing begins, so a change made here is part of the frame about to be
            // stepped.
            everyFrame?.Invoke();
            Raylib.BeginDrawing();
            w.Step(1f / 60f);
            Raylib.EndDrawing();
        }

        // The first flight is thrown away: it lets views be seen once before the second flight is
        // measured.
        RenderPath.Fly(camera, Frame, measure: false);
        var t = RenderPath.Fly(camera, Frame, measure: true, stats);
        // Garbage in steady state: a third time round, once every cache has seen every view.
        t.Garbage = RenderPath.Fly(camera, Frame, measure: false).Garbage;
        return t;
    }

    /// <summary>The game's path: the world with its renderers and a HUD whose speed line changes as it would.</summary>
    static RenderPath.Timings FlyGame(HeadlessHost host, SceneObject camera, WorldRenderer renderer, UIRenderer ui)
    {
        var w = host.World;
        // Takes the font from the renderer, so the caller must have called Load first; the service
        // is set before the HUD is built.
        w.SetService(renderer.Font);
        w.AddSystem(renderer);
        w.AddSystem(ui);
        Text? line = null;
        w.Run(() => line = RenderPath.AddHud(w));
        int frame = 0;
        // The text changes on every tenth frame and alternates: frame 10 writes 43, frame 20
        // writes 42, frame 30 writes 43 again. The HUD therefore pays for a changed line now and
        // then, not on each frame.
        return Flown(w, camera, () => { if (++frame % 10 == 0) line!.Content = frame % 20 == 0 ? "speed 42 km/h" : "speed 43 km/h"; },
            () => $"{renderer.Triangles} calls {renderer.DrawCalls} uploaded vertices {renderer.UploadedVertices}{TrianglesByGroup(w)}");
    }

    /// <summary>With FROSTRIDE_BENCH_VERBOSE=1: the triangles in view by top-level object, largest first, so a heavy view says what to thin out; "(moving)" marks those not merged with the static scenery, with the renderer count.</summary>
    internal static string TrianglesByGroup(World w)
    {
        if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_VERBOSE") != "1") return "";
        var groups = new Dictionary<string, (int triangles, int renderers)>();
        foreach (var r in w.Rendering.Renderers)
        {
            // Counts only mesh renderers visible at the moment of the call, so the result belongs
            // to the view just drawn.
            if (r is not MeshRenderer mr || !mr.IsVisible) continue;
            var t = mr.Transform;
            while (t.Parent != null) t = t.Parent;
            // Static and moving parts under one root get separate entries. The closing bracket of
            // "(moving)" is also what the output below tests for when it adds the renderer count.
            string key = mr.IsStatic ? t.SceneObject.Name : t.SceneObject.Name + " (moving)";
            var g = groups.GetValueOrDefault(key);
            groups[key] = (g.triangles + mr.Mesh!.Indices.Length / 3, g.renderers + 1);
        }
        return "\n    " + string.Join(", ", groups.OrderByDescending(g => g.Value.triangles).Take(12)
            .Select(g => g.Key.EndsWith(')') ? $"{g.Key} {g.Value.triangles} in {g.Value.renderers}" : $"{g.Key} {g.Value.triangles}"));
    }

    [Bench("frame-render-world", "milliseconds per rendered 1280x720 frame, median over a moving camera path through every viewpoint and the waiting camera, with a HUD, anti-aliasing as the game picks it (needs a display); also p99 and the worst view")]
    public static string FrameRenderWorld()
    {
        if (!OpenWindow("frame-render-world")) return "no display";
        var renderer = new WorldRenderer();
        var ui = new UIRenderer(null);
        try
        {
            renderer.Load(null);
            using var host = RenderedWorld(out var camera);
            var t = FlyGame(host, camera, renderer, ui);
            // FROSTRIDE_BENCH_SHOT=FILE keeps a picture of the path's last view as it ends.
            if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_SHOT") is { Length: > 0 } shot)
            {
                // Draws one more frame after the flight, since the timings are already taken. The
                // picture is saved before EndDrawing, while that frame is still the one being
                // drawn.
                Raylib.BeginDrawing();
                host.World.Step(1f / 60f);
                Screenshot.Save(host.World, shot);
                Raylib.EndDrawing();
            }
            if (Environment.GetEnvironmentVariable("FROSTRIDE_BENCH_VERBOSE") == "1")
                foreach (var (view, st) in t.Stats) Console.WriteLine($"  {view}: triangles (static, batched, alone, batched renderers) {st}");
            var (worst, worstMs) = t.WorstView();
            Console.WriteLine($"per view (median ms): {t.Describe()}");
            Console.WriteLine($"main thread cpu per view (median ms): {RenderPath.Timings.Describe(t.MainThreadPerView)}");
            Console.WriteLine($"rasteriser threads' cpu per view (mean ms a frame): {RenderPath.Timings.Describe(t.RasteriserPerView)}");
            Console.WriteLine($"frames {t.Frames}, p99 {t.P99:0.00} ms, worst view {worst} {worstMs:0.00} ms, draw calls {renderer.DrawCalls}, static cells {renderer.StaticCells}, garbage per frame {t.Garbage:0.0} bytes");
            Console.WriteLine($"cpu per frame: process {t.ProcessCpuMs:0.00} ms, main thread {t.MainThreadCpuMs:0.00} ms");
            return $"{t.Median:0.00} ms";
        }
        finally
        {
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Bench("frame-render-floor", "milliseconds per frame for the same camera path with every triangle the views draw merged into one static mesh in the same shader: the floor of this rasteriser; prints the ratio of frame-render-world to it")]
    public static string FrameRenderFloor()
    {
        if (!OpenWindow("frame-render-floor")) return "no display";
        var renderer = new WorldRenderer();
        var ui = new UIRenderer(null);
        // The floor world gets its own renderer, so the game's renderer and its draw counts stay
        // apart from the second flight.
        var floorRenderer = new WorldRenderer();
        try
        {
            renderer.Load(null);
            floorRenderer.Load(null);
            using var host = RenderedWorld(out var camera);
            var w = host.World;
            // The game flies first: its timings are one half of the ratio, and the floor is then
            // built from the world as this flight left it.
            var game = FlyGame(host, camera, renderer, ui);

            // Every triangle the world draws, as it stands now, in one static mesh per look.
            using var floorHost = new HeadlessHost("bench-floor");
            var f = floorHost.World;
            var rs = w.Rendering;
            // Fog, ambient light, sun and sky are copied so that both worlds are shaded under the
            // same conditions and differ in how the geometry is organised.
            f.Rendering.FogEnabled = rs.FogEnabled; f.Rendering.FogDensity = rs.FogDensity; f.Rendering.FogColor = rs.FogColor;
            f.Rendering.AmbientSkyColor = rs.AmbientSkyColor; f.Rendering.AmbientEquatorColor = rs.AmbientEquatorColor;
            f.Rendering.AmbientGroundColor = rs.AmbientGroundColor; f.Rendering.AmbientIntensity = rs.AmbientIntensity;
            f.Rendering.DefaultSunDirection = rs.SunDirection;
            f.Rendering.SkyTopColor = rs.SkyTopColor; f.Rendering.SkyHorizonColor = rs.SkyHorizonColor;
            int triangles = 0;
            SceneObject? floorCam = null;
            f.Run(() =>
            {
                // One builder per combination of unlit, double-sided and emission. Colour is not
                // in the key because it is passed with each mesh, so a red and a blue object of
                // the same look share a builder.
                var looks = new Dictionary<(bool, bool, Engine.Color), MeshBuilder>();
                foreach (var r in rs.Renderers)
                {
                    // Transparent materials and renderers that are not drawn are left out, so the
                    // floor holds opaque geometry only.
                    if (r is not MeshRenderer mr || !mr.IsDrawn || mr.DrawMaterial.IsTransparent) continue;
                    var m = mr.DrawMaterial;
                    var key = (m.Unlit, m.DoubleSided, m.Emission);
                    if (!looks.TryGetValue(key, out var b)) looks[key] = b = new MeshBuilder();
                    // The object's transform is applied while its mesh is added, so the floor
                    // objects can stay at their default placement.
                    b.Push(mr.Transform.LocalToWorld).AddMesh(mr.Mesh!, m.Color).Pop();
                }
                foreach (var ((unlit, two, glow), b) in looks)
                {
                    // Cut into the renderer's ground cells, so the floor is culled as well as scenery can be.
                    foreach (var mesh in CutIntoCells(b.ToMesh("floor")))
                    {
                        triangles += mesh.Indices.Length / 3;
                        var o = f.CreateObject("Floor");
                        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.IsStatic = true; r.SharedMaterial = new Engine.Material { Unlit = unlit, DoubleSided = two, Emission = glow }; });
                    }
                }
                floorCam = f.CreateObject("BenchCamera");
                floorCam.AddComponent<Engine.Camera>(c => { c.FieldOfView = 55; c.FarClip = 1200; });
            });
            f.AddSystem(floorRenderer);
            // No HUD and no per-frame change here: the floor flight steps and draws static
            // geometry alone.
            var floor = Flown(f, floorCam!);
            Console.WriteLine($"game: median {game.Median:0.00} ms, p99 {game.P99:0.00} ms; floor ({triangles} triangles in one static mesh): median {floor.Median:0.00} ms, p99 {floor.P99:0.00} ms, worst view {floor.WorstView().view} {floor.WorstView().median:0.00} ms");
            Console.WriteLine($"cpu per frame (process, main thread): game {game.ProcessCpuMs:0.00}, {game.MainThreadCpuMs:0.00} ms; floor {floor.ProcessCpuMs:0.00}, {floor.MainThreadCpuMs:0.00} ms");
            // Above 1 means the game is slower than its floor: 6 ms against 4 ms prints 1.50. The
            // lower bound on the divisor avoids dividing by zero.
            Console.WriteLine($"ratio frame-render-world / frame-render-floor: {game.Median / Math.Max(1e-6, floor.Median):0.00}");
            return $"{floor.Median:0.00} ms";
        }
        finally
        {
            ui.Dispose();
            renderer.Dispose();
            floorRenderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A mesh cut into pieces of one ground cell each (by each triangle's middle).</summary>
    static IEnumerable<Engine.Mesh> CutIntoCells(Engine.Mesh m)
    {
        const float cell = 64f;
        var groups = new Dictionary<(int, int), List<int>>();
        // Steps through whole triangles; one or two indices left over at the end are ignored.
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            var c = (m.Vertices[m.Indices[i]] + m.Vertices[m.Indices[i + 1]] + m.Vertices[m.Indices[i + 2]]) / 3f;
            // Floor, not a plain cast, keeps the cells even across zero: X = -10 gives cell -1 and
            // X = 10 gives cell 0, where a cast would put both in 0. Height plays no part.
            var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            // Stores where the triangle starts in the index array. Triangles go whole into one
            // cell and are not clipped, so a piece can reach past its cell's edge.
            list.Add(i);
        }
        foreach (var tris in groups.Values)
        {
            var map = new Dictionary<int, int>();
            var v = new List<Vector3>(); var n = new List<Vector3>(); var col = new List<Engine.Color>(); var idx = new List<int>();
            foreach (int t in tris)
                for (int k = 0; k < 3; k++)
                {
                    int g = m.Indices[t + k];
                    // Vertices are renumbered from zero in each piece. The first use of old index
                    // 70 in an empty piece becomes 0, and later uses in that piece find 0 in the
                    // map; a vertex used by two cells is copied into both.
                    if (!map.TryGetValue(g, out int j)) { map[g] = j = v.Count; v.Add(m.Vertices[g]); n.Add(m.Normals[g]); col.Add(m.Colors[g]); }
                    idx.Add(j);
                }
            var piece = new Engine.Mesh { Name = "floor cell", Vertices = v.ToArray(), Normals = n.ToArray(), Colors = col.ToArray(), Indices = idx.ToArray() };
            // Called once the arrays are filled and before the piece is handed out, so the mesh is
            // marked with its final contents.
            piece.MarkChanged();
            // Pieces are made one at a time as the caller loops; the grouping above runs when the
            // first is asked for.
            yield return piece;
        }
    }
}
