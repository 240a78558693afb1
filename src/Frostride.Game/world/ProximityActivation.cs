/*
 * Changes scenery, colliders and overlay surfaces according to where the player stands, through
 * three mechanisms that share no state. ObjectDistanceToPlayerEnabler measures its own zone and
 * switches its own lists. ColliderItem only holds colliders and their on/off state: it checks in
 * with a ColliderManager, whose Update measures the listed items and calls SetOn on them. ZFighter
 * works alone, shifting its own transform and switching one renderer. Both switching mechanisms
 * use a wider limit for off than for on, so a player lingering at an edge does not make them
 * toggle. Nothing is measured until a player transform is known.
 */
using System.Numerics;

namespace Frostride.Game;

/// <summary>
/// Switches a set of scenery on inside a square zone on the ground round its object and off
/// again 10 m beyond it: objects, mesh renderers, and colliders moved between their own layer
/// and "Bg". A substitute object shows while the rest is off. Each enabler measures every few
/// frames, offset from the others by its running number.
/// </summary>
public class ObjectDistanceToPlayerEnabler : Behaviour
{
    public List<SceneObject> objects = new();
    public List<MeshRenderer> renderes = new();
    public List<MeshCollider> meshColliders = new();
    public List<BoxCollider> boxColliders = new();
    public SceneObject? objectToDisable;
    /// <summary>Zone half-size when no box is given; after set-up only a switch (&gt; 0).</summary>
    public float distance;
    /// <summary>Zone half-sizes along world x and z.</summary>
    public Vector2 distanceBox;
    public Vector2 _distanceBoxDisable;
    /// <summary>
    /// Distance to the player at the last measurement, along world x (X) and world z (Y); height is
    /// ignored.
    /// </summary>
    public Vector2 _currentBoxDistance;
    public int updateInterval = 10;
    public bool initDone;
    public int BgLayer;
    /// <summary>
    /// Layers recorded at set-up, paired by index with the collider lists, so those lists must keep
    /// their order and must not grow afterwards.
    /// </summary>
    public List<int> boxLayers = new(), meshLayers = new();
    public bool isEnabled;
    public GameController? gc;
    public Transform? playerTransform;
    /// <summary>
    /// Frame counter that starts at the running number. With an interval of 10, a start of 3 gives
    /// the first measurement on the eighth Update, when the counter reads 10.
    /// </summary>
    public int fc;

    /// <summary>How far beyond the zone the content stays on, metres.</summary>
    public const float Hysteresis = 10;
    public const int MaxInterval = 20;

    /// <summary>
    /// Set when neither the box, the distance nor the object's scale yields a zone; set-up then
    /// switches the content off and leaves the component disabled.
    /// </summary>
    bool _noZone;

    protected override void Awake() => InitODTPE();

    public void InitODTPE()
    {
        if (initDone) return;
        bool wasEnabled = Enabled;
        // Held disabled while the fields are incomplete. OnEnable and OnDisable do nothing until
        // initDone is set, so neither can reach the layer lists before they are filled.
        Enabled = false;
        // The zone comes from the first source that fits: a box with a side of at least 1, then a
        // distance above 1 as a square, then the object's scale if it is practically unrotated. A
        // scale of 100 by 50 gives half-sizes of 60 and 30.
        if (distanceBox.X >= 1 || distanceBox.Y >= 1) distance = 1;
        else if (distance > 1) distanceBox = new Vector2(distance, distance);
        else if (Transform.LocalEulerAngles.Length() < 1)
        {
            var s = Transform.LocalScale;
            distanceBox = new Vector2(0.6f * s.X, 0.6f * s.Z);
            distance = 1;
        }
        else _noZone = true;
        _distanceBoxDisable = distanceBox + new Vector2(Hysteresis, Hysteresis);
        // Must run before anything is moved to the background, or that layer would be recorded as
        // the colliders' own. A null collider still gets an entry, which keeps the indexes
        // aligned.
        meshLayers = meshColliders.Select(c => c != null ? c.SceneObject.Layer : 0).ToList();
        boxLayers = boxColliders.Select(c => c != null ? c.SceneObject.Layer : 0).ToList();
        BgLayer = Layers.NameToLayer("Bg");
        if (BgLayer < 0) BgLayer = Layers.Bg;
        // An interval outside 1 to 20 becomes 20, which also keeps the modulo in Update from
        // dividing by zero.
        if (updateInterval < 1 || updateInterval > MaxInterval) updateInterval = MaxInterval;
        gc = World.FindWithTag(Constants.gc, true)?.GetComponent<GameController>();
        fc = gc != null ? gc.nextObjectDistanceEnablerCount : 0;
        // The content counts as on at first, so the first measurement has work only if the player
        // is beyond the outer box.
        isEnabled = true;
        initDone = true;
        if (_noZone) SetObjects(false, true);
        else Enabled = wasEnabled;
    }

