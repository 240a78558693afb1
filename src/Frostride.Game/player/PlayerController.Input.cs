using System.Globalization;
using Frostride.Game.Core;
using Frostride.Game.Net;

namespace Frostride.Game.Player;

// Control input: head tilt (VR), the phone's attitude (3D with gyroscope), the touch joystick,
// the gamepad, and the jump gestures of each, turned into a walking force and turning on foot
// or into the speed and turn input of a driven vehicle.
public partial class PlayerController
{
    /// <summary>Ground distance the walking body hovers at, m.</summary>
    public const float HoverHeight = 0.625f;

    static readonly Vec3 Down = new(0, -1, 0);

    /// <summary>Calibration at every start of play: the 3D tilt of the head mount, the yaw reference and the touch areas.</summary>
    public void ResetAxes()
    {
        if (VrModeOn)
        {
            if (_cameraIsTiltedFor3dMode) TiltMount(false);
        }
        else
        {
            if (!_cameraIsTiltedFor3dMode) TiltMount(true);
            YawFloatingZero = YawUnset;
            var input = World.Input;
            TouchAreaJumpMaxY = input.ScreenHeight * 0.5f;
            TouchAreaJump1MaxX = input.ScreenWidth * 0.25f;
            TouchAreaJump2MinX = input.ScreenWidth - TouchAreaJump1MaxX;
        }
    }

