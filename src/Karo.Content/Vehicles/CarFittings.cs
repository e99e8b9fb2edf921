using Karo.Engine;

namespace Karo.Content.Vehicles;

/// <summary>What a built car carries besides its body and running gear: breakable windows, lamps and their lighting, effects.</summary>
internal static class CarFittings
{
    public static void Add(SceneObject root, CarTuning t, float ground)
    {
        CarGlassBuilder.Build(root);
        CarLightsBuilder.Build(root, t, ground);
        CarEffectsBuilder.Build(root, t, ground);
    }
}
