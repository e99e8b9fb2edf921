/*
 * Checks the built-in sounds as data, without playing them: that the names in SoundNames resolve,
 * that a rebuild gives identical samples, and that levels, loop joins and endings are fit for
 * playback. The tests read one library held in Shared, and only the rebuild test makes a second
 * one. Tests must therefore leave the shared clips unchanged.
 */
using System.Reflection;
using Karo.Engine.Audio;

namespace Karo.Engine.Tests.Audio;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// Built on first use, which may be while test cases are being listed, because AllNames reads
    /// it.
    /// </summary>
    private static readonly Lazy<SoundLibrary> Shared = new(SoundLibrary.Build);

    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        // Sorted so that the test cases come in the same order on each run.
        foreach (var name in Shared.Value.Names.Order())
        {
            data.Add(name);
        }

        return data;
    }

    [Fact]
    public void Every_named_sound_is_made()
    {
        var lib = Shared.Value;
        // Reflection picks up new string constants by itself, so a name added without a sound
        // fails here.
        foreach (var field in typeof(SoundNames).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(string)))
        {
            string name = (string)field.GetValue(null)!;
            // A trailing dash marks a prefix, not a full name: the numbers 1 to FootstepVariants
            // are appended to it.
            if (name.EndsWith('-'))
            {
                for (int v = 1; v <= SoundNames.FootstepVariants; v++)
                {
                    Assert.True(lib.TryGet(name + v, out _), name + v);
                }
            }
            else
            {
                Assert.True(lib.TryGet(name, out _), name);
            }
        }

        var ex = Assert.Throws<KeyNotFoundException>(() => lib["no-such-sound"]);
        Assert.Contains("no-such-sound", ex.Message);
    }

    [Fact]
    public void Building_again_gives_the_same_samples()
    {
        var again = SoundLibrary.Build();
        foreach (var name in Shared.Value.Names)
        {
            Assert.True(Shared.Value[name].Samples.SequenceEqual(again[name].Samples), name);
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Each_sound_is_audible_in_range_and_joins_or_ends_cleanly(string name)
    {
        var clip = Shared.Value[name];
        var x = clip.Samples;
        Assert.InRange(Signal.Peak(x), 0.3f, 1f);
        Assert.True(Signal.Rms(x) > 0.01f, "audible");

        // Typical neighbour step, to judge the join against the clip's own roughness.
        double sum = 0;
        for (int i = 1; i < x.Length; i++)
        {
            sum += (x[i] - x[i - 1]) * (x[i] - x[i - 1]);
        }

        // Root mean square of the steps between neighbours. When a loop wraps, x[^1] is followed
        // by x[0], so that step may be at most four times the typical one; noisy clips thus get
        // more room than smooth ones.
        float typicalStep = (float)Math.Sqrt(sum / (x.Length - 1));
        if (SoundLibrary.IsLoop(name))
        {
            Assert.True(MathF.Abs(x[0] - x[^1]) <= 4f * typicalStep + 1e-3f, $"loop join {x[0] - x[^1]:F4} vs typical step {typicalStep:F4}");
        }
        else
        {
            Assert.True(MathF.Abs(x[^1]) < 1e-3f, "ends at silence");
            // Looser than the limit for the end, which leaves room for a sharp attack.
            Assert.True(MathF.Abs(x[0]) < 0.05f, "starts near silence");
        }
    }

    [Fact]
    public void The_engine_loops_rise_in_pitch_from_low_to_high()
    {
        // Counts sign changes, with 0 taken as positive, and divides by the clip's length so that
        // loops of different lengths compare. A pure tone changes sign twice per cycle.
        float Centroid(AudioClip c)
        {
            // Zero-crossing rate of the low-passed loop tracks the firing frequency's harmonics.
            var x = c.Samples;
            int crossings = 0;
            for (int i = 1; i < x.Length; i++)
            {
                crossings += (x[i] >= 0) != (x[i - 1] >= 0) ? 1 : 0;
            }

            return crossings / c.Length;
        }

        var lib = Shared.Value;
        float low = Centroid(lib[SoundNames.EngineLow]);
        float mid = Centroid(lib[SoundNames.EngineMedium]);
        float high = Centroid(lib[SoundNames.EngineHigh]);
        Assert.True(low < mid && mid < high, $"{low} {mid} {high}");
    }

    [Fact]
    public void Registered_clips_load_by_name()
    {
        var registry = new ResourceRegistry();
        Shared.Value.RegisterIn(registry);
        // Same demands the very instance held by the library, not an equal copy.
        Assert.Same(Shared.Value[SoundNames.GlassHard], registry.Load<AudioClip>(SoundNames.GlassHard));
    }
}
