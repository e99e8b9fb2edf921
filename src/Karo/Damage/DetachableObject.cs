using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// A body panel that damage first loosens (it then hangs on a hinge to the vehicle body) and then tears off:
/// when the hinge breaks, its anchor drifts away, or after a while of fast driving.
/// </summary>
public class DetachableObject : Behaviour
{
    /// <summary>Mass of the loose part, kg; taken off the vehicle body.</summary>
    public float Mass = 0.1f;
    public float Drag;
    public float AngularDrag = 0.05f;

    /// <summary>Damage that loosens the part (the total with <see cref="UseLoseHealth"/>); 0 loose from the start; below 0 never.</summary>
    public float LooseForce = 1f;

    /// <summary>Force, N, at which the hinge breaks.</summary>
    public float BreakForce = 25f;

    /// <summary>Hinge variants, one picked at random; with none the part falls off.</summary>
    public PartJoint[] Joints = [];

    /// <summary>Points in the part's local space at which hits are measured.</summary>
    public Vector3[] DamageCheckPoints = [Vector3.Zero];

    public bool UseLoseHealth = true;

    public bool DisableCollidersBeetwenLoseAndDetach;

    /// <summary>
    /// The part's colliders, off while it is attached (the body's own colliders carry the car there), come on
    /// when it comes loose, so a hanging part meets the world and passes its contacts on.
    /// </summary>
    public bool EnableCollidersWhenLoose;

    private bool ChildsIsDestroyed;
    private DamageableObject[] DestroyableChilds = [];
    private readonly Dictionary<Collider, bool> CollidersWithState = new();
    private Transform TR = null!;
    private RigidBody? RB;
    private RigidBody? ParentBody;
    private VehicleDamageController? VehicleDamageController;
    private VehicleController? Vehicle;
    private Vector3 OnStartJointPos;
    private float LooseHealth;
    private PartJoint chosenJoint;
    private float DetachTimer;
    private Quaternion InitialRot;
    private Transform? InitialParent;
    private bool isSetUp;

    // Torn off, the part's body is told to ignore the car's until the restore.
    private bool ignoresCar;

    public bool IsLoose { get; private set; }

    public bool IsDetached { get; private set; }

    /// <summary>The hinge while the part hangs loose.</summary>
    public HingeJoint? Hinge { get; private set; }

    /// <summary>Local position at start.</summary>
    public Vector3 InitialPos { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        SetUp();
    }

    internal void SetUp()
    {
        if (isSetUp)
        {
            return;
        }

        isSetUp = true;
        TR = Transform;
        DestroyableChilds = GetComponentsInChildren<DamageableObject>();
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            CollidersWithState[c] = c.Enabled;
        }

