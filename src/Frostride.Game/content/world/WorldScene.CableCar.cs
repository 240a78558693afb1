/*
 * Builds the cable car line: two stations, poles, two sagging cables, gates and cabins, gathered
 * under one cable object. BuildCableCar takes the line's two top points from WorldLayout and
 * derives one heading and one sideways vector, which place what follows. Pole tops, cable pieces
 * and cabin grips come from WorldLayout.CablePoint, so they share one curve. The stations are made
 * first because the gates are placed in their local space. FromTo turns the cable pieces along the
 * curve, and StationExtras gives a station its solids, bell and reverb volumes.
 */
using System.Numerics;

namespace Frostride.Game;

public static partial class WorldScene
{
    // ---- cable car ----

    static void BuildCableCar(WorldBuild b, Refs w)
    {
        var cable = b.Obj("CableCar", null, WorldLayout.CableStart.Ground());
        var a = WorldLayout.CableStartTop;
        var z = WorldLayout.CableLakeTop;
        // Both stations turn their open side to the line: +Z of the summit station and −Z of the valley station.
        float yaw = MathF.Atan2(a.X - z.X, a.Z - z.Z) * 180 / MathF.PI;
        var valley = b.GroundModel(CableCar.ValleyStation, cable, a.X, a.Z, yaw, "CableCarStartStation");
        var summit = b.Model(CableCar.SummitStation, cable, new Vec3(z.X, WorldLayout.LakeShelfHeight, z.Z), yaw, "CableCarLakeStation");
        StationExtras(b, valley);
        StationExtras(b, summit);

        var dir = Vec3.Normalize(z - a);
        // The cross product with UnitY is level and square to the line, so shifting by side * sd
        // moves a cable sideways without changing its height.
        var side = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, dir));
        float lineYaw = yaw + 180;
        // Poles along the line, each tall enough that its sheaves carry the sagging cable.
        for (int p = 1; p <= 3; p++)
        {
            float t = p / 4f;
            var head = WorldLayout.CablePoint(t);
            float gy = WorldTerrain.Height(head.X, head.Z);
            float needed = head.Y + 0.3f - gy;
            // No pole is built where less than 6 is needed. Otherwise only Y is stretched: a
            // needed height of 10.2 gives 10.2 / 13.6 = 0.75.
            if (needed < 6) continue;
            var pole = b.Model(CableCar.Pole, cable, new Vec3(head.X, gy, head.Z), lineYaw, "CableCarPole" + p);
            pole.Transform.LocalScale = new Vec3(1, needed / 13.6f, 1);
            WorldBuild.Solid(pole, new Vec3(1.6f, 13.6f, 1.6f), new Vec3(0, 6.8f, 0));
        }
        // The two cables, drawn in short straight pieces along the sag.
        var ropes = new MeshBatch("Ropes");
        var rope = WorldShapes.Cylinder(0.04f, 0.04f, 1, 4, new Color(0.18f, 0.18f, 0.2f), caps: false);
        foreach (float sd in new[] { -WorldLayout.CableGauge / 2, WorldLayout.CableGauge / 2 })
        {
            const int pieces = 24;
            for (int i = 0; i < pieces; i++)
            {
                var p0 = WorldLayout.CablePoint(i / (float)pieces) + side * sd;
                var p1 = WorldLayout.CablePoint((i + 1) / (float)pieces) + side * sd;
                var d = p1 - p0;
                var rot = Matrix4x4.CreateFromQuaternion(FromTo(Vec3.UnitY, Vec3.Normalize(d)));
                // Order matters: the unit-long cylinder is stretched along its own Y first, then
                // turned, then moved to p0. Scaling after the turn would skew it.
                ropes.Add(rope, Matrix4x4.CreateScale(1, d.Length(), 1) * rot * Matrix4x4.CreateTranslation(p0));
            }
        }
        ropes.Emit(b.World, cable);

        // The station gates, shared by every cabin.
        var gates = new SceneObject[4];
        string[] gateNames = { "GateAtStart", "GateAtLake", "ExitGateAtStart", "ExitGateAtLake" };
        for (int g = 0; g < 4; g++)
        {
            var st = g % 2 == 0 ? valley : summit;
            float front = g % 2 == 0 ? -3.6f : 3.6f;
            // Even g is the valley and odd g the summit; g below 2 is an entry at X +2.5, the rest
            // exits at -2.5. So g = 3 is the summit's exit at (-2.5, 1.3, 3.6). gateNames and the
            // assignments below rely on this order.
            gates[g] = b.Obj(gateNames[g], cable, st.Transform.TransformPoint(new Vec3(g < 2 ? 2.5f : -2.5f, 1.3f, front)), yaw);
            b.Visual(gates[g], "Bar", WorldShapes.Block(new Vector3(2f, 1f, 0.1f), new Color(0.95f, 0.75f, 0.1f)));
            WorldBuild.Solid(gates[g], new Vec3(2f, 1f, 0.1f), new Vec3(0, 0.5f, 0));
        }
        cable.AddComponent<TramcarGateInit>(i => { i.gateAtStart = gates[0]; i.gateAtLake = gates[1]; i.exitGateAtStart = gates[2]; i.exitGateAtLake = gates[3]; });

        // Cabins spaced evenly round the loop: up on one cable, down on the other.
        const int cabins = 4;
        for (int c = 0; c < cabins; c++)
        {
            // t runs from 0 to 2 round the loop: 0.25, 0.75, 1.25 and 1.75 for four cabins. From 1
            // on it folds back, so 1.25 lies at 0.75 along the line, on the other cable.
            float t = (c + 0.5f) / cabins * 2;
            bool up = t < 1;
            float along = up ? t : 2 - t;
            var grip = WorldLayout.CablePoint(along) + side * (up ? WorldLayout.CableGauge / 2 : -WorldLayout.CableGauge / 2);
            var cabin = b.Model(CableCar.Cabin, cable, grip - new Vec3(0, WorldLayout.CabinHang, 0), lineYaw + (up ? 180 : 0), "TramCar" + (c + 1));
            // The cabin is carried along its line: a kinematic body with a floor to stand on.
            cabin.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            WorldBuild.Solid(cabin, new Vec3(2f, 0.2f, 2.2f), new Vec3(0, 0.4f, 0));
            var ride = b.World.CreateObject("TramCarTrigger", cabin);
            ride.Tag = "tramcarTrigger";
            WorldBuild.Volume(ride, new Vec3(1.8f, 1.8f, 2f), new Vec3(0, 1.4f, 0));
            int id = c;
            cabin.AddComponent<TramcarAnimationSyncer>(s => { s.id = id; s.numberOfTramcars = cabins; });
            cabin.AddComponent<TramcarController>(tc => tc.tramCar = cabin.Transform);
        }
    }

    static Quaternion FromTo(Vec3 from, Vec3 to)
    {
        // Both inputs must have unit length: (axis, 1 + d) then normalizes to the shortest turn
        // between them. UnitY to UnitZ gives (1, 0, 0, 1) before normalizing, a quarter turn about
        // X. Parallel inputs leave no axis, so they are handled apart; the half turn about X fits
        // the caller's UnitY.
        var axis = Vec3.Cross(from, to);
        float d = Vec3.Dot(from, to);
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vec3.UnitX, MathF.PI);
        return Quaternion.Normalize(new Quaternion(axis, 1 + d));
    }

    /// <summary>The platform's solids, the bell at the gates and the room's reverb.</summary>
    static void StationExtras(WorldBuild b, SceneObject st)
    {
        WorldBuild.Solid(st, new Vec3(10, 1.2f, 9), new Vec3(0, 0.6f, 0));
        // The side is picked by the station's name, so a summit station renamed without "Lake"
        // would get its rear block on the gate side. The block fills Z 0.9 to 4.5 behind the
        // gates, flush with the platform's end.
        float back = st.Name.Contains("Lake") ? -2.7f : 2.7f;
        WorldBuild.Solid(st, new Vec3(10, 3.6f, 3.6f), new Vec3(0, 3f, back));
        var yaw = st.Transform.EulerAngles.Y;
        var bell = b.Trigger("StationBell", st, st.Transform.TransformPoint(new Vec3(0, 1.2f, 0)), new Vec3(8, 3, 4), yaw, "AudioTrigger");
        bell.AddComponent<AudioTrigger>(t => { t.clip = b.Bank[Sounds.bellSound]; t.volume = 0.8f; });
        b.Trigger("StationReverb", st, st.Transform.TransformPoint(new Vec3(0, 1.2f, 0)), new Vec3(10, 6, 9), yaw, "ReverbZoone").AddComponent<ReverbController>(r => r.reverbPreset = AudioReverbPreset.Room);
    }
}