    protected override void OnEnable()
    {
        // Applies the remembered state again. After OnDisable that state is off, so the content
        // returns only when a measurement finds the player inside the inner box.
        if (initDone) SetObjects(isEnabled, true);
    }

    protected override void OnDisable()
    {
        if (initDone) SetObjects(false, true);
    }

    protected override void Update()
    {
        int n = fc++;
        if (n % updateInterval != 0) return;
        // The player may appear late or be replaced, so the lookup is repeated at each due
        // measurement until it succeeds.
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed)
        {
            gc ??= World.FindWithTag(Constants.gc, true)?.GetComponent<GameController>();
            playerTransform = gc?.Player?.Transform;
            if (playerTransform == null) return;
        }
        if ((objects.Count == 0 && meshColliders.Count == 0 && boxColliders.Count == 0) || distance <= 0) Enabled = false;
        var own = Transform.Position;
        var p = playerTransform.Position;
        _currentBoxDistance = new Vector2(MathF.Abs(own.X - p.X), MathF.Abs(own.Z - p.Z));
        // Leaving takes one axis beyond the outer box, entering takes both axes inside the inner
        // one. With half-sizes of 50, content comes on below 50 m, goes off above 60 m and keeps
        // its state in between.
        if (isEnabled)
        {
            if (_currentBoxDistance.X > _distanceBoxDisable.X || _currentBoxDistance.Y > _distanceBoxDisable.Y) SetObjects(false, false);
        }
        else if (_currentBoxDistance.X < distanceBox.X && _currentBoxDistance.Y < distanceBox.Y) SetObjects(true, false);
    }

    public void SetObjects(bool value, bool force)
    {
        // Without force an unchanged state costs nothing; force writes it out again even when
        // isEnabled already matches.
        if (!force && isEnabled == value) return;
        isEnabled = value;
        foreach (var r in renderes) if (r != null) r.Enabled = value;
        foreach (var o in objects) if (o) o.SetActive(value);
        for (int i = 0; i < meshColliders.Count; i++)
            if (meshColliders[i] != null) meshColliders[i].SceneObject.Layer = value ? meshLayers[i] : BgLayer;
        for (int i = 0; i < boxColliders.Count; i++)
            if (boxColliders[i] != null) boxColliders[i].SceneObject.Layer = value ? boxLayers[i] : BgLayer;
        if (objectToDisable) objectToDisable!.SetActive(!value);
    }
}

/// <summary>Colliders that go to the background layer far from the player and come back near it.</summary>
public class ColliderItem : Behaviour
{
    public float enableDistance;
    public List<Collider> colliders = new();
    public bool isEnabled;
    public float currentDistance;
    /// <summary>
    /// One layer shared by all the item's colliders: SetOn(true) puts each of them on it, whatever
    /// layer it had before.
    /// </summary>
    public int activeLayer;
    public int bgLayer;
    public ColliderManager? manager;
    /// <summary>Where the item stood when its manager last looked (refreshed every few frames: items seldom move).</summary>
    internal Vec3 seenPosition;
    internal bool hasSeenPosition;
    bool _initDone;
    /// <summary>
    /// Guards against checking out twice, as OnDisable and OnDestroy both do it.
    /// </summary>
    bool _checkedIn;

    /// <summary>Beyond the distance by this much an item goes to the background.</summary>
    public const float Hysteresis = 5;

    protected override void Start()
    {
        if (_initDone) return;
        _initDone = true;
        bgLayer = Layers.Bg;
        if (colliders.Count == 0 && GetComponent<Collider>() is { } own) colliders.Add(own);
        // Searches from the end of the list, so the last collider that is not on the background
        // layer decides.
        for (int i = colliders.Count - 1; i >= 0; i--)
            if (colliders[i] != null && colliders[i].SceneObject.Layer != bgLayer) { activeLayer = colliders[i].SceneObject.Layer; break; }
        isEnabled = activeLayer != bgLayer;
        if (colliders.Count == 0) return;
        if (enableDistance <= 0) enableDistance = 10;
        CheckIn();
    }

