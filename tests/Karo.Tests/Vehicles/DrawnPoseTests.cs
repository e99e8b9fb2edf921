/*
 * Runs a car at 144 frames per second, faster than the physics steps, and checks that what is
 * drawn still moves evenly. A Sampler records the body and the four wheel models in OnLateFrame of
 * each frame while the car accelerates. The test then looks at how much the distance covered per
 * frame varies and how far each model strays from its wheel.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Vehicles;

/// <summary>A car drawn between physics steps: its body and its wheel models move together, evenly.</summary>
public sealed class DrawnPoseTests
{
    // Reads what a camera reads, after the wheels have placed their models.
    private sealed class Sampler : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, since OnLateFrame uses it without a check.
        /// </summary>
        public VehicleController? Car;
        public readonly List<Vector3> Body = new();
        public readonly List<Vector3>[] Tyres = [new(), new(), new(), new()];
        public float WorstTyreHeightError;
        public float WorstTyreOffset;

        protected override void OnLateFrame()
        {
            base.OnLateFrame();
            var car = Car!;
            Body.Add(car.Transform.Position);
            for (int i = 0; i < 4; i++)
            {
                var wheel = car.Wheels[i];
                var tyre = wheel.WheelView!.Transform.Position;
                Tyres[i].Add(tyre);
                // The ground surface is at height 0, so the centre of a tyre resting on it should
                // be one radius up.
                WorstTyreHeightError = MathF.Max(WorstTyreHeightError, MathF.Abs(tyre.Y - wheel.Radius));

                // Across and along the drawn body the model stays where its wheel sits.
                var local = car.Transform.InverseTransformPoint(tyre);
                var spot = wheel.Transform.LocalPosition;
                // Height is left out here because the suspension moves the wheel up and down
                // within the body.
                WorstTyreOffset = MathF.Max(WorstTyreOffset, new Vector2(local.X - spot.X, local.Z - spot.Z).Length());
            }
        }
    }

    /// <summary>
    /// Turns positions into distances between neighbouring frames, then returns the largest
    /// difference between two successive distances: 0.050, 0.052, 0.049 gives 0.003. The first 10
    /// samples are dropped, and at least 13 are needed, because Max throws on an empty sequence.
    /// </summary>
    private static float LargestChangeOfAdvance(List<Vector3> path)
    {
        var advances = path.Skip(10).Zip(path.Skip(11), Vector3.Distance).ToArray();
        return advances.Zip(advances.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
    }

    [Fact]
    public void At_144_frames_per_second_the_body_and_the_wheel_models_glide_together_on_the_ground()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = (CarController)VehicleFixture.RestingSedan(out _);
        var driver = new TestDriver();
        car.CarControl = driver;
        var eye = car.SceneObject.CreateChild("Chase camera");
        // Behind and above the car, looking along it, so that the car counts as visible before
        // sampling begins.
        eye.Transform.LocalPosition = new Vector3(0f, 2f, -8f);
        eye.AddComponent<Camera>();
        rt.RunFor(1f);
        rt.Rendering.Render();
        Assert.True(car.VehicleIsVisible);

        var sampler = new SceneObject("Sampler").AddComponent<Sampler>();
        sampler.Car = car;
        driver.Acceleration = 1f;
        // 432 frames are 3 s. At 7 m/s an even frame covers about 0.049 m, so a body that moved
        // only on physics steps would alternate between 0 and 0.14 m, far beyond the 0.005 m
        // allowed.
        rt.StepFrames(432, 1f / 144f);

        // Accelerating hard to over 7 m/s: a whole step (0.14 m and more) would show as a jump between frames.
        Assert.True(car.CurrentSpeed > 7f, $"only {car.CurrentSpeed} m/s");
        Assert.True(LargestChangeOfAdvance(sampler.Body) < 0.005f, $"body jumps {LargestChangeOfAdvance(sampler.Body)} m");
        foreach (var tyre in sampler.Tyres)
        {
            Assert.True(LargestChangeOfAdvance(tyre) < 0.01f, $"a tyre jumps {LargestChangeOfAdvance(tyre)} m");
        }

        Assert.True(sampler.WorstTyreHeightError < 0.03f, $"a tyre centre strays {sampler.WorstTyreHeightError} m from its radius above the ground");
        Assert.True(sampler.WorstTyreOffset < 0.01f, $"a tyre model strays {sampler.WorstTyreOffset} m from its wheel");
    }
}
