/*
 * Switches scenery, colliders and overlays by where the local player stands, using two different
 * thresholds for on and off so that a player at the border causes no flicker.
 * ObjectDistanceToPlayerEnabler works alone: it fixes its zone in Awake, then measures in Update
 * and applies the result through SetObjects. ColliderItem does no measuring; it checks in with a
 * ColliderManager, whose Update measures the listed items and calls their SetOn. ZFighter also
 * works alone, shifting its own transform and toggling a renderer. Switched-off colliders are
 * moved to a background layer and are not disabled, so their own layer has to be recorded before
 * the first switch.
 */
using System.Numerics;
using Frostride.Game.Core;
using Frostride.Game.Net;

namespace Frostride.Game.Places;

/// <summary>
/// Switches a set of scenery on inside a square zone on the ground round its object and off
/// again 10 m beyond it: objects, mesh renderers, and colliders moved between their own layer
/// and "Bg". A substitute object shows while the rest is off. Each enabler measures every few
/// frames, offset from the others by its running number.
/// </summary>
public class ObjectDistanceToPlayerEnabler : Behaviour
{
    public List<SceneObject> Objects = new();
    public List<MeshRenderer> Renderes = new();
    public List<MeshCollider> MeshColliders = new();
    public List<BoxCollider> BoxColliders = new();
    public SceneObject? ObjectToDisable;
    /// <summary>Zone half-size when no box is given; after set-up only a switch (&gt; 0).</summary>
    public float Distance;
    /// <summary>Zone half-sizes along world x and z.</summary>
    public Vector2 DistanceBox;
    /// <summary>
    /// Half-sizes for switching off, derived from DistanceBox at set-up; changing DistanceBox later
    /// does not move this outer border.
    /// </summary>
    public Vector2 DistanceBoxDisable;
    /// <summary>
    /// Last measured offsets from the player, without sign: X is along world x, Y along world z.
    /// </summary>
    public Vector2 CurrentBoxDistance;
    public int UpdateInterval = 10;
    public bool InitDone;
    public int BgLayer;
    /// <summary>
    /// Own layers, matched to the collider lists by index, so colliders must not be added or
    /// reordered after set-up.
    /// </summary>
    public List<int> BoxLayers = new(), MeshLayers = new();
    public bool IsEnabled;
    public Transform? PlayerTransform;
    public int Fc;

    /// <summary>How far beyond the zone the content stays on, metres.</summary>
    public const float Hysteresis = 10;
    public const int MaxInterval = 20;

    /// <summary>
    /// Set when no box, distance or unrotated scale gives a zone; the component then stays disabled
    /// with its content off and the substitute showing.
    /// </summary>
    bool _noZone;

    protected override void Awake() => InitODTPE();

    public void InitODTPE()
    {
        if (InitDone) return;
        bool wasEnabled = Enabled;
        // Held off during set-up: an OnDisable raised here finds InitDone false and leaves the
        // content alone. Restoring the flag at the end lets OnEnable apply the finished state.
        Enabled = false;
        if (DistanceBox.X >= 1 || DistanceBox.Y >= 1) Distance = 1;
        else if (Distance > 1) DistanceBox = new Vector2(Distance, Distance);
        else if (Transform.LocalEulerAngles.Length() < 1)
        {
            // Without a box or distance, the scale of an unrotated object gives the zone: a scale
            // of 50 by 100 becomes half-sizes 30 and 60.
            var s = Transform.LocalScale;
            DistanceBox = new Vector2(0.6f * s.X, 0.6f * s.Z);
            Distance = 1;
        }
        else _noZone = true;
        DistanceBoxDisable = DistanceBox + new Vector2(Hysteresis, Hysteresis);
        // A missing collider still gets an entry, 0, to keep the indexes of both lists in step.
        MeshLayers = MeshColliders.Select(c => c != null ? c.SceneObject.Layer : 0).ToList();
        BoxLayers = BoxColliders.Select(c => c != null ? c.SceneObject.Layer : 0).ToList();
        BgLayer = Layers.NameToLayer("Bg");
        if (BgLayer < 0) BgLayer = Layers.Bg;
        // An interval out of range becomes 20 and is not clamped to the nearest end: 0 gives 20,
        // not 1.
        if (UpdateInterval < 1 || UpdateInterval > MaxInterval) UpdateInterval = MaxInterval;
        // The slot is the counter's starting value, which spreads the work: at interval 10, slot 3
        // measures on its 8th update and slot 4 on its 7th.
        Fc = World.GetService<WorldRegistry>()?.NextEnablerSlot() ?? 0;
        IsEnabled = true;
        InitDone = true;
        if (_noZone) SetObjects(false, true);
        else Enabled = wasEnabled;
    }

