/*
 * Measures stepping the world scene while snowmobiles drive in circles. DriveSnowmobiles gathers
 * the vehicles, finds open ground for their rings and gives each a driver; both benchmarks then
 * run eight simulated seconds before measuring. The physics benchmark brackets part of each step
 * with two StepClock systems sharing a stopwatch, while the other times the whole frame. Report
 * shows whether the vehicles were really driving, since a time taken with them stuck or overturned
 * would mean little.
 */
using System.Diagnostics;
using System.Numerics;
using Frostride.Engine;
using Frostride.Game.Content;
using Frostride.Game.Flow;
using Frostride.Game.Riding;
using Frostride.Game.Scenes;

namespace Frostride.Bench;

public static class RidingBenches
{
    /// <summary>Where to look for open ground: the home yard, the race track, the paddock and pickup areas, the arena's surroundings.</summary>
    static readonly Vector2[] Candidates =
    {
        new(0, -42), new(-160, -70), new(-55, -185), new(-165, 75), new(-15, -185), new(25, -185), new(65, -185),
        new(-160, 35), new(-160, 0), new(-130, -30), new(-55, -125), new(100, -20), new(-190, -40), new(-130, 60),
        new(-190, 10), new(-190, 100), new(-130, 100), new(-100, -60), new(-135, 0),
    };

    /// <summary>
    /// In metres. The two closest candidates, (-160, 0) and (-135, 0), lie 25 m apart, so rings 22
    /// m across do not overlap.
    /// </summary>
    const float RingRadius = 11;

    /// <summary>Ring centres whose ring has nothing solid but snow within a few metres.</summary>
    static List<Vector2> ClearRings(World w, int count)
    {
        var near = new List<Collider>();
        bool Clear(Vector2 p)
        {
            near.Clear();
            // Neighbouring ring points are about 8.4 m apart, so spheres of 4 m radius leave only
            // small gaps along the route.
            w.Physics.OverlapSphere(WorldTerrain.OnGround(p.X, p.Y, 1), 4, near);
            // Triggers and the terrain do not block a ring, nor do the snowmobiles, recognised by
            // the tag on the object or its parent.
            return near.All(c => c.IsTrigger || c is HeightfieldCollider || c.SceneObject.Tag == "HorsePlayer" || c.Transform.Parent?.SceneObject.Tag == "HorsePlayer");
        }
        var rings = new List<Vector2>();
        foreach (var c in Candidates)
        {
            if (rings.Count == count) break;
            // The extra point is where DriveSnowmobiles sets the vehicle down, 4 m short of the
            // first ring point: for centre (0, -42) that is (0, -35), before (0, -31).
            if (Ring(c).All(Clear) && Clear(Ring(c)[0] - new Vector2(0, 4))) rings.Add(c);
        }
        return rings;
    }

    /// <summary>
    /// Eight points starting at +Z and going towards +X; the Y of these vectors is the world's Z.
    /// For centre (0, 0), point 0 is (0, 11) and point 2 is (11, 0).
    /// </summary>
    static Vector2[] Ring(Vector2 c) => Enumerable.Range(0, 8).Select(k => c + RingRadius * new Vector2(MathF.Sin(k * MathF.Tau / 8), MathF.Cos(k * MathF.Tau / 8))).ToArray();

    /// <summary>Puts <paramref name="count"/> snowmobiles of the world (an extra one if the row is short) on rings of their own, driven round them.</summary>
    static List<HorseController> DriveSnowmobiles(World w, int count)
    {
        var hub = w.GetService<GameController>()!;
        var hcs = hub.Registry.Horses.Select(h => h.GetComponent<HorseController>()!).Take(count).ToList();
        w.Run(() =>
        {
            while (hcs.Count < count)
                hcs.Add(SnowMobilePlacement.Place(w, null, "SnowMobile" + (hcs.Count + 1), WorldTerrain.OnGround(0, -30, 0.02f), 0, Palette.Red));
        });
        var rings = ClearRings(w, count);
        Console.WriteLine($"rings at {string.Join(", ", rings)}");
        for (int i = 0; i < hcs.Count; i++)
        {
            var hc = hcs[i];
            // With fewer clear rings than vehicles the rings are shared: given six, the seventh
            // vehicle takes the first. At least one is required, as the remainder by zero throws.
            var route = Ring(rings[i % rings.Count]);
            w.Run(() =>
            {
                hc.HorsePlayer!.Transform.Position = WorldTerrain.OnGround(route[0].X, route[0].Y - 4, 0.02f);
                w.CreateObject("BenchRider" + i).AddComponent<DriveDemoDriver>(d =>
                {
                    // No parked or idle time and an endless drive keep the vehicle moving
                    // throughout the measurement.
                    d.HorseController = hc; d.Route = route; d.ParkedSeconds = 0; d.IdleSeconds = 0; d.DriveSeconds = float.MaxValue;
                });
                // Slow enough to hold the ring's curve.
                hc.SlowDownHorse(7);
            });
        }
        return hcs;
    }

