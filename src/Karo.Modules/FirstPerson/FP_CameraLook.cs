/*
 * Aims a walker's view once per frame and animates its camera once per fixed step. OnFrame smooths
 * the mouse or touch input into lookAt, then turns the walker's transform and the head pivot.
 * OnFixedStep derives a velocity from how far the transform has moved, feeds its vertical change
 * to a damped spring and its horizontal speed to a stride cycle, and poses the camera from both;
 * the same cycle decides when a footstep is due. Both rely on OnStart having gathered the sibling
 * components and the camera's rest position.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Modules.FirstPerson;

/// <summary>
/// Mouse or touch look for the walker: yaw turns the walker, pitch tilts the head within
/// [<see cref="minimumY"/>, <see cref="maximumY"/>]. The head follows the capsule's top as it crouches; the
/// camera bobs with the stride, dips on landing, and the stride times the footsteps.
/// </summary>
public sealed class FP_CameraLook : Behaviour
{
    /// <summary>The head pivot: pitched by the look and kept near the capsule's top.</summary>
    public Transform? PlayerHead;

    public float LookSensitivity = 2f;

    /// <summary>Used while the shoot button is held.</summary>
    public float ShootSensitivity = 1f;

    /// <summary>Pitch limits, degrees.</summary>
    public float minimumY = -60f;

    public float maximumY = 60f;

    /// <summary>Look smoothing rate, per second.</summary>
    public float Smooth = 25f;

    public Vector2 lookAt;

    public float sensitivity;

    /// <summary>Current pitch, degrees.</summary>
    public float rotationY;

    public HeadBob headBob = new();

    public Vector3 originalLocalPos;

    /// <summary>Head-bob cycle value after which the next footstep plays.</summary>
    public float nextStepTime = 0.5f;

    /// <summary>
    /// Grows with distance walked and is not wrapped; nextStepTime is compared with it directly, so
    /// resetting one means resetting the other.
    /// </summary>
    public float headBobCycle;

    public float headBobFade;

    public float springPos;

    public float springVelocity;

    public float springElastic = 1.1f;

    public float springDampen = 0.8f;

    public float springVelocityThreshold = 0.05f;

    public float springPositionThreshold = 0.05f;

    public Vector3 prevPosition;

    public Vector3 prevVelocity;

    public Vector3 velocity;

    public Vector3 velocityChange;

    public bool prevGrounded = true;

    public float flatVelocity;

    public float strideLengthen;

    public float bobFactor;

    public float bobSwayFactor;

    public float speedHeightFactor;

    public float xPos;

    public float yPos;

    public float xTilt;

    public float zTilt;

    /// <summary>Raw look input this frame.</summary>
    public float InputX;

    public float InputY;

    public AudioSource? audioSource;

    public FP_Input? playerInput;

    public FP_Controller? playerController;

    public FP_FootSteps? footSteps;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (headBob.MainCamera is { } cam)
        {
            cam.SceneObject.Tag = Camera.MainCameraTag;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        playerController = GetComponent<FP_Controller>();
        footSteps = GetComponent<FP_FootSteps>();
        playerInput = GetComponent<FP_Input>();
        // The bob is added to this rest position every step, so offsets do not accumulate.
        originalLocalPos = headBob.MainCamera?.LocalPosition ?? Vector3.Zero;
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        // Starting from the real position keeps the first step from seeing a jump from the origin
        // as speed.
        prevPosition = Transform.Position;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Without a controller the look still works. While control is off lookAt keeps its last
        // value, and OnFixedStep goes on bobbing the camera.
        if (playerController is { canControl: false })
        {
            return;
        }

        if (playerInput is { UseMobileInput: true } touch)
        {
            var look = touch.LookInput() + touch.ShotInput();
            InputX = look.X;
            InputY = look.Y;
        }
        else
        {
            // The factor 10 cancels the division by 10 below: a steady axis value of 1 at
            // sensitivity 2 settles at 2 degrees a frame.
            InputX = Input.GetAxis("Mouse X") * 10f;
            InputY = Input.GetAxis("Mouse Y") * 10f;
        }

        sensitivity = playerInput is not null && playerInput.Shoot() ? ShootSensitivity : LookSensitivity;

        if (PlayerHead is not null && playerController?.controller is { } mover)
        {
            var p = PlayerHead.LocalPosition;
            float top = mover.Center.Y + mover.Height * 0.5f - 0.25f;
            // Closes 45% of the remaining gap each frame, so a crouch lowers the head gradually.
            PlayerHead.LocalPosition = new Vector3(p.X, p.Y + (top - p.Y) * 0.45f, p.Z);
        }

        // At 25 per second a 0.02 s frame covers half the gap; the clamp stops frames longer than
        // 0.04 s from overshooting.
        float g = Math.Clamp(Smooth * Time.DeltaTime, 0f, 1f);
        lookAt.X += (InputX - lookAt.X) * g;
        lookAt.Y += (InputY - lookAt.Y) * g;

        Transform.Rotate(new Vector3(0f, lookAt.X * (sensitivity / 10f), 0f));
        rotationY = Math.Clamp(rotationY + lookAt.Y * (sensitivity / 10f), minimumY, maximumY);
        if (PlayerHead is not null)
        {
            PlayerHead.LocalEulerAngles = new Vector3(-rotationY, PlayerHead.LocalEulerAngles.Y, 0f);
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        float dt = Time.DeltaTime;
        // Also rejects NaN; dt divides the movement below.
        if (!(dt > 0f))
        {
            return;
        }

        var position = Transform.Position;
        velocity = (position - prevPosition) / dt;
        velocityChange = velocity - prevVelocity;
        prevPosition = position;
        prevVelocity = velocity;

        // Landing at 5 m/s changes the vertical velocity by +5, which kicks a resting spring to (0
        // - 5) * 0.8 = -4 and so pushes springPos down. Damping applies per step, so another step
        // length changes the feel.
        springVelocity = (springVelocity - velocityChange.Y - springPos * springElastic) * springDampen;
        springPos = Math.Clamp(springPos + springVelocity * dt, -0.3f, 0.3f);
        // Snaps to rest once both values are small, ending the residual wobble.
        if (MathF.Abs(springVelocity) < springVelocityThreshold && MathF.Abs(springPos) < springPositionThreshold)
        {
            springVelocity = 0f;
            springPos = 0f;
        }

        var bob = headBob;
        flatVelocity = new Vector3(velocity.X, 0f, velocity.Z).Length();
        strideLengthen = 1f + flatVelocity * bob.strideSpeedLengthen;
        // Dividing by the stride length makes the cadence rise more slowly than the speed;
        // standing still stops the cycle.
        headBobCycle += flatVelocity / strideLengthen * (dt / bob.BobFrequency);

        float s = MathF.Sin(2f * MathF.PI * headBobCycle);
        // The squared sine peaks twice per cycle, at 0.25 and 0.75, giving one rise per footstep,
        // while the sway below swings once.
        bobFactor = 0.25f * s * s;
        bobSwayFactor = MathF.Sin(2f * MathF.PI * headBobCycle + MathF.PI / 2f);

        float target = flatVelocity < 0.1f ? 0f : 1f;
        // Eases the height bob and roll in and out, closing about 63% of the gap in a second.
        headBobFade += (target - headBobFade) * Math.Clamp(dt, 0f, 1f);

        speedHeightFactor = 1f + flatVelocity * bob.heightSpeedMultiplier;
        xPos = -bob.BobSideMovement * bobSwayFactor;
        yPos = springPos * bob.jumpLandMove + bobFactor * bob.BobHeight * headBobFade * speedHeightFactor;
        xTilt = -springPos * bob.jumpLandTilt;
        zTilt = bobSwayFactor * bob.BobSwayAngle * headBobFade;

        if (bob.MainCamera is { } cam)
        {
            cam.LocalPosition = originalLocalPos + new Vector3(xPos, yPos, 0f);
            cam.LocalRotation = Rotations.Euler(xTilt, 0f, zTilt);
        }

        if (playerController is not null && playerController.IsGrounded())
        {
            if (headBobCycle > nextStepTime)
            {
                // Counted from the current cycle, not the missed mark, so half cycles passed in
                // the air do not queue up extra steps.
                nextStepTime = headBobCycle + 0.5f;
                if (audioSource is not null && footSteps is not null)
                {
                    // False only on the first grounded step after being airborne, so the reset
                    // happens when a footstep is due at that very moment.
                    if (prevGrounded)
                    {
                        footSteps.PlayFootstepSounds(audioSource);
                    }
                    else
                    {
                        footSteps.ResetFootstepSounds(audioSource);
                    }
                }
            }

            prevGrounded = true;
        }
        else
        {
            prevGrounded = false;
        }
    }
}
