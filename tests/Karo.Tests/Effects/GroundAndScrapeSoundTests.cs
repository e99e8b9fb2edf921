/*
 * Checks which sounds a vehicle's VehicleSFX plays for its wheels, scrapes and landings, and how
 * loud they are. The wheel and landing tests use a sedan on the ground; the scrape tests use a
 * floating box that a Pusher drives along a wall or a neighbour. After the world has run for a
 * while, a test reads clip, volume and playing state from the audio sources, or measures a
 * recording of the mix in RecordScrape. Unusual and AssertHeardLike work as a pair: one gives a
 * template settings that stand out, the other checks that a source made from it carries them.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Tests.Vehicles;
using Karo.Tests.Vehicles.Car;
using static Karo.Tests.Effects.SoundFixture;

namespace Karo.Tests.Effects;

public class GroundAndScrapeSoundTests
{
    [Fact]
    public void At_a_standstill_every_ground_sound_fades_out_and_stops()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.RestingSedan(out _);
        var sfx = car.VehicleSFX!;
        rt.RunFor(2f);

        // A resting body never reports exactly zero speed; this one creeps at a few hundredths of a millimetre a second.
        Assert.True(car.CurrentSpeed < 1e-3f);

        var asphalt = sfx.WheelSounds[GroundType.Asphalt];
        // The asphalt group plays on the template source itself; other grounds get sources of
        // their own.
        Assert.Same(sfx.WheelsEffectSourceRef, asphalt.Source);
        Assert.All(sfx.WheelSounds.Values, g =>
        {
            Assert.False(g.Source!.IsPlaying);
            Assert.True(g.Source.Volume < 1e-3f);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wheels_on_two_grounds_play_two_loops_each_from_its_own_wheels(bool sandHasNoRecord)
    {
        using var rt = VehicleFixture.Create(out _);
        SurfaceConfigs.AddGroundDetection(new SceneObject("GroundDetection"));
        // The slabs are 100 wide and centred at -50 and 50, so they meet at x = 0, right under the
        // middle of the car: the wheels on the negative side roll on sand, the others on asphalt.
        Slab(new Vector3(-50f, -0.5f, 0f), GroundType.Sand);
        Slab(new Vector3(50f, -0.5f, 0f), GroundType.Asphalt);
        var tuning = VehicleFixture.Sedan;
        var car = (CarController)RoadCarBuilder.Build(tuning, new Vector3(0f, RoadCarBuilder.GroundOffset(tuning), 0f), Quaternion.Identity);
        var sfx = car.VehicleSFX!;
        if (sandHasNoRecord)
        {
            // Done before the first step. The sand wheels must still get their own source, but
            // with the asphalt loop as a substitute.
            sfx.GroundSounds.RemoveAll(g => g.GroundType == GroundType.Sand);
        }

        // A moderate throttle for four seconds brings the car to rolling speed, without which the
        // loops would be silent, as they are at a standstill.
        car.CarControl = new TestDriver { Acceleration = 0.6f };
        rt.RunFor(4f);

        Assert.True(car.CurrentSpeed > 3f);
        var sand = sfx.WheelSounds[GroundType.Sand];
        var asphalt = sfx.WheelSounds[GroundType.Asphalt];
        Assert.NotSame(sand.Source, asphalt.Source);
        Assert.True(sand.Source!.IsPlaying && asphalt.Source!.IsPlaying);
        Assert.Equal(sandHasNoRecord ? SoundNames.TyreRollAsphalt : SoundNames.TyreRollSand, sand.Source.Clip?.Name);
        Assert.Equal(SoundNames.TyreRollAsphalt, asphalt.Source.Clip?.Name);

        // Every frame's count and slip start afresh.
        Assert.Equal(0, sand.WheelsCount);
        Assert.Equal(0f, sand.Slip);
    }

    [Fact]
    public void Locked_sliding_wheels_switch_their_ground_to_the_skid_loop()
    {
        using var rt = VehicleFixture.Create(out _);
        var car = (CarController)VehicleFixture.RestingSedan(out _);
        var sfx = car.VehicleSFX!;
        rt.RunFor(1f);
        // The body is thrown forward at 25 m/s with the wheels not yet turning to match; full
        // brake, handbrake and steering then keep them sliding.
        car.RB!.Velocity = car.Transform.Forward * 25f;
        car.CarControl = new TestDriver { BrakeReverse = 1f, HandBrake = true, Horizontal = 1f };

        bool skidHeard = false;
        // Stops at the first step in which the skid is heard, because the car slows down and the
        // loop may change back before the 100 steps are over.
        for (int frame = 0; frame < 100 && !skidHeard; frame++)
        {
            rt.StepFixed(1);
            var source = sfx.WheelSounds[GroundType.Asphalt].Source!;
            skidHeard = source.Clip?.Name == SoundNames.TyreSkid && source.IsPlaying;
        }

        Assert.True(skidHeard);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_scrape_at_4_m_per_s_sounds_against_a_wall_but_not_against_a_car_moving_alongside(bool movingNeighbour, bool heard)
    {
        using var rt = VehicleFixture.Create(out _);
        var vehicle = FloatingBox();
        var scrape = Clip("scrape", 2f);
        var sfx = AddSounds<VehicleSFX>(vehicle.SceneObject, (s, obj) =>
        {
            s.FrictionEffectSourceRef = Source(obj, "Scrape", scrape);
            s.DefaultFrictionClip = scrape;
        });

        // The vehicle runs along +Z at 8 m/s pressed against what is on its right.
        RigidBody? neighbour = null;
        if (movingNeighbour)
        {
            // Its near face lies at 2.02 - 2 / 2 = 1.02, the same place as the wall's at 1.52 - 1
            // / 2, so both cases start with the same gap.
            neighbour = VehicleFixture.FloatingBox(new Vector3(2f, 1f, 4f), new Vector3(2.02f, 0f, 0f)).RB;
        }
        else
        {
            Wall(new Vector3(1.52f, 0f, 0f), new Vector3(1f, 3f, 400f));
        }

        // The small sideways speed of 0.3 m/s keeps the box pressed against its neighbour. Along Z
        // it slides at 8 m/s past the still wall, but at 8 - 4 = 4 m/s past the moving car.
        vehicle.SceneObject.AddComponent<Pusher>().Velocity = new Vector3(0.3f, 0f, 8f);
        if (neighbour is not null)
        {
            // Setting the neighbour's speed afresh, with nothing sideways, keeps it from being
            // pushed off or dragged along by the contact.
            neighbour.SceneObject.AddComponent<Pusher>().Velocity = new Vector3(0f, 0f, 4f);
        }

        rt.RunFor(1f);
        Assert.Equal(heard, sfx.FrictionEffectSourceRef!.IsPlaying);
    }

    [Fact]
    public void A_scrape_fades_to_silence_over_its_window_after_the_last_contact_and_stops()
    {
        using var rt = VehicleFixture.Create(out _);
        var vehicle = FloatingBox();
        var scrape = Clip("scrape", 2f);
        var sfx = AddSounds<VehicleSFX>(vehicle.SceneObject, (s, obj) =>
        {
            s.FrictionEffectSourceRef = Source(obj, "Scrape", scrape);
            s.DefaultFrictionClip = scrape;
        });
        Wall(new Vector3(1.52f, 0f, 0f), new Vector3(1f, 3f, 400f));
        var pusher = vehicle.SceneObject.AddComponent<Pusher>();
        pusher.Velocity = new Vector3(0.3f, 0f, 8f);
        rt.RunFor(0.5f);
        var source = sfx.FrictionEffectSourceRef!;
        Assert.True(source.IsPlaying);

        // Turning the sideways speed round pulls the box off the wall, which ends the contact
        // while its forward speed stays the same.
        pusher.Velocity = new Vector3(-1f, 0f, 8f);
        // Taken before the next step, so it is the level while still in contact that the fade is
        // measured against.
        float full = source.Volume;
        var volumes = new List<float>();
        for (int frame = 0; frame < 40 && source.IsPlaying; frame++)
        {
            rt.StepFixed(1);
            // The step in which the source stops is recorded as zero, so the list ends with the
            // silence and its length gives the duration of the fade.
            volumes.Add(source.IsPlaying ? source.Volume : 0f);
        }

        // Linear to silence: about half way down after a quarter of a second, gone after half a second.
        Assert.InRange(volumes[12] / full, 0.4f, 0.6f);
        Assert.InRange(volumes.Count * rt.Time.FixedDeltaTime, 0.48f, 0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_scrape_from_the_table_is_heard_like_its_template_faint_from_a_far_car()
    {
        // The first run has the listener riding at the box's centre, inside the minimum distance
        // of 4 m, so it gives the undiminished level.
        float beside = RecordScrape(earBehind: null, out var made, out var template);
        float far = RecordScrape(earBehind: 150f, out _, out _);

        // Inverse distance from 4 m: a car about 155 m ahead is heard at about 4/155 of the level at its centre.
        Assert.True(beside > 1e-3f);
        // During the recorded half-second the box is 4 to 8 m past its start, thus 154 to 158 m
        // from the far listener, and 4 / 155 is about 0.026.
        Assert.InRange(far / beside, 0.02f, 0.032f);
        AssertHeardLike(template, made);
    }

    [Fact]
    public void Ground_sources_made_beside_the_template_are_heard_like_it()
    {
        using var rt = VehicleFixture.Create(out _);
        var vehicle = FloatingBox();
        var roll = Clip("roll");
        var sfx = AddSounds<VehicleSFX>(vehicle.SceneObject, (s, obj) =>
        {
            s.WheelsEffectSourceRef = Unusual(Source(obj, "Wheels", roll), AudioRolloff.Linear);
            s.GroundSounds =
            [
                new() { GroundType = GroundType.Asphalt, IdleGroundClip = roll },
                new() { GroundType = GroundType.Sand, IdleGroundClip = Clip("sand") },
            ];
        });
        // One step is enough for the ground sources to be made.
        rt.StepFixed(1);

        var template = sfx.WheelsEffectSourceRef!;
        Assert.Same(template, sfx.WheelSounds[GroundType.Asphalt].Source);
        // Default has no entry in GroundSounds, yet it gets a source that must match the template
        // just as the one for sand does.
        Assert.All([GroundType.Sand, GroundType.Default], g => AssertHeardLike(template, sfx.WheelSounds[g].Source!));
    }

    // A template set apart from a fresh source's defaults, so a setting not copied shows.
    private static AudioSource Unusual(AudioSource template, AudioRolloff rolloff)
    {
        template.SpatialBlend = 1f;
        template.MinDistance = 4f;
        template.MaxDistance = 300f;
        template.Rolloff = rolloff;
        template.Category = AudioCategory.Ambience;
        template.Loop = true;
        return template;
    }

    /// <summary>
    /// Compares the settings as one tuple. A further setting to be copied belongs in both tuples
    /// here and, with a value unlike the default, in Unusual.
    /// </summary>
    private static void AssertHeardLike(AudioSource template, AudioSource made)
    {
        Assert.NotSame(template, made);
        Assert.Equal(
            (template.SpatialBlend, template.MinDistance, template.MaxDistance, template.Rolloff, template.Category, template.Loop),
            (made.SpatialBlend, made.MinDistance, made.MaxDistance, made.Rolloff, made.Category, made.Loop));
    }

    // A box scraping a wall along +Z at 8 m/s with a clip from the scrape table, not the template's; the mix of
    // its second half-second is recorded from its centre, or from a listener that far behind its start.
    private static float RecordScrape(float? earBehind, out AudioSource made, out AudioSource template)
    {
        using var rt = VehicleFixture.Create(out _);
        var dir = Directory.CreateTempSubdirectory("karo-scrape-");
        // The recording goes to a temporary folder, which is deleted even when a check inside
        // fails.
        try
        {
            var vehicle = FloatingBox();
            var ear = new SceneObject("Ear");
            if (earBehind is { } behind)
            {
                ear.Transform.Position = new Vector3(0f, 0f, -behind);
            }
            else
            {
                // Keeping the local position puts the listener exactly at the box's centre, and it
                // moves along with it.
                ear.Transform.SetParent(vehicle.Transform, false);
            }

            ear.AddComponent<AudioListener>();
            var metal = Clip("scrape-metal", 2f);
            var sfx = AddSounds<VehicleSFX>(vehicle.SceneObject, (s, obj) =>
            {
                // The template holds another clip than the table's, so the scrape has to be played
                // by a source made for the metal clip.
                s.FrictionEffectSourceRef = Unusual(Source(obj, "Scrape", Clip("scrape-soft", 2f)), AudioRolloff.Logarithmic);
                // The mask has just the wall layer's bit set, and the infinite upper bound lets
                // the entry match however hard the contact is.
                s.FrictionEvents = [new() { Clip = metal, CollisionMask = 1 << WallLayer, MaxMagnitudeCollision = float.PositiveInfinity }];
            });
            Wall(new Vector3(1.52f, 0f, 0f), new Vector3(1f, 3f, 400f));
            vehicle.SceneObject.AddComponent<Pusher>().Velocity = new Vector3(0.3f, 0f, 8f);
            // The first half-second is left out of the recording so that the start of the scrape
            // does not lower the measured level.
            rt.RunFor(0.5f);

            string path = Path.Combine(dir.FullName, "scrape.wav");
            rt.Audio.StartRecording(path);
            rt.RunFor(0.5f);
            rt.Audio.StopRecording();

            template = sfx.FrictionEffectSourceRef!;
            made = sfx.FrictionSounds[metal].Source!;
            Assert.True(made.IsPlaying);
            // The root mean square of the samples gives one loudness figure, so two runs can be
            // compared by their ratio.
            return FrequencyAnalysis.Rms(WavFile.Read(path).Samples);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_hard_landing_thumps_once_the_car_has_settled_after_the_level_loads(float dropAt, bool thump)
    {
        using var rt = VehicleFixture.Create(out _);
        var car = VehicleFixture.RestingSedan(out _);
        var sfx = car.VehicleSFX!;
        rt.RunFor(dropAt);
        // Lifts the settled car by 0.6 m and lets it drop. Such a fall lasts roughly 0.35 s, so
        // with dropAt 0 the landing comes within the first half-second, and with dropAt 1 well
        // after it.
        car.RB!.Position += new Vector3(0f, 0.6f, 0f);
        rt.RunFor(1f);

        Assert.Equal(thump, sfx.LastPlaySoundTime.Count > 0);
        // Whatever did play must carry a time of at least 0.5 s, so nothing may sound while the
        // car is still settling.
        Assert.All(sfx.LastPlaySoundTime.Values, t => Assert.True(t >= 0.5f));
    }

    /// <summary>
    /// The slab is 1 thick, so a centre at y = -0.5 puts its top at y = 0, where the car is set
    /// down.
    /// </summary>
    private static void Slab(Vector3 centre, GroundType type)
    {
        var slab = new SceneObject(type.ToString());
        slab.Transform.Position = centre;
        slab.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 400f);
        slab.AddComponent<ObjectGroundEntity>().GroundType = type;
    }

    // Holds a body at a set velocity every fixed step.
    private sealed class Pusher : Behaviour
    {
        public Vector3 Velocity;

        /// <summary>
        /// Overwrites the velocity, so whatever contact and friction took away since the last step
        /// is restored. A new Velocity takes effect from the next fixed step, and an object without
        /// a body is left alone.
        /// </summary>
        protected override void OnFixedStep()
        {
            base.OnFixedStep();
            if (GetComponent<RigidBody>() is { } rb)
            {
                rb.Velocity = Velocity;
            }
        }
    }
}
