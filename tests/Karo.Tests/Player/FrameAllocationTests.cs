using Karo.Content;
using Karo.Content.Race;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.UI;
using Karo.TestSupport;

namespace Karo.Tests.Player;

/// <summary>
/// A frame of a driving scene in steady state allocates nothing: the player's car with its engine running,
/// camera rig, HUD, effects and sounds, culling and draw lists for every camera, the HUD's layout and draw list, and
/// with the telemetry overlay on its recording and plots.
/// (Driving has events that may allocate once, a first sign or a first font size, so the drive itself is
/// measured by the window benchmark.)
/// </summary>
public sealed class FrameAllocationTests
{
    [Theory]
    [InlineData("City", false)]
    [InlineData("ProvingGround", false)]
    [InlineData("ProvingGround", true)]
    public void A_steady_frame_of_a_driving_scene_with_the_HUD_allocates_nothing(string scene, bool telemetry)
    {
        var keys = new ScriptedInputDevice();
        using var rt = TestRuntime.Create(out var log, keys);
        GameContent.Install(rt);
        rt.Scenes.Load(scene);
        TelemetrySession.Of(rt).OverlayShown = telemetry;
        var ui = rt.UI;

        // A blip of throttle starts the engine; then long enough for the car to settle at idle.
        Step(60);
        keys.SetAxis("Vertical", 1f);
        Step(6);
        keys.SetAxis("Vertical", 0f);
        Step(600);
        var hud = SceneObject.FindObjectOfType<CarStateUI>();
        Assert.True(hud is { IsInitialized: true, Car.EngineIsOn: true });
        Assert.Equal(0, SteadyAllocation.Bytes(100, () => Step(1)));
        Assert.True(rt.Rendering.PassCount > 0 && ui.GetDrawList().Commands.Count > 0);
        var overlay = SceneObject.FindObjectOfType<TelemetryOverlay>()!;
        Assert.Equal(telemetry ? overlay.History!.Capacity : 0, overlay.History!.Count);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rt.Frame(1f / 60f);
                ui.GetDrawList();
            }
        }
    }

    [Fact]
    public void A_frame_of_a_race_under_way_with_its_standings_gaps_and_map_allocates_nothing()
    {
        using var rt = TestRuntime.Create(out var log);
        new RaceSetup { Opponents = 3, Laps = 3 }.Save(rt.Settings);
        GameContent.Install(rt);

        // The player's car on its autopilot, so the field races on past the lights with the gaps and places changing.
        RaceSession.Of(rt).Autopilot = true;
        rt.Scenes.Load("Race");
        var ui = rt.UI;
        var timing = SceneObject.FindObjectOfType<RaceTiming>()!;
        for (int i = 0; i < 3000 && !timing.Started; i++)
        {
            Step(1);
        }

        Step(300);
        Assert.True(timing is { Started: true, IsOver: false } && timing.Player!.Car!.CurrentSpeed > 5f);
        Assert.Equal(0, SteadyAllocation.Bytes(100, () => Step(1)));
        var list = ui.GetDrawList();
        var labels = list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => new string(list.GetText(c))).ToList();
        Assert.Contains("LAP 1/3", labels);
        Assert.Contains(labels, l => l.StartsWith('+'));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rt.Frame(1f / 60f);
                ui.GetDrawList();
            }
        }
    }
}
