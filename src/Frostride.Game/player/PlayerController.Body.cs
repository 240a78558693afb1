using System.Collections;

namespace Frostride.Game.Player;

// Where the rider's body and head camera are: seated or standing, raised and tilted for the
// flat screen, which parts of the avatar show for the head camera and which for the floating one.
public partial class PlayerController
{
    Transform? _theHorse;
    Vec3 _cameraInnerMountPosMemory, _cameraInnerMountRotMemory;
    /// <summary>Height adjustment when the primary rider is seated, m.</summary>
    public float PrimaryLocalOnHorseYAdjust;
    /// <summary>Pitch by which the mount is tilted down for a seated rider, degrees.</summary>
    public float CameraInnerMountSitRotDelta = 8f;
    /// <summary>This avatar uses the second seated mount position.</summary>
    public bool EthanFixInnerMountSitPos;
    Vec3 _cameraInnerMountNewValue;
    /// <summary>Height by which the mount is raised in 3D mode, m.</summary>
    public float D3OffsetCameraInnerMount = 0.25f;
    /// <summary>Pitch by which the mount is tilted down in 3D mode, degrees.</summary>
    public float D3TiltCameraInnerMount = 10f;
    bool _cameraIsAdjustedFor3dMode, _cameraIsTiltedFor3dMode;
    /// <summary>The head follows the body (standing); seated or climbing it is free.</summary>
    public bool PlayerLockedHead { get; private set; }

    public void LockHead(bool locked) => PlayerLockedHead = locked;

    public bool CameraIsRaisedFor3dMode => _cameraIsAdjustedFor3dMode;
    public bool CameraIsTiltedFor3dMode => _cameraIsTiltedFor3dMode;
    /// <summary>Where the mount is held while the primary rider sits.</summary>
    public Vec3 SeatedMountPosition => _cameraInnerMountNewValue;

    /// <summary>
    /// Seats the rider (on <paramref name="thisHorse"/> as its driver, or, given none, behind as
    /// co-rider) or stands him up (from the driver's seat of <paramref name="thisHorse"/>, or from behind).
    /// </summary>
    public void SetPlayerSittingPos(bool shouldSit, bool onlyAdjustForFloatingCamera, Transform? thisHorse)
    {
        var mount = MainCameraInnerMount ? MainCameraInnerMount!.Transform : null;
        if (shouldSit)
        {
            if (!PlayerIsSitting || onlyAdjustForFloatingCamera)
            {
                PlayerIsSitting = true;
                PlayerAnimatorController?.SetAnimation(RunStateUMATOBI00SitOnHorse, null, MirachanUnderArms, false);
                if (PlayerAnimatorController != null) PlayerAnimatorController.Animate(false);
                bool driver = thisHorse != null;
                if (driver)
                {
                    _theHorse = thisHorse;
                    Overlay?.ShowInstruments(!VrModeOn);
                }
                if (mount != null && (driver || VrModeOn))
                {
                    mount.LocalEulerAngles = _cameraInnerMountRotMemory;
                    mount.Rotate(new Vec3(CameraInnerMountSitRotDelta, 0, 0));
                    var seat = _cameraInnerMountPosMemory;
                    // The seated avatar's own eyes, where its animator measured them; else the avatar's fixed place.
                    _cameraInnerMountNewValue = PlayerAnimatorController?.SeatedEyes is { } eyes ? eyes : EthanFixInnerMountSitPos ? new Vec3(0, 0, -0.21f) : new Vec3(seat.X, 0.05f, -0.19f);
                }
            }
            Camera3d?.SetPlayerHeight(0.5f);
            if (VrModeOn) ShowPlayerBody(PlayerBody);
            else if (!Camera3dIsFloating) HidePlayerBody(PlayerBody, 1.5f);
        }
        else
        {
            ShowPlayerBody(PlayerBody);
            PlayerAnimatorController?.SetAnimation(RunStateWalkWave, null, MirachanUnderArms, false);
            if (PlayerAnimatorController != null) PlayerAnimatorController.Animate(true);
            if (PlayerIsSitting)
            {
                PlayerIsSitting = false;
                _cameraIsAdjustedFor3dMode = false;
                if (mount != null)
                {
                    mount.LocalPosition = _cameraInnerMountPosMemory;
                    if (thisHorse != null || VrModeOn) mount.LocalEulerAngles = _cameraInnerMountRotMemory;
                }
                _cameraInnerMountNewValue = _cameraInnerMountPosMemory;
                _theHorse = null;
                Overlay?.ShowInstruments(false);
            }
            Camera3d?.SetPlayerHeight(0.7f);
        }
        // The pose follows the call: seated behind a driver, the camera sits as for a co-rider.
        PositionPlayerCameraFor3dMode(!VrModeOn, !VrModeOn || (shouldSit && thisHorse == null));
    }

