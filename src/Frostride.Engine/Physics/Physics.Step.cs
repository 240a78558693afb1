/*
 * Runs the fixed step in order and holds the stages that move bodies. Poses are read from the
 * transforms, forces become velocities, contacts are found and solved, velocities become poses,
 * and the poses go back to the transforms before events are delivered. Each stage relies on the
 * one before: the solver needs prepared masses, and the collider shapes are refreshed only after
 * the transforms are written. Simulated, set at the start, decides which bodies take part, and
 * SeenVersion lets the next step tell a move made elsewhere from the step's own write.
 */
using System.Numerics;

namespace Frostride.Engine;

public sealed partial class Physics
{
    readonly List<Rigidbody> _writeOrder = new();
    int _writeOrderVersion = -1;

    /// <summary>One fixed step: simulate, write the poses back, then tell behaviours about contacts.</summary>
    public override void PhysicsStep(float dt)
    {
        // Written as a negated test so that NaN is refused too; later stages divide by dt.
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _dt = dt;
        _step++;
        _contacts.Clear();
        _wheelRows.Clear();
        _events.Clear();

        SyncBodies(dt);
        SyncTransforms();
        PrepareBodies();
        // Must precede IntegrateVelocities, which spends the suspension and tyre forces added here
        // and then clears them.
        StepWheels(dt);
        IntegrateVelocities(dt);
        FindContacts();
        Solve(dt);
        IntegratePositions(dt);
        WriteBack();
        RefreshMoved();
        // Needs the refreshed collider boxes, since body bounds are the union of them.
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
                // A target is used once: it is written to the transform and cleared, and the
                // velocity then follows from the pose difference below.
                if (b.MoveTargetPos is { } mp) { t.Position = mp; b.MoveTargetPos = null; }
                if (b.MoveTargetRot is { } mr) { t.Rotation = mr; b.MoveTargetRot = null; }
                if (t.Version != b.SeenVersion || !b.HasPose)
                {
                    var np = t.Position; var nr = t.Rotation;
                    // The first pose has nothing to be compared with, so it sets no velocity.
                    if (b.HasPose)
                    {
                        // A kinematic body's velocity is how far its transform was moved this step.
                        b.V = (np - b.Pos) / dt;
                        var dq = nr * Quaternion.Inverse(b.Rot);
                        // q and -q are the same rotation. Keeping W positive picks the short way
                        // round, so a turn of 350 degrees counts as 10 degrees backwards.
                        if (dq.W < 0) dq = -dq;
                        float s = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
                        float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                        // s is the sine of half the angle, and dividing by it gives a unit axis. A
                        // quarter turn has s 0.707 and angle 1.571, which at dt 0.02 is 78.5
                        // radians per second. A tiny s has no usable axis.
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
            b.PrevPos = b.Pos; b.PrevRot = b.Rot; b.HasPrevPose = true;
            int depth = 0;
            for (var p = t.Parent; p != null; p = p.Parent) depth++;
            b.Depth = depth;
        }
        // Children write back before their parents, so a child body ends up moved with its parent.
        if (_writeOrderVersion != _attachVersion)
        {
            // The list is copied again only after a body was registered or removed; otherwise last
            // step's order is kept as a nearly sorted start.
            _writeOrder.Clear();
            _writeOrder.AddRange(_bodies);
            _writeOrderVersion = _attachVersion;
        }
        // Insertion sort, deepest first: depths 0, 2, 1 become 2, 1, 0. It runs each step because
        // reparenting changes depths without changing the list.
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
            // Comes after PrepareSolverData, which WakeForContact calls again when a touched
            // sleeper has to move in this same step.
            if (b.Sleeping) { b.InvMass = 0; b.InvInertiaLocal = Vector3.Zero; }
            b.PV = b.PW = Vector3.Zero;
            // Takes the smallest solid core, as the thinnest part decides what could slip through
            // a wall. The 0 set below when there is none switches the sweep off.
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
            // Without colliders the loop below would leave an inverted infinite box, so a unit
            // cube around the position stands for the body.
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
                // Dividing by the drag factor slows without reversing, however large a positive
                // drag is. With drag 1 and dt 0.02, a speed of 10 drops to 9.80.
                b.V = (b.V + a * dt * b.LinMask) / (1 + b.Drag * dt);
                var dw = b.MulInvInertia(b.TorqueAcc) * dt + b.AngAccelAcc * b.AngMask * dt;
                b.W = b.ClampAngular((b.W + dw) / (1 + b.AngularDrag * dt));
            }
            // Cleared for sleeping and kinematic bodies too, so forces do not pile up and burst
            // out later.
            b.ForceAcc = b.TorqueAcc = b.AccelAcc = b.AngAccelAcc = Vector3.Zero;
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
            // The only place where the overlap correction joins the real velocity; V itself stays
            // unchanged by it.
            var v = (b.V + b.PV) * b.LinMask;
            var w = (b.W + b.PW) * b.AngMask;
            // The centre of mass is what travels in a straight line; the transform's origin is
            // worked out from it afterwards.
            var start = b.WorldCom;
            var end = start + v * dt;

            var q = b.Rot;
            if (w != Vector3.Zero)
            {
                var dq = new Quaternion(w.X, w.Y, w.Z, 0) * q;
                // Adds half of spin times rotation times dt, then normalises, because the sum is
                // slightly longer than a unit quaternion.
                q = Quaternion.Normalize(new Quaternion(q.X + dq.X * 0.5f * dt, q.Y + dq.Y * 0.5f * dt, q.Z + dq.Z * 0.5f * dt, q.W + dq.W * 0.5f * dt));
            }

            // Fast and small: sweep the body's core so it cannot pass through thin walls.
            var disp = end - start;
            float dist = disp.Length();
            // A core radius of 0.3 is swept once the move exceeds 0.15. The distance test comes
            // first, so the division by dist never meets 0.
            if (b.CcdRadius > 0 && dist > b.CcdRadius * 0.5f && SweepBody(b, disp / dist, dist, out float toi, out var hn))
            {
                float allowed = MathF.Max(0, toi - 0.005f);
                end = start + disp / dist * allowed;
                float into = Vector3.Dot(b.V, hn);
                // Removes only the part of the velocity heading into the surface, so the body
                // keeps sliding along it.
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
                // Rot and WorldCom were already overwritten, so the solver data is prepared again
                // from the restored pose.
                b.PrepareSolverData();
                continue;
            }

            float energy = 0.5f * (b.V.LengthSquared() + b.W.LengthSquared());
            // At the default threshold of 0.005 a body without spin counts as resting below a
            // speed of 0.1, and must stay so for half a second; one faster step restarts the
            // timer.
            if (energy < SleepThreshold)
            {
                b.SleepTimer += dt;
                if (b.SleepTimer >= 0.5f) b.Sleep();
            }
            else b.SleepTimer = 0;
        }
    }

    /// <summary>
    /// Finds the nearest hit over the body's solid colliders, with a capsule swept from both of its
    /// end centres. toi is a distance along dir, and stays infinite when nothing is hit.
    /// </summary>
    bool SweepBody(Rigidbody b, Vector3 dir, float dist, out float toi, out Vector3 normal)
    {
        toi = float.PositiveInfinity; normal = default;
        bool any = false;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || !c.IsSolidShape) continue;
            int layer = c.SceneObject.Layer;
            // Slightly thinner than the core, so a surface the core merely touches does not count
            // as a hit at the start.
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
            // Read after the write, so SyncBodies does not mistake this move for one from outside
            // and wake the body.
            b.SeenVersion = t.Version;
        }
    }

    void RefreshMoved()
    {
        // Refreshing can detach a collider, which moves the last entry into its place and shortens
        // the list. Going backwards means that entry was already done, and the inner test covers a
        // list that shrank further.
        for (int i = _bodyColliders.Count - 1; i >= 0; i--)
            if (i < _bodyColliders.Count) RefreshCollider(_bodyColliders[i]);
        for (int i = 0; i < _wheels.Count; i++) RefreshCollider(_wheels[i]);
    }
}
