/*
 * Checks the rules of a pursuit round: when it counts as caught or escaped, what it reports and
 * how the next one starts. Chase sets up one target, one pursuer and a list that collects each
 * reported result. The tests then place the bodies by hand and let time run, so that the gap
 * between them is exact and no driving is involved. The last test loads the real scene instead and
 * follows the target alone for eight minutes.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Tests.Vehicles;

namespace Karo.Tests.AI;

[Collection(AIPathCollection.Name)]
public sealed class PursuitRoundTests
{
    /// <summary>
    /// Needs a running runtime, so it is called after VehicleFixture.Create. The pursuer starts 50
    /// m behind the target, too far to catch it.
    /// </summary>
    private static (PursuitRound Rules, VehicleController Target, VehicleController Pursuer, List<PursuitRoundResult> Ended) Chase()
    {
        var target = VehicleFixture.FloatingBox(new Vector3(2f, 1.5f, 4f), new Vector3(0f, 1f, 50f));
        var pursuer = VehicleFixture.FloatingBox(new Vector3(2f, 1.5f, 4f), new Vector3(0f, 1f, 0f));
        // The setup callback hands over the cars and the 20 s limit before the first step begins
        // the round.
        var rules = TestRuntime.Add<PursuitRound>("Rules", r =>
        {
            r.Target = target;
            r.Pursuers.Add(pursuer);
            r.EscapeSeconds = 20f;
        });
        var ended = new List<PursuitRoundResult>();
        rules.RoundEndedAction += ended.Add;
        return (rules, target, pursuer, ended);
    }

    // The pursuer is put this far behind the target for this long, then taken 40 m away.
    [Theory]
    [InlineData(5.9f, 1.1f, PursuitOutcome.Caught)]
    [InlineData(5.9f, 0.8f, PursuitOutcome.Escaped)]
    [InlineData(6.5f, 5f, PursuitOutcome.Escaped)]
    public void A_round_is_caught_only_when_a_pursuer_stays_within_the_catch_distance_long_enough_else_escaped_after_its_time(
        float gap, float seconds, PursuitOutcome outcome)
    {
        using var rt = VehicleFixture.Create(out _);
        var (rules, target, pursuer, ended) = Chase();
        rt.StepFixed(1);
        // The gap is measured between the two body positions, not between the boxes' surfaces.
        // Together the rows place the catch distance from 5.9 to below 6.5 m, and the time to hold
        // it between 0.8 and 1.1 s.
        pursuer.RB!.Position = target.RB!.Position - new Vector3(0f, 0f, gap);
        rt.RunFor(seconds);
        pursuer.RB.Position = target.RB.Position - new Vector3(0f, 0f, 40f);
        rt.RunFor(20f);

        // Exactly one result also shows that a catch is not reported again, nor followed by the
        // end of a second round, within the time run here.
        var first = Assert.Single(ended);
        Assert.Equal(outcome, first.Outcome);
        Assert.Equal(outcome == PursuitOutcome.Caught ? pursuer : null, first.CaughtBy);
        // A catch must come after at least 1 s and before the pursuer is taken away, give or take
        // 0.1 s. An escape comes at the 20 s limit.
        Assert.InRange(first.Seconds, outcome == PursuitOutcome.Caught ? 1f : 20f, outcome == PursuitOutcome.Caught ? seconds + 0.1f : 20.1f);
    }

    // With an escape gap of 150 m held for 5 s: the pursuer is put this far behind for this long, then 20 m behind.
    [Theory]
    [InlineData(160f, 5.2f, true)]
    [InlineData(160f, 4.6f, false)]
    [InlineData(140f, 10f, false)]
    public void A_round_is_escaped_early_once_every_pursuer_stays_beyond_the_escape_gap_long_enough(float gap, float seconds, bool early)
    {
        using var rt = VehicleFixture.Create(out _);
        var (rules, target, pursuer, ended) = Chase();
        rules.EscapeGap = 150f;
        rules.EscapeGapSeconds = 5f;
        rt.StepFixed(1);
        pursuer.RB!.Position = target.RB!.Position - new Vector3(0f, 0f, gap);
        rt.RunFor(seconds);
        // At 20 m the pursuer is too far off to catch the target and too near to count as beyond
        // the escape gap. A round not yet escaped must therefore run to its 20 s, as with 160 m
        // held for only 4.6 s.
        pursuer.RB.Position = target.RB.Position - new Vector3(0f, 0f, 20f);
        rt.RunFor(20f);

        var first = Assert.Single(ended);
        Assert.Equal(PursuitOutcome.Escaped, first.Outcome);
        Assert.InRange(first.Seconds, early ? 5f : 20f, early ? 5.1f : 20.1f);
    }

    [Fact]
    public void A_round_left_to_wait_stays_ended_until_it_is_restarted()
    {
        using var rt = VehicleFixture.Create(out _);
        var (rules, target, pursuer, ended) = Chase();
        rules.AutoRestart = false;
        rt.StepFixed(1);
        var targetStart = target.Transform.Position;
        // 3 m to the side is within the catch distance, and the 1.5 s run is longer than the catch
        // needs.
        pursuer.RB!.Position = target.RB!.Position + new Vector3(3f, 0f, 0f);
        rt.RunFor(1.5f);
        Assert.Equal(PursuitOutcome.Caught, rules.LastResult!.Value.Outcome);
        Assert.Equal(3f, rules.NearestGap, 0.1f);

        // Three times the usual wait, so an automatic restart would have happened by now.
        rt.RunFor(rules.RestartSeconds * 3f);
        Assert.True(rules.Ended);
        Assert.Equal(1, rules.Round);

        // Restart takes effect within the call: the checks below run without another step.
        rules.Restart();
        Assert.False(rules.Ended);
        Assert.Equal(2, rules.Round);
        Assert.Equal(targetStart, target.Transform.Position, new Vector3Comparer(0.05f));
        Assert.Single(ended);
    }

    [Fact]
    public void After_a_round_every_car_is_back_where_it_started_at_rest_and_the_next_round_begins()
    {
        using var rt = VehicleFixture.Create(out _);
        var (rules, target, pursuer, ended) = Chase();
        rt.StepFixed(1);
        var targetStart = target.Transform.Position;
        pursuer.RB!.Position = target.RB!.Position + new Vector3(3f, 0f, 0f);
        // Gives the restart a speed to clear. The gap grows meanwhile, but after 1 s it is at most
        // √(3² + 5²) ≈ 5.83 m, still within the catch distance.
        target.RB.Velocity = new Vector3(0f, 0f, 5f);
        rt.RunFor(1.5f);
        Assert.True(rules.Ended);
        Assert.Equal(1, rules.Round);

        // About half a second of the wait has already passed since the catch, so this runs past
        // the restart and a little into round 2.
        rt.RunFor(rules.RestartSeconds);
        Assert.False(rules.Ended);
        Assert.Equal(2, rules.Round);
        Assert.Equal(targetStart, target.Transform.Position, new Vector3Comparer(0.05f));
        Assert.Equal(new Vector3(0f, 1f, 0f), pursuer.Transform.Position, new Vector3Comparer(0.05f));
        Assert.Equal(Vector3.Zero, target.RB.Velocity);
        Assert.Single(ended);
    }

    // Eight minutes at 60 km/h is 8 km, more than a lap: the road the old straight ran out after 6 km.
    [Fact]
    public void The_pursuit_target_drives_round_its_loop_for_good_without_leaving_the_road()
    {
        using var rt = TestRuntime.Create();
        GameContent.Install(rt);
        // Eight simulated minutes need no picture, only the physics and the driver.
        rt.Rendering.SkipDrawing = true;
        rt.Scenes.Load("Pursuit");
        // The target alone, and no round ends to bring it back.
        foreach (var p in rt.FindObjectsOfType<PursuitAIControl>())
        {
            p.SceneObject.SetActive(false);
        }

        rt.FindObjectsOfType<PursuitRound>().Single().Enabled = false;

        rt.StepFixed(1);
        var target = rt.FindObjectsOfType<CruiseDriver>().Single();
        var samples = PursuitLoop.Layout.Samples;
        double start = target.ProgressDistance;
        float furthest = 0f;
        for (int s = 0; s < 480; s++)
        {
            rt.RunFor(1f);
            var at = target.Transform.Position;
            // Looks once a second for the nearest centre-line sample, with the car's height taken
            // out so that only the distance along the ground counts. The largest value is kept, so
            // a short excursion is not hidden by a good ending.
            furthest = MathF.Max(furthest, samples.Min(x => Vector3.Distance(x.Position, at with { Y = 0f })));
        }

        // A whole lap and another kilometre, so the target must have passed the place where the
        // loop closes.
        Assert.True(target.ProgressDistance - start > PursuitLoop.Layout.Length + 1000f, $"{target.ProgressDistance - start} m");
        Assert.True(furthest < PursuitLoop.Width * 0.5f, $"{furthest} m off the centre line");
        Assert.InRange(target.Transform.Position.Y, 0f, 2f);
    }
}
