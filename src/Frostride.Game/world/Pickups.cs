using System.Collections;
using System.Globalization;

namespace Frostride.Game;

/// <summary>
/// The find-and-catch game on the hub's pickup manager. Each pickup area has a group of marks;
/// a round places a fresh pickup on every mark (alternating shapes, jittered on even rounds),
/// every computer in the same order so that the ids agree. The host's player object carries
/// the round number and the pattern of pickups still present; a pickup taken anywhere leaves
/// every computer and the host's pattern. Also keeps the local player's area: −2 the race
/// track, −1 the open world, 0 and 1 the pickup areas (anything above 1 counts as 1).
/// </summary>
public class pickupController : Behaviour
{
    /// <summary>One group per pickup area; children tagged "PickUpM" are the marks.</summary>
    public List<SceneObject> pickUpGroups = new();
    public List<Template> pickupTemplates = new();
    public Template? pickupContainerTemplate;
    /// <summary>The placed containers, index = pickup id.</summary>
    public List<SceneObject?> allCloneObjects = new();
    public List<SceneObject> pickupMarks = new();
    public bool initDone;
    /// <summary>Spin of the pickups, degrees per second.</summary>
    public Vec3 pickupRotation;
    public int _pindex;
    /// <summary>Someone collected (or, as the host knows, entered an area) since the round began.</summary>
    public bool aPlayerHasBeenInPickupArea;
    /// <summary>-2 race track, -1 open world, 0 and 1 the pickup areas.</summary>
    public int currentPlayerArea = -1;
    public GameController? gc;

    /// <summary>What one pickup is worth.</summary>
    public const int PointsPerPickup = 1;
    /// <summary>How far an even round moves a pickup off its mark, metres either way.</summary>
    public const float Jitter = 0.75f;
    public static readonly Vec3 DefaultRotation = new(15, 30, 45);

    /// <summary>Pickups taken in this round (by anyone), as this computer saw them.</summary>
    public readonly HashSet<int> takenPickups = new();

    /// <summary>The round laid out now (0 before the first).</summary>
    public int currentRound { get; private set; }

    /// <summary>Ids of the pickups present now.</summary>
    public IEnumerable<int> PresentPickups
    {
        get
        {
            for (int k = 0; k < allCloneObjects.Count; k++)
                if (allCloneObjects[k] is { } o && o && o.ActiveSelf) yield return k;
        }
    }

    protected override void Awake() => init();

    void init()
    {
        if (initDone) return;
        initDone = true;
        pickupMarks = World.FindAllWithTag(Constants.PickUpM, true);
        foreach (var m in pickupMarks) m.Transform.LocalScale = Vec3.Zero;
        foreach (var g in pickUpGroups) if (g) g.SetActive(false);
        // The shared pattern has a bit for 128 pickups: marks beyond them are left empty
        // everywhere, rather than shown here and hidden on a computer that joins later.
        if (pickupMarks.Count > NetworkSyncEvents.MaxPickups)
            World.Log.Warning($"pickup: {pickupMarks.Count} marks, only the first {NetworkSyncEvents.MaxPickups} get pickups");
        allCloneObjects = new List<SceneObject?>(new SceneObject?[Math.Min(pickupMarks.Count, NetworkSyncEvents.MaxPickups)]);
        if (pickupRotation == Vec3.Zero) pickupRotation = DefaultRotation;
    }

    NetworkSyncEvents? Local => gc != null ? gc.networkSyncEvents : null;
    bool IsHost => Local != null && Local.ThisIsTheServerPlayer;

    // ---- areas ----

    /// <summary>Shows the group of the area the local player is in, hides the others, and tells the others.</summary>
    public virtual void setPlayerInArea(int area, bool isNetworkEvent)
    {
        int old = currentPlayerArea;
        currentPlayerArea = area <= 0 ? area : 1;
        for (int i = 0; i < pickUpGroups.Count; i++)
        {
            var g = pickUpGroups[i];
            if (!g) continue;
            bool on = i == currentPlayerArea;
            g.SetActive(on);
            if (on) g.GetComponent<PickupGroupRotator>()?.RefreshPickupGroup(pickupRotation);
        }
        if (!isNetworkEvent) Local?.setInPlayerArea(area);
        if (old >= 0 && currentPlayerArea == -1 && IsHost) nextRound();
    }

