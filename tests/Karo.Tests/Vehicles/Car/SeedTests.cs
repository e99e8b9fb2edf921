using System.Numerics;
using Karo.Engine;

namespace Karo.Tests.Vehicles.Car;

public sealed class SeedTests
{
    /// <summary>Which of 200 backfire chances at one half fired, for a car built in a runtime of <paramref name="seed"/>.</summary>
    private static bool[] Backfires(int seed)
    {
        using var rt = TestRuntime.Create(out _, seed: seed);
        var car = TestCarBuilder.Build(Vector3.Zero);
        bool fired = false;
        car.BackFireAction += () => fired = true;
        var seen = new bool[200];
        for (int i = 0; i < seen.Length; i++)
        {
            fired = false;
            car.TryBackFire(0.5f);
            seen[i] = fired;
        }

        return seen;
    }

    [Fact]
    public void A_cars_backfires_repeat_with_the_runtime_seed()
    {
        Assert.Equal(Backfires(8), Backfires(8));
        Assert.NotEqual(Backfires(8), Backfires(9));
    }
}
