namespace Karo.Engine.Rendering;

/// <summary>Which of the backend's shaders draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient, point and spot lights, shadows, specular, emission, fog.</summary>
    Lit,

    /// <summary>Colour × texture + emission, no lighting (sky cards, markers).</summary>
    Unlit,

    /// <summary>Lit, blending up to four layer textures by the mesh's vertex colours (R, G, B, A = layers 0..3).</summary>
    Terrain,
}
