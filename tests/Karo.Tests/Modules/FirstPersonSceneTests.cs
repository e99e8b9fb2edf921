/*
 * Loads the first-person scenes into a test runtime and checks the walker in them after a number
 * of steps. Load installs the game content and loads the scene but steps nothing, so each test
 * runs the time it needs before looking. One test compares desktop with mobile, one lets the
 * crouch demo run without scripted input, and one moves the walker to a platform edge and steers
 * it off.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Modules;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.UI;
using Karo.Modules.FirstPerson;

namespace Karo.Tests.Modules;

public sealed class FirstPersonSceneTests
{
    /// <summary>
    /// The caller disposes the runtime; without an input device of its own, a test passes none on
    /// to TestRuntime.
    /// </summary>
    private static Runtime Load(string scene, bool mobile, out CaptureLogSink log, ScriptedInputDevice? input = null)
    {
        var rt = TestRuntime.Create(out log, input, mobile: mobile);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        return rt;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_course_has_a_menu_button_a_step_set_for_every_surface_and_touch_controls_only_on_the_mobile_platform(bool mobile)
    {
        using var rt = Load("FirstPerson", mobile, out var log);
        rt.StepFixed(10);
        Assert.Contains(rt.Scenes.BuildList, s => s.Name == "FirstPerson");
        Assert.Equal("First person", new Karo.Content.Scenes.FirstPersonScene().MenuTitle);

        var walker = SceneObject.FindObjectOfType<FP_Controller>()!;
        var steps = walker.GetComponent<FP_FootSteps>()!.footsteps;
        // The surfaces are gathered from the colliders in the scene, so a box with a new tag fails
        // here until it has exactly one step set, with two or more sounds and none of them null.
        var tags = SceneObject.FindObjectsOfType<BoxCollider>().Select(c => c.SceneObject.Tag).Distinct().ToList();
        Assert.Equal(5, tags.Count);
        foreach (var tag in tags)
        {
            Assert.Single(steps, e => e.SurfaceTag == tag && e.stepSounds.Length >= 2 && e.stepSounds.All(c => c is not null));
        }

        Assert.True(walker.IsGrounded());
        Assert.Equal(FirstPersonSounds.Grass, walker.SurfaceTag());
        // Inactive objects are included because on desktop the canvas is there but switched off,
        // and a plain search would be expected to miss it.
        var touch = SceneObject.FindObjectOfType<Canvas>(includeInactive: true)!;
        Assert.Equal(mobile, touch.SceneObject.ActiveSelf);
        Assert.Equal(mobile, walker.GetComponent<FP_Input>()!.UseMobileInput);
        Assert.Equal(!mobile, rt.Application.CursorLocked);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_crouch_demo_walks_into_the_tunnel_and_stays_crouched_under_the_roof()
    {
        using var rt = Load("FirstPersonCrouch", false, out _);
        rt.RunFor(5f);
        var walker = SceneObject.FindObjectOfType<FP_Controller>()!;
        var z = walker.Transform.Position.Z;
        Assert.InRange(z, FirstPersonCourse.TunnelStart + 1f, FirstPersonCourse.TunnelEnd);
        // IsCrouching is false at this point, so the low posture is read from the roof barring the
        // way up and from the controller's height of 1.
        Assert.False(walker.IsCrouching());
        Assert.False(walker.CanStand());
        Assert.Equal(1f, walker.controller!.Height, 2);
    }

    [Fact]
    public void A_walker_stepping_off_the_platform_onto_the_bank_slides_down_to_the_grass()
    {
        var input = new ScriptedInputDevice();
        using var rt = Load("FirstPersonMetal", false, out _, input);
        rt.StepFixed(2);
        var walker = SceneObject.FindObjectOfType<FP_Controller>()!;
        var platform = SceneObject.Find("Platform")!.Transform.Position;
        // Placed directly near the edge, slightly above the platform's top, so that the ten steps
        // forward below are enough to leave it.
        walker.controller!.Transform.Position = new Vector3(platform.X + 0.1f, FirstPersonCourse.PlatformHeight + 1.05f, platform.Z + 2.3f);
        // A step forward off the edge, then hands off: slow on the bank, the walker slides.
        input.SetAxis("Vertical", 1f);
        rt.StepFixed(10);
        // With the axis cleared, movement after this comes from the bank and not from the input.
        input.ClearAxis("Vertical");
        bool slid = false;
        for (int i = 0; i < 200; i++)
        {
            rt.StepFixed(1);
            // Gathered over all 200 steps, since the slide may be over by the last one and a
            // single check at the end would miss it.
            slid |= walker.sliding;
        }

        Assert.True(slid);
        // The height and the surface tag together show that the walker reached the grass and did
        // not stop on the bank.
        Assert.InRange(walker.Transform.Position.Y, 0.9f, 1.2f);
        Assert.Equal(FirstPersonSounds.Grass, walker.SurfaceTag());
    }
}
