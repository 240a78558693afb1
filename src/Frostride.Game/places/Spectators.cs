using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Riding;

namespace Frostride.Game.Places;

/// <summary>
/// A spectator group with its crowd sound: jumping cheerers and seated spectators who bob.
/// The course, the hub and the spectator triggers make it cheer.
/// </summary>
public class SpectatorController : Behaviour
{
    public List<SceneObject> MiraChans = new();
    public List<SceneObject> Ethans = new();
    /// <summary>The local player, set by the hub at check-in.</summary>
    public SceneObject? Player;
    public AudioClip? Applause;
    public AudioClip? CheeringBackgroundSound;
    public AudioSource? Source;
    public bool IsCheering;

    protected override void Awake() => Source ??= GetComponent<AudioSource>();

    protected override void Start() => Source ??= GetComponent<AudioSource>();

    public virtual void StartCheering(float howMuch, bool playerIsInArena)
    {
        Spectators.SetCheering(MiraChans, Ethans, howMuch);
        Source ??= GetComponent<AudioSource>();
        if (howMuch > 0)
        {
            IsCheering = true;
            if (Source == null) return;
            if (playerIsInArena)
            {
                if (Source.IsPlaying && Source.Clip == CheeringBackgroundSound) return;
                Source.Clip = CheeringBackgroundSound;
                Source.Loop = true;
                Source.Volume = 1;
                Source.Play();
            }
            else
            {
                Source.Loop = false;
                Source.Stop();
            }
        }
        else
        {
            IsCheering = false;
            Source?.Stop();
        }
    }

    /// <summary>Freezes the cheerers and lets the seated sink; the sound carries on.</summary>
    public virtual void StopAnimation() => Spectators.StopAnimation(MiraChans, Ethans);

    public void PlayApplause() => Source?.PlayOneShot(Applause, 1);

    public void PlayApplause(float time)
    {
        if (SceneObject.ActiveInHierarchy) StartSequence(Spectators.ApplauseLater(this, Source, Applause, time));
    }
}

/// <summary>The silent crowd along the snowmobile track: it cheers whenever it is out.</summary>
public class SpectatorControllerSnowMobile : Behaviour
{
    public SceneObject? SpectatorsLOD0, SpectatorsLOD1;
    public List<SceneObject> MiraChans = new();
    public List<SceneObject> Ethans = new();
    public AudioClip? Applause;
    public AudioClip? CheeringBackgroundSound;
    public AudioSource? Source;
    public bool IsCheering;
    public bool InitDone;

    protected override void Awake()
    {
        if (InitDone) return;
        InitDone = true;
        SpectatorsLOD0?.SetActive(false);
        SpectatorsLOD1?.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (IsCheering || !SceneObject.ActiveInHierarchy) return;
        IsCheering = true;
        StartCheering(1, false);
    }

    protected override void OnDisable()
    {
        IsCheering = false;
        StopAnimation();
    }

    public void StartCheering(float howMuch, bool playerIsInArena) => Spectators.SetCheering(MiraChans, Ethans, howMuch);

    public void StopAnimation() => Spectators.StopAnimation(MiraChans, Ethans);

    public void PlayApplause()
    {
        if (Applause != null) Source?.PlayOneShot(Applause, 1);
    }

    public void PlayApplause(float time)
    {
        if (Applause != null && SceneObject.ActiveInHierarchy) StartSequence(Spectators.ApplauseLater(this, Source, Applause, time));
    }
}

/// <summary>What the groups share: cheering their characters and the delayed applause.</summary>
static class Spectators
{
    public static void SetCheering(List<SceneObject> miraChans, List<SceneObject> ethans, float howMuch)
    {
        foreach (var m in miraChans) if (m) m.GetComponent<MiraChanspectatorController>()?.SetCheering(howMuch);
        foreach (var e in ethans) if (e) e.GetComponent<EthanSpectatorController>()?.SetCheering(howMuch);
    }

    public static void StopAnimation(List<SceneObject> miraChans, List<SceneObject> ethans)
    {
        foreach (var m in miraChans) if (m) m.GetComponent<MiraChanspectatorController>()?.StopAnimation();
        foreach (var e in ethans) if (e) e.GetComponent<EthanSpectatorController>()?.StopAnimation();
    }

    public static IEnumerator ApplauseLater(Behaviour owner, AudioSource? source, AudioClip? applause, float time)
    {
        yield return new WaitForSeconds(time);
        if (source == null || (source.IsPlaying && source.Clip == applause)) yield break;
        source.PlayOneShot(applause, 1);
    }
}

