namespace Karo.Content.Records;

/// <summary>
/// What a record belongs to: the mode ("race", "drift", "checkpoints"), the place it was set (a circuit or a scene), the
/// car file by name, the hash of that car's tuning (see <see cref="TuningHash"/>: a changed car keeps records of its
/// own) and a detail of the mode, such as the laps of a race (empty when the mode has none).
/// </summary>
public readonly record struct RecordKey(string Mode, string Place, string CarFile, string TuningHash, string Detail = "");
