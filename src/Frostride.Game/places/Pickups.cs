using System.Collections;
using System.Globalization;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Places;

/// <summary>
/// The find-and-catch game on the hub's pickup manager. Each pickup area has a group of marks;
/// a round places a fresh pickup on every mark (alternating shapes, jittered on even rounds),
/// every computer in the same order so that the ids agree. The host's player object carries
/// the round number and the pattern of pickups still present; a pickup taken anywhere leaves
/// every computer and the host's pattern. Also keeps the local player's area: −2 the race
/// track, −1 the open world, 0 and 1 the pickup areas (anything above 1 counts as 1).
/// </summary>
public class PickupController : Behaviour
{
    /// <summary>One group per pickup area; children tagged "PickUpM" are the marks.</summary>
    public List<SceneObject> PickUpGroups = new();
    public List<Template> PickupTemplates = new();
    public Template? PickupContainerTemplate;
    /// <summary>The placed containers, index = pickup id.</summary>
    public List<SceneObject?> AllCloneObjects = new();
    public List<SceneObject> PickupMarks = new();
    public bool InitDone;
    /// <summary>Spin of the pickups, degrees per second.</summary>
    public Vec3 PickupRotation;
    public int Pindex;
    /// <summary>Someone collected (or, as the host knows, entered an area) since the round began.</summary>
    public bool APlayerHasBeenInPickupArea { get; private set; }

    /// <summary>Somebody collects (or entered a pickup area): the round may end once everybody is out.</summary>
    public void NoteCollecting() => APlayerHasBeenInPickupArea = true;
    /// <summary>-2 race track, -1 open world, 0 and 1 the pickup areas.</summary>
    public int CurrentPlayerArea = -1;

    /// <summary>How far an even round moves a pickup off its mark, metres either way.</summary>
    public const float Jitter = 0.75f;
    public static readonly Vec3 DefaultRotation = new(15, 30, 45);

    /// <summary>Pickups taken in this round (by anyone), as this computer saw them.</summary>
    public readonly HashSet<int> TakenPickups = new();

    /// <summary>The round laid out now (0 before the first).</summary>
    public int CurrentRound { get; private set; }

    /// <summary>Ids of the pickups present now.</summary>
    public IEnumerable<int> PresentPickups
    {
        get
        {
            for (int k = 0; k < AllCloneObjects.Count; k++)
                if (AllCloneObjects[k] is { } o && o && o.ActiveSelf) yield return k;
        }
    }

    protected override void Awake() => Init();

    void Init()
    {
        if (InitDone) return;
        InitDone = true;
        PickupMarks = World.FindAllWithTag(Tags.PickUpMark, true);
        foreach (var m in PickupMarks) m.Transform.LocalScale = Vec3.Zero;
        foreach (var g in PickUpGroups) if (g) g.SetActive(false);
        // The shared pattern has a bit for 128 pickups: marks beyond them are left empty
        // everywhere, rather than shown here and hidden on a computer that joins later.
        if (PickupMarks.Count > NetworkSyncEvents.MaxPickups)
            World.Log.Warning($"pickup: {PickupMarks.Count} marks, only the first {NetworkSyncEvents.MaxPickups} get pickups");
        AllCloneObjects = new List<SceneObject?>(new SceneObject?[Math.Min(PickupMarks.Count, NetworkSyncEvents.MaxPickups)]);
        if (PickupRotation == Vec3.Zero) PickupRotation = DefaultRotation;
    }

    NetworkSyncEvents? Local => World.GetService<PlayerRoster>()?.LocalEvents;
    bool IsHost => Local != null && Local.ThisIsTheServerPlayer;

    // ---- areas ----

    /// <summary>Shows the group of the area the local player is in, hides the others, and tells the others.</summary>
    public virtual void SetPlayerInArea(int area, bool isNetworkEvent)
    {
        int old = CurrentPlayerArea;
        CurrentPlayerArea = area <= 0 ? area : 1;
        for (int i = 0; i < PickUpGroups.Count; i++)
        {
            var g = PickUpGroups[i];
            if (!g) continue;
            bool on = i == CurrentPlayerArea;
            g.SetActive(on);
            if (on) g.GetComponent<PickupGroupRotator>()?.RefreshPickupGroup(PickupRotation);
        }
        if (!isNetworkEvent) Local?.SetInPlayerArea(area);
        if (old >= 0 && CurrentPlayerArea == -1 && IsHost) NextRound();
    }

