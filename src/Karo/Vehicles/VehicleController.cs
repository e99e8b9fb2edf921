using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// Root of every vehicle: owns its rigid body, knows its wheels, measures itself once at creation and
/// every fixed step derives speed, velocity angle and grounding for everyone else to read.
/// Derived vehicles run the base creation, fixed step and reset first.
/// </summary>
[ExecutionOrder(VehicleExecutionOrder.Vehicle)]
public class VehicleController : Behaviour
{
    /// <summary>Name of the trigger child that AI drivers see the vehicle through.</summary>
    public const string AiDetectionColliderName = "Collider for AI detection";

    // Visibility is sampled at most this often (game seconds).
    private const float VisibleCheckInterval = 0.5f;

    /// <summary>Editor-only: draw the measured box.</summary>
    public bool ShowBoundsGizmo;

    public string? VehicleName;

    /// <summary>All wheels, in the designer's order.</summary>
    public Wheel[] Wheels = [];

    /// <summary>Marker whose local position becomes the rigid body's centre of mass (required).</summary>
    public SceneObject? COM;

    /// <summary>Renderers whose visibility decides <see cref="VehicleIsVisible"/>; the largest mesh when left empty.</summary>
    public MeshRenderer[] BaseViews = [];

    /// <summary>Where a first-person camera sits.</summary>
    public SceneObject? FirstPersonCameraPos;

    /// <summary>Raised when a contact begins.</summary>
    public event Action<VehicleController, ContactReport>? CollisionAction;

    /// <summary>Raised every physics step while a contact lasts.</summary>
    public event Action<VehicleController, ContactReport>? CollisionStayAction;

    public event Action? BeforeResetVehicleAction;

    public event Action? AfterResetVehicleAction;

    private VehicleSFX? _VehicleSFX;

    /// <summary>Game time (seconds) of the last visibility test.</summary>
    public float LastCheckVisibleTime;

    private bool _VehicleIsVisible;

    // Where the reset under way puts the vehicle, when it is not where it stands.
    private (Vector3 Position, Quaternion Rotation)? resetPose;

    public RigidBody? RB { get; private set; }

    /// <summary>The vehicle's sound component: the first active one on this object or below it, cached.</summary>
    public VehicleSFX? VehicleSFX
    {
        get
        {
            if (!IsAlive(_VehicleSFX))
            {
                _VehicleSFX = GetComponentInChildren<VehicleSFX>();
            }

            return _VehicleSFX;
        }
    }

    /// <summary>Box around the renderers at creation; centre in the vehicle's local space, extents in metres.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Largest dimension of <see cref="Bounds"/>, metres.</summary>
    public float Size { get; private set; }

    /// <summary>A player is bound to the vehicle.</summary>
    public bool IsPlayerVehicle { get; set; }

    /// <summary>At least one wheel touched the ground in the last fixed step.</summary>
    public bool VehicleIsGrounded { get; private set; }

    /// <summary>Speed of the rigid body at the last fixed step, m/s.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>
    /// Signed angle, degrees −180..180, between the heading and the horizontal velocity: positive to the
    /// right, negative to the left or straight back; 0 when nearly still.
    /// </summary>
    public float VelocityAngle { get; private set; }

    public float PrevVelocityAngle { get; private set; }

    /// <summary><see cref="CurrentSpeed"/> in km/h or mph, as the game settings' measurement system says.</summary>
    public float SpeedInHour => B.GameSettings.EnumMeasurementSystem == MeasurementSystem.KM
        ? CurrentSpeed * C.KPHMult
        : CurrentSpeed * C.MPHMult;

    /// <summary>0 below 1 m/s, 1 moving forwards, −1 moving backwards (|angle| of 90 or more).</summary>
    public int VehicleDirection => CurrentSpeed < 1f ? 0 : MathF.Abs(VelocityAngle) < 90f ? 1 : -1;

    /// <summary>
    /// Whether a camera saw one of <see cref="BaseViews"/> last frame. Tested at most every 0.5 s of game
    /// time; between tests the previous answer stands.
    /// </summary>
    public bool VehicleIsVisible
    {
        get
        {
            float now = Time.GameTime;
            if (now - LastCheckVisibleTime > VisibleCheckInterval)
            {
                _VehicleIsVisible = false;
                foreach (var view in BaseViews)
                {
                    if (view.IsVisible)
                    {
                        _VehicleIsVisible = true;
                        break;
                    }
                }

                LastCheckVisibleTime = now;
            }

            return _VehicleIsVisible;
        }
    }

