/*
 * Runs vehicle sound components in a test runtime and checks their error reports, the listener
 * they put on the vehicle, their choice of clip and the number of voices playing. Each test
 * creates its runtime before any scene object, attaches components through AddSounds, and steps
 * time so that hooks, physics and destruction take effect before the asserts. Where voices are
 * counted, the clips last longer than the run that follows, so the count equals the number of
 * sounds started. The clip lookup alone is called directly on a component that has no scene
 * object.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Tests.Vehicles;
using static Karo.Tests.Effects.SoundFixture;

namespace Karo.Tests.Effects;

public class VehicleSFXTests
{
    [Fact]
    public void Sounds_without_a_vehicle_above_them_log_the_error_and_switch_off()
    {
        using var rt = VehicleFixture.Create(out var log);
        var sfx = AddSounds<VehicleSFX>(null);
        rt.StepFixed(2);

        Assert.Contains("[Sounds] VehicleSFX without VehicleController in parent", log.Messages(LogLevel.Error));
        // Two steps have run, so a single entry also shows that the error is not repeated on each
        // step.
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.False(sfx.Enabled);
    }

    [Fact]
    public void Car_sounds_on_a_vehicle_that_is_not_a_car_log_the_error_and_play_no_impact()
    {
        using var rt = VehicleFixture.Create(out var log);
        Camera();
        var vehicle = FloatingBox(new Vector3(0f, 0f, 0f));
        // The clip lasts 1 s and the run after the push only 0.5 s, so an impact sound, had one
        // started, would still be counted at the end.
        var sfx = AddSounds<CarSFX>(vehicle.SceneObject, (s, _) => s.DefaultCollisionClip = Clip("hit", 1f));
        Wall(new Vector3(0f, 0f, 4f), new Vector3(6f, 3f, 1f));
        rt.RunFor(0.6f);
        // At 10 units a second the box can cover 5 units in the half second that follows, and the
        // wall's near face is at z = 3.5, so the hit does happen and the silence is down to the
        // component.
        vehicle.RB!.Velocity = new Vector3(0f, 0f, 10f);
        rt.RunFor(0.5f);

        Assert.Equal(["[Sounds] CarSFX without CarController in parent"], log.Messages(LogLevel.Error));
        Assert.False(sfx.Enabled);
        Assert.Equal(0, Voices(rt));
    }

    [Fact]
    public void The_listener_moves_onto_the_vehicle_and_off_again()
    {
        using var rt = VehicleFixture.Create(out _);
        var ear = new SceneObject("Ear").AddComponent<AudioListener>();
        var vehicle = FloatingBox();
        var sfx = AddSounds<VehicleSFX>(vehicle.SceneObject);

        // Called before the component's own start: it finds its vehicle itself.
        sfx.AddStudioListiner();
        // The repeated call is deliberate: the second one has to find the listener the first one
        // added, or two would be counted below.
        sfx.AddStudioListiner();
        rt.StepFixed(1);
        var onCar = vehicle.GetComponent<AudioListener>();
        Assert.NotNull(onCar);
        Assert.Single(vehicle.GetComponents<AudioListener>());
        Assert.True(onCar.IsActive);

        sfx.RemoveStudioListiner();
        rt.StepFixed(1);
        Assert.Null(vehicle.GetComponent<AudioListener>());
        Assert.True(ear.IsActive);

        // A listener left disabled on the vehicle is enabled again rather than doubled.
        var parked = vehicle.SceneObject.AddComponent<AudioListener>();
        parked.Enabled = false;
        sfx.AddStudioListiner();
        Assert.True(parked.Enabled);
        Assert.Single(vehicle.GetComponents<AudioListener>());
    }

    [Fact]
    public void Inside_a_frame_the_listener_leaves_at_once_and_a_new_one_replaces_the_one_going()
    {
        using var rt = VehicleFixture.Create(out _);
        var ear = new SceneObject("Ear").AddComponent<AudioListener>();
        var vehicle = FloatingBox();
        var sfx = AddSounds<VehicleSFX>(vehicle.SceneObject);
        sfx.AddStudioListiner();
        rt.StepFixed(1);
        var first = vehicle.GetComponent<AudioListener>()!;
        bool earBackAtOnce = false;

        // Removal and both additions share one callback, so no step passes in which the old
        // listener could be cleared away first.
        Player.PlayerFixture.InFrame(rt, () =>
        {
            sfx.RemoveStudioListiner();
            earBackAtOnce = ear.IsActive;
            sfx.AddStudioListiner();
            // This call must recognise the replacement made just before it, although the outgoing
            // listener may still be attached.
            sfx.AddStudioListiner();
        });

        Assert.True(earBackAtOnce);
        Assert.True(first.IsDestroyed);
        var kept = Assert.Single(vehicle.GetComponents<AudioListener>());
        Assert.True(kept.IsActive);
    }

    [Fact]
    public void The_vehicle_finds_its_sound_component_once_and_again_after_it_is_destroyed()
    {
        using var rt = VehicleFixture.Create(out _);
        var vehicle = FloatingBox();
        // Asking before any sound component exists shows that a miss is not remembered; otherwise
        // the first component would not be found below.
        Assert.Null(vehicle.VehicleSFX);
        var first = AddSounds<VehicleSFX>(vehicle.SceneObject);
        Assert.Same(first, vehicle.VehicleSFX);
        var second = AddSounds<CarSFX>(vehicle.SceneObject);
        Assert.Same(first, vehicle.VehicleSFX);

        SceneObject.Destroy(first.SceneObject);
        rt.StepFixed(1);
        Assert.Same(second, vehicle.VehicleSFX);
    }

    /// <summary>
    /// Speed 10 equals the upper limit of the "soft" row and already counts as "hard", so the upper
    /// limit is exclusive. Layer 5 is in neither mask and 0.5 is below both minimums, so both fall
    /// to the default clip. The divider is 10 for the row that ends at 10, and 20 for the
    /// open-ended row and for the default.
    /// </summary>
    public static TheoryData<int, float, string, float> CollisionRows => new()
    {
        { WallLayer, 3f, "soft", 10f },
        { WallLayer, 10f, "hard", 20f },
        { WallLayer, 500f, "hard", 20f },
        { 5, 3f, "other", 20f },
        { WallLayer, 0.5f, "other", 20f },
    };

    [Theory]
    [MemberData(nameof(CollisionRows))]
    public void An_impact_picks_the_first_row_for_its_layer_and_speed(int layer, float speed, string clip, float divider)
    {
        using var rt = VehicleFixture.Create(out _);
        var sfx = new VehicleSFX
        {
            DefaultCollisionClip = Clip("other"),
            CollisionEvents =
            [
                new() { Clip = Clip("soft"), CollisionMask = 1 << WallLayer, MinMagnitudeCollision = 1f, MaxMagnitudeCollision = 10f },
                new() { Clip = Clip("hard"), CollisionMask = 1 << WallLayer, MinMagnitudeCollision = 1f, MaxMagnitudeCollision = float.PositiveInfinity },
            ],
        };
        // Friction gets the same rows and default, so one expected clip serves both lookups.
        sfx.FrictionEvents = sfx.CollisionEvents;
        sfx.DefaultFrictionClip = sfx.DefaultCollisionClip;

        Assert.Equal(clip, sfx.GetClipForCollision(layer, speed, out float d)?.Name);
        Assert.Equal(divider, d);
        Assert.Equal(clip, sfx.GetClipForFriction(layer, speed)?.Name);
    }

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0f, 2)]
    public void Two_walls_hit_at_once_sound_once_within_the_cool_down(float coolDown, int sounds)
    {
        using var rt = VehicleFixture.Create(out _);
        Camera();
        var vehicle = FloatingBox();
        AddSounds<VehicleSFX>(vehicle.SceneObject, (s, _) =>
        {
            s.DefaultCollisionClip = Clip("hit", 2f);
            s.MinTimeBetweenCollisions = coolDown;
        });
        // The walls meet at x = 0 and both have their near face at z = 3.5, so a box centred on x
        // = 0 reaches them together.
        Wall(new Vector3(-1.5f, 0f, 4f), new Vector3(3f, 3f, 1f));
        Wall(new Vector3(1.5f, 0f, 4f), new Vector3(3f, 3f, 1f));
        // Visibility is first sampled after half a second.
        rt.RunFor(0.6f);
        vehicle.RB!.Velocity = new Vector3(0f, 0f, 10f);
        rt.RunFor(0.5f);

        // With a cool-down of 0.1 s the second contact is swallowed; with 0 each wall gives its
        // own voice.
        Assert.Equal(sounds, Voices(rt));
    }

    [Fact]
    public void The_same_glass_breaking_twice_within_half_a_second_is_heard_once()
    {
        using var rt = VehicleFixture.Create(out _);
        var vehicle = FloatingBox();
        var sfx = AddSounds<VehicleSFX>(vehicle.SceneObject, (s, _) =>
        {
            s.EasyShardsClip = Clip("easy", 3f);
            s.HardShardsClip = Clip("hard", 3f);
        });
        rt.RunFor(1f);

        sfx.PlayGlassShards(GlassShardsType.Easy, Vector3.Zero);
        rt.RunFor(0.3f);
        // Only 0.3 s after the first, so this one is dropped. None and the Medium type, which was
        // given no clip, add nothing, while Hard is not held back by Easy: two voices in all.
        sfx.PlayGlassShards(GlassShardsType.Easy, Vector3.Zero);
        sfx.PlayGlassShards(GlassShardsType.None, Vector3.Zero);
        sfx.PlayGlassShards(GlassShardsType.Medium, Vector3.Zero);
        sfx.PlayGlassShards(GlassShardsType.Hard, Vector3.UnitX);
        rt.StepFixed(1);
        Assert.Equal(2, Voices(rt));

        rt.RunFor(0.3f);
        // About 0.6 s after the first Easy sound but only 0.3 s after the dropped one, so a
        // dropped call must not restart the wait. The 3 s clips are still playing, which makes
        // this the third voice.
        sfx.PlayGlassShards(GlassShardsType.Easy, Vector3.Zero);
        rt.StepFixed(1);
        Assert.Equal(3, Voices(rt));
    }
}