    /// <summary>Every player known here has published an area below 0 (the local one included).</summary>
    public bool CheckIfAllPlayersOutsidePickupArea()
    {
        var local = Local;
        if (local != null && local.InPlayerArea >= (int)PlayerArea.PickupArea0) return false;
        if (local == null && CurrentPlayerArea >= 0) return false;
        var remotes = World.GetService<PlayerRoster>()?.Remotes;
        if (remotes == null) return true;
        foreach (var rp in remotes)
        {
            var nse = rp ? rp.NetworkSyncEvents ?? rp.GetComponent<NetworkSyncEvents>() : null;
            if (nse != null && nse.InPlayerArea >= (int)PlayerArea.PickupArea0) return false;
        }
        return true;
    }

    // ---- rounds ----

    /// <summary>Host: starts the next round once everybody is out and somebody has been collecting.</summary>
    public virtual void NextRound()
    {
        var local = Local;
        if (local == null || !local.ThisIsTheServerPlayer) return;
        if (!CheckIfAllPlayersOutsidePickupArea() || !APlayerHasBeenInPickupArea) return;
        APlayerHasBeenInPickupArea = false;
        local.SetTheRound(local.TheRound + 1);
    }

    /// <summary>Every computer: replaces the pickups with those of round <paramref name="newRound"/>.</summary>
    public virtual void NextRound(int newRound)
    {
        Init();
        if (newRound < 0 || newRound > NetworkSyncEvents.MaxRound) return;
        DeleteAllPickupClones();
        TakenPickups.Clear();
        GenerateAllPickups(newRound);
        APlayerHasBeenInPickupArea = false;
        World.Log.Info("pickup: round " + newRound.ToString(CultureInfo.InvariantCulture));
    }

    public void DeleteAllPickupClones()
    {
        foreach (var o in AllCloneObjects) if (o) World.Destroy(o);
        AllCloneObjects = new List<SceneObject?>(new SceneObject?[Math.Min(PickupMarks.Count, NetworkSyncEvents.MaxPickups)]);
    }

    public void GenerateAllPickups(int theRound)
    {
        CurrentRound = theRound;
        Pindex = 0;
        for (int g = PickUpGroups.Count - 1; g >= 0; g--)
            if (PickUpGroups[g]) SetPickupShape(g, theRound);
        var (p1, p2) = FullPattern(Pindex);
        Local?.SetPickupPattern(p1, p2);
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
    public void SetPickupShape(int theGroup, int round)
    {
        if (theGroup < 0 || theGroup >= PickUpGroups.Count) return;
        var group = PickUpGroups[theGroup];
        if (!group) return;
        foreach (var child in group.Transform.Children.ToArray())
        {
            var mark = child.SceneObject;
            if (!mark.CompareTag(Tags.PickUpMark)) continue;
            if (Pindex >= NetworkSyncEvents.MaxPickups) break;
            var p = mark.Transform.Position;
            if (round % 2 == 0)
            {
                p.X += RandomRange(-Jitter, Jitter);
                p.Z += RandomRange(-Jitter, Jitter);
            }
            p.Y += 0.25f + RandomRange(0, 0.25f);
            var container = PickupContainerTemplate != null
                ? PickupContainerTemplate.Spawn(World, group)
                : World.CreateObject("PickupContainer(Clone)", group);
            container.Transform.Position = p;
            container.Transform.Rotation = Quat.Identity;
            if (PickupTemplates.Count > 0)
            {
                var template = PickupTemplates[(theGroup + round) % PickupTemplates.Count];
                var shape = template.Spawn(World, container);
                shape.Transform.LocalPosition = Vec3.Zero;
                var rotator = shape.GetComponent<Rotator>() ?? shape.AddComponent<Rotator>();
                rotator.Id = Pindex;
                rotator.PickupMeshRenderer ??= shape.GetComponentInChildren<MeshRenderer>(true);
                rotator.Enabled = false;
            }
            while (AllCloneObjects.Count <= Pindex) AllCloneObjects.Add(null);
            AllCloneObjects[Pindex] = container;
            Pindex++;
        }
        group.GetComponent<PickupGroupRotator>()?.RefreshPickupGroup(PickupRotation);
        if (IsHost) Local!.SetPickupPattern(-1, -1);
        Local?.HitPickup(-1);
    }

    float RandomRange(float min, float max) => min + (float)World.Random.NextDouble() * (max - min);

    // ---- pickups taken ----

    /// <summary>Shows exactly the pickups still present in the host's pattern.</summary>
    public virtual void NetworkReceiveSynkPickups(long pickupPattern, long pickupPattern2)
    {
        for (int k = 0; k < AllCloneObjects.Count; k++)
        {
            var o = AllCloneObjects[k];
            bool present = PatternHas(pickupPattern, pickupPattern2, k);
            if (present) TakenPickups.Remove(k); else TakenPickups.Add(k);
            if (o) o!.SetActive(present);
        }
    }

    /// <summary>A pickup was collected, here (published to everyone) or by another player.</summary>
    public virtual void DeletePickup(int pId, bool networkCall)
    {
        if (pId < 0 || pId >= AllCloneObjects.Count) return;
        var o = AllCloneObjects[pId];
        if (o) o!.SetActive(false);
        TakenPickups.Add(pId);
        APlayerHasBeenInPickupArea = true;
        if (networkCall) return;
        World.Log.Info($"pickup: taken {pId.ToString(CultureInfo.InvariantCulture)} (points {((World.GetService<PointsWallet>()?.Points ?? 0) + PointsWallet.PointsPerPickup).ToString(CultureInfo.InvariantCulture)})");
        Local?.HitPickup(pId);
    }

    /// <summary>Host: clears the pickup in the shared pattern and publishes both words.</summary>
    public virtual void DeletePickupInPatternNetwork(int pId)
    {
        var nse = Local;
        if (nse == null || !nse.ThisIsTheServerPlayer || pId < 0 || pId >= NetworkSyncEvents.MaxPickups) return;
        long p1 = nse.PickupPattern, p2 = nse.PickupPattern2;
        if (pId < 64) p1 &= ~(1L << pId); else p2 &= ~(1L << (pId - 64));
        nse.SetPickupPattern(p1, p2);
    }
}

/// <summary>One gate volume of a pickup area; the second of the pair is the entry side.</summary>
public class PickupAreaEnterTrigger : Behaviour, IPlayerVolume
{
    public SceneObject? PATrigger1, PATrigger2;
    public int PATId;
    public bool IsPATrigger2;
    public bool PlayerHasPassed;
    public PickupAreaEnterTrigger? Pt1, Pt2;

