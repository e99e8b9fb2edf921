using System.Diagnostics;
using Karo.Content;
using Karo.Engine;
using Karo;

namespace Karo.Bench;

/// <summary>
/// The three proving-ground cars driven straight on a steady throttle: microseconds per fixed step
/// and bytes allocated per step (car controllers, wheels, ground look-ups, aerodynamics, physics).
/// </summary>
public static class VehicleBenchmark
{
    internal sealed class SteadyDriver : ICarControl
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
        int steps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1500;
        using var rt = new Runtime(new RuntimeOptions());
        var cars = StartDriving(rt);

        // "noblend": no drawn-pose blend and restore around the steps, for comparing their cost.
        rt.Physics.InterpolatePoses = !args.Contains("noblend");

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
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        Console.WriteLine($"vehicle: {cars.Length} cars driving on the proving ground, {steps} fixed steps{(rt.Physics.InterpolatePoses ? "" : ", no blend")}");
        Console.WriteLine(FormattableString.Invariant(
            $"  {sw.Elapsed.TotalMilliseconds * 1000.0 / steps:F1} us per fixed step, {(double)allocated / steps:F1} bytes allocated per step, speeds {string.Join(" / ", cars.Select(c => c.SpeedInHour.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))} km/h"));
        return 0;
    }

    /// <summary>The proving ground with every car on a steady throttle, settled and rolling for 6 s.</summary>
    internal static CarController[] StartDriving(Runtime rt)
    {
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        var cars = SceneObject.FindObjectsOfType<CarController>();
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
}
