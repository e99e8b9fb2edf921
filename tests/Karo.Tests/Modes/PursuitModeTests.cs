using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Modes;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Tests.AI;

namespace Karo.Tests.Modes;

[Collection(AIPathCollection.Name)]
public sealed class PursuitModeTests
{
    public enum Script
    {
        /// <summary>Along the road in the player's lane, flat out and steady through the bends; when chasing, up beside the quarry and holding there.</summary>
        Drive,

        /// <summary>Pulls away, then stops.</summary>
        Stop,
    }

    private static PursuitPlay Play(ModeDriver player) => Assert.Single(player.Runtime.FindObjectsOfType<PursuitPlay>());

    // The keys a player would press, worked out as the demos' scripted driver works out its controls.
    private static void Steer(ModeDriver player, PursuitPlay play, Script script, float t)
    {
        var car = play.Player!;
        if (script == Script.Stop)
        {
            player.Hold(t < 2f ? 1f : car.CurrentSpeed > 0.5f && car.VehicleDirection > 0 ? -1f : 0f, 0f);
            return;
        }

        bool chase = play.Side == PursuitSide.Chase;
        float lane = chase ? -3f : 0f;
        float wanted = chase
            ? play.Rules!.Target!.CurrentSpeed + (0.6f * Vector3.Dot(play.Rules.Target.Transform.Position - car.Transform.Position, car.Transform.Forward))
            : RoadDemoDriver.Speed(car, PursuitLoop.Layout, 41f);
        var (throttle, brake) = RoadDemoDriver.Pedals(car.CurrentSpeed, wanted);
        player.Hold(throttle - brake, RoadDemoDriver.Steer(car, PursuitLoop.Layout, lane));
    }

    // Chasing: caught when the player stays within 6 m of the fleeing car for 1 s, escaped when it keeps 200 m
    // ahead of him for 5 s. Fleeing: caught by a pursuer within 6 m for 1 s, escaped 150 m clear of both for 5 s.
    [Theory]
    [InlineData(PursuitSide.Chase, Script.Drive, PursuitOutcome.Caught, "Caught!", "You caught the Karo Hatch in 0:")]
    [InlineData(PursuitSide.Chase, Script.Stop, PursuitOutcome.Escaped, "It got away", "The Karo Hatch was 200 m clear for 5 s at 0:")]
    [InlineData(PursuitSide.Escape, Script.Drive, PursuitOutcome.Escaped, "Escaped!", "You were 150 m clear for 5 s at 0:")]
    [InlineData(PursuitSide.Escape, Script.Stop, PursuitOutcome.Caught, "Caught", "caught you at 0:")]
    public void Each_side_is_caught_or_escapes_by_the_stated_rule_with_the_round_timed_and_the_result_shown(
        PursuitSide side, Script script, PursuitOutcome outcome, string title, string details)
    {
        using var player = new ModeDriver();
        player.Load("Pursuit");
        Assert.True(Assert.Single(player.Runtime.FindObjectsOfType<ModePicker>()).IsOpen);
        player.Pick(down: side == PursuitSide.Chase ? 0 : 1);

        var play = Play(player);
        var rules = play.Rules!;
        var hud = Assert.Single(player.Runtime.FindObjectsOfType<PursuitHud>());
        Assert.Equal(side, play.Side);
        Assert.Same(play.Player, GameController.Instance!.PlayerCar1);
        Assert.Equal([play.Player!], GameController.Instance.AllCars);

        // Everyone waits for the player to pull away; the clock stands at nought.
        var others = rules.Pursuers.Prepend(rules.Target!).Where(c => c != play.Player).ToArray();
        var starts = others.Select(c => c.Transform.Position).ToArray();
        player.Seconds(2f);
        Assert.Equal(PursuitPlayState.Ready, play.State);
        Assert.EndsWith("Pull away to start.", hud.StateLine);
        Assert.All(others.Zip(starts), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) < 0.2f, $"{p.First.Name} moved before the start"));

        float t = 0f;
        while (play.State != PursuitPlayState.Over && t < PursuitScene.PlayedRoundSeconds + 5f)
        {
            Steer(player, play, script, t);
            player.Frames(1);
            t += 0.02f;
        }

        var result = play.Result!.Value;
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(side == PursuitSide.Chase ? outcome == PursuitOutcome.Caught : outcome == PursuitOutcome.Escaped, play.Won);
        Assert.True(result.Seconds < PursuitScene.PlayedRoundSeconds - 10f, $"ended at {result.Seconds} s, by the rule and not the time limit");
        if (outcome == PursuitOutcome.Caught)
        {
            Assert.Contains(result.CaughtBy!, rules.Pursuers);
            Assert.True(rules.NearestGap <= rules.CatchDistance);
        }
        else
        {
            Assert.True(rules.NearestGap > rules.EscapeGap);
        }

        player.Frames(2);
        var panel = hud.Result!;
        Assert.True(panel.IsShown);
        var texts = panel.GetComponentsInChildren<Karo.Engine.UI.Text>().Select(x => x.Content).ToList();
        Assert.Contains(title, texts);
        Assert.Contains(texts, x => x.Contains(details, StringComparison.Ordinal));

        // Every car is brought to a stop: the keys now pick a way on, they do not drive.
        player.Hold(1f, 1f);
        player.Seconds(6f);
        Assert.All(rules.Pursuers.Prepend(rules.Target!), c => Assert.True(c.CurrentSpeed < 0.5f, $"{c.Name} still moves at {c.CurrentSpeed} m/s"));
        player.LetGo();

        // Again, then the other side.
        player.Pick(down: 0);
        Assert.Equal(side, Play(player).Side);
        Assert.Equal(PursuitPlayState.Ready, Play(player).State);
        player.Hold(1f, 0f);
        player.Seconds(3f);
        player.Hold(-1f, 0f);
        player.Seconds(PursuitScene.PlayedRoundSeconds);
        Assert.Equal(PursuitPlayState.Over, Play(player).State);
        player.LetGo();
        player.Frames(2);
        player.Pick(down: 1);
        Assert.NotEqual(side, Play(player).Side);
        Assert.DoesNotContain(player.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_watched_pursuit_is_as_before_under_the_choice_and_its_rounds_start_again_by_themselves()
    {
        using var player = new ModeDriver();
        player.Load("Pursuit");
        var picker = Assert.Single(player.Runtime.FindObjectsOfType<ModePicker>());
        player.Pick(down: 2);
        Assert.False(picker.IsOpen);
        Assert.Empty(player.Runtime.FindObjectsOfType<PursuitPlay>());
        var meter = Assert.Single(player.Runtime.FindObjectsOfType<PursuitMeter>());
        player.Seconds(40f);
        Assert.True(meter.Results.Count >= 2, $"{meter.Results.Count} rounds");

        // Enter brings the choice back.
        player.Tap(KeyCode.Return);
        Assert.True(picker.IsOpen);
    }
}
