using System.Numerics;
using Frostride.Game.Content;
using Frostride.Game.Core;
using Frostride.Game.Places;

namespace Frostride.Game.Scenes;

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
        var side = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, dir));
        float lineYaw = yaw + 180;
        // Poles along the line, each tall enough that its sheaves carry the sagging cable.
        for (int p = 1; p <= 3; p++)
        {
            float t = p / 4f;
            var head = WorldLayout.CablePoint(t);
            float gy = WorldTerrain.Height(head.X, head.Z);
            float needed = head.Y + 0.3f - gy;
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
                ropes.Add(rope, Matrix4x4.CreateScale(1, d.Length(), 1) * rot * Matrix4x4.CreateTranslation(p0));
            }
        }
        ropes.Emit(b.World, cable);

        // The station gates, shared by every cabin: each stands along the inner edge of its cabin
        // lane beside the wheel, so a closed gate keeps walkers off the lane but never stands in the
        // way of a cabin (and of the riders in it) coming in or going out.
        var gates = new SceneObject[4];
        string[] gateNames = { "GateAtStart", "GateAtLake", "ExitGateAtStart", "ExitGateAtLake" };
        var gateSize = new Vec3(0.1f, 1f, 1.6f);
        for (int g = 0; g < 4; g++)
        {
            var st = g % 2 == 0 ? valley : summit;
            float wheel = g % 2 == 0 ? -WorldLayout.CableWheelInset : WorldLayout.CableWheelInset;
            float lane = (g < 2 ? 1 : -1) * (WorldLayout.CableGauge / 2 - 1.4f);
            gates[g] = b.Obj(gateNames[g], cable, st.Transform.TransformPoint(new Vec3(lane, 1.3f, wheel)), yaw);
            b.Visual(gates[g], "Bar", WorldShapes.Block(gateSize, new Color(0.95f, 0.75f, 0.1f)));
            WorldBuild.Solid(gates[g], gateSize, new Vec3(0, 0.5f, 0));
        }
        cable.AddComponent<TramcarGateInit>(i => { i.GateAtStart = gates[0]; i.GateAtLake = gates[1]; i.ExitGateAtStart = gates[2]; i.ExitGateAtLake = gates[3]; });

        // Cabins spaced evenly round the loop, each on its own rig at the world's origin whose
        // animation carries the cabin ("TramCarBody") up one cable and down the other.
        var controller = TramcarLoop.Controller;
        for (int c = 0; c < TramcarLoop.Cabins; c++)
        {
            var holder = b.Obj("TramCarController" + (c + 1), cable, Vec3.Zero);
            var rig = b.Obj("TramCar" + (c + 1), holder, Vec3.Zero);
            var cabin = b.Model(CableCar.Cabin, rig, Vec3.Zero, 0, TramcarLoop.BodyName);
            // A floor to stand on. No body of its own: a player riding along is carried by being
            // parented to the cabin, and a moving body's floor would push it along a second time.
            WorldBuild.Solid(cabin, new Vec3(2f, 0.2f, 2.2f), new Vec3(0, WorldLayout.CabinFloorHeight - 0.1f, 0));
            cabin.AddComponent<AudioSource>(s => { s.SpatialBlend = 1; s.MinDistance = 4; s.MaxDistance = 120; });
            var ride = b.World.CreateObject("TramCarTrigger", cabin);
            ride.Tag = "tramcarTrigger";
            WorldBuild.Volume(ride, new Vec3(1.8f, 1.8f, 2f), new Vec3(0, 1.4f, 0));
            rig.AddComponent<Animator>(a => { a.Controller = controller; a.TransitionTime = 0; });
            int id = c;
            rig.AddComponent<TramcarAnimationSyncer>(s => { s.Id = id; s.NumberOfTramcars = TramcarLoop.Cabins; s.AnimationClip = TramcarLoop.Clip; });
            holder.AddComponent<TramcarController>(tc =>
            {
                tc.TramCar = rig.Transform;
                tc.RideVolume = ride.Transform;
                tc.BellSound = b.Bank[Sounds.BellSound];
                tc.PassingPoleSound = b.Bank[Sounds.PassingPoleSound];
                tc.Timeline.AddRange(TramcarLoop.Timeline);
            });
        }
    }

    static Quaternion FromTo(Vec3 from, Vec3 to)
    {
        var axis = Vec3.Cross(from, to);
        float d = Vec3.Dot(from, to);
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vec3.UnitX, MathF.PI);
        return Quaternion.Normalize(new Quaternion(axis, 1 + d));
    }

    /// <summary>How far the ramp up to a station's platform reaches out from its front, and how wide it is.</summary>
    public const float StationRampLength = 4.5f, StationRampWidth = 6f;

    /// <summary>The platform's solids, the ramp up to it, the bell at the gates and the room's reverb.</summary>
    static void StationExtras(WorldBuild b, SceneObject st)
    {
        WorldBuild.Solid(st, new Vec3(10, 1.2f, 9), new Vec3(0, 0.6f, 0));
        float back = st.Name.Contains("Lake") ? -2.7f : 2.7f;
        WorldBuild.Solid(st, new Vec3(10, 3.6f, 3.6f), new Vec3(0, 3f, back));
        // A ramp from the snow up to the platform's open side: the platform stands higher than anyone
        // on foot can step or jump, and the cabins are boarded up there. It walks like the ground.
        float front = -MathF.Sign(back);
        float rise = 1.2f, slope = MathF.Atan2(rise, StationRampLength) * 180 / MathF.PI;
        var ramp = b.World.CreateObject("StationRamp", st);
        ramp.Tag = Constants.Ground;
        ramp.Transform.LocalPosition = new Vec3(0, rise / 2 - 0.12f, front * (4.5f + StationRampLength / 2));
        ramp.Transform.LocalRotation = EngineMath.Euler(front * slope, 0, 0);
        float run = MathF.Sqrt(rise * rise + StationRampLength * StationRampLength);
        WorldBuild.Solid(ramp, new Vec3(StationRampWidth, 0.24f, run + 0.3f));
        b.Visual(ramp, "Planks", WorldShapes.Block(new Vector3(StationRampWidth, 0.24f, run + 0.3f), Palette.WoodLight), new Vec3(0, -0.12f, 0));
        var yaw = st.Transform.EulerAngles.Y;
        var bell = b.Trigger("StationBell", st, st.Transform.TransformPoint(new Vec3(0, 1.2f, 0)), new Vec3(8, 3, 4), yaw, "AudioTrigger");
        bell.AddComponent<AudioTrigger>(t => { t.Clip = b.Bank[Sounds.BellSound]; t.Volume = 0.8f; });
        b.Trigger("StationReverb", st, st.Transform.TransformPoint(new Vec3(0, 1.2f, 0)), new Vec3(10, 6, 9), yaw, "ReverbZoone").AddComponent<ReverbController>(r => r.ReverbPreset = AudioReverbPreset.Room);
    }
}

