using System.Numerics;
using Karo.Content.Ghosts;
using Karo.Content.Records;
using Karo.Content.Runs;
using Karo.Engine;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Ghosts;

public sealed class GhostLapLineTests
{
    [Fact]
    public void Laps_are_timed_line_to_line_within_the_step_and_only_a_quicker_lap_becomes_the_ghost_raced_on_the_next()
    {
        using var rt = VehicleFixture.Create(out var log);
        var car = VehicleFixture.FloatingBox(new Vector3(1.8f, 1.2f, 4f), new Vector3(0f, 1f, -10f));
        var obj = new SceneObject("Ghost run");
        var run = obj.AddComponent<GhostRun>();
        run.Car = car;
        run.Key = new RecordKey("race", "Test", "box", "000000000000");
        run.Store = GhostStore.InMemory();
        var line = obj.AddComponent<GhostLapLine>();
        line.Line = new CheckpointGate(Vector3.Zero, Vector3.UnitZ, 6f);
        car.RB!.Velocity = new Vector3(0f, 0f, 20f);

        // Each lap the car is put 40 m back once it crosses the line and given its next speed, and glides through the
        // line again: 40 m at that speed, less the step it ran at the last speed, whatever share of a step the
        // crossings fell in (within a sixth of a step, where a timer counting whole steps is up to a step out).
        static double Expected(float last, float speed) => (40.0 - ((last - speed) * 0.02)) / speed;

        (double Lap, bool Kept) Lap(float speed, Action<double>? during = null)
        {
            double? last = line.Elapsed;
            for (int step = 0; step < 1000; step++)
            {
                rt.StepFixed(1);
                if (line.Elapsed is { } e && (last is null || e < last))
                {
                    car.Transform.Position -= new Vector3(0f, 0f, 40f);
                    car.RB!.Velocity = new Vector3(0f, 0f, speed);
                    return (line.LastLap ?? double.NaN, line.LastLapKept);
                }

                last = line.Elapsed;
                during?.Invoke(line.Elapsed ?? 0.0);
            }

            throw new InvalidOperationException("the car never crossed the line");
        }

        Assert.True(double.IsNaN(Lap(20f).Lap), "the first crossing starts the first lap");
        Assert.Null(run.Racing);
        var (first, kept) = Lap(16f);
        Assert.Equal(Expected(20f, 20f), first, 0.003);
        Assert.True(kept);

        // Slower: the ghost of the first lap leads the car all the way, and stays the ghost.
        var look = run.Look!;
        double ahead = double.PositiveInfinity;
        var (second, keptSecond) = Lap(25f, t =>
        {
            if (t is > 0.5 and < 1.9)
            {
                Assert.True(look.Placed);
                ahead = Math.Min(ahead, look.Transform.Position.Z - car.Transform.Position.Z);
                Assert.Equal(-40.0 + (20.0 * t), look.Transform.Position.Z, 0.05);
            }
        });
        Assert.Equal(Expected(20f, 16f), second, 0.003);
        Assert.False(keptSecond);
        Assert.InRange(ahead, 1.0, 2.0);
        Assert.Equal(first, run.Ghost!.LapTime);

        // Quicker: it replaces the ghost.
        var (third, keptThird) = Lap(20f);
        Assert.Equal(Expected(16f, 25f), third, 0.003);
        Assert.True(keptThird);
        Assert.Equal(third, run.Ghost!.LapTime);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
