using Karo.Content.Records;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;

namespace Karo.Content.Race;

/// <summary>
/// The race's rows in the records: the best lap per circuit and car, with the times through it every
/// <see cref="TraceSpacing"/> metres (the running delta is read against them), and the best race time per circuit,
/// car and number of laps. Times in seconds.
/// </summary>
public static class RaceRecords
{
    public const string Mode = "race";

    /// <summary>The circuit, by the name of its scene.</summary>
    public const string Circuit = "Race";

    public const string LapValue = "lap";

    public const string RaceValue = "race";

    /// <summary>Metres between the times a best lap's trace keeps, from the start line.</summary>
    public const float TraceSpacing = 10f;

    public static RecordKey LapKey(string carFile, CarTuning tuning) => GameRecords.Key(Mode, Circuit, carFile, tuning);

    public static RecordKey RaceKey(string carFile, CarTuning tuning, int laps) => GameRecords.Key(Mode, Circuit, carFile, tuning, LapsDetail(laps));

    /// <summary>"1 lap", "3 laps".</summary>
    public static string LapsDetail(int laps) => laps == 1 ? "1 lap" : $"{laps} laps";

    /// <summary>A best lap beside what the car's data allows: "best 2:04.31 — this car's limit 1:59.65".</summary>
    public static string Line(BestValue? best, float limit) =>
        (best is null ? "No best lap yet" : "best " + RaceTiming.TimeText(best.Value, 2)) + " — this car's limit " + RaceTiming.TimeText(limit, 2);
}
