using System.Collections;

namespace Frostride.Game;

// What the box makes of every trigger volume it meets: its own while walking, the vehicle's
// (handed over by the vehicle body) while riding. A volume is known by its tag, a few also by
// their object's name; a tagged volume without the component its tag promises is ignored.
public partial class PlayerBoxController
{
    public AudioClip? pickUpSound, pickUpBonusSound, plasticDunk;
    public bool isInPickupArea;
    /// <summary>The speed zones the player is inside, most recent last.</summary>
    public speedTrigger?[]? speedMem;
    public int speedMemC;
    /// <summary>Camera zones the player is inside.</summary>
    public int camFloatTriggerCounter;
    public bool camFloatDelayIsRunning;
    public bool isInsideConeTrigger;
    /// <summary>Real time when the last one-shot sound trigger's clip ends.</summary>
    public float audioClipDoneTime;
    public bool bonusPickupIsPlaying;
    public bool bumpSoundIsPlaying;

    public const float ExitResetSeconds = 3f, ExitStopSeconds = 2f, ExitWaitSeconds = 3f, CameraDelaySeconds = 3f;

    bool IsDriver => playerPrimaryOnHorse;

    // The box meets a volume through its own capsule while walking and through the vehicle's
    // colliders while riding; across the change of seat a volume still counts once.
    readonly TriggerContacts _own = new(), _byVehicle = new();

    bool InsideAny(Collider other) => _own.Contains(other) || _byVehicle.Contains(other);