    protected override void OnEnable()
    {
        // Forced, because the recorded state may already match while the objects have not been
        // set. After a disable that state is off, so content returns only when a measurement finds
        // the player inside.
        if (InitDone) SetObjects(IsEnabled, true);
    }

    protected override void OnDisable()
    {
        if (InitDone) SetObjects(false, true);
    }

    protected override void Update()
    {
        int n = Fc++;
        if (n % UpdateInterval != 0) return;
        if (PlayerTransform == null || PlayerTransform.SceneObject.IsDestroyed)
        {
            // Looked up late because the player may not exist yet; until one is found the content
            // keeps its state, and the search repeats on measuring frames only.
            PlayerTransform = World.GetService<PlayerRoster>()?.Local?.Transform;
            if (PlayerTransform == null) return;
        }
        if ((Objects.Count == 0 && MeshColliders.Count == 0 && BoxColliders.Count == 0) || Distance <= 0) Enabled = false;
        var own = Transform.Position;
        var p = PlayerTransform.Position;
        CurrentBoxDistance = new Vector2(MathF.Abs(own.X - p.X), MathF.Abs(own.Z - p.Z));
        if (IsEnabled)
        {
            // Leaving on one axis is enough to switch off, while switching on needs both. With
            // half-sizes of 30, content comes on below 30 on both axes and goes off past 40 on
            // either; in between it stays as it was.
            if (CurrentBoxDistance.X > DistanceBoxDisable.X || CurrentBoxDistance.Y > DistanceBoxDisable.Y) SetObjects(false, false);
        }
        else if (CurrentBoxDistance.X < DistanceBox.X && CurrentBoxDistance.Y < DistanceBox.Y) SetObjects(true, false);
    }

    public void SetObjects(bool value, bool force)
    {
        // Unforced calls act only on a change, so repeated measurements do not rewrite every
        // object and layer.
        if (!force && IsEnabled == value) return;
        IsEnabled = value;
        foreach (var r in Renderes) if (r != null) r.Enabled = value;
        foreach (var o in Objects) if (o) o.SetActive(value);
        for (int i = 0; i < MeshColliders.Count; i++)
            if (MeshColliders[i] != null) MeshColliders[i].SceneObject.Layer = value ? MeshLayers[i] : BgLayer;
        for (int i = 0; i < BoxColliders.Count; i++)
            if (BoxColliders[i] != null) BoxColliders[i].SceneObject.Layer = value ? BoxLayers[i] : BgLayer;
        if (ObjectToDisable) ObjectToDisable!.SetActive(!value);
    }
}

/// <summary>Colliders that go to the background layer far from the player and come back near it.</summary>
public class ColliderItem : Behaviour
{
    public float EnableDistance;
    public List<Collider> Colliders = new();
    public bool IsEnabled;
    public float CurrentDistance;
    public int ActiveLayer;
    public int BgLayer;
    public ColliderManager? Manager;
    /// <summary>Where the item stood when its manager last looked (refreshed every few frames: items seldom move).</summary>
    internal Vec3 SeenPosition;
    internal bool HasSeenPosition;
    bool _initDone;
    bool _checkedIn;

    /// <summary>Beyond the distance by this much an item goes to the background.</summary>
    public const float Hysteresis = 5;

    protected override void Start()
    {
        if (_initDone) return;
        _initDone = true;
        BgLayer = Layers.Bg;
        if (Colliders.Count == 0 && GetComponent<Collider>() is { } own) Colliders.Add(own);
        // Searches from the end for a collider outside the background; its layer becomes the one
        // SetOn gives to all colliders of the item.
        for (int i = Colliders.Count - 1; i >= 0; i--)
            if (Colliders[i] != null && Colliders[i].SceneObject.Layer != BgLayer) { ActiveLayer = Colliders[i].SceneObject.Layer; break; }
        IsEnabled = ActiveLayer != BgLayer;
        if (Colliders.Count == 0) return;
        if (EnableDistance <= 0) EnableDistance = 10;
        CheckIn();
    }

