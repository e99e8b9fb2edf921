/*
 * Rides the motorbike at full throttle down a long straight in a runtime with drawing skipped, and
 * compares the highest speed reached with the one FigurePredictor works out from the same tuning.
 * The surface and air values for the prediction are read from the bike after the run.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Game.TestDrive;
using Xunit.Abstractions;

namespace Karo.Game.Tests.TestDrive;

public sealed class BikeTopSpeedTests(ITestOutputHelper output)
{
    // The bike once ignored its "body.dragArea" and ran into its rev limit at 225 km/h.
    [Fact]
    public void The_motorbike_tops_out_where_its_data_puts_it()
    {
        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger(), Seed = 1, ThrowOnHookError = true });
        rt.Rendering.SkipDrawing = true;
        GameContent.Install(rt);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The 1 m thick box is centred at -0.5, so its top lies at height 0. Its 12 km run from z
        // -6000 to 6000, and a start at -5800 leaves 11.8 km ahead.
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 12000f);
        var tuning = BikeBuilder.LoadTuning();
        var bike = BikeBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), -5800f), Quaternion.Identity);
        var driver = new FullThrottle();
        bike.CarControl = driver;
        bike.StartEngine();
        float best = 0f;
        for (int i = 0; i < 70 * 50; i++)
        {
            rt.StepFixed(1);
            // Keeps the peak, so a later dip in speed does not lower the result.
            best = MathF.Max(best, bike.CurrentSpeed);
        }

        var drag = Assert.IsType<AirDrag>(bike.GetComponent<AirDrag>());
        var surface = bike.RearWheel.CurrentGroundConfig;
        var predictor = new FigurePredictor(tuning, surface?.WheelStiffness ?? 1f, surface?.RollingResistance ?? 0f,
            rt.Physics.Gravity.Length(), drag.AirDensity);
        float predicted = predictor.TopSpeed();
        output.WriteLine($"top speed {best * 3.6f:F1} km/h, predicted {predicted * 3.6f:F1} km/h");
        // The margin is 5 % of the prediction either way: 60 m/s predicted accepts 57 to 63.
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
