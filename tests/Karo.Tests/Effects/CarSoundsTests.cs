/*
 * Builds cars from their JSON tuning and checks the sound components that RoadCarBuilder gives
 * them. The normal path loads a tuning, builds the car on flat ground, steps the world and then
 * inspects the sources and the log. Two kinds of failure are kept apart: a missing field or a
 * value outside its limits makes CarTuningLoader.Parse throw, while an unknown clip name gets
 * through Parse and ends as a logged error on a car that still works. The faulty sections are made
 * by inserting text into the shipped sedan, so these tests depend on how its JSON is laid out.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Tests.Vehicles;

namespace Karo.Tests.Effects;

/// <summary>The sound objects the car builder gives the shipped cars, and what a bad sound section does.</summary>
public class CarSoundsTests
{
    private static readonly string Sedan = File.ReadAllText(Path.Combine(CarTuningLoader.CarsFolder, "sedan.json"));

    /// <summary>
    /// Puts the fields at the front of the sound object and adds the comma before what follows, so
    /// they must hold at least one member and no trailing comma. If the opening text is not found
    /// exactly as written, the JSON comes back unchanged.
    /// </summary>
    private static string WithSound(string fields) => Sedan.Replace("\"sound\": {", "\"sound\": {" + fields + ",", StringComparison.Ordinal);

    [Theory]
    [InlineData("hatchback", SoundNames.EngineSmallLow, false)]
    [InlineData("sedan", SoundNames.EngineSmoothLow, false)]
    [InlineData("sports", SoundNames.EngineDeepLow, true)]
    public void Each_shipped_car_plays_its_own_engine_true_to_its_revs(string file, string lowClip, bool turbo)
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround();
        var tuning = CarTuningLoader.LoadCar(file);
        var car = (CarController)RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        rt.StepFixed(2);

        var sfx = Assert.IsType<CarSFX>(car.VehicleSFX);
        Assert.Equal(3, sfx.EngineSources.Count);
        Assert.Equal(lowClip, sfx.EngineSources[0].Clip?.Name);
        // Pitch is the engine speed divided by the loops' reference speed: a loop plays at pitch 1
        // when the engine turns at EngineLoopRpm, and at 0.5 when it turns half as fast.
        Assert.Equal(tuning.Engine!.MinRPM / SoundLibrary.EngineLoopRpm, sfx.MinEnginePitch, 4);
        Assert.Equal(tuning.Engine.MaxRPM / SoundLibrary.EngineLoopRpm, sfx.MaxEnginePitch, 4);
        // A turbo car needs both the whistle source and the blow-off clip; for the others it is
        // enough that one is missing.
        Assert.Equal(turbo, sfx.TurboSource is not null && sfx.TurboBlowOffClip is not null);
        Assert.Equal(3, sfx.CollisionEvents.Count);
        Assert.Equal(7, sfx.GroundSounds.Count);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_sound_table_naming_a_missing_clip_is_one_error_and_the_rest_plays()
    {
        using var rt = VehicleFixture.Create(out var log);
        VehicleFixture.FlatGround();
        // Two rows name the same missing clip, yet one error is expected rather than one per row.
        // Only the soft row survives.
        var tuning = CarTuningLoader.Parse(WithSound("""
            "impacts": [ { "clip": "impact-soft", "max": 5 }, { "clip": "impact-nope", "min": 5 }, { "clip": "impact-nope", "min": 9 } ]
            """), "cars/sedan.json");
        var car = RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        rt.StepFixed(2);

        Assert.Equal(["[Karo Sedan] sound table 'sound.impacts' names the clip 'impact-nope', which does not exist; it is left out"], log.Messages(LogLevel.Error));
        var sfx = Assert.IsType<CarSFX>(car.VehicleSFX);
        Assert.Equal(SoundNames.ImpactSoft, Assert.Single(sfx.CollisionEvents).Clip?.Name);
        Assert.NotNull(sfx.DefaultCollisionClip);
        Assert.Equal(3, sfx.EngineSources.Count);
        Assert.True(sfx.EngineSources[0].IsPlaying);
    }

    /// <summary>
    /// Each row breaks one rule. A limit can depend on another field: 0.5 would do as minPitch, but
    /// is refused as maxPitch because minPitch is 1.
    /// </summary>
    [Theory]
    [InlineData("\"engine\": { \"minPitch\": 5 }", "field 'sound.engine.minPitch' is 5; it must be between 0.05 and 3.")]
    [InlineData("\"engine\": { \"minPitch\": 1, \"maxPitch\": 0.5 }", "field 'sound.engine.maxPitch' is 0.5; it must be between sound.engine.minPitch (1) and 3.")]
    [InlineData("\"scrapes\": [ { \"clip\": \"scrape-soft\", \"min\": 6, \"max\": 2 } ]", "field 'sound.scrapes[0].max' is 2; it must be greater than min (6)")]
    [InlineData("\"impacts\": [ { \"clip\": \"impact-soft\", \"layers\": [40] } ]", "field 'sound.impacts[0].layers' is 40; it must be between 0 and 31.")]
    [InlineData("\"fullImpactSpeed\": 0", "field 'sound.fullImpactSpeed' is 0; it must be between 0.1 and 40.")]
    [InlineData("\"glass\": [\"glass-easy\", \"glass-easy\", \"glass-easy\", \"glass-easy\"]", "field 'sound.glass' has 4 clips; it takes at most 3")]
    [InlineData("\"impacts\": [ { \"min\": 1 } ]", "field 'sound.impacts[0].clip' is missing")]
    [InlineData("\"ground\": [ { \"ground\": \"lava\" } ]", "field 'sound.ground[0].ground' must be one of")]
    public void A_bad_sound_section_is_one_line_naming_the_file_the_field_and_the_value(string fields, string expected)
    {
        // The sedan already has an engine object, so the new members go inside it instead of
        // adding a second one: the slice keeps what lies between the outer braces. The search text
        // spans a line break, so engine must come first in the sound section, with this
        // indentation and a plain \n ending. Otherwise nothing is inserted and Parse has nothing
        // to reject.
        string json = fields.StartsWith("\"engine\"", StringComparison.Ordinal)
            ? Sedan.Replace("\"sound\": {\n    \"engine\": {", "\"sound\": {\n    \"engine\": {" + fields[(fields.IndexOf('{') + 1)..fields.LastIndexOf('}')] + ",", StringComparison.Ordinal)
            : WithSound(fields);
        var e = Assert.Throws<InvalidDataException>(() => CarTuningLoader.Parse(json, "cars/sedan.json"));

        Assert.StartsWith("cars/sedan.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_driving_car_mixes_in_its_load_layer_by_throttle_and_its_sounds_allocate_nothing_per_frame()
    {
        using var rt = VehicleFixture.Create(out _);
        VehicleFixture.FlatGround(4000f);
        var tuning = CarTuningLoader.LoadCar("sports");
        var car = (CarController)RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        var driver = new Vehicles.Car.TestDriver { Acceleration = 1f };
        car.CarControl = driver;
        car.CurrentGear = 1;
        var sfx = (CarSFX)car.VehicleSFX!;
        var layer = sfx.SceneObject.GetComponent<EngineLoadSFX>()!;
        rt.RunFor(2f);

        Assert.True(layer.LoadSource!.IsPlaying);
        Assert.True(layer.LoadSource.Volume > 0.1f);
        // Both layers belong to one engine, so a different pitch would sound like two engines at
        // different speeds.
        Assert.Equal(sfx.EngineSources[0].Pitch, layer.LoadSource.Pitch, 3);

        // Steady state: the car's sounds run every frame without making garbage.
        Assert.Equal(0, SteadyAllocation.Bytes(50, () => rt.StepFixed(1)));

        driver.Acceleration = 0f;
        rt.RunFor(1.5f);
        // Off the throttle the load loop has to stop, not just become quiet.
        Assert.False(layer.LoadSource.IsPlaying);
    }
}