/// <summary>
/// A volume that makes its groups cheer while the local rider is inside. Only the local
/// player's own colliders (or those of the vehicle it rides) count: another player passing
/// through does not start or stop the crowd.
/// </summary>
public class SpectatorTrigger : Behaviour, IPlayerVolume
{
    public List<SceneObject> SpectatorControllers = new();
    public Transform? ReferenceToPlayerTransform;
    public bool LocalPlayerInArena;
    public float CheeringAmount;

    readonly HashSet<Collider> _inside = new();

    /// <summary>The local rider's colliders inside now.</summary>
    public int LocalCollidersInside => _inside.Count;

    protected override void Start()
    {
        ReferenceToPlayerTransform = null;
        LocalPlayerInArena = false;
        CheeringAmount = 0;
        _inside.Clear();
    }

    protected override void OnDisable()
    {
        CheeringAmount = 0;
        _inside.Clear();
    }

    protected override void OnTriggerEnter(Collider other) => PlayerEntered(other);
    protected override void OnTriggerExit(Collider other) => PlayerLeft(other);

    /// <summary>The player box came in (riding, through the vehicle): its own collider counts.</summary>
    public void PlayerEntered(PlayerBoxController box, bool fullEntry)
    {
        if (CompareTag(Tags.Trigger) && Name == "spectatorTrigger" && box.BoxCollider != null) PlayerEntered(box.BoxCollider);
    }

    public void PlayerLeft(PlayerBoxController box) { }

    /// <summary>A collider entered (also handed over by the player box).</summary>
    public void PlayerEntered(Collider? other)
    {
        if (other == null || !IsLocalRider(other)) return;
        bool first = _inside.Count == 0;
        _inside.Add(other);
        if (!first) return;
        CheeringAmount = 0.5f;
        World.Log.Debug($"spectators: '{Name}' cheers for the local rider");
        foreach (var g in Groups()) g.StartCheering(CheeringAmount, LocalPlayerInArena);
    }

    /// <summary>A collider left.</summary>
    public void PlayerLeft(Collider? other)
    {
        if (other == null || !_inside.Remove(other) || _inside.Count > 0) return;
        CheeringAmount = 0;
        foreach (var g in Groups()) g.StopAnimation();
    }

    IEnumerable<SpectatorController> Groups()
    {
        foreach (var o in SpectatorControllers)
        {
            if (!o || !o.ActiveInHierarchy) continue;
            var g = o.GetComponent<SpectatorController>();
            if (g != null) yield return g;
        }
    }

    /// <summary>The collider belongs to the local player or to the vehicle it rides.</summary>
    bool IsLocalRider(Collider c)
    {
        var roster = World.GetService<PlayerRoster>();
        var player = roster?.Local;
        if (player == null) return false;
        var t = c.Transform;
        if (t == player.Transform || t.IsChildOf(player.Transform)) return true;
        var ridden = roster!.LocalBox?.CurrentHc;
        if (ridden == null) return false;
        var vehicle = ridden.Transform.Parent ?? ridden.Transform;
        return t == vehicle || t.IsChildOf(vehicle);
    }
}

/// <summary>A gate or the whole volume of the spectator area.</summary>
public class SpectatorAreaTrigger : Behaviour
{
    public bool EnterArea;
    public bool IsAreaVolume;
    PlayerAreas? Areas => World.GetService<PlayerAreas>();

    protected override void OnTriggerEnter(Collider other)
    {
        var areas = Areas;
        if (!other.CompareTag(Tags.Player) || areas == null) return;
        if (EnterArea || IsAreaVolume) areas.EnterSpectatorArea();
        else areas.LeaveSpectatorArea();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsAreaVolume && other.CompareTag(Tags.Player)) Areas?.LeaveSpectatorArea();
    }
}

/// <summary>A jumping cheerer: jumps again every 5 to 8 s while cheering, stands arms folded otherwise.</summary>
public class MiraChanspectatorController : Behaviour
{
    public bool IsCheering;
    public bool InitDone;
    public Animator? Anim;
    public readonly int RunStateWAIT00 = Animator.StringToHash("Base Layer.WAIT00");
    public readonly int RunStateWAIT01 = Animator.StringToHash("Base Layer.WAIT01");
    public readonly int RunStateWAIT02 = Animator.StringToHash("Base Layer.WAIT02");
    public readonly int RunStateJUMP01 = Animator.StringToHash("Base Layer.JUMP01");
    public readonly int RunStatePOSE06 = Animator.StringToHash("Base Layer.POSE06");

