/*
 * Runs the snowmobile's engine from start to stop, along with its lights, snow spray, sounds,
 * speed needles and placing number. StartEngine gives the vehicle a rigid body and enters the
 * starting state. SoundStep, called from Update while playerOnHorse is set, waits for the start
 * sound to end, then picks a loop from speed_n, isFlying and currentGroundSurface, which the
 * physics step writes. StopEngine removes the body, parks the vehicle and disables the controller,
 * at once or after a wait. FixedUpdate and the jump also read currentSnowMobileState, so a
 * starting engine gives no drive.
 */
using Microsoft.Extensions.Logging;

namespace Frostride.Game;

public partial class HorseController
{
    /// <summary>The engine and sound state; the values are shared with the remote vehicle display.</summary>
    public enum SnowMobileState
    {
        parked = 0, starting = 1, stopping = 2, idle = 3, idle1 = 4, running = 5, running1 = 6,
        runningOnWood = 7, runningOnStone = 8, flying = 9, landing = 10,
    }

    /// <summary>
    /// The first three are compared with collider tags passed through SurfaceOf, so they must match
    /// the tags in the scene; air is set by StopEngine when the last probe hit nothing.
    /// </summary>
    public const string groundWood = "groundWood", groundWater = "groundWater", groundRock = "groundRock", air = "air";

    /// <summary>
    /// Kept so that a second stop cancels the first wait instead of running two.
    /// </summary>
    Sequence? _afterStop;

    // ---- engine ----

    public void StartEngine()
    {
        // StopEngine destroys the body, so each start after it adds a new one with the mass and
        // drag remembered in Awake.
        if (rb == null && HorsePlayer != null) rb = AddBody(HorsePlayer);
        parkedColliders?.SetActive(false);
        // Still the riderless constraints: SoundStep frees the body once the start sound has
        // ended.
        setHorseRBconstraints(false);
        if (rb != null) rb.IsKinematic = false;
        SetLightColor(frontLight, frontLightOnColor);
        SetLightColor(rearLight, rearLightOnColor);
        SetLightColor(breakLight, rearLightOffColor);
        currentGroundSurface = Constants.ground;
        if (motorStart != null && source != null)
        {
            // The running loops leave the pitch raised, which would distort the start sound.
            source.Pitch = 1;
            source.PlayOneShot(motorStart, 1);
            currentSnowMobileState = lastSnowMobileState = SnowMobileState.starting;
        }
        // FixedUpdate gives no torque to an axle that is not enabled.
        EnableFrontWheelDrive(true);
    }

    /// <summary>
    /// With init true (from Awake) the mount volume opens and the controller is disabled at once;
    /// otherwise the riders are cleared and the controller stays enabled for five more seconds.
    /// </summary>
    public void StopEngine(bool init)
    {
        speed_n = 0;
        currentSnowMobileState = lastSnowMobileState = SnowMobileState.parked;
        if (source != null)
        {
            source.Stop();
            source.Loop = false;
        }
        SetLightColor(frontLight, frontLightOffColor);
        SetLightColor(rearLight, rearLightOffColor);
        SetLightColor(breakLight, rearLightOffColor);
        SetSpray(false);
        playerOnHorse = false;
        speed = speed_n = 0;
        SetSpeedNeedle();

        parkedColliders?.SetActive(true);
        // The field is cleared with the body, so the null checks in the physics code and OnEnable
        // skip a parked vehicle.
        if (rb != null) World.DestroyImmediate(rb);
        rb = null;
        isJumping = false;

        if (init)
        {
            enterHorseTrigger?.SetActive(true);
            Enabled = false;
        }
        else
        {
            enterHorseTrigger?.SetActive(false);
            noPlayersOnHorse();
            if (hpc != null) { hpc.pbcCoRider = null; hpc.pbc = null; }
            StopSequence(_afterStop);
            _afterStop = StartSequence(AfterStopWait(5));
        }

        ParkTheSnowmobile();
        if (hit.Collider != null)
        {
            var p = Body.Position;
            // Uses the last ground probe to set the body at rest height. With horseWalkHeight
            // 1.82, a hit at 2.52 lowers it by 0.5, while a hit at 2.02 leaves it in place.
            Body.Position = new Vec3(p.X, p.Y - (hit.Distance - horseWalkHeight) + 0.2f, p.Z);
        }
        else currentGroundSurface = air;
        midwheelHolder?.SetActive(false);
    }

