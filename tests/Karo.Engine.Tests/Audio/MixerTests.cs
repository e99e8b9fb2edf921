/*
 * Checks the mixer and its sources by ear, so to speak: tests start sine clips through
 * AudioFixture, step game time, and compare level, frequency or sample steps of the recorded mix
 * with values worked out from the sine. A sine of amplitude A has an RMS of A / sqrt(2), which is
 * where the expected levels come from. Other tests read only the state of voices and listeners,
 * with no recording at all. Channel 0 is the left ear and channel 1 the right.
 */
using System.Numerics;
using Karo.Engine.Audio;

namespace Karo.Engine.Tests.Audio;

public sealed class MixerTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    [InlineData(0.71f)]
    public void Looped_clip_joins_without_a_jump_at_the_loop_point(float pitch)
    {
        using var f = new AudioFixture();

        // 48 whole cycles in 0.1 s: the loop point comes round ten times a second.
        f.Source(AudioFixture.Sine(480f, 0.1f), pitch: pitch);
        var left = Signal.Channel(f.Record(1f), 0);

        // Steepest step of a sine with amplitude 0.5, about 0.0314 per sample at pitch 1. A jump
        // at the join would exceed the upper bound, whose 2 / 32768 allows for 16-bit rounding of
        // both neighbours; the lower bound proves that the tone is really playing.
        float slope = 2f * MathF.PI * 480f * pitch / 48000f * 0.5f;
        Assert.InRange(Signal.MaxStep(left), slope * 0.9f, slope * 1.05f + 2f / 32768f);
    }

    /// <summary>
    /// The clip's own rate must cancel out: a 440 Hz clip sampled at 44100 Hz and played at pitch 2
    /// has to measure 880 Hz in the 48000 Hz mix, give or take 0.5 % (4.4 Hz).
    /// </summary>
    [Theory]
    [InlineData(1f, 48000)]
    [InlineData(2f, 48000)]
    [InlineData(2f, 44100)]
    [InlineData(0.5f, 22050)]
    public void Pitch_scales_the_dominant_frequency(float pitch, int clipRate)
    {
        using var f = new AudioFixture();
        f.Source(AudioFixture.Sine(440f, 1f, rate: clipRate), pitch: pitch);
        var left = Signal.Channel(f.Record(1f), 0);

        Assert.Equal(440f * pitch, Signal.DominantFrequency(left, 48000), 440f * pitch * 0.005f);
    }

    /// <summary>
    /// The last value is the channel expected to be louder. Turning the listener 180 degrees about
    /// Y puts a source at +X on the left; a turn of 90 degrees makes +X the way ahead, which leaves
    /// +Z on the left.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 1)]
    [InlineData(-5f, 0f, 0f, 0)]
    [InlineData(5f, 0f, 180f, 0)]
    [InlineData(0f, 5f, 90f, 0)]
    public void A_3d_source_is_louder_in_the_ear_it_is_on(float x, float z, float listenerYaw, int louder)
    {
        using var f = new AudioFixture();
        f.Listener(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, listenerYaw * MathF.PI / 180f));
        f.Source(AudioFixture.Sine(440f, 1f), new Vector3(x, 0f, z), spatial: 1f);
        var mix = f.Record(0.5f);

        float loud = Signal.Rms(Signal.Channel(mix, louder));
        float quiet = Signal.Rms(Signal.Channel(mix, 1 - louder));
        // A factor of 5 is about 14 dB, so a slight lean to one side does not pass.
        Assert.True(loud > 5f * quiet, $"loud {loud}, quiet {quiet}");
    }

    [Fact]
    public void A_source_straight_ahead_is_centred_and_a_2d_source_ignores_position()
    {
        using var f = new AudioFixture();
        f.Listener(Vector3.Zero);
        f.Source(AudioFixture.Sine(440f, 1f), new Vector3(0f, 0f, 4f), spatial: 1f);
        var ahead = f.Record(0.5f, "ahead");
        Assert.Equal(Signal.Rms(Signal.Channel(ahead, 0)), Signal.Rms(Signal.Channel(ahead, 1)), 1e-3f);

        using var g = new AudioFixture();
        g.Listener(Vector3.Zero);
        g.Source(AudioFixture.Sine(440f, 1f), new Vector3(50f, 0f, 0f), spatial: 0f);
        var flat = g.Record(0.5f, "flat");
        // At 50 m to the right, distance or panning would show as a lower or uneven level; with a
        // spatial blend of 0 both ears must get the full 0.354.
        Assert.Equal(0.5f / MathF.Sqrt(2f), Signal.Rms(Signal.Channel(flat, 0)), 0.005f);
        Assert.Equal(0.5f / MathF.Sqrt(2f), Signal.Rms(Signal.Channel(flat, 1)), 0.005f);
    }

    /// <summary>
    /// With distances 1 and 20, the logarithmic gain is minimum / distance, so 1 / 8 = 0.125, and
    /// it stays at 1 / 20 = 0.05 further out. The linear gain is (20 - 10.5) / (20 - 1) = 0.5 and
    /// reaches 0 at 20 m.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 8f, 0.125f)]
    [InlineData(AudioRolloff.Logarithmic, 40f, 0.05f)] // held beyond the maximum distance of 20 m
    [InlineData(AudioRolloff.Linear, 10.5f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 25f, 0f)]
    public void A_3d_source_falls_off_with_distance_by_its_rolloff(AudioRolloff rolloff, float distance, float expectedGain)
    {
        using var f = new AudioFixture();
        f.Listener(Vector3.Zero);
        var s = f.Source(AudioFixture.Sine(440f, 1f), new Vector3(0f, 0f, distance), spatial: 1f);
        // The voice has been started but no frame stepped yet, so these settings are in place
        // before the recording begins.
        s.MinDistance = 1f;
        s.MaxDistance = 20f;
        s.Rolloff = rolloff;
        var left = Signal.Channel(f.Record(0.5f), 0);

        Assert.Equal(expectedGain * 0.5f / MathF.Sqrt(2f), Signal.Rms(left), 0.003f);
    }

    [Fact]
    public void A_one_shot_plays_over_the_main_clip_without_stopping_it()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(440f, 1f, 0.2f));
        s.PlayOneShot(AudioFixture.Sine(1000f, 0.4f, 0.6f));
        var mix = f.Record(1f);

        Assert.True(s.IsPlaying);
        // This window lies inside the 0.4 s one-shot, whose amplitude of 0.6 outweighs the loop's
        // 0.2. The later window starts after it has ended, so only the loop may remain, at its
        // unchanged level.
        Assert.Equal(1000f, Signal.DominantFrequency(Signal.Channel(mix, 0, 0.05f, 0.35f), 48000), 5f);
        var after = Signal.Channel(mix, 0, 0.5f, 1f);
        Assert.Equal(440f, Signal.DominantFrequency(after, 48000), 3f);
        Assert.Equal(0.2f / MathF.Sqrt(2f), Signal.Rms(after), 0.003f);
    }

    [Fact]
    public void Sixty_four_loud_voices_stay_under_the_limiter_ceiling()
    {
        using var f = new AudioFixture();
        for (int i = 0; i < 64; i++)
        {
            var s = f.Source(AudioFixture.Sine(110f + 37f * i, 1f, 1f));
            // Start offsets of 13 ms per voice keep the sines, which run from 110 to 2441 Hz, from
            // all beginning at phase 0.
            s.Time = i * 0.013f;
        }

        var mix = f.Record(1f);
        // One 16-bit step of slack for rounding in the file. The lower bound of 0.5 below fails a
        // limiter that keeps under the ceiling by muting the mix.
        float ceiling = f.Mixer.LimiterCeiling + 1f / 32768f;
        Assert.InRange(Signal.Peak(Signal.Channel(mix, 0)), 0.5f, ceiling);
        Assert.InRange(Signal.Peak(Signal.Channel(mix, 1)), 0.5f, ceiling);
        Assert.True(Signal.Rms(Signal.Channel(mix, 0, 0.5f)) > 0.15f, "the limiter must turn the sum down, not off");
    }

    [Fact]
    public void Stopping_fades_out_instead_of_cutting()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(200f, 1f, 0.8f));
        string path = f.PathFor("stop.wav");
        // Records by hand instead of through Record, because Stop has to fall in the middle of one
        // recording.
        f.Mixer.StartRecording(path);
        f.Runtime.StepFrames(10, AudioFixture.FrameTime);
        s.Stop();
        f.Runtime.StepFrames(10, AudioFixture.FrameTime);
        f.Mixer.StopRecording();
        var left = Signal.Channel(WavFile.Read(path), 0);

        float slope = 2f * MathF.PI * 200f / 48000f * 0.8f;
        // The allowed step is the sine's own slope, about 0.021, plus the fall of a fade from 0.8
        // over RampFrames with half as much again to spare. A hard cut near a crest would step by
        // up to 0.8.
        Assert.True(Signal.MaxStep(left) < slope + 0.8f / Mixer.RampFrames * 1.5f, $"step {Signal.MaxStep(left)}");
        // Stop falls at the halfway point, with 10 frames on either side. From 400 samples after
        // it the mix must be exactly 0, not just quiet.
        Assert.Equal(0f, Signal.Peak(left.AsSpan(left.Length / 2 + 400)));
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The expected gain is the product of the two volumes, so either one at 0 silences the
    /// category.
    /// </summary>
    [Theory]
    [InlineData(AudioCategory.Engine, 1f, 0.5f, 0.5f)]
    [InlineData(AudioCategory.Music, 0.5f, 1f, 0.5f)]
    [InlineData(AudioCategory.Effects, 0f, 1f, 0f)]
    public void Master_and_category_volumes_scale_the_mix(AudioCategory category, float master, float categoryVolume, float expectedGain)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(440f, 1f));
        s.Category = category;
        f.Mixer.MasterVolume = master;
        f.Mixer.SetVolume(category, categoryVolume);
        // Leaves out the first 0.1 s, so that the level is measured once playback has settled.
        var left = Signal.Channel(f.Record(0.5f), 0, 0.1f);

        Assert.Equal(expectedGain * 0.5f / MathF.Sqrt(2f), Signal.Rms(left), 0.003f);
    }

    [Fact]
    public void Enabling_a_listener_on_a_car_moves_the_ear_there_and_disabling_hands_it_back()
    {
        using var f = new AudioFixture();
        var world = f.Listener(Vector3.Zero);
        var car = f.Listener(new Vector3(20f, 0f, 0f));
        // The listener enabled last takes over, and only one of the two is active at a time.
        Assert.True(car.IsActive);
        Assert.False(world.IsActive);

        // 3 m to the car's left, 17 m to the world ear's right.
        f.Source(AudioFixture.Sine(440f, 1f), new Vector3(17f, 0f, 0f), spatial: 1f);
        var atCar = f.Record(0.3f, "car");
        Assert.True(Signal.Rms(Signal.Channel(atCar, 0)) > 5f * Signal.Rms(Signal.Channel(atCar, 1)));

        car.Enabled = false;
        Assert.True(world.IsActive);
        var atWorld = f.Record(0.3f, "world");
        // The source has kept looping since the first recording. Skipping 0.1 s keeps the change
        // of ear out of the measurement.
        Assert.True(Signal.Rms(Signal.Channel(atWorld, 1, 0.1f)) > 5f * Signal.Rms(Signal.Channel(atWorld, 0, 0.1f)));
    }

    [Fact]
    public void Without_output_voices_still_advance_in_game_time()
    {
        using var f = new AudioFixture();
        var once = f.Source(AudioFixture.Sine(440f, 0.5f), loop: false);
        var looped = f.Source(AudioFixture.Sine(440f, 0.5f));
        f.Runtime.StepFrames(15, AudioFixture.FrameTime);
        // 15 frames of 1/60 s are 0.25 s. The tolerance of 0.01 is less than one frame, so a voice
        // that gains or loses a frame fails.
        Assert.Equal(0.25f, once.Time, 0.01f);

        looped.Pause();
        f.Runtime.StepFrames(30, AudioFixture.FrameTime);
        // The clip that does not loop passes its end at 0.5 s during these 30 frames, while the
        // paused one must hold its place.
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPaused);
        Assert.Equal(0.25f, looped.Time, 0.01f);

        // Play must resume from the pause: a restart from 0 would wrap to 0 after 0.5 s, not to
        // 0.25.
        looped.Play();
        f.Runtime.StepFrames(30, AudioFixture.FrameTime);
        Assert.True(looped.IsPlaying);
        Assert.Equal(0.25f, looped.Time, 0.01f); // 0.25 + 0.5, wrapped
    }

    [Fact]
    public void A_one_shot_at_a_point_plays_from_there_and_its_object_goes_when_it_ends()
    {
        using var f = new AudioFixture();
        f.Listener(Vector3.Zero);
        var s = AudioSource.PlayClipAtPoint(AudioFixture.Sine(440f, 0.3f), new Vector3(-3f, 0f, 0f));
        Assert.NotNull(s);
        // Fetched before recording, since the object is expected to be destroyed once its 0.3 s
        // clip is over.
        var obj = s.SceneObject;
        var mix = f.Record(0.6f);

        Assert.True(Signal.Rms(Signal.Channel(mix, 0, 0f, 0.3f)) > 5f * Signal.Rms(Signal.Channel(mix, 1, 0f, 0.3f)));
        Assert.True(obj.IsDestroyed);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void Disabling_a_source_silences_it_and_enabling_it_plays_again_when_set_to()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(440f, 1f));
        // Set only now, after Source started the clip itself, so it decides what enabling does
        // further down.
        s.PlayOnStart = true;
        // Gives the source a second voice, so the count of 0 shows that disabling ends one-shots
        // as well as the main clip.
        s.PlayOneShot(AudioFixture.Sine(900f, 1f));
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        f.Runtime.StepFrames(2, AudioFixture.FrameTime);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);

        s.Enabled = true;
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Running_out_of_voices_drops_new_sounds_with_one_warning()
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Sine(440f, 1f);
        var s = f.Source(clip);
        // With the main clip this asks for MaxVoices + 11 voices, so 11 are dropped. They share a
        // single warning, and the clip that was already playing keeps its voice.
        for (int i = 0; i < Mixer.MaxVoices + 10; i++)
        {
            s.PlayOneShot(clip);
        }

        f.Runtime.StepFrames(2, AudioFixture.FrameTime);
        Assert.Equal(Mixer.MaxVoices, f.Mixer.ActiveVoiceCount);
        Assert.Single(f.Log.Messages(LogLevel.Warning));
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Recording_to_an_unwritable_path_names_the_file()
    {
        using var f = new AudioFixture();
        // A plain file used as if it were a directory makes the path below it impossible to
        // create.
        string blocker = f.PathFor("file");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "mix.wav");

        var ex = Assert.Throws<IOException>(() => f.Mixer.StartRecording(path));
        Assert.Contains(path, ex.Message);
        Assert.False(f.Mixer.IsRecording);
    }
}
