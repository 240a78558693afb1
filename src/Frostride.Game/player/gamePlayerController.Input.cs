using System.Globalization;

namespace Frostride.Game;

// Control input: head tilt (VR), the phone's attitude (3D with gyroscope), the touch joystick,
// the gamepad, and the jump gestures of each, turned into a walking force and turning on foot
// or into the speed and turn input of a driven vehicle.
public partial class gamePlayerController
{
    /// <summary>Ground distance the walking body hovers at, m.</summary>
    public const float HoverHeight = 0.625f;

    static readonly Vec3 Down = new(0, -1, 0);

    /// <summary>Calibration at every start of play: the 3D tilt of the head mount, the yaw reference and the touch areas.</summary>
    public void ResetAxes()
    {
        if (vrModeOn)
        {
            if (cameraIsTiltedFor3dMode) TiltMount(false);
        }
        else
        {
            if (!cameraIsTiltedFor3dMode) TiltMount(true);
            yawFloatingZero = YawUnset;
            var input = World.Input;
            touchAreaJumpMaxY = input.ScreenHeight * 0.5f;
            touchAreaJump1MaxX = input.ScreenWidth * 0.25f;
            touchAreaJump2MinX = input.ScreenWidth - touchAreaJump1MaxX;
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
        x = Finite(q.X); y = Finite(q.Y); z = Finite(q.Z); w = Finite(q.W);
        (pitch, roll, yaw) = AttitudeAngles(x, y, z, w);
    }

    /// <summary>The head's tracked rotation relative to its mount (the VR layer tracks it on top of the camera).</summary>
    Quat HeadLocalRotation()
    {
        if (World.XR.Enabled) return World.XR.HeadRotation;
        return playerHeadCamera ? playerHeadCamera!.Transform.LocalRotation : Quat.Identity;
    }

    bool OnFoot => !isPrimaryRiderOnHorse && !isCoRider;

    /// <summary>The throttle and steering last handed to the driven vehicle, and how often it was asked to jump.</summary>
    public float SpeedInputSent { get; private set; }
    public float TurnInputSent { get; private set; }
    public int HorseJumpsAsked { get; private set; }

    // ---- every physics step, while running or in a menu area ----

    void FixedInput()
    {
        var input = World.Input;
        float dt = World.Time.DeltaTime;

        // 1-2: axes; pushing "Vertical" up takes the gamepad scheme.
        if (isDaydream) moveTurn = moveForward = 0;
        else
        {
            GetAxisV = Finite(input.GetAxis(Vertical));
            moveForward = GetAxisV * 80f;
            if (gamePadInputMode)
            {
                GetAxisH = Finite(input.GetAxis(Horizontal));
                moveTurn = GetAxisH * (vrModeOn ? 35f : 55f);
            }
            else GetAxisH = moveTurn = moveForward = 0;
        }
        if (GetAxisV > 0.2f) gamePadInputMode = true;
        timePassedJumpDelay += dt;

        if (vrModeOn) VRInput(dt);
        else FlatInput(dt);

        if (isPrimaryRiderOnHorse && hc != null)
        {
            float speedInput = gamePadInputMode ? GetAxisV
                : Math.Clamp(touchJoystickIsEnabled ? moveForward / 75f : pitch, -0.3f, 0.4f) / 0.4f;
            SpeedInputSent = Finite(speedInput);
            hc.SetSpeedInput(SpeedInputSent);
            vel = hc.vel;
            speed = Finite(vel.Z);
        }
        else if (OnFoot) Walk();

        bool jumpWanted = moveJump > (vrModeOn ? 0.2f : 0.4f);
        if (OnFoot) GroundAndJump(jumpWanted);
        else if (isCoRider)
        {
            if (MathF.Abs(speed) < 0.25f && jumpWanted)
            {
                pbc?.movePlayerFromHorse(hc, false);
                moveJump = moveJumpButton = 0;
            }
        }
        else if (isPrimaryRiderOnHorse && hc != null && MathF.Abs(speed) < 0.25f && jumpWanted)
        {
            HorseJumpsAsked++;
            hc.jump();
            moveJump = moveJumpButton = 0;
        }

        if (currentState is (gameState.running or gameState.vrMenuWaiting) && isPrimaryRiderOnHorse && hc != null)
        {
            float turnInput = gamePadInputMode ? GetAxisH
                : Math.Clamp(touchJoystickIsEnabled ? moveTurn / -75f : roll, -0.2f, 0.2f) / -0.2f;
            TurnInputSent = Finite(turnInput);
            hc.SetTurnInput(TurnInputSent);
        }
    }

    void VRInput(float dt)
    {
        var q = HeadLocalRotation();
        ReadAttitude(q);
        float headYaw = EngineMath.ToEuler(q).Y;
        playerCameraYoffset = headYaw > 180f ? headYaw - 360f : headYaw;
        moveJump = MathF.Abs(Finite(World.Input.Acceleration.Y)) - 1f + moveJumpButton;

        if (isPrimaryRiderOnHorse && !gamePadInputMode) moveTurn -= (roll - yaw) * 60f;
        else if (!isCoRider)
        {
            if (pitch < 0.55f) moveTurn -= roll * 60f;
            else moveTurn += yaw * 20f;
        }

        if (!gamePadInputMode)
        {
            if (pitch > 0.5f) moveForward += pitch * 35f * dt * deltaTimeFactor;
            else if (MathF.Abs(pitch) > 0.1f) moveForward += pitch * 95f * dt * deltaTimeFactor;
        }

        if (gpac != null)
        {
            if (MathF.Abs(pitch) > 0.5f) { if (OnFoot) gpac.animationOn = true; }
            else gpac.animationOn = false;
        }
    }

    void FlatInput(float dt)
    {
        if (gamePadInputMode)
        {
            roll = yaw = pitch = 0;
            moveJump = moveJumpButton;
            // The phone's yaw does not turn the body while the gamepad steers.
            playerCameraYoffset = 0;
        }
        else
        {
            var q = Constants.Quaternion_05_05_m05_05 * World.Input.Gyro.Attitude * Constants.Quaternion_0_0_1_0;
            ReadAttitude(q);
            moveTurn += roll * -60f;
            pitch -= 0.45f;
            if (yawFloatingZero == YawUnset) yawFloatingZero = yaw;
            if (yawFloatingZero > MathF.PI) yawFloatingZero -= Pi2;
            else if (yawFloatingZero < -MathF.PI) yawFloatingZero += Pi2;
            playerCameraYoffset = (yaw - yawFloatingZero) * 57.29578f;
        }

        if (touchJoystickIsEnabled)
        {
            float v = touchJoystick != null ? Finite(touchJoystick.Vertical) : 0;
            float h = touchJoystick != null ? Finite(touchJoystick.Horizontal) : 0;
            moveForward += v > -0.25f && v < 0.25f ? 0 : v * 150f;
            moveTurn += (v < 0 ? MathF.Abs(v) : 1f) * h * 45f;
        }
        else moveForward += pitch * 150f * dt * deltaTimeFactor;

        if (gpac != null) gpac.animationOn = !isPrimaryRiderOnHorse && camera3dIsFloating;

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
            if (t.Phase != TouchPhase.Stationary || currentState != gameState.running) continue;
            if (t.Position.Y < touchAreaJumpMaxY)
            {
                if (!touchJoystickIsEnabled || t.Position.X > touchAreaJump2MinX) moveJump = 4.5f;
            }
            else if (t.Position.X > touchAreaJump1MaxX) PauseFromPlay();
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
        if (rb == null || !PlayerCube) return;
        var body = PlayerCube!.Transform;
        vel = body.InverseTransformDirection(rb.Velocity);
        speed = Finite(vel.Z);
        PlayerCube.GetComponent<NetworkSyncTransform>()?.SetPlayerSpeed(speed);
        vel.X *= 0.5f;
        rb.Velocity = Transform.TransformDirection(vel);

        float limit = gamePadInputMode ? (speed >= 0 ? maxSpeedDefault : maxSpeedRwDefault) : (speed >= 0 ? maxSpeed : maxSpeedRw);
        speed_n = limit > 0 ? speed / limit : 0;
        // Backwards the ratio is negative and would never reach the limit: compare its size.
        float ratio = MathF.Abs(speed_n);
        if (ratio < 1 && currentState != gameState.vrMenuWaiting)
        {
            if (isFlying && World.Time.FixedTime - flyTimeStart < 3) moveForward *= gamePadInputMode ? 0.2f : 0.5f;
            rb.AddRelativeForce(new Vec3(0, 0, moveForward * Math.Clamp(1 - ratio, 0.5f, 1f)));
        }
    }

    /// <summary>Holds the body at its hover height over the ground, jumps, mounts, and tells flying from standing.</summary>
    void GroundAndJump(bool jumpWanted)
    {
        if (rb == null || !PlayerCube) return;
        var physics = World.Physics;
        var body = PlayerCube!.Transform;
        var from = body.Position;
        bool any = physics.Raycast(from, Down, out hit);
        float distance = any ? hit.Distance : float.PositiveInfinity;
        if (!any || !hit.Collider.CompareTag(Constants.ground) || isFlying)
        {
            if (!rb.UseGravity && !playerIsMovingToORFromHorse) rb.UseGravity = true;
        }
        else if (distance < HoverHeight || distance > 10f)
            body.Position = from + new Vec3(0, (HoverHeight - distance) * 0.5f, 0);

        if (jumpWanted)
        {
            if (pbc != null && pbc.isInsideHorseTrigger)
            {
                pbc.movePlayerToHorse();
                moveJump = moveJumpButton = 0;
            }
            else if (distance <= jumpGroundeffect || !rb.UseGravity)
            {
                if (vrModeOn) { if (!(distance < lastY)) gpac?.PlayJump(true); }
                else gpac?.PlayJump(!camera3dIsFloating);
                lastY = distance;
                body.LocalEulerAngles = new Vec3(0, body.EulerAngles.Y, 0);
                if (!rb.UseGravity) rb.UseGravity = true;
                rb.AddRelativeForce(new Vec3(0, JumpFactor(distance, vrModeOn, jumpGroundeffect) * moveJump, 0));
                moveJump = moveJumpButton = 0;
            }
        }
        else rb.AngularDrag = defaultAngularDrag;

        if (physics.Raycast(from, Down, jumpGroundeffect))
        {
            isFlying = false;
            rb.AngularDrag = defaultAngularDrag;
        }
        else
        {
            if (!isFlying)
            {
                flyTimeStart = (float)World.Time.FixedTime;
                rb.AngularDrag = 3f;
                rb.AngularVelocity = vel / 5f;
            }
            isFlying = true;
            var v = rb.Velocity;
            rb.Velocity = new Vec3(v.X * 0.95f, v.Y, v.Z * 0.95f);
            rb.AngularVelocity *= 0.95f;
        }
    }

    /// <summary>Upward force per unit of jump input: stronger the nearer the ground; capped in 3D mode.</summary>
    public static float JumpFactor(float groundDistance, bool vr, float jumpGroundeffect)
    {
        float k = (vr ? 200f : 60f) / Math.Clamp(groundDistance, 0.05f, MathF.Max(0.05f, jumpGroundeffect));
        return vr ? k : MathF.Min(k, 100f);
    }

    /// <summary>The vehicle's throttle from the input of this step (what <see cref="FixedInput"/> hands it).</summary>
    public float HorseSpeedInput => gamePadInputMode ? GetAxisV : Math.Clamp(touchJoystickIsEnabled ? moveForward / 75f : pitch, -0.3f, 0.4f) / 0.4f;

    // ---- every frame ----

    void FrameInput()
    {
        var input = World.Input;
        if (gamePadInputMode)
        {
            if (input.GetKeyDown(Key.Space) || input.GetButtonDown(Jump) || input.GetButtonDown(Fire2))
            {
                if (timePassedJumpDelay > gamePadKeyJumpDelay)
                {
                    moveJumpButton = vrModeOn ? 2f : 3.5f;
                    timePassedJumpDelay = 0;
                }
                else moveJumpButton = vrModeOn ? 1f : 1.25f;
            }
            if (input.GetButtonDown(Fire1)) LeaveGamePadMode();
        }
        if (isDaydream && World.VR.ControllerRecentered) LeaveGamePadMode();
    }

    void LeaveGamePadMode()
    {
        gamePadInputMode = false;
        moveJump = moveJumpButton = moveTurn = moveForward = 0;
    }

    // After every other per-frame work: the body follows the head's (or the phone's) yaw, and turns.
    protected override void LateUpdate()
    {
        if (currentState is not (gameState.running or gameState.vrMenuWaiting)) return;
        if (OnFoot && !playerIsMovingToORFromHorse && PlayerCube && rb != null)
        {
            var body = PlayerCube!.Transform;
            if (pitch < PiHalf)
            {
                // The head's yaw as tracked now, so that none of it is lost to a frame without a physics step.
                if (vrModeOn)
                {
                    float headYaw = EngineMath.ToEuler(HeadLocalRotation()).Y;
                    playerCameraYoffset = headYaw > 180f ? headYaw - 360f : headYaw;
                }
                var e = body.LocalEulerAngles;
                body.LocalEulerAngles = new Vec3(0, e.Y + playerCameraYoffset, 0);
                // Applied once: a frame without a physics step must not turn the body again.
                playerCameraYoffset = 0;
                KeepYawReference();
                myRecenter();
            }
            if (MathF.Abs(rb.AngularVelocity.Y) < maxRotationSpeed)
            {
                if (vrModeOn && !gamePadInputMode)
                {
                    if (isFlying && pitch >= 0.55f && pitch < PiHalf) moveTurn *= 2f;
                    else moveTurn = 0;
                }
                if (onTrampoline && !vrModeOn) moveTurn *= 0.25f;
                turnDirection = moveForward < 0 ? -1 : 1;
                body.Rotate(new Vec3(0, World.Time.DeltaTime * moveTurn * turnDirection * 0.75f, 0));
            }
        }
        KeepYawReference();
        HoldSeat();
    }

    /// <summary>The yaw of this step becomes the reference, unless a new reference is still to be taken by the next step.</summary>
    void KeepYawReference()
    {
        if (yawFloatingZero != YawUnset) yawFloatingZero = yaw;
    }
}
