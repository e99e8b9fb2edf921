using System.Globalization;
using System.Numerics;
using Karo.Content.Frontend;
using Karo.Content.Records;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Race;

/// <summary>
/// The end of the player's race: the times through the player's best lap are kept as it goes (the HUD's delta reads
/// them, starting from the record lap's); when the player takes the flag, or the race is over without them, the best
/// lap and the race time go to the records (a race time only for a race run to the flag with all its laps) and the
/// results show: positions, race times with penalties, best laps, gaps, "new record" where one fell, and Restart,
/// Change car (back to the setup) and Main menu. The table fills in as the rest of the field finishes.
/// </summary>
public sealed class RaceResults : Behaviour
{
    private const int MaxRowsShown = 24;

    private readonly List<Text[]> rows = new();
    private readonly List<(string Label, Action Click)> extra = new();
    private RecordsStore? records;
    private Canvas? canvas;
    private Text? heading, recordLine, raceLine;
    private Button? restart;
    private RectTransform? buttonBox;
    private readonly List<Button> buttons = new();
    private int lapsSeen;
    private int finishedSeen = -1;
    private bool overShown;
    private double recordLap = double.PositiveInfinity;
    private double raceBest = double.PositiveInfinity;
    private double[]? raceBestTrace;
    private BestValue? lapBefore, raceBefore;

    public RaceTiming? Timing;
    public RaceHud? Hud;

    /// <summary>The player's car as built from its file, for the records' tuning hash.</summary>
    public CarTuning? Tuning;

    /// <summary>The results are on screen.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The player's race in one line, once the results show: place, time, best lap beside the car's limit, records.</summary>
    public string? Summary { get; private set; }

    /// <summary>A new best lap was set in this race.</summary>
    public bool NewLapRecord { get; private set; }

    /// <summary>A new best race time was set in this race.</summary>
    public bool NewRaceRecord { get; private set; }

    /// <summary>
    /// Adds a button to the row under the results, after Restart, Change car and Main menu; the row is laid out again
    /// when the results already show.
    /// </summary>
    public void AddButton(string label, Action click)
    {
        extra.Add((label, click));
        if (buttonBox is not null)
        {
            Buttons(buttonBox);
        }
    }

    /// <summary>The records file the results were written to, or none when the records stay in memory.</summary>
    public string? RecordsFile => records?.FilePath;

    /// <summary>The times at every <see cref="RaceRecords.TraceSpacing"/> metres through lap <paramref name="lap"/> (from 1) of <paramref name="entry"/>, from its crossing of the line.</summary>
    public static double[] LapTrace(RaceEntry entry, int lap, float lapLength)
    {
        double start = entry.LastLapAt - entry.LastLap;
        for (int l = entry.LapsCompleted; l > lap; l--)
        {
            start -= entry.LapTimes[l - 1];
        }

        var trace = new double[(int)(lapLength / RaceRecords.TraceSpacing) + 1];
        double from = (lap - 1) * (double)lapLength;
        for (int j = 0; j < trace.Length; j++)
        {
            trace[j] = Math.Round(entry.PassTime(from + j * RaceRecords.TraceSpacing) - start, 3);
        }

        return trace;
    }

