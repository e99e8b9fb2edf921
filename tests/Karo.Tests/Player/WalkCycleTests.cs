using System.Numerics;
using Karo.Content.Player;
using Karo.Engine;

namespace Karo.Tests.Player;

/// <summary>The on-foot walker's limbs, swung by its walk cycle as the player walks it with the keys.</summary>
public sealed class WalkCycleTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ScriptedInputDevice dev = new() { ScreenSize = new Vector2(1920, 1080) };
    private readonly Runtime rt;

    public WalkCycleTests() => rt = OnFootTests.Create(dev, mobile: false, out _);

    public void Dispose() => rt.Dispose();

    [Fact]
    public void The_legs_swing_against_each_other_further_the_faster_the_walker_goes_and_settle_when_he_stops()
    {
        var walker = OnFootTests.Walker(new Vector3(0f, WalkerTemplate.Height * 0.5f, -20f), 0f);
        var cycle = walker.GetComponent<WalkCycle>()!;
        rt.StepFrames(30, Frame);
        Assert.Equal(0f, Swing(cycle.LegL), 3);

        float slow = Walk(cycle, 0.3f);
        float fast = Walk(cycle, 1f);

        // At 1.5 m/s the swing is partial; at 5 m/s full (30 degrees each way).
        Assert.InRange(slow, 8f, 16f);
        Assert.InRange(fast, 27f, 31f);

        dev.ClearAxis("Vertical");
        rt.StepFrames(60, Frame);
        Assert.Equal(0f, cycle.Swing);
        foreach (var joint in new[] { cycle.LegL, cycle.LegR, cycle.ShinL, cycle.ShinR, cycle.ForearmL, cycle.ForearmR })
        {
            Assert.Equal(0f, Swing(joint), 3);
        }
    }

    [Fact]
    public void Coming_back_beside_the_car_is_not_a_step()
    {
        var walker = OnFootTests.Walker(new Vector3(0f, WalkerTemplate.Height * 0.5f, -20f), 0f);
        var cycle = walker.GetComponent<WalkCycle>()!;
        rt.StepFrames(30, Frame);

        // Hidden while driving, put down 40 m away: nothing walked there.
        walker.SceneObject.SetActive(false);
        rt.StepFrames(5, Frame);
        walker.Transform.Position += new Vector3(40f, 0f, 0f);
        walker.SceneObject.SetActive(true);
        rt.StepFrames(2, Frame);
        Assert.Equal(0f, cycle.GroundSpeed);
        Assert.Equal(0f, cycle.Swing);
    }

    // Walks with the forward axis at `input` for 3 s; the largest swing of the left thigh, and checks the legs and arms
    // swing in opposition all the while.
    private float Walk(WalkCycle cycle, float input)
    {
        dev.SetAxis("Vertical", input);
        float largest = 0f;
        for (int i = 0; i < 180; i++)
        {
            rt.StepFrames(1, Frame);
            float left = Swing(cycle.LegL), right = Swing(cycle.LegR);
            Assert.Equal(-left, right, 2);

            // The left arm goes back as the left leg comes forward.
            Assert.True(Reach(cycle.LegL) * Reach(cycle.ArmL) <= 1e-6f, $"left leg reaches {Reach(cycle.LegL):F3}, left arm {Reach(cycle.ArmL):F3}");
            largest = MathF.Max(largest, MathF.Abs(left));
        }

        return largest;
    }

    // The joint's turn about its X axis, degrees (positive swings a hanging limb back).
    private static float Swing(Transform? joint)
    {
        var q = joint!.LocalRotation;
        return float.RadiansToDegrees(2f * MathF.Atan2(q.X, q.W));
    }

    // How far forward the end of a limb hanging from the joint is, as a share of its length (negative: back).
    private static float Reach(Transform? joint) => Vector3.Transform(-Vector3.UnitY, joint!.LocalRotation).Z;
}
