using System.Diagnostics;
using System.Globalization;
using Karo.Content;
using Karo.Engine;

namespace Karo.Bench;

/// <summary>
/// What a parked, untouched car costs: the proving ground with no car and with N cars standing on the pad with
/// no driver, after they have had time to fall asleep; microseconds per fixed step, the difference per car, and
/// how many of the cars sleep.
/// </summary>
public static class ParkedBenchmark
{
    private const double AimMicrosecondsPerCar = 2.0;

    public static int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 2000;
        int cars = args.Length > 1 && int.TryParse(args[1], out int c) ? c : 24;

        // Alternating rounds, the median of each: the difference is small beside the machine's noise.
        var empty = new List<double>();
        var parked = new List<double>();
        int asleep = 0;
        for (int round = 0; round < 3; round++)
        {
            empty.Add(Measure(0, steps, out _));
            parked.Add(Measure(cars, steps, out asleep));
        }

        double t0 = Median(empty), tn = Median(parked);
        Console.WriteLine(FormattableString.Invariant($"parked: {cars} cars standing untouched on the proving ground, {steps} fixed steps, 3 rounds"));
        Console.WriteLine(FormattableString.Invariant(
            $"  {t0:F1} us per fixed step without them, {tn:F1} with them: {(tn - t0) / cars:F2} us per parked car (aim under {AimMicrosecondsPerCar:F0}); {asleep} of {cars} asleep"));
        return 0;
    }

    private static double Measure(int count, int steps, out int asleep)
    {
        using var rt = new Runtime(new RuntimeOptions());
        rt.Rendering.SkipDrawing = true;
        GameContent.Install(rt);
        rt.Scenes.Load("ProvingGround");
        GameController.RemoveFromScene();
        var cars = VehicleBenchmark.PlaceCars(count);

        // Settle, and let the cars' first seconds of standing still pass.
        rt.StepFixed(650);
        var sw = Stopwatch.StartNew();
        rt.StepFixed(steps);
        sw.Stop();
        asleep = cars.Count(car => car.RB is { IsSleeping: true });
        return sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