    /// <summary>The entry side takes a rider into the area, the other side out of it; a co-rider goes where the driver goes.</summary>
    public void PlayerEntered(PlayerBoxController box, bool fullEntry)
    {
        if (!CompareTag(Tags.PickupAreaEnter) || box.PlayerSecondaryOnHorse) return;
        var areas = World.GetService<PlayerAreas>();
        if (areas == null || !box.PassPickupGate(IsPATrigger2)) return;
        if (IsPATrigger2) areas.Enter((PlayerArea)PATId, false);
        else areas.Leave((PlayerArea)PATId);
    }

    public void PlayerLeft(PlayerBoxController box) { }
}

/// <summary>The identity of one placed pickup.</summary>
public class Rotator : Behaviour
{
    public Vec3 TheRotation;
    public int Id;
    public MeshRenderer? PickupMeshRenderer;
}

/// <summary>Spins the pickups of one group that some camera sees.</summary>
public class PickupGroupRotator : Behaviour
{
    public List<Transform?> PickupTransforms = new();
    public List<Rotator?> Rotators = new();
    public Vec3 ProtVector;
    public Vec3 Prot;
    public int NullCounter;

    /// <summary>Lists the group's placed pickups again and sets the spin.</summary>
    public void RefreshPickupGroup(Vec3 pickupRotateVector)
    {
        ProtVector = pickupRotateVector;
        PickupTransforms.Clear();
        Rotators.Clear();
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.Name.Contains("Clone") || child.SceneObject.IsDestroyedOrPending || child.ChildCount == 0) continue;
            var shape = child.GetChild(0);
            PickupTransforms.Add(shape);
            Rotators.Add(shape.SceneObject.GetComponent<Rotator>());
        }
        NullCounter = 0;
        Enabled = PickupTransforms.Count > 0;
    }

    protected override void LateUpdate()
    {
        Prot = ProtVector * World.Time.DeltaTime;
        var q = EngineMath.Euler(Prot);
        for (int i = PickupTransforms.Count - 1; i >= 0; i--)
        {
            var t = PickupTransforms[i];
            if (t == null || t.SceneObject.IsDestroyedOrPending) { NullCounter++; continue; }
            var r = Rotators[i]?.PickupMeshRenderer;
            if (r != null && r.IsVisible) t.LocalRotation *= q;
        }
        if (NullCounter > 5) RefreshPickupGroup(ProtVector);
    }
}

