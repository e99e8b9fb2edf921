using System.Diagnostics;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Tests.Physics;

namespace Karo.Bench;

/// <summary>
/// Ten test cars with wheel colliders (100 wheel sub-steps below 40 m/s) driving and steering on a static
/// mesh ground: microseconds per fixed step and bytes allocated per step.
/// </summary>
public static class PhysicsBenchmark
{
    public static int Run(string[] args)
    {
        var arguments = new BenchArguments("physics", args);
        int steps = arguments.Whole(0, "steps", 3000);
        arguments.NoMore();
        using var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.FlatMeshGround(2000f, 20f);
        var cars = new List<TestCar>();
        for (int i = 0; i < 10; i++)
        {
            var car = TestCar.Build(new Vector3((i % 5) * 120.3f - 240f, 0f, (i / 5) * 150.7f - 75f));
            car.Drive(150f);
            car.Steer(i % 2 == 0 ? 6f : -6f);
            cars.Add(car);
        }

        // Warm up: settle, JIT, grow the pools.
        rt.StepFixed(200);

        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.StepFixed(steps);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();

        double usPerStep = sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
        float maxSpeed = cars.Max(c => c.Speed);
        Console.WriteLine($"physics: 10 cars, {steps} fixed steps of {rt.Time.FixedDeltaTime * 1000f:F0} ms, {rt.Physics.SubstepCount} sub-steps");
        Console.WriteLine($"  {usPerStep:F1} us per fixed step, {(double)allocated / steps:F1} bytes allocated per step, top speed {maxSpeed:F1} m/s");

        // Runs of the program with the same step count must print the same hash (replays rely on it).
        var hash = new StateHash();
        foreach (var car in cars)
        {
            hash.Add(car.Body);
        }

        Console.WriteLine($"  state hash {hash}");
        return 0;
    }
}
