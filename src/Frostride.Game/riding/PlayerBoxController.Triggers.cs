using Frostride.Game.Core;
using System.Collections;
using Frostride.Game.Places;
using Frostride.Game.Protocol;

namespace Frostride.Game.Riding;

// What the box makes of every trigger volume it meets: its own while walking, the vehicle's
// (handed over by the vehicle body) while riding. A volume is known by its tag, a few also by
// their object's name; a tagged volume without the component its tag promises is ignored. A
// volume whose component reacts to the box itself (IPlayerVolume) is handed to that component.
public partial class PlayerBoxController
{
    public AudioClip? PickUpSound { get; private set; }
    public AudioClip? PickUpBonusSound { get; private set; }
    public AudioClip? PlasticDunk { get; private set; }
    public bool IsInPickupArea;
    /// <summary>The speed zones the player is inside, most recent last.</summary>
    public SpeedTrigger?[]? SpeedMem;
    public int SpeedMemC;
    /// <summary>Camera zones the player is inside.</summary>
    public int CamFloatTriggerCounter;
    public bool CamFloatDelayIsRunning;
    public bool IsInsideConeTrigger;
    /// <summary>Real time when the last one-shot sound trigger's clip ends.</summary>
    public float AudioClipDoneTime;
    public bool BonusPickupIsPlaying;
    public bool BumpSoundIsPlaying;

    public const float ExitResetSeconds = 3f, ExitStopSeconds = 2f, ExitWaitSeconds = 3f, CameraDelaySeconds = 3f;

    bool IsDriver => PlayerPrimaryOnHorse;

    // The box meets a volume through its own capsule while walking and through the vehicle's
    // colliders while riding; across the change of seat a volume still counts once.
    readonly TriggerContacts _own = new(), _byVehicle = new();

    bool InsideAny(Collider other) => _own.Contains(other) || _byVehicle.Contains(other);

