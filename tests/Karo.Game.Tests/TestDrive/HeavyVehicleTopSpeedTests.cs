/*
 * Drives the motorbike and the truck flat out along a straight box of ground in a test runtime
 * with drawing skipped, and holds the highest speed reached to within five percent of what
 * FigurePredictor computes from the same tuning. The run comes first, because the predictor is
 * then fed the surface under a wheel, the world's gravity and the air density of the vehicle's own
 * drag component. FullThrottle stands in for the player's controls.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Game.TestDrive;
using Xunit.Abstractions;

namespace Karo.Game.Tests.TestDrive;

public sealed class HeavyVehicleTopSpeedTests(ITestOutputHelper output)
{
    // The bike once ignored its "body.dragArea" and ran into its rev limit at 225 km/h; both ignored their "aero".
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_motorbike_and_the_truck_top_out_where_their_data_puts_them(bool truck)
    {
        using var rt = TestRuntime.Create();
        rt.Rendering.SkipDrawing = true;
        GameContent.Install(rt);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 m thick and centred at -0.5, so its top is at height 0; its length spans z
        // from -6000 to 6000, which leaves 200 m behind the start at -5800.
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 12000f);
        var tuning = truck ? TruckBuilder.LoadTuning() : BikeBuilder.LoadTuning();
        var at = new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), -5800f);
        CarController bike = truck ? TruckBuilder.Build(tuning, at, Quaternion.Identity) : BikeBuilder.Build(tuning, at, Quaternion.Identity);
        var driver = new FullThrottle();
        bike.CarControl = driver;
        bike.StartEngine();
        float best = 0f;
        for (int i = 0; i < 70 * 50; i++)
        {
            rt.StepFixed(1);
            // The peak is kept rather than the last speed, so a drop late in the run does not
            // lower the result.
            best = MathF.Max(best, bike.CurrentSpeed);
        }

        var drag = Assert.IsType<AirDrag>(bike.GetComponent<AirDrag>());
        var aero = Assert.IsType<AerodynamicForce>(bike.GetComponentInChildren<AerodynamicForce>());
        Assert.Equal((tuning.Aero.MaxUpForce, tuning.Aero.MaxSpeed), (aero.MaxUpForce, aero.MaxSpeed));
        var surface = bike.Wheels[^1].CurrentGroundConfig;
        // With no ground config on the last wheel, the prediction falls back to a stiffness of 1
        // and no rolling resistance.
        var predictor = new FigurePredictor(tuning, surface?.WheelStiffness ?? 1f, surface?.RollingResistance ?? 0f,
            rt.Physics.Gravity.Length(), drag.AirDensity);
        float predicted = predictor.TopSpeed();
        output.WriteLine($"{tuning.Name}: top speed {best * 3.6f:F1} km/h, predicted {predicted * 3.6f:F1} km/h");
        // The third argument is an absolute tolerance in m/s: a prediction of 60 accepts 57 to 63.
        Assert.Equal(predicted, best, predicted * 0.05f);
    }

    private sealed class FullThrottle : ICarControl
    {
        public float Acceleration { get; set; } = 1f;

        public float BrakeReverse { get; set; }

        public float Horizontal { get; set; }

        public float Pitch { get; set; }

        public bool HandBrake { get; set; }

        public bool Boost { get; set; }
    }
}
