namespace Frostride.Game;

/// <summary>The arena's paddock gates, addressed by the courses.</summary>
public class PaddlockEntranceController : Behaviour
{
    public SceneObject? paddlockEntrance, paddlockExit, paddockEntranceExitRight;
    public SceneObject? paddockEnterArrow, paddockExitArrow, paddockEntranceExitRightArrow;

    /// <summary>The swinging leaf of a gate, a child of the gate by this name.</summary>
    public const string LeafName = "GateLeaf";
    public const float OpenYaw = 95f;

    public bool EntranceOpen { get; private set; } = true;
    public bool ExitOpen { get; private set; }

    public virtual void setEntranceOpen(bool setOpen) { EntranceOpen = setOpen; Swing(paddlockEntrance, setOpen); }
    public virtual void setExitOpen(bool setOpen) { ExitOpen = setOpen; Swing(paddlockExit, setOpen); }
    public virtual void setEntranceExitRightOpen(bool setOpen) => Swing(paddockEntranceExitRight, setOpen);

    /// <summary>Closes the exit a little later, once the rider who left through it is clear.</summary>
    public void closeExitLater(float seconds = 2f) => Invoke(() => setExitOpen(false), seconds);

    static void Swing(SceneObject? gate, bool open)
    {
        var leaf = gate ? gate!.Find(LeafName) : null;
        if (leaf != null) leaf.Transform.LocalEulerAngles = new Vec3(0, open ? OpenYaw : 0, 0);
    }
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
