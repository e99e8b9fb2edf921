using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>The materials of one car's body: paint and trim from its style, shared glass, interior and lamps.</summary>
internal sealed class BodyMaterials(CarStyle look)
{
    // Clear-coated paint: a sharp sun glint and the sky mirrored most where the body turns away from the eye.
    public Material Paint { get; } = new("Paint") { Color = look.Paint, Smoothness = 0.85f, Metallic = 0.15f, SpecularStrength = 1.5f, SkyReflection = 0.55f };

    public Material Trim { get; } = new("Trim") { Color = look.Trim, Smoothness = 0.3f };

    public Material Interior { get; } = new("Interior") { Color = new Color(0.06f, 0.06f, 0.07f), Smoothness = 0.1f };

    // Transparent, so the renderer draws it after the opaque parts; both sides, so it shows from inside too.
    public Material Glass { get; } = new("Glass")
    {
        Color = new Color(0.14f, 0.2f, 0.26f, 0.45f),
        Smoothness = 0.95f,
        SpecularStrength = 2f,
        SkyReflection = 1f,
        Blend = BlendMode.Transparent,
        DoubleSided = true,
    };

    // Lamps as they are switched off: a body without lamp wiring (a parked car) must not glow at night.
    public Material HeadLamp { get; } = new("HeadLamp") { Color = new Color(0.95f, 0.95f, 0.88f), Smoothness = 0.9f, SkyReflection = 0.5f };

    public Material TailLamp { get; } = new("TailLamp") { Color = new Color(0.75f, 0.03f, 0.03f), Smoothness = 0.8f, SkyReflection = 0.4f };
}