    static string Report(List<HorseController> hcs)
    {
        // An up vector with Y above 0.8 means a tilt of less than about 37 degrees.
        int upright = hcs.Count(h => h.HorsePlayer!.Transform.Up.Y > 0.8f);
        float speed = hcs.Average(h => MathF.Abs(h.Speed));
        return $"snowmobiles upright {upright}/{hcs.Count}, mean speed {speed:0.0} m/s ({string.Join(", ", hcs.Select(h => $"{h.Speed:0.0}"))})";
    }

    /// <summary>Times the physics systems' part of each step.</summary>
    sealed class StepClock(bool start, Stopwatch watch) : WorldSystem
    {
        /// <summary>
        /// The pair sits on either side of order -100, so the stopwatch runs only while systems
        /// ordered between the two do their physics step.
        /// </summary>
        public override int Order => start ? -101 : -99;
        public override void PhysicsStep(float dt)
        {
            if (start) watch.Start();
            else watch.Stop();
        }
    }

    [Bench("physics-step-snowmobiles", "milliseconds per physics step of the world scene with eight snowmobiles driving round its areas")]
    public static string PhysicsStepSnowmobiles()
    {
        using var host = WorldBenches.WorldHost();
        host.Log.MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Information;
        var w = host.World;
        var hcs = DriveSnowmobiles(w, 8);
        var watch = new Stopwatch();
        w.AddSystem(new StepClock(true, watch));
        w.AddSystem(new StepClock(false, watch));
        // Brings the vehicles up to speed; the time gathered meanwhile is dropped by the Reset
        // before the first batch.
        host.StepSeconds(8, 0.02f);
        var batches = new double[5];
        const int steps = 500;
        for (int b = 0; b < batches.Length; b++)
        {
            watch.Reset();
            // Dividing by the number of steps relies on each 0.02 s frame running one physics
            // step.
            for (int i = 0; i < steps; i++) w.Step(0.02f);
            batches[b] = watch.Elapsed.TotalMilliseconds / steps;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) w.Step(0.02f);
        // Whole-number division: fewer than 1,000 bytes over the run shows as 0.
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        Array.Sort(batches);
        Console.WriteLine(Report(hcs));
        // Lists what surrounds a vehicle slower than 1 m/s, to show what may be holding it.
        foreach (var h in hcs.Where(h => MathF.Abs(h.Speed) < 1))
        {
            var near = new List<Collider>();
            w.Physics.OverlapSphere(h.HorsePlayer!.Transform.Position, 3, near);
            Console.WriteLine($"stuck {h.HorsePlayer.Name}: " + string.Join(", ", near.Select(c => c.SceneObject.Name + "/" + c.GetType().Name)));
        }
        Console.WriteLine($"garbage per step (whole frame): {perStep} bytes; colliders {w.Physics.ColliderCount}, contacts {w.Physics.LastContactCount}");
        return $"{batches[2]:0.0000} ms";
    }

    [Bench("frame-headless-world-riding", "milliseconds per headless frame of the world scene with the local player and four snowmobiles driving")]
    public static string FrameHeadlessWorldRiding()
    {
        using var host = WorldBenches.WorldHost();
        // As the game runs: without debug lines (their text is built only when someone reads them).
        host.Log.MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Information;
        var w = host.World;
        var hcs = DriveSnowmobiles(w, 4);
        host.StepSeconds(8);
        // Times complete frames at 60 a second, so scripts and other systems count as well as
        // physics.
        double ms = Program.TimeMs(() => w.Step(1f / 60f), 1000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) w.Step(1f / 60f);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        Console.WriteLine(Report(hcs));
        Console.WriteLine($"garbage per frame: {perFrame} bytes");
        return $"{ms:0.0000} ms";
    }
}
