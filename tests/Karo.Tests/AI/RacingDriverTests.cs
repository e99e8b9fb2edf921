using System.Numerics;
using Karo.Engine;

namespace Karo.Tests.AI;

/// <summary>The race driver on a path that carries racing speeds.</summary>
[Collection(AIPathCollection.Name)]
public sealed class RacingDriverTests
{
    [Theory]
    // Faster than its racing speed it brakes harder than the path asks, and as hard as it can when well over.
    [InlineData(-0.5f, 30f, 31f, 0f, -0.8226f)]
    [InlineData(-0.5f, 30f, 33f, 0f, -1f)]
    // Below it, it lets the brake off but does not accelerate where the path brakes.
    [InlineData(-0.5f, 33f, 30f, 0f, 0f)]
    // Where the path asks for part throttle it keeps to it on the line, and opens it to reach the speed off the line.
    [InlineData(0.6f, 33f, 30f, 0f, 0.6f)]
    [InlineData(0.6f, 33f, 30f, 2f, 1f)]
    // Without a racing speed the path's pedal stands.
    [InlineData(0.6f, 0f, 30f, 0f, 0.6f)]
    public void A_racing_driver_brakes_to_its_racing_speed_and_lets_off_below_it(float pathPedal, float racingSpeed, float speed, float offset, float expected)
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(), AIFixture.RacingStraight(30f));
        rt.StepFixed(1);
        d.CurrentHorizontalOffset = offset;

        Assert.Equal(expected, d.RacePedal(pathPedal, racingSpeed, speed), 3);
    }

    [Theory]
    // 10 m/s faster than a car 40 m ahead: the gap at 30 m/s is 2 m + 0.25 s, so it matches speed over 30.5 m.
    [InlineData(0.5f, 30f, 20f, 40f, -0.2342f)]
    // A bolder driver leaves less room and brakes less for the same car.
    [InlineData(1f, 30f, 20f, 40f, -0.1880f)]
    // Not closing: nothing to do; inside the gap and closing: full brake.
    [InlineData(0.5f, 30f, 30f, 40f, 1f)]
    [InlineData(0.5f, 30f, 29f, 5f, -1f)]
    // A car stopped in the way: driven up to, then crept round, not waited behind nor shoved, the pedal still enough
    // for the stuck rule to count.
    [InlineData(0.5f, 1f, 0f, 10f, -0.0092f)]
    [InlineData(0.5f, 1f, 0f, 1f, 0.15f)]
    public void The_gap_pedal_matches_a_car_ahead_in_time_and_creeps_round_a_stopped_one(float aggressiveness, float speed, float aheadSpeed, float distance, float expected)
    {
        using var rt = AIFixture.World(out _);
        var d = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(aggressiveness), AIFixture.RacingStraight(30f));
        rt.StepFixed(1);

        Assert.Equal(expected, d.GapPedal(speed, aheadSpeed, distance), 3);
    }

    [Fact]
    public void On_a_racing_path_a_faster_car_catches_a_slower_one_passes_it_clear_and_the_slower_one_covers_the_inside()
    {
        using var rt = AIFixture.World(out _);
        var slow = AIFixture.Driver<RaceAIControl>(new Vector3(0f, 0f, 60f), AIFixture.Race(), AIFixture.RacingStraight(12f, length: 1200f));
        var fast = AIFixture.Driver<RaceAIControl>(Vector3.Zero, AIFixture.Race(), AIFixture.RacingStraight(25f, length: 1200f));
        rt.StepFixed(1);
        int touches = 0;
        slow.Car!.CollisionAction += (_, c) => touches += c.RigidBody == fast.Car!.RB ? 1 : 0;

        bool raced = false, defended = false;
        for (int step = 0; step < 1250 && fast.Transform.Position.Z <= slow.Transform.Position.Z + 10f; step++)
        {
            rt.StepFixed(1);
            raced |= fast.Rival == slow.Car!.RB;
            defended |= slow.Defending;
        }

        Assert.True(raced, "the faster car never raced the slower one");
        Assert.True(fast.Transform.Position.Z > slow.Transform.Position.Z + 10f, $"not past: {fast.Transform.Position.Z:0} against {slow.Transform.Position.Z:0}");
        Assert.True(fast.IsRacing && slow.IsRacing);
        Assert.Equal(0, touches);
        Assert.True(defended, "the slower car never saw the faster one close from behind");

        // Once clear it drops back onto the line.
        rt.RunFor(6f);
        Assert.Null(fast.Rival);
        Assert.InRange(fast.Transform.Position.X, -1f, 1f);
    }
}
