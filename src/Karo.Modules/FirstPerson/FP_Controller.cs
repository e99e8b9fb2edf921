using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;

namespace Karo.Modules.FirstPerson;

/// <summary>
/// Walks, runs, crouches and jumps the walker's capsule mover; slides it down slopes too steep to stand on;
/// plays the jump and landing sounds. Input is read every frame, the capsule is moved every fixed step.
/// </summary>
public sealed class FP_Controller : Behaviour, IMoverContactHandler
{
    private const float Diagonal = 0.7071f;

    /// <summary>When false no input is read and the capsule keeps its size; the walker moves on with the last input.</summary>
    public bool canControl = true;

    /// <summary>Downward acceleration, m/s².</summary>
    public float gravity = 20f;

    public float walkSpeed = 6f;

    public float runSpeed = 11f;

    /// <summary>Upward speed a jump gives, m/s.</summary>
    public float jumpForce = 8f;

    public float crouchSpeed = 2f;

    /// <summary>Capsule height when crouched, metres (at least the capsule's diameter).</summary>
    public float crouchHeight = 1f;

    public KeyCode crouchKey = KeyCode.LeftControl;

    /// <summary>A second desktop crouch key (none by default).</summary>
    public KeyCode crouchKeyAlternative = KeyCode.None;

    public KeyCode runKey = KeyCode.LeftShift;

    public KeyCode jumpKey = KeyCode.Space;

    /// <summary>Input steers while airborne.</summary>
    public bool airControl = true;

    public bool canCrouch = true;

    public bool canJump = true;

    public bool canRun = true;

    public CharacterMover? controller;

    /// <summary>Velocity applied in the fixed step, world space, m/s.</summary>
    public Vector3 moveDirection;

    /// <summary>Point of the capsule's latest contact.</summary>
    public Vector3 contactPoint;

    public Vector3 hitNormal;

    public AudioSource? JumpLandSource;

    public FP_FootSteps? footSteps;

    public Transform? myTransform;

    public FP_Input? playerInput;

    /// <summary>The latest downward ground ray hit.</summary>
    public RaycastHit hit;

    /// <summary>The latest grounded step was driven by input (false while sliding).</summary>
    public bool playerControl;

    public bool isCrouching;

    public bool grounded;

    public bool sliding;

    public bool crouch;

    public bool jump;

    public bool run;

    /// <summary>Grounded fixed steps with jump released needed between two jumps.</summary>
    public int antiBunnyHopFactor = 1;

    public int jumpTimer;

    /// <summary>1 once the walker has been more than 2 m from its last contact point.</summary>
    public int landTimer;

    /// <summary>Jump sounds played since the last contact.</summary>
    public int jumpState;

    /// <summary>Touch input: 1 while the run button is held, running is allowed and the walker is not crouching.</summary>
    public int runState;

    /// <summary>Downward speed while grounded, m/s, so the capsule hugs slopes and steps.</summary>
    public float antiBumpFactor = 0.75f;

    public float inputModifyFactor;

    /// <summary>Speed down a slope, m/s.</summary>
    public float slideSpeed = 2f;

    public float minCrouchHeight;

    public float inputX;

    public float inputZ;

    public float defaultHeight;

    public float rayDistance;

    /// <summary>Slope angle in degrees above which the walker slides.</summary>
    public float slideLimit;

    public float speed;

    /// <summary>Tag of the object the capsule last touched.</summary>
    public string? surfaceTag;

    // Any contact on the capsule's lower half during this step's move: ground under the walker, however steep.
    private bool contactBelow;

    public bool IsGrounded() => grounded;

    /// <summary>The crouch request.</summary>
    public bool IsCrouching() => crouch;

    /// <summary>The run request.</summary>
    public bool IsRunning() => run;

    public string? SurfaceTag() => surfaceTag;

