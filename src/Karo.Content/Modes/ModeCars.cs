using Karo.Engine;

namespace Karo.Content.Modes;

/// <summary>What the modes do with the game controller's cars.</summary>
public static class ModeCars
{
    /// <summary>Leaves <paramref name="car"/> the only car the next-car key offers: a mode is played in its own car.</summary>
    public static void KeepPlayerIn(CarController? car)
    {
        if (car is not null && GameController.Instance is { } game && EngineObject.IsAlive(game))
        {
            game.AllCars.RemoveAll(c => c != car);
        }
    }
}