    protected override void OnEnable()
    {
        // Skipped before Start has run, since the layer and distance are not settled until then;
        // Start does the first check-in itself.
        if (_initDone && Colliders.Count > 0) CheckIn();
    }

    protected override void OnDisable()
    {
        CheckOut();
        // Once checked out, no manager measures the item, so it is put in the background here;
        // after re-enabling, the manager brings it back when the player is near.
        if (IsEnabled) SetOn(false);
    }

    protected override void OnDestroy() => CheckOut();

    void CheckIn()
    {
        // A manager once found is kept; if none was found, the next enable searches again.
        Manager ??= FindManager();
        Manager?.ColliderItemCheckIn(this);
        _checkedIn = Manager != null;
    }

    void CheckOut()
    {
        if (_checkedIn) Manager?.ColliderItemCheckOut(this);
        _checkedIn = false;
    }

    /// <summary>Moves the colliders to their own layer (on) or to the background.</summary>
    public void SetOn(bool on)
    {
        IsEnabled = on;
        foreach (var c in Colliders) if (c != null) c.SceneObject.Layer = on ? ActiveLayer : BgLayer;
    }

    /// <summary>The manager of its own scene, else the master manager.</summary>
    ColliderManager? FindManager()
    {
        var all = World.FindAllWithTag(Tags.ColliderManager, true);
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].Scene == SceneObject.Scene && all[i].GetComponent<ColliderManager>() is { } m) return m;
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].GetComponent<ColliderManager>() is { IsMasterManager: true } m) return m;
        return null;
    }
}

/// <summary>Switches its collider items by their distance from the local player.</summary>
public class ColliderManager : Behaviour
{
    public bool IsMasterManager;
    public List<ColliderItem> ColliderItems = new();
    public Transform? PlayerTransform;
    public int BgLayer;
    public bool Debug;
    public bool Quitting;
    public Vec3 PlayerPos;
    public float Dist;
    public ColliderItem? ColliderItem;

    /// <summary>An item's own position is read again every this many frames.</summary>
    public const int PositionRefreshFrames = 30;

    protected override void Awake()
    {
        BgLayer = Layers.Bg;
        var box = World.GetService<PlayerRoster>()?.LocalBox;
        if (PlayerTransform == null && box != null) PlayerTransform = box.Transform;
        // Runs only with both a player and items; whichever arrives later, through PlayerCheckIn
        // or ColliderItemCheckIn, switches it on.
        Enabled = PlayerTransform != null && ColliderItems.Count > 0;
    }

    public virtual void PlayerCheckIn(Transform thePlayerTransform)
    {
        PlayerTransform = thePlayerTransform;
        Enabled = PlayerTransform != null && ColliderItems.Count > 0;
    }

    public void ColliderItemCheckIn(ColliderItem c)
    {
        if (Quitting || c == null) return;
        // Checking in twice leaves one entry, so a single check-out is enough to remove the item.
        if (!ColliderItems.Contains(c)) ColliderItems.Add(c);
        if (PlayerTransform != null) Enabled = true;
    }

    public void ColliderItemCheckOut(ColliderItem c)
    {
        // During teardown the list is left alone, and late check-outs from items have no effect.
        if (Quitting) return;
        ColliderItems.Remove(c);
        if (ColliderItems.Count == 0) Enabled = false;
    }

    protected override void OnDestroy() => Quitting = true;

    protected override void Update()
    {
        if (PlayerTransform == null || PlayerTransform.SceneObject.IsDestroyed) return;
        PlayerPos = PlayerTransform.Position;
        int frame = World.Time.FrameCount;
        // Runs backwards so that removing a destroyed item does not make the loop skip its
        // neighbour.
        for (int i = ColliderItems.Count - 1; i >= 0; i--)
        {
            ColliderItem = ColliderItems[i];
            if (!ColliderItem) { ColliderItems.RemoveAt(i); continue; }
            // The index staggers the refresh: item 0 is read at frames 30 and 60, item 5 at 25 and
            // 55. A moving item may therefore be judged by a position up to 29 frames old.
            if (!ColliderItem.HasSeenPosition || (frame + i) % PositionRefreshFrames == 0)
            {
                ColliderItem.SeenPosition = ColliderItem.Transform.Position;
                ColliderItem.HasSeenPosition = true;
            }
            var p = ColliderItem.SeenPosition;
            // Distance on the ground only; height is ignored.
            Dist = MathF.Sqrt((p.X - PlayerPos.X) * (p.X - PlayerPos.X) + (p.Z - PlayerPos.Z) * (p.Z - PlayerPos.Z));
            ColliderItem.CurrentDistance = Dist;
            // With a distance of 10 an item comes on below 10 m and goes off beyond 15 m; in
            // between it keeps its state.
            if (!ColliderItem.IsEnabled && Dist < ColliderItem.EnableDistance) ColliderItem.SetOn(true);
            else if (ColliderItem.IsEnabled && Dist > ColliderItem.EnableDistance + ColliderItem.Hysteresis) ColliderItem.SetOn(false);
        }
    }
}

