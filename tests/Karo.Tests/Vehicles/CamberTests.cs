using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles;

/// <summary>The wheel models tilt with the suspension: each on its own, or the two of a rigid axle together.</summary>
public sealed class CamberTests
{
    private const float MaxAngle = 10f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_leaning_to_the_left_tilts_its_wheel_models_by_suspension_travel(bool rigidRear)
    {
        using var rt = VehicleFixture.Create(out _);
        var tuning = VehicleFixture.Sedan;
        VehicleFixture.FlatGround();
        var car = RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        foreach (var w in car.Wheels)
        {
            w.MaxSuspensionWheelAngle = MaxAngle;
            w.AntiRollBar = 0f;
            w.DependentSuspension = rigidRear && w.Transform.LocalPosition.Z < 0f;
        }

        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 1.5f, -15f);
        camera.AddComponent<Camera>();
        for (int i = 0; i < 100; i++)
        {
            // A steady 0.3 g push to the left above the centre of mass leans the body onto its left wheels.
            var push = new Vector3(-0.3f * 9.81f * car.RB!.Mass, 0f, 0f);
            car.RB.AddForceAtPosition(push, car.RB.WorldCenterOfMass + new Vector3(0f, 0.3f, 0f));
            rt.StepFixed(1);
            rt.Rendering.Render();
        }

        var (frontLeft, frontRight, rearLeft, rearRight) = Corners(car);
        Assert.True(frontLeft.SuspensionPos - frontRight.SuspensionPos > 0.1f, $"left {frontLeft.SuspensionPos}, right {frontRight.SuspensionPos}");
        Assert.True(rearLeft.SuspensionPos - rearRight.SuspensionPos > 0.1f, $"left {rearLeft.SuspensionPos}, right {rearRight.SuspensionPos}");

        // Independent: (travel − 0.5) × the largest angle, mirrored on the left side.
        Assert.Equal((frontRight.SuspensionPos - 0.5f) * MaxAngle, Camber(frontRight), 0.05f);
        Assert.Equal(-(frontLeft.SuspensionPos - 0.5f) * MaxAngle, Camber(frontLeft), 0.05f);
        if (rigidRear)
        {
            // Rigid: half the right-minus-left travel, the same tilt for both.
            float axle = (rearRight.SuspensionPos - rearLeft.SuspensionPos) * 0.5f * MaxAngle;
            Assert.Equal(axle, Camber(rearLeft), 0.05f);
            Assert.Equal(axle, Camber(rearRight), 0.05f);
            Assert.True(axle < -0.5f, $"axle tilt {axle}");
        }
        else
        {
            Assert.Equal((rearRight.SuspensionPos - 0.5f) * MaxAngle, Camber(rearRight), 0.05f);
            Assert.Equal(-(rearLeft.SuspensionPos - 0.5f) * MaxAngle, Camber(rearLeft), 0.05f);
        }
    }

    // The model turns by camber (about forward) × steer (about up) × spin (about right); with no steer the
    // camber half-angle is atan2(z, w) whatever the spin.
    private static float Camber(Wheel wheel)
    {
        Assert.Equal(0f, wheel.WheelCollider!.SteerAngle, 0.01f);
        var q = wheel.WheelView!.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    private static (Wheel FrontLeft, Wheel FrontRight, Wheel RearLeft, Wheel RearRight) Corners(VehicleController car)
    {
        Wheel At(bool front, bool left) => car.Wheels.Single(w =>
            (w.Transform.LocalPosition.Z > 0f) == front && (w.Transform.LocalPosition.X < 0f) == left);
        return (At(true, true), At(true, false), At(false, true), At(false, false));
    }
}
