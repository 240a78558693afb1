using System.Numerics;

namespace Frostride.Engine;

public sealed partial class Physics
{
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

    // ---- broad phase for body colliders: sweep and prune along X ----

    readonly List<Collider> _sweep = new();
    int _bodyListVersion, _sweepVersion = -1;
    /// <summary>The widest body collider along X when last sorted.</summary>
    float _sweepWidth;
    /// <summary>Set while the sweep order is known to match the colliders' boxes (the wheels' casts).</summary>
    bool _sweepCurrent;

    /// <summary>
    /// The body colliders ordered by the low X of their boxes. From one step to the next the
    /// order hardly changes, so an insertion sort keeps it in about linear time; a pair can
    /// overlap only while the second starts before the first ends along X.
    /// </summary>
    void SortSweep()
    {
        if (_sweepVersion != _bodyListVersion)
        {
            _sweep.Clear();
            _sweep.AddRange(_bodyColliders);
            _sweepVersion = _bodyListVersion;
        }
        float width = 0;
        for (int i = 0; i < _sweep.Count; i++)
        {
            var x = _sweep[i];
            float key = x.WMin.X;
            width = MathF.Max(width, x.WMax.X - key);
            int j = i - 1;
            while (j >= 0 && _sweep[j].WMin.X > key) { _sweep[j + 1] = _sweep[j]; j--; }
            _sweep[j + 1] = x;
        }
        _sweepWidth = width;
    }

    /// <summary>The first place in the sweep whose box starts at or beyond <paramref name="x"/>.</summary>
    int SweepLowerBound(float x)
    {
        int lo = 0, hi = _sweep.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_sweep[mid].WMin.X < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    void FindContacts()
    {
        var m = new Vector3(ContactOffset);
        SortSweep();
        for (int i = 0; i < _sweep.Count; i++)
        {
            var x = _sweep[i];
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
            float reach = x.WMax.X + ContactOffset;
            for (int j = i + 1; j < _sweep.Count; j++)
            {
                var y = _sweep[j];
                if (y.WMin.X > reach) break;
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
}
