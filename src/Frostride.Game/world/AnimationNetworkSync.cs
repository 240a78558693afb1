namespace Frostride.Game;

/// <summary>
/// Plays a looping scenery animation (the snow-blower tractor, the piste machine) at the phase
/// the common clock gives: (own real time + the host's clock offset) mod the clip's length, so
/// every computer shows the machine at the same place. The offset is only an estimate at first;
/// once it has settled the animation is put on it again.
/// </summary>
public class AnimationNetworkSync : Behaviour
{
    public const string TractorState = "Base Layer.TractorSnowBlowerAnimation";
    public const string PisteState = "Base Layer.PistmaskinAnimation";
    public const string TractorClipName = "TractorSnowBlowerAnimation";
    /// <summary>How often the clock offset is looked at, seconds of real time.</summary>
    public const float CheckInterval = 1f;
    /// <summary>The offset counts as settled when it moved less than this since the last look, seconds.</summary>
    public const float SettledWithin = 0.02f;
    /// <summary>A settled offset this far from the one the animation was put on puts it on again, seconds.</summary>
    public const float ResyncAfter = 0.05f;

    public Animator? anim;
    public AnimationClip? animationClip;
    public GameController? _gc;
    /// <summary>The offset the animation was last put on, and the one seen at the last look.</summary>
    public float syncedOffset, lastOffset;
    public int syncs;
    double _nextCheck;

    string State => animationClip?.Name == TractorClipName ? TractorState : PisteState;

    protected override void Start()
    {
        anim ??= GetComponent<Animator>();
        _gc ??= World.Find("GameManager", true)?.GetComponent<GameController>();
        Sync();
    }

    float Offset => _gc != null && _gc && float.IsFinite(_gc.serverDeltaTime) ? _gc.serverDeltaTime : 0;

    /// <summary>Seconds into the loop the common clock gives now.</summary>
    public float Phase()
    {
        float length = animationClip?.Length ?? 0;
        if (length <= 0) return 0;
        double t = (World.Time.RealtimeSinceStartup + Offset) % length;
        return (float)(t < 0 ? t + length : t);
    }

    public void Sync()
    {
        syncedOffset = lastOffset = Offset;
        float length = animationClip?.Length ?? 0;
        if (anim == null || length <= 0) return;
        anim.Play(State, 0, Phase() / length);
        syncs++;
    }

    protected override void Update()
    {
        double now = World.Time.RealtimeSinceStartup;
        if (now < _nextCheck) return;
        _nextCheck = now + CheckInterval;
        _gc ??= World.Find("GameManager", true)?.GetComponent<GameController>();
        float offset = Offset;
        bool settled = MathF.Abs(offset - lastOffset) < SettledWithin;
        lastOffset = offset;
        if (settled && MathF.Abs(offset - syncedOffset) > ResyncAfter) Sync();
    }
}
