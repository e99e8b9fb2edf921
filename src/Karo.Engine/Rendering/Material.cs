using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>How a surface is drawn: shader, colour, texture, specular, emission, blending.</summary>
public sealed class Material : Asset
{
    private Dictionary<int, Color>? extraColors;
    private Dictionary<int, float>? extraFloats;

    public Material(string name = "Material")
    {
        Name = name;
    }

    /// <summary>A copy of <paramref name="source"/> with the same settings.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        LayerTextures = (Texture2D?[])source.LayerTextures.Clone();
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        EmissionColor = source.EmissionColor;
        Metallic = source.Metallic;
        Smoothness = source.Smoothness;
        SpecularStrength = source.SpecularStrength;
        SkyReflection = source.SkyReflection;
        TextureVariation = source.TextureVariation;
        Blend = source.Blend;
        DoubleSided = source.DoubleSided;
        extraColors = source.extraColors is null ? null : new(source.extraColors);
        extraFloats = source.extraFloats is null ? null : new(source.extraFloats);
    }

    public ShaderKind Shader { get; set; } = ShaderKind.Lit;

    /// <summary>Base colour; its alpha is the opacity of transparent materials.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>Terrain layers 1..3 (layer 0 is <see cref="MainTexture"/>).</summary>
    public Texture2D?[] LayerTextures { get; } = new Texture2D?[3];

    /// <summary>Texture repeats per UV unit (for terrain: per metre of world X/Z).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Light given off, colour × intensity already multiplied in (may exceed 1).</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>0 dielectric .. 1 metal: tints the highlight by the base colour.</summary>
    public float Metallic { get; set; }

    /// <summary>0 rough .. 1 mirror-like: sharpness and strength of the highlight.</summary>
    public float Smoothness { get; set; } = 0.3f;

    /// <summary>Scales the highlight that metallic and smoothness give: 0 none, 1 as they give it, above 1 a clear-coat glint.</summary>
    public float SpecularStrength { get; set; } = 1f;

    /// <summary>0..1: how much of the sky the surface mirrors, most at grazing angles (glass, clear-coated paint).</summary>
    public float SkyReflection { get; set; }

    /// <summary>
    /// 0..1: breaks up the repeat of a tiled texture (grass, sand, dirt): large patches of lighter and darker ground,
    /// and a coarser copy of the texture taking over with distance.
    /// </summary>
    public float TextureVariation { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Draw both faces (thin glass, leaves).</summary>
    public bool DoubleSided { get; set; }

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);

    public void SetColor(int id, Color value)
    {
        switch (id)
        {
            case ShaderProperty.Color:
                Color = value;
                break;
            case ShaderProperty.EmissionColor:
                EmissionColor = value;
                break;
            default:
                (extraColors ??= new())[id] = value;
                break;
        }
    }

    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    public Color GetColor(int id) => id switch
    {
        ShaderProperty.Color => Color,
        ShaderProperty.EmissionColor => EmissionColor,
        _ => extraColors is not null && extraColors.TryGetValue(id, out var c) ? c : Color.Black,
    };

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public void SetFloat(int id, float value)
    {
        switch (id)
        {
            case ShaderProperty.Metallic:
                Metallic = value;
                break;
            case ShaderProperty.Smoothness:
                Smoothness = value;
                break;
            default:
                (extraFloats ??= new())[id] = value;
                break;
        }
    }

    public float GetFloat(int id) => id switch
    {
        ShaderProperty.Metallic => Metallic,
        ShaderProperty.Smoothness => Smoothness,
        _ => extraFloats is not null && extraFloats.TryGetValue(id, out var f) ? f : 0f,
    };

    public bool HasProperty(string name)
    {
        int id = ShaderProperty.ToId(name);
        return id <= ShaderProperty.Smoothness || (extraColors?.ContainsKey(id) ?? false) || (extraFloats?.ContainsKey(id) ?? false);
    }
}
