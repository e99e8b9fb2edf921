/*
 * Shows a DriftRun on screen by polling it each frame; it reads the run and never changes it.
 * Build creates the labels and the result panel and must come first, since OnFrame does nothing
 * without a run. OnFrame compares each figure with the value last shown and rewrites a label only
 * on a difference, then picks the combo line by the run's state and latest events. Once the run is
 * over it fills the result panel a single time, whose buttons call the actions given to Build.
 */
using System.Globalization;
using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Modes;

/// <summary>
/// The drift run's read-out at the top centre: score, the slide's angle with a bar, the time left; below it the
/// running combo with its multiplier, a combo banked or lost, and the car's best. At the end, the result with the
/// best and the ways on.
/// </summary>
public sealed class DriftHud : Behaviour
{
    /// <summary>Seconds a banked or lost combo stays on the line under the panel.</summary>
    public const float NoticeSeconds = 2.5f;

    public DriftRun? Run;

    /// <summary>What the ways on do: again, and back to the choice of how to play.</summary>
    public Action? Again;

    /// <summary>
    /// Read when the button is pressed, not when the panel is built, so it may be replaced later;
    /// null makes the button do nothing.
    /// </summary>
    public Action? ChangeMode;

    private Text? score;
    private Text? angle;
    private Image? angleBar;
    private Text? time;
    private Text? combo;
    private Text? best;
    private ResultPanel? result;
    /// <summary>
    /// Set on the first frame that sees the run over and not cleared again, so one read-out serves
    /// one run.
    /// </summary>
    private bool shownResult;

    // What the labels show, so a label is written only when its figure changes.
    private double shownScore = -1.0;
    private int shownDegrees = -1;
    private int shownSeconds = -1;
    /// <summary>
    /// Starts at -1 rather than null because null is a real value here, "no best": the first frame
    /// then differs either way and writes the line.
    /// </summary>
    private double? shownBest = -1.0;
    private string shownCombo = "";
    /// <summary>
    /// Holds two kinds of figure, told apart by sign: a running combo's whole points as they are, a
    /// banked combo's points negated.
    /// </summary>
    private double shownComboPoints = -1.0;
    private int shownMultiplier;

    /// <summary>The line under the panel as it reads now, for scripts and tests.</summary>
    public string ComboLine => combo?.Content ?? "";

    public ResultPanel? Result => result;

    /// <summary>Builds the read-out for <paramref name="run"/> under <paramref name="parent"/>.</summary>
    public static DriftHud Build(SceneObject parent, DriftRun run, Action again, Action changeMode)
    {
        var holder = parent.CreateChild("DriftHud");
        var hud = holder.AddComponent<DriftHud>();
        hud.Run = run;
        hud.Again = again;
        hud.ChangeMode = changeMode;
        var layer = ModeHud.Layer(holder, "DriftHudCanvas");
        var top = new Vector2(0.5f, 1f);
        var panel = ModeHud.Panel(layer, "DriftPanel", top, new Vector2(0f, -24f), new Vector2(780f, 176f));
        var left = new Vector2(0f, 1f);
        var right = new Vector2(1f, 1f);
        ModeHud.Label(panel, "ScoreLabel", "SCORE", 20f, left, new Vector2(150f, -26f), new Vector2(260f, 26f), ModeHud.Muted);
        hud.score = ModeHud.Label(panel, "Score", "0", 64f, left, new Vector2(150f, -76f), new Vector2(280f, 72f), ModeHud.Ink, bold: true);
        ModeHud.Label(panel, "AngleLabel", "ANGLE", 20f, top, new Vector2(0f, -26f), new Vector2(200f, 26f), ModeHud.Muted);
        hud.angle = ModeHud.Label(panel, "Angle", "0°", 64f, top, new Vector2(0f, -76f), new Vector2(200f, 72f), ModeHud.Ink, bold: true);
        hud.angleBar = ModeHud.Bar(panel, "AngleBar", top, new Vector2(0f, -124f), new Vector2(200f, 10f), ModeHud.Gold);
        ModeHud.Label(panel, "TimeLabel", "TIME LEFT", 20f, right, new Vector2(-130f, -26f), new Vector2(220f, 26f), ModeHud.Muted);
        hud.time = ModeHud.Label(panel, "Time", ModeHud.Minutes(run.RunSeconds), 64f, right, new Vector2(-130f, -76f), new Vector2(220f, 72f), ModeHud.Ink, bold: true);
        hud.best = ModeHud.Label(panel, "Best", "", 22f, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(740f, 28f), ModeHud.Muted);
        // Hangs from the layer, not the panel, as it sits below the panel and is wider than it
        // (1200 against 780).
        hud.combo = ModeHud.Label(layer, "Combo", "", 40f, top, new Vector2(0f, -240f), new Vector2(1200f, 54f), ModeHud.Gold, bold: true);
        hud.result = ResultPanel.Build(holder, layer, [("Again", () => hud.Again?.Invoke()), ("Change mode", () => hud.ChangeMode?.Invoke())]);
        return hud;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Run is not { } run)
        {
            return;
        }

        var s = run.Score;
        // Rounded down, as DriftRun.Finish does with the score it records: 1234.7 shows as 1234,
        // and the label waits for the next whole point.
        if (Math.Floor(s.Score) != shownScore)
        {
            shownScore = Math.Floor(s.Score);
            ModeHud.Set(score, ModeHud.Points(shownScore));
        }

