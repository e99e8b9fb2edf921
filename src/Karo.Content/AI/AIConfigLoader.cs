using System.Text.Json;
using System.Text.Json.Serialization;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content.AI;

/// <summary>
/// Reads and checks driver tuning files into tuning assets. Unknown fields are errors, and every error names the
/// file, the field and the bad value; a value outside its physical range is refused with the range.
/// </summary>
public static class AIConfigLoader
{
    private const string Kind = "driver tuning";

    private static readonly JsonSerializerOptions Options = DataFile.StrictJsonOptions();

    /// <summary>The folder of the shipped driver tuning files.</summary>
    public static string Folder => Path.Combine(GameContent.DataFolder, "ai");

    /// <exception cref="InvalidDataException">The file is missing, unreadable or has a bad field.</exception>
    public static BaseAIConfigAsset Load(string path)
    {
        return Parse(DataFile.ReadText(path, "AI driver tuning"), path);
    }

    /// <summary>The shipped file <paramref name="name"/>, or none when it is bad (logged in one line).</summary>
    public static BaseAIConfigAsset? TryLoad(string name, Logger? logger = null)
    {
        try
        {
            return Load(Path.Combine(Folder, name + ".json"));
        }
        catch (InvalidDataException e)
        {
            (logger ?? Log.Current).Write(LogLevel.Error, e.Message);
            return null;
        }
    }

    /// <summary>Parses tuning text; <paramref name="source"/> names it in errors.</summary>
    public static BaseAIConfigAsset Parse(string json, string source)
    {
        var file = DataFile.Parse<AIConfigFile>(json, source, Options, Kind);
        var check = new TuningChecker(source);
        Validate(check, file);
        string name = Path.GetFileNameWithoutExtension(source);
        BaseAIConfigAsset asset = file switch
        {
            { Race: { } race } => new RaceAIConfigAsset { RaceAIConfig = race },
            { Drift: { } drift } => new DriftAIConfigAsset { DriftAIConfig = drift },
            { Pursuit: { } pursuit } => new PursuitAIConfigAsset { PursuitAIConfig = pursuit },
            _ => new BaseAIConfigAsset(),
        };
        asset.AIConfig = file.Base;
        asset.Name = name;
        return asset;
    }

    private static void Validate(TuningChecker check, AIConfigFile file)
    {
        int sections = (file.Race is null ? 0 : 1) + (file.Drift is null ? 0 : 1) + (file.Pursuit is null ? 0 : 1);
        if (sections > 1)
        {
            throw new InvalidDataException($"{check.Source}: fields 'race', 'drift' and 'pursuit' exclude each other (the file has {sections} of them); a driver has one kind.");
        }

        // Speeds in m/s up to those of the fastest road cars; look-ahead and ray lengths within sight of a circuit.
        var b = file.Base;
        check.Range("base.maxSpeed", b.MaxSpeed, 0.1f, 150f);
        check.Range("base.minSpeed", b.MinSpeed, 0f, b.MaxSpeed, null, "base.maxSpeed");
        check.Range("base.setSteerAngleMultiplayer", b.SetSteerAngleMultiplayer, 0f, 20f);
        check.Range("base.offsetToTargetPoint", b.OffsetToTargetPoint, 0f, 200f);
        check.Range("base.speedFactorToTargetPoint", b.SpeedFactorToTargetPoint, 0f, 10f);
        check.Range("base.offsetTurnPrediction", b.OffsetTurnPrediction, 0f, 500f);
        check.Range("base.speedFactorToTurnPrediction", b.SpeedFactorToTurnPrediction, 0f, 10f);
        check.Above("base.lookAngleSppedFactor", b.LookAngleSppedFactor, 0f, 180f);
        check.Range("base.reverseWaitTime", b.ReverseWaitTime, 0f, 600f);
        check.Range("base.reverseTime", b.ReverseTime, 0f, 600f);
        check.Range("base.betweenReverseTimeForReset", b.BetweenReverseTimeForReset, 0f, 3600f);
        if (file.Race is { } r)
        {
            check.Range("race.aggressiveness", r.Aggressiveness, 0f, 1f);
            check.Above("race.obstacleHitDistance", r.ObstacleHitDistance, 0f, 500f);
            check.Range("race.hitPointHeight", r.HitPointHeight, -5f, 10f);
            check.Range("race.changeHorizontalOffsetSpeed", r.ChangeHorizontalOffsetSpeed, 0f, 100f);
            check.Range("race.offsetForMainHitPoints", r.OffsetForMainHitPoints, 0f, 10f);
            check.Range("race.offsetForMainHitDirections", r.OffsetForMainHitDirections, 0f, 10f);
            check.Range("race.offsetForAdditionalHitPoints", r.OffsetForAdditionalHitPoints, 0f, 10f);
            check.Range("race.mainHitDellayTime", r.MainHitDellayTime, 0f, 60f);
            check.Range("race.additionalHitDellayTime", r.AdditionalHitDellayTime, 0f, 60f);
        }

        if (file.Drift is { } d)
        {
            check.Above("drift.obstacleHitDistance", d.ObstacleHitDistance, 0f, 500f);
            check.Range("drift.hitPointHeight", d.HitPointHeight, -5f, 10f);
            check.Range("drift.hitDellayTime", d.HitDellayTime, 0f, 60f);
        }

        if (file.Pursuit is { } p)
        {
            check.Range("pursuit.hitPointHeight", p.HitPointHeight, -5f, 10f);
            check.Range("pursuit.visibilityArea", p.VisibilityArea, 0f, 5000f);
            check.Range("pursuit.visibilityAreaIgnoreObstacle", p.VisibilityAreaIgnoreObstacle, 0f, 5000f);
            check.Range("pursuit.hitDellayTime", p.HitDellayTime, 0f, 600f);
        }
    }
}