    /// <summary>On the flat screen the head camera sits a little higher, with sleeves and hands out of its way.</summary>
    public void PositionPlayerCameraFor3dMode(bool d3ModeActive, bool floatingCameraIsActive)
    {
        var mount = MainCameraInnerMount ? MainCameraInnerMount!.Transform : null;
        if (d3ModeActive && !IsCoRider && !floatingCameraIsActive && !_cameraIsAdjustedFor3dMode)
        {
            _cameraIsAdjustedFor3dMode = true;
            if (mount != null) mount.LocalPosition += new Vec3(0, D3OffsetCameraInnerMount, 0);
            SetArms(false);
        }
        else if (_cameraIsAdjustedFor3dMode && !(d3ModeActive && !IsCoRider && !floatingCameraIsActive))
        {
            _cameraIsAdjustedFor3dMode = false;
            if (mount != null) mount.LocalPosition -= new Vec3(0, D3OffsetCameraInnerMount, 0);
            SetArms(true);
        }
    }

    void TiltMount(bool tilt)
    {
        _cameraIsTiltedFor3dMode = tilt;
        if (MainCameraInnerMount) MainCameraInnerMount!.Transform.Rotate(new Vec3(tilt ? D3TiltCameraInnerMount : -D3TiltCameraInnerMount, 0, 0));
    }

    static SkinnedMeshRenderer? Skin(SceneObject? body) => body ? body!.GetComponent<SkinnedMeshRenderer>() : null;

    public void ShowPlayerBody(SceneObject? theBody)
    {
        var skin = Skin(theBody);
        if (skin != null) skin.Enabled = true;
    }

    /// <summary>Hides the body after a delay in real time, unless the floating camera shows it by then.</summary>
    public void HidePlayerBody(SceneObject? theBody, float theDelay)
    {
        if (!theBody) return;
        StartSequence(HideBodyLater(theBody!, theDelay));
    }

    IEnumerator HideBodyLater(SceneObject theBody, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (Camera3dIsFloating) yield break;
        var skin = Skin(theBody);
        if (skin != null) skin.Enabled = false;
    }

    public void ShowPlayerPartsForFloatingCamera(bool shouldShow)
    {
        foreach (var o in PlayerObjectsToHideWhenUsingHeadCamera) if (o) o.SetActive(shouldShow);
    }

    /// <summary>Sleeves and hands; never shown while the head camera is raised for the flat screen.</summary>
    public void SetVisiblePlayerArms(bool visibility)
    {
        if (visibility && _cameraIsAdjustedFor3dMode) return;
        SetArms(visibility);
    }

    void SetArms(bool visible)
    {
        var sleeves = Skin(PlayerClothesArms);
        if (sleeves != null) sleeves.Enabled = visible;
        else PlayerClothesArms?.SetActive(visible);
        var hands = Skin(PlayerHands);
        if (hands != null) hands.Enabled = visible;
        else PlayerHands?.SetActive(visible);
    }

    public void MyRecenter()
    {
        if (VrModeOn) World.VR.Recenter();
    }

    /// <summary>A seated driver's head stays where the seat puts it, whatever the avatar's animation does.</summary>
    void HoldSeat()
    {
        if (IsPrimaryRiderOnHorse && MainCameraInnerMount) MainCameraInnerMount!.Transform.LocalPosition = _cameraInnerMountNewValue;
    }
}
