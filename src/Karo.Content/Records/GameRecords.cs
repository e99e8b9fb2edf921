using System.Runtime.CompilerServices;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content.Records;

/// <summary>
/// The records of a run: read once, when first asked for, from the state folder (the config folder under
/// <c>--config-dir</c>); kept in memory when the run has no folders (tests, a headless run).
/// </summary>
public static class GameRecords
{
    private static readonly ConditionalWeakTable<Runtime, RecordsStore> Stores = new();

    public static RecordsStore Of(Runtime runtime) => Stores.GetValue(runtime, r => new RecordsStore(r.Folders.StateFolder, r.Logger));

    /// <summary>The key of a record set with the car built from <paramref name="tuning"/>, read from the car file <paramref name="carFile"/>.</summary>
    public static RecordKey Key(string mode, string place, string carFile, CarTuning tuning, string detail = "") =>
        new(mode, place, carFile, TuningHash.Of(tuning), detail);
}
