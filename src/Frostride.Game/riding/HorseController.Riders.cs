using System.Collections;

namespace Frostride.Game.Riding;

// After a rider gets off: the mount volume is held back for a moment (longer after a co-rider,
// whose driver rides on), and a vehicle left without riders is braked where it stands.
public partial class HorseController
{
    public const float ReadyAfterDriverSeconds = 1f, ReadyAfterCoRiderSeconds = 10f, ReadyBrake = 20f, ReadyStillSpeed = 0.35f;

    /// <summary>
    /// Forward speed as this computer sees it, m/s: the body's own where it is simulated here;
    /// for a vehicle driven from another computer, which has no physics here, what its driver's
    /// transform channel reports.
    /// </summary>
    public float SpeedHere
    {
        get
        {
            var remote = HorsePlayerController?.RemoteDriverTransform;
            if (remote == null) return Speed;
            float s = remote.Speed;
            return float.IsFinite(s) ? s : 0;
        }
    }

    /// <summary>Readiness for the next rider; false starts the wait after a rider left.</summary>
    public void SetReadytoEnterHorse(bool isReady, bool primaryLeftHorse)
    {
        ReadyToEnterHorse = isReady;
        // The controller sleeps while parked, but its object stays active, so this still runs.
        if (!isReady) StartSequence(ReadyAfterRiderLeft(primaryLeftHorse));
    }

    IEnumerator ReadyAfterRiderLeft(bool primaryLeftHorse)
    {
        EnterHorseTrigger?.SetActive(false);
        if (WaitingAfterPlayerLefthorse) yield break;
        WaitingAfterPlayerLefthorse = true;
        yield return new WaitForSecondsRealtime(ReadyAfterDriverSeconds);
        if (!primaryLeftHorse)
        {
            ReadyToEnterHorse = false;
            EnterHorseTrigger?.SetActive(false);
            yield return new WaitForSecondsRealtime(ReadyAfterCoRiderSeconds);
            if (MathF.Abs(SpeedHere) < ReadyStillSpeed) EnterHorseTrigger?.SetActive(true);
        }
        else if (NumHorseRiders <= 0)
        {
            ReadyToEnterHorse = true;
            EnterHorseTrigger?.SetActive(true);
            IsBreaking = true;
            Breaking = ReadyBrake;
            foreach (var axle in AxleInfos)
                if (axle.Motor) axle.SetTorque(0, ReadyBrake);
            Speed = 0;
            ProbeGround();
        }
        ReadyToEnterHorse = true;
        WaitingAfterPlayerLefthorse = false;
    }
}
