/*
 * Measures what one physics step costs in a generated valley full of static colliders and vehicles
 * that keep colliding. PhysicsStep builds a Valley, runs it untimed until the vehicles are moving,
 * then times batches of Valley.Step, first for 8, 32 and 64 vehicles and then in more detail for
 * 32. Each Step restarts the race if it is due, sets torque and steering on every wheel, and
 * advances physics by a fixed 0.02 s. The lists in Valley are parallel: vehicle v has its body,
 * group and start pose at index v, and its wheels at 4v to 4v + 3.
 */
using System.Diagnostics;
using System.Numerics;
using Frostride.Engine;

namespace Frostride.Bench;

public static class PhysicsBenches
{
    /// <summary>
    /// Gives heights between -2 and 2. The terrain is built from the same function that places
    /// scenery and vehicles, so changing it moves all of them together.
    /// </summary>
    static float Ground(float x, float z) => 2f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f);

    /// <summary>
    /// A valley of 2,000 static colliders (trees, rocks, fences, huts, some triggers) on a
    /// heightfield, with <paramref name="vehicles"/> four-wheeled vehicles: half in a pile-up
    /// (driving at one another round a post), half at a race start (a grid, side by side, all
    /// away at once). Both keep the vehicles in contact with each other for the whole run.
    /// </summary>
    sealed class Valley : IDisposable
    {
        readonly HeadlessHost _host = new("bench-physics");
        public Physics Physics => _host.World.Physics;
        public readonly List<Rigidbody> Bodies = new();
        public float GridZ => -40;
        /// <summary>
        /// Filled four at a time, in vehicle order, and Step relies on that: wheel 6 belongs to
        /// vehicle 6 / 4 = 1 and, as 6 % 4 = 2, is a rear one.
        /// </summary>
        readonly List<WheelCollider> _wheels = new();
        /// <summary>
        /// 0 for the pile-up, 1 for the race.
        /// </summary>
        readonly List<int> _group = new();
        readonly List<(Vector3 pos, Quaternion rot)> _starts = new();
        /// <summary>
        /// Counts steps since construction; a race restart does not reset it, so the steering
        /// pattern of the pile-up runs on undisturbed.
        /// </summary>
        int _step;

        public Valley(int vehicles)
        {
            var world = _host.World;
            // The fixed seed gives the same scenery on each run. An extra draw anywhere in the
            // loop would shift all later positions and make results incomparable with earlier
            // ones.
            var rnd = new Random(7);
            var terrain = world.CreateObject("terrain");
            terrain.AddComponent<HeightfieldCollider>().SetHeights(Ground, 800, 800, 4);

            // Where the vehicles are, the scenery keeps clear.
            var pile = new Vector2(-40, 0);
            var grid = new Vector2(60, -40);
            for (int i = 0; i < 2000; i++)
            {
                float x, z;
                // Draws again while the point is within 40 m of the post or inside the race strip,
                // which is x 20 to 100 and z -60 to 120.
                do { x = rnd.NextSingle() * 760 - 380; z = rnd.NextSingle() * 760 - 380; }
                while (Vector2.Distance(pile, new Vector2(x, z)) < 40 || (MathF.Abs(x - grid.X) < 40 && z > grid.Y - 20 && z < grid.Y + 160));
                var o = world.CreateObject($"scenery{i}");
                o.Transform.Position = new Vector3(x, Ground(x, z) + 1, z);
                o.Transform.EulerAngles = new Vector3(0, rnd.NextSingle() * 360, 0);
                switch (i % 4)
                {
                    case 0: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 4; }); break;
                    case 1: o.AddComponent<SphereCollider>(s => s.Radius = 1.2f); break;
                    case 2: o.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 1.5f, 0.3f)); break;
                    // Half of these boxes are triggers: i = 3 and 11 are, i = 7 and 15 are solid,
                    // 250 triggers in all.
                    default: o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3, 3, 3); b.IsTrigger = i % 8 == 3; }); break;
                }
            }
            var post = world.CreateObject("post");
            post.Transform.Position = new Vector3(pile.X, Ground(pile.X, pile.Y) + 1, pile.Y);
            post.AddComponent<CapsuleCollider>(c => { c.Radius = 1f; c.Height = 3; });

            // With an odd count the extra vehicle joins the race. The pile-up takes the lowest
            // indices, which the reporting code depends on.
            int piled = vehicles / 2;
            for (int v = 0; v < vehicles; v++)
            {
                Vector3 at; float yaw;
                if (v < piled)
                {
                    // A ring round the post, every vehicle facing in.
                    float a = MathF.Tau * v / piled;
                    // The radius grows with the count so neighbours don't start inside each other:
                    // 16 vehicles stand on a 12.2 m ring, about 4.8 m apart.
                    float r = 5f + piled * 0.45f;
                    at = new Vector3(pile.X + MathF.Sin(a) * r, 0, pile.Y + MathF.Cos(a) * r);
                    // Yaw 0 faces +Z, so yaw a would point away from the post and the added 180
                    // turns the vehicle inwards. Vehicle 0 stands on the +Z side and faces -Z.
                    yaw = a * 180 / MathF.PI + 180;
                }
                else
                {
                    // A starting grid: rows of four, 1.6 m apart, all facing +Z.
                    int k = v - piled;
                    // For k = 5 this is column 1 of row 1: x = 60 - 0.8 = 59.2, z = -40 + 3.2 =
                    // -36.8. The bodies are 1.2 m wide and 2.6 m long, which leaves 0.4 m beside
                    // and 0.6 m between rows.
                    at = new Vector3(grid.X + (k % 4 - 1.5f) * 1.6f, 0, grid.Y + (k / 4) * 3.2f);
                    yaw = 0;
                }
                Vehicle(world, v, at, yaw);
                _group.Add(v < piled ? 0 : 1);
            }
        }

        void Vehicle(World world, int v, Vector3 at, float yaw)
        {
            var car = world.CreateObject($"vehicle{v}");
            car.Transform.Position = new Vector3(at.X, Ground(at.X, at.Z) + 0.8f, at.Z);
            car.Transform.EulerAngles = new Vector3(0, yaw, 0);
            // Recorded after the ground height and yaw are applied, so a restart puts the vehicle
            // back in exactly this pose.
            _starts.Add((car.Transform.Position, car.Transform.Rotation));
            car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 0.5f, 2.6f); b.Center = new Vector3(0, 0.4f, 0); });
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 150; rb.Drag = 0.3f; rb.AngularDrag = 1f;
            rb.CenterOfMass = new Vector3(0, -0.1f, 0);
            Bodies.Add(rb);
            for (int i = 0; i < 4; i++)
            {
                // Wheels 0 and 1 are the front pair (z = 1.1), 2 and 3 the rear; even ones sit at
                // negative x. Step tells front from rear by this order.
                var wo = car.CreateChild($"wheel{i}", new Vector3(i % 2 == 0 ? -0.6f : 0.6f, 0.2f, i < 2 ? 1.1f : -1.1f));
                _wheels.Add(wo.AddComponent<WheelCollider>(w =>
                {
                    w.Radius = 0.3f; w.SuspensionDistance = 0.3f;
                    w.SuspensionSpring = new JointSpring(4000, 300, 0.5f);
                }));
            }
        }

        public void Step()
        {
            // Every 6 s the race starts again from the grid, so the field stays bunched up.
            if (_step % 300 == 299)
                for (int v = 0; v < Bodies.Count; v++)
                {
                    if (_group[v] != 1) continue;
                    var b = Bodies[v];
                    b.Transform.Position = _starts[v].pos; b.Transform.Rotation = _starts[v].rot;
                    // Without this the vehicles would leave the grid with the speed and spin they
                    // had when they were moved.
                    b.Velocity = Vector3.Zero; b.AngularVelocity = Vector3.Zero;
                }
            for (int i = 0; i < _wheels.Count; i++)
            {
                var w = _wheels[i];
                int v = i / 4;
                bool front = i % 4 < 2;
                if (_group[v] == 0)
                {
                    // The pile-up: full throttle at the post, steering a little either way by turns.
                    if (!front) w.MotorTorque = 70;
                    else w.SteerAngle = ((_step / 150 + v) % 2 == 0 ? 1 : -1) * 8;
                }
                else
                {
                    // The race start: all away together, each edging towards its neighbour.
                    if (!front) w.MotorTorque = 60 + v % 3 * 5;
                    else w.SteerAngle = (v % 2 == 0 ? 1 : -1) * 3;
                }
            }
            // Calls physics directly rather than stepping the whole world, so the timings hold no
            // other per-frame work.
            Physics.PhysicsStep(0.02f);
            _step++;
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>
    /// Mean over the given steps, which must be more than zero. The valley is not reset, so
    /// successive calls time successive stretches of the same run.
    /// </summary>
    static double MsPerStep(Valley v, int steps)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) v.Step();
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    [Bench("physics-step", "milliseconds per physics step: 2,000 static colliders and 32 four-wheeled vehicles in contact (16 in a pile-up, 16 at a race start) on a heightfield; also the cost for 8, 32 and 64 vehicles")]
    public static string PhysicsStep()
    {
        // The scaling line: the same valley with more vehicles; linear cost keeps ms per vehicle flat.
        var scaling = new List<string>();
        using (var warm = new Valley(16)) for (int i = 0; i < 600; i++) warm.Step(); // the code at full speed before timing
        foreach (int n in new[] { 8, 32, 64 })
        {
            using var v = new Valley(n);
            // Lets the vehicles drop onto their wheels and meet before the three timed runs of 200
            // steps; the middle one after sorting is reported.
            for (int i = 0; i < 200; i++) v.Step();
            var runs = new double[3];
            for (int r = 0; r < runs.Length; r++) runs[r] = MsPerStep(v, 200);
            Array.Sort(runs);
            // For example, 0.5 ms with 32 vehicles is 15.6 µs each. The contact count is that of
            // the last step only.
            scaling.Add($"{n}: {runs[1]:0.000} ms ({runs[1] / n * 1000:0.0} µs/vehicle, {v.Physics.LastContactCount} contacts)");
        }

        using var valley = new Valley(32);
        for (int i = 0; i < 200; i++) valley.Step();
        // Each of the five batches in TimeMs is 300 steps, one whole race cycle with one restart
        // in it, so the batches are comparable. The 200 steps above stand in for its warm-up.
        double ms = Program.TimeMs(valley.Step, 300, warmup: 0);
        long events = valley.Physics.EventCount;
        // Counts allocations of the calling thread only, over steps kept apart from the timed
        // ones. The integer division drops any fraction of a byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int measured = 500;
        for (int i = 0; i < measured; i++) valley.Step();
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / measured;
        events = valley.Physics.EventCount - events;
        var bodies = valley.Bodies;
        // An up vector with Y above 0.8 means a tilt of less than about 37 degrees.
        int upright = bodies.Count(b => b.Transform.Up.Y > 0.8f);
        float speed = bodies.Average(b => b.Velocity.Length());
        Console.WriteLine($"scaling: {string.Join("; ", scaling)}");
        // Matches the constructor's split: the first half of the bodies is the pile-up, the rest
        // the race.
        int half = bodies.Count / 2;
        float pileSpeed = bodies.Take(half).Average(b => b.Velocity.Length()), raceSpeed = bodies.Skip(half).Average(b => b.Velocity.Length());
        // By now 200 + 1500 + 500 = 2200 steps have run and the last restart was at step 2099, so
        // this covers about 2 s of driving.
        float travelled = bodies.Skip(half).Average(b => b.Transform.Position.Z) - valley.GridZ;  // since the last start
        int awake = bodies.Count(b => !b.IsSleeping());
        Console.WriteLine($"pile-up mean speed {pileSpeed:0.0} m/s, race mean speed {raceSpeed:0.0} m/s and {travelled:0} m from the grid, awake {awake}/{bodies.Count}");
        Console.WriteLine($"vehicles upright {upright}/{bodies.Count}, mean speed {speed:0.0} m/s, contacts {valley.Physics.LastContactCount}, contact events in {measured} steps: {events}");
        Console.WriteLine($"garbage per step: {perStep} bytes; colliders {valley.Physics.ColliderCount}");
        return $"{ms:0.0000} ms";
    }
}