    protected override void OnStart()
    {
        base.OnStart();
        records = GameRecords.Of(Runtime!);
        if (Timing?.Player is { } player && Tuning is not null && Hud is not null
            && records.Best(RaceRecords.LapKey(player.CarFile, Tuning), RaceRecords.LapValue) is { Trace: { } trace } record)
        {
            Hud.Reference = trace;
            recordLap = record.Value;
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Timing?.Player is not { } player)
        {
            return;
        }

        // Each lap that is the best of the race keeps its trace; the delta follows it once it beats the record's.
        if (player.LapsCompleted > lapsSeen)
        {
            lapsSeen = player.LapsCompleted;
            if (player.LastLap < raceBest)
            {
                raceBest = player.LastLap;
                var trace = LapTrace(player, lapsSeen, Timing.LapLength);
                raceBestTrace = Array.TrueForAll(trace, double.IsFinite) ? trace : null;
                if (raceBestTrace is not null && raceBest < recordLap && Hud is not null)
                {
                    Hud.Reference = raceBestTrace;
                }
            }
        }

        if (!IsShown && (player.HasFinished || Timing.IsOver))
        {
            Finish(player);
        }

        if (!IsShown)
        {
            return;
        }

        int finished = 0;
        foreach (var e in Timing.Entries)
        {
            finished += e.HasFinished ? 1 : 0;
        }

        if (finished != finishedSeen || (Timing.IsOver && !overShown))
        {
            finishedSeen = finished;
            overShown = Timing.IsOver;
            Refresh();
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (IsShown && Runtime is { } rt && !rt.Application.IsPaused)
        {
            // The box is nearly as wide as the layout.
            RaceHud.FitLayout(canvas, rt.Input.ScreenSize);

            // The pause menu gives the scene's mouse look back when it closes; the results want the pointer.
            rt.Application.CursorLockState = CursorLockMode.None;
        }
    }

    private void Finish(RaceEntry player)
    {
        var timing = Timing!;
        string place = string.Create(CultureInfo.InvariantCulture, $"P{timing.Classification().IndexOf(player) + 1}/{timing.Entries.Count}");
        string time = player.HasFinished ? RaceTiming.TimeText(player.TotalTime, 3) : "not finished";
        string penalty = player.Penalty > 0f ? string.Create(CultureInfo.InvariantCulture, $" (with a {player.Penalty:0} s penalty for a jump start)") : "";
        string best = float.IsFinite(player.BestLap) ? RaceTiming.TimeText(player.BestLap, 3) : "none";
        string limit = RaceTiming.TimeText(player.MinimumLap, 2);
        var notes = new List<string>();
        if (Tuning is not null && records is not null)
        {
            if (double.IsFinite(raceBest))
            {
                var lap = records.Submit(RaceRecords.LapKey(player.CarFile, Tuning), RaceRecords.LapValue, Math.Round(raceBest, 3), RecordOrder.LowerIsBetter, raceBestTrace);
                NewLapRecord = lap.IsNew;
                lapBefore = lap.IsNew ? lap.Previous : null;
            }

            if (player.HasFinished && player.LapsCompleted >= timing.Laps)
            {
                var race = records.Submit(RaceRecords.RaceKey(player.CarFile, Tuning, timing.Laps), RaceRecords.RaceValue, Math.Round(player.TotalTime, 3), RecordOrder.LowerIsBetter);
                NewRaceRecord = race.IsNew;
                raceBefore = race.IsNew ? race.Previous : null;
            }

            records.Save();
        }

        if (NewLapRecord)
        {
            notes.Add("new lap record");
        }

        if (NewRaceRecord)
        {
            notes.Add("new race record");
        }

        Summary = $"{place} over {RaceRecords.LapsDetail(timing.Laps)}, race time {time}{penalty}, best lap {best} (this car's limit {limit})"
            + (notes.Count > 0 ? "; " + string.Join(", ", notes) : "");
        Log.Info("Race result: " + Summary + ".");
        Show();
    }

    private void Show()
    {
        IsShown = true;
        if (Hud is not null)
        {
            Hud.Enabled = false;
        }

        var rt = Runtime!;
        if (rt.UI.EventSystem is null)
        {
            UiFactory.CreateEventSystem();
        }

        canvas = UiFactory.CreateCanvas("RaceResults", sortOrder: 30);
        RaceHud.FitLayout(canvas, rt.Input.ScreenSize);
        canvas.Transform.SetParent(Transform, false);
        var shade = UiFactory.CreateImage("Shade", canvas.RectTransform, new Vector4(0f, 0f, 0f, 0.55f));
        shade.RectTransform.Stretch();
        var box = UiFactory.CreateImage("Box", shade.Transform, FrontendKit.Panel.WithAlpha(1f)).RectTransform;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1640, 1010));
        heading = FrontendKit.Label(box, "Heading", "", 48f, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(1500, 64));
        heading.Font = Font.Bold;

        int count = Math.Min(Timing!.Entries.Count, MaxRowsShown);
        float rowHeight = count > 12 ? 26f : 36f;
        float size = count > 12 ? 21f : 26f;
        var top = new Vector2(0f, 1f);
        string[] titles = ["Pos", "Car", "Laps", "Time", "Best lap", "Gap", "Penalty"];
        float[] columns = [60f, 110f, 760f, 880f, 1090f, 1280f, 1460f];
        for (int c = 0; c < titles.Length; c++)
        {
            FrontendKit.Label(box, "Column " + titles[c], titles[c], 24f, top, new Vector2(columns[c], -104), new Vector2(c == 1 ? 640 : 200, 34), TextAnchor.MiddleLeft).Color = FrontendKit.Soft;
        }

        for (int r = 0; r < count; r++)
        {
            var cells = new Text[titles.Length];
            for (int c = 0; c < titles.Length; c++)
            {
                cells[c] = FrontendKit.Label(box, $"Row {r + 1} {titles[c]}", "", size, top, new Vector2(columns[c], -144 - r * rowHeight), new Vector2(c == 1 ? 640 : 200, rowHeight), TextAnchor.MiddleLeft);
            }

            rows.Add(cells);
        }

        recordLine = FrontendKit.Label(box, "Lap record", "", 28f, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(1500, 40));
        recordLine.Color = FrontendKit.Warm;
        raceLine = FrontendKit.Label(box, "Race record", "", 26f, new Vector2(0.5f, 0f), new Vector2(0, 145), new Vector2(1500, 40));
        raceLine.Color = FrontendKit.Soft;

