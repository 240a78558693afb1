/*
 * Finds which trigger pairs overlap in the current step, queues enter and exit events, and passes
 * queued events on to behaviours. FindTriggers stamps overlapping pairs in _triggerPairs through
 * MarkTrigger, then ends the pairs whose stamp is old. Deliver drains the shared _events queue,
 * which also holds the collision events added by PairContacts. Callbacks run from Deliver and not
 * from the pair search, so they do not disturb its loops.
 */
using System.Numerics;

namespace Frostride.Engine;

public sealed partial class Physics
{
    // ---- triggers ----

    void FindTriggers()
    {
        int stamp = _step;
        // The early break in the inner loop relies on this order.
        SortSweep();
        for (int i = 0; i < _sweep.Count; i++)
        {
            var x = _sweep[i];
            var bx = x.Body!;
            if (!bx.Simulated || !bx.DetectCollisions || x.Kind == ShapeKind.Wheel) continue;
            int lx = x.SceneObject.Layer;
            // The outer loop covers body colliders alone, so two statics are never paired, even if
            // one is a trigger.
            QueryStatics(x.WMin, x.WMax);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var y = _candidates[k];
                if (!(x.IsTrigger || y.IsTrigger) || y.Kind == ShapeKind.Wheel || !LayersCollide(lx, y.SceneObject.Layer)) continue;
                if (Overlaps(x, y)) MarkTrigger(x, y, stamp);
            }
            for (int j = i + 1; j < _sweep.Count; j++)
            {
                var y = _sweep[j];
                // Later boxes start no further left than this one. If x ends at 5 and y starts at
                // 5.1, nothing after y can reach x.
                if (y.WMin.X > x.WMax.X) break;
                var by = y.Body!;
                if (by == bx || !(x.IsTrigger || y.IsTrigger) || y.Kind == ShapeKind.Wheel || !by.Simulated || !by.DetectCollisions) continue;
                if (!Geometry.AabbOverlap(x.WMin, x.WMax, y.WMin, y.WMax) || !LayersCollide(lx, y.SceneObject.Layer)) continue;
                if (Overlaps(x, y)) MarkTrigger(x, y, stamp);
            }
        }
        // A pair also ends when it was skipped above, for instance because its body stopped
        // detecting collisions. Dictionary in modern .NET allows Remove inside its own foreach,
        // but adding a new key there would throw.
        foreach (var kv in _triggerPairs)
        {
            if (kv.Value.Stamp == stamp) continue;
            ref var e = ref _events.Add();
            e.Kind = PhysicsEventKind.TriggerExit;
            e.A = kv.Value.A; e.B = kv.Value.B;
            _triggerPairs.Remove(kv.Key);
        }
    }

    bool Overlaps(Collider x, Collider y) => (x.IsSolidShape || y.IsSolidShape) && Geometry.Overlap(x, y, _scratch, _tris);

    void MarkTrigger(Collider x, Collider y, int stamp)
    {
        // PairKey gives the same key in either order, so a pair keeps its entry when the sweep
        // order swaps x and y.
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
                    // The queued velocity is A's minus B's. Each side is told the other's velocity
                    // relative to itself: if A moves at 5 towards a resting B, A receives -5 and B
                    // receives 5 along that direction.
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
        // The body may sit on a different object from the collider; when they are the same, the
        // object is told once.
        if (bo != null && bo != o) SendTriggerTo(bo, other, enter);
    }

    void SendTriggerTo(SceneObject o, Collider other, bool enter)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Live) continue;
            // Caught per behaviour, so one that throws does not keep the others from being called.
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
        // Checked again here because the callbacks on the collider's own object may just have
        // destroyed the body's owner.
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
