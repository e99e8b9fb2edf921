/*
 * Build lays out the labels, the bar and the hidden-until-needed result panel and ties them to a
 * PursuitPlay; after that OnFrame polls the play and its PursuitRound every frame and nothing is
 * pushed in. The clock, the gap and the state line each remember the last value shown, rounded as
 * an int, and rebuild their text only when that value changes. The bar is worked out afresh each
 * frame from the round's catch and getaway counts. When the play is over, the result is shown
 * once.
 */
using System.Globalization;
using System.Numerics;
using Karo.Content.AI;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Modes;

/// <summary>
/// The player's pursuit read-out at the top centre: the round's clock against its limit, the gap between the
/// quarry and the nearest pursuer, and a bar for the catch or the getaway under way; below it what to do now. At
/// the end, caught or escaped with how and when, and the ways on.
/// </summary>
public sealed class PursuitHud : Behaviour
{
    /// <summary>
    /// While this or its Rules is null, OnFrame does nothing and the labels keep the texts Build
    /// gave them.
    /// </summary>
    public PursuitPlay? Play;

    /// <summary>The car the player chases, or the player's pursuers, as the player reads them.</summary>
    public string QuarryTitle = "";

    /// <summary>
    /// The result buttons look this up when clicked, so it can be set or replaced after Build; null
    /// makes the button do nothing. The same goes for the two actions below.
    /// </summary>
    public Action? Again;

    public Action? SwitchSides;

    public Action? ChangeMode;

    private Text? clock;
    private Text? gap;
    private Text? meterLabel;
    private Image? meter;
    private Text? line;
    private ResultPanel? result;
    /// <summary>
    /// Set once and never cleared here: one read-out shows one result.
    /// </summary>
    private bool shownResult;

    /// <summary>
    /// The shown values start at numbers no real reading gives, so the first frame writes every
    /// label.
    /// </summary>
    private int shownTenths = -1;
    private int shownGap = int.MinValue;
    private int shownLineKey = int.MinValue;

    /// <summary>The line under the panel as it reads now, for scripts and tests.</summary>
    public string StateLine => line?.Content ?? "";

    public ResultPanel? Result => result;

    /// <summary>Builds the read-out for <paramref name="play"/> under <paramref name="parent"/>.</summary>
    public static PursuitHud Build(SceneObject parent, PursuitPlay play, string quarryTitle, Action again, Action switchSides, Action changeMode)
    {
        var holder = parent.CreateChild("PursuitHud");
        var hud = holder.AddComponent<PursuitHud>();
        hud.Play = play;
        hud.QuarryTitle = quarryTitle;
        hud.Again = again;
        hud.SwitchSides = switchSides;
        hud.ChangeMode = changeMode;
        var layer = ModeHud.Layer(holder, "PursuitHudCanvas");
        var top = new Vector2(0.5f, 1f);
        var left = new Vector2(0f, 1f);
        var right = new Vector2(1f, 1f);
        var panel = ModeHud.Panel(layer, "PursuitPanel", top, new Vector2(0f, -24f), new Vector2(780f, 150f));
        ModeHud.Label(panel, "ClockLabel", "TIME", 20f, left, new Vector2(140f, -26f), new Vector2(240f, 26f), ModeHud.Muted);
        hud.clock = ModeHud.Label(panel, "Clock", "0:00.0", 56f, left, new Vector2(140f, -74f), new Vector2(260f, 64f), ModeHud.Ink, bold: true);
        // Read once, here: a limit changed later does not reach this label, though the state line
        // and the result read the rules anew. 90 seconds gives "of 1:30".
        var limit = play.Rules is { } rules ? "of " + ModeHud.Minutes(rules.EscapeSeconds) : "";
        ModeHud.Label(panel, "Limit", limit, 22f, left, new Vector2(140f, -120f), new Vector2(240f, 28f), ModeHud.Muted);
        ModeHud.Label(panel, "GapLabel", play.Side == PursuitSide.Chase ? "GAP TO IT" : "NEAREST PURSUER", 20f, top, new Vector2(0f, -26f), new Vector2(280f, 26f), ModeHud.Muted);
        hud.gap = ModeHud.Label(panel, "Gap", "-", 56f, top, new Vector2(0f, -74f), new Vector2(280f, 64f), ModeHud.Ink, bold: true);
        hud.meterLabel = ModeHud.Label(panel, "MeterLabel", "", 20f, right, new Vector2(-130f, -26f), new Vector2(240f, 26f), ModeHud.Muted);
        hud.meter = ModeHud.Bar(panel, "Meter", right, new Vector2(-130f, -76f), new Vector2(200f, 16f), ModeHud.Gold);
        hud.line = ModeHud.Label(layer, "State", "", 36f, top, new Vector2(0f, -214f), new Vector2(1500f, 50f), ModeHud.Ink, bold: true);
        hud.result = ResultPanel.Build(holder, layer,
        [
            ("Again", () => hud.Again?.Invoke()),
            ("Switch sides", () => hud.SwitchSides?.Invoke()),
            ("Change mode", () => hud.ChangeMode?.Invoke()),
        ]);
        return hud;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Play?.Rules is not { } rules)
        {
            return;
        }