    /// <summary>Trigger contacts of the box's own colliders (while walking).</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        // Other players' copies are not solid on this computer: their touch comes as a trigger contact.
        if (other.SceneObject.Tag == "RemotePlayer") { BumpedBy(other.SceneObject); return; }
        bool inside = InsideAny(other);
        _own.Enter(other);
        if (!inside) TriggerEntry(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == "RemotePlayer") return;
        if (_own.Exit(other) && !_byVehicle.Contains(other)) TriggerExit(other);
    }

    /// <summary>The ridden vehicle met a volume: the driver gets the full entry, a co-rider the generic hit.</summary>
    public void VehicleTriggerEnter(Collider other, bool fullEntry)
    {
        bool inside = InsideAny(other);
        _byVehicle.Enter(other);
        if (inside) return;
        if (fullEntry) TriggerEntry(other);
        else hitTrigger(other);
    }

    public void VehicleTriggerExit(Collider other)
    {
        if (_byVehicle.Exit(other) && !_own.Contains(other)) TriggerExit(other);
    }

    /// <summary>Off the vehicle: the volumes only the vehicle was in are left.</summary>
    void LeaveVehicleContacts()
    {
        var left = _byVehicle.Volumes.Where(v => !_own.Contains(v)).ToList();
        _byVehicle.Clear();
        foreach (var v in left) TriggerExit(v);
    }

    static string TagOf(Collider? other) => other != null && other ? other.SceneObject.Tag : "";

    /// <summary>A volume entered: the full table, anything not in it goes to the generic hit.</summary>
    public void TriggerEntry(Collider? other)
    {
        if (other == null || !other) return;
        var o = other.SceneObject;
        var tag = o.Tag;
        World.Log.Debug($"trigger: {tag}");
        switch (tag)
        {
            case "PickupBonus":
                if (IsDriver && currentHc != null && !bonusPickupIsPlaying) StartSequence(BonusPickup(o));
                break;
            case "EnterHorseTrigger":
                ehtc = o.GetComponent<EnterHorseTriggerController>();
                if (!IsRiding) isInsideHorseTrigger = true;
                break;
            case "HorsePlayer":
                // Touching the sled itself counts as standing at it: its own mount volume serves.
                ehtc = o.GetComponentInChildren<EnterHorseTriggerController>(true) ?? ehtc;
                if (!IsRiding) isInsideHorseTrigger = true;
                break;
            case "ReverbZoone":
                if (IsRiding && currentHc?.reverbFilter != null)
                {
                    currentHc.reverbFilter.ReverbPreset = o.GetComponent<ReverbController>()?.reverbPreset ?? AudioReverbPreset.Bathroom;
                    currentHc.reverbFilter.Enabled = true;
                }
                break;
            case "ExitRaceArea":
                if (IsRiding) currentHc?.RemoveResultNumber(false);
                break;
            case "camToPlayerTrigger":
                camFloatTriggerCounter++;
                if (!IsRiding) gc?.camera3dController?.ShouldDisableFloatingCamera();
                break;
            case "tramcarTrigger":
                if (!IsRiding) Transform.SetParent(other.Transform, true);
                break;
            case "RaceMenuArea": RaceLine(RaceController.LocalPlayerTrigger.MenuArea); break;
            case "RaceMenuAreaExit": RaceLine(RaceController.LocalPlayerTrigger.MenuAreaExit); break;
            case "StartLine": RaceLine(RaceController.LocalPlayerTrigger.StartLine); break;
            case "StartLine2": RaceLine(RaceController.LocalPlayerTrigger.StartLine2); break;
            case "EnterTrackLine": RaceLine(RaceController.LocalPlayerTrigger.EnterTrackLine); break;
            case "FinishLine": RaceLine(RaceController.LocalPlayerTrigger.FinishLine); break;
            case "speedTrigger":
                var zone = o.GetComponent<speedTrigger>();
                if (pc != null && zone != null)
                {
                    pushSpeedMemory(zone);
                    SetSpeedFactor(zone.speed == 0 ? 1 : zone.speed);
                }
                break;
            default:
                hitTrigger(other);
                break;
        }
    }

    void RaceLine(RaceController.LocalPlayerTrigger line) => gc?.raceController?.LocalPlayerEnterTrigger(line);

    void SetSpeedFactor(float factor)
    {
        if (pc == null || !float.IsFinite(factor)) return;
        pc.maxSpeed = pc.maxSpeedDefault * factor;
        pc.maxSpeedRw = pc.maxSpeedRwDefault * factor;
    }

    IEnumerator BonusPickup(SceneObject pickup)
    {
        bonusPickupIsPlaying = true;
        if (pickUpBonusSound != null) source?.PlayOneShot(pickUpBonusSound, 1);
        currentHc?.PickupBonus(10);
        float length = pickUpBonusSound?.Length ?? 0;
        var bonus = pickup.GetComponent<BonusPickupController>();
        if (bonus != null)
        {
            bonus.HitBonusPickup(length);
            gc?.sendNetworkEvent(10, bonus.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        yield return new WaitForSecondsRealtime(length);
        bonusPickupIsPlaying = false;
    }

    /// <summary>What a co-rider's box gets from the vehicle, and what the full table leaves over.</summary>
    public void hitTrigger(Collider? other)
    {
        if (other == null || !other) return;
        var o = other.SceneObject;
        switch (o.Tag)
        {
            case "CarBumper":
                var hc = currentHc;
                if (IsRiding && hc != null && !bumpSoundIsPlaying && other != hc.carBumper && hc.carBump != null)
                    StartSequence(Bump(hc, hc.carBump));
                break;
            case "TriggerExitPaddock":
                gc?.triggerPlayerHasExitPaddock();
                break;
            case "TriggerEnterPaddock":
                gc?.triggerPlayerHasEnteredPaddock();
                break;
            case "PickUp":
                TakePickup(o);
                break;
            case "TriggerExitHorse":
                if (IsDriver && UnderWay) ExitTriggerEntered(o.Name);
                break;
            case "Trigger":
                if (o.Name == "spectatorTrigger" && boxCollider != null) o.GetComponent<spectatorTrigger>()?.PlayerEntered(boxCollider);
                break;
            case "TriggerPickupAreaEnter":
                if (!playerSecondaryOnHorse) PickupGate(o.GetComponent<pickupAreaEnterTrigger>());
                break;
            case "PlasticCone":
                if (!isInsideConeTrigger)
                {
                    isInsideConeTrigger = true;
                    if (plasticDunk != null) source?.PlayOneShot(plasticDunk, 0.6f);
                }
                break;
            case "AudioPoint":
                o.GetComponent<AudioPointTrigger>()?.startPlay();
                break;
            case "AudioTrigger":
                var sound = o.GetComponent<AudioTrigger>();
                if (sound != null)
                {
                    float now = (float)World.Time.RealtimeSinceStartup;
                    if (now > audioClipDoneTime && sound.clip != null)
                    {
                        audioClipDoneTime = now + sound.clip.Length;
                        source?.PlayOneShot(sound.clip, sound.volume);
                    }
                }
                else SetSoundSources(o, true);
                break;
        }
    }

    IEnumerator Bump(HorseController hc, AudioClip clip)
    {
        bumpSoundIsPlaying = true;
        if (IsDriver) hc.EnableFrontWheelDrive(false);
        source?.PlayOneShot(clip, 1);
        yield return new WaitForSecondsRealtime(clip.Length * 2);
        bumpSoundIsPlaying = false;
        if (IsDriver && hc) hc.EnableFrontWheelDrive(true);
    }

    void TakePickup(SceneObject pickup)
    {
        if (playerSecondaryOnHorse)
        {
            if (pickUpSound != null) source?.PlayOneShot(pickUpSound, 0.3f);
            return;
        }
        // The vehicle's body and its mount volume can both touch one pickup in one step.
        if (!pickup.ActiveInHierarchy) return;
        var rotator = pickup.GetComponentInChildren<Rotator>(true);
        if (rotator == null) return;
        if (pickUpSound != null) source?.PlayOneShot(pickUpSound, 0.8f);
        pickup.SetActive(false);
        gc?.pic?.deletePickup(rotator.id, false);
        gc?.playersPoints(1);
    }

    void PickupGate(pickupAreaEnterTrigger? gate)
    {
        if (gate == null || gc == null) return;
        if (gate.isPATrigger2 && !isInPickupArea)
        {
            isInPickupArea = true;
            gc.enterPickupArea(gate.PATId, false);
        }
        else if (!gate.isPATrigger2 && isInPickupArea)
        {
            isInPickupArea = false;
            gc.exitPickupArea(gate.PATId);
        }
    }

    /// <summary>Every audio source below the object, or its own when it has none below.</summary>
    static void SetSoundSources(SceneObject o, bool on)
    {
        var own = o.GetComponent<AudioSource>();
        bool any = false;
        foreach (var s in o.GetComponentsInChildren<AudioSource>(true))
        {
            if (s == own) continue;
            s.Enabled = on;
            any = true;
        }
        if (!any && own != null) own.Enabled = on;
    }

    /// <summary>A volume left (own, or handed over by the vehicle).</summary>
    public void TriggerExit(Collider? other)
    {
        if (other == null || !other) return;
        var o = other.SceneObject;
        switch (o.Tag)
        {
            case "EnterHorseTrigger":
                if (ehtc != null) ehtc.playerInsideTrigger = false;
                ehtc = null;
                isInsideHorseTrigger = false;
                break;
            case "ReverbZoone":
                if (IsRiding && currentHc?.reverbFilter != null) currentHc.reverbFilter.Enabled = false;
                break;
            case "camToPlayerTrigger":
                camFloatTriggerCounter = Math.Max(0, camFloatTriggerCounter - 1);
                StartFloatingCameraDelay();
                break;
            case "tramcarTrigger":
                if (!IsRiding && Transform.Parent == other.Transform) Transform.SetParent(null, true);
                break;
            case "TriggerExitHorse":
                if (IsDriver && o.Name == "ExitHorseTrigger3")
                {
                    // Left before the wait was over: that wait is off, also if the driver comes back.
                    StopSequence(_exitWait);
                    _exitWait = null;
                    shouldExitHorse = 0;
                }
                break;
            case "speedTrigger":
                var zone = o.GetComponent<speedTrigger>();
                if (pc != null && zone != null) SetSpeedFactor(popSpeedMemory(zone.id));
                break;
            case "PlasticCone":
                isInsideConeTrigger = false;
                break;
            case "AudioPoint":
                o.GetComponent<AudioPointTrigger>()?.stopPlay();
                break;
            case "AudioTrigger":
                SetSoundSources(o, false);
                break;
        }
    }

    // ---- exit triggers ----

    /// <summary>Below this a vehicle counts as standing, m/s.</summary>
    public const float UnderWaySpeed = 0.5f;

    /// <summary>
    /// The exit volumes act on a vehicle that rides into them: one that is mounted where it is
    /// parked, inside them, starts its engine there and must not put its new driver off again.
    /// </summary>
    Sequence? _exitWait;

    bool UnderWay => currentHc?.rb != null && currentHc.rb.Velocity.Length() >= UnderWaySpeed;

    void ExitTriggerEntered(string name)
    {
        switch (name)
        {
            case "ExitHorseTrigger1" when shouldExitHorse == 0:
                shouldExitHorse = 1;
                StartSequence(ExitReset());
                break;
            case "ExitHorseTrigger2" when shouldExitHorse == 1:
                StartSequence(ExitAndPark());
                break;
            case "ExitHorseTrigger3" when shouldExitHorse == 0:
                shouldExitHorse = 3;
                StopSequence(_exitWait);
                _exitWait = StartSequence(ExitAfterWaiting());
                break;
        }
    }

    IEnumerator ExitReset()
    {
        yield return new WaitForSecondsRealtime(ExitResetSeconds);
        if (IsRiding) currentHc?.slowDownHorse(0);
        shouldExitHorse = 0;
        gc?.ExitHorseInvisibleStop?.SetActive(false);
    }

    IEnumerator ExitAndPark()
    {
        var hc = currentHc;
        if (hc == null) yield break;
        hc.slowDownHorse(3);
        gc?.ExitHorseInvisibleStop?.SetActive(true);
        hc.breaking = 1;
        var body = VehicleTransform(hc);
        var now = hc.Transform.EulerAngles;
        body.EulerAngles = new Vec3(now.X, now.Y, hc.HorseDefaultRot.Z);
        movePlayerFromHorse(hc, true, forced: true);
        if (!VrModeOn) gc?.camera3dController?.disableFloatingCamera();
        yield return new WaitForSecondsRealtime(ExitStopSeconds);
        gc?.ExitHorseInvisibleStop?.SetActive(false);
    }

    IEnumerator ExitAfterWaiting()
    {
        yield return new WaitForSecondsRealtime(ExitWaitSeconds);
        if (shouldExitHorse != 3 || !IsDriver) yield break;
        shouldExitHorse = 4;
        movePlayerFromHorse(currentHc, true, forced: true);
        if (!VrModeOn) gc?.camera3dController?.disableFloatingCamera();
    }

    // ---- floating camera ----

    void StartFloatingCameraDelay()
    {
        if (camFloatDelayIsRunning) return;
        StartSequence(FloatingCameraDelay());
    }

    IEnumerator FloatingCameraDelay()
    {
        camFloatDelayIsRunning = true;
        yield return new WaitForSecondsRealtime(CameraDelaySeconds);
        if (camFloatTriggerCounter <= 0 && !IsRiding && !VrModeOn) gc?.camera3dController?.enableFloatingCamera(true);
        camFloatDelayIsRunning = false;
    }

    // ---- speed memory ----

    public void pushSpeedMemory(speedTrigger zone)
    {
        speedMem ??= new speedTrigger?[4];
        for (int i = 0; i < speedMemC; i++) if (speedMem[i] == zone) return;
        if (speedMemC == speedMem.Length) Array.Resize(ref speedMem, speedMem.Length + 1);
        speedMem[speedMemC++] = zone;
    }

    /// <summary>Removes the topmost zone of that id; the speed factor of the zone now on top, or 1.</summary>
    public float popSpeedMemory(int id)
    {
        if (speedMem == null) return 1;
        for (int i = speedMemC - 1; i >= 0; i--)
        {
            if (speedMem[i] == null || speedMem[i]!.id != id) continue;
            for (int j = i; j < speedMemC - 1; j++) speedMem[j] = speedMem[j + 1];
            speedMem[--speedMemC] = null;
            break;
        }
        if (speedMemC == 0) return 1;
        var top = speedMem[speedMemC - 1];
        float f = top != null ? top.speed : 1;
        return f == 0 || !float.IsFinite(f) ? 1 : f;
    }

    public void emptySpeedMemory()
    {
        if (speedMem != null) Array.Clear(speedMem);
        speedMemC = 0;
    }

    // ---- collision ----

    protected override void OnCollisionEnter(Collision collision) => BumpedBy(collision.SceneObject);

    /// <summary>Another player ran into us from behind: the device shakes.</summary>
    void BumpedBy(SceneObject other)
    {
        if (other.Tag != "RemotePlayer" || IsRiding) return;
        var toOther = other.Transform.Position - Transform.Position;
        if (AngleBetween(Transform.Forward, toOther) > 90) World.App.Vibrate();
    }
}
