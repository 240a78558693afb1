/*
 * Runs the third-person camera from three flags: FloatingMode asks for following, _isFloating says
 * it is under way, and _shouldStopFloating says a glide back to the head is running. Enabling the
 * object starts following, or leaves that to Update until a PlayerController is set. LateUpdate
 * then picks a target, eases the camera towards it and aims it ahead of the player. A glide ends
 * close to the head camera, where DisableFloatingCamera swaps cameras, listeners and avatar parts;
 * disabling the object makes that swap at once, except while quitting.
 */
namespace Frostride.Game.Player;

/// <summary>
/// The floating third-person camera of the flat screen: it follows the player from behind
/// and above, sinking when close and rising as the player runs away from it, glides back
/// into the head when it is switched off, and has a wide view on its zoom button.
/// </summary>
[ExecutionOrder(100)]
public class Camera3dController : Behaviour
{
    /// <summary>Height of the camera above the follow point and its distance behind the player, m.</summary>
    public float FollowHeight = 2.2f, FollowBehind = 4.5f;
    public Button? ToggleZoomButton { get; private set; }
    bool _zoomOn;
    float _zoom;
    float _smothSpeed = 1f;
    public Transform? PlayerTransform;
    /// <summary>
    /// Height of the look-at point above the player's origin, m;
    /// PlayerController.SetPlayerSittingPos sets 0.5 for a seated rider and 0.7 for a standing one.
    /// </summary>
    float _playerHeight;
    Vec3 _lookAtTransformPos;
    /// <summary>The head camera object.</summary>
    public SceneObject? PlayerHeadCamera;
    public Camera? FloatingCamera { get; private set; }

    /// <summary>The scene's wiring: the floating camera and the zoom button.</summary>
    public void Wire(Camera? floatingCamera, Button? toggleZoomButton)
    {
        FloatingCamera = floatingCamera;
        ToggleZoomButton = toggleZoomButton;
    }
    public bool FloatingMode;
    bool _isFloating;
    bool _shouldStopFloating;
    Vec3 _desiredPosition;
    float _speedAdjustedHeight;
    /// <summary>
    /// The most the camera may sink below its normal height, m: with FollowHeight 2.2 that is 0.44
    /// on foot and 1.76 on a snowmobile.
    /// </summary>
    float _speedClampHeight;
    public PlayerController? PlayerController;
    bool _quitting;
    bool _waitingForPlayer;

    public const float ZoomedFieldOfView = 65f;
    public const float NormalFieldOfView = 26.99147f;

    public bool IsFloating => _isFloating;
    public bool IsGlidingBack => _shouldStopFloating;
    public bool ZoomOn => _zoomOn;
    public float PlayerHeight => _playerHeight;
    public Vec3 DesiredPosition => _desiredPosition;
    public Vec3 LookAtPoint => _lookAtTransformPos;

    protected override void Awake()
    {
        _playerHeight = 0.7f;
        World.QuitRequestedEvent += () => _quitting = true;
    }

    protected override void Start() => _speedClampHeight = FollowHeight * 0.2f;

    protected override void OnEnable()
    {
        // Cleared before the request below, because EnableFloatingCamera turns down a plain
        // request while a glide is running.
        _shouldStopFloating = false;
        if (PlayerController != null) EnableFloatingCamera(false);
        else _waitingForPlayer = true;
        ShowZoomState();
    }

    protected override void OnDisable()
    {
        if (!_quitting && !World.QuitRequested) DisableFloatingCamera();
    }

    protected override void Update()
    {
        if (!_waitingForPlayer || PlayerController == null) return;
        _waitingForPlayer = false;
        EnableFloatingCamera(false);
    }

    /// <summary>Switches to the floating camera; a trigger's request also cancels a glide back.</summary>
    public void EnableFloatingCamera(bool isTriggerEvent)
    {
        FloatingMode = true;
        if (isTriggerEvent)
        {
            if (!SceneObject.ActiveSelf)
            {
                // Activating the object runs OnEnable, which makes the switch or leaves it to
                // Update, so this call can end here.
                SceneObject.SetActive(true);
                return;
            }
            _shouldStopFloating = false;
        }
        if (_isFloating || _shouldStopFloating || PlayerTransform == null) return;
        _isFloating = true;
        SetHeadCamera(false);
        SetFloatingCamera(true);
        if (FloatingCamera != null)
        {
            // The first placement jumps straight to the full height: the speed reduction depends
            // on the camera's distance, and its old position says nothing about the player's
            // speed.
            var target = FollowTarget(false);
            FloatingCamera.Transform.Position = target;
            FloatingCamera.Transform.LookAt(LookAt());
        }
        PlayerController?.ShowPlayerPartsForFloatingCamera(true);
        if (PlayerController != null)
        {
            PlayerController.CameraFloats(true);
            // With the floating flag true this takes back the flat-screen raise of the head mount
            // and shows the arms again.
            PlayerController.PositionPlayerCameraFor3dMode(!PlayerController.VrModeOn, true);
        }
    }

    /// <summary>Glides back into the head camera.</summary>
    public void ShouldDisableFloatingCamera()
    {
        FloatingMode = false;
        if (!_isFloating) return;
        _isFloating = false;
        // The floating camera keeps rendering during the glide; LateUpdate calls
        // DisableFloatingCamera once it has arrived.
        _shouldStopFloating = true;
    }

    /// <summary>Switches to the head camera at once.</summary>
    public void DisableFloatingCamera()
    {
        FloatingMode = _isFloating = false;
        SetFloatingCamera(false);
        SetHeadCamera(true);
        PlayerController?.ShowPlayerPartsForFloatingCamera(false);
        if (PlayerController != null)
        {
            PlayerController.CameraFloats(false);
            PlayerController.PositionPlayerCameraFor3dMode(!PlayerController.VrModeOn, false);
        }
    }