/// <summary>A bonus ring with a star; numbered by the hub at its creation. Flashes when ridden through.</summary>
public class BonusPickupController : Behaviour, IPlayerVolume
{
    public int Id;
    public Color OnHitColor = new(1f, 0.85f, 0.2f);
    /// <summary>0 the star, 1 the inner ring, 2 the outer ring.</summary>
    public List<SpriteRenderer> SpriteRenderer = new();
    public List<Color> DefaultColors = new();

    /// <summary>Real time the hit colour holds at the least, seconds.</summary>
    public const float MinFlash = 1f;

    /// <summary>A driver rode through: the ring lights up here and, through a game message, on every other computer.</summary>
    public void PlayerEntered(PlayerBoxController box, bool fullEntry)
    {
        if (!fullEntry || !CompareTag(Tags.PickupBonus)) return;
        float length = box.TakeBonus();
        if (length < 0) return;
        HitBonusPickup(length);
        World.GetService<GameMessageRouter>()?.Send(GameMessage.BonusPickup, Id);
    }

    public void PlayerLeft(PlayerBoxController box) { }

    Sequence? _restore;

    /// <summary>The ring is in its hit colour now.</summary>
    public bool IsFlashing => _restore is { IsRunning: true };

    protected override void Awake()
    {
        if (SpriteRenderer.Count == 0) SpriteRenderer.AddRange(GetComponentsInChildren<SpriteRenderer>(true));
        // Taken at creation: a ring in a group that starts hidden has no first frame before its first hit.
        DefaultColors.Clear();
        foreach (var s in SpriteRenderer) DefaultColors.Add(s != null ? s.Color : Color.White);
    }

    public virtual void HitBonusPickup(float delay)
    {
        World.Log.Info("bonus: taken " + Id.ToString(CultureInfo.InvariantCulture));
        foreach (var s in SpriteRenderer) if (s != null) s.Color = OnHitColor;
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
        for (int i = 0; i < SpriteRenderer.Count && i < DefaultColors.Count; i++)
            if (SpriteRenderer[i] != null) SpriteRenderer[i].Color = DefaultColors[i];
    }
}

/// <summary>Spins the star and rings of the bonus pickups below it that some camera sees.</summary>
public class RotatorBonusPickups : Behaviour
{
    public List<SpriteRenderer?> StarRenderers = new();
    public List<Transform?> Stars = new(), OuterRings = new(), InnerRings = new();
    public Vec3 StarRotation, OuterRotation, InnerRotation;
    public Vec3 TheStarR, TheOuterR, TheInnerR;
    public bool InitDone;

    protected override void Awake()
    {
        if (StarRotation == Vec3.Zero) StarRotation = new Vec3(0, 45, 0);
        if (OuterRotation == Vec3.Zero) OuterRotation = new Vec3(30, 30, 30);
        if (InnerRotation == Vec3.Zero) InnerRotation = new Vec3(-30, 30, 30);
        if (InitDone) return;
        InitDone = true;
        foreach (var bp in GetComponentsInChildren<BonusPickupController>(true))
        {
            var s = bp.SpriteRenderer.Count > 0 ? bp.SpriteRenderer : bp.GetComponentsInChildren<SpriteRenderer>(true);
            if (s.Count < 3) continue;
            StarRenderers.Add(s[0]);
            Stars.Add(s[0].Transform);
            InnerRings.Add(s[1].Transform);
            OuterRings.Add(s[2].Transform);
        }
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        TheStarR = StarRotation * dt;
        TheOuterR = OuterRotation * dt;
        TheInnerR = InnerRotation * dt;
        Quat qs = EngineMath.Euler(TheStarR), qo = EngineMath.Euler(TheOuterR), qi = EngineMath.Euler(TheInnerR);
        for (int i = 0; i < StarRenderers.Count; i++)
        {
            var r = StarRenderers[i];
            if (r == null || !r.IsVisible) continue;
            if (Stars[i] != null) Stars[i]!.LocalRotation *= qs;
            if (OuterRings[i] != null) OuterRings[i]!.LocalRotation *= qo;
            if (InnerRings[i] != null) InnerRings[i]!.LocalRotation *= qi;
        }
    }
}
