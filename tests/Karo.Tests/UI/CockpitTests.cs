/*
 * Builds road cars from their tuning on flat ground and checks the driver's view: where the eye
 * sits, how the steering wheel turns and where the dashboard needles point. Positions and
 * directions are compared in the car's own space, so the expected values come from the tuning and
 * the car's live state, not from the world.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Tests.Player;
using Karo.Tests.Vehicles;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.UI;

public sealed class CockpitTests : IDisposable
{
    private readonly Runtime rt;

    public CockpitTests()
    {
        rt = PlayerFixture.Create(out _, new List<string>());
        rt.Scenes.LoadBuilt("Cockpit", _ => { });
        VehicleFixture.FlatGround();
    }

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData("sedan")]
    [InlineData("hatchback")]
    [InlineData("sports")]
    public void The_eye_sits_behind_the_wheel_above_it_and_under_the_roof(string name)
    {
        var tuning = CarTuningLoader.LoadCar(name);
        var car = (CarController)RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        rt.StepFixed(1);

        var eye = car.FirstPersonCameraPos!.Transform.LocalPosition;
        // The wheel's world position is converted into car space so that it can be set against the
        // eye's local position. The ranges then put the wheel 0.4 to 0.6 ahead of the eye and 0.15
        // to 0.4 below it.
        var wheel = car.Transform.InverseTransformPoint(car.SteerWheel!.Transform.Position);
        Assert.Equal(wheel.X, eye.X, 3);
        Assert.InRange(wheel.Z - eye.Z, 0.4f, 0.6f);
        Assert.InRange(eye.Y - wheel.Y, 0.15f, 0.4f);
        Assert.InRange(eye.Y, car.Bounds.Min.Y, car.Bounds.Max.Y - 0.15f);
        Assert.InRange(eye.Z, car.Bounds.Min.Z + 1f, car.Bounds.Max.Z - 1f);
        var dashboard = car.SceneObject.GetComponentInChildren<DashboardInsideCar>()!;
        Assert.Same(car, dashboard.Car);
        Assert.NotNull(dashboard.SpeedArrow);
        Assert.NotNull(dashboard.RPMArrow);
    }

    [Fact]
    public void Steering_right_turns_the_wheel_clockwise_and_the_needles_follow_speed_and_revs()
    {
        var tuning = VehicleFixture.Sedan;
        var car = (CarController)RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        var driver = new TestDriver { Horizontal = 0.1f };
        car.CarControl = driver;
        for (int i = 0; i < 50; i++)
        {
            // Set again before each frame so that nothing slows the car; 50 frames of 0.02 s give
            // the steering and needles one second to settle.
            car.RB!.Velocity = car.Transform.Forward * 20f;
            rt.StepFrames(1, 0.02f);
        }

        // The wheel's twelve o'clock moves to the driver's right.
        var top = car.Transform.InverseTransformDirection(car.SteerWheel!.Transform.Up);
        float turn = car.CurrentSteerAngle / car.Steer.MaxSteerAngle * car.SteerWheelMaxAngle;
        // Keeps the angle clear of zero, where the next check would pass on a wheel that had not
        // moved, and below 90, past which the sine falls again. At 30 degrees, for example, the
        // top moves 0.5 to the right.
        Assert.InRange(turn, 10f, 80f);
        Assert.Equal(MathF.Sin(float.DegreesToRadians(turn)), top.X, 2);

        var dashboard = car.SceneObject.GetComponentInChildren<DashboardInsideCar>()!;
        float speed = Rotations.ToEuler(dashboard.SpeedArrow!.LocalRotation).Z;
        float revs = Rotations.ToEuler(dashboard.RPMArrow!.LocalRotation).Z;
        // A straight line between the two end angles: at half of MaxSpeed the needle stands midway
        // between them.
        Assert.Equal(dashboard.MinSpeedAngle + ((dashboard.MaxSpeedAngle - dashboard.MinSpeedAngle) * car.CurrentSpeed / dashboard.MaxSpeed), speed, 1);
        Assert.Equal(dashboard.MinRPMAngle + ((dashboard.MaxRPMAngle - dashboard.MinRPMAngle) * car.EngineRPM / car.Engine.MaxRPM), revs, 1);
        // Guards the equality above, which a needle resting at its minimum would also meet if the
        // speed read zero.
        Assert.True(speed > dashboard.MinSpeedAngle + 10f);
    }
}