    protected override void OnEnable()
    {
        // Before Start has run there is nothing to register; Start makes the first check-in
        // itself, and this one serves later re-enabling.
        if (_initDone && colliders.Count > 0) CheckIn();
    }

    protected override void OnDisable()
    {
        // Leaves the manager before going to the background, so no later measurement turns a
        // disabled item on again.
        CheckOut();
        if (isEnabled) SetOn(false);
    }

    protected override void OnDestroy() => CheckOut();

    void CheckIn()
    {
        // A manager once found is kept. If none exists the item keeps its current layer, and the
        // search is repeated at the next check-in.
        manager ??= FindManager();
        manager?.ColliderItemCheckIn(this);
        _checkedIn = manager != null;
    }

    void CheckOut()
    {
        if (_checkedIn) manager?.ColliderItemCheckOut(this);
        _checkedIn = false;
    }

    /// <summary>Moves the colliders to their own layer (on) or to the background.</summary>
    public void SetOn(bool on)
    {
        isEnabled = on;
        foreach (var c in colliders) if (c != null) c.SceneObject.Layer = on ? activeLayer : bgLayer;
    }

    /// <summary>The manager of its own scene, else the master manager.</summary>
    ColliderManager? FindManager()
    {
        // Any manager in the item's own scene wins, master or not; only without one is a master
        // accepted from another scene.
        var all = World.FindAllWithTag(Constants.cm, true);
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].Scene == SceneObject.Scene && all[i].GetComponent<ColliderManager>() is { } m) return m;
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].GetComponent<ColliderManager>() is { isMasterManager: true } m) return m;
        return null;
    }
}

/// <summary>Switches its collider items by their distance from the local player.</summary>
public class ColliderManager : Behaviour
{
    public bool isMasterManager;
    public List<ColliderItem> colliderItems = new();
    public Transform? playerTransform;
    public int bgLayer;
    public bool debug;
    /// <summary>
    /// Set on destruction; from then on check-ins and check-outs are ignored.
    /// </summary>
    public bool quitting;
    public Vec3 playerPos;
    public float dist;
    public ColliderItem? ci;

    /// <summary>An item's own position is read again every this many frames.</summary>
    public const int PositionRefreshFrames = 30;

    protected override void Awake()
    {
        bgLayer = Layers.Bg;
        var gc = World.FindWithTag(Constants.gc, true)?.GetComponent<GameController>();
        if (playerTransform == null && gc?.pbc != null) playerTransform = gc.pbc.Transform;
        // Runs only with both a player and at least one item; PlayerCheckIn and the first item
        // check-in enable it later.
        Enabled = playerTransform != null && colliderItems.Count > 0;
    }

    public virtual void PlayerCheckIn(Transform thePlayerTransform)
    {
        playerTransform = thePlayerTransform;
        Enabled = playerTransform != null && colliderItems.Count > 0;
    }

    public void ColliderItemCheckIn(ColliderItem c)
    {
        if (quitting || c == null) return;
        if (!colliderItems.Contains(c)) colliderItems.Add(c);
        if (playerTransform != null) Enabled = true;
    }

    public void ColliderItemCheckOut(ColliderItem c)
    {
        if (quitting) return;
        colliderItems.Remove(c);
        if (colliderItems.Count == 0) Enabled = false;
    }

    protected override void OnDestroy() => quitting = true;

    protected override void Update()
    {
        if (playerTransform == null || playerTransform.SceneObject.IsDestroyed) return;
        playerPos = playerTransform.Position;
        int frame = World.Time.FrameCount;
        // Runs backwards because destroyed items are removed on the way.
        for (int i = colliderItems.Count - 1; i >= 0; i--)
        {
            ci = colliderItems[i];
            if (!ci) { colliderItems.RemoveAt(i); continue; }
            // Adding the index spreads the position reads over the frames: item 0 is read at frame
            // 30, item 5 at frame 25. A moving item can therefore be judged by a position up to 29
            // frames old.
            if (!ci.hasSeenPosition || (frame + i) % PositionRefreshFrames == 0)
            {
                ci.seenPosition = ci.Transform.Position;
                ci.hasSeenPosition = true;
            }
            var p = ci.seenPosition;
            dist = MathF.Sqrt((p.X - playerPos.X) * (p.X - playerPos.X) + (p.Z - playerPos.Z) * (p.Z - playerPos.Z));
            ci.currentDistance = dist;
            // With a distance of 10, an item comes on below 10 m and goes off above 15 m.
            if (!ci.isEnabled && dist < ci.enableDistance) ci.SetOn(true);
            else if (ci.isEnabled && dist > ci.enableDistance + ColliderItem.Hysteresis) ci.SetOn(false);
        }
    }
}

