using System.Numerics;
using Raylib_cs;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>A compiled shader and typed setters for its uniforms (a location of -1, optimised away, is ignored by GL).</summary>
internal class ShaderProgram : IDisposable
{
    public ShaderProgram(string vertex, string fragment)
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
    }

    public Shader Shader;

    /// <summary>False when the sources did not compile (raylib then hands out its default shader).</summary>
    public bool Compiled => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

    public void Set(int loc, int v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);

    public void Set(int loc, float v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);

    public void Set(int loc, Vector2 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);

    public void Set(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Set(int loc, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);

    /// <summary>A row-vector matrix of ours, handed over transposed as GLSL reads columns.</summary>
    public void Set(int loc, in Matrix4x4 m) => Raylib_cs.Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(m));

    public virtual void Dispose()
    {
        if (Compiled)
        {
            Raylib_cs.Raylib.UnloadShader(Shader);
        }
    }
}
