/*
 * Checks that driver tuning JSON becomes the right asset type, that omitted fields fall back to
 * defaults, and that bad input fails with a message a person can act on. The first test reads the
 * shipped files from the loader's folder, so renaming one breaks it; the others parse text in
 * memory under the name x.json.
 */
using Karo.Content.AI;

namespace Karo.Tests.AI;

public sealed class AIConfigLoaderTests
{
    [Theory]
    [InlineData("race-calm", typeof(RaceAIConfigAsset))]
    [InlineData("race-bold", typeof(RaceAIConfigAsset))]
    [InlineData("race-wild", typeof(RaceAIConfigAsset))]
    [InlineData("drift", typeof(DriftAIConfigAsset))]
    [InlineData("pursuit", typeof(PursuitAIConfigAsset))]
    [InlineData("town", typeof(RaceAIConfigAsset))]
    public void The_shipped_driver_files_load_as_their_kind(string name, Type kind)
    {
        var asset = AIConfigLoader.Load(Path.Combine(AIConfigLoader.Folder, name + ".json"));
        Assert.IsType(kind, asset);
    }

    [Fact]
    public void Fields_left_out_keep_their_defaults()
    {
        var asset = (RaceAIConfigAsset)AIConfigLoader.Parse("""{ "race": { "aggressiveness": 0.9 } }""", "x.json");
        // Only 0.9 comes from the JSON; 80, 6 and 15 are defaults, two of them from a base section
        // the text lacks altogether.
        Assert.Equal((80f, 6f, 0.9f, 15f), (asset.AIConfig.MaxSpeed, asset.AIConfig.MinSpeed, asset.RaceAIConfig.Aggressiveness, asset.RaceAIConfig.ObstacleHitDistance));
    }

    /// <summary>
    /// Expected texts are prefixes, since some messages go on after them. A limit can depend on
    /// another field: minSpeed 30 fails because the same file sets maxSpeed to 20.
    /// </summary>
    [Theory]
    [InlineData("""{ "race": { "aggressiveness": 1.5 } }""", "x.json: field 'race.aggressiveness' is 1.5; it must be between 0 and 1.")]
    [InlineData("""{ "base": { "maxSpeed": 20, "minSpeed": 30 } }""", "x.json: field 'base.minSpeed' is 30; it must be between 0 and base.maxSpeed (20).")]
    [InlineData("""{ "base": { "lookAngleSppedFactor": 0 } }""", "x.json: field 'base.lookAngleSppedFactor' is 0; it must be greater than 0 and at most 180.")]
    [InlineData("""{ "base": { "maxSped": 20 } }""", "x.json: field 'base.maxSped' is not a field of 'base' (value 20);")]
    [InlineData("""{ "race": { "aggressiveness": "high" } }""", "x.json: field 'race.aggressiveness' must be a number (value \"high\").")]
    [InlineData("""{ "race": {}, "drift": {} }""", "x.json: fields 'race', 'drift' and 'pursuit' exclude each other (the file has 2 of them)")]
    [InlineData("", "x.json: the file is empty; it must hold a driver tuning object")]
    public void A_bad_file_is_one_line_naming_the_file_the_field_and_the_value(string json, string start)
    {
        var e = Assert.Throws<InvalidDataException>(() => AIConfigLoader.Parse(json, "x.json"));
        Assert.StartsWith(start, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
