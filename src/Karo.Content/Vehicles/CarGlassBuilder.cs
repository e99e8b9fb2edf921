using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>Makes every window pane ("Glass_…" under "Body") a breakable pane with crazed glass and a burst of shards.</summary>
internal static class CarGlassBuilder
{
    private static readonly Lazy<Texture2D> Cracks = new(() => ProceduralTextures.CrackedGlass());

    /// <summary>Crazed glass that still hangs in its frame.</summary>
    public static Material BrokenGlass => new("Broken glass")
    {
        Color = new Color(0.85f, 0.88f, 0.9f, 1f),
        MainTexture = Cracks.Value,
        TextureScale = System.Numerics.Vector2.One,
        Smoothness = 0.4f,
        SkyReflection = 0.3f,
        Blend = BlendMode.Transparent,
        DoubleSided = true,
    };

    /// <summary>A smashed lamp lens: dark and cracked.</summary>
    public static Material BrokenLamp { get; } = new("Broken lamp") { Color = new Color(0.12f, 0.12f, 0.12f), MainTexture = Cracks.Value };

    public static void Build(SceneObject root)
    {
        var body = root.Transform.Find("Body")!;
        var broken = BrokenGlass;
        for (int i = 0; i < body.ChildCount; i++)
        {
            var pane = body.GetChild(i).SceneObject;
            if (!pane.Name.StartsWith("Glass_", StringComparison.Ordinal))
            {
                continue;
            }

            var glass = pane.AddComponent<GlassDO>();
            glass.Health = 60f;
            glass.BrokenGlassMaterial = broken;
            glass.ShardsParticles = EffectParticles.Add(pane, "Shards", EffectParticles.Look.Shards);
            glass.SoundShardsType = pane.Name is "Glass_Front" or "Glass_Rear" ? GlassShardsType.Hard : GlassShardsType.Medium;
        }
    }
}
