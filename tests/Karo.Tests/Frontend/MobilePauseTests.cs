/*
 * Checks the on-screen pause button with scripted touches on a runtime started as mobile. A finger
 * goes down on the button, drags and lifts; the game must then be paused with the cameras where
 * they were, and the Resume button must set it going again. Without the mobile flag the button
 * must not show.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Engine.UI;

namespace Karo.Tests.Frontend;

public sealed class MobilePauseTests
{
    /// <summary>
    /// Inactive buttons are left out, so an empty result means none can be seen, and Assert.Single
    /// also rejects a doubled button.
    /// </summary>
    private static Button[] Shown(Runtime rt, string name) =>
        rt.FindObjectsOfType<Button>().Where(b => b.SceneObject.Name == name && b.IsActiveAndEnabled).ToArray();

    private static void Press(Runtime rt, ScriptedInputDevice dev, Button button)
    {
        dev.TouchDown(0, button.ScreenCenter);
        rt.StepFrames(2, 0.02f);
        dev.TouchUp(0);
        rt.StepFrames(2, 0.02f);
    }

    private static Quaternion[] Views(Runtime rt) => rt.FindObjectsOfType<Camera>().Select(c => c.Transform.Rotation).ToArray();

    // The car's overlay, the walker's sticks and the first-person layout each carry the button.
    [Theory]
    [InlineData("City")]
    [InlineData("OnFoot")]
    [InlineData("FirstPerson")]
    public void A_finger_on_the_pause_button_pauses_without_turning_the_view_and_resume_goes_on(string scene)
    {
        var dev = new ScriptedInputDevice { ScreenSize = new Vector2(1920, 1080) };
        using var rt = TestRuntime.Create(out _, dev, mobile: true);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        rt.StepFrames(20, 0.02f);

        var pause = Assert.Single(Shown(rt, PauseButton.ObjectName));
        var views = Views(rt);
        dev.TouchDown(0, pause.ScreenCenter);
        rt.StepFrames(2, 0.02f);
        // The drag is the point of the test: a layout that also took this finger for looking
        // around would turn the view by it.
        dev.TouchMove(0, pause.ScreenCenter + new Vector2(20f, 10f));
        rt.StepFrames(2, 0.02f);
        dev.TouchUp(0);
        rt.StepFrames(2, 0.02f);
        Assert.True(rt.Application.IsPaused);
        Assert.Equal(0f, Time.TimeScale);

        // The chase view may still settle by a hair; a finger taken for a look would swing it.
        var after = Views(rt);
        Assert.Equal(views.Length, after.Length);
        for (int i = 0; i < views.Length; i++)
        {
            // The angle between two rotations is twice the arc cosine of their dot product; a dot
            // of 0.99999 gives about 0.5 degrees. Abs is needed because a quaternion and its
            // negative are the same rotation, and Clamp because rounding above 1 would make Acos
            // return NaN.
            float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(views[i], after[i])), 0f, 1f)) * 180f / MathF.PI;
            Assert.InRange(degrees, 0f, 1f);
        }

        Press(rt, dev, Assert.Single(Shown(rt, "Resume")));
        Assert.False(rt.Application.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Single(Shown(rt, PauseButton.ObjectName));
    }

    [Fact]
    public void Off_the_mobile_platform_no_pause_button_shows()
    {
        var dev = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out _, dev);
        GameContent.Install(rt);
        rt.Scenes.Load("City");
        rt.StepFrames(5, 0.02f);
        Assert.Empty(Shown(rt, PauseButton.ObjectName));
    }
}
