using Karo.Content;
using Karo.Content.Ghosts;
using Karo.Content.Race;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Tests.AI;

namespace Karo.Tests.Ghosts;

/// <summary>"Race your ghost" on the player's autopilot: alone on the circuit, the first lap becomes the ghost raced on the second.</summary>
[Collection(AIPathCollection.Name)]
public sealed class RaceGhostTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karo-race-ghost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Racing_your_ghost_is_a_race_alone_whose_quickest_lap_becomes_the_ghost_raced_on_the_next_lap_and_kept_for_the_next_race()
    {
        var logger = new Logger();
        using var rt = TestRuntime.Create(out var log, new ScriptedInputDevice(), logger: logger, folders: AppFolders.Resolve(folder, logger));
        new RaceSetup { Laps = 2, Opponents = 5 }.Save(rt.Settings);
        RaceSession.Of(rt).Autopilot = true;
        GameContent.Install(rt);
        RaceGhost.Start(rt);
        rt.StepFrames(2, 0.02f);

        var timing = rt.FindObjectOfType<RaceTiming>()!;
        var results = rt.FindObjectOfType<RaceResults>()!;
        var run = rt.FindObjectOfType<GhostRun>()!;
        var player = Assert.Single(timing.Entries);
        Assert.True(player.IsPlayer);
        Assert.Same(player.Car, run.Car);
        Assert.Null(run.Ghost);

        // Seconds the ghost was on the course, per lap of the player's.
        var raced = new double[3];
        for (int step = 0; step < 20000 && !results.IsShown; step++)
        {
            rt.StepFixed(1);
            if (run.Look!.Placed)
            {
                raced[Math.Min(player.LapsCompleted, 2)] += 0.02;
            }
        }

        Assert.True(results.IsShown, "the race ends");
        Assert.Equal(2, player.LapsCompleted);
        double first = player.LapTimes[0], second = player.LapTimes[1];

        // The ghost is the quicker lap, timed as the race timed it (the race counts whole steps); it sat out the first
        // lap and drove the second until its own lap was over or the car took the flag.
        var ghost = run.Ghost!;
        Assert.Equal(Math.Min(first, second), ghost.LapTime, 0.021);
        Assert.Equal(0.0, raced[0]);
        Assert.Equal(Math.Min(first, second), raced[1], 0.1);
        Assert.True(File.Exists(run.Store.PathOf(run.Key)));

        // The results offer the same again; the next race starts against the ghost from the file.
        Assert.Contains(rt.FindObjectsOfType<Button>(), b => b.SceneObject.Name == RaceGhost.RaceYourGhost && b.IsActiveAndEnabled);
        Assert.Equal(ghost.LapTime, new GhostStore(folder).Get(run.Key)!.LapTime);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