        buttonBox = box;
        Buttons(box);
        rt.UI.EventSystem?.SetSelected(restart!.SceneObject);
        rt.Application.CursorLockState = CursorLockMode.None;
        Refresh();
    }

    // Restart, Change car, Main menu and any added, in one row across the bottom of the box.
    private void Buttons(RectTransform box)
    {
        // The row is built anew; the keyboard and the pad stay on the button they were on, not on one going away.
        var events = Runtime!.UI.EventSystem;
        int chosen = buttons.FindIndex(b => events?.CurrentSelected == b.SceneObject);
        foreach (var b in buttons)
        {
            SceneObject.Destroy(b.SceneObject);
        }

        buttons.Clear();
        var rt = Runtime!;
        var all = new List<(string Label, Action Click)>
        {
            ("Restart", () => rt.Scenes.Load(RaceRecords.Circuit)),
            ("Change car", () => rt.Scenes.Load(FrontendScreens.RaceSetup)),
            ("Main menu", () => rt.Scenes.Load(FrontendScreens.MainMenu)),
        };
        all.AddRange(extra);
        const float Span = 1500f, Gap = 40f;
        float width = MathF.Min(380f, (Span - Gap * (all.Count - 1)) / all.Count);
        float x = -(all.Count * width + (all.Count - 1) * Gap) * 0.5f + width * 0.5f;
        var bottom = new Vector2(0.5f, 0f);
        foreach (var (label, click) in all)
        {
            var button = FrontendKit.Button(box, label, bottom, new Vector2(x, 60), new Vector2(width, 76), accent: buttons.Count == 0);
            button.Click += click;
            buttons.Add(button);
            x += width + Gap;
        }

        restart = buttons[0];
        if (chosen >= 0)
        {
            events?.SetSelected(buttons[chosen].SceneObject);
        }
    }

    private void Refresh()
    {
        var timing = Timing!;
        var order = timing.Classification();
        var player = timing.Player;
        var winner = order[0];
        if (heading is not null && player is not null)
        {
            int place = order.IndexOf(player) + 1;
            heading.Content = player.HasFinished
                ? string.Create(CultureInfo.InvariantCulture, $"You finished P{place} of {order.Count}")
                : string.Create(CultureInfo.InvariantCulture, $"The race is over: you are P{place} of {order.Count}, not finished");
        }

        for (int r = 0; r < rows.Count; r++)
        {
            // The player's row stays in the table however long the field.
            var e = r == rows.Count - 1 && player is not null && order.IndexOf(player) >= rows.Count ? player : order[r];
            var cells = rows[r];
            var color = e.IsPlayer ? FrontendKit.Warm : UiColors.White;
            cells[0].Content = (order.IndexOf(e) + 1).ToString(CultureInfo.InvariantCulture);
            cells[1].Content = e.Name;
            cells[2].Content = e.LapsCompleted.ToString(CultureInfo.InvariantCulture);
            cells[3].Content = e.HasFinished ? RaceTiming.TimeText(e.TotalTime, 3) : timing.IsOver ? "not finished" : "racing";
            cells[4].Content = float.IsFinite(e.BestLap) ? RaceTiming.TimeText(e.BestLap, 3) : "-";
            cells[5].Content = GapText(e, winner, timing);
            cells[6].Content = e.Penalty > 0f ? string.Create(CultureInfo.InvariantCulture, $"+{e.Penalty:0} s{(e.JumpStart ? " jump start" : "")}") : "";
            foreach (var cell in cells)
            {
                cell.Color = color;
            }
        }

        if (player is not null && Tuning is not null && records is not null && recordLine is not null && raceLine is not null)
        {
            var lap = records.Best(RaceRecords.LapKey(player.CarFile, Tuning), RaceRecords.LapValue);
            recordLine.Content = (NewLapRecord ? "New record: " : "") + RaceRecords.Line(lap, player.MinimumLap) + Was(lapBefore);
            var race = records.Best(RaceRecords.RaceKey(player.CarFile, Tuning, timing.Laps), RaceRecords.RaceValue);
            raceLine.Content = $"Best race over {RaceRecords.LapsDetail(timing.Laps)}: "
                + (race is null ? "none yet" : RaceTiming.TimeText(race.Value, 2) + (NewRaceRecord ? " (new record)" : "")) + Was(raceBefore);
        }
    }

    // The record a new one beat: " (was 2:17.60)".
    private static string Was(BestValue? before) => before is null ? "" : " (was " + RaceTiming.TimeText(before.Value, 2) + ")";

    private static string GapText(RaceEntry e, RaceEntry winner, RaceTiming timing)
    {
        if (e == winner)
        {
            return e.HasFinished ? "winner" : "";
        }

        int laps = winner.LapsCompleted - e.LapsCompleted;
        if (laps > 0)
        {
            return laps == 1 ? "+1 lap" : string.Create(CultureInfo.InvariantCulture, $"+{laps} laps");
        }

        return e.HasFinished && winner.HasFinished ? RaceHud.Signed(e.TotalTime - winner.TotalTime) : "";
    }
}
