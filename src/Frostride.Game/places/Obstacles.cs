using System.Collections;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Riding;

namespace Frostride.Game.Places;

/// <summary>Who may touch the course's pieces: the local rider's colliders (walking or riding).</summary>
static class CourseContacts
{
    public static bool IsLocalRider(Collider? other)
    {
        if (other == null || !other) return false;
        var o = other.SceneObject;
        if (o.CompareTag(Tags.Player) || o.CompareTag(Tags.HorsePlayer)) return !IsParkedOrRemoteVehicle(other);
        var body = other.AttachedRigidbody;
        return body != null && (body.SceneObject.CompareTag(Tags.Player) || body.SceneObject.CompareTag(Tags.HorsePlayer)) && !IsParkedOrRemoteVehicle(other);
    }

    /// <summary>A snowmobile nobody drives here (parked, or moved by another computer) knocks nothing.</summary>
    static bool IsParkedOrRemoteVehicle(Collider other)
    {
        var hc = other.SceneObject.GetComponentInChildren<HorseController>(true) ?? other.SceneObject.GetComponentInParent<HorseController>();
        return hc != null && !hc.PlayerOnHorse;
    }

    public static CourseController? SelectedCourse(World world) => world.GetService<GameMessageRouter>()?.SelectedCourseOrNull();
}

/// <summary>A hinder (obstacle) of the arena: its bars and the trigger behind it.</summary>
public class HinderController : Behaviour
{
    public string HinderID = "";
    /// <summary>Index in the hub's hinder list.</summary>
    public int HinderGcID;
    public List<SceneObject> Bars = new();
    public SceneObject? PassedHinderTrigger;

    /// <summary>Stands every bar up again and re-arms the trigger behind, bound to the course selected now.</summary>
    public virtual void ResetHinder()
    {
        var controllers = new List<BarController>();
        foreach (var bar in Bars)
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
        foreach (var bc in controllers) bc.IsResetting = true;
        foreach (var bc in controllers) bc.Reset(HinderID);
        var pht = PassedHinderTrigger ? PassedHinderTrigger!.GetComponent<PassedHinderTrigger>() : null;
        pht?.Reset(HinderID);
        foreach (var bc in controllers) bc.IsResetting = false;
    }
}

/// <summary>
/// One bar of a hinder (or a water hinder), numbered in the hub's bar list. The local rider
/// knocks it by physics and it publishes the fall; another player's knock arrives through the
/// bar pattern and drops it here.
/// </summary>
public class BarController : Behaviour
{
    public SceneObject? TheBar;
    public SceneObject? InvisibleHinderCollider;
    public SceneObject? PassedHinderTrigger;
    public SceneObject? CourseObject;
    public bool IsTopBar;
    public bool IsWaterHinder;
    public bool IsInvisibleHinderCollider;
    public string HinderID = "";
    public int BarID;
    public bool HinderIsTouched;
    public bool ThisBarIsTouched;
    public Vec3 OriginalPosition;
    public Quat OriganalRotation = Quat.Identity;
    public AudioSource? Source;
    public AudioClip? BarColliderSound;
    public CourseController? Course;
    public Rigidbody? BarRB;
    public bool IsResetting;

    /// <summary>Metres a bar knocked by another player is lifted and pushed off its cups.</summary>
    public const float RemoteLift = 0.25f, RemotePush = 1f;

    protected override void Awake()
    {
        Source = TheBar ? TheBar!.GetComponent<AudioSource>() : null;
        if (TheBar)
        {
            OriginalPosition = TheBar!.Transform.Position;
            OriganalRotation = TheBar.Transform.Rotation;
        }
        HinderIsTouched = false;
        ThisBarIsTouched = false;
        BarRB = GetComponent<Rigidbody>();
    }

    // The hub is built after the arena, so the course is looked up once everything exists.
    protected override void Start()
    {
        if (IsTopBar) Bind();
    }

    void Bind()
    {
        Course = CourseContacts.SelectedCourse(World);
        CourseObject = Course != null ? Course.SceneObject : null;
    }

    public virtual void Reset(string theHinderID)
    {
        HinderID = theHinderID ?? "";
        if (TheBar)
        {
            TheBar!.Transform.Position = OriginalPosition;
            TheBar.Transform.Rotation = OriganalRotation;
            // A fallen bar put back must lie still in its cups, not go on tumbling.
            var rb = TheBar.GetComponent<Rigidbody>();
            if (rb != null && !rb.IsKinematic) { rb.Velocity = Vec3.Zero; rb.AngularVelocity = Vec3.Zero; }
        }
        HinderIsTouched = false;
        ThisBarIsTouched = false;
        SceneObject.SetActive(true);
        if (IsTopBar || IsWaterHinder)
        {
            InvisibleHinderCollider?.SetActive(true);
            Bind();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsResetting || other == null) return;
        // The invisible collider round a hinder holds the bars themselves: only the rider counts there.
        bool fromBar = other.SceneObject.CompareTag("bar") && !IsInvisibleHinderCollider;
        if (!fromBar && !CourseContacts.IsLocalRider(other)) return;
        if (BarRB != null && BarRB.IsKinematic) return;
        if (!ThisBarIsTouched && !IsInvisibleHinderCollider)
        {
            ThisBarIsTouched = true;
            World.GetService<PlayerRoster>()?.LocalEvents?.SetBarTouch(BarID);
        }
        InvisibleHinderCollider?.SetActive(false);
        if (!HinderIsTouched)
        {
            HinderIsTouched = true;
            Course?.HinderTouched(HinderID);
        }
        if (!IsInvisibleHinderCollider) Source?.PlayOneShot(BarColliderSound, 0.7f);
    }

