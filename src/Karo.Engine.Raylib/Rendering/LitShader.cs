/*
 * Builds the lit program through the base class and asks for each uniform's location once, in the
 * constructor. The renderer then sets values through the stored locations, per pass for light, fog
 * and camera and per item for the material. A second, depth-only program lives here too, and the
 * renderer draws shadow casters with it.
 */
using System.Numerics;
using Raylib_cs;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>The lit shader and the locations of its uniforms, with the shadow map's depth shader.</summary>
internal sealed unsafe class LitShader : ShaderProgram
{
    /// <summary>
    /// Texture unit the shadowMap sampler reads. The renderer binds the depth texture here for a
    /// pass only when a shadow map was drawn that frame.
    /// </summary>
    public const int ShadowSlot = 12;

    /// <summary>Texture unit of the large-scale noise that varies tiled ground.</summary>
    public const int NoiseSlot = 11;

    public LitShader()
        : base(ShaderSources.LitVertex, ShaderSources.LitFragment)
    {
        // Terrain layer 3 goes in the roughness slot; raylib binds maps 0..2 by the names texture0..2 itself.
        Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Loc("texture3");
        Emission = Loc("emission");
        UvTransform = Loc("uvTransform");
        Mode = Loc("mode");
        DoubleSided = Loc("doubleSided");
        Blended = Loc("blended");
        Metallic = Loc("metallic");
        Smoothness = Loc("smoothness");
        SpecularStrength = Loc("specularStrength");
        SkyReflection = Loc("skyReflection");
        Variation = Loc("variation");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        AmbientSky = Loc("ambientSky");
        AmbientGround = Loc("ambientGround");
        SkyTop = Loc("skyTop");
        SkyHorizon = Loc("skyHorizon");
        CamPos = Loc("camPos");
        FogColor = Loc("fogColor");
        FogDensity = Loc("fogDensity");
        Exposure = Loc("exposure");
        ShadowOn = Loc("shadowOn");
        ShadowTexel = Loc("shadowTexel");
        LightVp = Loc("lightVP");
        LightCount = Loc("lightCount");
        LightPosRange = Loc("lightPosRange");
        LightColor = Loc("lightColor");
        LightSpot = Loc("lightSpot");
        // A sampler uniform holds a unit number, not a texture, so setting it once is enough; the
        // renderer binds textures to these same units in each pass.
        Set(Loc("shadowMap"), ShadowSlot);
        Set(Loc("noiseMap"), NoiseSlot);
        DepthShader = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
    }

    public Shader DepthShader;

    public readonly int Emission, UvTransform, Mode, DoubleSided, Blended, Metallic, Smoothness, SpecularStrength, SkyReflection, Variation,
        SunDir, SunColor, AmbientSky, AmbientGround, SkyTop, SkyHorizon, CamPos, FogColor, FogDensity, Exposure, ShadowOn, ShadowTexel,
        LightVp, LightCount, LightPosRange, LightColor, LightSpot;

    /// <summary>
    /// Reads count vectors starting at v, so v must point to at least that many.
    /// </summary>
    public void SetArray(int loc, Vector4* v, int count) => Raylib_cs.Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec4, count);

    public override void Dispose()
    {
        // The base class does not know the depth shader, so it is unloaded separately.
        base.Dispose();
        Raylib_cs.Raylib.UnloadShader(DepthShader);
    }
}
