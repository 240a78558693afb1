using System.Collections;

namespace Frostride.Game;

/// <summary>
/// A spectator group with its crowd sound: jumping cheerers and seated spectators who bob.
/// The course, the hub and the spectator triggers make it cheer.
/// </summary>
public class spectatorController : Behaviour
{
    public List<SceneObject> miraChans = new();
    public List<SceneObject> ethans = new();
    /// <summary>The local player, set by the hub at check-in.</summary>
    public SceneObject? Player;
    public AudioClip? applause;
    public AudioClip? cheeringBackgroundSound;
    public AudioSource? source;
    public bool isCheering;

    protected override void Awake() => source ??= GetComponent<AudioSource>();

    protected override void Start() => source ??= GetComponent<AudioSource>();

    public virtual void startCheering(float howMuch, bool playerIsInArena)
    {
        Spectators.SetCheering(miraChans, ethans, howMuch);
        source ??= GetComponent<AudioSource>();
        if (howMuch > 0)
        {
            isCheering = true;
            if (source == null) return;
            if (playerIsInArena)
            {
                if (source.IsPlaying && source.Clip == cheeringBackgroundSound) return;
                source.Clip = cheeringBackgroundSound;
                source.Loop = true;
                source.Volume = 1;
                source.Play();
            }
            else
            {
                source.Loop = false;
                source.Stop();
            }
        }
        else
        {
            isCheering = false;
            source?.Stop();
        }
    }

    /// <summary>Freezes the cheerers and lets the seated sink; the sound carries on.</summary>
    public virtual void stopAnimation() => Spectators.StopAnimation(miraChans, ethans);

    public void playApplause() => source?.PlayOneShot(applause, 1);

    public void playApplause(float time)
    {
        if (SceneObject.ActiveInHierarchy) StartSequence(Spectators.ApplauseLater(this, source, applause, time));
    }
}

/// <summary>The silent crowd along the snowmobile track: it cheers whenever it is out.</summary>
public class spectatorControllerSnowMobile : Behaviour
{
    public SceneObject? spectatorsLOD0, spectatorsLOD1;
    public List<SceneObject> miraChans = new();
    public List<SceneObject> ethans = new();
    public AudioClip? applause;
    public AudioClip? cheeringBackgroundSound;
    public AudioSource? source;
    public bool isCheering;
    public bool initDone;

    protected override void Awake()
    {
        if (initDone) return;
        initDone = true;
        spectatorsLOD0?.SetActive(false);
        spectatorsLOD1?.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (isCheering || !SceneObject.ActiveInHierarchy) return;
        isCheering = true;
        startCheering(1, false);
    }

    protected override void OnDisable()
    {
        isCheering = false;
        stopAnimation();
    }

    public void startCheering(float howMuch, bool playerIsInArena) => Spectators.SetCheering(miraChans, ethans, howMuch);

    public void stopAnimation() => Spectators.StopAnimation(miraChans, ethans);

    public void playApplause()
    {
        if (applause != null) source?.PlayOneShot(applause, 1);
    }

    public void playApplause(float time)
    {
        if (applause != null && SceneObject.ActiveInHierarchy) StartSequence(Spectators.ApplauseLater(this, source, applause, time));
    }
}

/// <summary>What the groups share: cheering their characters and the delayed applause.</summary>
static class Spectators
{
    public static void SetCheering(List<SceneObject> miraChans, List<SceneObject> ethans, float howMuch)
    {
        foreach (var m in miraChans) if (m) m.GetComponent<MiraChanspectatorController>()?.setCheering(howMuch);
        foreach (var e in ethans) if (e) e.GetComponent<ethanSpectatorController>()?.setCheering(howMuch);
    }