        ParentBody = TR.GetTopmostParentComponent<RigidBody>();
        VehicleDamageController = GetComponentInParent<VehicleDamageController>();
        Vehicle = VehicleDamageController?.GetComponent<VehicleController>();
        InitialPos = TR.LocalPosition;
        InitialRot = TR.LocalRotation;
        InitialParent = TR.Parent;
        LooseHealth = LooseForce;
        if (LooseForce == 0f)
        {
            Loose();
        }
    }

    /// <summary>Damage sensed at one check point.</summary>
    public void SetDamageForce(float force)
    {
        if (IsLoose || LooseForce <= 0f)
        {
            return;
        }

        if (UseLoseHealth)
        {
            LooseHealth -= force;
            if (LooseHealth <= 0f)
            {
                Loose();
            }
        }
        else if (force >= LooseForce)
        {
            Loose();
        }
    }

    private void Loose()
    {
        if (IsLoose)
        {
            return;
        }

        IsLoose = true;
        RB = GetComponent<RigidBody>() ?? AddComponent<RigidBody>();
        RB.Mass = Mass;
        RB.Drag = Drag;
        RB.AngularDrag = AngularDrag;
        if (DisableCollidersBeetwenLoseAndDetach || EnableCollidersWhenLoose)
        {
            foreach (var c in CollidersWithState.Keys)
            {
                // Hanging on its hinge it scrapes the road and the walls; squeezed between its car and another
                // car, a light panel on a hinge would blow the solve up and fling both cars.
                c.StaticContactsOnly = EnableCollidersWhenLoose;
                c.Enabled = !DisableCollidersBeetwenLoseAndDetach;
            }
        }

        if (ParentBody is null)
        {
            TR.SetParent(null);
            return;
        }

        // A part as heavy as the body it hangs on would leave it no mass at all.
        if (ParentBody.Mass - Mass > 0f)
        {
            ParentBody.Mass -= Mass;
        }

        RB.Velocity = ParentBody.GetPointVelocity(TR.Position);
        RB.AngularVelocity = ParentBody.AngularVelocity;
        if (Joints.Length == 0)
        {
            return;
        }

        chosenJoint = Joints[RandomSource.Shared.Range(0, Joints.Length)];
        var hinge = AddComponent<HingeJoint>();
        hinge.AutoConfigureConnectedAnchor = false;
        hinge.ConnectedBody = ParentBody;
        hinge.Anchor = chosenJoint.hingeAnchor;
        hinge.Axis = chosenJoint.hingeAxis;
        hinge.ConnectedAnchor = InitialPos + chosenJoint.hingeAnchor;
        hinge.EnableCollision = false;
        hinge.UseLimits = chosenJoint.useLimits;
        hinge.Limits = new JointLimits(chosenJoint.minLimit, chosenJoint.maxLimit, chosenJoint.bounciness);
        hinge.UseSpring = chosenJoint.useSpring;
        hinge.Spring = new JointSpring(chosenJoint.springForce, chosenJoint.springDamper, chosenJoint.springTargetPosition);
        hinge.BreakForce = BreakForce;
        hinge.BreakTorque = float.PositiveInfinity;
        Hinge = hinge;
        if (TR.Parent is { } parent)
        {
            OnStartJointPos = parent.InverseTransformPoint(TR.TransformPoint(chosenJoint.hingeAnchor));
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!IsLoose)
        {
            return;
        }

        if (!ChildsIsDestroyed)
        {
            foreach (var child in DestroyableChilds)
            {
                child.Kill();
            }

            ChildsIsDestroyed = true;
        }

        bool torn = Hinge is null;
        if (Hinge is { } hinge && TR.Parent is { } parent)
        {
            torn = Vector3.DistanceSquared(parent.TransformPoint(OnStartJointPos), TR.TransformPoint(hinge.Anchor)) > 0.25f;
        }

        if (Hinge is { } h && chosenJoint.UseDetachSpeed && Vehicle is { } vehicle)
        {
            float a = chosenJoint.maxDetachSpeed == 0f ? 0f : MathExtentions.Clamp(vehicle.CurrentSpeed / chosenJoint.maxDetachSpeed, 0f, 1f);
            int d = chosenJoint.carDirection * vehicle.VehicleDirection;
            h.Spring = new JointSpring(
                chosenJoint.springForce + (a * (chosenJoint.springForceMaxSpeed - chosenJoint.springForce)),
                h.Spring.Damper,
                d < 0 ? chosenJoint.springTargetPosition : chosenJoint.springTargetPositionMaxSpeed);
            h.UseSpring = true;
            if (vehicle.CurrentSpeed > chosenJoint.maxDetachSpeed && d >= 0)
            {
                DetachTimer += Time.DeltaTime;
                if (DetachTimer >= chosenJoint.DetachTime || torn)
                {
                    TearOff();
                }

                return;
            }

            DetachTimer = 0f;
        }

        if (torn)
        {
            TearOff();
        }
    }

    protected override void OnJointBreak(float breakForce)
    {
        base.OnJointBreak(breakForce);
        if (IsLoose && !IsDetached)
        {
            TearOff();
        }
    }

    private void TearOff()
    {
        Enabled = false;
        IsDetached = true;
        if (Hinge is { } hinge)
        {
            SceneObject.Destroy(hinge);
            Hinge = null;
            if (RB is { } rb)
            {
                rb.Velocity *= 0.5f;
            }
        }

        foreach (var c in CollidersWithState.Keys)
        {
            c.StaticContactsOnly = false;
            c.Enabled = true;
        }

        // A torn-off panel starts inside the car's own colliders: left to meet them, it would be shot out and
        // shove the car away. It falls free of the car it came from instead.
        if (RB is { } own && ParentBody is { } car && IsAlive(car))
        {
            Runtime!.Physics.IgnoreCollision(own, car);
            ignoresCar = true;
        }

        TR.SetParent(null);
    }

    protected override void OnContactBegin(ContactReport contact)
    {
        base.OnContactBegin(contact);
        if (IsDetached || !IsLoose)
        {
            return;
        }

        VehicleDamageController?.OnCollision(contact, false);
        Vehicle?.OnPartContactBegin(contact);
    }

    /// <summary>Back to the attached state, where it was at start.</summary>
    public void RestoreObject()
    {
        if (ignoresCar && RB is { } own && ParentBody is { } car && IsAlive(own) && IsAlive(car))
        {
            Runtime!.Physics.IgnoreCollision(own, car, false);
        }

        ignoresCar = false;

        // The hinge and the body leave the simulation now: removed only at the end of the frame, they would carry
        // the panel on for one more physics step after it was put back.
        if (Hinge is { } hinge)
        {
            hinge.Enabled = false;
            SceneObject.Destroy(hinge);
            Hinge = null;
        }

        Enabled = true;
        IsLoose = false;
        ChildsIsDestroyed = false;
        DetachTimer = 0f;
        TR.SetParent(InitialParent, false);
        IsDetached = false;
        TR.SetLocalPositionAndRotation(InitialPos, InitialRot);

        // Home before the body goes: the colliders it carried then join the car's body, not the world where it lay.
        if (RB is { } rb && LooseForce > 0f)
        {
            rb.Enabled = false;
            SceneObject.Destroy(rb);
            RB = null;
        }

        foreach (var (c, enabled) in CollidersWithState)
        {
            c.StaticContactsOnly = false;
            c.Enabled = enabled;
        }

        LooseHealth = LooseForce;
        if (LooseForce == 0f)
        {
            Loose();
        }
    }
}
