using System.Collections;

namespace Frostride.Game;

// After a rider gets off: the mount volume is held back for a moment (longer after a co-rider,
// whose driver rides on), and a vehicle left without riders is braked where it stands.
public partial class HorseController
{
    public const float ReadyAfterDriverSeconds = 1f, ReadyAfterCoRiderSeconds = 10f, ReadyBrake = 20f, ReadyStillSpeed = 0.35f;

    /// <summary>Readiness for the next rider; false starts the wait after a rider left.</summary>
    public void setReadytoEnterHorse(bool isReady, bool primaryLeftHorse)
    {
        readyToEnterHorse = isReady;
        // The controller sleeps while parked, but its object stays active, so this still runs.
        if (!isReady) StartSequence(ReadyAfterRiderLeft(primaryLeftHorse));
    }

    IEnumerator ReadyAfterRiderLeft(bool primaryLeftHorse)
    {
        enterHorseTrigger?.SetActive(false);
        if (waitingAfterPlayerLefthorse) yield break;
        waitingAfterPlayerLefthorse = true;
        yield return new WaitForSecondsRealtime(ReadyAfterDriverSeconds);
        if (!primaryLeftHorse)
        {
            readyToEnterHorse = false;
            enterHorseTrigger?.SetActive(false);
            yield return new WaitForSecondsRealtime(ReadyAfterCoRiderSeconds);
            if (MathF.Abs(speed) < ReadyStillSpeed) enterHorseTrigger?.SetActive(true);
        }
        else if (numHorseRiders <= 0)
        {
            readyToEnterHorse = true;
            enterHorseTrigger?.SetActive(true);
            isBreaking = true;
            breaking = ReadyBrake;
            foreach (var axle in axleInfos)
                if (axle.motor) axle.SetTorque(0, ReadyBrake);
            speed = 0;
            ProbeGround();
        }
        readyToEnterHorse = true;
        waitingAfterPlayerLefthorse = false;
    }
}
