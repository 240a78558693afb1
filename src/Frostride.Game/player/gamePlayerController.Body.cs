using System.Collections;

namespace Frostride.Game;

// Where the rider's body and head camera are: seated or standing, raised and tilted for the
// flat screen, which parts of the avatar show for the head camera and which for the floating one.
public partial class gamePlayerController
{
    Transform? theHorse;
    Vec3 cameraInnerMountPosMemory, cameraInnerMountRotMemory;
    /// <summary>Height adjustment when the primary rider is seated, m.</summary>
    public float primaryLocalOnHorseYAdjust;
    /// <summary>Pitch by which the mount is tilted down for a seated rider, degrees.</summary>
    public float cameraInnerMountSitRotDelta = 8f;
    /// <summary>This avatar uses the second seated mount position.</summary>
    public bool ethanFixInnerMountSitPos;
    Vec3 cameraInnerMountNewValue;
    /// <summary>Height by which the mount is raised in 3D mode, m.</summary>
    public float d3OffsetCameraInnerMount = 0.25f;
    /// <summary>Pitch by which the mount is tilted down in 3D mode, degrees.</summary>
    public float d3TiltCameraInnerMount = 10f;
    bool cameraIsAdjustedFor3dMode, cameraIsTiltedFor3dMode;
    public bool playerLockedHead;

    public bool CameraIsRaisedFor3dMode => cameraIsAdjustedFor3dMode;
    public bool CameraIsTiltedFor3dMode => cameraIsTiltedFor3dMode;
    /// <summary>Where the mount is held while the primary rider sits.</summary>
    public Vec3 SeatedMountPosition => cameraInnerMountNewValue;

    /// <summary>Seats the rider (on <paramref name="thisHorse"/> as its driver, or behind as co-rider) or stands him up.</summary>
    public void setPlayerSittingPos(bool shouldSit, bool onlyAdjustForFloatingCamera, Transform? thisHorse)
    {
        var mount = mainCameraInnerMount ? mainCameraInnerMount!.Transform : null;
        if (shouldSit)
        {
            if (!playerIsSitting || onlyAdjustForFloatingCamera)
            {
                playerIsSitting = true;
                gpac?.SetAnimation(runStateUMATOBI00_SitOnHorse, null, mirachanUnderArms, false);
                if (gpac != null) gpac.animationOn = false;
                if (thisHorse == null)
                {
                    isPrimaryRiderOnHorse = false;
                    isCoRider = true;
                }
                else
                {
                    theHorse = thisHorse;
                    isPrimaryRiderOnHorse = true;
                    isCoRider = false;
                    gc?.EnableInstruments3D(!vrModeOn);
                }
                if (mount != null && (isPrimaryRiderOnHorse || vrModeOn))
                {
                    mount.LocalEulerAngles = cameraInnerMountRotMemory;
                    mount.Rotate(new Vec3(cameraInnerMountSitRotDelta, 0, 0));
                    var seat = cameraInnerMountPosMemory;
                    // The seated avatar's own eyes, where its animator measured them; else the avatar's fixed place.
                    cameraInnerMountNewValue = gpac?.SeatedEyes is { } eyes ? eyes : ethanFixInnerMountSitPos ? new Vec3(0, 0, -0.21f) : new Vec3(seat.X, 0.05f, -0.19f);
                }
            }
            gc?.camera3dController?.setPlayerHeight(0.5f);
            if (vrModeOn) ShowPlayerBody(playerBody);
            else if (!camera3dIsFloating) HidePlayerBody(playerBody, 1.5f);
        }
        else
        {
            ShowPlayerBody(playerBody);
            gpac?.SetAnimation(runStateWalkWave, null, mirachanUnderArms, false);
            if (gpac != null) gpac.animationOn = true;
            if (playerIsSitting)
            {
                playerIsSitting = false;
                cameraIsAdjustedFor3dMode = false;
                if (mount != null)
                {
                    mount.LocalPosition = cameraInnerMountPosMemory;
                    if (isPrimaryRiderOnHorse || vrModeOn) mount.LocalEulerAngles = cameraInnerMountRotMemory;
                }
                cameraInnerMountNewValue = cameraInnerMountPosMemory;
                isPrimaryRiderOnHorse = isCoRider = false;
                theHorse = null;
                hc = null;
                gc?.EnableInstruments3D(false);
            }
            gc?.camera3dController?.setPlayerHeight(0.7f);
        }
        positionPlayerCameraFor3dMode(!vrModeOn, !vrModeOn || isCoRider);
    }

    /// <summary>On the flat screen the head camera sits a little higher, with sleeves and hands out of its way.</summary>
    public void positionPlayerCameraFor3dMode(bool d3ModeActive, bool floatingCameraIsActive)
    {
        var mount = mainCameraInnerMount ? mainCameraInnerMount!.Transform : null;
        if (d3ModeActive && !isCoRider && !floatingCameraIsActive && !cameraIsAdjustedFor3dMode)
        {
            cameraIsAdjustedFor3dMode = true;
            if (mount != null) mount.LocalPosition += new Vec3(0, d3OffsetCameraInnerMount, 0);
            SetArms(false);
        }
        else if (cameraIsAdjustedFor3dMode && !(d3ModeActive && !isCoRider && !floatingCameraIsActive))
        {
            cameraIsAdjustedFor3dMode = false;
            if (mount != null) mount.LocalPosition -= new Vec3(0, d3OffsetCameraInnerMount, 0);
            SetArms(true);
        }
    }

    void TiltMount(bool tilt)
    {
        cameraIsTiltedFor3dMode = tilt;
        if (mainCameraInnerMount) mainCameraInnerMount!.Transform.Rotate(new Vec3(tilt ? d3TiltCameraInnerMount : -d3TiltCameraInnerMount, 0, 0));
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
        if (camera3dIsFloating) yield break;
        var skin = Skin(theBody);
        if (skin != null) skin.Enabled = false;
    }

    public void ShowPlayerPartsForFloatingCamera(bool shouldShow)
    {
        foreach (var o in playerObjectsToHideWhenUsingHeadCamera) if (o) o.SetActive(shouldShow);
    }

    /// <summary>Sleeves and hands; never shown while the head camera is raised for the flat screen.</summary>
    public void setVisiblePlayerArms(bool visibility)
    {
        if (visibility && cameraIsAdjustedFor3dMode) return;
        SetArms(visibility);
    }

    void SetArms(bool visible)
    {
        var sleeves = Skin(playerClothesArms);
        if (sleeves != null) sleeves.Enabled = visible;
        else playerClothesArms?.SetActive(visible);
        var hands = Skin(playerHands);
        if (hands != null) hands.Enabled = visible;
        else playerHands?.SetActive(visible);
    }

    public void myRecenter()
    {
        if (vrModeOn) World.VR.Recenter();
    }

    /// <summary>A seated driver's head stays where the seat puts it, whatever the avatar's animation does.</summary>
    void HoldSeat()
    {
        if (isPrimaryRiderOnHorse && mainCameraInnerMount) mainCameraInnerMount!.Transform.LocalPosition = cameraInnerMountNewValue;
    }
}