    public void CheckIfLocalPlayerIsOnRaceTrack() => currentPlayerArea = -2;

    /// <summary>Every player known here has published an area below 0 (the local one included).</summary>
    public bool checkIfAllPlayersOutsidePickupArea()
    {
        var local = Local;
        if (local != null && local.inPlayerArea >= 0) return false;
        if (local == null && currentPlayerArea >= 0) return false;
        if (gc?.listOfRemotePlayers == null) return true;
        foreach (var rp in gc.listOfRemotePlayers)
        {
            var nse = rp ? rp.nse ?? rp.GetComponent<NetworkSyncEvents>() : null;
            if (nse != null && nse.inPlayerArea >= 0) return false;
        }
        return true;
    }

    // ---- rounds ----

    /// <summary>Host: starts the next round once everybody is out and somebody has been collecting.</summary>
    public virtual void nextRound()
    {
        var local = Local;
        if (local == null || !local.ThisIsTheServerPlayer) return;
        if (!checkIfAllPlayersOutsidePickupArea() || !aPlayerHasBeenInPickupArea) return;
        aPlayerHasBeenInPickupArea = false;
        local.setTheRound(local.theRound + 1);
    }

    /// <summary>Every computer: replaces the pickups with those of round <paramref name="newRound"/>.</summary>
    public virtual void nextRound(int newRound)
    {
        init();
        if (newRound < 0 || newRound > NetworkSyncEvents.MaxRound) return;
        deleteAllPickupClones();
        takenPickups.Clear();
        generateAllPickups(newRound);
        aPlayerHasBeenInPickupArea = false;
        World.Log.Info("pickup: round " + newRound.ToString(CultureInfo.InvariantCulture));
    }

    public void deleteAllPickupClones()
    {
        foreach (var o in allCloneObjects) if (o) World.Destroy(o);
        allCloneObjects = new List<SceneObject?>(new SceneObject?[Math.Min(pickupMarks.Count, NetworkSyncEvents.MaxPickups)]);
    }

    public void generateAllPickups(int theRound)
    {
        currentRound = theRound;
        _pindex = 0;
        for (int g = pickUpGroups.Count - 1; g >= 0; g--)
            if (pickUpGroups[g]) setPickupShape(g, theRound);
        var (p1, p2) = FullPattern(_pindex);
        Local?.setPickupPattern(p1, p2);
    }

    /// <summary>The pattern with one set bit for each of the first <paramref name="count"/> pickups (at most 128).</summary>
    public static (long, long) FullPattern(int count)
    {
        count = Math.Clamp(count, 0, NetworkSyncEvents.MaxPickups);
        long p1 = count >= 64 ? -1L : (1L << count) - 1;
        long p2 = count <= 64 ? 0L : count >= 128 ? -1L : (1L << (count - 64)) - 1;
        return (p1, p2);
    }

    /// <summary>Bit k of a two-word pattern (false beyond the pattern's 128 bits).</summary>
    public static bool PatternHas(long p1, long p2, int k)
    {
        if (k < 0 || k >= NetworkSyncEvents.MaxPickups) return false;
        return ((k < 64 ? p1 : p2) & (1L << (k % 64))) != 0;
    }

    /// <summary>Places a pickup on every mark of group <paramref name="theGroup"/>.</summary>
    public void setPickupShape(int theGroup, int round)
    {
        if (theGroup < 0 || theGroup >= pickUpGroups.Count) return;
        var group = pickUpGroups[theGroup];
        if (!group) return;
        foreach (var child in group.Transform.Children.ToArray())
        {
            var mark = child.SceneObject;
            if (!mark.CompareTag(Constants.PickUpM)) continue;
            if (_pindex >= NetworkSyncEvents.MaxPickups) break;
            var p = mark.Transform.Position;
            if (round % 2 == 0)
            {
                p.X += RandomRange(-Jitter, Jitter);
                p.Z += RandomRange(-Jitter, Jitter);
            }
            p.Y += 0.25f + RandomRange(0, 0.25f);
            var container = pickupContainerTemplate != null
                ? pickupContainerTemplate.Spawn(World, group)
                : World.CreateObject("PickupContainer(Clone)", group);
            container.Transform.Position = p;
            container.Transform.Rotation = Quat.Identity;
            if (pickupTemplates.Count > 0)
            {
                var template = pickupTemplates[(theGroup + round) % pickupTemplates.Count];
                var shape = template.Spawn(World, container);
                shape.Transform.LocalPosition = Vec3.Zero;
                var rotator = shape.GetComponent<Rotator>() ?? shape.AddComponent<Rotator>();
                rotator.id = _pindex;
                rotator.pickupMeshRenderer ??= shape.GetComponentInChildren<MeshRenderer>(true);
                rotator.Enabled = false;
            }
            while (allCloneObjects.Count <= _pindex) allCloneObjects.Add(null);
            allCloneObjects[_pindex] = container;
            _pindex++;
        }
        group.GetComponent<PickupGroupRotator>()?.RefreshPickupGroup(pickupRotation);
        if (IsHost) Local!.setPickupPattern(-1, -1);
        Local?.hitPickup(-1);
    }

