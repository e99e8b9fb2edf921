/*
 * Builds the race setup screen in code and keeps the player's choices in one setup value, which
 * the rows replace by modified copies rather than edit. The cars are loaded first, then the stored
 * setup is read against that list, then the rows and the car card are made. A step on a row, from
 * its arrows or from the row itself, changes the setup, stores it and refreshes the whole page,
 * because the card depends on several rows at once. Starting a race hands over through the stored
 * settings and the race session, then loads another scene.
 */
using System.Globalization;
using System.Numerics;
using Karo.Content.Ghosts;
using Karo.Content.Race;
using Karo.Content.Records;
using Karo.Content.Settings;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>
/// The race setup: a row per choice (car, laps, opponents, difficulty, grid position, damage, catch-up), the chosen
/// car's card (what its data predicts, its best lap here beside its limit, its best race over these laps, its ghost),
/// "Start race", "Race your ghost" (the car alone against its ghost) and "Back". Every change is stored at once, as
/// the options are. Keyboard and pad move between the rows and change them with left and right; Escape or the pad's
/// B goes back to the main menu. It builds itself when created.
/// </summary>
public sealed class RaceSetupPage : Behaviour
{
    /// <summary>
    /// Distance from one row to the next. The row's image is 10 lower (64) and its arrows 20 lower
    /// (54), which leaves a gap of 10 between rows.
    /// </summary>
    private const float RowHeight = 74f;

    // A row is darker than its arrow buttons; a selected one is lit in the accent's hue.
    private static readonly Vector4 RowColor = UiColors.FromHex("#22262D");
    private static readonly Vector4 Selected = UiColors.FromHex("#9CC2FF");

    /// <summary>
    /// Each row's value text with the function that reads it from the current setup; Row fills the
    /// list and Refresh runs through it.
    /// </summary>
    private readonly List<(Text Value, Func<string> Read)> rows = new();
    /// <summary>
    /// Loaded cars by file name, matched by exact case. A name missing here is not offered, and the
    /// card then has no figures to show for it.
    /// </summary>
    private readonly Dictionary<string, CarTuning> tunings = new(StringComparer.Ordinal);
    /// <summary>
    /// Remembers the button's state from the last call, so it has to be asked once in every frame.
    /// </summary>
    private readonly PadButtonEdge back = new(GamepadButton.East);
    private string[] cars = [];
    private RaceSetup setup = new();
    /// <summary>
    /// Null until OnCreate has built the card, which is why Refresh checks them before writing.
    /// </summary>
    private Text? carName, figures, limit, bestLap, bestRace, ghost, field;
    private Button? startButton;
    private Canvas? screen;

    /// <summary>The setup as shown and stored.</summary>
    public RaceSetup Setup => setup;

    /// <summary>The car files offered: the shipped cars whose file loads and can be driven (a bad one is one line in the log).</summary>
    public IReadOnlyList<string> Cars => cars;

    protected override void OnCreate()
    {
        base.OnCreate();
        var rt = Runtime!;
        foreach (var name in CarFiles.ShippedNames())
        {
            // The pattern turns away both a file that gave no tuning and a car that cannot be
            // driven, so neither gets into the list.
            if (CarFiles.TryLoad(name, rt.Logger) is { IsDrivable: true } tuning)
            {
                tunings[name] = tuning;
            }
        }

        cars = tunings.Keys.ToArray();
        // Needs the finished car list, so it comes after the loading loop.
        setup = RaceSetup.Read(rt.Settings, cars);

        var root = (RectTransform)Transform;
        screen = GetComponentInParent<Canvas>();
        Fit();
        FrontendKit.Title(root, "Race");
        var left = UiFactory.CreateImage("Choices", root, FrontendKit.Panel).RectTransform;
        // Right edge 20 left of the centre; the card's left edge is 20 right of it, so 40 lie
        // between the two.
        left.Place(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20, 20), new Vector2(860, 640));
        // Row lowers this by 74 each time: the seven rows start at -50 and the last at -494,
        // ending at -558 inside the box's 640.
        float y = -50f;
        // These functions read the setup field when called, not a value captured now, so they see
        // every later replacement. Numbers stop at their ends, while cars, difficulty and grid
        // wrap round; the on/off rows ignore the direction.
        Row(left, "Car", ref y, () => tunings.TryGetValue(setup.CarFile, out var t) ? t.Name : setup.CarFile, d => setup = setup with { CarFile = Cycle(cars, setup.CarFile, d) });
        Row(left, "Laps", ref y, () => setup.Laps.ToString(CultureInfo.InvariantCulture), d => setup = setup with { Laps = Math.Clamp(setup.Laps + d, RaceSetup.MinLaps, RaceSetup.MaxLaps) });
        Row(left, "Opponents", ref y, () => setup.Opponents.ToString(CultureInfo.InvariantCulture), d => setup = setup with { Opponents = Math.Clamp(setup.Opponents + d, 0, RaceSetup.MaxOpponents) });
        Row(left, "Difficulty", ref y, () => DifficultyMix.Of(setup.Difficulty).Label, d => setup = setup with { Difficulty = (RaceDifficulty)Wrap((int)setup.Difficulty + d, 3) });
        Row(left, "Grid position", ref y, () => GridName(setup.Grid), d => setup = setup with { Grid = (GridStart)Wrap((int)setup.Grid + d, 3) });
        Row(left, "Damage", ref y, () => setup.Damage ? "On" : "Off", _ => setup = setup with { Damage = !setup.Damage });
        Row(left, "Catch-up", ref y, () => setup.CatchUp ? "On" : "Off", _ => setup = setup with { CatchUp = !setup.CatchUp });