    public static void StopAnimation(List<SceneObject> miraChans, List<SceneObject> ethans)
    {
        foreach (var m in miraChans) if (m) m.GetComponent<MiraChanspectatorController>()?.stopAnimation();
        foreach (var e in ethans) if (e) e.GetComponent<ethanSpectatorController>()?.stopAnimation();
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
public class spectatorTrigger : Behaviour
{
    public List<SceneObject> spectatorControllers = new();
    public GameController? gc;
    public Transform? referenceToPlayerTransform;
    public bool localPlayerInArena;
    public float cheeringAmount;

    readonly HashSet<Collider> _inside = new();

    /// <summary>The local rider's colliders inside now.</summary>
    public int LocalCollidersInside => _inside.Count;

    protected override void Start()
    {
        gc = World.Find("GameManager", true)?.GetComponent<GameController>();
        referenceToPlayerTransform = null;
        localPlayerInArena = false;
        cheeringAmount = 0;
        _inside.Clear();
    }

    protected override void OnDisable()
    {
        cheeringAmount = 0;
        _inside.Clear();
    }

    protected override void OnTriggerEnter(Collider other) => PlayerEntered(other);
    protected override void OnTriggerExit(Collider other) => PlayerLeft(other);

    /// <summary>A collider entered (also handed over by the player box).</summary>
    public void PlayerEntered(Collider? other)
    {
        if (other == null || !IsLocalRider(other)) return;
        bool first = _inside.Count == 0;
        _inside.Add(other);
        if (!first) return;
        localPlayerInArena = gc != null && gc.localPlayerIsInArena;
        cheeringAmount = 0.5f;
        World.Log.Debug($"spectators: '{Name}' cheers for the local rider");
        foreach (var g in Groups()) g.startCheering(cheeringAmount, localPlayerInArena);
    }

    /// <summary>A collider left.</summary>
    public void PlayerLeft(Collider? other)
    {
        if (other == null || !_inside.Remove(other) || _inside.Count > 0) return;
        cheeringAmount = 0;
        foreach (var g in Groups()) g.stopAnimation();
        localPlayerInArena = gc != null && gc.localPlayerIsInArena;
    }

    IEnumerable<spectatorController> Groups()
    {
        foreach (var o in spectatorControllers)
        {
            if (!o || !o.ActiveInHierarchy) continue;
            var g = o.GetComponent<spectatorController>();
            if (g != null) yield return g;
        }
    }

    /// <summary>The collider belongs to the local player or to the vehicle it rides.</summary>
    bool IsLocalRider(Collider c)
    {
        gc ??= World.Find("GameManager", true)?.GetComponent<GameController>();
        var player = gc?.Player;
        if (player == null) return false;
        var t = c.Transform;
        if (t == player.Transform || t.IsChildOf(player.Transform)) return true;
        var ridden = gc!.pbc?.currentHc;
        if (ridden == null) return false;
        var vehicle = ridden.Transform.Parent ?? ridden.Transform;
        return t == vehicle || t.IsChildOf(vehicle);
    }
}

/// <summary>A gate or the whole volume of the spectator area.</summary>
public class SpecatorAreaTrigger : Behaviour
{
    public bool enterArea;
    public bool isAreaVolume;
    public SceneObject? gameManager;
    GameController? _gc;

    GameController? Hub => _gc ??= (gameManager ?? World.Find("GameManager", true))?.GetComponent<GameController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Hub == null) return;
        if (enterArea || isAreaVolume) Hub.triggerPlayerHasEnteredSpectatorArea(other);
        else Hub.triggerPlayerHasExitSpectatorArea(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isAreaVolume && other.CompareTag("Player")) Hub?.triggerPlayerHasExitSpectatorArea(other);
    }
}

/// <summary>A jumping cheerer: jumps again every 5 to 8 s while cheering, stands arms folded otherwise.</summary>
public class MiraChanspectatorController : Behaviour
{
    public bool isCheering;
    public bool initDone;
    public Animator? anim;
    public readonly int runStateWAIT00 = Animator.StringToHash("Base Layer.WAIT00");
    public readonly int runStateWAIT01 = Animator.StringToHash("Base Layer.WAIT01");
    public readonly int runStateWAIT02 = Animator.StringToHash("Base Layer.WAIT02");
    public readonly int runStateJUMP01 = Animator.StringToHash("Base Layer.JUMP01");
    public readonly int runStatePOSE06 = Animator.StringToHash("Base Layer.POSE06");

    Sequence? _loop;

    protected override void Awake() => init();

    public void init()
    {
        if (initDone) return;
        initDone = true;
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        anim?.Play(runStatePOSE06);
        isCheering = false;
    }

    public void setCheering(float howMuch)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        init();
        if (howMuch > 0)
        {
            if (anim != null) { anim.Enabled = true; anim.Play(runStateJUMP01); }
            if (!isCheering)
            {
                isCheering = true;
                // A loop still waiting from an earlier cheer would jump on its own beside the new one.
                StopSequence(_loop);
                _loop = StartSequence(cheeringLoop());
            }
        }
        else isCheering = false;
    }

    // Put away (out of the rider's range), the loop goes with the object: a later cheer starts a new one.
    protected override void OnDisable() => isCheering = false;

    IEnumerator cheeringLoop()
    {
        while (isCheering)
        {
            yield return new WaitForSecondsRealtime(5 + (float)World.Random.NextDouble() * 3);
            if (isCheering) anim?.Play(runStateJUMP01, 0, 0);
        }
        anim?.Play(runStatePOSE06);
    }

    /// <summary>Freezes the character where it is.</summary>
    public void stopAnimation()
    {
        init();
        isCheering = false;
        if (anim != null) anim.Enabled = false;
    }

    /// <summary>The cheering loop of the latest cheer.</summary>
    public Sequence? CheeringLoop => _loop;
}

