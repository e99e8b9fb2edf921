using System.Diagnostics;
using Karo.Content;
using Karo.Engine;

namespace Karo.Bench;

/// <summary>
/// The proving-ground car driving on the pad with wheel torques and a light brake drag: microseconds per
/// fixed step and bytes allocated per step (vehicle, wheels, ground look-ups, aerodynamics, physics).
/// </summary>
public static class VehicleBenchmark
{
    public static int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1500;
        using var rt = new Runtime(new RuntimeOptions());
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        var car = SceneObject.FindObjectOfType<VehicleController>()!;

        // Settle, then start rolling; warms up the JIT and the ground look-up cache.
        rt.StepFixed(100);
        foreach (var w in car.Wheels)
        {
            w.SetMotorTorque(300f, false);
        }

        rt.StepFixed(100);

        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            // Touch what other parts read every frame.
            _ = car.VehicleIsVisible;
            _ = car.SpeedInHour;
            rt.StepFixed(1);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        Console.WriteLine($"vehicle: 1 car on the proving ground, {steps} fixed steps");
        Console.WriteLine($"  {sw.Elapsed.TotalMilliseconds * 1000.0 / steps:F1} us per fixed step, {(double)allocated / steps:F1} bytes allocated per step, speed {car.CurrentSpeed:F1} m/s");
        return 0;
    }
}
