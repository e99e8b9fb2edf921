/*
 * Checks which footstep clip FP_FootSteps puts on an audio source. One test walks a full walker
 * from bare ground onto a tagged deck and infers the steps by watching the source between frames.
 * The other calls PlayFootstepSounds directly, with entries of zero to four clips, to pin down how
 * the next clip is drawn.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Modules.FirstPerson;

namespace Karo.Modules.Tests.FirstPerson;

public sealed class FootstepTests
{
    // Two seconds long, longer than a stride, so a restart shows as the play time going back.
    private static AudioClip Clip(string name) => new(name, new float[96000], 1, 48000);

    /// <summary>
    /// Names count from 1, so "wood-" gives wood-1, wood-2 and so on; a count of 0 gives an empty
    /// array.
    /// </summary>
    private static AudioClip?[] Clips(string prefix, int count) => Enumerable.Range(1, count).Select(i => (AudioClip?)Clip(prefix + i)).ToArray();

    [Fact]
    public void Walking_plays_the_steps_of_the_surface_underfoot_never_the_same_clip_twice_in_a_row()
    {
        using var f = new WalkerFixture();
        // The deck spans z 10.1 to 60.1. The walker starts at z 0.4 and covers about 36 m, so it
        // hears both surfaces and ends on the wood.
        WalkerFixture.Box("Deck", new Vector3(0.2f, 0.05f, 35.1f), new Vector3(6f, 0.1f, 50f), tag: "Wood");
        var played = new List<string>();
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f), setup: s =>
        {
            // No SurfaceTag is set here, and this entry serves the untagged ground.
            s.FootSteps.footsteps.Add(new Footsteps { stepSounds = Clips("ground-", 3) });
            s.FootSteps.footsteps.Add(new Footsteps { SurfaceTag = "Wood", stepSounds = Clips("wood-", 3) });
        });
        var source = w.Object.GetComponent<AudioSource>()!;
        f.Run(0.5f);
        f.Input.SetAxis("Vertical", 1f);
        for (int i = 0; i < 300; i++)
        {
            var before = source.Time;
            var clip = source.Clip;
            f.Frames(1);
            // A new clip or a play time that went back counts as a step. Without the time check a
            // repeated clip would go unseen and the no-repeat assertion below could not fail.
            if (source.Clip is { } now && (now != clip || source.Time < before))
            {
                played.Add(now.Name);
            }
        }

        // 6 m/s for 6 s: a step every 0.5 of the bob cycle, about three a second.
        Assert.InRange(played.Count, 12, 25);
        Assert.Contains(played, n => n.StartsWith("ground-", StringComparison.Ordinal));
        Assert.Contains(played, n => n.StartsWith("wood-", StringComparison.Ordinal));
        for (int i = 1; i < played.Count; i++)
        {
            Assert.NotEqual(played[i - 1], played[i]);
        }

        Assert.Equal("Wood", w.Controller.SurfaceTag());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_step_draws_from_all_but_the_last_clip_an_entry_of_one_clip_repeats_it_and_an_empty_entry_is_silent(int count)
    {
        using var f = new WalkerFixture();
        var clips = Clips("step-", count);
        var w = f.AddWalker(new Vector3(0.3f, 0f, 0.4f), setup: s => s.FootSteps.footsteps.Add(new Footsteps { stepSounds = clips }));
        var source = w.Object.AddComponent<AudioSource>();
        f.Run(0.5f);
        Assert.Equal(SceneObject.Untagged, w.Controller.SurfaceTag());

        var seen = new HashSet<string>();
        string? last = null;
        for (int i = 0; i < 40; i++)
        {
            w.FootSteps.PlayFootstepSounds(source);
            var now = source.Clip?.Name;
            if (count >= 2)
            {
                // The clip just played is moved to the front of the entry's own array, so the next
                // draw can leave out index 0. With two clips this makes them alternate.
                Assert.NotEqual(last, now);
                Assert.Equal(now, clips[0]!.Name);
            }

            last = now;
            if (now is not null)
            {
                seen.Add(now);
            }
        }

        Assert.Equal(count, seen.Count);
        // Resetting leaves the last clip on the source; for an empty entry both sides are null.
        w.FootSteps.ResetFootstepSounds(source);
        Assert.Equal(last, source.Clip?.Name);
    }
}