    public void noPlayersOnHorse()
    {
        playerOnHorse = false;
        numHorseRiders = 0;
        enterHorseTrigger?.SetActive(true);
        if (boogieSnowPartikles != null) boogieSnowPartikles.Loop = false;
        particleSystemHolder?.SceneObject.SetActive(false);
        setHorseRBconstraints(false);
    }

    /// <summary>Back in the parking row: a vehicle left near its place gets the row's Z.</summary>
    public void ParkTheSnowmobile()
    {
        var p = Body.Position;
        // Both limits must hold and X is kept: with the row at Z 10, a vehicle close by at Z 12
        // moves to 10, but one at Z 14 stays.
        if (myMath.Distance(p, HorseDefaultPos) < 12f && MathF.Abs(p.Z - HorseDefaultPos.Z) < 3.5f)
            Body.Position = new Vec3(p.X, p.Y, HorseDefaultPos.Z);
    }

    System.Collections.IEnumerator AfterStopWait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // A rider may have mounted during the wait; disabling the controller then would stop a
        // vehicle in use.
        if (!playerOnHorse && currentSnowMobileState == SnowMobileState.parked)
        {
            enterHorseTrigger?.SetActive(true);
            Enabled = false;
        }
    }

    void SetSpray(bool on)
    {
        var spray = boogieSnowPartikles;
        if (spray == null) return;
        if (on)
        {
            // Update raises this with the forward speed, so a standing vehicle throws no snow.
            spray.StartSpeed = 0;
            spray.Loop = true;
            // noPlayersOnHorse deactivates the holder, so it must be active again before Play.
            particleSystemHolder?.SceneObject.SetActive(true);
            spray.Play();
        }
        else
        {
            spray.Loop = false;
            spray.Stop();
        }
    }

    // ---- sounds ----

    /// <summary>Engine and surface sounds for this frame, while a local driver rides: on the snow by speed and surface, in the air the flying loop.</summary>
    public void SoundStep()
    {
        if (source == null) return;
        if (currentSnowMobileState == SnowMobileState.starting)
        {
            if (source.IsPlaying) return;
            // lastSnowMobileState is still starting, so the next frame on the ground sees a change
            // and starts the loop.
            currentSnowMobileState = SnowMobileState.idle;
            SetSpray(true);
            setHorseRBconstraints(true);
            return;
        }
        if (currentSnowMobileState != SnowMobileState.parked && !isFlying)
        {
            // At 0.15 or below the volume keeps its last value.
            if (speed_n > 0.15f) source.Volume = Math.Clamp(speed_n, 0.35f, 0.8f);
            var clip = source.Clip;
            if (currentGroundSurface != lastGroundSurface)
            {
                switch (currentGroundSurface)
                {
                    case groundWood: clip = driveingOnWood; break;
                    case groundWater: clip = walkingInWater; break;
                    case groundRock: clip = driveingOnStone; break;
                    // A tag without a sound of its own counts as snow, so the engine sound below
                    // applies.
                    default: currentGroundSurface = Constants.ground; break;
                }
            }
            if (currentGroundSurface == Constants.ground)
            {
                // Runs each frame on snow, so the pitch follows the speed even when the clip stays
                // the same.
                var (c, pitch, state) = EngineSound(speed_n);
                clip = c == SnowMobileState.running ? motorRunning : motorIdle;
                source.Pitch = pitch;
                currentSnowMobileState = state;
            }
            // Without a change of surface or state the loop plays on; restarting it each frame
            // would chop the sound.
            if (currentGroundSurface == lastGroundSurface && currentSnowMobileState == lastSnowMobileState) return;
            if (World.Log.IsEnabled(LogLevel.Debug)) World.Log.Debug($"riding: '{HorsePlayer?.Name}' {currentSnowMobileState} on {currentGroundSurface}");
            source.Clip = clip;
            if (clip != null)
            {
                source.Stop();
                source.Loop = true;
                source.Play();
            }
            lastGroundSurface = currentGroundSurface;
            lastSnowMobileState = currentSnowMobileState;
        }
        else if (lastSnowMobileState != SnowMobileState.flying && snowMobileFlying != null)
        {
            // In the air the track spins free: the flying loop sounds until the snow takes it back.
            if (source.Clip != snowMobileFlying)
            {
                // Reached only while another clip is set, so the flying loop is not restarted
                // every frame.
                source.Clip = snowMobileFlying;
                source.Loop = true;
                source.Play();
            }
            source.Volume = 0.8f;
            currentSnowMobileState = SnowMobileState.flying;
        }
    }

    /// <summary>On snow: which loop (running or idle), its pitch and the state for a normalised speed.</summary>
    public static (SnowMobileState clip, float pitch, SnowMobileState state) EngineSound(float speed_n)
    {
        // The limits are exclusive: 0.6 still idles at pitch 3.2, while 0.8 runs at 2.2. At 0.25
        // the pitch is 1.
        if (speed_n > 0.6f) return (SnowMobileState.running, 1.5f * speed_n + 1, SnowMobileState.running);
        if (speed_n > 0.25f) return (SnowMobileState.idle, 2 * speed_n + 2, SnowMobileState.idle1);
        return (SnowMobileState.idle, 1, SnowMobileState.idle);
    }

    // ---- needles ----

    public void SetSpeedNeedle()
    {
        // Standstill gives -100 degrees, half of the default top speed 0 and full speed 100; the
        // 3D needle turns about Z with the sign reversed.
        float angle = speed_n * 200 - 100;
        if (speedNeedle != null) speedNeedle.LocalEulerAngles = new Vec3(speedNeedleAngle.X, angle, speedNeedleAngle.Z);
        if (speedNeedle3D != null) speedNeedle3D.LocalEulerAngles = new Vec3(speedNeedleAngle3D.X, speedNeedleAngle3D.Y, -angle);
    }

    // ---- placing number ----

    /// <summary>Shows placing <paramref name="number"/> (0 is first) above the vehicle; a number that names no template is ignored.</summary>
    public void ShowResultNumber(int number, bool networkCall)
    {
        if (number < 0 || number >= raceResultNumbers.Length || raceResultNumbers[number] == null || numberPos == null)
        {
            World.Log.Debug($"riding: no placing number {number} on '{HorsePlayer?.Name}'");
            return;
        }
        // A number still up gives way to the new one at once.
        if (theResultNumber != null) World.Destroy(theResultNumber);
        var shown = raceResultNumbers[number]!.Spawn(World, numberPos.SceneObject);
        shown.Transform.LocalPosition = Vec3.Zero;
        theResultNumber = shown;
        var rotator = shown.GetComponent<RotatorOnlyY>();
        if (rotator != null) rotator.sparkleCenter = sparkleCenter;
        if (popSound != null) source?.PlayOneShot(popSound, 1);
        // A number that came from the network is not sent out again.
        if (!networkCall) SendPriceNumber(number);
    }

    public void RemoveResultNumber(bool networkCall)
    {
        if (theResultNumber != null)
        {
            var rotator = theResultNumber.GetComponent<RotatorOnlyY>();
            // With a rotator only its flag is set here; the reference is dropped either way, so a
            // new number does not destroy the one on its way out.
            if (rotator != null) rotator.disapper = true;
            else World.Destroy(theResultNumber);
            theResultNumber = null;
        }
        if (!networkCall) SendPriceNumber(-1);
    }

    /// <summary>
    /// VR uses the front position remembered in Awake, other views the back one; without a back
    /// position the number stays where it is.
    /// </summary>
    public void SetNumberPos(bool vrModeOn)
    {
        if (numberPos == null) return;
        if (vrModeOn) numberPos.LocalPosition = numberPosFrontMem;
        else if (numberPosBack != null) numberPos.LocalPosition = numberPosBack.LocalPosition;
    }
}
