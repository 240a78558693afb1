using System.Numerics;

namespace Frostride.Engine;

public sealed partial class Physics
{
    readonly List<Rigidbody> _writeOrder = new();
    int _writeOrderVersion = -1;

    /// <summary>One fixed step: simulate, write the poses back, then tell behaviours about contacts.</summary>
    public override void PhysicsStep(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _dt = dt;
        _step++;
        _contacts.Clear();
        _wheelRows.Clear();
        _events.Clear();

        SyncBodies(dt);
        SyncTransforms();
        PrepareBodies();
        StepWheels(dt);
        IntegrateVelocities(dt);
        FindContacts();
        Solve(dt);
        IntegratePositions(dt);
        WriteBack();
        RefreshMoved();
        UpdateBodyBounds();
        FindTriggers();
        PurgeTouching();
        Deliver();
    }

    // ---- before the step ----

    void SyncBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var o = b.SceneObject;
            b.Simulated = o.ActiveInHierarchy && !o.IsDestroyed && !b.IsDestroyed;
            if (!b.Simulated) continue;
            var t = b.Transform;
            if (b.IsKinematic)
            {
                if (b.MoveTargetPos is { } mp) { t.Position = mp; b.MoveTargetPos = null; }
                if (b.MoveTargetRot is { } mr) { t.Rotation = mr; b.MoveTargetRot = null; }
                if (t.Version != b.SeenVersion || !b.HasPose)
                {
                    var np = t.Position; var nr = t.Rotation;
                    if (b.HasPose)
                    {
                        // A kinematic body's velocity is how far its transform was moved this step.
                        b.V = (np - b.Pos) / dt;
                        var dq = nr * Quaternion.Inverse(b.Rot);
                        if (dq.W < 0) dq = -dq;
                        float s = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
                        float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                        b.W = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt) : Vector3.Zero;
                    }
                    b.Pos = np; b.Rot = nr; b.SeenVersion = t.Version; b.HasPose = true;
                }
                else { b.V = Vector3.Zero; b.W = Vector3.Zero; }
            }
            else if (t.Version != b.SeenVersion || !b.HasPose)
            {
                // Moved from outside (or under a moving parent): take the new pose, keep the velocity.
                b.Pos = t.Position; b.Rot = t.Rotation; b.SeenVersion = t.Version; b.HasPose = true;
                b.WakeUp();
            }
            int depth = 0;
            for (var p = t.Parent; p != null; p = p.Parent) depth++;
            b.Depth = depth;
        }
        // Children write back before their parents, so a child body ends up moved with its parent.
        if (_writeOrderVersion != _attachVersion)
        {
            _writeOrder.Clear();
            _writeOrder.AddRange(_bodies);
            _writeOrderVersion = _attachVersion;
        }
        for (int i = 1; i < _writeOrder.Count; i++)
        {
            var x = _writeOrder[i]; int j = i - 1;
            while (j >= 0 && _writeOrder[j].Depth < x.Depth) { _writeOrder[j + 1] = _writeOrder[j]; j--; }
            _writeOrder[j + 1] = x;
        }
    }

    void PrepareBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Simulated) continue;
            b.PrepareSolverData();
            if (b.Sleeping) { b.InvMass = 0; b.InvInertiaLocal = Vector3.Zero; }
            b.PV = b.PW = Vector3.Zero;
            b.CcdRadius = float.PositiveInfinity;
            foreach (var c in b.Colliders)
                if (!c.IsTrigger && c.IsSolidShape && c.CoreRadius > 0) b.CcdRadius = MathF.Min(b.CcdRadius, c.CoreRadius);
            if (float.IsPositiveInfinity(b.CcdRadius)) b.CcdRadius = 0;
        }
        UpdateBodyBounds();
    }

    void UpdateBodyBounds()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Colliders.Count == 0) { b.AabbMin = b.Pos - new Vector3(0.5f); b.AabbMax = b.Pos + new Vector3(0.5f); continue; }
            var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
            foreach (var c in b.Colliders) { min = Vector3.Min(min, c.WMin); max = Vector3.Max(max, c.WMax); }
            b.AabbMin = min; b.AabbMax = max;
        }
    }

    bool Awake(Rigidbody? b) => b != null && b.Simulated && b.IsDynamic && !b.Sleeping;

    void WakeForContact(Rigidbody b)
    {
        if (!b.Sleeping || !b.IsDynamic) return;
        b.WakeUp();
        b.PrepareSolverData();
    }

    // ---- wheels ----

    void StepWheels(float dt)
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
            w.Omega = vLong / w.Radius;
            w.SpinAngle = WrapDegrees(w.SpinAngle + w.Omega * dt * EngineMath.Rad2Deg);

            var spring = w.SuspensionSpring;
            float rest = Math.Clamp(spring.TargetPosition, 0, 1) * w.SuspensionDistance;
            float force = spring.Spring * (rest - travel) - spring.Damper * Vector3.Dot(vPoint, up);
            force = MathF.Max(0, force);
            w.LoadImpulse = force * dt;
            w.Hit = new WheelHit
            {
                Collider = h.Collider, Point = h.Point, Normal = n, ForwardDir = fwd, SidewaysDir = side,
                Force = force, ForwardSlip = vLong, SidewaysSlip = vLat,
            };
            if (!drive) continue;
            var r = h.Point - b!.WorldCom;
            var push = up * force;
            // Drive force, limited by what the tyre can hold on this load.
            float gripF = w.ForwardFriction.Grip * force;
            float driveForce = Math.Clamp(w.MotorTorque / w.Radius, -gripF, gripF);
            var total = push + fwd * driveForce;
            b.ForceAcc += total;
            b.TorqueAcc += Vector3.Cross(r, total);

            ref var row = ref _wheelRows.Add();
            row.Wheel = w; row.Body = b; row.Ground = ground is { Simulated: true } ? ground : null;
            row.R = r; row.RG = ground != null ? h.Point - ground.WorldCom : Vector3.Zero;
            row.Fwd = fwd; row.Side = side;
            row.MaxS = w.SidewaysFriction.Grip * force * dt;
            row.MaxF = MathF.Min(w.BrakeTorque / w.Radius * dt, gripF * dt);
        }
    }

    static float WrapDegrees(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    // ---- velocities ----

    void IntegrateVelocities(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (Awake(b))
            {
                var a = (b.UseGravity ? g : Vector3.Zero) + b.ForceAcc * b.InvMass + b.AccelAcc;
                b.V = (b.V + a * dt * b.LinMask) / (1 + b.Drag * dt);
                var dw = b.MulInvInertia(b.TorqueAcc) * dt + b.AngAccelAcc * b.AngMask * dt;
                b.W = b.ClampAngular((b.W + dw) / (1 + b.AngularDrag * dt));
            }
            b.ForceAcc = b.TorqueAcc = b.AccelAcc = b.AngAccelAcc = Vector3.Zero;
        }
    }

    // ---- contacts ----

    bool ContactCapable(Collider x)
    {
        if (x.IsTrigger || x.Kind == ShapeKind.Wheel) return false;
        if (!x.IsSolidShape && x.Body != null && x.Body.IsDynamic)
        {
            if (!_meshWarned)
            {
                _meshWarned = true;
                World?.Log.Warning($"physics: '{x.SceneObject.Name}' has a {x.GetType().Name} on a dynamic rigid body; it takes no part in contacts");
            }
            return false;
        }
        return true;
    }

    void FindContacts()
    {
        var m = new Vector3(ContactOffset);
        for (int i = 0; i < _bodyColliders.Count; i++)
        {
            var x = _bodyColliders[i];
            var bx = x.Body!;
            if (!bx.Simulated || !bx.DetectCollisions || !ContactCapable(x)) continue;
            int lx = x.SceneObject.Layer;
            bool xAwake = Awake(bx);
            if (xAwake)
            {
                QueryStatics(x.WMin - m, x.WMax + m);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    var y = _candidates[k];
                    if (y.IsTrigger || y.Kind == ShapeKind.Wheel || !LayersCollide(lx, y.SceneObject.Layer)) continue;
                    if (!x.IsSolidShape && !y.IsSolidShape) continue;
                    PairContacts(x, y);
                }
            }
            for (int j = i + 1; j < _bodyColliders.Count; j++)
            {
                var y = _bodyColliders[j];
                var by = y.Body!;
                if (by == bx || !by.Simulated || !by.DetectCollisions || !ContactCapable(y)) continue;
                if (!x.IsSolidShape && !y.IsSolidShape) continue;
                if (!Geometry.AabbOverlap(x.WMin - m, x.WMax + m, y.WMin, y.WMax)) continue;
                if (!LayersCollide(lx, y.SceneObject.Layer)) continue;
                bool yAwake = Awake(by);
                if (!xAwake && !yAwake)
                {
                    // A sleeping body wakes when a kinematic one moves into it.
                    bool xMoving = bx.IsKinematic && (bx.V != Vector3.Zero || bx.W != Vector3.Zero);
                    bool yMoving = by.IsKinematic && (by.V != Vector3.Zero || by.W != Vector3.Zero);
                    if (xMoving && by.IsDynamic) WakeForContact(by);
                    else if (yMoving && bx.IsDynamic) WakeForContact(bx);
                    else continue;
                    xAwake = Awake(bx);
                }
                PairContacts(x, y);
            }
        }
        LastContactCount = _contacts.Count;
    }

    void PairContacts(Collider x, Collider y)
    {
        int start = _contacts.Count;
        Geometry.Collide(x, y, ContactOffset, _contacts, _tris);
        if (_contacts.Count == start) return;
        int deepest = start;
        for (int k = start; k < _contacts.Count; k++)
        {
            ref var c = ref _contacts.Items[k];
            c.BodyA = c.A.Body; c.BodyB = c.B.Body;
            if (c.Separation < _contacts.Items[deepest].Separation) deepest = k;
        }
        ref var d = ref _contacts.Items[deepest];
        if (d.Separation > TouchTolerance) return;
        // Bodies at rest stay asleep under one another; a moving one wakes what it hits.
        var ba = d.BodyA; var bb = d.BodyB;
        if (ba != null && bb != null)
        {
            if (ba.Sleeping && Moving(bb)) WakeForContact(ba);
            if (bb.Sleeping && Moving(ba)) WakeForContact(bb);
        }
        long key = PairKey(x, y);
        bool fresh = !_touching.TryGetValue(key, out var last) || (last.Step < _step - 1 && !SleptThrough(ba, last.Step) && !SleptThrough(bb, last.Step));
        _touching[key] = new BodyTouch { Step = _step, A = ba, B = bb };
        if (!fresh) return;
        var va = ba != null ? ba.V + Vector3.Cross(ba.W, d.Point - ba.WorldCom) : Vector3.Zero;
        var vb = bb != null ? bb.V + Vector3.Cross(bb.W, d.Point - bb.WorldCom) : Vector3.Zero;
        ref var e = ref _events.Add();
        e.Kind = PhysicsEventKind.CollisionEnter;
        e.A = d.A; e.B = d.B; e.Point = d.Point; e.Normal = d.Normal; e.RelativeVelocity = va - vb;
    }

    /// <summary>The body fell asleep while touching and has only just woken: the contact never ended.</summary>
    bool SleptThrough(Rigidbody? b, int lastTouch) =>
        b != null && b.SleepStep > 0 && b.SleepStep <= lastTouch + 1 && b.WakeStep >= _step - 1;

    bool Moving(Rigidbody b)
    {
        if (!b.Simulated || b.Sleeping) return false;
        float e = 0.5f * (b.V.LengthSquared() + b.W.LengthSquared());
        return e > SleepThreshold * 4;
    }

    static long PairKey(Collider a, Collider b)
    {
        int x = a.Serial, y = b.Serial;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    void PurgeTouching()
    {
        if ((_step & 63) != 0) return;
        _staleKeys.Clear();
        foreach (var kv in _touching)
        {
            var t = kv.Value;
            if (t.Step < _step - 1 && !(t.A is { Sleeping: true, Registered: true }) && !(t.B is { Sleeping: true, Registered: true })) _staleKeys.Add(kv.Key);
        }
        foreach (var k in _staleKeys) _touching.Remove(k);
    }

    // ---- the solver ----

    static float LinearTerm(Rigidbody? b, Vector3 n) => b == null ? 0 : b.InvMass * Vector3.Dot(n * b.LinMask, n);

    static float AngularTerm(Rigidbody? b, Vector3 r, Vector3 n)
    {
        if (b == null) return 0;
        var rn = Vector3.Cross(r, n);
        return Vector3.Dot(rn, b.MulInvInertia(rn));
    }

    static Vector3 PointVelocity(Rigidbody? b, Vector3 r) => b == null ? Vector3.Zero : b.V + Vector3.Cross(b.W, r);

    static void ApplyImpulse(Rigidbody? b, Vector3 r, Vector3 p)
    {
        if (b == null || b.InvMass == 0) return;
        b.V += p * b.InvMass * b.LinMask;
        b.W += b.MulInvInertia(Vector3.Cross(r, p));
    }

    static void ApplyPseudo(Rigidbody? b, Vector3 r, Vector3 p)
    {
        if (b == null || b.InvMass == 0) return;
        b.PV += p * b.InvMass * b.LinMask;
        b.PW += b.MulInvInertia(Vector3.Cross(r, p));
    }

    static float Inv(float k) => k > 1e-12f ? 1f / k : 0f;

    void Solve(float dt)
    {
        var cs = _contacts.Items;
        int count = _contacts.Count;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref cs[i];
            var a = c.BodyA; var b = c.BodyB;
            c.RA = a != null ? c.Point - a.WorldCom : Vector3.Zero;
            c.RB = b != null ? c.Point - b.WorldCom : Vector3.Zero;
            var n = c.Normal;
            c.MassN = Inv(LinearTerm(c.BodyA, n) + LinearTerm(c.BodyB, n) + AngularTerm(c.BodyA, c.RA, n) + AngularTerm(c.BodyB, c.RB, n));
            var vr = PointVelocity(c.BodyA, c.RA) - PointVelocity(c.BodyB, c.RB);
            var vt = vr - n * Vector3.Dot(vr, n);
            Vector3 t1;
            if (vt.LengthSquared() > 1e-8f) t1 = Vector3.Normalize(vt);
            else
            {
                t1 = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                t1 = Vector3.Normalize(t1);
            }
            var t2 = Vector3.Cross(n, t1);
            c.T1 = t1; c.T2 = t2;
            c.MassT1 = Inv(LinearTerm(c.BodyA, t1) + LinearTerm(c.BodyB, t1) + AngularTerm(c.BodyA, c.RA, t1) + AngularTerm(c.BodyB, c.RB, t1));
            c.MassT2 = Inv(LinearTerm(c.BodyA, t2) + LinearTerm(c.BodyB, t2) + AngularTerm(c.BodyA, c.RA, t2) + AngularTerm(c.BodyB, c.RB, t2));
            c.Friction = 0.5f * (c.A.Friction + c.B.Friction);
            // Not yet touching: let the gap close in this step, but no further.
            c.Bias = c.Separation > 0 ? -c.Separation / dt : 0;
            c.AccN = c.AccT1 = c.AccT2 = c.AccP = 0;
        }
        var rows = _wheelRows.Items;
        int rowCount = _wheelRows.Count;
        for (int i = 0; i < rowCount; i++)
        {
            ref var w = ref rows[i];
            w.MassS = Inv(LinearTerm(w.Body, w.Side) + AngularTerm(w.Body, w.R, w.Side) + LinearTerm(w.Ground, w.Side) + AngularTerm(w.Ground, w.RG, w.Side));
            w.MassF = Inv(LinearTerm(w.Body, w.Fwd) + AngularTerm(w.Body, w.R, w.Fwd) + LinearTerm(w.Ground, w.Fwd) + AngularTerm(w.Ground, w.RG, w.Fwd));
            w.AccS = w.AccF = 0;
        }

        int iterations = Math.Max(1, SolverIterations);
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < rowCount; i++)
            {
                ref var w = ref rows[i];
                var v = PointVelocity(w.Body, w.R) - PointVelocity(w.Ground, w.RG);
                float lam = -Vector3.Dot(v, w.Side) * w.MassS;
                float acc = Math.Clamp(w.AccS + lam, -w.MaxS, w.MaxS);
                lam = acc - w.AccS; w.AccS = acc;
                ApplyImpulse(w.Body, w.R, w.Side * lam);
                ApplyImpulse(w.Ground, w.RG, -w.Side * lam);
                if (w.MaxF > 0)
                {
                    v = PointVelocity(w.Body, w.R) - PointVelocity(w.Ground, w.RG);
                    lam = -Vector3.Dot(v, w.Fwd) * w.MassF;
                    acc = Math.Clamp(w.AccF + lam, -w.MaxF, w.MaxF);
                    lam = acc - w.AccF; w.AccF = acc;
                    ApplyImpulse(w.Body, w.R, w.Fwd * lam);
                    ApplyImpulse(w.Ground, w.RG, -w.Fwd * lam);
                }
            }
            for (int i = 0; i < count; i++)
            {
                ref var c = ref cs[i];
                if (c.MassN == 0) continue;
                var vr = PointVelocity(c.BodyA, c.RA) - PointVelocity(c.BodyB, c.RB);
                float maxF = c.Friction * c.AccN;
                float lam = -Vector3.Dot(vr, c.T1) * c.MassT1;
                float acc = Math.Clamp(c.AccT1 + lam, -maxF, maxF);
                lam = acc - c.AccT1; c.AccT1 = acc;
                var p = c.T1 * lam;
                lam = -Vector3.Dot(vr, c.T2) * c.MassT2;
                acc = Math.Clamp(c.AccT2 + lam, -maxF, maxF);
                lam = acc - c.AccT2; c.AccT2 = acc;
                p += c.T2 * lam;
                ApplyImpulse(c.BodyA, c.RA, p);
                ApplyImpulse(c.BodyB, c.RB, -p);

                vr = PointVelocity(c.BodyA, c.RA) - PointVelocity(c.BodyB, c.RB);
                float vn = Vector3.Dot(vr, c.Normal);
                lam = (c.Bias - vn) * c.MassN;
                acc = MathF.Max(0, c.AccN + lam);
                lam = acc - c.AccN; c.AccN = acc;
                p = c.Normal * lam;
                ApplyImpulse(c.BodyA, c.RA, p);
                ApplyImpulse(c.BodyB, c.RB, -p);
            }
        }

        // Push overlapping shapes apart with velocities that are dropped after the step, so
        // the correction adds no bounce.
        for (int it = 0; it < 4; it++)
        {
            for (int i = 0; i < count; i++)
            {
                ref var c = ref cs[i];
                if (c.MassN == 0 || c.Separation >= -Slop) continue;
                var pa = c.BodyA; var pb = c.BodyB;
                var vr = (pa != null ? pa.PV + Vector3.Cross(pa.PW, c.RA) : Vector3.Zero) - (pb != null ? pb.PV + Vector3.Cross(pb.PW, c.RB) : Vector3.Zero);
                float target = PositionCorrection * (-c.Separation - Slop) / dt;
                float lam = (target - Vector3.Dot(vr, c.Normal)) * c.MassN;
                float acc = MathF.Max(0, c.AccP + lam);
                lam = acc - c.AccP; c.AccP = acc;
                var p = c.Normal * lam;
                ApplyPseudo(pa, c.RA, p);
                ApplyPseudo(pb, c.RB, -p);
            }
        }
    }

    // ---- positions ----

    void IntegratePositions(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!Awake(b)) continue;
            b.MovedThisStep = true;
            var oldPos = b.Pos; var oldRot = b.Rot;
            var com = b.RawCenterOfMass;
            var v = (b.V + b.PV) * b.LinMask;
            var w = (b.W + b.PW) * b.AngMask;
            var start = b.WorldCom;
            var end = start + v * dt;

            var q = b.Rot;
            if (w != Vector3.Zero)
            {
                var dq = new Quaternion(w.X, w.Y, w.Z, 0) * q;
                q = Quaternion.Normalize(new Quaternion(q.X + dq.X * 0.5f * dt, q.Y + dq.Y * 0.5f * dt, q.Z + dq.Z * 0.5f * dt, q.W + dq.W * 0.5f * dt));
            }

            // Fast and small: sweep the body's core so it cannot pass through thin walls.
            var disp = end - start;
            float dist = disp.Length();
            if (b.CcdRadius > 0 && dist > b.CcdRadius * 0.5f && SweepBody(b, disp / dist, dist, out float toi, out var hn))
            {
                float allowed = MathF.Max(0, toi - 0.005f);
                end = start + disp / dist * allowed;
                float into = Vector3.Dot(b.V, hn);
                if (into < 0) b.V -= hn * into;
            }

            b.Rot = q;
            b.Pos = end - Vector3.Transform(com, q);
            b.WorldCom = end;
            b.PV = b.PW = Vector3.Zero;

            if (!EngineMath.IsFinite(b.Pos) || !EngineMath.IsFinite(b.Rot) || !EngineMath.IsFinite(b.V) || !EngineMath.IsFinite(b.W))
            {
                World?.Log.Warning($"physics: '{b.SceneObject.Name}' reached a non-finite state; kept its last good pose");
                b.Pos = oldPos; b.Rot = oldRot; b.V = b.W = Vector3.Zero;
                b.PrepareSolverData();
                continue;
            }

            float energy = 0.5f * (b.V.LengthSquared() + b.W.LengthSquared());
            if (energy < SleepThreshold)
            {
                b.SleepTimer += dt;
                if (b.SleepTimer >= 0.5f) b.Sleep();
            }
            else b.SleepTimer = 0;
        }
    }

    bool SweepBody(Rigidbody b, Vector3 dir, float dist, out float toi, out Vector3 normal)
    {
        toi = float.PositiveInfinity; normal = default;
        bool any = false;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || !c.IsSolidShape) continue;
            int layer = c.SceneObject.Layer;
            float r = c.CoreRadius * 0.9f;
            int sources = c.Kind == ShapeKind.Capsule ? 2 : 1;
            for (int s = 0; s < sources; s++)
            {
                var o = s == 0 ? (c.Kind == ShapeKind.Capsule ? c.WP0 : c.WP0) : c.WP1;
                if (Sweep(o, dir, dist, r, ~0, b, layer, out float t, out var n, out _) && t < toi)
                {
                    toi = t; normal = n; any = true;
                }
            }
        }
        return any;
    }

    void WriteBack()
    {
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            var b = _writeOrder[i];
            if (!b.Registered || !b.Simulated || !b.MovedThisStep) continue;
            b.MovedThisStep = false;
            var t = b.Transform;
            t.SetPositionAndRotation(b.Pos, b.Rot);
            b.SeenVersion = t.Version;
        }
    }

    void RefreshMoved()
    {
        for (int i = _bodyColliders.Count - 1; i >= 0; i--)
            if (i < _bodyColliders.Count) RefreshCollider(_bodyColliders[i]);
        for (int i = 0; i < _wheels.Count; i++) RefreshCollider(_wheels[i]);
    }

    // ---- triggers ----

    void FindTriggers()
    {
        int stamp = _step;
        for (int i = 0; i < _bodyColliders.Count; i++)
        {
            var x = _bodyColliders[i];
            var bx = x.Body!;
            if (!bx.Simulated || !bx.DetectCollisions || x.Kind == ShapeKind.Wheel) continue;
            int lx = x.SceneObject.Layer;
            QueryStatics(x.WMin, x.WMax);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var y = _candidates[k];
                if (!(x.IsTrigger || y.IsTrigger) || y.Kind == ShapeKind.Wheel || !LayersCollide(lx, y.SceneObject.Layer)) continue;
                if (Overlaps(x, y)) MarkTrigger(x, y, stamp);
            }
            for (int j = i + 1; j < _bodyColliders.Count; j++)
            {
                var y = _bodyColliders[j];
                var by = y.Body!;
                if (by == bx || !(x.IsTrigger || y.IsTrigger) || y.Kind == ShapeKind.Wheel || !by.Simulated || !by.DetectCollisions) continue;
                if (!Geometry.AabbOverlap(x.WMin, x.WMax, y.WMin, y.WMax) || !LayersCollide(lx, y.SceneObject.Layer)) continue;
                if (Overlaps(x, y)) MarkTrigger(x, y, stamp);
            }
        }
        foreach (var kv in _triggerPairs)
        {
            if (kv.Value.Stamp == stamp) continue;
            ref var e = ref _events.Add();
            e.Kind = PhysicsEventKind.TriggerExit;
            e.A = kv.Value.A; e.B = kv.Value.B;
            _triggerPairs.Remove(kv.Key);
        }
    }

    bool Overlaps(Collider x, Collider y)
    {
        if (!x.IsSolidShape && !y.IsSolidShape) return false;
        _scratch.Clear();
        Geometry.Collide(x, y, 0, _scratch, _tris);
        for (int i = 0; i < _scratch.Count; i++) if (_scratch.Items[i].Separation <= 0) return true;
        return false;
    }

    void MarkTrigger(Collider x, Collider y, int stamp)
    {
        long key = PairKey(x, y);
        if (_triggerPairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = stamp;
            _triggerPairs[key] = pair;
            return;
        }
        _triggerPairs[key] = new TriggerPair { A = x, B = y, Stamp = stamp };
        ref var e = ref _events.Add();
        e.Kind = PhysicsEventKind.TriggerEnter;
        e.A = x; e.B = y;
    }

    // ---- callbacks ----

    void Deliver()
    {
        int count = _events.Count;
        EventCount += count;
        for (int i = 0; i < count; i++)
        {
            var e = _events.Items[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                    SendTrigger(e.A, e.B, true); SendTrigger(e.B, e.A, true); break;
                case PhysicsEventKind.TriggerExit:
                    SendTrigger(e.A, e.B, false); SendTrigger(e.B, e.A, false); break;
                case PhysicsEventKind.CollisionEnter:
                    SendCollision(e.A, e.B, e.Point, e.Normal, -e.RelativeVelocity);
                    SendCollision(e.B, e.A, e.Point, -e.Normal, e.RelativeVelocity);
                    break;
            }
        }
        // Let go of the colliders so destroyed objects can be collected.
        for (int i = 0; i < count; i++) _events.Items[i] = default;
        _events.Clear();
    }

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        var o = self.Owner;
        if (o != null) SendTriggerTo(o, other, enter);
        var bo = self.Body?.Owner;
        if (bo != null && bo != o) SendTriggerTo(bo, other, enter);
    }

    void SendTriggerTo(SceneObject o, Collider other, bool enter)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Live) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                World?.Log.Exception(ex, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{o.Name}' failed");
            }
        }
    }

    void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        var o = self.Owner;
        var bo = self.Body?.Owner;
        if ((o == null || o.IsDestroyed) && (bo == null || bo.IsDestroyed)) return;
        var collision = new Collision { Collider = other, Rigidbody = other.Body, ContactPoint = point, Normal = normal, RelativeVelocity = relVel };
        if (o != null) SendCollisionTo(o, collision);
        if (bo != null && bo != o) SendCollisionTo(bo, collision);
    }

    void SendCollisionTo(SceneObject o, Collision collision)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Live) continue;
            try { b.OnCollisionEnter(collision); }
            catch (Exception ex) { World?.Log.Exception(ex, $"{b.GetType().Name}.OnCollisionEnter on '{o.Name}' failed"); }
        }
    }
}