    Sequence? _loop;

    protected override void Awake() => Init();

    public void Init()
    {
        if (InitDone) return;
        InitDone = true;
        Anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        Anim?.Play(RunStatePOSE06);
        IsCheering = false;
    }

    public void SetCheering(float howMuch)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        Init();
        if (howMuch > 0)
        {
            if (Anim != null) { Anim.Enabled = true; Anim.Play(RunStateJUMP01); }
            if (!IsCheering)
            {
                IsCheering = true;
                // A loop still waiting from an earlier cheer would jump on its own beside the new one.
                StopSequence(_loop);
                _loop = StartSequence(CheerInLoop());
            }
        }
        else IsCheering = false;
    }

    // Put away (out of the rider's range), the loop goes with the object: a later cheer starts a new one.
    protected override void OnDisable() => IsCheering = false;

    IEnumerator CheerInLoop()
    {
        while (IsCheering)
        {
            yield return new WaitForSecondsRealtime(5 + (float)World.Random.NextDouble() * 3);
            if (IsCheering) Anim?.Play(RunStateJUMP01, 0, 0);
        }
        Anim?.Play(RunStatePOSE06);
    }

    /// <summary>Freezes the character where it is.</summary>
    public void StopAnimation()
    {
        Init();
        IsCheering = false;
        if (Anim != null) Anim.Enabled = false;
    }

    /// <summary>The cheering loop of the latest cheer.</summary>
    public Sequence? CheeringLoop => _loop;
}

/// <summary>A seated spectator who bobs up and down round a place of its own while cheering.</summary>
public class EthanSpectatorController : Behaviour
{
    public const string SitJumpParameter = "SitJump";
    public Animator? Anim;
    public readonly int SitJumpStateHash = Animator.StringToHash("Base Layer.SitJump");
    public bool IsCheering;
    public bool CheeringDirectionUp;
    public float RandomStartPos, MaxPos, MinPos, SitJump, DeltaLength;
    public bool InitDone;

    protected override void Awake() => Init();

    public void Init()
    {
        if (InitDone) return;
        InitDone = true;
        Anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        Anim?.Play(SitJumpStateHash);
        RandomStartPos = 0.57f + (float)World.Random.NextDouble() * 0.11f;
        Anim?.SetFloat(SitJumpParameter, RandomStartPos);
        SitJump = RandomStartPos;
        IsCheering = false;
    }

    public void SetCheering(float howMuch)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        Init();
        if (howMuch <= 0) { IsCheering = false; return; }
        if (Anim != null) Anim.Enabled = true;
        if (!IsCheering) Anim?.Play(SitJumpStateHash, 0, 0);
        MaxPos = Math.Clamp(RandomStartPos + howMuch, 0, 1);
        MinPos = Math.Clamp(RandomStartPos - howMuch, 0, 1);
        SitJump = RandomStartPos;
        DeltaLength = (MaxPos - MinPos) * 1.5f;
        IsCheering = true;
        CheeringDirectionUp = true;
    }

    protected override void Update()
    {
        if (!IsCheering) return;
        float dt = World.Time.DeltaTime;
        // Turning at the ends without a jump, so that after a stop the character sinks from where it is.
        if (CheeringDirectionUp)
        {
            if (SitJump >= MaxPos) CheeringDirectionUp = false;
            else if ((SitJump = Math.Min(SitJump + DeltaLength * 3 * dt, Math.Min(MaxPos, 1))) >= MaxPos) CheeringDirectionUp = false;
        }
        else
        {
            if (SitJump <= MinPos) CheeringDirectionUp = true;
            else if ((SitJump = Math.Max(SitJump - DeltaLength * 1.5f * dt, Math.Max(MinPos, 0))) <= MinPos) CheeringDirectionUp = true;
        }
        Anim?.SetFloat(SitJumpParameter, SitJump);
        if (SitJump == 0 && MinPos == 0 && MaxPos == 0)
        {
            if (Anim != null) Anim.Enabled = false;
            IsCheering = false;
        }
    }

    /// <summary>Sinks to the bench, then stops.</summary>
    public void StopAnimation()
    {
        Init();
        MaxPos = MinPos = 0;
    }
}