        var card = UiFactory.CreateImage("Card", root, FrontendKit.Panel).RectTransform;
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20, 20), new Vector2(860, 640));
        var top = new Vector2(0f, 1f);
        carName = FrontendKit.Label(card, "Car name", "", 44f, top, new Vector2(40, -30), new Vector2(780, 60), TextAnchor.MiddleLeft);
        carName.Font = Font.Bold;
        figures = Line(card, "Figures", -110f, 30f);
        limit = Line(card, "Limit", -160f, 30f);
        bestLap = Line(card, "Best lap", -250f, 30f);
        bestLap.Color = FrontendKit.Warm;
        bestRace = Line(card, "Best race", -300f, 30f);
        ghost = Line(card, "Ghost", -345f, 26f);
        ghost.Color = FrontendKit.Soft;
        field = Line(card, "Field", -390f, 26f, 170f);
        field.Color = FrontendKit.Soft;
        field.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var bottom = new Vector2(0.5f, 0f);
        startButton = FrontendKit.Button(root, "Start race", bottom, new Vector2(-460, 150), new Vector2(420, 84), accent: true);
        startButton.Click += StartRace;
        FrontendKit.Button(root, RaceGhost.RaceYourGhost, bottom, new Vector2(0, 150), new Vector2(420, 84)).Click += RaceYourGhost;
        FrontendKit.Button(root, "Back", bottom, new Vector2(460, 150), new Vector2(420, 84)).Click += Leave;
        FrontendKit.Label(root, "Help", "Up and down to choose, left and right to change (arrow keys or d-pad); Enter or A on Start race starts, Escape or B goes back.", 26f, bottom, new Vector2(0, 50), new Vector2(1800, 40)).Color = FrontendKit.Soft;
        // Comes last, since the rows and the card's texts must exist before they can be filled.
        Refresh();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Runtime!.UI.EventSystem is { } events && startButton is not null)
        {
            events.FirstSelected = startButton.SceneObject;
            events.SetSelected(startButton.SceneObject);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Fit();
        // The single | is needed: with || an Escape press would skip the pad check for that frame,
        // and a button pressed then and still held would count as a new press in the next.
        if (Karo.Engine.Input.GetKeyDown(KeyCode.Escape) | back.Down(Runtime!.Input))
        {
            Leave();
        }
    }

    /// <summary>Starts the race as set up.</summary>
    public void StartRace()
    {
        // Without a loaded car the button does nothing; the card already says why.
        if (cars.Length == 0)
        {
            return;
        }

        // Steps store only when a row is changed, so this also stores a setup the player left as
        // it was.
        setup.Save(Runtime!.Settings);
        // Cleared before the scene loads, so a flag left from a ghost race does not carry over
        // into this one.
        RaceSession.Of(Runtime).AgainstGhost = false;
        Runtime.Scenes.Load(RaceRecords.Circuit);
    }

    /// <summary>Starts a race of the chosen car alone against the ghost of its best lap here.</summary>
    public void RaceYourGhost()
    {
        if (cars.Length == 0)
        {
            return;
        }

        // The start call gets only the runtime and not the setup, so the choice is stored before
        // it.
        setup.Save(Runtime!.Settings);
        RaceGhost.Start(Runtime);
    }

    private void Leave() => Runtime!.Scenes.Load(FrontendScreens.MainMenu);

    // The two panels side by side fill the layout's width.
    private void Fit() => RaceHud.FitLayout(screen, Runtime!.Input.ScreenSize);

    private static string GridName(GridStart grid) => grid switch
    {
        GridStart.Pole => "Pole",
        GridStart.Random => "Random",
        _ => "Back",
    };

    /// <summary>
    /// The second remainder brings negative steps back into range: -1 of 3 gives -1, then 2, then
    /// 2; 3 of 3 gives 0. The count must not be zero.
    /// </summary>
    private static int Wrap(int value, int count) => ((value % count) + count) % count;

    /// <summary>
    /// An empty list returns the current name, which also avoids a division by zero. A name not in
    /// the list counts as the first, so a step of 1 from it gives the second car.
    /// </summary>
    private static string Cycle(string[] list, string current, int step) =>
        list.Length == 0 ? current : list[Wrap(Math.Max(Array.IndexOf(list, current), 0) + step, list.Length)];

    private static Text Line(RectTransform card, string name, float y, float size, float height = 44f) =>
        FrontendKit.Label(card, name, "", size, new Vector2(0f, 1f), new Vector2(40, y), new Vector2(780, height), TextAnchor.UpperLeft);

    private void Row(RectTransform box, string label, ref float y, Func<string> read, Action<int> change)
    {
        // This local is the row's image and hides the field of the same name, the pad button.
        var back = UiFactory.CreateImage(label, box, RowColor);
        back.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(800, RowHeight - 10));
        var row = back.SceneObject.AddComponent<ChoiceRow>();
        row.TargetGraphic = back;
        row.SelectedColor = Selected;
        FrontendKit.Label(back.Transform, "Label", label, 30f, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(300, RowHeight - 10), TextAnchor.MiddleLeft).RectTransform.Pivot = new Vector2(0f, 0.5f);
        var value = FrontendKit.Cell(back.Transform, "Value", "", 30f, new Vector2(1f, 0.5f), new Vector2(-230, 0), new Vector2(300, RowHeight - 10));
        value.Color = FrontendKit.Warm;
        // The order matters: the change replaces the setup, then the new one is stored, then the
        // texts are read from it.
        Action<int> step = d =>
        {
            change(d);
            setup.Save(Runtime!.Settings);
            Refresh();
        };
        row.Step = step;
        // Each pass has its own d, so the two click handlers keep -1 and 1 apart.
        foreach (var (text, d, x) in new[] { ("<", -1, -420f), (">", 1, -40f) })
        {
            var arrow = FrontendKit.Button(back.Transform, label + " " + text, new Vector2(1f, 0.5f), new Vector2(x, 0), new Vector2(60, RowHeight - 20));
            // The button was made with the row's label in its name; only the bare sign should
            // show.
            arrow.SceneObject.GetComponentInChildren<Text>()!.Content = text;
            // Keeps the arrows out of keyboard and pad navigation, so up and down go from row to
            // row.
            arrow.Navigable = false;
            arrow.Click += () =>
            {
                // The keyboard and the pad go on from the row the mouse changed.
                Runtime?.UI.EventSystem?.SetSelected(row.SceneObject);
                step(d);
            };
        }

        rows.Add((value, read));
        y -= RowHeight;
    }

    private void Refresh()
    {
        foreach (var (value, read) in rows)
        {
            value.Content = read();
        }

        if (carName is null || figures is null || limit is null || bestLap is null || bestRace is null || ghost is null || field is null)
        {
            return;
        }

        // Written before the car is looked up, as this line depends only on the race choices and
        // stays valid without a car.
        var mix = DifficultyMix.Of(setup.Difficulty);
        field.Content = $"{setup.Opponents} {(setup.Opponents == 1 ? "opponent" : "opponents")}, {mix.Label}: {mix.Description}. "
            + (setup.CatchUp ? RaceCatchUp.Description : "No catch-up: the field drives the same whatever you do.")
            + (setup.Damage ? "" : " Damage off: the cars neither dent nor break.");
        // The lines of a car shown earlier are emptied here, so they cannot stand under another
        // name.
        if (!tunings.TryGetValue(setup.CarFile, out var tuning))
        {
            carName.Content = cars.Length == 0 ? "No car to race: no car file could be loaded (see the log)." : setup.CarFile;
            figures.Content = limit.Content = bestLap.Content = bestRace.Content = ghost.Content = "";
            return;
        }

        var predicted = CarFigures.Of(setup.CarFile, tuning);
        bool mph = PlayerOptions.Units(Runtime!) == MeasurementSystem.Mile;
        carName.Content = tuning.Name;
        string launch = mph ? Seconds("0–60 mph", predicted.ZeroTo60Mph) : Seconds("0–100 km/h", predicted.ZeroTo100);
        figures.Content = string.Create(CultureInfo.InvariantCulture,
            $"{launch} · top speed {predicted.TopSpeed * (mph ? C.MPHMult : C.KPHMult):0} {(mph ? "mph" : "km/h")} (predicted)");
        limit.Content = "Least lap of this circuit its data allows: " + Tracks.RaceTiming.TimeText(predicted.MinimumLap, 2);
        var records = GameRecords.Of(Runtime!);
        bestLap.Content = RaceRecords.Line(records.Best(RaceRecords.LapKey(setup.CarFile, tuning), RaceRecords.LapValue), predicted.MinimumLap);
        // The key includes the lap count, so a step on the Laps row shows a different record; the
        // best lap above does not depend on it.
        var race = records.Best(RaceRecords.RaceKey(setup.CarFile, tuning, setup.Laps), RaceRecords.RaceValue);
        bestRace.Content = $"Best race over {RaceRecords.LapsDetail(setup.Laps)}: " + (race is null ? "none yet" : Tracks.RaceTiming.TimeText(race.Value, 2));
        ghost.Content = GhostStore.Of(Runtime!).Get(RaceGhost.Key(setup.CarFile, tuning)) is { } lap
            ? "Your ghost drives your best lap here: " + Tracks.RaceTiming.TimeText(lap.LapTime, 2)
            : "No ghost yet: your best lap here becomes one.";
    }

    /// <summary>
    /// A missing time means the predicted car does not reach that speed, and reads like "0–60 mph
    /// never".
    /// </summary>
    private static string Seconds(string what, float? seconds) =>
        seconds is { } s ? string.Create(CultureInfo.InvariantCulture, $"{what} {s:0.0} s") : what + " never";
}
