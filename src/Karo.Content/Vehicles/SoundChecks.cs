/*
 * Checks the pitches, speeds, layers and clip counts of a car's sound tuning: Validate passes the
 * numbers and both contact tables to one TuningChecker, while Count throws on its own when a clip
 * list is too long.
 */
namespace Karo.Content.Vehicles;

/// <summary>The checks of a car file's "sound" section; clip names are looked up when the car is built.</summary>
internal static class SoundChecks
{
    public static void Validate(SoundTuning? sound, string source)
    {
        if (sound is null)
        {
            return;
        }

        var check = new TuningChecker(source);
        if (sound.Engine.MinPitch is { } min)
        {
            check.Range("sound.engine.minPitch", min, 0.05f, 3f);
        }

        // A given minimum pitch becomes the lower bound: with minPitch 0.8, maxPitch must lie
        // within 0.8 to 3; without one the bound is 0.05.
        if (sound.Engine.MaxPitch is { } max)
        {
            check.Range("sound.engine.maxPitch", max, sound.Engine.MinPitch ?? 0.05f, 3f, sound.Engine.MinPitch is null ? null : "sound.engine.minPitch");
        }

        check.Range("sound.fullImpactSpeed", sound.FullImpactSpeed, 0.1f, 40f);
        Count(source, "sound.suspension", sound.Suspension.Length, 3);
        Count(source, "sound.glass", sound.Glass.Length, 3);
        Rows(check, "sound.impacts", sound.Impacts);
        Rows(check, "sound.scrapes", sound.Scrapes);
    }

    private static void Rows(TuningChecker check, string table, ContactSoundTuning[] rows)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            string at = $"{table}[{i}]";
            var row = rows[i];
            check.Range(at + ".min", row.Min, 0f, 1000f);
            // A band includes Min but excludes Max, so 4 to 4 would match no speed. Without Max
            // the band is open upwards.
            if (row.Max is { } max)
            {
                check.Above(at + ".max", max, row.Min, 1000f, "min");
            }

            // Null and empty both mean every layer, so neither leaves anything to check.
            foreach (int layer in row.Layers ?? [])
            {
                check.Range(at + ".layers", layer, 0f, 31f);
            }
        }
    }

    private static void Count(string source, string field, int count, int most)
    {
        if (count > most)
        {
            throw new InvalidDataException($"{source}: field '{field}' has {count} clips; it takes at most {most} (light, medium, heavy).");
        }
    }
}
