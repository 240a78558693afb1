using Frostride.Game.Net;

namespace Frostride.Game.Places;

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

    public Animator? Anim;
    public AnimationClip? AnimationClip;
    /// <summary>The offset the animation was last put on, and the one seen at the last look.</summary>
    public float SyncedOffset, LastOffset;
    public int Syncs;
    double _nextCheck;

    string State => AnimationClip?.Name == TractorClipName ? TractorState : PisteState;

    protected override void Start()
    {
        Anim ??= GetComponent<Animator>();
        Sync();
    }

    float Offset => World.GetService<ClockBeacon>()?.Offset is float o && float.IsFinite(o) ? o : 0;

    /// <summary>Seconds into the loop the common clock gives now.</summary>
    public float Phase()
    {
        float length = AnimationClip?.Length ?? 0;
        if (length <= 0) return 0;
        double t = (World.Time.RealtimeSinceStartup + Offset) % length;
        return (float)(t < 0 ? t + length : t);
    }

    public void Sync()
    {
        SyncedOffset = LastOffset = Offset;
        float length = AnimationClip?.Length ?? 0;
        if (Anim == null || length <= 0) return;
        Anim.Play(State, 0, Phase() / length);
        Syncs++;
    }

    protected override void Update()
    {
        double now = World.Time.RealtimeSinceStartup;
        if (now < _nextCheck) return;
        _nextCheck = now + CheckInterval;
        float offset = Offset;
        bool settled = MathF.Abs(offset - LastOffset) < SettledWithin;
        LastOffset = offset;
        if (settled && MathF.Abs(offset - SyncedOffset) > ResyncAfter) Sync();
    }
}
