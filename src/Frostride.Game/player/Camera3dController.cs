/*
 * Switches between the head camera and a floating camera, and moves the floating one after the
 * player each frame. Enabling the component starts floating at once, or from Update when pc is not
 * set yet. LateUpdate then steers towards a point behind and above the player.
 * ShouldDisableFloatingCamera starts a glide to the head, and LateUpdate ends it through
 * disableFloatingCamera, which also serves as the immediate switch. Three flags carry this:
 * floatingMode is the wanted mode, isFloating means following, and shouldStopFloating means
 * gliding back.
 */
namespace Frostride.Game;

/// <summary>
/// The floating third-person camera of the flat screen: it follows the player from behind
/// and above, sinking when close and rising as the player runs away from it, glides back
/// into the head when it is switched off, and has a wide view on its zoom button.
/// </summary>
[ExecutionOrder(100)]
public class Camera3dController : Behaviour
{
    /// <summary>Height of the camera above the follow point and its distance behind the player, m.</summary>
    public float followHeight = 2.2f, followBehind = 4.5f;
    public Button? ToggleZoomButton;
    bool zoomOn;
    /// <summary>
    /// Extra camera height in metres while zoomed, otherwise 0.
    /// </summary>
    float zoom;
    /// <summary>
    /// Share of the remaining way covered per second, chosen anew in LateUpdate.
    /// </summary>
    float _smothSpeed = 1f;
    public Transform? PlayerTransform;
    float playerHeight;
    Vec3 LookAtTransformPos;
    /// <summary>The head camera object.</summary>
    public SceneObject? playerHeadCamera;
    public Camera? floatingCamera;
    public bool floatingMode;
    bool isFloating;
    bool shouldStopFloating;
    Vec3 desiredPosition;
    float speedAdjustedHeight;
    /// <summary>
    /// Upper limit for how far the camera sinks below followHeight. With the default 2.2 it is 0.44
    /// m on foot and 1.76 m on the snowmobile.
    /// </summary>
    float speedClampHeight;
    public gamePlayerController? pc;
    bool quitting;
    bool _waitingForPlayer;

    public const float ZoomedFieldOfView = 65f;
    public const float NormalFieldOfView = 26.99147f;

    public bool IsFloating => isFloating;
    public bool IsGlidingBack => shouldStopFloating;
    public bool ZoomOn => zoomOn;
    public float PlayerHeight => playerHeight;
    public Vec3 DesiredPosition => desiredPosition;
    public Vec3 LookAtPoint => LookAtTransformPos;

    protected override void Awake()
    {
        playerHeight = 0.7f;
        World.QuitRequestedEvent += () => quitting = true;
    }

    protected override void Start() => speedClampHeight = followHeight * 0.2f;

    protected override void OnEnable()
    {
        // This has to be cleared before the call below, which returns early while a glide is under
        // way.
        shouldStopFloating = false;
        if (pc != null) enableFloatingCamera(false);
        else _waitingForPlayer = true;
        ShowZoomState();
    }

    protected override void OnDisable()
    {
        // While quitting, the head camera and the player controller are left untouched.
        if (!quitting && !World.QuitRequested) disableFloatingCamera();
    }

    protected override void Update()
    {
        if (!_waitingForPlayer || pc == null) return;
        _waitingForPlayer = false;
        enableFloatingCamera(false);
    }

    /// <summary>Switches to the floating camera; a trigger's request also cancels a glide back.</summary>
    public void enableFloatingCamera(bool isTriggerEvent)
    {
        floatingMode = true;
        if (isTriggerEvent)
        {
            // Activating the object leaves the rest to OnEnable, which makes this same call
            // without the trigger flag, hence the return.
            if (!SceneObject.ActiveSelf)
            {
                SceneObject.SetActive(true);
                return;
            }
            shouldStopFloating = false;
        }
        // Repeated calls change nothing further. Without a player to follow, just the wanted mode
        // is recorded.
        if (isFloating || shouldStopFloating || PlayerTransform == null) return;
        isFloating = true;
        SetHeadCamera(false);
        SetFloatingCamera(true);
        if (floatingCamera != null)
        {
            // The camera jumps to its full height behind the player. Sinking is left out because
            // it depends on the distance from the camera's old position, which means nothing yet.
            var target = FollowTarget(false);
            floatingCamera.Transform.Position = target;
            floatingCamera.Transform.LookAt(LookAt());
        }
        pc?.ShowPlayerPartsForFloatingCamera(true);
        if (pc?.gpac != null) pc.gpac.camIsFloating = true;
        if (pc != null)
        {
            pc.camera3dIsFloating = true;
            pc.positionPlayerCameraFor3dMode(!pc.vrModeOn, true);
        }
    }

    /// <summary>Glides back into the head camera.</summary>
    public void ShouldDisableFloatingCamera()
    {
        floatingMode = false;
        // The floating camera stays on during the glide; the head camera takes over when
        // LateUpdate finds it close enough.
        if (!isFloating) return;
        isFloating = false;
        shouldStopFloating = true;
    }

    /// <summary>Switches to the head camera at once.</summary>
    public void disableFloatingCamera()
    {
        floatingMode = isFloating = false;
        SetFloatingCamera(false);
        SetHeadCamera(true);
        pc?.ShowPlayerPartsForFloatingCamera(false);
        if (pc?.gpac != null) pc.gpac.camIsFloating = false;
        if (pc != null)
        {
            pc.camera3dIsFloating = false;
            pc.positionPlayerCameraFor3dMode(!pc.vrModeOn, false);
        }
    }

