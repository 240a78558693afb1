using System.Collections;
using Frostride.Game.Net;

namespace Frostride.Game.Places;

/// <summary>
/// The arena's paddock gates, addressed by the courses. A gate opens by swinging its bar
/// ("GateBar", hinged at its object's origin) up out of the way and shows its arrow; closing
/// swings it back down across the way.
/// </summary>
public class PaddockEntranceController : Behaviour
{
    public SceneObject? PaddockEntrance, PaddockExit, PaddockEntranceExitRight;
    public SceneObject? PaddockEnterArrow, PaddockExitArrow, PaddockEntranceExitRightArrow;

    /// <summary>How far an open bar stands up, degrees, and how fast it swings.</summary>
    public const float OpenAngle = 85, SwingSpeed = 90;
    public const string BarName = "GateBar";

    readonly Dictionary<SceneObject, bool> _wanted = new();
    readonly Dictionary<SceneObject, float> _angle = new();

    /// <summary>How far a gate's bar stands up now, degrees.</summary>
    public float BarAngle(SceneObject? gate) => gate != null && _angle.TryGetValue(gate, out var a) ? a : 0;

    public bool EntranceOpen => IsOpen(PaddockEntrance);
    public bool ExitOpen => IsOpen(PaddockExit);
    public bool EntranceExitRightOpen => IsOpen(PaddockEntranceExitRight);

    bool IsOpen(SceneObject? gate) => gate == null || !_wanted.TryGetValue(gate, out var open) || open;

    // The gates stand open until a course closes them.
    protected override void Start()
    {
        foreach (var (gate, arrow) in new[] { (PaddockEntrance, PaddockEnterArrow), (PaddockExit, PaddockExitArrow), (PaddockEntranceExitRight, PaddockEntranceExitRightArrow) })
        {
            if (gate == null || _wanted.ContainsKey(gate)) continue;
            Set(gate, arrow, true);
            _angle[gate] = OpenAngle;
            var bar = gate.FindDeep(BarName);
            if (bar != null) bar.Transform.LocalRotation = EngineMath.Euler(-OpenAngle, 0, 0);
        }
    }

    public virtual void SetEntranceOpen(bool setOpen) => Set(PaddockEntrance, PaddockEnterArrow, setOpen);
    public virtual void SetExitOpen(bool setOpen) => Set(PaddockExit, PaddockExitArrow, setOpen);
    public virtual void SetEntranceExitRightOpen(bool setOpen) => Set(PaddockEntranceExitRight, PaddockEntranceExitRightArrow, setOpen);

    /// <summary>Closes the exit a little later, once the rider who left through it is clear.</summary>
    public void CloseExitLater(float seconds = 2f) => Invoke(() => SetExitOpen(false), seconds);

    void Set(SceneObject? gate, SceneObject? arrow, bool open)
    {
        if (arrow) arrow!.SetActive(open);
        if (gate == null || !gate) return;
        _wanted[gate] = open;
        // A closed gate stops riders at once; the bar swings down to it.
        var bar = gate.FindDeep(BarName);
        foreach (var c in bar?.GetComponents<Collider>() ?? new List<Collider>()) c.Enabled = !open;
    }

    protected override void Update()
    {
        float step = SwingSpeed * World.Time.DeltaTime;
        foreach (var (gate, open) in _wanted)
        {
            var bar = gate ? gate.FindDeep(BarName) : null;
            if (bar == null) continue;
            float now = _angle.TryGetValue(gate, out var a) ? a : 0;
            float target = open ? OpenAngle : 0;
            if (MathF.Abs(target - now) < 0.01f) continue;
            now += Math.Clamp(target - now, -step, step);
            _angle[gate] = now;
            // The bar lies along its +Z from the hinge: turning about −X lifts its far end.
            bar.Transform.LocalRotation = EngineMath.Euler(-now, 0, 0);
        }
    }
}

/// <summary>Marks the paddock's entrance volume.</summary>
public class PaddockEntranceTrigger : Behaviour
{
}

/// <summary>Marks the paddock's exit volume.</summary>
public class PaddockExitTrigger : Behaviour
{
}

/// <summary>A speed zone (tag "speedTrigger"): factor for the rider's top speeds inside; 0 means 1.</summary>
public class SpeedTrigger : Behaviour
{
    public float Speed;
    public int Id;
    public BoxCollider? Bc;

    protected override void Awake() => Bc = GetComponent<BoxCollider>();

    /// <summary>The factor the zone gives the top speeds.</summary>
    public float Factor => Speed == 0 || !float.IsFinite(Speed) ? 1 : Speed;
}

/// <summary>Marks the exit triggers that put a driver off the vehicle.</summary>
public class ExitHorseTriggerController : Behaviour
{
}

/// <summary>Marks the race track.</summary>
public class TrackController : Behaviour
{
}

/// <summary>Makes a cloth give way to the local player: once the player exists, its capsule is the cloth's collider.</summary>
public class AddClothCollider : Behaviour
{
    public Cloth? Cloth;

    protected override void Awake() => StartSequence(Attach());

    IEnumerator Attach()
    {
        SceneObject? player;
        while (!(player = World.GetService<PlayerRoster>()?.Local)) yield return null;
        Cloth ??= GetComponent<Cloth>();
        var capsule = player!.GetComponent<CapsuleCollider>() ?? player.GetComponentInChildren<CapsuleCollider>(true);
        if (Cloth == null || capsule == null) yield break;
        Cloth.SetCapsuleColliders(new ClothCapsule
        {
            Transform = capsule.Transform,
            Center = capsule.Center,
            Radius = capsule.Radius,
            Height = capsule.Height,
        });
    }
}

