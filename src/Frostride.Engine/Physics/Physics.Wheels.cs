using System.Numerics;

namespace Frostride.Engine;

public sealed partial class Physics
{
    // ---- wheels ----

    void StepWheels(float dt)
    {
        SortSweep();
        _sweepCurrent = true;
        try { CastWheels(dt); }
        finally { _sweepCurrent = false; }
    }

    void CastWheels(float dt)
    {
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (!w.WasLive) { w.Grounded = false; continue; }
            var b = w.Body;
            var t = w.Transform;
            var up = t.Up;
            var top = t.TransformPoint(w.Center);
            float len = w.SuspensionDistance + w.Radius;
            int layer = w.SceneObject.Layer;
            bool hit = Cast(top, -up, len, 0, ~0, b, layer, out var h);
            float inertia = 0.5f * w.Mass * w.Radius * w.Radius;
            if (!hit)
            {
                w.Grounded = false;
                w.Spinning = false;
                w.Travel = w.SuspensionDistance;
                w.Compression = 0;
                w.Hit = default;
                // A wheel in the air spins up with the motor and slows with the brake and its damping.
                float spinTorque = w.MotorTorque - MathF.Sign(w.Omega) * w.BrakeTorque;
                w.Omega += spinTorque / inertia * dt;
                w.Omega /= 1 + w.WheelDampingRate * dt;
                w.SpinAngle = WrapDegrees(w.SpinAngle + w.Omega * dt * EngineMath.Rad2Deg);
                continue;
            }
            bool landed = !w.Grounded;
            w.Grounded = true;
            float travel = h.Distance - w.Radius;
            var n = h.Normal;
            var ground = h.Collider.Body;
            bool drive = b != null && b.Simulated && b.IsDynamic;
            if (travel < 0 && drive)
            {
                // Bottomed out: the rim meets the ground like any contact.
                ref var c = ref _contacts.Add();
                c.A = w; c.B = h.Collider; c.BodyA = b; c.BodyB = ground;
                c.Point = h.Point; c.Normal = n; c.Separation = travel * MathF.Max(Vector3.Dot(n, up), 0.1f);
            }
            travel = Math.Clamp(travel, 0, w.SuspensionDistance);
            w.Travel = travel;
            w.Compression = w.SuspensionDistance - travel;

            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * EngineMath.Deg2Rad);
            var wrot = t.Rotation * steer;
            var fwd = Vector3.Transform(Vector3.UnitZ, wrot);
            fwd -= n * Vector3.Dot(fwd, n);
            fwd = fwd.LengthSquared() > 1e-10f ? Vector3.Normalize(fwd) : Vector3.Transform(Vector3.UnitZ, wrot);
            var side = Vector3.Cross(n, fwd);
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.Transform(Vector3.UnitX, wrot);

            Vector3 vPoint = drive ? b!.V + Vector3.Cross(b.W, h.Point - b.WorldCom) : Vector3.Zero;
            if (ground != null && ground.Simulated) vPoint -= ground.V + Vector3.Cross(ground.W, h.Point - ground.WorldCom);
            float vLong = Vector3.Dot(vPoint, fwd), vLat = Vector3.Dot(vPoint, side);

            var spring = w.SuspensionSpring;
            float rest = Math.Clamp(spring.TargetPosition, 0, 1) * w.SuspensionDistance;
            float force = spring.Spring * (rest - travel) - spring.Damper * Vector3.Dot(vPoint, up);
            force = MathF.Max(0, force);
            w.LoadImpulse = force * dt;

            float tyre = drive ? RollOrSpin(w, landed, vLong, force, inertia, dt) : 0;
            if (!drive) w.Spinning = false;
            if (!w.Spinning) w.Omega = vLong / w.Radius;
            w.SpinAngle = WrapDegrees(w.SpinAngle + w.Omega * dt * EngineMath.Rad2Deg);
            w.Hit = new WheelHit
            {
                Collider = h.Collider, Point = h.Point, Normal = n, ForwardDir = fwd, SidewaysDir = side,
                Force = force, ForwardSlip = w.Omega * w.Radius - vLong, SidewaysSlip = vLat,
            };
            if (!drive) continue;
            var r = h.Point - b!.WorldCom;
            var total = up * force + fwd * tyre;
            b.ForceAcc += total;
            b.TorqueAcc += Vector3.Cross(r, total);

            ref var row = ref _wheelRows.Add();
            row.Wheel = w; row.Body = b; row.Ground = ground is { Simulated: true } ? ground : null;
            row.R = r; row.RG = ground != null ? h.Point - ground.WorldCom : Vector3.Zero;
            row.Fwd = fwd; row.Side = side;
            // Sideways the tyre gives with the slip up to its extremum (a stiff damper), and past
            // it holds only what the curve leaves at the slip it skids with.
            var sc = w.SidewaysFriction;
            float sideGrip = sc.Grip * force;
            row.MaxS = sc.GripAt(vLat) * force * dt;
            row.SoftS = sideGrip > 0 ? sc.PeakSlip / (sideGrip * dt) : 0;
            // The brake holds the rolling wheel up to what the tyre grips (it never locks it); a
            // spinning wheel is braked through its spin instead.
            row.MaxF = w.Spinning ? 0 : MathF.Min(w.BrakeTorque / w.Radius * dt, w.ForwardFriction.Grip * force * dt);
        }
    }

    /// <summary>
    /// The forward force the tyre puts on the ground. A rolling wheel passes the motor's force on
    /// while the tyre holds it; more than the tyre's extremum and the wheel breaks loose and spins,
    /// pushing with what the curve gives at its slip, until the slip falls back under the extremum.
    /// </summary>
    static float RollOrSpin(WheelCollider w, bool landed, float vLong, float load, float inertia, float dt)
    {
        var fc = w.ForwardFriction;
        float hold = fc.Grip * load;
        float demand = w.MotorTorque / w.Radius;
        float peak = fc.PeakSlip;
        // A wheel that lands turning at another speed than the ground's skids until it catches up.
        if (landed && MathF.Abs(w.Omega * w.Radius - vLong) > peak) w.Spinning = true;
        if (!w.Spinning)
        {
            if (MathF.Abs(demand) <= hold) return demand;
            // Breaking loose: this step the tyre still gives its most, the rest spins the wheel up.
            w.Spinning = true;
            w.Omega = (vLong + MathF.Sign(demand) * peak) / w.Radius;
        }
        float slip = w.Omega * w.Radius - vLong;
        float tyre = MathF.Sign(slip) * fc.GripAt(slip) * load;
        w.Omega += (w.MotorTorque - tyre * w.Radius) / inertia * dt;
        // The brake slows the spin towards standstill (a locked wheel stays locked), never past it.
        float brake = w.BrakeTorque / inertia * dt;
        w.Omega = MathF.Abs(w.Omega) <= brake ? 0 : w.Omega - MathF.Sign(w.Omega) * brake;
        w.Omega /= 1 + w.WheelDampingRate * dt;
        float after = w.Omega * w.Radius - vLong;
        if ((MathF.Sign(after) != MathF.Sign(slip) || MathF.Abs(after) <= peak) && MathF.Abs(demand) <= hold) w.Spinning = false;
        return tyre;
    }

    static float WrapDegrees(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }
}
