/*
 * Steps a runtime in 0.01 s frames and reads two things from FP_FastTurn: its turn flag and the
 * heading of its object. A scripted key press, or a direct call to LeftTurn or RightTurn, starts a
 * turn, and the frames stepped afterwards carry it out. The frame counts matter, because at 5.5
 * degrees a frame they fall clearly before or clearly after the end of a turn.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Modules.FirstPerson;

namespace Karo.Modules.Tests.FirstPerson;

public sealed class FastTurnTests
{
    /// <summary>
    /// Yaw in degrees; the expected values need it in the range 0 to 360, so a quarter turn down
    /// from 0 reads 270, not -90.
    /// </summary>
    private static float Heading(SceneObject o) => Rotations.ToEuler(o.Transform.Rotation).Y;

    [Theory]
    [InlineData(KeyCode.Q)]
    [InlineData(KeyCode.E)]
    public void A_half_turn_either_way_ends_at_the_same_heading_at_550_degrees_a_second(KeyCode key)
    {
        var input = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, input);
        var turner = TestRuntime.Add<FP_FastTurn>("Walker", t => t.Transform.Rotation = Rotations.Euler(0f, 30f, 0f));
        rt.StepFrames(1, 0.01f);
        input.Press(key);
        rt.StepFrames(1, 0.01f);
        input.Release(key);
        Assert.True(turner.turn);

        // 5.5 × 100 degrees a second: 180 degrees in about 0.33 s.
        rt.StepFrames(30, 0.01f);
        // At most 31 turning frames have passed, 31 × 5.5 = 170.5 degrees, so the turn is still
        // on; five more take it beyond 180.
        Assert.True(turner.turn);
        rt.StepFrames(5, 0.01f);
        Assert.False(turner.turn);
        Assert.Equal(210f, Heading(turner.SceneObject), 2);
    }

    [Fact]
    public void A_second_press_during_a_turn_aims_again_from_where_the_turn_has_got_to()
    {
        var input = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, input);
        var turner = TestRuntime.Add<FP_FastTurn>("Walker", t => t.turnAngle = 90f);
        rt.StepFrames(1, 0.01f);
        input.Press(KeyCode.Q);
        rt.StepFrames(1, 0.01f);
        input.Release(KeyCode.Q);
        rt.StepFrames(9, 0.01f);
        float midway = Heading(turner.SceneObject);
        // Nine or ten frames of turning give 49.5 or 55 degrees.
        Assert.InRange(midway, 45f, 60f);

        input.Press(KeyCode.Q);
        rt.StepFrames(1, 0.01f);
        input.Release(KeyCode.Q);
        rt.StepFrames(60, 0.01f);
        // Measured from the midway heading: adding the second quarter to the first target would
        // end at 180 instead.
        Assert.Equal(midway + 90f, Heading(turner.SceneObject), 1);
    }

    [Fact]
    public void Two_walkers_turn_on_their_own_a_standing_one_neither_stops_the_other_nor_follows_it()
    {
        var input = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, input);
        var idle = TestRuntime.Add<FP_FastTurn>("Idle", t => t.Transform.Rotation = Rotations.Euler(0f, 70f, 0f));
        var turner = TestRuntime.Add<FP_FastTurn>("Turner");
        var late = TestRuntime.Add<FP_FastTurn>("Late", t => t.turnAngle = 90f);
        rt.StepFrames(1, 0.01f);
        turner.LeftTurn();
        rt.StepFrames(5, 0.01f);

        // A quarter turn started during a half turn ends first (0.16 s against 0.33 s); the half turn runs on.
        late.RightTurn();
        // Late could cover 20 × 5.5 = 110 degrees and is done at 90; turner has had 25 frames,
        // 137.5 of its 180.
        rt.StepFrames(20, 0.01f);
        Assert.True(turner.turn);
        Assert.False(late.turn);
        rt.StepFrames(15, 0.01f);

        Assert.Equal(70f, Heading(idle.SceneObject), 2);
        Assert.Equal(180f, Heading(turner.SceneObject), 1);
        Assert.Equal(270f, Heading(late.SceneObject), 1);
        Assert.False(idle.turn || turner.turn || late.turn);
    }
}