    /// <summary>Trigger contacts of the box's own colliders (while walking).</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        // Other players' copies are not solid on this computer: their touch comes as a trigger contact.
        if (other.SceneObject.Tag == Tags.RemotePlayer) { BumpedBy(other.SceneObject); return; }
        bool inside = InsideAny(other);
        _own.Enter(other);
        if (!inside) TriggerEntry(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == Tags.RemotePlayer) return;
        if (_own.Exit(other) && !_byVehicle.Contains(other)) TriggerExit(other);
    }

    /// <summary>The ridden vehicle met a volume: the driver gets the full entry, a co-rider the generic hit.</summary>
    public void VehicleTriggerEnter(Collider other, bool fullEntry)
    {
        bool inside = InsideAny(other);
        _byVehicle.Enter(other);
        if (inside) return;
        if (fullEntry) TriggerEntry(other);
        else HitTrigger(other);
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
        if (o.GetComponent<IPlayerVolume>() is { } volume) { volume.PlayerEntered(this, true); return; }
        switch (tag)
        {
            case "EnterHorseTrigger":
                EnterHorseTriggerController = o.GetComponent<EnterHorseTriggerController>();
                if (!IsRiding) IsInsideHorseTrigger = true;
                break;
            case "HorsePlayer":
                // Touching the sled itself counts as standing at it: its own mount volume serves.
                EnterHorseTriggerController = o.GetComponentInChildren<EnterHorseTriggerController>(true) ?? EnterHorseTriggerController;
                if (!IsRiding) IsInsideHorseTrigger = true;
                break;
            case "ReverbZoone":
                if (IsRiding && CurrentHc?.ReverbFilter != null)
                {
                    CurrentHc.ReverbFilter.ReverbPreset = o.GetComponent<ReverbController>()?.ReverbPreset ?? AudioReverbPreset.Bathroom;
                    CurrentHc.ReverbFilter.Enabled = true;
                }
                break;
            case "ExitRaceArea":
                if (IsRiding) CurrentHc?.RemoveResultNumber(false);
                break;
            case "camToPlayerTrigger":
                CamFloatTriggerCounter++;
                if (!IsRiding) Camera3d?.ShouldDisableFloatingCamera();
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
                var zone = o.GetComponent<SpeedTrigger>();
                if (PlayerController != null && zone != null)
                {
                    PushSpeedMemory(zone);
                    SetSpeedFactor(zone.Speed == 0 ? 1 : zone.Speed);
                }
                break;
            default:
                HitTrigger(other);
                break;
        }
    }

    void RaceLine(RaceController.LocalPlayerTrigger line) => World.GetService<WorldRegistry>()?.Race?.LocalPlayerEnterTrigger(line);

    void SetSpeedFactor(float factor)
    {
        if (PlayerController == null || !float.IsFinite(factor)) return;
        PlayerController.MaxSpeed = PlayerController.MaxSpeedDefault * factor;
        PlayerController.MaxSpeedRw = PlayerController.MaxSpeedRwDefault * factor;
    }

    /// <summary>Fuel a bonus ring gives the driven vehicle.</summary>
    public const float BonusFuel = 10;

    /// <summary>
    /// A driver's box takes a bonus ring: its sound and the vehicle's bonus. The seconds the sound
    /// lasts, or a negative number when the box takes none now (a co-rider, on foot, or still playing the last).
    /// </summary>
    public float TakeBonus()
    {
        if (!IsDriver || CurrentHc == null || BonusPickupIsPlaying) return -1;
        BonusPickupIsPlaying = true;
        if (PickUpBonusSound != null) Source?.PlayOneShot(PickUpBonusSound, 1);
        CurrentHc.PickupBonus(BonusFuel);
        float length = PickUpBonusSound?.Length ?? 0;
        StartSequence(BonusSoundPlaying(length));
        return length;
    }

    IEnumerator BonusSoundPlaying(float length)
    {
        yield return new WaitForSecondsRealtime(length);
        BonusPickupIsPlaying = false;
    }

    /// <summary>The box passed a pickup area's gate, its entry side or not; true when that changes whether it is inside.</summary>
    public bool PassPickupGate(bool entrySide)
    {
        if (entrySide == IsInPickupArea) return false;
        IsInPickupArea = entrySide;
        return true;
    }

    /// <summary>What a co-rider's box gets from the vehicle, and what the full table leaves over.</summary>
    public void HitTrigger(Collider? other)
    {
        if (other == null || !other) return;
        var o = other.SceneObject;
        if (o.GetComponent<IPlayerVolume>() is { } volume) { volume.PlayerEntered(this, false); return; }
        switch (o.Tag)
        {
            case "CarBumper":
                var hc = CurrentHc;
                if (IsRiding && hc != null && !BumpSoundIsPlaying && other != hc.CarBumper && hc.CarBump != null)
                    StartSequence(Bump(hc, hc.CarBump));
                break;
            case "PickUp":
                TakePickup(o);
                break;
            case "TriggerExitHorse":
                if (IsDriver && UnderWay) ExitTriggerEntered(o.Name);
                break;
            case "PlasticCone":
                if (!IsInsideConeTrigger)
                {
                    IsInsideConeTrigger = true;
                    if (PlasticDunk != null) Source?.PlayOneShot(PlasticDunk, 0.6f);
                }
                break;
            case "AudioTrigger":
                var sound = o.GetComponent<AudioTrigger>();
                if (sound != null)
                {
                    float now = (float)World.Time.RealtimeSinceStartup;
                    if (now > AudioClipDoneTime && sound.Clip != null)
                    {
                        AudioClipDoneTime = now + sound.Clip.Length;
                        Source?.PlayOneShot(sound.Clip, sound.Volume);
                    }
                }
                else SetSoundSources(o, true);
                break;
        }
    }

    IEnumerator Bump(HorseController hc, AudioClip clip)
    {
        BumpSoundIsPlaying = true;
        if (IsDriver) hc.EnableFrontWheelDrive(false);
        Source?.PlayOneShot(clip, 1);
        yield return new WaitForSecondsRealtime(clip.Length * 2);
        BumpSoundIsPlaying = false;
        if (IsDriver && hc) hc.EnableFrontWheelDrive(true);
    }

    void TakePickup(SceneObject pickup)
    {
        if (PlayerSecondaryOnHorse)
        {
            if (PickUpSound != null) Source?.PlayOneShot(PickUpSound, 0.3f);
            return;
        }
        // The vehicle's body and its mount volume can both touch one pickup in one step.
        if (!pickup.ActiveInHierarchy) return;
        var rotator = pickup.GetComponentInChildren<Rotator>(true);
        if (rotator == null) return;
        if (PickUpSound != null) Source?.PlayOneShot(PickUpSound, 0.8f);
        pickup.SetActive(false);
        World.GetService<WorldRegistry>()?.Pickups?.DeletePickup(rotator.Id, false);
        World.GetService<PointsWallet>()?.AddPickup();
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
        if (o.GetComponent<IPlayerVolume>() is { } volume) { volume.PlayerLeft(this); return; }
        switch (o.Tag)
        {
            case "EnterHorseTrigger":
                EnterHorseTriggerController?.PlayerLeft();
                EnterHorseTriggerController = null;
                IsInsideHorseTrigger = false;
                break;
            case "ReverbZoone":
                if (IsRiding && CurrentHc?.ReverbFilter != null) CurrentHc.ReverbFilter.Enabled = false;
                break;
            case "camToPlayerTrigger":
                CamFloatTriggerCounter = Math.Max(0, CamFloatTriggerCounter - 1);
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
                    ShouldExitHorse = 0;
                }
                break;
            case "speedTrigger":
                var zone = o.GetComponent<SpeedTrigger>();
                if (PlayerController != null && zone != null) SetSpeedFactor(PopSpeedMemory(zone.Id));
                break;
            case "PlasticCone":
                IsInsideConeTrigger = false;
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

    bool UnderWay => CurrentHc?.Rb != null && CurrentHc.Rb.Velocity.Length() >= UnderWaySpeed;

    void ExitTriggerEntered(string name)
    {
        switch (name)
        {
            case "ExitHorseTrigger1" when ShouldExitHorse == 0:
                ShouldExitHorse = 1;
                StartSequence(ExitReset());
                break;
            case "ExitHorseTrigger2" when ShouldExitHorse == 1:
                StartSequence(ExitAndPark());
                break;
            case "ExitHorseTrigger3" when ShouldExitHorse == 0:
                ShouldExitHorse = 3;
                StopSequence(_exitWait);
                _exitWait = StartSequence(ExitAfterWaiting());
                break;
        }
    }

    IEnumerator ExitReset()
    {
        yield return new WaitForSecondsRealtime(ExitResetSeconds);
        if (IsRiding) CurrentHc?.SlowDownHorse(0);
        ShouldExitHorse = 0;
        World.GetService<WorldRegistry>()?.ExitStop?.SetActive(false);
    }

    IEnumerator ExitAndPark()
    {
        var hc = CurrentHc;
        if (hc == null) yield break;
        hc.SlowDownHorse(3);
        World.GetService<WorldRegistry>()?.ExitStop?.SetActive(true);
        hc.SetBrake(1);
        var body = VehicleTransform(hc);
        var now = hc.Transform.EulerAngles;
        body.EulerAngles = new Vec3(now.X, now.Y, hc.HorseDefaultRot.Z);
        MovePlayerFromHorse(hc, true, forced: true);
        if (!VrModeOn) Camera3d?.DisableFloatingCamera();
        yield return new WaitForSecondsRealtime(ExitStopSeconds);
        World.GetService<WorldRegistry>()?.ExitStop?.SetActive(false);
    }

    IEnumerator ExitAfterWaiting()
    {
        yield return new WaitForSecondsRealtime(ExitWaitSeconds);
        if (ShouldExitHorse != 3 || !IsDriver) yield break;
        ShouldExitHorse = 4;
        MovePlayerFromHorse(CurrentHc, true, forced: true);
        if (!VrModeOn) Camera3d?.DisableFloatingCamera();
    }

    // ---- floating camera ----

    void StartFloatingCameraDelay()
    {
        if (CamFloatDelayIsRunning) return;
        StartSequence(FloatingCameraDelay());
    }

    IEnumerator FloatingCameraDelay()
    {
        CamFloatDelayIsRunning = true;
        yield return new WaitForSecondsRealtime(CameraDelaySeconds);
        if (CamFloatTriggerCounter <= 0 && !IsRiding && !VrModeOn) Camera3d?.EnableFloatingCamera(true);
        CamFloatDelayIsRunning = false;
    }

    // ---- speed memory ----

    public void PushSpeedMemory(SpeedTrigger zone)
    {
        SpeedMem ??= new SpeedTrigger?[4];
        for (int i = 0; i < SpeedMemC; i++) if (SpeedMem[i] == zone) return;
        if (SpeedMemC == SpeedMem.Length) Array.Resize(ref SpeedMem, SpeedMem.Length + 1);
        SpeedMem[SpeedMemC++] = zone;
    }

    /// <summary>Removes the topmost zone of that id; the speed factor of the zone now on top, or 1.</summary>
    public float PopSpeedMemory(int id)
    {
        if (SpeedMem == null) return 1;
        for (int i = SpeedMemC - 1; i >= 0; i--)
        {
            if (SpeedMem[i] == null || SpeedMem[i]!.Id != id) continue;
            for (int j = i; j < SpeedMemC - 1; j++) SpeedMem[j] = SpeedMem[j + 1];
            SpeedMem[--SpeedMemC] = null;
            break;
        }
        if (SpeedMemC == 0) return 1;
        var top = SpeedMem[SpeedMemC - 1];
        float f = top != null ? top.Speed : 1;
        return f == 0 || !float.IsFinite(f) ? 1 : f;
    }

    public void EmptySpeedMemory()
    {
        if (SpeedMem != null) Array.Clear(SpeedMem);
        SpeedMemC = 0;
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
