using System.Collections;

namespace Frostride.Game;

/// <summary>Who may touch the course's pieces: the local rider's colliders (walking or riding).</summary>
static class CourseContacts
{
    public static bool IsLocalRider(Collider? other)
    {
        if (other == null || !other) return false;
        var o = other.SceneObject;
        if (o.CompareTag("Player") || o.CompareTag("HorsePlayer")) return !IsParkedOrRemoteVehicle(other);
        var body = other.AttachedRigidbody;
        return body != null && (body.SceneObject.CompareTag("Player") || body.SceneObject.CompareTag("HorsePlayer")) && !IsParkedOrRemoteVehicle(other);
    }

    /// <summary>A snowmobile nobody drives here (parked, or moved by another computer) knocks nothing.</summary>
    static bool IsParkedOrRemoteVehicle(Collider other)
    {
        var hc = other.SceneObject.GetComponentInChildren<HorseController>(true) ?? other.SceneObject.GetComponentInParent<HorseController>();
        return hc != null && !hc.playerOnHorse;
    }

    public static GameController? Hub(World world) => world.Find("GameManager", true)?.GetComponent<GameController>();

    public static CourseController? SelectedCourse(GameController? gc)
    {
        var course = gc?.getSelectedCourse();
        return course ? course!.GetComponent<CourseController>() : null;
    }
}

/// <summary>A hinder (obstacle) of the arena: its bars and the trigger behind it.</summary>
public class HinderController : Behaviour
{
    public string hinderID = "";
    /// <summary>Index in the hub's hinder list.</summary>
    public int hinderGcID;
    public List<SceneObject> bars = new();
    public SceneObject? passedHinderTrigger;

    /// <summary>Stands every bar up again and re-arms the trigger behind, bound to the course selected now.</summary>
    public virtual void resetHinder()
    {
        var controllers = new List<BarController>();
        foreach (var bar in bars)
        {
            var bc = bar ? bar.GetComponent<BarController>() : null;
            if (bc != null) controllers.Add(bc);
        }
        // The invisible collider over the hinder costs faults too: it reports to the same course as its bars.
        foreach (var bc in controllers.ToArray())
        {
            var ibc = bc.InvisibleHinderCollider ? bc.InvisibleHinderCollider!.GetComponent<BarController>() : null;
            if (ibc != null && !controllers.Contains(ibc)) controllers.Add(ibc);
        }
        foreach (var bc in controllers) bc.isResetting = true;
        foreach (var bc in controllers) bc.reset(hinderID);
        var pht = passedHinderTrigger ? passedHinderTrigger!.GetComponent<PassedHinderTrigger>() : null;
        pht?.reset(hinderID);
        foreach (var bc in controllers) bc.isResetting = false;
    }
}

/// <summary>
/// One bar of a hinder (or a water hinder), numbered in the hub's bar list. The local rider
/// knocks it by physics and it publishes the fall; another player's knock arrives through the
/// bar pattern and drops it here.
/// </summary>
public class BarController : Behaviour
{
    public SceneObject? theBar;
    public SceneObject? InvisibleHinderCollider;
    public SceneObject? passedHinderTrigger;
    public SceneObject? courseController;
    public bool isTopBar;
    public bool isWaterHinder;
    public bool isInvisibleHinderCollider;
    public string hinderID = "";
    public int barID;
    public bool hinderIsTouched;
    public bool thisBarIsTouched;
    public Vec3 originalPosition;
    public Quat origanalRotation = Quat.Identity;
    public AudioSource? source;
    public AudioClip? barColliderSound;
    public CourseController? cc;
    public GameController? gc;
    public Rigidbody? barRB;
    public bool isResetting;

    /// <summary>Metres a bar knocked by another player is lifted and pushed off its cups.</summary>
    public const float RemoteLift = 0.25f, RemotePush = 1f;

    protected override void Awake()
    {
        source = theBar ? theBar!.GetComponent<AudioSource>() : null;
        if (theBar)
        {
            originalPosition = theBar!.Transform.Position;
            origanalRotation = theBar.Transform.Rotation;
        }
        hinderIsTouched = false;
        thisBarIsTouched = false;
        barRB = GetComponent<Rigidbody>();
    }

    // The hub is built after the arena, so it is looked up once everything exists.
    protected override void Start()
    {
        gc ??= CourseContacts.Hub(World);
        if (isTopBar) Bind();
    }

    void Bind()
    {
        gc ??= CourseContacts.Hub(World);
        cc = CourseContacts.SelectedCourse(gc);
        courseController = cc != null ? cc.SceneObject : null;
    }

    public virtual void reset(string theHinderID)
    {
        hinderID = theHinderID ?? "";
        if (theBar)
        {
            theBar!.Transform.Position = originalPosition;
            theBar.Transform.Rotation = origanalRotation;
            // A fallen bar put back must lie still in its cups, not go on tumbling.
            var rb = theBar.GetComponent<Rigidbody>();
            if (rb != null && !rb.IsKinematic) { rb.Velocity = Vec3.Zero; rb.AngularVelocity = Vec3.Zero; }
        }
        hinderIsTouched = false;
        thisBarIsTouched = false;
        SceneObject.SetActive(true);
        if (isTopBar || isWaterHinder)
        {
            InvisibleHinderCollider?.SetActive(true);
            Bind();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isResetting || other == null) return;
        // The invisible collider round a hinder holds the bars themselves: only the rider counts there.
        bool fromBar = other.SceneObject.CompareTag("bar") && !isInvisibleHinderCollider;
        if (!fromBar && !CourseContacts.IsLocalRider(other)) return;
        if (barRB != null && barRB.IsKinematic) return;
        if (!thisBarIsTouched && !isInvisibleHinderCollider)
        {
            thisBarIsTouched = true;
            gc ??= CourseContacts.Hub(World);
            gc?.networkSyncEvents?.setBarTouch(barID);
        }
        InvisibleHinderCollider?.SetActive(false);
        if (!hinderIsTouched)
        {
            hinderIsTouched = true;
            cc?.hinderTouched(hinderID);
        }
        if (!isInvisibleHinderCollider) source?.PlayOneShot(barColliderSound, 0.7f);
    }

