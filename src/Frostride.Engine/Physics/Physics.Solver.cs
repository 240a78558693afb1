/*
 * Turns the contacts and wheel rows gathered earlier in the step into velocity changes on the
 * bodies. Solve first fixes lever arms, effective masses and limits for each row, then sweeps the
 * rows repeatedly, applying one impulse at a time so that later rows see what earlier ones did. A
 * last set of passes works on PV and PW alone to undo overlap. The helpers treat a null body as
 * fixed scenery. Inverse masses must be prepared and both buffers filled before Solve runs, and
 * IntegratePositions then moves the awake bodies by the result.
 */
using System.Numerics;

namespace Frostride.Engine;

public sealed partial class Physics
{
    // ---- the solver ----

    static float LinearTerm(Rigidbody? b, Vector3 n) => b == null ? 0 : b.InvMass * Vector3.Dot(n * b.LinMask, n);

    /// <summary>
    /// Speed gained along n at offset r, through rotation alone, per unit impulse along n. A push
    /// through the centre of mass has r parallel to n, so the cross product and the term are 0.
    /// </summary>
    static float AngularTerm(Rigidbody? b, Vector3 r, Vector3 n)
    {
        if (b == null) return 0;
        var rn = Vector3.Cross(r, n);
        return Vector3.Dot(rn, b.MulInvInertia(rn));
    }

    static Vector3 PointVelocity(Rigidbody? b, Vector3 r) => b == null ? Vector3.Zero : b.V + Vector3.Cross(b.W, r);

    static void ApplyImpulse(Rigidbody? b, Vector3 r, Vector3 p)
    {
        // PrepareBodies zeroes InvMass on a sleeping body, so it holds still here like scenery.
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

    /// <summary>
    /// A sum near zero means nothing can move along that direction; returning 0 makes the row's
    /// impulse 0 instead of infinite.
    /// </summary>
    static float Inv(float k) => k > 1e-12f ? 1f / k : 0f;

    void Solve(float dt)
    {
        var cs = _contacts.Items;
        int count = _contacts.Count;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref cs[i];
            var a = c.BodyA; var b = c.BodyB;
            // Arms run from the centre of mass and stay valid for the whole solve, because
            // positions change only afterwards.
            c.RA = a != null ? c.Point - a.WorldCom : Vector3.Zero;
            c.RB = b != null ? c.Point - b.WorldCom : Vector3.Zero;
            var n = c.Normal;
            c.MassN = Inv(LinearTerm(c.BodyA, n) + LinearTerm(c.BodyB, n) + AngularTerm(c.BodyA, c.RA, n) + AngularTerm(c.BodyB, c.RB, n));
            var vr = PointVelocity(c.BodyA, c.RA) - PointVelocity(c.BodyB, c.RB);
            var vt = vr - n * Vector3.Dot(vr, n);
            Vector3 t1;
            // T1 follows the slide so friction opposes it directly. Below a slip of 1e-4 that
            // direction is unreliable, so any perpendicular serves.
            if (vt.LengthSquared() > 1e-8f) t1 = Vector3.Normalize(vt);
            else
            {
                // Crossing with an axis nearly parallel to n would give almost zero, which cannot
                // be normalised; a floor normal (0, 1, 0) therefore uses X.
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
            // SoftS in the sum matches the SoftS * AccS term in the loop; change both together.
            w.MassS = Inv(LinearTerm(w.Body, w.Side) + AngularTerm(w.Body, w.R, w.Side) + LinearTerm(w.Ground, w.Side) + AngularTerm(w.Ground, w.RG, w.Side) + w.SoftS);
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
                // Settles where sideways slip equals -SoftS * AccS, so the tyre yields in
                // proportion to its load instead of holding rigidly.
                float lam = -(Vector3.Dot(v, w.Side) + w.SoftS * w.AccS) * w.MassS;
                // The limit applies to the running total, so a later pass can take impulse back.
                // With AccS 3, MaxS 4 and lam 2, the total becomes 4 and only 1 is applied.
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
                // Uses the normal impulse collected so far. It is 0 in the first pass, so friction
                // starts to act in the second.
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
                // With a gap of 0.01 and dt 0.02, Bias is -0.5: an approach at 2 is slowed to 0.5,
                // which just closes the gap.
                lam = (c.Bias - vn) * c.MassN;
                // The total stays at or above 0, so a contact pushes but never pulls, though a
                // single correction may be negative.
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
                // At separation -0.025 and dt 0.02 the target is 0.2 * 0.02 / 0.02 = 0.2, which
                // removes a fifth of the excess depth this step.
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
}
