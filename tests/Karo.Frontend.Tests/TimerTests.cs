/*
 * Checks the components that lead from one scene to another: two waiting screens, the game
 * countdown and the menu buttons. FrontendFixture registers scenes by position, with the game
 * scene at 4, and runs the given action while scene 0 loads, so a timer is born in the scene it
 * has to leave. Stepping frames moves the clock, and the active scene and load list show the
 * outcome.
 */
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Frontend.Tests;

public sealed class TimerTests
{
    [Theory]
    [InlineData(typeof(Timer), 1)]
    [InlineData(typeof(Timer2), 2)]
    public void A_waiting_screen_counts_and_loads_its_scene_on_the_first_frame_after_five_seconds(Type kind, int target)
    {
        Text? label = null;
        using var f = new FrontendFixture(first: _ =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            label = UiFactory.CreateText("Count", canvas.Transform, "");
            var obj = new SceneObject("Timer");
            var timer = kind == typeof(Timer) ? (WaitingTimer)obj.AddComponent<Timer>() : obj.AddComponent<Timer2>();
            timer.textoTimer = label;
        });
        f.Start();

        // 0.25 s frames: at exactly 5 s the scene stays; the frame after it moves on.
        f.Step(20, 0.25f);
        // A quarter has an exact binary form, so twenty of them sum to exactly 5 and the test can
        // tell "at five seconds" from "after".
        Assert.Equal(0, f.Active);
        Assert.Equal("SEARCHING FOR  5", label!.Content);

        // Between two whole seconds the label is not written again: the screen allocated a string every frame.
        Assert.Equal(0, SteadyAllocation.Bytes(3, () => f.Step(3, 0f)));
        // The zero-length frames left the clock at 5 s, so this frame is what passes the limit.
        f.Step(1, 0.25f);
        Assert.Equal(target, f.Active);
        Assert.Equal([0, target], f.Loads);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_game_countdown_at_zero_or_less_loads_the_game_scene_on_its_first_frame(float left)
    {
        using var f = new FrontendFixture(first: _ => TestRuntime.Add<Timer1>("Countdown", t => t.timeLeft = left));
        f.Start();
        f.Step(1, 0.001f);
        Assert.Equal(FrontendScenes.GameSceneName, f.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The timer keeps its default time: 9.9 s must not be enough and 10.1 s must be.
    /// </summary>
    [Fact]
    public void The_game_countdown_waits_its_time()
    {
        using var f = new FrontendFixture(first: _ => TestRuntime.Add<Timer1>("Countdown"));
        f.Start();
        f.Step(99, 0.1f);
        Assert.Equal(0, f.Active);
        f.Step(2, 0.1f);
        Assert.Equal(4, f.Active);
    }

    [Fact]
    public void A_missing_scene_is_one_log_line_and_the_screen_stays()
    {
        using var f = new FrontendFixture(scenes: 1, first: _ => TestRuntime.Add<Timer2>("Timer"));
        f.Start();
        // Six seconds run well past the five-second limit, so a single error line also shows that
        // the failed load is not tried again each frame.
        f.Step(60, 0.1f);
        Assert.Equal(0, f.Active);
        Assert.Single(f.Log.Messages(LogLevel.Error), m => m.Contains("no scene at position 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_buttons_load_by_name_and_by_position_and_quit()
    {
        using var f = new FrontendFixture();
        f.Start();
        var obj = new SceneObject("Buttons");
        obj.AddComponent<SahneDegis>().LoadNextScene("Scene3");
        f.Step(1);
        Assert.Equal(3, f.Active);

        new SceneObject("Error").AddComponent<hatasahnesi>().oyunagir();
        f.Step(1);
        Assert.Equal(4, f.Active);

        new SceneObject("Exit").AddComponent<ExitButton>().ExitGame();
        Assert.True(f.Runtime.Application.QuitRequested);
    }
}