    float RandomRange(float min, float max) => min + (float)World.Random.NextDouble() * (max - min);

    // ---- pickups taken ----

    /// <summary>Shows exactly the pickups still present in the host's pattern.</summary>
    public virtual void networkReceiveSynkPickups(long pickupPattern, long pickupPattern2)
    {
        for (int k = 0; k < allCloneObjects.Count; k++)
        {
            var o = allCloneObjects[k];
            bool present = PatternHas(pickupPattern, pickupPattern2, k);
            if (present) takenPickups.Remove(k); else takenPickups.Add(k);
            if (o) o!.SetActive(present);
        }
    }

    /// <summary>A pickup was collected, here (published to everyone) or by another player.</summary>
    public virtual void deletePickup(int pId, bool networkCall)
    {
        if (pId < 0 || pId >= allCloneObjects.Count) return;
        var o = allCloneObjects[pId];
        if (o) o!.SetActive(false);
        takenPickups.Add(pId);
        aPlayerHasBeenInPickupArea = true;
        if (networkCall) return;
        World.Log.Info($"pickup: taken {pId.ToString(CultureInfo.InvariantCulture)} (points {((gc?.playerPoints ?? 0) + PointsPerPickup).ToString(CultureInfo.InvariantCulture)})");
        Local?.hitPickup(pId);
    }

    /// <summary>Host: clears the pickup in the shared pattern and publishes both words.</summary>
    public virtual void deletePickupInPatternNetwork(int pId)
    {
        var nse = Local;
        if (nse == null || !nse.ThisIsTheServerPlayer || pId < 0 || pId >= NetworkSyncEvents.MaxPickups) return;
        long p1 = nse.pickupPattern, p2 = nse.pickupPattern2;
        if (pId < 64) p1 &= ~(1L << pId); else p2 &= ~(1L << (pId - 64));
        nse.setPickupPattern(p1, p2);
    }
}

/// <summary>One gate volume of a pickup area; the second of the pair is the entry side.</summary>
public class pickupAreaEnterTrigger : Behaviour
{
    public SceneObject? PATrigger1, PATrigger2;
    public SceneObject? GameManager;
    public int PATId;
    public bool isPATrigger2;
    public bool playerHasPassed;
    public pickupAreaEnterTrigger? pt1, pt2;
}

/// <summary>The identity of one placed pickup.</summary>
public class Rotator : Behaviour
{
    public Vec3 theRotation;
    public int id;
    public MeshRenderer? pickupMeshRenderer;
}

/// <summary>Spins the pickups of one group that some camera sees.</summary>
public class PickupGroupRotator : Behaviour
{
    public List<Transform?> pickupTransforms = new();
    public List<Rotator?> rotators = new();
    public Vec3 protVector;
    public Vec3 prot;
    public int nullCounter;

    /// <summary>Lists the group's placed pickups again and sets the spin.</summary>
    public void RefreshPickupGroup(Vec3 pickupRotateVector)
    {
        protVector = pickupRotateVector;
        pickupTransforms.Clear();
        rotators.Clear();
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.Name.Contains("Clone") || child.SceneObject.IsDestroyedOrPending || child.ChildCount == 0) continue;
            var shape = child.GetChild(0);
            pickupTransforms.Add(shape);
            rotators.Add(shape.SceneObject.GetComponent<Rotator>());
        }
        nullCounter = 0;
        Enabled = pickupTransforms.Count > 0;
    }

    protected override void LateUpdate()
    {
        prot = protVector * World.Time.DeltaTime;
        var q = EngineMath.Euler(prot);
        for (int i = pickupTransforms.Count - 1; i >= 0; i--)
        {
            var t = pickupTransforms[i];
            if (t == null || t.SceneObject.IsDestroyedOrPending) { nullCounter++; continue; }
            var r = rotators[i]?.pickupMeshRenderer;
            if (r != null && r.IsVisible) t.LocalRotation *= q;
        }
        if (nullCounter > 5) RefreshPickupGroup(protVector);
    }
}