/// <summary>
/// Pushes an overlay surface off its base in proportion to the viewer's distance so the two do
/// not flicker into each other, and shows an object only to a viewer in front of it within 70 m.
/// </summary>
public class ZFighter : Behaviour
{
    public float FightMax;
    public Vec3 FightDirection = Vec3.UnitY;
    public float HideAngle = 90;
    public bool OnlyAngle;
    public SceneObject? ObjectToHide;
    public int UpdateIntervall;
    public bool OnlyInXZ = true;
    public Vector2 FightIntervallMinMax = new(1, 20);
    public float Distance;
    public Vec3 DefaultPos;
    public float AngleToPlayer;
    public int FrameCount;

    public const float HideDistance = 70;

    Transform? _player;
    bool _found;
    Renderer? _hideRenderer;

    protected override void Start()
    {
        // Each shift is computed from this resting position, so shifts do not add up over time.
        DefaultPos = Transform.LocalPosition;
        if (UpdateIntervall <= 0) UpdateIntervall = 5;
        _hideRenderer = ObjectToHide?.GetComponent<Renderer>() ?? ObjectToHide?.GetComponentInChildren<Renderer>(true);
    }

    protected override void Update()
    {
        FrameCount++;
        // The lower bound of 1 prevents a division by zero if the interval is set to 0.
        if (FrameCount % Math.Max(1, UpdateIntervall) != 0) return;
        if (!_found)
        {
            var roster = World.GetService<PlayerRoster>();
            _player = roster?.LocalBox?.Transform ?? roster?.Local?.Transform;
            _found = _player != null;
            return;
        }
        if (_player == null || _player.SceneObject.IsDestroyed) { _found = false; return; }
        var own = Transform.Position;
        var pp = _player.Position;
        if (!OnlyAngle)
        {
            // The direction is given in the parent's space, like the local position it shifts, and
            // must be turned to world space to compare with world positions.
            var dir = Transform.Parent != null ? Transform.Parent.TransformDirection(FightDirection) : FightDirection;
            var d = own - pp;
            if (OnlyInXZ) { d.Y = 0; dir.Y = 0; }
            float min = FightIntervallMinMax.X, max = FightIntervallMinMax.Y;
            // Measures only the part of the distance along the direction, less the minimum. With
            // limits 1 and 20, 10.5 m gives 9.5, which is half the span of 19 and so half of
            // FightMax.
            Distance = Math.Clamp(MathF.Abs(Vec3.Dot(dir, d)) - min, 0, max);
            float span = max - min;
            Transform.LocalPosition = DefaultPos + FightDirection * FightMax * (span > 0 ? Math.Clamp(Distance / span, 0, 1) : 1);
        }
        if (ObjectToHide != null && _hideRenderer != null)
        {
            // Replaces the distance along the direction with the straight-line one, which then
            // also sets the next interval.
            Distance = Vec3.Distance(own, pp);
            if (Distance <= HideDistance)
            {
                var to = pp - own;
                // 0 degrees means the viewer is straight ahead of the object, so a HideAngle of 90
                // shows it to the whole front half. The clamp keeps rounding errors out of Acos,
                // and a viewer at the same point counts as 0.
                AngleToPlayer = to.LengthSquared() > 0 ? MathF.Acos(Math.Clamp(Vec3.Dot(Vec3.Normalize(to), ObjectToHide.Transform.Forward), -1, 1)) * 180 / MathF.PI : 0;
                _hideRenderer.Enabled = AngleToPlayer < HideAngle;
            }
            else _hideRenderer.Enabled = false;
        }
        // Measures less often when far away: every 5 frames below 15 m, 6 from 15 m and 7 from 30
        // m. This replaces any interval set beforehand.
        UpdateIntervall = 5 + (int)(2 * Math.Clamp(Distance / 30, 0, 1));
    }
}