/// <summary>A flag on a pole: fetches its cloth's controller.</summary>
public class FlagController : Behaviour
{
    public SceneObject? TheFlag;
    public float DefaultClothUpdateFreq = 0.4f;
    public FlagClothController? FlagCloth;

    protected override void Start()
    {
        FlagCloth = TheFlag?.GetComponent<FlagClothController>();
        FlagCloth?.SetClothUpdateFreq(DefaultClothUpdateFreq);
    }
}

/// <summary>
/// A flag's cloth in the wind. The update frequency is how often a gust comes through (per
/// second): the wind swells and eases at that rate, so the flag snaps and settles.
/// </summary>
public class FlagClothController : Behaviour
{
    public Cloth? Cloth;
    public float UpdateFreq = 0.4f;
    Vec3 _baseWind;
    float _phase;

    protected override void Awake()
    {
        Cloth ??= GetComponent<Cloth>();
        if (Cloth != null) _baseWind = Cloth.Wind;
    }

    bool Seen()
    {
        var r = Cloth!.GetComponent<MeshRenderer>();
        if (r == null || !r.IsVisible) return false;
        var cam = World.Rendering.MainCamera;
        return cam == null || Vec3.Distance(cam.Transform.Position, Transform.Position) < FlutterDistance;
    }

    public void SetClothUpdateFreq(float theFreq)
    {
        if (!float.IsFinite(theFreq)) return;
        UpdateFreq = Math.Clamp(theFreq, 0, 10);
    }

    /// <summary>Beyond this distance from every camera a flag's flutter cannot be told apart: it rests.</summary>
    public const float FlutterDistance = 90;
    int _frame;

    protected override void Update()
    {
        if (Cloth == null) return;
        // A flag nobody sees near enough does not simulate; checked every few frames.
        if (_frame++ % 15 == 0) Cloth.Enabled = Seen();
        _phase += UpdateFreq * World.Time.DeltaTime;
        _phase -= MathF.Floor(_phase);
        float gust = 0.55f + 0.45f * MathF.Sin(_phase * MathF.Tau);
        Cloth.Wind = _baseWind * (0.4f + gust);
    }
}

/// <summary>A board of 3D texts with the round's area and reward hearts.</summary>
public class ScoreBoardController : Behaviour
{
    public List<Text3D> ScoreBoardText = new(), ScoreBoardLevelText = new();
    public List<SceneObject> ScoreBoardRoundArea = new(), ScoreBoardRewardHearts = new();
    public int RoundNumber;
    public int RewardNumber;

    protected override void Start()
    {
        RoundNumber = 0;
        RewardNumber = 0;
        UpdateRewardHearts();
    }

    public void UpdateScoreBoardTexts(string theScoreText, string theRoundText)
    {
        foreach (var t in ScoreBoardText) if (t != null) t.Text = theScoreText ?? "";
        foreach (var t in ScoreBoardLevelText) if (t != null) t.Text = theRoundText ?? "";
        foreach (var o in ScoreBoardRoundArea) if (o) o.SetActive(RoundNumber > 0);
    }

    /// <summary>One heart shown for every reward, up to the hearts the board has.</summary>
    public void UpdateRewardHearts()
    {
        for (int i = 0; i < ScoreBoardRewardHearts.Count; i++)
            if (ScoreBoardRewardHearts[i]) ScoreBoardRewardHearts[i].SetActive(i < RewardNumber);
    }

    public void AddRewardHearts()
    {
        RewardNumber++;
        UpdateRewardHearts();
    }
}

/// <summary>Builds a torus mesh for its object before its first frame.</summary>
public class Primitives : Behaviour
{
    public float SegmentRadius = 1f;
    public float TubeRadius = 0.1f;
    public int Segments = 32;
    public int Tubes = 12;
    public Color Color = Color.White;

    protected override void Start()
    {
        var mesh = Torus(SegmentRadius, TubeRadius, Segments, Tubes, Color);
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
    }

    /// <summary>The torus: ring by ring round the segment circle, each corner the first vertex at its place.</summary>
    public static Mesh Torus(float segmentRadius, float tubeRadius, int segments, int tubes, Color color)
    {
        segments = Math.Clamp(segments, 3, 1024);
        tubes = Math.Clamp(tubes, 3, 1024);
        var v = new Vec3[segments * tubes];
        for (int i = 0; i < segments; i++)
        {
            float u = i * 2 * MathF.PI / segments;
            for (int j = 0; j < tubes; j++)
            {
                float w = j * 2 * MathF.PI / tubes;
                v[i * tubes + j] = new Vec3(MathF.Cos(u) * (segmentRadius + tubeRadius * MathF.Cos(w)), tubeRadius * MathF.Sin(w), MathF.Sin(u) * (segmentRadius + tubeRadius * MathF.Cos(w)));
            }
        }
        var first = new Dictionary<Vec3, int>();
        int Index(int k) => first.TryGetValue(v[k], out var f) ? f : first[v[k]] = k;
        for (int k = 0; k < v.Length; k++) Index(k);
        var tri = new int[6 * segments * tubes];
        int t = 0;
        for (int i = 0; i < segments; i++)
        {
            int a = i * tubes, b = (i + 1) % segments * tubes;
            for (int j = 0; j < tubes; j++)
            {
                int k2 = (j + 1) % tubes;
                tri[t++] = Index(a + j); tri[t++] = Index(a + k2); tri[t++] = Index(b + k2);
                tri[t++] = Index(b + k2); tri[t++] = Index(b + j); tri[t++] = Index(a + j);
            }
        }
        var colors = new Color[v.Length];
        Array.Fill(colors, color);
        var mesh = new Mesh { Name = "torus", Vertices = v, Indices = tri, Colors = colors };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
