using System.Diagnostics;
using System.Globalization;
using Karo.Content;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Bench;

/// <summary>
/// The proving-ground cars on a scripted drive with their assists on: a full-throttle launch (traction
/// control), a turn, a hard stop (ABS), a hand-brake turn (drift help), a stop. Prints time and bytes per step
/// and a hash of the cars' states and backfires, which two runs of the program with the same seed must agree on.
/// Arguments: steps (default 600), seed (default 1).
/// </summary>
public static class DriveBenchmark
{
    private sealed class ScriptedDriver : ICarControl
    {
        public float Time;

        public float Acceleration => Time switch { < 3f => 1f, < 6f => 0.7f, >= 8f and < 10f => 0.8f, _ => 0f };

        public float BrakeReverse => Time is >= 6f and < 8f or >= 10f ? 1f : 0f;

        public float Horizontal => Time switch { >= 3f and < 6f => 0.5f, >= 8f and < 10f => -0.6f, _ => 0f };

        public float Pitch => 0f;

        public bool HandBrake => Time is >= 8f and < 8.5f;

        public bool Boost => false;
    }

    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("drive", args);
        int steps = arguments.Whole(0, "steps", 600);
        int seed = arguments.Whole(1, "seed", 1, int.MinValue, int.MaxValue);
        arguments.NoMore();
        using var rt = new Runtime(new RuntimeOptions { Seed = seed });
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        GameController.RemoveFromScene();
        var cars = SceneObject.FindObjectsOfType<CarController>();
        var driver = new ScriptedDriver();
        int backfires = 0;
        foreach (var car in cars)
        {
            car.CarControl = driver;
            car.BackFireAction += () => backfires++;
        }

        // Settle on the springs and start the engines; a manual gearbox is put in first.
        rt.StepFixed(100);
        foreach (var car in cars)
        {
            if (!car.Gearbox.AutomaticGearBox)
            {
                car.CurrentGear = 1;
            }
        }

        var top = new float[cars.Length];
        int absSteps = 0, tcsSteps = 0;
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            driver.Time = i * rt.Time.FixedDeltaTime;
            rt.StepFixed(1);
            for (int c = 0; c < cars.Length; c++)
            {
                top[c] = MathF.Max(top[c], cars[c].SpeedInHour);
                absSteps += cars[c].ABSIsActive ? 1 : 0;
                tcsSteps += cars[c].TCSMultiplayer < 1f ? 1 : 0;
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();

        var hash = new StateHash();
        foreach (var car in cars)
        {
            hash.Add(car.RB!);
            hash.Add(car.EngineRPM);
            hash.Add(car.CurrentGear);
        }

        hash.Add(backfires);
        hash.Add(absSteps);
        hash.Add(tcsSteps);
        Console.WriteLine($"drive: {cars.Length} cars on a scripted drive with their assists on, {steps} fixed steps, seed {seed}");
        Console.WriteLine(FormattableString.Invariant(
            $"  {sw.Elapsed.TotalMilliseconds * 1000.0 / steps:F1} us per fixed step, {(double)allocated / steps:F1} bytes allocated per step, {backfires} backfires, top speeds {string.Join(" / ", top.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))} km/h, end speeds {string.Join(" / ", cars.Select(c => c.SpeedInHour.ToString("F0", CultureInfo.InvariantCulture)))} km/h"));
        Console.WriteLine($"  assists at work: ABS in {absSteps} car-steps, traction control in {tcsSteps}");
        Console.WriteLine($"  state hash {hash}");
        return 0;
    }
}