/// <summary>
/// The cable car's loop as one clip: a dwell at the valley station where the cabin swings round
/// from the down cable to the up cable, the ride up, a dwell at the lake station, the ride down.
/// </summary>
public static class TramcarLoop
{
    public const int Cabins = 4;
    public const string BodyName = "TramCarBody";
    /// <summary>Seconds of one loop: 8 s in each station, 32 s on each cable (about 4 m/s).</summary>
    public const float Length = 80f;
    /// <summary>Loop fractions: half a dwell either side of 0 at the valley, the lake dwell round 0.5.</summary>
    public const float Dwell = 0.1f;

    public static readonly AnimationClip Clip = new ProceduralClip("TramCarAnimation", Length, true, p =>
    {
        var (grip, yaw) = At(p.Phase);
        p.Move(BodyName, grip - new Vec3(0, WorldLayout.CabinHang, 0));
        p.Rotate(BodyName, 0, yaw, 0);
    });

    static readonly Lazy<AnimatorController> SharedController = new(() =>
    {
        var c = new AnimatorController("tramcar");
        c.AddState(TramcarAnimationSyncer.StateName, Clip);
        return c.Freeze();
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimatorController Controller => SharedController.Value;

    /// <summary>How far along the line (0 valley, 1 lake) the cabin is at a loop fraction, and whether it rides up.</summary>
    public static (float Along, bool Up, float Turn) Place(float phase)
    {
        phase -= MathF.Floor(phase);
        float h = Dwell / 2;
        if (phase < h) return (0, true, 0.5f + phase / Dwell);
        if (phase < 0.5f - h) return ((phase - h) / (0.5f - Dwell), true, 1);
        if (phase < 0.5f + h) return (1, false, (phase - (0.5f - h)) / Dwell);
        if (phase < 1 - h) return (1 - (phase - (0.5f + h)) / (0.5f - Dwell), false, 1);
        return (0, true, (phase - (1 - h)) / Dwell);
    }

    /// <summary>The loop fraction at which a cabin riding up (or down) passes the point <paramref name="along"/> of the line.</summary>
    public static float PhaseAt(float along, bool up) =>
        up ? Dwell / 2 + along * (0.5f - Dwell) : 0.5f + Dwell / 2 + (1 - along) * (0.5f - Dwell);

    /// <summary>The grip's world position and the cabin's yaw at a loop fraction.</summary>
    public static (Vec3 Grip, float Yaw) At(float phase)
    {
        var dir = WorldLayout.CableDirection;
        var side = Vec3.Cross(Vec3.UnitY, dir);
        float lineYaw = MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI;
        float g = WorldLayout.CableGauge / 2;
        var (along, up, turn) = Place(phase);
        if (turn < 1)
        {
            // Round the station's wheel: from the arriving cable to the leaving one.
            bool valley = along == 0;
            var centre = valley ? WorldLayout.CableStartWheel : WorldLayout.CableLakeWheel;
            float ang = turn * MathF.PI;
            // Valley: from the down side (−side) round the back (−dir) to the up side; lake the mirror.
            var back = valley ? -dir : dir;
            var from = valley ? -side : side;
            var offset = from * (g * MathF.Cos(ang)) + back * (g * MathF.Sin(ang));
            float yaw = valley ? lineYaw + 180 - turn * 180 : lineYaw - turn * 180;
            return (centre + offset, yaw);
        }
        var grip = WorldLayout.CablePoint(along) + side * (up ? g : -g);
        return (grip, up ? lineYaw : lineYaw + 180);
    }

    /// <summary>What a cabin does on its run: gates at the stations, a sound at each pole.</summary>
    public static IEnumerable<(float, Action<TramcarController>)> Timeline
    {
        get
        {
            float h = Dwell / 2;
            yield return (1 - h, t => t.OpenExitGateAtStart());
            yield return (1 - h / 3, t => { t.CloseExitGateAtStart(); t.OpenGateAtStart(); });
            yield return (h * 0.8f, t => t.CloseGateAtStart());
            yield return (0.5f - h, t => t.OpenExitGateAtLake());
            yield return (0.5f - h / 3, t => { t.CloseExitGateAtLake(); t.OpenGateAtLake(); });
            yield return (0.5f + h * 0.8f, t => t.CloseGateAtLake());
            for (int p = 1; p <= 3; p++)
            {
                yield return (PhaseAt(p / 4f, true), t => t.PlayPassingPoleSound());
                yield return (PhaseAt(p / 4f, false), t => t.PlayPassingPoleSound());
            }
        }
    }
}