    void SetHeadCamera(bool on)
    {
        if (!playerHeadCamera) return;
        var cam = playerHeadCamera!.GetComponent<Camera>();
        if (cam != null) cam.Enabled = on;
        // The listener switches together with its camera, so sound is heard from where the picture
        // is seen.
        var ear = playerHeadCamera.GetComponent<AudioListener>();
        if (ear != null) ear.Enabled = on;
    }

    void SetFloatingCamera(bool on)
    {
        if (floatingCamera == null) return;
        floatingCamera.Enabled = on;
        var ear = floatingCamera.GetComponent<AudioListener>();
        if (ear != null) ear.Enabled = on;
    }

    public void ToggleZoom()
    {
        zoomOn = !zoomOn;
        ShowZoomState();
    }

    void ShowZoomState()
    {
        // Zooming also moves the camera 2.5 m further back in FollowPoint and looks further ahead
        // in LookAt.
        zoom = zoomOn ? 3f : 0f;
        if (floatingCamera != null) floatingCamera.FieldOfView = zoomOn ? ZoomedFieldOfView : NormalFieldOfView;
        var label = ToggleZoomButton ? ToggleZoomButton!.GetComponentInChildren<Text>(true) : null;
        if (label != null) label.Content = zoomOn ? "+" : "-";
    }

    /// <summary>Shows or hides the zoom button (only in flat-screen play).</summary>
    public void ShowZoomButton(bool show)
    {
        if (ToggleZoomButton) ToggleZoomButton!.SceneObject.SetActive(show);
    }

    public void setPlayerHeight(float height) => playerHeight = height;

    public void SetPlayerOnSnowmobile(bool value) => speedClampHeight = followHeight * (value ? 0.8f : 0.2f);

    /// <summary>
    /// The offset turns with the player, so pitching the player also raises or lowers this point.
    /// </summary>
    Vec3 FollowPoint()
    {
        var p = PlayerTransform!;
        return p.Position + p.TransformDirection(new Vec3(0, 0, -(followBehind + (zoomOn ? 2.5f : 0f))));
    }

    Vec3 FollowTarget(bool speedReduction)
    {
        var follow = FollowPoint();
        float lowered = 0;
        if (speedReduction && floatingCamera != null)
        {
            float d = Vec3.Distance(floatingCamera.Transform.Position, follow);
            // The closer the camera, the more it sinks, up to the limit. On the snowmobile, 2 m
            // away gives 2/2 = 1 m lower and 10 m gives 0.2 m. Distance 0 takes the full limit and
            // avoids dividing by zero.
            lowered = d > 0 ? Math.Clamp(2f / d, 0f, speedClampHeight) : speedClampHeight;
            speedAdjustedHeight = lowered;
        }
        return follow + new Vec3(0, followHeight + zoom - lowered, 0);
    }

    Vec3 LookAt()
    {
        var p = PlayerTransform!;
        // Without a parent, the height is added along the world's up axis. With one, the whole
        // offset goes through the player's transform and tilts with it.
        if (p.Parent == null) return p.Position + p.Forward * (zoomOn ? 25f : 5f) + new Vec3(0, playerHeight, 0);
        return p.TransformPoint(new Vec3(0, playerHeight, zoomOn ? 50f : 5f));
    }

    protected override void LateUpdate()
    {
        if (floatingCamera == null || PlayerTransform == null) return;
        if (floatingMode) desiredPosition = FollowTarget(true);
        else if (shouldStopFloating && playerHeadCamera) desiredPosition = playerHeadCamera!.Transform.Position;
        else return;
        LookAtTransformPos = LookAt();
        var cam = floatingCamera.Transform;
        float toTarget = Vec3.Distance(cam.Position, desiredPosition);
        _smothSpeed = toTarget < followBehind ? 2f : 1f;
        // The target and look-at point are updated even when the camera itself is not to be moved.
        if (!isFloating && !shouldStopFloating) return;
        // At rate 2 and a frame of 0.02 s the camera covers 4% of the remaining way, so it slows
        // as it nears the target.
        cam.Position = Slerp(cam.Position, desiredPosition, _smothSpeed * World.Time.DeltaTime);
        cam.LookAt(LookAtTransformPos);
        // The glide approaches the head ever more slowly, so it counts as finished within 1 m.
        if (shouldStopFloating && Vec3.Distance(cam.Position, desiredPosition) < 1f)
        {
            shouldStopFloating = false;
            disableFloatingCamera();
        }
    }

    /// <summary>Spherical interpolation of two points taken as vectors from the origin: direction turns, length blends.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float ma = a.Length(), mb = b.Length();
        // A point at the origin has no direction to turn, so a straight blend is used.
        if (ma < 1e-6f || mb < 1e-6f) return Vec3.Lerp(a, b, t);
        var da = a / ma;
        var db = b / mb;
        // Rounding can push the product just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Vec3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of db at right angles to da spans the plane of the turn. It vanishes for
        // parallel or opposite vectors, which then blend straight.
        var rel = db - da * dot;
        float relLength = rel.Length();
        if (relLength < 1e-6f || theta < 1e-7f) return Vec3.Lerp(a, b, t);
        // For a = (1,0,0), b = (0,3,0) and t = 0.5 the direction turns 45° and the length becomes
        // 2, giving about (1.41, 1.41, 0).
        var dir = da * MathF.Cos(theta) + rel / relLength * MathF.Sin(theta);
        return dir * (ma + (mb - ma) * t);
    }
}
