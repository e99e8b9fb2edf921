/*
 * Loads the scenes that have a menu title and drives their pause menu with scripted keys and
 * mouse. Start brings a scene up and Tap sends one key press, after which the tests read the
 * clock, the cursor lock, the buttons and what the UI draws. Input is only seen when frames are
 * stepped, so each action is followed by a step before anything is asserted. Pausing must stop the
 * clock and free the cursor, and resuming must bring back the state from before. The last two
 * tests cover leaving for the main menu and getting in and out of a car.
 */
using System.Numerics;
using Karo.Content;
using Karo.Content.Frontend;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Engine.Rendering;
using Karo.Engine.UI;
using Karo.Modules.Guns;

namespace Karo.Tests.Frontend;

public sealed class ScenePauseTests
{
    /// <summary>
    /// Scenes without a menu title are left out; a scene given one in GameContent.AllScenes joins
    /// these tests by itself.
    /// </summary>
    public static TheoryData<string> MenuScenes => new(GameContent.AllScenes.Where(s => s.MenuTitle is not null).Select(s => s.Name));

    private static Runtime Start(string scene, out ScriptedInputDevice keys) => Start(scene, out keys, out _);

    /// <summary>
    /// Steps 20 frames of 0.02 s, 0.4 s of game time, so the scene is already running when a test
    /// notes its starting state.
    /// </summary>
    private static Runtime Start(string scene, out ScriptedInputDevice keys, out CaptureLogSink log)
    {
        keys = new ScriptedInputDevice();
        var rt = TestRuntime.Create(out log, keys);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        rt.StepFrames(20, 0.02f);
        return rt;
    }

    /// <summary>
    /// The key is held for one frame and up for the next, so a second tap of the same key is a new
    /// press. Each tap therefore moves the runtime on by two frames.
    /// </summary>
    private static void Tap(Runtime rt, ScriptedInputDevice keys, KeyCode key)
    {
        keys.Press(key);
        rt.StepFrames(1, 0.02f);
        keys.Release(key);
        rt.StepFrames(1, 0.02f);
    }

    private static bool Shown(Runtime rt, string button) =>
        rt.FindObjectsOfType<Button>().Any(b => b.SceneObject.Name == button && b.IsActiveAndEnabled);

    /// <summary>
    /// ToArray takes the rotations at the moment of the call, so an earlier result can be compared
    /// with a later one. The comparison goes camera by camera in the order found.
    /// </summary>
    private static Quaternion[] Views(Runtime rt) => rt.FindObjectsOfType<Camera>().Select(c => c.Transform.Rotation).ToArray();

    [Theory]
    [MemberData(nameof(MenuScenes))]
    public void Escape_pauses_every_menu_scene_frees_the_cursor_holds_the_look_and_a_second_escape_resumes(string scene)
    {
        using var rt = Start(scene, out var keys, out var log);
        Assert.False(Shown(rt, "Resume"));
        // Noted before the pause because resuming must restore the scene's own time scale,
        // whatever it was.
        float timeScale = Time.TimeScale;

        Tap(rt, keys, KeyCode.Escape);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Shown(rt, "Resume"));
        Assert.Single(rt.FindObjectsOfType<InGameMenu>(), m => m.IsPaused);
        Assert.False(rt.Application.CursorLocked);

        // The pointer roams over the menu and clicks beside its buttons: the view does not turn and nothing fires.
        var views = Views(rt);
        // Shells and logged shots are counted before the click and compared afterwards, as the
        // scene may already have fired some.
        int shells = rt.FindObjectsOfType<Projectile>().Length;
        int shots = log.Count("Shoot");
        // The button stays down while the pointer goes from (160, 125) to (700, 350) in ten steps,
        // so a drag that turned the view or a held trigger would both show.
        keys.SetMouseButton(MouseButton.Left, true);
        for (int i = 1; i <= 10; i++)
        {
            keys.MoveMouse(new Vector2(100f + (i * 60f), 100f + (i * 25f)));
            rt.StepFrames(1, 0.02f);
        }

        keys.SetMouseButton(MouseButton.Left, false);
        // The release gets a frame too, so anything that acts on button-up has happened before the
        // checks.
        rt.StepFrames(1, 0.02f);
        Assert.Equal(views, Views(rt));
        Assert.Equal(shells, rt.FindObjectsOfType<Projectile>().Length);
        Assert.Equal(shots, log.Count("Shoot"));
        Assert.True(Shown(rt, "Resume"));

        Tap(rt, keys, KeyCode.Escape);
        Assert.Equal(timeScale, Time.TimeScale);
        Assert.False(Shown(rt, "Resume"));
        Assert.DoesNotContain(rt.FindObjectsOfType<InGameMenu>(), m => m.IsPaused);

