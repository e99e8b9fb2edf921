using System.Text.Json;
using Karo.Content.Tracks;
using Karo.Engine;

namespace Karo.Content.Race;

/// <summary>
/// The race's catch-up, only when the player turns it on: an AI car more than <see cref="NearGap"/> metres ahead of the
/// player holds its speed to <see cref="NearShare"/> of the fastest its path allows, and more than
/// <see cref="FarGap"/> metres ahead to <see cref="FarShare"/>; cars level with or behind the player are never helped.
/// It works through the drivers' speed cap, each car with its own copy of its driver tuning; the drivers' own logic is
/// untouched. Looked at twice a second.
/// </summary>
public sealed class RaceCatchUp : Behaviour
{
    public const float NearGap = 150f;
    public const float FarGap = 400f;
    public const float NearShare = 0.9f;
    public const float FarShare = 0.8f;
    private const float Interval = 0.5f;

    /// <summary>What the setup says of it.</summary>
    public const string Description = "Catch-up on: a car more than 150 m ahead of you holds to 90 % of its top speed, 400 m ahead to 80 %; no car behind you is helped.";

    private static readonly JsonSerializerOptions Copying = new() { IncludeFields = true };

    private readonly List<(RaceEntry Entry, BaseAIConfig Config, float Cap, float Top)> cars = new();
    private float wait;

    public RaceTiming? Timing;

    /// <summary>
    /// Gives each AI driver of <paramref name="timing"/> a tuning of its own, as it was, so that easing one car off
    /// leaves the others be; call it before the drivers start.
    /// </summary>
    public static void SeparateTunings(RaceTiming timing)
    {
        foreach (var e in timing.Entries)
        {
            if (e.IsPlayer || e.Driver.AIConfigAsset is not { } asset)
            {
                continue;
            }

            BaseAIConfigAsset copy = asset is RaceAIConfigAsset race ? new RaceAIConfigAsset { RaceAIConfig = race.RaceAIConfig } : new BaseAIConfigAsset();
            copy.Name = asset.Name;
            copy.AIConfig = JsonSerializer.Deserialize<BaseAIConfig>(JsonSerializer.Serialize(asset.AIConfig, Copying), Copying)!;
            e.Driver.AIConfigAsset = copy;
        }
    }

    /// <summary>The share of its top speed the car of <paramref name="gap"/> metres ahead of the player holds to (1: free).</summary>
    public static float Share(double gap) => gap > FarGap ? FarShare : gap > NearGap ? NearShare : 1f;

    protected override void OnStart()
    {
        base.OnStart();
        if (Timing is null)
        {
            return;
        }

        foreach (var e in Timing.Entries)
        {
            if (!e.IsPlayer && e.Driver.AIConfigAsset?.AIConfig is { } config && e.Driver.AIPath is { } path)
            {
                float top = path.Waypoints.Count == 0 ? config.MaxSpeed : path.Waypoints.Max(w => w.SpeedLimit);
                cars.Add((e, config, config.MaxSpeed, top));
            }
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        wait -= Time.FixedDeltaTime;
        if (wait > 0f || Timing?.Player is not { } player)
        {
            return;
        }

        wait = Interval;
        foreach (var (entry, config, cap, top) in cars)
        {
            float share = Share(entry.RaceDistance - player.RaceDistance);
            config.MaxSpeed = share < 1f ? MathF.Min(cap, share * top) : cap;
        }
    }
}
