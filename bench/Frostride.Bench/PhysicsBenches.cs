using System.Numerics;
using Frostride.Engine;

namespace Frostride.Bench;

public static class PhysicsBenches
{
    [Bench("physics-step", "milliseconds per physics step: 2,000 static colliders and 20 four-wheeled vehicles on a heightfield")]
    public static string PhysicsStep()
    {
        using var host = new HeadlessHost("bench-physics");
        var world = host.World;
        var physics = world.Physics;
        var rnd = new Random(7);

        var terrain = world.CreateObject("terrain");
        terrain.AddComponent<HeightfieldCollider>().SetHeights((x, z) => 2f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f), 800, 800, 4);
        float Ground(float x, float z) => 2f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f);

        // Each vehicle drives circles in a clearing of its own; the scenery stands around them.
        var clearings = new List<Vector2>();
        for (int v = 0; v < 20; v++) clearings.Add(new Vector2((v % 5) * 40 - 80, (v / 5) * 40 - 60));

        // Scenery: trees (capsules), rocks (spheres), fences and huts (boxes), a few triggers.
        for (int i = 0; i < 2000; i++)
        {
            float x, z;
            do { x = rnd.NextSingle() * 760 - 380; z = rnd.NextSingle() * 760 - 380; }
            while (clearings.Any(c => Vector2.Distance(c, new Vector2(x, z)) < 16));
            var o = world.CreateObject($"scenery{i}");
            o.Transform.Position = new Vector3(x, Ground(x, z) + 1, z);
            o.Transform.EulerAngles = new Vector3(0, rnd.NextSingle() * 360, 0);
            switch (i % 4)
            {
                case 0: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 4; }); break;
                case 1: o.AddComponent<SphereCollider>(s => s.Radius = 1.2f); break;
                case 2: o.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 1.5f, 0.3f)); break;
                default: o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3, 3, 3); b.IsTrigger = i % 8 == 3; }); break;
            }
        }

        var bodies = new List<Rigidbody>();
        var wheels = new List<WheelCollider>();
        for (int v = 0; v < 20; v++)
        {
            float x = clearings[v].X - 6, z = clearings[v].Y;
            var car = world.CreateObject($"vehicle{v}");
            car.Transform.Position = new Vector3(x, Ground(x, z) + 1f, z);
            car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 0.5f, 2.6f); b.Center = new Vector3(0, 0.4f, 0); });
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 150; rb.Drag = 0.3f; rb.AngularDrag = 1f;
            rb.CenterOfMass = new Vector3(0, -0.1f, 0);
            bodies.Add(rb);
            for (int i = 0; i < 4; i++)
            {
                var wo = car.CreateChild($"wheel{i}", new Vector3(i % 2 == 0 ? -0.6f : 0.6f, 0.2f, i < 2 ? 1.1f : -1.1f));
                wheels.Add(wo.AddComponent<WheelCollider>(w =>
                {
                    w.Radius = 0.3f; w.SuspensionDistance = 0.3f;
                    w.SuspensionSpring = new JointSpring(4000, 300, 0.5f);
                }));
            }
        }

        int step = 0;
        void Drive()
        {
            // Vary the inputs so the vehicles keep driving, steering and braking.
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                int phase = (step / 100 + i / 4) % 4;
                if (i % 4 >= 2) w.MotorTorque = phase == 3 ? 20 : 60;
                else w.SteerAngle = phase == 1 ? 18 : 14;
                w.BrakeTorque = phase == 3 ? 30 : 0;
            }
            physics.PhysicsStep(0.02f);
            step++;
        }

        for (int i = 0; i < 300; i++) Drive();
        double ms = Program.TimeMs(Drive, 2000);
        long events = physics.EventCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int measured = 2000;
        for (int i = 0; i < measured; i++) Drive();
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / measured;
        events = physics.EventCount - events;
        int awake = bodies.Count(b => !b.IsSleeping());
        int upright = bodies.Count(b => b.Transform.Up.Y > 0.8f);
        float speed = bodies.Average(b => b.Velocity.Length());
        Console.WriteLine($"vehicles upright {upright}/{bodies.Count}, mean speed {speed:0.0} m/s");
        Console.WriteLine($"garbage per step: {perStep} bytes (contact events in the run: {events}); colliders {physics.ColliderCount}, bodies awake {awake}/{bodies.Count}, contacts {physics.LastContactCount}");
        return $"{ms:0.0000} ms";
    }
}
