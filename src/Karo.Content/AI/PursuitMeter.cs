/*
 * Collects the rounds a PursuitRound reports as ended and samples the height of the target and
 * pursuers at each fixed step, then gives the totals as text lines or as a JSON object. OnStart
 * subscribes to the round-ended event, which fills the results list, and OnDestroy unsubscribes.
 * Panel and WriteJson only read that list, the lowest height and the live settings of the rules
 * and cars, so a round still under way is in neither count.
 */
using System.Globalization;
using System.Text.Json;
using Karo.Engine;

namespace Karo.Content.AI;

/// <summary>
/// Measures a pursuit round after round (<see cref="PursuitRound"/>): how each ended and how long it took, who
/// caught the target, the pursuers' resets, and the lowest point any car reached, which shows whether one left
/// the world.
/// </summary>
public sealed class PursuitMeter : Behaviour, IRunFigures
{
    /// <summary>
    /// Read once for the subscription, in OnStart: it must be set by then for rounds to be
    /// recorded. The reports read it afresh.
    /// </summary>
    public PursuitRound? Rules;

    public CarController? Target;

    public List<PursuitAIControl> Pursuers = new();

    /// <summary>The loop the target drives, metres (for the report).</summary>
    public float LoopLength;

    private readonly List<PursuitRoundResult> results = new();
    /// <summary>
    /// The object actually subscribed to, kept so that OnDestroy detaches from it even if Rules has
    /// since been reassigned.
    /// </summary>
    private PursuitRound? subscribed;

    /// <summary>The rounds that ended, in order.</summary>
    public IReadOnlyList<PursuitRoundResult> Results => results;

    /// <summary>The lowest height any car's centre reached, metres.</summary>
    public float LowestHeight { get; private set; } = float.PositiveInfinity;

    protected override void OnStart()
    {
        base.OnStart();
        if (Rules is not null)
        {
            Rules.RoundEndedAction += results.Add;
            subscribed = Rules;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            // Delegates compare equal by target and method, so this newly made one removes the one
            // added in OnStart.
            subscribed.RoundEndedAction -= results.Add;
            subscribed = null;
        }

        base.OnDestroy();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Target is not null)
        {
            LowestHeight = MathF.Min(LowestHeight, Target.Transform.Position.Y);
        }

        foreach (var p in Pursuers)
        {
            LowestHeight = MathF.Min(LowestHeight, p.Transform.Position.Y);
        }
    }

    /// <summary>
    /// The result holds a VehicleController and p is a PursuitAIControl, different components, so
    /// they are matched by the scene object that carries both.
    /// </summary>
    private int Catches(PursuitAIControl p) => results.Count(r => r.CaughtBy is { } by && by.SceneObject == p.SceneObject);

    public IEnumerable<string> Panel()
    {
        // Metres per second; 0 unless the target is driven by a CruiseDriver. The factor 3.6 below
        // gives km/h: 25 m/s prints as 90.
        float speed = (Target?.CarControl as CruiseDriver)?.Speed ?? 0f;
        var rules = Rules;
        yield return F($"Pursuit: a target holding {speed * 3.6f:0} km/h round a {LoopLength:0} m loop (now {Target?.CurrentSpeed * 3.6f ?? 0f:0} km/h); caught: a pursuer within {rules?.CatchDistance ?? 0f:0} m of it for {rules?.CatchSeconds ?? 0f:0.#} s, escaped: {rules?.EscapeSeconds ?? 0f:0} s without that; {rules?.RestartSeconds ?? 0f:0} s between rounds");
        var caught = results.Where(r => r.Outcome == PursuitOutcome.Caught).ToList();
        // Average, Min and Max throw on an empty sequence, so the times are left out until there
        // is a catch.
        string times = caught.Count == 0 ? "" : F($", in {caught.Average(r => r.Seconds):0.0} s on average ({caught.Min(r => r.Seconds):0.0} to {caught.Max(r => r.Seconds):0.0} s)");
        string now = rules is null ? "" : rules.Ended ? "; the next round about to start at the end" : $"; round {rules.Round} under way at the end, {rules.RoundSeconds:0} s in";
        // Escapes are whatever was not a catch, which holds while PursuitOutcome has just two
        // values; a third would be counted here as escaped.
        yield return $"{results.Count} rounds ended: {caught.Count} caught{times}, {results.Count - caught.Count} escaped{now}";
        foreach (var p in Pursuers)
        {
            yield return $"  {p.Name}: {Catches(p)} catches, {p.ResetCount} resets";
        }

        // Still infinite if no car has been sampled, and then the line is omitted.
        if (float.IsFinite(LowestHeight))
        {
            yield return F($"lowest point of any car {LowestHeight:0.0} m (the road is at 0)");
        }
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject("pursuit");
        w.WriteNumber("loopMetres", Math.Round(LoopLength, 1));
        w.WriteNumber("targetKmh", Math.Round(((Target?.CarControl as CruiseDriver)?.Speed ?? 0f) * 3.6f, 1));
        w.WriteNumber("catchDistanceMetres", Rules?.CatchDistance ?? 0f);
        w.WriteNumber("catchSeconds", Rules?.CatchSeconds ?? 0f);
        w.WriteNumber("escapeSeconds", Rules?.EscapeSeconds ?? 0f);
        w.WriteNumber("caught", results.Count(r => r.Outcome == PursuitOutcome.Caught));
        w.WriteNumber("escaped", results.Count(r => r.Outcome == PursuitOutcome.Escaped));
        w.WriteStartArray("rounds");
        foreach (var r in results)
        {
            w.WriteStartObject();
            w.WriteNumber("round", r.Round);
            w.WriteString("outcome", r.Outcome == PursuitOutcome.Caught ? "caught" : "escaped");
            w.WriteNumber("seconds", Math.Round(r.Seconds, 2));
            // An escape has no catcher, so its entry lacks the caughtBy property.
            if (r.CaughtBy is { } by)
            {
                w.WriteString("caughtBy", by.Name);
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("pursuers");
        foreach (var p in Pursuers)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            w.WriteNumber("catches", Catches(p));
            w.WriteNumber("resets", p.ResetCount);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        // JSON has no infinity and the writer throws on one, so the property is absent until a car
        // has been sampled.
        if (float.IsFinite(LowestHeight))
        {
            w.WriteNumber("lowestCarMetres", Math.Round(LowestHeight, 2));
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Taking a FormattableString defers the formatting to here, so decimals get a point whatever
    /// the machine's culture: 2.5, not 2,5.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
