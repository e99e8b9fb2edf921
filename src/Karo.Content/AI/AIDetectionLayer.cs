using Karo.Engine;

namespace Karo.Content.AI;

/// <summary>The vehicles' AI-detection boxes are only there for the drivers' rays.</summary>
public static class AIDetectionLayer
{
    /// <summary>
    /// Takes the AI-detection layer out of the collision matrix, so the boxes on it cost no trigger overlap tests
    /// against the scenery and one another every step (rays still see them through their mask). Left alone when
    /// the setting shares the default layer 0 with everything else, where it would also drop the cars' own collisions.
    /// </summary>
    public static void Separate(Scene scene)
    {
        int layer = B.GameSettings.LayerForAiDetection.value;
        if (layer <= 0 || layer > 31)
        {
            return;
        }

        for (int other = 0; other < 32; other++)
        {
            scene.Runtime.Physics.IgnoreLayerCollision(layer, other);
        }
    }
}
