/*
 * Runs the engine's life cycle and what shows or sounds with it: lights, spray, needles, parking
 * and the placing number. StartEngine puts a body on the vehicle and plays the start clip;
 * SoundStep, called from Update while a driver is aboard, waits for that clip to end, then frees
 * the body and chooses loops by speed and surface. The physics step feeds it SpeedN,
 * CurrentGroundSurface and IsFlying, and gives no torque while the state is starting. StopEngine
 * removes the body and parks the vehicle, so StartEngine must run before it can drive again.
 */
using Microsoft.Extensions.Logging;
using Frostride.Game.Core;
using Frostride.Game.Places;

namespace Frostride.Game.Riding;

public partial class HorseController
{
    /// <summary>The engine and sound state; the values are shared with the remote vehicle display.</summary>
    public enum SnowMobileState
    {
        parked = 0, starting = 1, stopping = 2, idle = 3, idle1 = 4, running = 5, running1 = 6,
        runningOnWood = 7, runningOnStone = 8, flying = 9, landing = 10,
    }

    /// <summary>
    /// The ground names are compared with the collider tag that SurfaceOf passes through, so they
    /// must match the scene's tags exactly. Air is set by StopEngine when the last probe hit
    /// nothing.
    /// </summary>
    public const string GroundWood = "groundWood", GroundWater = "groundWater", GroundRock = "groundRock", Air = "air";

    /// <summary>
    /// Kept so that a second stop cancels the first one's wait instead of running two.
    /// </summary>
    Sequence? _afterStop;

    // ---- engine ----

    public void StartEngine()
    {
        // StopEngine destroyed the previous body; AddBody restores the drag and mass remembered in
        // Awake.
        if (Rb == null && HorsePlayer != null) Rb = AddBody(HorsePlayer);
        ParkedColliders?.SetActive(false);
        // Until the start clip ends the body may only move up and down; SoundStep lifts this when
        // it goes to idle.
        SetHorseRBconstraints(false);
        if (Rb != null) Rb.IsKinematic = false;
        SetLightColor(FrontLight, FrontLightOnColor);
        SetLightColor(RearLight, RearLightOnColor);
        SetLightColor(BreakLight, RearLightOffColor);
        CurrentGroundSurface = Constants.Ground;
        if (MotorStart != null && Source != null)
        {
            Source.Pitch = 1;
            Source.PlayOneShot(MotorStart, 1);
            CurrentSnowMobileState = LastSnowMobileState = SnowMobileState.starting;
        }
        EnableFrontWheelDrive(true);
    }

    /// <summary>
    /// With init, as Awake calls it, the controller sleeps at once; otherwise it stays enabled
    /// until AfterStopWait has run.
    /// </summary>
    public void StopEngine(bool init)
    {
        SpeedN = 0;
        CurrentSnowMobileState = LastSnowMobileState = SnowMobileState.parked;
        if (Source != null)
        {
            Source.Stop();
            Source.Loop = false;
        }
        SetLightColor(FrontLight, FrontLightOffColor);
        SetLightColor(RearLight, RearLightOffColor);
        SetLightColor(BreakLight, RearLightOffColor);
        SetSpray(false);
        PlayerOnHorse = false;
        Speed = SpeedN = 0;
        SetSpeedNeedle();

        ParkedColliders?.SetActive(true);
        // A null Rb means "no physics here" to the other methods: OnEnable then adds no body, and
        // SetHorseRBconstraints below returns without effect.
        if (Rb != null) World.DestroyImmediate(Rb);
        Rb = null;
        IsJumping = false;

        if (init)
        {
            EnterHorseTrigger?.SetActive(true);
            Enabled = false;
        }
        else
        {
            EnterHorseTrigger?.SetActive(false);
            NoPlayersOnHorse();
            StopSequence(_afterStop);
            _afterStop = StartSequence(AfterStopWait(5));
        }

        ParkTheSnowmobile();
        if (Hit.Collider != null)
        {
            var p = Body.Position;
            // Hit is the last probe's result. HorseWalkHeight is the rest distance minus 0.2, so
            // the 0.2 added here brings the vehicle to rest height: distance 2.5 with walk height
            // 1.82 lowers it by 0.48, to a distance of 2.02.
            Body.Position = new Vec3(p.X, p.Y - (Hit.Distance - HorseWalkHeight) + 0.2f, p.Z);
        }
        else CurrentGroundSurface = Air;
        MidwheelHolder?.SetActive(false);
    }

