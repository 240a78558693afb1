namespace Frostride.Game;

/// <summary>A hinder (obstacle) of the arena: its bars and the trigger behind it.</summary>
public class HinderController : Behaviour
{
    public string hinderID = "";
    /// <summary>Index in the hub's hinder list.</summary>
    public int hinderGcID;
    public List<SceneObject> bars = new();
    public SceneObject? passedHinderTrigger;

    public virtual void resetHinder() { }
}

/// <summary>One bar of a hinder (or a water hinder), numbered in the hub's bar list.</summary>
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
    public bool isResetting;
    /// <summary>The bar is driven by another player's device.</summary>
    public bool isRemote;

    public virtual void setAsRemoteHinderbar(bool value)
    {
        if (isWaterHinder) return;
        isRemote = value;
        InvisibleHinderCollider?.SetActive(false);
    }

    public virtual void reset(string theHinderID) => hinderID = theHinderID;
    public virtual void remoteTouchHinderbar() { }
}

/// <summary>The volume behind a hinder that reports a clean pass.</summary>
public class PassedHinderTrigger : Behaviour
{
    public SceneObject? gameManager;
    public SceneObject? courseController;
    public string hinderID = "";
    public bool hinderIsTouched;

    public virtual void reset(string theHinderID) => hinderID = theHinderID;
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
}

/// <summary>An arrow group's number in the hub's arrow-group list.</summary>
public class arrowGroupInfo : Behaviour
{
    public int arrowID;
}
