using System.Numerics;
using Karo.Content.AI;
using Karo.Content.Frontend;
using Karo.Content.Modes;
using Karo.Content.Records;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Tests.AI;

namespace Karo.Tests.Modes;

[Collection(AIPathCollection.Name)]
public sealed class DriftModeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karo-drift-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static DriftRun Run(ModeDriver player) => Assert.Single(player.Runtime.FindObjectsOfType<DriftRun>());

    // From the start straight: up to speed, a flick of the wheel with the handbrake, then the wheel held to keep the
    // slide near 30° until it runs out, and off the throttle.
    private static void Drift(ModeDriver player, CarController car)
    {
        for (int i = 0; i < 500; i++)
        {
            float t = i * 0.02f;
            float slide = MathF.Abs(car.VelocityAngle);
            if (t < 5f)
            {
                player.Hold(1f, 0f);
            }
            else if (t < 5.5f)
            {
                player.Hold(1f, 1f, handBrake: true);
            }
            else if (t < 8f)
            {
                player.Hold(slide > 40f ? 0.2f : 0.8f, Math.Clamp((30f - slide) * 0.05f, -1f, 1f));
            }
            else
            {
                player.Hold(-1f, 0f);
            }

            player.Frames(1);
        }

        player.LetGo();
    }

    [Fact]
    public void The_player_drives_a_timed_drift_run_scores_a_drift_and_keeps_the_best_per_car_across_runs()
    {
        int score;
        using (var player = new ModeDriver(folder))
        {
            // Entered afresh: the AI drifts under the choice; Enter on the second line drives the sedan instead.
            player.Load("Drift");
            var picker = Assert.Single(player.Runtime.FindObjectsOfType<ModePicker>());
            Assert.True(picker.IsOpen);
            Assert.Single(player.Runtime.FindObjectsOfType<DriftAIControl>());
            player.Pick(down: 1);

            var run = Run(player);
            var car = run.Car!;
            Assert.Equal("Karo Sedan", run.CarTitle);
            Assert.Same(car, GameController.Instance!.PlayerCar1);
            Assert.Empty(player.Runtime.FindObjectsOfType<DriftAIControl>());
            Assert.Empty(player.Runtime.FindObjectsOfType<ModePicker>());
            var hud = Assert.Single(player.Runtime.FindObjectsOfType<DriftHud>());
            player.Seconds(1f);
            Assert.Equal(DriftRunState.Ready, run.State);
            Assert.StartsWith("Drive off to start the clock", hud.ComboLine);

            Drift(player, car);
            Assert.Equal(DriftRunState.Running, run.State);
            Assert.True(run.Score.Score > 50.0, $"{run.Score.Score} points");
            Assert.InRange(run.Score.LargestAngle, 25f, 60f);
            Assert.Null(run.Best);

            // The clock runs out with the car at rest: the score stands and is the sedan's first best.
            player.Seconds(run.Remaining + 0.5f);
            Assert.Equal(DriftRunState.Over, run.State);
            Assert.True(run.IsNewBest);
            score = (int)run.Score.Score;
            Assert.Equal(score, run.Best);
            Assert.True(hud.Result!.IsShown);
            Assert.Equal("Again", player.Runtime.UI.EventSystem!.CurrentSelected!.Name);

            // Again: a new run in the same car, which knows its best; a run that scores nothing keeps it.
            player.Pick(down: 0);
            var again = Run(player);
            Assert.NotSame(run, again);
            Assert.Equal(score, again.PreviousBest);
            player.Hold(1f, 0f);
            player.Seconds(1f);
            player.Hold(-1f, 0f);
            player.Seconds(again.RunSeconds);
            Assert.Equal(DriftRunState.Over, again.State);
            Assert.False(again.IsNewBest);
            Assert.Equal(score, again.Best);

            // Another scene forgets the choice: Drift is entered afresh.
            player.Runtime.Scenes.Load(FrontendScreens.MainMenu);
            player.Frames(3);
            player.Load("Drift");
            Assert.True(Assert.Single(player.Runtime.FindObjectsOfType<ModePicker>()).IsOpen);
            Assert.Empty(player.Runtime.FindObjectsOfType<DriftRun>());
            Assert.DoesNotContain(player.Log.Lines, l => l.Level >= LogLevel.Warning);
        }

        // A later game reads the best from the records file: the sedan's, and none yet for the hatchback.
        Assert.True(File.Exists(Path.Combine(folder, RecordsStore.FileName)));
        using (var player = new ModeDriver(folder))
        {
            player.Load("Drift");
            player.Pick(down: 1);
            Assert.Equal(score, Run(player).Best);
            PlayChoice.Forget(player.Runtime);
            player.Load("Drift");
            player.Pick(down: 0);
            Assert.Equal("Karo Hatch", Run(player).CarTitle);
            Assert.Null(Run(player).Best);
        }
    }

    [Fact]
    public void A_slide_into_the_barrier_loses_the_running_combo()
    {
        using var player = new ModeDriver();
        PlayChoice.Choose(player.Runtime, "Drift", DriftScene.DriveMode, "sedan");
        player.Frames(5);
        var run = Run(player);
        var car = run.Car!;
        var hud = Assert.Single(player.Runtime.FindObjectsOfType<DriftHud>());

        // On the start straight (heading north, the right-hand barrier 14 m east), a couple of metres from the
        // barrier and sliding at it 45° off the heading.
        var rb = car.RB!;
        rb.Position = new Vector3(DriftScene.BarrierOffset - 2.5f, rb.Position.Y, 30f);
        rb.Rotation = Quaternion.Identity;
        rb.Velocity = new Vector3(10f, 0f, 10f);
        player.Frames(3);
        Assert.True(run.Score.InCombo);
        player.Seconds(0.5f);

        Assert.Equal(1, run.Score.CombosLost);
        Assert.Equal(DriftLoss.Hit, run.LastLoss!.Value.Why);
        Assert.Equal(0.0, run.Score.Score);
        Assert.Equal("Hit: combo lost", hud.ComboLine);
    }
}
