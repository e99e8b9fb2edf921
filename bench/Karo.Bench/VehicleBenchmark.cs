using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Karo.Content;
using Karo.Content.Scenes;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo;
using Jitter2;

namespace Karo.Bench;

/// <summary>
/// Road cars driven straight on a steady throttle on the proving ground, 1, 8 and 24 at a time, headless and
/// drawing nothing, as a simulation run would: microseconds
/// per fixed step and per car, bytes allocated per step, and how much of the step the physics library's
/// step takes (the wheel solver runs inside its solve).
/// </summary>
public static class VehicleBenchmark
{
    // Per car and fixed step, the budget a scene of many cars needs.
    private const double AimMicrosecondsPerCar = 12.0;

    private sealed class SteadyDriver : ICarControl
    {
        public float Acceleration => 0.6f;

        public float BrakeReverse => 0f;

        public float Horizontal => 0f;

        public float Pitch => 0f;

        public bool HandBrake => false;

        public bool Boost => false;
    }

    public static int Run(string[] args)
    {
        // "noblend": no drawn-pose blend and restore around the steps, for comparing their cost.
        bool blend = !args.Contains("noblend", StringComparer.OrdinalIgnoreCase);
        var numbers = args.Where(a => !string.Equals(a, "noblend", StringComparison.OrdinalIgnoreCase)).ToArray();
        var arguments = new BenchArguments("vehicle", numbers);
        int steps = arguments.Whole(0, "steps", 1500);
        int[] counts = numbers.Length > 1 ? numbers.Skip(1).Select((_, i) => arguments.Whole(i + 1, "car count", 1, max: 100)).ToArray() : [1, 8, 24];
        foreach (int count in counts)
        {
            Measure(count, steps, blend);
        }

        return 0;
    }

    private static void Measure(int count, int steps, bool blend)
    {
        using var rt = new Runtime(new RuntimeOptions());
        rt.Rendering.SkipDrawing = true;
        var cars = StartDriving(rt, count);
        rt.Physics.InterpolatePoses = blend;

        var world = rt.Physics.JWorld;
        double libraryMs = 0.0;
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            // Touch what other parts read every frame.
            foreach (var car in cars)
            {
                _ = car.VehicleIsVisible;
                _ = car.SpeedInHour;
            }

            rt.StepFixed(1);
            for (int k = 0; k < (int)World.Timings.Last; k++)
            {
                libraryMs += world.DebugTimings[k];
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();

        double perStep = sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
        double library = libraryMs * 1000.0 / steps;
        var speeds = cars.Select(c => c.SpeedInHour).ToArray();
        Console.WriteLine(FormattableString.Invariant(
            $"vehicle: {cars.Length} cars driving on the proving ground, {steps} fixed steps, {rt.Physics.SubstepCount} physics sub-steps{(blend ? "" : ", no blend")}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  {perStep:F1} us per fixed step, {perStep / cars.Length:F1} us per car (aim under {AimMicrosecondsPerCar:F0}), {(double)allocated / steps:F1} bytes allocated per step"));
        Console.WriteLine(FormattableString.Invariant(
            $"  physics library step with the wheel solver {library / cars.Length:F1} us per car ({100.0 * library / perStep:F0} %), the rest {(perStep - library) / cars.Length:F1} us per car; speeds {speeds.Min():F0}..{speeds.Max():F0} km/h"));
    }

    /// <summary>
    /// The proving ground with its cars, or <paramref name="count"/> cars in their place, on a steady throttle,
    /// settled and rolling for 6 s.
    /// </summary>
    internal static CarController[] StartDriving(Runtime rt, int? count = null)
    {
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        GameController.RemoveFromScene();
        var cars = count is { } n ? PlaceCars(n) : SceneObject.FindObjectsOfType<CarController>();
        var driver = new SteadyDriver();
        foreach (var car in cars)
        {
            car.CarControl = driver;
        }

        // Settle and start the engines; a manual gearbox is put in first. Then get rolling, which also fills
        // the ground look-up cache.
        rt.StepFixed(100);
        foreach (var car in cars)
        {
            if (!car.Gearbox.AutomaticGearBox)
            {
                car.CurrentGear = 1;
            }
        }

        rt.StepFixed(200);
        return cars;
    }

    /// <summary>
    /// Replaces the scene's cars by <paramref name="count"/> cars in lanes 5 m apart on the pad, clear of the
    /// ramps and patches. Each lane holds one kind of car, so the rows behind never catch up.
    /// </summary>
    internal static CarController[] PlaceCars(int count)
    {
        foreach (var vehicle in SceneObject.FindObjectsOfType<VehicleController>())
        {
            SceneObject.Destroy(vehicle.SceneObject);
        }

        var tunings = ProvingGroundScene.CarNames.Select(CarTuningLoader.LoadCar).ToArray();
        int lanes = Math.Min(count, 8);
        var cars = new CarController[count];
        for (int i = 0; i < count; i++)
        {
            int lane = i % lanes;
            int row = i / lanes;
            var tuning = tunings[lane % tunings.Length];
            var at = ProvingGroundScene.StartPoint
                + new Vector3((lane - (lanes - 1) * 0.5f) * 5f, RoadCarBuilder.GroundOffset(tuning) + 0.05f, row * 10f);
            cars[i] = (CarController)RoadCarBuilder.Build(tuning, at, Quaternion.Identity);
        }

        return cars;
    }
}
