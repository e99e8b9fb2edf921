using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// What tyres throw up on each surface and the marks they leave: smoke and black rubber on asphalt, dust
/// on dirt, desert and sand (with ruts), stones on gravel, clods on grass.
/// </summary>
internal static class SurfaceParticles
{
    private static readonly Color Rubber = new(0.03f, 0.03f, 0.03f, 0.8f);

    /// <summary>Adds the emitters under <paramref name="holder"/> (shared by every car in the scene) and links them to the records.</summary>
    public static void Attach(SceneObject holder, List<GroundConfig> configs)
    {
        var emitters = holder.CreateChild("Surface particles");
        foreach (var c in configs)
        {
            switch (c.GroundType)
            {
                case GroundType.Asphalt:
                    c.SlipParticles = EffectParticles.Add(emitters, "Tyre smoke", EffectParticles.Look.TyreSmoke);
                    c.SkidMarkColor = Rubber;
                    break;
                case GroundType.Ground:
                    c.SlipParticles = EffectParticles.Add(emitters, "Grass clods", EffectParticles.Look.Clods);
                    c.SkidMarkColor = new Color(0.16f, 0.13f, 0.07f, 0.6f);
                    break;
                case GroundType.Dirt:
                    c.IdleParticles = EffectParticles.Add(emitters, "Dirt dust", EffectParticles.Look.Dust);
                    c.SlipParticles = EffectParticles.Add(emitters, "Dirt dust thick", EffectParticles.Look.Dust, tint: new Color(0.5f, 0.4f, 0.28f, 0.4f));
                    c.SkidMarkColor = new Color(0.2f, 0.15f, 0.09f, 0.65f);
                    break;
                case GroundType.Gravel:
                    c.IdleParticles = EffectParticles.Add(emitters, "Gravel dust", EffectParticles.Look.Dust, tint: new Color(0.6f, 0.58f, 0.54f, 0.15f));
                    c.SlipParticles = EffectParticles.Add(emitters, "Gravel chips", EffectParticles.Look.Gravel);
                    c.SkidMarkColor = new Color(0.22f, 0.21f, 0.2f, 0.55f);
                    break;
                case GroundType.Desert:
                case GroundType.Sand:
                    var sand = new Color(0.85f, 0.74f, 0.52f, 0.25f);
                    c.IdleParticles = EffectParticles.Add(emitters, c.Caption + " dust", EffectParticles.Look.Dust, tint: sand);
                    c.SlipParticles = EffectParticles.Add(emitters, c.Caption + " spray", EffectParticles.Look.Dust, tint: sand with { A = 0.45f });

                    // Ruts: churned sand a shade darker than the surface.
                    c.SkidMarkColor = new Color(0.45f, 0.36f, 0.22f, 0.7f);
                    break;
            }
        }
    }
}
