namespace Frostride.Game;

/// <summary>
/// The race track's one controller. The world carries its scene fields; the start sequence
/// and lap logic come with the race issue. It registers with the hub when created.
/// </summary>
public class RaceController : Behaviour
{
    public enum LocalPlayerTrigger { MenuArea, MenuAreaExit, StartLine, StartLine2, EnterTrackLine, LastlapLine, FinishLine, RaceIsOver, offtrack, ontrack, ExitRaceArea }

    public enum raceTrackControllerState { norace, ct1, ct2, ct3, ct4, ct5, ct6, ct7, ct8, ct9, ct10, ct11, ct12, winnerfinishline, raceisover }

    public bool raceIsOn;
    public bool raceIsOver = true;
    public SceneObject? vrMenuSingleDirectionColliderStripe;
    public SceneObject? finishLineConfetti;
    public bool inMenuArea;
    public SceneObject? startRaceCanvas3D;
    public SceneObject? raceVRMenu;
    public SceneObject? raceVRMenuStopCollider;
    public SceneObject? startFlag;
    /// <summary>Guide arrows: 0 to the start, 1 on the track, 2 after the finish.</summary>
    public List<SceneObject?> ArrowGroups = new();
    public bool thisIsTheServer;
    /// <summary>The light tree's 8 bulb groups, index 0 to 7.</summary>
    public List<SceneObject> bulbGroups = new();
    public List<SceneObject?> disabledObjetsWhenRaceing = new();
    public List<SceneObject?> enabledObjectsWhenRaceing = new();
    public Color christmasBulbs1_4_on = new(1f, 0.8f, 0.1f);
    public Color christmasBulbs5_7_on = new(1f, 0.55f, 0.05f);
    public Color christmasBulbs8_on = new(0.1f, 1f, 0.2f);
    public Color christmasBulbs8_red = new(1f, 0.1f, 0.05f);

    protected GameController? _gc;

    protected override void Awake()
    {
        _gc = World.Find("GameManager", true)?.GetComponent<GameController>();
        if (_gc != null) _gc.raceController = this;
    }

    public virtual void LocalPlayerEnterTrigger(LocalPlayerTrigger theTrigger) { }
    /// <summary>The latest race state a game message brought.</summary>
    public raceTrackControllerState lastNetworkState;

    public virtual void OnRTCState(raceTrackControllerState rtcs)
    {
        lastNetworkState = rtcs;
        World.Log.Debug($"race: network state {rtcs}");
    }

    /// <summary>Another player crossed one of the race lines.</summary>
    public virtual void RemotePlayerEnteredTrigger(RemotePlayerController? rPc, LocalPlayerTrigger theTrigger) =>
        World.Log.Debug($"race: remote player '{rPc?.SceneObject.Name}' at {theTrigger}");
}