    /// <summary>
    /// Pitch, roll and yaw of an attitude quaternion. The sine of the roll can come out a
    /// hair beyond ±1 through rounding, so it is clamped, and any angle that is not a number
    /// reads as 0 so that nothing downstream (steering, wheels) ever sees one.
    /// </summary>
    public static (float pitch, float roll, float yaw) AttitudeAngles(float x, float y, float z, float w)
    {
        float p = Math.Clamp(MathF.Atan2(2 * x * w - 2 * y * z, 1 - 2 * x * x - 2 * z * z), -15f, 15f);
        float r = Math.Clamp(MathF.Asin(Math.Clamp(2 * x * y + 2 * z * w, -1f, 1f)), -15f, 15f);
        float yw = MathF.Atan2(2 * y * w - 2 * x * z, 1 - 2 * y * y - 2 * z * z);
        return (Finite(p), Finite(r), Finite(yw));
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    void ReadAttitude(Quat q)
    {
        X = Finite(q.X); Y = Finite(q.Y); Z = Finite(q.Z); W = Finite(q.W);
        (Pitch, Roll, Yaw) = AttitudeAngles(X, Y, Z, W);
    }

    /// <summary>The head's tracked rotation relative to its mount (the VR layer tracks it on top of the camera).</summary>
    Quat HeadLocalRotation()
    {
        if (World.XR.Enabled) return World.XR.HeadRotation;
        return PlayerHeadCamera ? PlayerHeadCamera!.Transform.LocalRotation : Quat.Identity;
    }

    bool OnFoot => !IsPrimaryRiderOnHorse && !IsCoRider;

    /// <summary>The throttle and steering last handed to the driven vehicle, and how often it was asked to jump.</summary>
    public float SpeedInputSent { get; private set; }
    public float TurnInputSent { get; private set; }
    public int HorseJumpsAsked { get; private set; }

    /// <summary>
    /// What the player asks of one physics step, whichever control scheme it comes from: the
    /// throttle and the turn a driven vehicle takes (each -1..1), and whether to jump.
    /// </summary>
    public readonly record struct ControlStep(float Speed, float Turn, bool Jump);

    /// <summary>The controls of the last physics step.</summary>
    public ControlStep Controls { get; private set; }

    /// <summary>Head or touch jump strength above which a jump is wanted: a head nod in VR, a tap or a key otherwise.</summary>
    public const float VrJumpAbove = 0.2f, FlatJumpAbove = 0.4f;

    // ---- every physics step, while running or in a menu area ----

    void FixedInput()
    {
        Controls = ReadControls();
        Drive(Controls);
    }

    /// <summary>The scheme in use turns this step's input into one <see cref="ControlStep"/>.</summary>
    ControlStep ReadControls()
    {
        var input = World.Input;
        float dt = World.Time.DeltaTime;

        // 1-2: axes; pushing "Vertical" up takes the gamepad scheme.
        if (_isDaydream) MoveTurn = MoveForward = 0;
        else
        {
            GetAxisV = Finite(input.GetAxis(Vertical));
            MoveForward = GetAxisV * 80f;
            if (_gamePadInputMode)
            {
                GetAxisH = Finite(input.GetAxis(Horizontal));
                MoveTurn = GetAxisH * (VrModeOn ? 35f : 55f);
            }
            else GetAxisH = MoveTurn = MoveForward = 0;
        }
        if (GetAxisV > 0.2f) _gamePadInputMode = true;
        TimePassedJumpDelay += dt;

        if (VrModeOn) VRInput(dt);
        else FlatInput(dt);

        bool jump = MoveJump > (VrModeOn ? VrJumpAbove : FlatJumpAbove);
        // The joystick setting also holds in VR (a phone without a gyroscope): the push built from the head drives.
        return _gamePadInputMode ? GamepadControls(jump) : TouchJoystickIsEnabled ? JoystickControls(jump) : TiltControls(jump);
    }

    /// <summary>Keyboard or gamepad: the axes as they are.</summary>
    ControlStep GamepadControls(bool jump) => new(GetAxisV, GetAxisH, jump);

    /// <summary>The touch joystick: its forward push and turn, full at 0.4 and 0.2 of their reach.</summary>
    ControlStep JoystickControls(bool jump) =>
        new(Math.Clamp(MoveForward / 75f, -0.3f, 0.4f) / 0.4f, Math.Clamp(MoveTurn / -75f, -0.2f, 0.2f) / -0.2f, jump);

    /// <summary>The phone's attitude (gyroscope) or the head's (VR): pitch is throttle, roll is turn.</summary>
    ControlStep TiltControls(bool jump) =>
        new(Math.Clamp(Pitch, -0.3f, 0.4f) / 0.4f, Math.Clamp(Roll, -0.2f, 0.2f) / -0.2f, jump);

    /// <summary>Below this speed a rider may jump: the driver hops the vehicle, a co-rider gets off, m/s.</summary>
    public const float RiderJumpBelow = 0.25f;

    /// <summary>One step's controls, on foot or on a vehicle.</summary>
    void Drive(ControlStep controls)
    {
        var vehicle = HorseController;
        bool driving = IsPrimaryRiderOnHorse && vehicle != null;
        if (driving)
        {
            SpeedInputSent = Finite(controls.Speed);
            vehicle!.SetSpeedInput(SpeedInputSent);
            Vel = vehicle.Vel;
            Speed = Finite(Vel.Z);
        }
        else if (IsCoRider && vehicle != null) Speed = Finite(vehicle.SpeedHere);
        else if (OnFoot) Walk();

        if (OnFoot) GroundAndJump(controls.Jump);
        else if (IsCoRider)
        {
            if (MathF.Abs(Speed) < RiderJumpBelow && controls.Jump)
            {
                PlayerBoxController?.MovePlayerFromHorse(vehicle, false);
                MoveJump = MoveJumpButton = 0;
            }
        }
        else if (driving && MathF.Abs(Speed) < RiderJumpBelow && controls.Jump)
        {
            HorseJumpsAsked++;
            vehicle!.Jump();
            MoveJump = MoveJumpButton = 0;
        }

        // A touch may have paused the game this step: a paused vehicle keeps its turn.
        if (CurrentState is (GameState.running or GameState.vrMenuWaiting) && IsPrimaryRiderOnHorse && HorseController != null)
        {
            TurnInputSent = Finite(controls.Turn);
            HorseController.SetTurnInput(TurnInputSent);
        }
    }

    void VRInput(float dt)
    {
        var q = HeadLocalRotation();
        ReadAttitude(q);
        float headYaw = EngineMath.ToEuler(q).Y;
        PlayerCameraYoffset = headYaw > 180f ? headYaw - 360f : headYaw;
        MoveJump = MathF.Abs(Finite(World.Input.Acceleration.Y)) - 1f + MoveJumpButton;

        if (IsPrimaryRiderOnHorse && !_gamePadInputMode) MoveTurn -= (Roll - Yaw) * 60f;
        else if (!IsCoRider)
        {
            if (Pitch < 0.55f) MoveTurn -= Roll * 60f;
            else MoveTurn += Yaw * 20f;
        }

        if (!_gamePadInputMode)
        {
            if (Pitch > 0.5f) MoveForward += Pitch * 35f * dt * DeltaTimeFactor;
            else if (MathF.Abs(Pitch) > 0.1f) MoveForward += Pitch * 95f * dt * DeltaTimeFactor;
        }

        if (PlayerAnimatorController != null)
        {
            if (MathF.Abs(Pitch) > 0.5f) { if (OnFoot) PlayerAnimatorController.Animate(true); }
            else PlayerAnimatorController.Animate(false);
        }
    }

    void FlatInput(float dt)
    {
        if (_gamePadInputMode)
        {
            Roll = Yaw = Pitch = 0;
            MoveJump = MoveJumpButton;
            // The phone's yaw does not turn the body while the gamepad steers.
            PlayerCameraYoffset = 0;
        }
        else
        {
            var q = Constants.Quaternion0505M0505 * World.Input.Gyro.Attitude * Constants.Quaternion0010;
            ReadAttitude(q);
            MoveTurn += Roll * -60f;
            Pitch -= 0.45f;
            if (YawFloatingZero == YawUnset) YawFloatingZero = Yaw;
            if (YawFloatingZero > MathF.PI) YawFloatingZero -= Pi2;
            else if (YawFloatingZero < -MathF.PI) YawFloatingZero += Pi2;
            PlayerCameraYoffset = (Yaw - YawFloatingZero) * 57.29578f;
        }

        if (TouchJoystickIsEnabled)
        {
            float v = _touchJoystick != null ? Finite(_touchJoystick.Vertical) : 0;
            float h = _touchJoystick != null ? Finite(_touchJoystick.Horizontal) : 0;
            MoveForward += v > -0.25f && v < 0.25f ? 0 : v * 150f;
            MoveTurn += (v < 0 ? MathF.Abs(v) : 1f) * h * 45f;
        }
        else MoveForward += Pitch * 150f * dt * DeltaTimeFactor;

        if (PlayerAnimatorController != null) PlayerAnimatorController.Animate(!IsPrimaryRiderOnHorse && Camera3dIsFloating);

        Touches();
    }

    void Touches()
    {
        var input = World.Input;
        var log = World.Log;
        bool trace = log.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Information);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (trace) log.Info(TouchLine(t));
            if (t.Phase != TouchPhase.Stationary || CurrentState != GameState.running) continue;
            if (t.Position.Y < TouchAreaJumpMaxY)
            {
                if (!TouchJoystickIsEnabled || t.Position.X > TouchAreaJump2MinX) MoveJump = 4.5f;
            }
            else if (t.Position.X > TouchAreaJump1MaxX) PauseFromPlay();
        }
    }

    static string TouchLine(Touch t)
    {
        var c = CultureInfo.InvariantCulture;
        string P(System.Numerics.Vector2 v) => string.Format(c, "({0:F1}, {1:F1})", v.X, v.Y);
        return t.Phase switch
        {
            TouchPhase.Began => "New touch detected at position " + P(t.Position) + " , index " + t.FingerId.ToString(c),
            TouchPhase.Moved => "Touch index " + t.FingerId.ToString(c) + " has moved by " + P(t.DeltaPosition),
            TouchPhase.Stationary => "Touch index " + t.FingerId.ToString(c) + " is stationary at position " + P(t.Position),
            TouchPhase.Ended => "Touch index " + t.FingerId.ToString(c) + " ended at position " + P(t.Position),
            _ => "Touch index " + t.FingerId.ToString(c) + " cancelled",
        };
    }

    /// <summary>The walking force on foot: damped sideways, limited by the speed limit of the scheme.</summary>
    void Walk()
    {
        if (Rb == null || !PlayerCube) return;
        var body = PlayerCube!.Transform;
        Vel = body.InverseTransformDirection(Rb.Velocity);
        Speed = Finite(Vel.Z);
        PlayerCube.GetComponent<NetworkSyncTransform>()?.SetPlayerSpeed(Speed);
        Vel.X *= 0.5f;
        Rb.Velocity = Transform.TransformDirection(Vel);

        float limit = _gamePadInputMode ? (Speed >= 0 ? MaxSpeedDefault : MaxSpeedRwDefault) : (Speed >= 0 ? MaxSpeed : MaxSpeedRw);
        SpeedN = limit > 0 ? Speed / limit : 0;
        // Backwards the ratio is negative and would never reach the limit: compare its size.
        float ratio = MathF.Abs(SpeedN);
        if (ratio < 1 && CurrentState != GameState.vrMenuWaiting)
        {
            if (IsFlying && World.Time.FixedTime - FlyTimeStart < 3) MoveForward *= _gamePadInputMode ? 0.2f : 0.5f;
            Rb.AddRelativeForce(new Vec3(0, 0, MoveForward * Math.Clamp(1 - ratio, 0.5f, 1f)));
        }
    }

    /// <summary>Holds the body at its hover height over the ground, jumps, mounts, and tells flying from standing.</summary>
    void GroundAndJump(bool jumpWanted)
    {
        if (Rb == null || !PlayerCube) return;
        var physics = World.Physics;
        var body = PlayerCube!.Transform;
        var from = body.Position;
        bool any = physics.Raycast(from, Down, out Hit);
        float distance = any ? Hit.Distance : float.PositiveInfinity;
        if (!any || !Hit.Collider.CompareTag(Tags.Ground) || IsFlying)
        {
            if (!Rb.UseGravity && !PlayerIsMovingToORFromHorse) Rb.UseGravity = true;
        }
        else if (distance < HoverHeight || distance > 10f)
            body.Position = from + new Vec3(0, (HoverHeight - distance) * 0.5f, 0);

        if (jumpWanted)
        {
            if (PlayerBoxController != null && PlayerBoxController.IsInsideHorseTrigger)
            {
                PlayerBoxController.MovePlayerToHorse();
                MoveJump = MoveJumpButton = 0;
            }
            else if (distance <= JumpGroundeffect || !Rb.UseGravity)
            {
                if (VrModeOn) { if (!(distance < LastY)) PlayerAnimatorController?.PlayJump(true); }
                else PlayerAnimatorController?.PlayJump(!Camera3dIsFloating);
                LastY = distance;
                body.LocalEulerAngles = new Vec3(0, body.EulerAngles.Y, 0);
                if (!Rb.UseGravity) Rb.UseGravity = true;
                Rb.AddRelativeForce(new Vec3(0, JumpFactor(distance, VrModeOn, JumpGroundeffect) * MoveJump, 0));
                MoveJump = MoveJumpButton = 0;
            }
        }
        else Rb.AngularDrag = DefaultAngularDrag;

        if (physics.Raycast(from, Down, JumpGroundeffect))
        {
            IsFlying = false;
            Rb.AngularDrag = DefaultAngularDrag;
        }
        else
        {
            if (!IsFlying)
            {
                FlyTimeStart = (float)World.Time.FixedTime;
                Rb.AngularDrag = 3f;
                Rb.AngularVelocity = Vel / 5f;
            }
            IsFlying = true;
            var v = Rb.Velocity;
            Rb.Velocity = new Vec3(v.X * 0.95f, v.Y, v.Z * 0.95f);
            Rb.AngularVelocity *= 0.95f;
        }
    }

    /// <summary>Upward force per unit of jump input: stronger the nearer the ground; capped in 3D mode.</summary>
    public static float JumpFactor(float groundDistance, bool vr, float jumpGroundeffect)
    {
        float k = (vr ? 200f : 60f) / Math.Clamp(groundDistance, 0.05f, MathF.Max(0.05f, jumpGroundeffect));
        return vr ? k : MathF.Min(k, 100f);
    }

    /// <summary>The vehicle's throttle from the input of this step (what <see cref="FixedInput"/> hands it).</summary>
    public float HorseSpeedInput => (_gamePadInputMode ? GamepadControls(false) : TouchJoystickIsEnabled ? JoystickControls(false) : TiltControls(false)).Speed;

    // ---- every frame ----

    void FrameInput()
    {
        var input = World.Input;
        if (_gamePadInputMode)
        {
            if (input.GetKeyDown(Key.Space) || input.GetButtonDown(Jump) || input.GetButtonDown(Fire2))
            {
                if (TimePassedJumpDelay > GamePadKeyJumpDelay)
                {
                    MoveJumpButton = VrModeOn ? 2f : 3.5f;
                    TimePassedJumpDelay = 0;
                }
                else MoveJumpButton = VrModeOn ? 1f : 1.25f;
            }
            if (input.GetButtonDown(Fire1)) LeaveGamePadMode();
        }
        if (_isDaydream && World.VR.ControllerRecentered) LeaveGamePadMode();
    }

    void LeaveGamePadMode()
    {
        _gamePadInputMode = false;
        MoveJump = MoveJumpButton = MoveTurn = MoveForward = 0;
    }

    // After every other per-frame work: the body follows the head's (or the phone's) yaw, and turns.
    protected override void LateUpdate()
    {
        if (CurrentState is not (GameState.running or GameState.vrMenuWaiting)) return;
        if (OnFoot && !PlayerIsMovingToORFromHorse && PlayerCube && Rb != null)
        {
            var body = PlayerCube!.Transform;
            if (Pitch < PiHalf)
            {
                // The head's yaw as tracked now, so that none of it is lost to a frame without a physics step.
                if (VrModeOn)
                {
                    float headYaw = EngineMath.ToEuler(HeadLocalRotation()).Y;
                    PlayerCameraYoffset = headYaw > 180f ? headYaw - 360f : headYaw;
                }
                var e = body.LocalEulerAngles;
                body.LocalEulerAngles = new Vec3(0, e.Y + PlayerCameraYoffset, 0);
                // Applied once: a frame without a physics step must not turn the body again.
                PlayerCameraYoffset = 0;
                KeepYawReference();
                MyRecenter();
            }
            if (MathF.Abs(Rb.AngularVelocity.Y) < MaxRotationSpeed)
            {
                if (VrModeOn && !_gamePadInputMode)
                {
                    if (IsFlying && Pitch >= 0.55f && Pitch < PiHalf) MoveTurn *= 2f;
                    else MoveTurn = 0;
                }
                if (OnTrampoline && !VrModeOn) MoveTurn *= 0.25f;
                TurnDirection = MoveForward < 0 ? -1 : 1;
                body.Rotate(new Vec3(0, World.Time.DeltaTime * MoveTurn * TurnDirection * 0.75f, 0));
            }
        }
        KeepYawReference();
        HoldSeat();
    }

    /// <summary>The yaw of this step becomes the reference, unless a new reference is still to be taken by the next step.</summary>
    void KeepYawReference()
    {
        if (YawFloatingZero != YawUnset) YawFloatingZero = Yaw;
    }
}