    public void NoPlayersOnHorse()
    {
        PlayerOnHorse = false;
        NumHorseRiders = 0;
        EnterHorseTrigger?.SetActive(true);
        if (BoogieSnowPartikles != null) BoogieSnowPartikles.Loop = false;
        ParticleSystemHolder?.SceneObject.SetActive(false);
        SetHorseRBconstraints(false);
    }

    /// <summary>Back in the parking row: a vehicle left near its place gets the row's Z.</summary>
    public void ParkTheSnowmobile()
    {
        var p = Body.Position;
        // Both limits must hold, and X, height and heading stay. With the row at Z 10, a vehicle 8
        // m along it at Z 12.9 is set to Z 10; one at Z 14 stays put.
        if (GameMath.Distance(p, HorseDefaultPos) < 12f && MathF.Abs(p.Z - HorseDefaultPos.Z) < 3.5f)
            Body.Position = new Vec3(p.X, p.Y, HorseDefaultPos.Z);
    }

    System.Collections.IEnumerator AfterStopWait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // StartEngine does not cancel this wait, so a driver who got on meanwhile must be looked
        // for here, or the controller would be disabled under them.
        if (!PlayerOnHorse && CurrentSnowMobileState == SnowMobileState.parked)
        {
            EnterHorseTrigger?.SetActive(true);
            Enabled = false;
        }
    }

    void SetSpray(bool on)
    {
        var spray = BoogieSnowPartikles;
        if (spray == null) return;
        if (on)
        {
            // No throw at standstill; Update raises the start speed once the vehicle goes forward
            // faster than 0.15 m/s.
            spray.StartSpeed = 0;
            spray.Loop = true;
            ParticleSystemHolder?.SceneObject.SetActive(true);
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
        if (Source == null) return;
        if (CurrentSnowMobileState == SnowMobileState.starting)
        {
            if (Source.IsPlaying) return;
            // LastSnowMobileState stays at starting, so the next frame on the ground sees a change
            // and starts the loop.
            CurrentSnowMobileState = SnowMobileState.idle;
            SetSpray(true);
            SetHorseRBconstraints(true);
            return;
        }
        if (CurrentSnowMobileState != SnowMobileState.parked && !IsFlying)
        {
            // Half speed at full throttle gives 0.3 + 0.15 + 0.2 = 0.65; reverse throttle adds
            // nothing.
            Source.Volume = EngineVolume(SpeedN, HorseSpeedInput);
            var clip = Source.Clip;
            if (CurrentGroundSurface != LastGroundSurface)
            {
                switch (CurrentGroundSurface)
                {
                    case GroundWood: clip = DriveingOnWood; break;
                    case GroundWater: clip = WalkingInWater; break;
                    case GroundRock: clip = DriveingOnStone; break;
                    // A tag without a sound of its own is turned into plain ground, so the engine
                    // sound below is chosen for it.
                    default: CurrentGroundSurface = Constants.Ground; break;
                }
            }
            if (CurrentGroundSurface == Constants.Ground)
            {
                var (c, pitch, state) = EngineSound(SpeedN);
                // Two loops serve three states: idle1 is the idle loop at a higher pitch.
                clip = c == SnowMobileState.running ? MotorRunning : MotorIdle;
                Source.Pitch = pitch;
                CurrentSnowMobileState = state;
            }
            // Volume and pitch are already updated for this frame; going on without a change would
            // restart the loop every frame.
            if (CurrentGroundSurface == LastGroundSurface && CurrentSnowMobileState == LastSnowMobileState) return;
            if (World.Log.IsEnabled(LogLevel.Debug)) World.Log.Debug($"riding: '{HorsePlayer?.Name}' {CurrentSnowMobileState} on {CurrentGroundSurface}");
            Source.Clip = clip;
            if (clip != null)
            {
                Source.Stop();
                Source.Loop = true;
                Source.Play();
            }
            LastGroundSurface = CurrentGroundSurface;
            LastSnowMobileState = CurrentSnowMobileState;
        }
        else if (LastSnowMobileState != SnowMobileState.flying && SnowMobileFlying != null)
        {
            // In the air the track spins free: the flying loop sounds until the snow takes it back.
            if (Source.Clip != SnowMobileFlying)
            {
                // Pitch is not touched, so the loop sounds at the last one set.
                Source.Clip = SnowMobileFlying;
                Source.Loop = true;
                Source.Play();
            }
            Source.Volume = 0.8f;
            CurrentSnowMobileState = SnowMobileState.flying;
        }
    }

    /// <summary>The engine's loudness: a quiet idle, rising with the revs (normalised speed) and with the load of an open throttle.</summary>
    public static float EngineVolume(float speedN, float throttle) => Math.Clamp(0.3f + 0.3f * speedN + 0.2f * MathF.Max(0, throttle), 0.3f, 0.8f);

    /// <summary>On snow: which loop (running or idle), its pitch and the state for a normalised speed.</summary>
    public static (SnowMobileState clip, float pitch, SnowMobileState state) EngineSound(float speed_n)
    {
        // The limits belong to the lower band: 0.6 is still idle1 at pitch 3.2, while 0.8 is
        // running at 1.5 × 0.8 + 1 = 2.2, and 0.25 is plain idle at 1.
        if (speed_n > 0.6f) return (SnowMobileState.running, 1.5f * speed_n + 1, SnowMobileState.running);
        if (speed_n > 0.25f) return (SnowMobileState.idle, 2 * speed_n + 2, SnowMobileState.idle1);
        return (SnowMobileState.idle, 1, SnowMobileState.idle);
    }

    // ---- needles ----

    public void SetSpeedNeedle()
    {
        // SpeedN 0 gives −100 degrees, 0.5 gives 0 and 1 gives 100. The 3D needle turns about Z
        // with the opposite sign.
        float angle = SpeedN * 200 - 100;
        if (SpeedNeedle != null) SpeedNeedle.LocalEulerAngles = new Vec3(SpeedNeedleAngle.X, angle, SpeedNeedleAngle.Z);
        if (SpeedNeedle3D != null) SpeedNeedle3D.LocalEulerAngles = new Vec3(SpeedNeedleAngle3D.X, SpeedNeedleAngle3D.Y, -angle);
    }

    // ---- placing number ----

    /// <summary>Shows placing <paramref name="number"/> (0 is first) above the vehicle; a number that names no template is ignored.</summary>
    public void ShowResultNumber(int number, bool networkCall)
    {
        // Returning here also skips the message, so an ignored number is not passed on to the
        // other computers.
        if (number < 0 || number >= RaceResultNumbers.Length || RaceResultNumbers[number] == null || NumberPos == null)
        {
            World.Log.Debug($"riding: no placing number {number} on '{HorsePlayer?.Name}'");
            return;
        }
        // A number still up gives way to the new one at once.
        if (TheResultNumber != null) World.Destroy(TheResultNumber);
        var shown = RaceResultNumbers[number]!.Spawn(World, NumberPos.SceneObject);
        shown.Transform.LocalPosition = Vec3.Zero;
        TheResultNumber = shown;
        var rotator = shown.GetComponent<RotatorOnlyY>();
        if (rotator != null) rotator.SparkleCenter = SparkleCenter;
        if (PopSound != null) Source?.PlayOneShot(PopSound, 1);
        // A number that came over the network is not sent again, or the computers would echo it to
        // each other.
        if (!networkCall) SendPriceNumber(number);
    }

    public void RemoveResultNumber(bool networkCall)
    {
        if (TheResultNumber != null)
        {
            var rotator = TheResultNumber.GetComponent<RotatorOnlyY>();
            // A number with a rotator is only flagged here, not destroyed. The reference is
            // dropped either way, so a following ShowResultNumber leaves the old one alone.
            if (rotator != null) rotator.Disapper = true;
            else World.Destroy(TheResultNumber);
            TheResultNumber = null;
        }
        // Sent even when no number was up here.
        if (!networkCall) SendPriceNumber(-1);
    }

    public void SetNumberPos(bool vrModeOn)
    {
        if (NumberPos == null) return;
        // The front place is the one remembered in Awake, since NumberPos itself is moved here.
        if (vrModeOn) NumberPos.LocalPosition = NumberPosFrontMem;
        else if (NumberPosBack != null) NumberPos.LocalPosition = NumberPosBack.LocalPosition;
    }
}
