using System.Net;
using Karo;
using Karo.Content;
using Karo.Net.Play;

namespace Karo.Net.Tests;

public class HostTests
{
    [Fact]
    public void A_hosted_race_runs_its_server_on_a_thread_of_its_own_and_the_host_joins_it_through_memory()
    {
        using var rt = TestRuntime.Create(out var log);
        GameContent.Install(rt);

        // Port 0: the system picks a free one on loopback, so the test never meets another program's port.
        using var online = OnlineRaces.Install(rt, [new IPEndPoint(IPAddress.Loopback, 1)], IPAddress.Loopback, 0);
        Assert.Null(online.Host());
        Assert.Equal(OnlineRaces.SceneName, rt.Scenes.ActiveScene.Name);
        var view = rt.FindObjectOfType<OnlineRaceView>()!;
        for (int i = 0; i < 300 && view.Client!.LightsOutTick is null; i++)
        {
            rt.StepFrames(1, 0.02f);
            Thread.Sleep(10);
        }

        Assert.Equal(0, view.Client!.Slot);
        Assert.NotNull(view.Client.LightsOutTick);
        Assert.Equal(["Shown 1"], rt.FindObjectsOfType<CarController>().Select(c => c.SceneObject.Name));

        // The shown car is heard and shows its effects as the simulated car drives: the same components as an
        // offline car, following the client's car; frames with them run without a hook error or a logged one.
        rt.StepFrames(20, 0.02f);
        var simulated = view.Client.World.Car(0)!;
        var sounds = rt.FindObjectsOfType<VehicleSFX>();
        var effects = rt.FindObjectsOfType<VehicleVFX>();
        Assert.Contains(sounds, x => x is CarSFX { Car: var c } && c == simulated);
        Assert.Contains(effects, x => x is CarVFX { Car: var c } && c == simulated);
        Assert.All(sounds, x => Assert.Same(simulated, x.Vehicle));
        Assert.All(effects, x => Assert.Same(simulated, x.Vehicle));
        Assert.Empty(log.Messages(Engine.LogLevel.Error));

        // Leaving the scene disposes the view, and with it the client and the hosted server.
        rt.Scenes.Load(Content.Frontend.FrontendScreens.MainMenu);
        rt.StepFrames(2, 0.02f);
        Assert.Null(rt.FindObjectOfType<OnlineRaceView>());
    }
}
