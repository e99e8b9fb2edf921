using System.Numerics;
using Karo.Engine;

namespace Karo.Content.Rendering;

/// <summary>Moves its object round a horizontal circle (demo and proving-ground scenes).</summary>
public sealed class OrbitMotion : Behaviour
{
    public Vector3 Center;

    /// <summary>Metres.</summary>
    public float Radius = 3f;

    /// <summary>Degrees per second; positive turns clockwise seen from above.</summary>
    public float Speed = 90f;

    protected override void OnFrame()
    {
        base.OnFrame();
        float a = Time.GameTime * Speed * MathF.PI / 180f;
        Transform.Position = Center + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * Radius;
    }
}