    /// <summary>Whether there is room above the capsule to stand up.</summary>
    public bool CanStand()
    {
        if (controller is null || Runtime is null)
        {
            return true;
        }

        var centre = controller.Transform.Position + controller.Center;
        float distance = controller.Height * 0.5f + 0.5f;
        return !Runtime.Physics.SphereCast(centre, controller.Radius, Vector3.UnitY, out _, distance, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
    }

    /// <summary>Slow enough to slide: horizontal speed below half the walking speed.</summary>
    public bool CanSlide()
    {
        if (controller is null)
        {
            return false;
        }

        var v = controller.Velocity;
        return new Vector3(v.X, 0f, v.Z).Length() < walkSpeed * 0.5f;
    }

    public void PlaySound(AudioClip? clip, AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        source.Clip = clip;
        if (clip is not null)
        {
            source.Play();
        }
    }

    public void OnMoverContact(in MoverContact contact)
    {
        if (!grounded && landTimer == 1)
        {
            PlaySound(footSteps?.landSound, JumpLandSource);
        }

        landTimer = 0;
        jumpState = 0;
        contactPoint = contact.Point;
        surfaceTag = contact.Collider.SceneObject.Tag;
        if (contact.Normal.Y > 0.1f)
        {
            contactBelow = true;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        controller = GetComponent<CharacterMover>();
        playerInput = GetComponent<FP_Input>();
        footSteps = GetComponent<FP_FootSteps>();
        if (controller is null)
        {
            Log.Error($"[{Name}] FP_Controller without CharacterMover: the walker cannot move");
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        myTransform = Transform;
        if (controller is not null)
        {
            defaultHeight = controller.Height;
            minCrouchHeight = CrouchedHeight(crouchHeight, controller.Radius);
            rayDistance = controller.Height * 0.5f + controller.Radius;
            slideLimit = controller.SlopeLimit - 0.1f;
        }

        speed = walkSpeed;
        jumpTimer = antiBunnyHopFactor;
        JumpLandSource = AddComponent<AudioSource>();
    }

    /// <summary>The crouched capsule height: <paramref name="height"/>, but never below the capsule's diameter.</summary>
    public static float CrouchedHeight(float height, float radius) => height > radius * 2f ? height : radius * 2f;

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!canControl)
        {
            return;
        }

        ReadInput();
        if (jumpState == 0 && jump && jumpTimer >= antiBunnyHopFactor && CanStand())
        {
            PlaySound(footSteps?.jumpSound, JumpLandSource);
            jumpState++;
        }

        if (Vector3.Distance(Transform.Position, contactPoint) > 2f)
        {
            landTimer = 1;
        }

        isCrouching = crouch && canCrouch;
        if (grounded && controller is not null)
        {
            ResizeCapsule(controller, Math.Clamp(Time.DeltaTime * 15f, 0f, 1f));
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (controller is null)
        {
            return;
        }

        var t = Transform;
        inputModifyFactor = inputX != 0f && inputZ != 0f ? Diagonal : 1f;
        if (grounded)
        {
            GroundStep(t);
        }
        else if (airControl && playerControl)
        {
            moveDirection = t.TransformDirection(new Vector3(
                inputX * speed * inputModifyFactor,
                moveDirection.Y,
                inputZ * speed * inputModifyFactor));
        }

        float dt = Time.DeltaTime;
        moveDirection.Y -= gravity * dt;
        contactBelow = false;
        var flags = controller.Move(moveDirection * dt);
        grounded = (flags & CollisionFlags.Below) != 0 || contactBelow;
    }

    private void ReadInput()
    {
        if (playerInput is { UseMobileInput: true } touch)
        {
            runState = touch.Run() && canRun && !isCrouching ? 1 : 0;
            var move = touch.MoveInput();
            inputX = move.X;
            inputZ = move.Z + runState;
            crouch = touch.Crouch();
            run = touch.Run();
            jump = touch.Jump();
            return;
        }

        inputX = Input.GetAxis("Horizontal");
        inputZ = Input.GetAxis("Vertical");
        crouch = Input.GetKey(crouchKey) || (crouchKeyAlternative != KeyCode.None && Input.GetKey(crouchKeyAlternative));
        run = Input.GetKey(runKey);
        jump = Input.GetKey(jumpKey);
    }

    private void ResizeCapsule(CharacterMover mover, float f)
    {
        var centre = mover.Center;
        Vector3 targetCentre;
        float targetHeight;
        if (isCrouching)
        {
            // Lowered by half the height lost, so the capsule's bottom stays on the ground.
            targetCentre = new Vector3(centre.X, -(defaultHeight - minCrouchHeight) * 0.5f, centre.Z);
            targetHeight = minCrouchHeight;
        }
        else if (CanStand())
        {
            targetCentre = Vector3.Zero;
            targetHeight = defaultHeight;
        }
        else
        {
            return;
        }

        // Rebuilding the capsule costs a physics update: only when it really changed.
        var newCentre = centre + (targetCentre - centre) * f;
        if (newCentre != centre)
        {
            mover.Center = newCentre;
        }

        float h = mover.Height + (targetHeight - mover.Height) * f;
        if (h != mover.Height)
        {
            mover.Height = h;
        }
    }

    private void GroundStep(Transform t)
    {
        var physics = Runtime!.Physics;
        sliding = false;
        var down = -Vector3.UnitY;
        if (!physics.Raycast(t.Position, down, out hit, rayDistance, PhysicsWorld.AllLayers, QueryTriggers.Ignore)
            && !physics.Raycast(contactPoint + Vector3.UnitY, down, out hit, float.PositiveInfinity, PhysicsWorld.AllLayers, QueryTriggers.Ignore))
        {
            hit = default;
        }

        // A missed second cast leaves a zero normal, which counts as flat.
        float angle = hit.Normal == Vector3.Zero ? 0f : AngleDegrees(hit.Normal, Vector3.UnitY);
        if (angle > slideLimit && CanSlide())
        {
            sliding = true;
        }

        speed = isCrouching || !CanStand() ? crouchSpeed : run && canRun ? runSpeed : walkSpeed;
        if (sliding)
        {
            var n = hit.Normal;
            hitNormal = n;
            moveDirection = SlideDirection(n) * slideSpeed;
            playerControl = false;
        }
        else
        {
            moveDirection = t.TransformDirection(new Vector3(inputX * inputModifyFactor, -antiBumpFactor, inputZ * inputModifyFactor)) * speed;
            playerControl = true;
        }

        if (!jump)
        {
            jumpTimer++;
        }
        else if (canJump && jumpTimer >= antiBunnyHopFactor)
        {
            moveDirection.Y = jumpForce;
            jumpTimer = 0;
        }
    }

    /// <summary>Down the slope of surface normal <paramref name="n"/>: (n.x, −n.y, n.z) made perpendicular to n, unit length.</summary>
    public static Vector3 SlideDirection(Vector3 n)
    {
        var normal = Vector3.Normalize(n);
        var d = new Vector3(n.X, -n.Y, n.Z);
        d -= normal * Vector3.Dot(d, normal);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f)) * (180f / MathF.PI);
    }
}
