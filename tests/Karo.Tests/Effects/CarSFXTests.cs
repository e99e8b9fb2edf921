/*
 * Tests the car sound component against a simulated car: engine loops that cross-fade and change
 * pitch with the revs, the turbo whistle and blow-off, and the wind. The scene tests build a world
 * and a car, hang a CarSFX under it through AddSounds, step the simulation and compare the audio
 * sources with values worked out again from the car's own RPM, turbo or speed. Clips, sources and
 * limits are assigned in the AddSounds callback, which runs before the component's hooks. Where a
 * result depends on the car having revved, boosted or sped up far enough, the test asserts that as
 * well.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Tests.Vehicles.Car;
using static Karo.Tests.Effects.SoundFixture;

namespace Karo.Tests.Effects;

public class CarSFXTests
{
    // Band volumes of the loops at rpm fraction t, from the bands' upper ends.
    [Theory]
    [InlineData(3, 0.45f, new[] { 0.5f, 1f, 0.25f })]
    [InlineData(3, 0.05f, new[] { 1f, 0f, 0f })]
    [InlineData(3, 0.2f, new[] { 1f, 0.5f, 0f })]
    [InlineData(3, 0.95f, new[] { 0f, 0f, 1f })]
    [InlineData(2, 0.05f, new[] { 1f, 0f })]
    [InlineData(2, 0.3f, new[] { 1f, 1f })]
    [InlineData(2, 0.45f, new[] { 0.5f, 1f })]
    [InlineData(2, 0.6f, new[] { 0f, 1f })]
    public void Engine_loops_cross_fade_by_rpm_band(int clips, float t, float[] volumes)
    {
        // Each entry is the upper end of one loop's band. At t = 0.45 the low loop is half way
        // from its end at 0.3 to silence at 0.6, hence 0.5. With two clips it is still silent by
        // 0.6, although the next band runs to 1. The volumes need not add up to 1: the first row
        // totals 1.75.
        float[] ranges = clips == 3 ? [0.3f, 0.6f, 1f] : [0.3f, 1f];
        for (int i = 0; i < clips; i++)
        {
            Assert.Equal(volumes[i], CarSFX.BandVolume(i, t, ranges), 4);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void Revving_plays_every_loop_at_one_pitch_with_its_band_volume_and_stopping_leaves_the_lowest_gliding_down(int clipCount)
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Acceleration = 1f };
        var car = TestCarBuilder.Build(Vector3.Zero, driver);
        var low = Clip("low", 1f);
        var sfx = AddSounds<CarSFX>(car.SceneObject, (s, obj) =>
        {
            s.LowEngineClip = low;
            // With two clips the middle slot stays null and must leave no gap: the sources are
            // numbered 0 and 1, and the ranges shrink to two entries.
            s.MediumEngineClip = clipCount == 3 ? Clip("medium", 1f) : null;
            s.HighEngineClip = Clip("high", 1f);
            s.EngineSourceRef = Source(obj, "Engine", low);
        });
        rt.StepFixed(1);

        Assert.Equal(clipCount, sfx.EngineSources.Count);
        Assert.Same(low, sfx.EngineSources[0].Clip);
        Assert.Equal("Engine source (0)", sfx.EngineSources[0].SceneObject.Name);
        Assert.Equal($"Engine source ({clipCount - 1})", sfx.EngineSources[^1].SceneObject.Name);
        Assert.Equal(clipCount == 3 ? [0.3f, 0.6f, 1f] : [0.3f, 1f], sfx.EngineSourcesRanges);

        float highest = 0f;
        for (int frame = 0; frame < 150; frame++)
        {
            rt.StepFixed(1);
            // Idle gives 0 and the rev limit 1; the clamp holds the fraction there if the revs
            // fall below or overshoot. It is read after the step, so pitch and volume must match
            // the frame just run.
            float t = Math.Clamp((car.EngineRPM - car.Engine.MinRPM) / (car.Engine.MaxRPM - car.Engine.MinRPM), 0f, 1f);
            highest = MathF.Max(highest, t);
            float pitch = sfx.MinEnginePitch + (sfx.MaxEnginePitch - sfx.MinEnginePitch) * t;
            for (int i = 0; i < clipCount; i++)
            {
                var source = sfx.EngineSources[i];
                Assert.Equal(pitch, source.Pitch, 4);
                float volume = CarSFX.BandVolume(i, t, sfx.EngineSourcesRanges);
                Assert.Equal(volume, source.Volume, 4);
                // A loop at volume zero must be stopped, not left running silently.
                Assert.Equal(volume > 0f, source.IsPlaying);
            }
        }

        // Unless the revs pass 0.6, the end of the second of three bands, the upper part of the
        // cross-fade would go unchecked.
        Assert.True(highest > 0.6f, $"the revs reached {highest:0.00} of the range");

        // Off the throttle until the low loop is heard again, then the engine is switched off.
        driver.Acceleration = 0f;
        driver.BrakeReverse = 1f;
        // High revs have stopped the low loop, and the glide is checked on a playing source, so
        // this waits for it, for 300 frames at the most.
        for (int frame = 0; frame < 300 && !sfx.EngineSources[0].IsPlaying; frame++)
        {
            rt.StepFixed(1);
        }

        car.StopEngine();
        float before = sfx.EngineSources[0].Pitch;
        for (int frame = 0; frame < 10; frame++)
        {
            rt.StepFixed(1);
            float now = sfx.EngineSources[0].Pitch;
            // The pitch may fall by at most one unit per second, which is the frame time per
            // frame; the extra 1e-4 absorbs rounding. The lower limit of 0 forbids a rise.
            Assert.InRange(before - now, 0f, rt.Time.FrameDeltaTime + 1e-4f);
            Assert.True(now < before || now == 0f);
            before = now;
            Assert.True(sfx.EngineSources[0].IsPlaying);
            Assert.All(sfx.EngineSources.Skip(1), s => Assert.False(s.IsPlaying));
        }
    }

    [Fact]
    public void Lifting_the_throttle_under_boost_pressure_blows_off_once_a_second()
    {
        using var rt = TestCarBuilder.NewWorld();
        var driver = new TestDriver { Acceleration = 1f };
        var car = TestCarBuilder.Build(Vector3.Zero, driver, c => c.Engine.EnableTurbo = true);
        var sfx = AddSounds<CarSFX>(car.SceneObject, (s, obj) =>
        {
            s.TurboSource = Source(obj, "Turbo", Clip("whistle", 1f));
            s.TurboBlowOffClip = Clip("blow-off", 0.5f);
        });
        rt.RunFor(2f);
        // The blow-off needs pressure, so this is checked before the throttle is lifted. A last
        // blow-off time of 0 means none has sounded yet.
        Assert.True(car.CurrentTurbo > 0.5f, $"turbo {car.CurrentTurbo:0.00}");
        Assert.Equal(car.CurrentTurbo * sfx.MaxTurboVolume, sfx.TurboSource!.Volume, 2);
        Assert.Equal(0f, sfx.LastBlowOffTime);

        driver.Acceleration = 0f;
        rt.StepFixed(1);
        float first = sfx.LastBlowOffTime;
        Assert.True(first > 0f);

        // Back on and off again within the second: no second blow-off.
        driver.Acceleration = 1f;
        // The second lift comes 0.4 s after the first blow-off and the check 0.7 s after it, both
        // inside the one-second limit, so the recorded time must not move.
        rt.RunFor(0.4f);
        driver.Acceleration = 0f;
        rt.RunFor(0.3f);
        Assert.Equal(first, sfx.LastBlowOffTime);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_the_players_car_hears_the_wind(bool player, bool heard)
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = TestCarBuilder.Build(Vector3.Zero, new TestDriver { Acceleration = 1f });
        car.IsPlayerVehicle = player;
        var sfx = AddSounds<CarSFX>(car.SceneObject, (s, obj) =>
        {
            s.SpeedWindSource = Source(obj, "Wind", Clip("wind", 1f));
            // Source turns PlayOnStart on for a looping clip; this overrides it so that another
            // car's wind does not start by itself.
            s.SpeedWindSource.PlayOnStart = player;
            s.WindSoundStartSpeed = 2f;
            s.WindSoundMaxSpeed = 30f;
        });
        rt.RunFor(3f);

        Assert.True(car.CurrentSpeed > 4f);
        Assert.Equal(heard, sfx.SpeedWindSource!.IsPlaying);
        if (heard)
        {
            // The volume rises linearly from 0 at speed 2 to 1 at speed 30: a speed of 9 gives 7 /
            // 28 = 0.25. The fraction is not clamped here, so it holds only between those two
            // speeds.
            float w = (car.CurrentSpeed - 2f) / 28f;
            Assert.Equal(w, sfx.SpeedWindSource.Volume, 2);
            Assert.Equal(sfx.WindSoundStartPitch + w * (sfx.WindSoundMaxPitch - sfx.WindSoundStartPitch), sfx.SpeedWindSource.Pitch, 2);
        }
    }

    // No loop clip: the template plays its own clip. One loop clip: that loop alone. Either way the pitch follows the revs.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_engine_with_fewer_than_two_loops_still_follows_the_revs(int clipCount)
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = TestCarBuilder.Build(Vector3.Zero, new TestDriver { Acceleration = 1f });
        var own = Clip("own", 1f);
        var sfx = AddSounds<CarSFX>(car.SceneObject, (s, obj) =>
        {
            s.MediumEngineClip = clipCount == 1 ? Clip("only", 1f) : null;
            s.EngineSourceRef = Source(obj, "Engine", own);
        });
        rt.RunFor(1.5f);

        var source = clipCount == 0 ? sfx.EngineSourceRef! : Assert.Single(sfx.EngineSources);
        Assert.True(EngineObject.IsAlive(source));
        Assert.True(source.IsPlaying);
        Assert.Equal(clipCount == 0 ? "own" : "only", source.Clip?.Name);
        Assert.Equal([1f], sfx.EngineSourcesRanges);
        float t = Math.Clamp((car.EngineRPM - car.Engine.MinRPM) / (car.Engine.MaxRPM - car.Engine.MinRPM), 0f, 1f);
        // At idle the pitch would equal MinEnginePitch whether or not it followed the revs, so the
        // revs must have risen.
        Assert.True(t > 0.2f);
        Assert.Equal(sfx.MinEnginePitch + (sfx.MaxEnginePitch - sfx.MinEnginePitch) * t, source.Pitch, 3);
    }

    [Fact]
    public void An_inactive_engine_template_silences_only_the_engine()
    {
        using var rt = TestCarBuilder.NewWorld();
        var car = TestCarBuilder.Build(Vector3.Zero, new TestDriver { Acceleration = 1f }, c => c.Engine.EnableTurbo = true);
        var sfx = AddSounds<CarSFX>(car.SceneObject, (s, obj) =>
        {
            s.LowEngineClip = Clip("low", 1f);
            s.HighEngineClip = Clip("high", 1f);
            s.EngineSourceRef = Source(obj, "Engine", s.LowEngineClip);
            // Only the template's own object is switched off. The turbo source sits on a sibling
            // object and stays active.
            s.EngineSourceRef.SceneObject.SetActive(false);
            s.TurboSource = Source(obj, "Turbo", Clip("whistle", 1f));
        });
        rt.RunFor(1.5f);

        Assert.Empty(sfx.EngineSources);
        Assert.True(sfx.Enabled);
        Assert.True(sfx.TurboSource!.Volume > 0f);
    }
}
