/*
 * Feeds a DriftScore with scripted driving, one 0.02 s step at a time, and checks the points it
 * banks and the combos it loses. Drive turns a list of stretches into Step and Hit calls on a new
 * score, so no car, scene or runtime is involved. The rows of Runs end with at least a second of
 * straight driving, long enough for an open combo to be banked before the score is read. The last
 * test leaves its combo open instead and banks it by calling Bank.
 */
using Karo.Content.Modes;

namespace Karo.Tests.Modes;

public sealed class DriftScoreTests
{
    // A stretch of driving held for some seconds at a speed (m/s) and a slide (degrees); a negative speed is a hit.
    public readonly record struct Stretch(float Speed, float Angle, float Seconds)
    {
        public static readonly Stretch Hit = new(-1f, 0f, 0f);

        /// <summary>
        /// Gives the stretch a readable form wherever it is printed, such as "30° at 20 m/s for 5
        /// s".
        /// </summary>
        public override string ToString() => Speed < 0f ? "hit" : $"{Angle}° at {Speed} m/s for {Seconds} s";
    }

    private static Stretch Slide(float angle, float seconds, float speed = 20f) => new(speed, angle, seconds);

    /// <summary>
    /// Keeps to 20 m/s, so it is the angle of 0° and not a low speed that ends the slide.
    /// </summary>
    private static Stretch Straight(float seconds) => new(20f, 0f, seconds);

    private static DriftScore Drive(params Stretch[] stretches)
    {
        var score = new DriftScore();
        foreach (var s in stretches)
        {
            // Hit lasts 0 s, so without this branch it would come to no steps and vanish from the
            // run.
            if (s.Speed < 0f)
            {
                score.Hit();
                continue;
            }

            // Rounded, because a float quotient can fall just under the whole number and a plain
            // cast would then drop a step; 1.2 s gives 60 steps.
            for (int i = 0, n = (int)MathF.Round(s.Seconds / 0.02f); i < n; i++)
            {
                score.Step(s.Speed, s.Angle, 0.02f);
            }
        }

        return score;
    }

    // 30° at 20 m/s earns 60 points a second; every 2 s of one combo adds one to its multiplier.
    public static TheoryData<string, Stretch[], double, int> Runs => new()
    {
        { "one slide, banked a second after it: 5 s at ×3", [Slide(30f, 5f), Straight(1f)], 300.0 * 3, 0 },
        { "a slide either way scores alike", [Slide(-30f, 5f), Straight(1f)], 300.0 * 3, 0 },
        { "beyond 60° the angle earns no more", [Slide(75f, 1f), Straight(1f)], 120.0, 0 },
        { "under 15°, or under 5 m/s, is no drift", [Slide(14f, 5f), Slide(40f, 5f, speed: 4.9f), Straight(1f)], 0.0, 0 },
        { "a flick of half a second keeps the combo: 3 s at ×2", [Slide(30f, 1.5f), Straight(0.5f), Slide(-30f, 1.5f), Straight(1f)], 180.0 * 2, 0 },
        { "straight for over a second banks each slide alone at ×1", [Slide(30f, 1.5f), Straight(1.2f), Slide(-30f, 1.5f), Straight(1f)], 90.0 + 90.0, 0 },
        { "the multiplier stops at ×5", [Slide(30f, 12f), Straight(1f)], 720.0 * 5, 0 },
        { "a hit loses the running combo and its multiplier", [Slide(30f, 3f), Stretch.Hit, Straight(1f), Slide(30f, 1f), Straight(1f)], 60.0, 1 },
        { "a spin loses it", [Slide(30f, 3f), Slide(120f, 0.1f), Straight(2f)], 0.0, 1 },
        { "a hit while running straight loses nothing", [Slide(30f, 1f), Straight(1f), Stretch.Hit, Straight(1f)], 60.0, 0 },
        { "a spin below 5 m/s is a car turning round, not a spin", [Slide(30f, 1f), Slide(150f, 0.5f, speed: 3f), Straight(1f)], 60.0, 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_scores_angle_speed_and_time_into_combos_that_a_hit_or_a_spin_loses(string run, Stretch[] stretches, double expected, int lost)
    {
        var score = Drive(stretches);

        Assert.False(score.InCombo, run);
        // One step at 60 points a second is worth 1.2 points, so a tolerance of 0.5 still catches
        // a single step too many or too few.
        Assert.Equal(expected, score.Score, 0.5);
        Assert.Equal(lost, score.CombosLost);
    }

    [Fact]
    public void A_combo_still_running_at_the_end_is_banked_with_its_multiplier()
    {
        // 4.5 s holds two full spans of 2 s, which lifts the multiplier from 1 to 3; the score
        // stays at 0 while the combo is open.
        var score = Drive(Slide(40f, 4.5f, speed: 15f));
        Assert.True(score.InCombo);
        Assert.Equal(3, score.Multiplier);
        Assert.Equal(0.0, score.Score);

        double banked = 0.0;
        // Subscribed before Bank so that the event is heard; it carries the points after
        // multiplication, here 60 × 4.5 × 3 = 810.
        score.Banked += p => banked = p;
        score.Bank();
        Assert.Equal(40.0 * 15.0 * 0.1 * 4.5 * 3, score.Score, 0.5);
        Assert.Equal(score.Score, banked);
        Assert.Equal(1, score.Multiplier);
        // Banking resets the multiplier but leaves the largest angle of the run.
        Assert.Equal(40f, score.LargestAngle);
    }
}
