namespace Frostride.Game;

/// <summary>
/// Another player's object on this world. It is checked in with the hub by the player set-up
/// and checked out when the object goes. Seating the avatar on a vehicle, waving and the
/// vehicle's presentation come with the remote players.
/// </summary>
public class RemotePlayerController : Behaviour
{
    public GameController? gc;
    /// <summary>The avatar body's controller (disabled: a remote avatar is never controlled here).</summary>
    public gamePlayerController? pc;
    public gamePlayerAnimatorController? gpac;
    /// <summary>The holder the avatar body sits under.</summary>
    public SceneObject? miraChanHolder;
    /// <summary>This player's event channel.</summary>
    public NetworkSyncEvents? nse;
    /// <summary>This player's transform channel.</summary>
    public NetworkSyncTransform? nst;
    /// <summary>The vehicle this player sits on, else null.</summary>
    public SceneObject? currentHorse;
    /// <summary>This player is within 20° of the local camera's centre.</summary>
    public bool localPlayerIsLookingAtMe;
    /// <summary>Seconds until this player may be greeted again.</summary>
    public float lastWaveTimer;
    /// <summary>The avatar is being seated or stood up.</summary>
    public bool playerIsMovingToORFromHorse;

    protected override void Awake()
    {
        nse ??= GetComponent<NetworkSyncEvents>();
        nst ??= GetComponent<NetworkSyncTransform>();
    }

    /// <summary>Seats the avatar on a vehicle, or takes it off again.</summary>
    public virtual void movePlayerToHorse(SceneObject? theHorse, bool shouldMoveToHorse, bool onDestroy)
    {
        currentHorse = shouldMoveToHorse ? theHorse : null;
        // Seated: the player rides along under the vehicle; off again, it stands where it got off.
        if (shouldMoveToHorse && theHorse != null) Transform.SetParent(theHorse.Transform, true);
        else if (!onDestroy) Transform.SetParent(null, true);
        World.Log.Debug($"remote player: {(shouldMoveToHorse ? "on" : "off")} '{theHorse?.Name}'");
    }

    /// <summary>Within this angle of the local camera's centre this player counts as looked at, degrees.</summary>
    public const float LookedAtAngle = 20f;

    protected override void Update()
    {
        localPlayerIsLookingAtMe = LookedAt();
        if (lastWaveTimer > 0) lastWaveTimer = MathF.Max(0, lastWaveTimer - World.Time.DeltaTime);
    }

    /// <summary>The local player's camera (the floating one while it floats) has this player near its centre.</summary>
    bool LookedAt()
    {
        if (gc == null || !gc) return false;
        var cam3d = gc.camera3dController;
        var cam = gc.vrModeOn || cam3d == null || !cam3d.IsFloating || cam3d.floatingCamera == null
            ? gc.PlayerCamera?.Transform
            : cam3d.floatingCamera.Transform;
        if (cam == null) return false;
        var to = Transform.Position - cam.Position;
        return PlayerBoxController.AngleBetween(cam.Forward, to) < LookedAtAngle;
    }

    protected override void OnDestroy()
    {
        if (currentHorse != null) movePlayerToHorse(currentHorse, false, true);
        gc?.remotePlayerCheckOut(this);
    }
}