    /// <summary>Puts the vehicle back on its wheels 2 m higher, heading kept, at rest.</summary>
    public virtual void ResetVehicle()
    {
        BeforeResetVehicleAction.SafeInvoke();
        var (position, rotation) = resetPose ?? (Transform.Position + new Vector3(0f, 2f, 0f), Rotations.Euler(0f, Transform.EulerAngles.Y, 0f));
        if (RB is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Position = position;
            rb.Rotation = rotation;
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }

        AfterResetVehicleAction.SafeInvoke();
    }

    /// <summary>
    /// The reset, with what derived vehicles add to it, at a world pose instead of where the vehicle stands: for a
    /// car taken back to its road.
    /// </summary>
    public void ResetVehicle(Vector3 position, Quaternion rotation)
    {
        resetPose = (position, rotation);
        try
        {
            ResetVehicle();
        }
        finally
        {
            resetPose = null;
        }
    }

    /// <summary>Repairs the vehicle through its damage controller.</summary>
    public virtual void RestoreVehicle()
    {
        if (GetComponent<VehicleDamageController>() is { } damage)
        {
            damage.RestoreCar();
        }
        else
        {
            Log.Error("VehicleDamageController component not found");
        }
    }

    /// <summary>A contact on a loose part of the vehicle, handled as one on the vehicle itself.</summary>
    internal void OnPartContactBegin(ContactReport contact) => OnContactBegin(contact);

    protected override void OnCreate()
    {
        base.OnCreate();
        RB = GetComponent<RigidBody>();
        if (RB is null)
        {
            Log.Error($"[{Name}] VehicleController without Rigidbody");
        }
        else if (COM is not null)
        {
            RB.CenterOfMass = COM.Transform.LocalPosition;
        }
        else
        {
            Log.Error($"[{Name}] VehicleController without COM");
        }

        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        var largest = Measure(out var worldBounds);
        Bounds = new Bounds(Transform.InverseTransformPoint(worldBounds.Center), worldBounds.Extents);
        var size = Bounds.Size;
        Size = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        CreateAiDetectionCollider();
        if (BaseViews is not { Length: > 0 } && largest is not null)
        {
            BaseViews = [largest];
        }

        Transform.Rotation = rotation;
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        var rb = RB;
        var velocity = rb?.Velocity ?? Vector3.Zero;
        CurrentSpeed = velocity.Length();
        PrevVelocityAngle = VelocityAngle;
        VelocityAngle = ComputeVelocityAngle(Transform.InverseTransformDirection(velocity));

        bool grounded = false;
        foreach (var wheel in Wheels)
        {
            // Every wheel is asked, as a wheel's grounding read may have side effects in derived wheels.
            grounded |= wheel.IsGrounded;
        }

        VehicleIsGrounded = grounded;
    }

    protected override void OnContactBegin(ContactReport contact)
    {
        base.OnContactBegin(contact);
        CollisionAction.SafeInvoke(this, contact);
    }

    protected sealed override void OnContactStay(ContactReport contact)
    {
        base.OnContactStay(contact);
        CollisionStayAction.SafeInvoke(this, contact);
    }

    /// <summary>Velocity angle of a velocity in the vehicle's local frame (the vertical part ignored).</summary>
    internal static float ComputeVelocityAngle(Vector3 localVelocity)
    {
        var flat = new Vector3(localVelocity.X, 0f, localVelocity.Z);
        if (flat.LengthSquared() <= 0.01f)
        {
            return 0f;
        }

        flat = Vectors.NormalizedOrZero(flat);
        float angle = Vectors.Angle(flat, Vector3.UnitZ);
        return flat.X > 0f ? angle : -angle;
    }

    // World box of every mesh renderer here and below (active ones); returns the one with the largest box.
    private MeshRenderer? Measure(out Bounds bounds)
    {
        var renderers = GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0)
        {
            Log.Error($"[{Name}] VehicleController without MeshRenderer");
            bounds = new Bounds(Transform.Position, Vector3.Zero);
            return null;
        }

        bounds = renderers[0].Bounds;
        MeshRenderer? largest = null;
        float largestSq = 0f;
        foreach (var r in renderers)
        {
            var b = r.Bounds;
            bounds = bounds.Encapsulate(b);
            float sq = b.Size.LengthSquared();
            if (largest is null || sq > largestSq)
            {
                largest = r;
                largestSq = sq;
            }
        }

        return largest;
    }

    private void CreateAiDetectionCollider()
    {
        var child = SceneObject.CreateChild(AiDetectionColliderName);

        // Configured while inactive so the physics sees the finished trigger once.
        child.SetActive(false);
        child.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        child.Layer = B.GameSettings.LayerForAiDetection;
        var box = child.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = Bounds.Size;
        box.Center = Bounds.Center;
        child.SetActive(true);
    }
}
