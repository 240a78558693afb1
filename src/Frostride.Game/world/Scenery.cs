namespace Frostride.Game;

/// <summary>The arena's paddock gates, addressed by the courses.</summary>
public class PaddlockEntranceController : Behaviour
{
    public SceneObject? paddlockEntrance, paddlockExit, paddockEntranceExitRight;
    public SceneObject? paddockEnterArrow, paddockExitArrow, paddockEntranceExitRightArrow;

    // The gates stay as they are; the calls only mark the moments.
    public virtual void setEntranceOpen(bool setOpen) { }
    public virtual void setExitOpen(bool setOpen) { }
    public virtual void setEntranceExitRightOpen(bool setOpen) { }
}

/// <summary>Marks the paddock's entrance volume.</summary>
public class PaddlockEntranceTrigger : Behaviour
{
}

/// <summary>Marks the paddock's exit volume.</summary>
public class PaddlockExitTrigger : Behaviour
{
    public SceneObject? gameManager;
}

/// <summary>A speed zone (tag "speedTrigger"): factor for the rider's top speeds inside; 0 means 1.</summary>
public class speedTrigger : Behaviour
{
    public float speed;
    public int id;
}

/// <summary>Marks the exit triggers that put a driver off the vehicle.</summary>
public class ExitHorseTriggerController : Behaviour
{
}

/// <summary>Marks the race track.</summary>
public class TrackController : Behaviour
{
}