/// <summary>A seated spectator who bobs up and down round a place of its own while cheering.</summary>
public class ethanSpectatorController : Behaviour
{
    public const string SitJumpParameter = "SitJump";
    public Animator? anim;
    public readonly int sitJumpStateHash = Animator.StringToHash("Base Layer.SitJump");
    public bool isCheering;
    public bool cheeringDirectionUp;
    public float randomStartPos, maxPos, minPos, sitJump, deltaLength;
    public bool initDone;

    protected override void Awake() => init();

    public void init()
    {
        if (initDone) return;
        initDone = true;
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        anim?.Play(sitJumpStateHash);
        randomStartPos = 0.57f + (float)World.Random.NextDouble() * 0.11f;
        anim?.SetFloat(SitJumpParameter, randomStartPos);
        sitJump = randomStartPos;
        isCheering = false;
    }

    public void setCheering(float howMuch)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        init();
        if (howMuch <= 0) { isCheering = false; return; }
        if (anim != null) anim.Enabled = true;
        if (!isCheering) anim?.Play(sitJumpStateHash, 0, 0);
        maxPos = Math.Clamp(randomStartPos + howMuch, 0, 1);
        minPos = Math.Clamp(randomStartPos - howMuch, 0, 1);
        sitJump = randomStartPos;
        deltaLength = (maxPos - minPos) * 1.5f;
        isCheering = true;
        cheeringDirectionUp = true;
    }

    protected override void Update()
    {
        if (!isCheering) return;
        float dt = World.Time.DeltaTime;
        // Turning at the ends without a jump, so that after a stop the character sinks from where it is.
        if (cheeringDirectionUp)
        {
            if (sitJump >= maxPos) cheeringDirectionUp = false;
            else if ((sitJump = Math.Min(sitJump + deltaLength * 3 * dt, Math.Min(maxPos, 1))) >= maxPos) cheeringDirectionUp = false;
        }
        else
        {
            if (sitJump <= minPos) cheeringDirectionUp = true;
            else if ((sitJump = Math.Max(sitJump - deltaLength * 1.5f * dt, Math.Max(minPos, 0))) <= minPos) cheeringDirectionUp = true;
        }
        anim?.SetFloat(SitJumpParameter, sitJump);
        if (sitJump == 0 && minPos == 0 && maxPos == 0)
        {
            if (anim != null) anim.Enabled = false;
            isCheering = false;
        }
    }

    /// <summary>Sinks to the bench, then stops.</summary>
    public void stopAnimation()
    {
        init();
        maxPos = minPos = 0;
    }
}

/// <summary>A crouching spectator who jumps up now and then while cheering.</summary>
public class MiraEthanspectatorController : Behaviour
{
    public bool isCheering;
    public Animator? anim;
    public readonly int runStateJUMP01 = Animator.StringToHash("Base Layer.HumanoidIdleJumpUp");
    public readonly int runStateJUMP02 = Animator.StringToHash("Base Layer.HumanoidIdleJumpUp2");
    public readonly int runStatePOSE06 = Animator.StringToHash("Base Layer.HumanoidCrouchIdle");
    Sequence? _loop;

    protected override void Start()
    {
        anim ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        anim?.Play(runStatePOSE06);
    }

    public void setCheering(float howMuch)
    {
        anim ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (howMuch <= 0) { isCheering = false; return; }
        if (anim == null || anim.Enabled && isCheering) return;
        anim.Enabled = true;
        anim.Play(runStateJUMP01);
        if (isCheering || !SceneObject.ActiveInHierarchy) return;
        isCheering = true;
        StopSequence(_loop);
        _loop = StartSequence(cheeringLoop());
    }

    IEnumerator cheeringLoop()
    {
        while (isCheering)
        {
            yield return new WaitForSecondsRealtime(1 + (float)World.Random.NextDouble() * 3);
            if (isCheering) anim?.Play(World.Random.Next(2) == 0 ? runStateJUMP01 : runStateJUMP02, 0, 0);
        }
        anim?.Play(runStatePOSE06);
    }

    public void stopAnimation()
    {
        isCheering = false;
        if (anim != null) anim.Enabled = false;
    }
}