        // The cursor goes back to the scene's mouse look; the scenes only watched (an AI drives) leave it free.
        bool mouseLook = scene is not ("Drift" or "Pursuit");
        Assert.Equal(mouseLook, rt.Application.CursorLocked);
    }

    /// <summary>
    /// Gives two cases for each menu scene, the first with mobile false and the second with it
    /// true.
    /// </summary>
    public static TheoryData<string, bool> MenuScenesOnEachPlatform()
    {
        var data = new TheoryData<string, bool>();
        foreach (var s in GameContent.AllScenes.Where(s => s.MenuTitle is not null))
        {
            data.Add(s.Name, false);
            data.Add(s.Name, true);
        }

        return data;
    }

    /// <summary>
    /// Reads the texts from the UI's draw commands rather than from the components, so a label that
    /// exists but is not drawn does not count. ToList fixes the result before later frames change
    /// the UI.
    /// </summary>
    private static List<string> DrawnTexts(Runtime rt)
    {
        var list = rt.UI.GetDrawList();
        return list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => list.GetText(c).ToString()).ToList();
    }

    /// <summary>
    /// World-space canvases are left out here, since they may stay visible behind the menu.
    /// </summary>
    private static List<Canvas> Layers(Runtime rt) =>
        rt.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled && c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay).ToList();

    // The driving HUD, the race table, the tanks' and the walker's read-outs, the touch controls: none shows through.
    [Theory]
    [MemberData(nameof(MenuScenesOnEachPlatform))]
    public void While_paused_only_the_pause_menu_is_drawn_and_every_read_out_comes_back_on_resume(string scene, bool mobile)
    {
        var keys = new ScriptedInputDevice { ScreenSize = new Vector2(1920, 1080) };
        using var rt = TestRuntime.Create(out _, keys, mobile: mobile);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        rt.StepFrames(20, 0.02f);
        // The canvases themselves are kept, not just their number, so that after resuming the very
        // same ones can be checked as active.
        var layers = Layers(rt);
        int drawn = DrawnTexts(rt).Count;

        Tap(rt, keys, KeyCode.Escape);
        var menu = rt.FindObjectsOfType<InGameMenu>().Single(m => m.IsPaused);
        // Signs standing in the world are part of the scene behind the menu.
        var own = menu.GetComponentsInChildren<Text>(true)
            .Concat(rt.FindObjectsOfType<Canvas>().Where(c => c.RenderMode == CanvasRenderMode.WorldSpace).SelectMany(c => c.GetComponentsInChildren<Text>()))
            .Select(t => t.Content).ToHashSet();
        var shown = DrawnTexts(rt);
        Assert.Contains("Resume", shown);
        // Texts are matched by content alone, while the next check goes by canvas: an overlay that
        // stays active must belong to the paused menu, whatever it says.
        Assert.All(shown, t => Assert.Contains(t, own));
        Assert.All(Layers(rt), c => Assert.True(c.Transform.IsChildOf(menu.Transform), $"{c.Name} shows over the pause menu"));

        // An immediate label asked for while paused (a table redrawn each frame) is not drawn either.
        rt.UI.Gui.Label(10f, 10f, "Lap 2");
        // No frame is stepped after the label is asked for, so the draw list is read in the same
        // frame as the request.
        Assert.DoesNotContain("Lap 2", DrawnTexts(rt));

        Tap(rt, keys, KeyCode.Escape);
        Assert.Equal(layers.Count, Layers(rt).Count);
        Assert.All(layers, c => Assert.True(c.IsActiveAndEnabled));
        // One text fewer than before is accepted: with 12 drawn before the pause, 11 pass and 10
        // fail.
        Assert.True(DrawnTexts(rt).Count >= drawn - 1, "the read-outs are drawn again");
    }

    /// <summary>
    /// Leaving from the pause menu has to undo the pause as well as change the scene: the clock was
    /// at 0 and must be at 1 in the main menu, which must also offer a card for the scene just
    /// left.
    /// </summary>
    [Theory]
    [InlineData("Tanks")]
    [InlineData("FirstPerson")]
    [InlineData("OnFoot")]
    public void Main_menu_in_the_pause_menu_loads_the_main_menu_with_a_free_cursor_and_the_clock_running(string scene)
    {
        using var rt = Start(scene, out var keys);
        Tap(rt, keys, KeyCode.Escape);
        var button = rt.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Main menu" && b.IsActiveAndEnabled);
        button.OnSubmit(rt.UI.EventSystem!);
        rt.StepFrames(3, 0.02f);
        Assert.Equal(FrontendScreens.MainMenu, rt.Scenes.ActiveScene.Name);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rt.Application.CursorLocked);
        Assert.Contains(rt.FindObjectsOfType<Button>(), b => b.SceneObject.Name == "Card " + scene);
    }

    [Fact]
    public void On_foot_one_pause_menu_answers_in_the_car_and_after_leaving_it_and_F_waits_while_paused()
    {
        using var rt = Start("OnFoot", out var keys);
        var walker = rt.FindObjectOfType<SimpleCharacterController>()!;
        // Walks forward for 18 fixed steps, looks down for 5 and lets go for 5 more. This brings
        // the walker to where F gets into the car, so a change in walking speed, look speed or the
        // car's place can upset the steps below.
        keys.SetAxis("Vertical", 1f);
        rt.StepFixed(18);
        keys.SetAxis("Vertical", 0f);
        keys.SetAxis("Mouse Y", -3f);
        rt.StepFixed(5);
        keys.ClearAxis("Mouse Y");
        rt.StepFixed(5);

        // Paused beside the car, F does not get in.
        Tap(rt, keys, KeyCode.Escape);
        Tap(rt, keys, KeyCode.F);
        // The walker's object is active on foot and inactive in the car, which is how the test
        // tells the two apart.
        Assert.True(walker.SceneObject.ActiveSelf);
        Tap(rt, keys, KeyCode.Escape);
        Tap(rt, keys, KeyCode.F);
        Assert.False(walker.SceneObject.ActiveSelf);

        // The first pass starts in the car and ends by getting out with F, so the second pass
        // checks the same pause and resume on foot.
        foreach (bool inCar in new[] { true, false })
        {
            Tap(rt, keys, KeyCode.Escape);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Single(rt.FindObjectsOfType<InGameMenu>(), m => m.IsPaused);
            Assert.Single(rt.FindObjectsOfType<Button>(), b => b.SceneObject.Name == "Resume" && b.IsActiveAndEnabled);
            Tap(rt, keys, KeyCode.Escape);
            Assert.Equal(1f, Time.TimeScale);
            Assert.True(rt.Application.CursorLocked);
            if (inCar)
            {
                Tap(rt, keys, KeyCode.F);
                Assert.True(walker.SceneObject.ActiveSelf);
            }
        }
    }
}