/// <summary>
/// Pushes an overlay surface off its base in proportion to the viewer's distance so the two do
/// not flicker into each other, and shows an object only to a viewer in front of it within 70 m.
/// </summary>
public class ZFighter : Behaviour
{
    public float fightMax;
    public Vec3 fightDirection = Vec3.UnitY;
    public float hideAngle = 90;
    public bool onlyAngle;
    public SceneObject? objectToHide;
    public int updateIntervall;
    public bool onlyInXZ = true;
    public Vector2 fightIntervallMinMax = new(1, 20);
    public float _distance;
    public Vec3 defaultPos;
    public float angleToPlayer;
    public int frameCount;

    public const float HideDistance = 70;

    GameController? _gc;
    Transform? _player;
    bool _found;
    Renderer? _hideRenderer;

    protected override void Start()
    {
        // Looked up only here, so the controller must exist by now; without it no player is ever
        // found and Update changes nothing.
        _gc = World.Find("GameManager", true)?.GetComponent<GameController>();
        defaultPos = Transform.LocalPosition;
        if (updateIntervall <= 0) updateIntervall = 5;
        _hideRenderer = objectToHide?.GetComponent<Renderer>() ?? objectToHide?.GetComponentInChildren<Renderer>(true);
    }

    protected override void Update()
    {
        frameCount++;
        if (frameCount % Math.Max(1, updateIntervall) != 0) return;
        if (!_found)
        {
            _player = _gc?.pbc?.Transform ?? _gc?.Player?.Transform;
            _found = _player != null;
            return;
        }
        if (_player == null || _player.SceneObject.IsDestroyed) { _found = false; return; }
        var own = Transform.Position;
        var pp = _player.Position;
        if (!onlyAngle)
        {
            // The shift is applied to the local position, so fightDirection is in the parent's
            // space and has to be turned into world space for measuring.
            var dir = Transform.Parent != null ? Transform.Parent.TransformDirection(fightDirection) : fightDirection;
            var d = own - pp;
            if (onlyInXZ) { d.Y = 0; dir.Y = 0; }
            float min = fightIntervallMinMax.X, max = fightIntervallMinMax.Y;
            // With the default range of 1 to 20, 10.5 m along the direction gives 9.5, which is
            // half of the span of 19 and so half of fightMax. The maximum must not be negative,
            // since Math.Clamp throws when its bounds are reversed.
            _distance = Math.Clamp(MathF.Abs(Vec3.Dot(dir, d)) - min, 0, max);
            float span = max - min;
            // Starts from defaultPos each time, so shifts do not add up.
            Transform.LocalPosition = defaultPos + fightDirection * fightMax * (span > 0 ? Math.Clamp(_distance / span, 0, 1) : 1);
        }
        if (objectToHide != null && _hideRenderer != null)
        {
            _distance = Vec3.Distance(own, pp);
            if (_distance <= HideDistance)
            {
                var to = pp - own;
                // Angle between the object's forward axis and the line to the viewer. The clamp
                // keeps rounding from pushing the cosine past 1, where Acos gives NaN; a viewer
                // exactly at this position counts as in front.
                angleToPlayer = to.LengthSquared() > 0 ? MathF.Acos(Math.Clamp(Vec3.Dot(Vec3.Normalize(to), objectToHide.Transform.Forward), -1, 1)) * 180 / MathF.PI : 0;
                _hideRenderer.Enabled = angleToPlayer < hideAngle;
            }
            else _hideRenderer.Enabled = false;
        }
        // Measures less often farther away: every 5 frames below 15 m, 6 from 15 m and 7 from 30
        // m. This replaces any configured interval after the first full pass.
        updateIntervall = 5 + (int)(2 * Math.Clamp(_distance / 30, 0, 1));
    }
}
