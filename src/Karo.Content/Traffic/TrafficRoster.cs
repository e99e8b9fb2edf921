using Karo.Engine;

namespace Karo.Content.Traffic;

/// <summary>
/// Keeps the traffic out of the cars the player switches between: the game controller gathers every car of the
/// scene at start, and a traffic car taken over would leave the player a passenger of its driver.
/// </summary>
[ExecutionOrder(100)]
public sealed class TrafficRoster : Behaviour
{
    /// <summary>The traffic's cars.</summary>
    public List<CarController> Cars = new();

    protected override void OnStart()
    {
        base.OnStart();
        if (GameController.Instance is { } game)
        {
            game.AllCars.RemoveAll(Cars.Contains);
        }
    }
}