    /// <summary>Another player knocked this bar: it drops off its cups here too, costing nothing.</summary>
    public virtual void remoteTouchHinderbar()
    {
        if (thisBarIsTouched || isResetting) return;
        thisBarIsTouched = true;
        hinderIsTouched = true;
        if (!isWaterHinder)
        {
            barRB ??= GetComponent<Rigidbody>();
            if (barRB != null) barRB.IsKinematic = false;
            // Pushed across the hinder, whichever way it faces, so it clears both cups.
            var across = Transform.Parent != null ? Transform.Parent.Forward : new Vec3(0, 0, 1);
            across.Y = 0;
            across = across.LengthSquared() > 1e-6f ? Vec3.Normalize(across) : new Vec3(0, 0, 1);
            Transform.Position += new Vec3(0, RemoteLift, 0) + across * RemotePush;
        }
        if (!isInvisibleHinderCollider) source?.PlayOneShot(barColliderSound, 0.7f);
    }

    /// <summary>Stands the bar up again after another player's course reset.</summary>
    public void remoteStandUp()
    {
        if (!thisBarIsTouched) return;
        isResetting = true;
        reset(hinderID);
        isResetting = false;
    }

    public virtual void setAsRemoteHinderbar(bool value)
    {
        if (isWaterHinder) return;
        barRB ??= GetComponent<Rigidbody>();
        try { if (barRB != null) barRB.IsKinematic = value; }
        catch (Exception e) { World.Log.Debug($"bar {barID}: kinematic switch failed: {e.Message}"); }
        InvisibleHinderCollider?.SetActive(false);
    }

    /// <summary>The bar is driven by another player's device.</summary>
    public bool isRemote => barRB != null && barRB.IsKinematic;
}

/// <summary>The volume behind a hinder that reports a clean pass.</summary>
public class PassedHinderTrigger : Behaviour
{
    public SceneObject? gameManager;
    public SceneObject? courseController;
    public string hinderID = "";
    public bool hinderIsTouched;
    public AudioSource? source;
    public AudioClip? hinderPassedSound;
    public CourseController? cc;
    public GameController? gc;

    /// <summary>Seconds of real time before a second pass counts.</summary>
    public const float RearmSeconds = 3f;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        gc = gameManager ? gameManager!.GetComponent<GameController>() : null;
    }

    public virtual void reset(string theHinderID)
    {
        hinderID = theHinderID ?? "";
        hinderIsTouched = false;
        gc ??= CourseContacts.Hub(World);
        cc = CourseContacts.SelectedCourse(gc);
        courseController = cc != null ? cc.SceneObject : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (hinderIsTouched || !CourseContacts.IsLocalRider(other)) return;
        source?.PlayOneShot(hinderPassedSound, 0.8f);
        hinderIsTouched = true;
        cc?.hinderPassed(hinderID, Transform.Parent);
        StartSequence(Rearm());
    }

    IEnumerator Rearm()
    {
        yield return new WaitForSecondsRealtime(RearmSeconds);
        hinderIsTouched = false;
    }
}

/// <summary>A course volume that marks the start line, the stop line or a segment, and shows its arrows.</summary>
public class GuideArrowTrigger : Behaviour
{
    public SceneObject? theCourse;
    public SceneObject? ArrowGroup;
    public int segmentNumber;
    public bool isStartTrigger;
    public bool isStopTrigger;
    public bool waiting;
    public CourseController? cc;

    protected override void Awake()
    {
        if (!isStartTrigger && !isStopTrigger) ArrowGroup?.SetActive(false);
        cc = theCourse ? theCourse!.GetComponent<CourseController>() : null;
        waiting = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (cc == null || !CourseContacts.IsLocalRider(other)) return;
        if (isStartTrigger && cc.currentSegmentNumber <= 1 && !cc.timerIsRunning) cc.startLineTrigger();
        else if (isStopTrigger && cc.timerIsRunning) cc.stopLineTrigger();
        if (segmentNumber == cc.currentSegmentNumber + 1)
        {
            ArrowGroup?.SetActive(true);
            var info = ArrowGroup ? ArrowGroup!.GetComponent<arrowGroupInfo>() : null;
            cc.setCurrentArrowGroup(segmentNumber, info != null ? info.arrowID : -1);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isStopTrigger || waiting || cc == null || !CourseContacts.IsLocalRider(other)) return;
        StartSequence(HideWhenPassed());
    }

    IEnumerator HideWhenPassed()
    {
        waiting = true;
        while (true)
        {
            if (cc == null || !cc.playerIsInArena || cc.currentSegmentNumber == segmentNumber + 1)
            {
                ArrowGroup?.SetActive(false);
                waiting = false;
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
    }
}

/// <summary>An arrow group's number in the hub's arrow-group list.</summary>
public class arrowGroupInfo : Behaviour
{
    public int arrowID;
}
