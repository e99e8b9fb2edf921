using System.Globalization;
using Karo.Content.Frontend;
using Karo.Content.Race;
using Karo.Content.Records;
using Karo.Engine;

namespace Karo.Game.Checks;

/// <summary>
/// A scripted race in the window, over the real devices: the race setup (its laps clicked down to one), "Start race",
/// the start lights, one lap with the player's car driven by its autopilot (the race driver the AI cars use), and the
/// results once the field is in. Each step is logged as "Race check: …" and, with a screenshot file, saved beside it
/// (FILE-setup.png, -lights, -racing, -results); it ends with the race's result line and the records file it wrote.
/// The lap runs at <see cref="LapSpeed"/> times the game speed, the lights and the pictures at normal speed.
/// </summary>
internal sealed class RaceCheck : ScriptedCheck
{
    /// <summary>Seconds (real time) the whole check may take before it gives up and quits.</summary>
    public const float TimeLimit = 900f;

    /// <summary>The game speed of the lap between the racing picture and the flag.</summary>
    public const float LapSpeed = 2f;

    // Game seconds after the lights before the racing picture: the field is strung out into the first bends.
    private const float RacingShotAt = 25f;

    // Real seconds the results wait for the rest of the field before their picture.
    private const float FieldWait = 120f;

    private Step step;
    private bool quitNext;

    private enum Step
    {
        Setup,
        Laps,
        SetupShot,
        Start,
        Lights,
        Racing,
        Flag,
        Results,
        Done,
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        RaceSession.Of(Runtime!).Autopilot = true;
    }

    protected override void Check(Runtime rt)
    {
        if (quitNext)
        {
            // The results picture was taken at the end of the last frame.
            quitNext = false;
            rt.Application.Quit();
            return;
        }

        if (step != Step.Done && (Total > TimeLimit || rt.Application.QuitRequested))
        {
            Log.Error($"Race check: gave up at step {step} after {Total:0} s.");
            GaveUp = true;
            Time.TimeScale = 1f;
            step = Step.Done;
            rt.Application.Quit();
            return;
        }

        string scene = rt.Scenes.ActiveScene.Name;
        var page = rt.FindObjectOfType<RaceSetupPage>();
        var start = rt.FindObjectOfType<RaceStart>();
        var results = rt.FindObjectOfType<RaceResults>();
        switch (step)
        {
            case Step.Setup when page is not null && StepTime > 1f:
                Next($"race setup: {Describe(page.Setup)}");
                break;
            case Step.Laps when page is not null:
                if (page.Setup.Laps <= 1)
                {
                    Next("laps set to 1");
                }
                else if (Overlay.Click(rt, "Laps <", StepTime))
                {
                    // Let go before the next click: the pointer rests again first.
                    StepTime = 0f;
                }

                break;
            case Step.SetupShot when page is not null && StepTime > 1f:
                Next(WithScreenshot("-setup", $"setup shown: {Describe(page.Setup)}; the card says \"{CardLine(page)}\""));
                break;
            case Step.Start when StepTime > 0.3f:
                if (Overlay.Click(rt, "Start race", StepTime))
                {
                    Next("clicked Start race; the player's car is left to its autopilot");
                }

                break;
            case Step.Lights when scene == RaceRecords.Circuit && start is { LampsLit: >= 3 }:
                Next(WithScreenshot("-lights", $"start lights: {start.LampsLit} of {RaceStart.LightCount} on, the field waiting ({Moving(start)} cars moving)"));
                break;
            case Step.Racing when start is { LightsOut: true, SinceGo: > RacingShotAt }:
                Next(WithScreenshot("-racing", $"racing, {start.SinceGo:0} s after the lights: {Standing(start)}"));
                Time.TimeScale = LapSpeed;
                Log.Info($"Race check: the lap runs on at {LapSpeed:0}x the game speed");
                break;
            case Step.Flag when results is { IsShown: true }:
                Time.TimeScale = 1f;
                if (start?.Timing?.Player is { HasFinished: true })
                {
                    Next($"the player took the flag: {results.Summary}");
                }
                else
                {
                    Log.Error($"Race check: the race ended without the player's car finishing its lap: {results.Summary}");
                    GaveUp = true;
                    Next("results shown without the player's finish");
                }

                break;
            case Step.Results when results is not null && StepTime > 2f && (start?.Timing?.IsOver == true || StepTime > FieldWait):
                Next(WithScreenshot("-results", "results shown"));
                Log.Info("Race check: result " + results.Summary);
                if (results.RecordsFile is { } file && File.Exists(file) && !GameRecords.Of(rt).HasUnsavedChanges)
                {
                    Log.Info($"Race check: records file written: {file} ({GameRecords.Of(rt).All.Count()} records)");
                }
                else
                {
                    // The race kept its records in memory only: the next run would not see them.
                    Log.Error("Race check: the records were not saved" + (results.RecordsFile is { } missing ? (File.Exists(missing) ? $" ('{missing}' holds an older save)" : $" ('{missing}' is not there)") : " (the run keeps its records in memory)"));
                    GaveUp = true;
                }

                step = Step.Done;
                quitNext = true;
                break;
        }
    }

    private static string Describe(RaceSetup s) => string.Create(CultureInfo.InvariantCulture,
        $"{s.CarFile}, {RaceRecords.LapsDetail(s.Laps)}, {s.Opponents} opponents, {DifficultyMix.Of(s.Difficulty).Label}, grid {s.Grid}, damage {(s.Damage ? "on" : "off")}, catch-up {(s.CatchUp ? "on" : "off")}");

    private static string CardLine(RaceSetupPage page) =>
        page.SceneObject.GetComponentsInChildren<Karo.Engine.UI.Text>().FirstOrDefault(t => t.SceneObject.Name == "Best lap")?.Content ?? "";

    private static int Moving(RaceStart start) => start.Timing?.Entries.Count(e => e.Car is { CurrentSpeed: > 0.5f }) ?? 0;

    private static string Standing(RaceStart start)
    {
        if (start.Timing is not { Player: { } player } timing)
        {
            return "no player";
        }

        return string.Create(CultureInfo.InvariantCulture, $"P{timing.PositionOf(player)}/{timing.Entries.Count}, {player.RaceDistance:0} m into the race at {(player.Car?.CurrentSpeed ?? 0f) * 3.6f:0} km/h");
    }

    private void Next(string what)
    {
        Log.Info($"Race check: {what} ({Total:0.0} s)");
        step++;
        StepTime = 0f;
    }
}