    /// <summary>Another player knocked this bar: it drops off its cups here too, costing nothing.</summary>
    public virtual void RemoteTouchHinderbar()
    {
        if (ThisBarIsTouched || IsResetting) return;
        ThisBarIsTouched = true;
        HinderIsTouched = true;
        if (!IsWaterHinder)
        {
            BarRB ??= GetComponent<Rigidbody>();
            if (BarRB != null) BarRB.IsKinematic = false;
            // Pushed across the hinder, whichever way it faces, so it clears both cups.
            var across = Transform.Parent != null ? Transform.Parent.Forward : new Vec3(0, 0, 1);
            across.Y = 0;
            across = across.LengthSquared() > 1e-6f ? Vec3.Normalize(across) : new Vec3(0, 0, 1);
            Transform.Position += new Vec3(0, RemoteLift, 0) + across * RemotePush;
        }
        if (!IsInvisibleHinderCollider) Source?.PlayOneShot(BarColliderSound, 0.7f);
    }

    /// <summary>Stands the bar up again after another player's course reset.</summary>
    public void RemoteStandUp()
    {
        if (!ThisBarIsTouched) return;
        IsResetting = true;
        Reset(HinderID);
        IsResetting = false;
    }

    public virtual void SetAsRemoteHinderbar(bool value)
    {
        if (IsWaterHinder) return;
        BarRB ??= GetComponent<Rigidbody>();
        try { if (BarRB != null) BarRB.IsKinematic = value; }
        catch (Exception e) { World.Log.Debug($"bar {BarID}: kinematic switch failed: {e.Message}"); }
        InvisibleHinderCollider?.SetActive(false);
    }

    /// <summary>The bar is driven by another player's device.</summary>
    public bool IsRemote => BarRB != null && BarRB.IsKinematic;
}

/// <summary>The volume behind a hinder that reports a clean pass.</summary>
public class PassedHinderTrigger : Behaviour
{
    public SceneObject? CourseObject;
    public string HinderID = "";
    public bool HinderIsTouched;
    public AudioSource? Source;
    public AudioClip? HinderPassedSound;
    public CourseController? Course;

    /// <summary>Seconds of real time before a second pass counts.</summary>
    public const float RearmSeconds = 3f;

    protected override void Awake()
    {
        Source = GetComponent<AudioSource>();
    }

    public virtual void Reset(string theHinderID)
    {
        HinderID = theHinderID ?? "";
        HinderIsTouched = false;
        Course = CourseContacts.SelectedCourse(World);
        CourseObject = Course != null ? Course.SceneObject : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (HinderIsTouched || !CourseContacts.IsLocalRider(other)) return;
        Source?.PlayOneShot(HinderPassedSound, 0.8f);
        HinderIsTouched = true;
        Course?.HinderPassed(HinderID, Transform.Parent);
        StartSequence(Rearm());
    }

    IEnumerator Rearm()
    {
        yield return new WaitForSecondsRealtime(RearmSeconds);
        HinderIsTouched = false;
    }
}

/// <summary>A course volume that marks the start line, the stop line or a segment, and shows its arrows.</summary>
public class GuideArrowTrigger : Behaviour
{
    public SceneObject? TheCourse;
    public SceneObject? ArrowGroup;
    public int SegmentNumber;
    public bool IsStartTrigger;
    public bool IsStopTrigger;
    public bool Waiting;
    public CourseController? CourseController;

    protected override void Awake()
    {
        if (!IsStartTrigger && !IsStopTrigger) ArrowGroup?.SetActive(false);
        CourseController = TheCourse ? TheCourse!.GetComponent<CourseController>() : null;
        Waiting = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (CourseController == null || !CourseContacts.IsLocalRider(other)) return;
        if (IsStartTrigger && CourseController.CurrentSegmentNumber <= 1 && !CourseController.TimerIsRunning) CourseController.StartLineTrigger();
        else if (IsStopTrigger && CourseController.TimerIsRunning) CourseController.StopLineTrigger();
        if (SegmentNumber == CourseController.CurrentSegmentNumber + 1)
        {
            ArrowGroup?.SetActive(true);
            var info = ArrowGroup ? ArrowGroup!.GetComponent<ArrowGroupInfo>() : null;
            CourseController.SetCurrentArrowGroup(SegmentNumber, info != null ? info.ArrowID : -1);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsStopTrigger || Waiting || CourseController == null || !CourseContacts.IsLocalRider(other)) return;
        StartSequence(HideWhenPassed());
    }

    IEnumerator HideWhenPassed()
    {
        Waiting = true;
        while (true)
        {
            if (CourseController == null || !CourseController.PlayerIsInArena || CourseController.CurrentSegmentNumber == SegmentNumber + 1)
            {
                ArrowGroup?.SetActive(false);
                Waiting = false;
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
    }
}

/// <summary>An arrow group's number in the hub's arrow-group list.</summary>
public class ArrowGroupInfo : Behaviour
{
    public int ArrowID;
}