        // Reads 0 outside a running run and for a slide past 90°, where the car travels backwards:
        // 34.6 gives 35, 120 gives 0.
        int degrees = run.State == DriftRunState.Running && s.Angle <= 90f ? (int)MathF.Round(s.Angle) : 0;
        if (degrees != shownDegrees)
        {
            shownDegrees = degrees;
            ModeHud.Set(angle, degrees.ToString(CultureInfo.InvariantCulture) + "°");
        }

        if (angle is not null)
        {
            // Set every frame, since drifting can begin or end while the rounded angle stays the
            // same.
            angle.Color = s.Drifting ? ModeHud.Gold : ModeHud.Ink;
        }

        if (angleBar is not null)
        {
            // Uses the rounded degrees, so the bar agrees with the figure and empties with it;
            // from MaxScoredAngle up it stays full.
            angleBar.FillAmount = Math.Clamp(degrees / DriftScore.MaxScoredAngle, 0f, 1f);
        }

        // Rounded up, so the clock shows 1 with 0.3 s left and reaches 0 only when the time is
        // used up.
        int seconds = (int)MathF.Ceiling(run.Remaining);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            ModeHud.Set(time, ModeHud.Minutes(seconds));
        }

        if (run.Best != shownBest)
        {
            shownBest = run.Best;
            ModeHud.Set(best, BestLine(run));
        }

        ShowComboLine(run, s);

        if (run.State == DriftRunState.Over && !shownResult)
        {
            shownResult = true;
            ShowResult(run);
        }
    }

    /// <summary>
    /// The first case that fits wins: waiting to start, over, a running combo, a recent loss, a
    /// recent bank, else blank. Finish banks the last combo, but its notice stays hidden because
    /// the over case comes first.
    /// </summary>
    private void ShowComboLine(DriftRun run, DriftScore s)
    {
        if (combo is null)
        {
            return;
        }

        string line;
        var color = ModeHud.Gold;
        if (run.State == DriftRunState.Ready)
        {
            line = ReadyLine(run);
            color = ModeHud.Ink;
        }
        else if (run.State == DriftRunState.Over)
        {
            line = "";
        }
        else if (s.InCombo)
        {
            if (Math.Floor(s.Combo) != shownComboPoints || s.Multiplier != shownMultiplier)
            {
                shownComboPoints = Math.Floor(s.Combo);
                shownMultiplier = s.Multiplier;
                shownCombo = $"×{s.Multiplier}   {ModeHud.Points(s.Combo)}";
            }

            line = shownCombo;
        }
        else if (run.LastLoss is { } loss && run.Elapsed - loss.At < NoticeSeconds && (run.LastBank is not { } bank || bank.At < loss.At))
        {
            // A loss shows only if it is later than the last bank. Banked at 10 s and lost at 11 s
            // gives the red line until 13.5 s; lost at 9 s and banked at 10 s gives the green one
            // until 12.5 s.
            line = loss.Why == DriftLoss.Spin ? "Spun out: combo lost" : "Hit: combo lost";
            color = ModeHud.Red;
        }
        else if (run.LastBank is { } banked && run.Elapsed - banked.At < NoticeSeconds)
        {
            // The negated points differ from the running combo's figure, so a combo that showed
            // 350 and banks 350 still gets its new text.
            if (shownComboPoints != -banked.Points)
            {
                shownComboPoints = -banked.Points;
                shownCombo = "+" + ModeHud.Points(banked.Points) + " banked";
            }

            line = shownCombo;
            color = ModeHud.Green;
        }
        else
        {
            line = "";
        }

        ModeHud.Set(combo, line);
        combo.Color = color;
    }

    private static string BestLine(DriftRun run) =>
        run.Records is null ? "No best is kept for this run"
        : run.Best is { } b ? $"Best for the {run.CarTitle}: {ModeHud.Points(b)}"
        : $"No best yet for the {run.CarTitle}";

    /// <summary>
    /// Built on the first waiting frame and kept, so a later change of RunSeconds does not reach
    /// it.
    /// </summary>
    private string? readyLine;

    private string ReadyLine(DriftRun run) => readyLine ??= string.Create(CultureInfo.InvariantCulture, $"Drive off to start the clock: {run.RunSeconds:0} s to drift");

    private void ShowResult(DriftRun run)
    {
        string points = ModeHud.Points(run.Score.Score);
        string best = run.IsNewBest
            ? $"A new best for the {run.CarTitle}!" + (run.PreviousBest is { } was ? $" (was {ModeHud.Points(was)})" : "")
            : BestLine(run);
        int lost = run.Score.CombosLost;
        // Below one point the score floors to 0 and cannot become a best, so the line explains
        // what counts as a drift instead of giving figures.
        string slide = run.Score.Score < 1.0
            ? string.Create(CultureInfo.InvariantCulture, $"A drift counts from {DriftScore.MinAngle:0}° of slide at over {ModeHud.Speed(DriftScore.MinSpeed)}.")
            : string.Create(CultureInfo.InvariantCulture, $"Largest slide {run.Score.LargestAngle:0}°; {(lost == 0 ? "no combo" : lost == 1 ? "1 combo" : $"{lost} combos")} lost");
        result?.Show(points + " points", run.IsNewBest ? ModeHud.Gold : ModeHud.Ink, best + "\n" + slide);
    }
}
