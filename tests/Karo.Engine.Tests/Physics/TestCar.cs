using System.Numerics;
using Karo.Engine.Physics;

namespace Karo.Engine.Tests.Physics;

/// <summary>
/// A plain test car: a 1,500 kg box body (1.8 × 1.0 × 4.2 m) with its centre of mass low, and four wheel
/// colliders on a 2.6 m wheelbase and 1.56 m track. Vehicle tests and benchmarks build on it.
/// </summary>
public sealed class TestCar
{
    public const float Mass = 1500f;

    private TestCar(SceneObject root, RigidBody body, WheelCollider[] wheels)
    {
        Root = root;
        Body = body;
        Wheels = wheels;
    }

    public SceneObject Root { get; }

    public RigidBody Body { get; }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider[] Wheels { get; }

    public IEnumerable<WheelCollider> FrontWheels => Wheels.Take(2);

    public IEnumerable<WheelCollider> RearWheels => Wheels.Skip(2);

    public float Speed => Body.Velocity.Length();

    /// <summary>Builds the car with its wheels' lowest point about <paramref name="position"/>, facing +Z turned by <paramref name="yawDegrees"/>.</summary>
    public static TestCar Build(Vector3 position, float yawDegrees = 0f, WheelFrictionCurve? friction = null)
    {
        var root = new SceneObject("TestCar");
        root.Transform.SetPositionAndRotation(position + new Vector3(0f, 0.55f, 0f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.AngularDrag = 0.05f;

        var shell = root.CreateChild("Shell");
        shell.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.0f, 4.2f);
        body.CenterOfMass = new Vector3(0f, 0.2f, 0f);

        var wheels = new WheelCollider[4];
        var spots = new[] { (-0.78f, 1.3f, "FL"), (0.78f, 1.3f, "FR"), (-0.78f, -1.3f, "RL"), (0.78f, -1.3f, "RR") };
        for (int i = 0; i < 4; i++)
        {
            var (x, z, name) = spots[i];
            var w = root.CreateChild("Wheel" + name);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Center = new Vector3(0f, 0.1f, 0f);
            if (friction is { } f)
            {
                wc.ForwardFriction = f;
                wc.SidewaysFriction = f;
            }

            wc.ConfigureVehicleSubsteps(40f, 100, 20);
            wheels[i] = wc;
        }

        return new TestCar(root, body, wheels);
    }

    public void Drive(float rearTorque)
    {
        foreach (var w in RearWheels)
        {
            w.MotorTorque = rearTorque;
        }
    }

    public void Brake(float torquePerWheel)
    {
        foreach (var w in Wheels)
        {
            w.BrakeTorque = torquePerWheel;
        }
    }

    public void Steer(float degrees)
    {
        foreach (var w in FrontWheels)
        {
            w.SteerAngle = degrees;
        }
    }

    /// <summary>Sets the car rolling at <paramref name="speed"/> m/s along its heading, wheels spinning to match.</summary>
    public void Launch(float speed)
    {
        Body.Velocity = Root.Transform.Forward * speed;
        foreach (var w in Wheels)
        {
            w.AngularSpeed = speed / w.Radius;
        }
    }

    /// <summary>
    /// Holds <paramref name="targetSpeed"/> m/s with the rear wheels for <paramref name="steps"/> fixed steps and
    /// returns the mean sideways acceleration over the ground (the turn of the velocity vector), m/s².
    /// </summary>
    public float HoldSpeedAndMeasureLateral(Karo.Engine.Runtime rt, float targetSpeed, int steps = 25)
    {
        float sum = 0f;
        for (int i = 0; i < steps; i++)
        {
            float v = Vector3.Dot(Body.Velocity, Root.Transform.Forward);
            Drive(Math.Clamp((targetSpeed - v) * 800f, -1500f, 1500f));
            var before = Body.Velocity;
            rt.StepFixed(1);
            var a = (Body.Velocity - before) / rt.Time.FixedDeltaTime;
            var dir = Vector3.Normalize(new Vector3(before.X, 0f, before.Z));
            var flat = new Vector3(a.X, 0f, a.Z);
            sum += (flat - dir * Vector3.Dot(flat, dir)).Length();
        }

        return sum / steps;
    }
}