    void SetHeadCamera(bool on)
    {
        if (!PlayerHeadCamera) return;
        var cam = PlayerHeadCamera!.GetComponent<Camera>();
        // Only the components are switched, so the head object stays active and its position can
        // serve as the glide's target.
        if (cam != null) cam.Enabled = on;
        var ear = PlayerHeadCamera.GetComponent<AudioListener>();
        if (ear != null) ear.Enabled = on;
    }

    void SetFloatingCamera(bool on)
    {
        if (FloatingCamera == null) return;
        FloatingCamera.Enabled = on;
        var ear = FloatingCamera.GetComponent<AudioListener>();
        if (ear != null) ear.Enabled = on;
    }

    public void ToggleZoom()
    {
        _zoomOn = !_zoomOn;
        ShowZoomState();
    }

    void ShowZoomState()
    {
        // Zoom on means a wider view: the camera also rises 3 m, and FollowPoint moves it 2.5 m
        // further back.
        _zoom = _zoomOn ? 3f : 0f;
        if (FloatingCamera != null) FloatingCamera.FieldOfView = _zoomOn ? ZoomedFieldOfView : NormalFieldOfView;
        var label = ToggleZoomButton ? ToggleZoomButton!.GetComponentInChildren<Text>(true) : null;
        if (label != null) label.Content = _zoomOn ? "+" : "-";
    }

    /// <summary>Shows or hides the zoom button (only in flat-screen play).</summary>
    public void ShowZoomButton(bool show)
    {
        if (ToggleZoomButton) ToggleZoomButton!.SceneObject.SetActive(show);
    }

    public void SetPlayerHeight(float height) => _playerHeight = height;

    public void SetPlayerOnSnowmobile(bool value) => _speedClampHeight = FollowHeight * (value ? 0.8f : 0.2f);

    Vec3 FollowPoint()
    {
        var p = PlayerTransform!;
        return p.Position + p.TransformDirection(new Vec3(0, 0, -(FollowBehind + (_zoomOn ? 2.5f : 0f))));
    }

    Vec3 FollowTarget(bool speedReduction)
    {
        var follow = FollowPoint();
        float lowered = 0;
        if (speedReduction && FloatingCamera != null)
        {
            float d = Vec3.Distance(FloatingCamera.Transform.Position, follow);
            // The drop shrinks with distance, so the camera rises as the player pulls away: on
            // foot, 2 m gives 1, capped to 0.44, while 10 m gives 0.2. Zero distance takes the cap
            // and avoids the division.
            lowered = d > 0 ? Math.Clamp(2f / d, 0f, _speedClampHeight) : _speedClampHeight;
            _speedAdjustedHeight = lowered;
        }
        return follow + new Vec3(0, FollowHeight + _zoom - lowered, 0);
    }

    Vec3 LookAt()
    {
        var p = PlayerTransform!;
        // Without a parent the height is added along the world's up axis; with one, TransformPoint
        // makes it follow the player's tilt.
        if (p.Parent == null) return p.Position + p.Forward * (_zoomOn ? 25f : 5f) + new Vec3(0, _playerHeight, 0);
        return p.TransformPoint(new Vec3(0, _playerHeight, _zoomOn ? 50f : 5f));
    }

    protected override void LateUpdate()
    {
        if (FloatingCamera == null || PlayerTransform == null) return;
        if (FloatingMode) _desiredPosition = FollowTarget(true);
        else if (_shouldStopFloating && PlayerHeadCamera) _desiredPosition = PlayerHeadCamera!.Transform.Position;
        else return;
        _lookAtTransformPos = LookAt();
        var cam = FloatingCamera.Transform;
        float toTarget = Vec3.Distance(cam.Position, _desiredPosition);
        // Closer than FollowBehind the easing rate doubles, so the camera settles faster; further
        // away it trails more.
        _smothSpeed = toTarget < FollowBehind ? 2f : 1f;
        if (!_isFloating && !_shouldStopFloating) return;
        cam.Position = Slerp(cam.Position, _desiredPosition, _smothSpeed * World.Time.DeltaTime);
        cam.LookAt(_lookAtTransformPos);
        // Each step covers only a fraction of the remaining way, so the glide counts as finished
        // within 1 m instead of waiting for an exact match.
        if (_shouldStopFloating && Vec3.Distance(cam.Position, _desiredPosition) < 1f)
        {
            _shouldStopFloating = false;
            DisableFloatingCamera();
        }
    }

    /// <summary>Spherical interpolation of two points taken as vectors from the origin: direction turns, length blends.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float ma = a.Length(), mb = b.Length();
        // A point at the origin has no direction to turn, so the blend is linear.
        if (ma < 1e-6f || mb < 1e-6f) return Vec3.Lerp(a, b, t);
        var da = a / ma;
        var db = b / mb;
        float dot = Math.Clamp(Vec3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of db at right angles to da gives the direction of the turn; it vanishes for
        // parallel or opposite vectors, which fall back to Lerp.
        var rel = db - da * dot;
        float relLength = rel.Length();
        if (relLength < 1e-6f || theta < 1e-7f) return Vec3.Lerp(a, b, t);
        var dir = da * MathF.Cos(theta) + rel / relLength * MathF.Sin(theta);
        // From (2,0,0) to (0,0,4) at t 0.5, the direction turns 45 degrees and the length is 3,
        // giving about (2.12, 0, 2.12).
        return dir * (ma + (mb - ma) * t);
    }
}
