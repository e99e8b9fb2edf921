using Karo.Content.Dressing;
using Karo.Engine;

namespace Karo.Content.Traffic;

/// <summary>
/// Keeps the traffic out of the cars the player switches between: the game controller gathers every car of the
/// scene at start, and a traffic car taken over would leave the player a passenger of its driver. It also drives
/// the traffic's headlamps: on under a night sky, off by day.
/// </summary>
[ExecutionOrder(100)]
public sealed class TrafficRoster : Behaviour
{
    /// <summary>The traffic's cars.</summary>
    public List<CarController> Cars = new();

    // What the headlamps were last told; nothing before the first frame, when every lamp has started.
    private bool? headlamps;

    protected override void OnStart()
    {
        base.OnStart();
        if (GameController.Instance is { } game)
        {
            game.AllCars.RemoveAll(Cars.Contains);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        FollowSky();
    }

    // Switches only when the sky changes, so a steady sky costs a comparison per frame.
    private void FollowSky()
    {
        bool night = NightWindows.IsNight(Runtime);
        if (headlamps == night)
        {
            return;
        }

        headlamps = night;
        foreach (var car in Cars)
        {
            if (car.GetComponent<CarLighting>() is { } lighting)
            {
                lighting.MainLightsIsOn = night;
                lighting.SetActiveMainLights(night);
            }
        }
    }
}