        var play = Play;
        bool running = play.State == PursuitPlayState.Running;
        // The result's own time wins once there is one, so the clock freezes at the deciding
        // moment even if the round counts on.
        float seconds = play.Result is { } ended ? ended.Seconds : running ? rules.RoundSeconds : 0f;
        // Floored just as ModeHud.Clock does, so the key changes exactly when the text would:
        // 12.37 s gives 123 and "0:12.3".
        int tenths = (int)MathF.Floor(seconds * 10f);
        if (tenths != shownTenths)
        {
            shownTenths = tenths;
            ModeHud.Set(clock, ModeHud.Clock(seconds));
        }

        float metres = play.State == PursuitPlayState.Ready ? Start(play, rules) : rules.NearestGap;
        // Infinity has no meaningful int value, so int.MaxValue stands for "no gap". Going from
        // 41.6 m to 42.4 m keeps the key at 42 and leaves the label alone.
        int shown = float.IsFinite(metres) ? (int)MathF.Round(metres) : int.MaxValue;
        if (shown != shownGap)
        {
            shownGap = shown;
            ModeHud.Set(gap, DistanceUnits.Format(metres));
        }

        ShowMeter(play, rules);
        ShowLine(play, rules);
        if (play.State == PursuitPlayState.Over && !shownResult)
        {
            shownResult = true;
            ShowResult(play, rules);
        }
    }

    // Before the start the round has measured nothing: the gap as the cars stand.
    private static float Start(PursuitPlay play, PursuitRound rules)
    {
        if (rules.Target is not { } target)
        {
            return float.PositiveInfinity;
        }

        // Stays infinite when no pursuer is alive, which the caller's finite check handles.
        float nearest = float.PositiveInfinity;
        foreach (var p in rules.Pursuers)
        {
            if (IsAlive(p))
            {
                nearest = MathF.Min(nearest, Vector3.Distance(p.Transform.Position, target.Transform.Position));
            }
        }

        return nearest;
    }

    // The bar of what is under way: a catch, or a getaway; with neither, the one the player is after.
    private void ShowMeter(PursuitPlay play, PursuitRound rules)
    {
        bool chase = play.Side == PursuitSide.Chase;
        // A catch under way takes precedence over a getaway. With both counts at zero the chaser
        // sees "CATCHING" and the fleeing player "GETTING AWAY", each over an empty bar.
        bool catching = rules.CloseSeconds > 0f || (rules.ClearSeconds <= 0f && chase);
        ModeHud.Set(meterLabel, catching ? (chase ? "CATCHING" : "BEING CAUGHT") : "GETTING AWAY");
        if (meter is null)
        {
            return;
        }

        // The 0.01 floor keeps a rule of zero seconds from dividing by zero. 1.5 s of a 3 s catch
        // fills half the bar.
        float share = catching ? rules.CloseSeconds / MathF.Max(rules.CatchSeconds, 0.01f) : rules.ClearSeconds / MathF.Max(rules.EscapeGapSeconds, 0.01f);
        meter.FillAmount = play.State == PursuitPlayState.Ready ? 0f : Math.Clamp(share, 0f, 1f);
        // Green when what is under way suits the player: catching while chasing, or getting away
        // while fleeing. The two mixed cases are red.
        meter.Color = catching == chase ? ModeHud.Green : ModeHud.Red;
    }

    private void ShowLine(PursuitPlay play, PursuitRound rules)
    {
        bool chase = play.Side == PursuitSide.Chase;
        // Whole tenths, so a count below 0.1 s still reads as the goal here, although the bar has
        // already switched to it.
        int close = (int)MathF.Floor(rules.CloseSeconds * 10f), clear = (int)MathF.Floor(rules.ClearSeconds * 10f);
        // The order of the arms matters: Ready and Over hide any counts, and a catch goes before a
        // getaway, as on the bar.
        var (kind, tenths, color) = play.State switch
        {
            PursuitPlayState.Ready => (1, 0, ModeHud.Ink),
            PursuitPlayState.Over => (2, 0, ModeHud.Ink),
            _ when close > 0 => (3, close, chase ? ModeHud.Gold : ModeHud.Red),
            _ when clear > 0 => (4, clear, chase ? ModeHud.Red : ModeHud.Green),
            _ => (5, 0, ModeHud.Ink),
        };

        if (line is not null)
        {
            line.Color = color;
        }

        // Each wording with its tenths of a second, so the label is rebuilt only when what it says changes.
        int key = (kind * 100000) + tenths;
        // Kind 3 at 12 tenths gives 300012. Tenths must stay below 100000 or two kinds could share
        // a key. Limits and the quarry's title are not part of the key, so a change to them shows
        // only with the next new key.
        if (key == shownLineKey)
        {
            return;
        }

        shownLineKey = key;
        string catchFor = Seconds(rules.CatchSeconds), clearFor = Seconds(rules.EscapeGapSeconds);
        ModeHud.Set(line, kind switch
        {
            1 => Goal(play, rules) + ". Pull away to start.",
            2 => "",
            3 => chase ? $"Hold it there: {Tenths(tenths)} of {catchFor}" : $"They are on you: {Tenths(tenths)} of {catchFor}",
            4 => chase ? $"It is getting away: {Tenths(tenths)} of {clearFor}" : $"Clear: {Tenths(tenths)} of {clearFor}",
            _ => Goal(play, rules),
        });
    }

    /// <summary>
    /// Used both before the start and whenever neither count is running.
    /// </summary>
    private string Goal(PursuitPlay play, PursuitRound rules) => play.Side == PursuitSide.Chase
        ? $"Catch the {QuarryTitle}: stay within {DistanceUnits.Format(rules.CatchDistance)} of it for {Seconds(rules.CatchSeconds)}"
        : $"Get away: {DistanceUnits.Format(rules.EscapeGap)} clear of every pursuer for {Seconds(rules.EscapeGapSeconds)}, or hold out {ModeHud.Minutes(rules.EscapeSeconds)}";

    private void ShowResult(PursuitPlay play, PursuitRound rules)
    {
        // Result must be set by the time the state is Over; a null throws here.
        var r = play.Result!.Value;
        string at = ModeHud.Clock(r.Seconds);
        // The outcome says only "escaped", so the time tells holding out from pulling clear. With
        // a 90 s limit, 89.9995 s counts as time run out, the margin absorbing float error, while
        // 42 s means the gap did it.
        bool byTime = r.Outcome == PursuitOutcome.Escaped && r.Seconds >= rules.EscapeSeconds - 0.001f;
        string title, details;
        if (play.Side == PursuitSide.Chase)
        {
            title = r.Outcome == PursuitOutcome.Caught ? "Caught!" : "It got away";
            details = r.Outcome == PursuitOutcome.Caught
                ? $"You caught the {QuarryTitle} in {at}."
                : byTime
                    ? $"{ModeHud.Minutes(rules.EscapeSeconds)} ran out with the {QuarryTitle} {DistanceUnits.Format(rules.NearestGap)} away."
                    : $"The {QuarryTitle} was {DistanceUnits.Format(rules.EscapeGap)} clear for {Seconds(rules.EscapeGapSeconds)} at {at}.";
        }
        else
        {
            title = r.Outcome == PursuitOutcome.Caught ? "Caught" : "Escaped!";
            details = r.Outcome == PursuitOutcome.Caught
                ? $"The {Title(r.CaughtBy)} caught you at {at}."
                : byTime
                    ? $"You held out for {ModeHud.Minutes(rules.EscapeSeconds)}."
                    : $"You were {DistanceUnits.Format(rules.EscapeGap)} clear for {Seconds(rules.EscapeGapSeconds)} at {at}.";
        }

        // The colour follows Won, not the outcome, since a catch is a win for one side and a loss
        // for the other.
        result?.Show(title, play.Won ? ModeHud.Green : ModeHud.Red, details);
    }

    /// <summary>
    /// Falls back to the scene object's name when the car has no vehicle name, and to a plain word
    /// when no car is given.
    /// </summary>
    private static string Title(VehicleController? car) => car is null ? "pursuer" : car.VehicleName ?? car.SceneObject.Name;

    /// <summary>
    /// Drops a zero decimal: 3 gives "3 s", 2.5 gives "2.5 s".
    /// </summary>
    private static string Seconds(float s) => string.Create(CultureInfo.InvariantCulture, $"{s:0.#} s");

    /// <summary>
    /// Built from the floored int so it never rounds up: 1.29 s arrives as 12 and reads "1.2 s".
    /// </summary>
    private static string Tenths(int tenths) => string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10} s");
}