/// <summary>A bonus ring with a star; numbered by the hub at its creation. Flashes when ridden through.</summary>
public class BonusPickupController : Behaviour
{
    public int id;
    public Color onHitColor = new(1f, 0.85f, 0.2f);
    /// <summary>0 the star, 1 the inner ring, 2 the outer ring.</summary>
    public List<SpriteRenderer> spriteRenderer = new();
    public List<Color> defaultColors = new();

    /// <summary>Real time the hit colour holds at the least, seconds.</summary>
    public const float MinFlash = 1f;

    Sequence? _restore;

    /// <summary>The ring is in its hit colour now.</summary>
    public bool IsFlashing => _restore is { IsRunning: true };

    protected override void Awake()
    {
        if (spriteRenderer.Count == 0) spriteRenderer.AddRange(GetComponentsInChildren<SpriteRenderer>(true));
        // Taken at creation: a ring in a group that starts hidden has no first frame before its first hit.
        defaultColors.Clear();
        foreach (var s in spriteRenderer) defaultColors.Add(s != null ? s.Color : Color.White);
    }

    public virtual void HitBonusPickup(float delay)
    {
        World.Log.Info("bonus: taken " + id.ToString(CultureInfo.InvariantCulture));
        foreach (var s in spriteRenderer) if (s != null) s.Color = onHitColor;
        if (_restore != null) StopSequence(_restore);
        _restore = SceneObject.ActiveInHierarchy ? StartSequence(RestoreColors(float.IsFinite(delay) ? Math.Max(delay, MinFlash) : MinFlash)) : null;
        if (_restore == null) RestoreNow();
    }

    IEnumerator RestoreColors(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        RestoreNow();
    }

    void RestoreNow()
    {
        for (int i = 0; i < spriteRenderer.Count && i < defaultColors.Count; i++)
            if (spriteRenderer[i] != null) spriteRenderer[i].Color = defaultColors[i];
    }
}

/// <summary>Spins the star and rings of the bonus pickups below it that some camera sees.</summary>
public class RotatorBonusPickups : Behaviour
{
    public List<SpriteRenderer?> starRenderers = new();
    public List<Transform?> stars = new(), outerRings = new(), innerRings = new();
    public Vec3 starRotation, outerRotation, innerRotation;
    public Vec3 theStarR, theOuterR, theInnerR;
    public bool initDone;

    protected override void Awake()
    {
        if (starRotation == Vec3.Zero) starRotation = new Vec3(0, 45, 0);
        if (outerRotation == Vec3.Zero) outerRotation = new Vec3(30, 30, 30);
        if (innerRotation == Vec3.Zero) innerRotation = new Vec3(-30, 30, 30);
        if (initDone) return;
        initDone = true;
        foreach (var bp in GetComponentsInChildren<BonusPickupController>(true))
        {
            var s = bp.spriteRenderer.Count > 0 ? bp.spriteRenderer : bp.GetComponentsInChildren<SpriteRenderer>(true);
            if (s.Count < 3) continue;
            starRenderers.Add(s[0]);
            stars.Add(s[0].Transform);
            innerRings.Add(s[1].Transform);
            outerRings.Add(s[2].Transform);
        }
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        theStarR = starRotation * dt;
        theOuterR = outerRotation * dt;
        theInnerR = innerRotation * dt;
        Quat qs = EngineMath.Euler(theStarR), qo = EngineMath.Euler(theOuterR), qi = EngineMath.Euler(theInnerR);
        for (int i = 0; i < starRenderers.Count; i++)
        {
            var r = starRenderers[i];
            if (r == null || !r.IsVisible) continue;
            if (stars[i] != null) stars[i]!.LocalRotation *= qs;
            if (outerRings[i] != null) outerRings[i]!.LocalRotation *= qo;
            if (innerRings[i] != null) innerRings[i]!.LocalRotation *= qi;
        }
    }
}
