/*
 * Loads the lit shader and the depth-only shader, looks up the lit shader's uniforms once, and
 * offers typed setters that write to them by location. A value stays in the shader program until
 * it is set again, so callers can set some once per pass and others per item.
 */
using System.Numerics;
using Raylib_cs;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>The lit shader and the locations of its uniforms.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// Raylib binds material maps to the slots from 0 up to 11 when it draws a mesh, so 12 is the
    /// first one it leaves alone.
    /// </summary>
    public const int ShadowSlot = 12;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);

        // Terrain layer 3 goes in the roughness slot; raylib binds maps 0..2 by the names texture0..2 itself.
        Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Loc("texture3");
        Emission = Loc("emission");
        UvTransform = Loc("uvTransform");
        Mode = Loc("mode");
        DoubleSided = Loc("doubleSided");
        Metallic = Loc("metallic");
        Smoothness = Loc("smoothness");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        AmbientSky = Loc("ambientSky");
        AmbientGround = Loc("ambientGround");
        CamPos = Loc("camPos");
        FogColor = Loc("fogColor");
        FogDensity = Loc("fogDensity");
        ShadowOn = Loc("shadowOn");
        ShadowTexel = Loc("shadowTexel");
        ShadowMap = Loc("shadowMap");
        LightVp = Loc("lightVP");
        LightCount = Loc("lightCount");
        LightPosRange = Loc("lightPosRange");
        LightColor = Loc("lightColor");
        LightSpot = Loc("lightSpot");
        // The sampler is told its slot once here; the renderer only has to bind the depth texture
        // to that slot.
        Set(ShadowMap, ShadowSlot);
        DepthShader = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
    }

    public Shader Shader;

    public Shader DepthShader;

    /// <summary>
    /// A location is -1 when the shader has no active uniform of that name, and OpenGL ignores
    /// writes to it.
    /// </summary>
    public int Emission, UvTransform, Mode, DoubleSided, Metallic, Smoothness, SunDir, SunColor, AmbientSky, AmbientGround,
        CamPos, FogColor, FogDensity, ShadowOn, ShadowTexel, ShadowMap, LightVp, LightCount, LightPosRange, LightColor, LightSpot;

    public void Set(int loc, int v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);

    public void Set(int loc, float v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);

    public void Set(int loc, Vector2 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);

    public void Set(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Set(int loc, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);

    /// <summary>
    /// Reads count vectors straight from the pointer, so the caller's buffer must hold at least
    /// that many.
    /// </summary>
    public void SetArray(int loc, Vector4* v, int count) => Raylib_cs.Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec4, count);

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadShader(Shader);
        Raylib_cs.Raylib.UnloadShader(DepthShader);
    }

    private int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);
}
