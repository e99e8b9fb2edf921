using System.Numerics;
using Karo.Engine;

namespace Karo;

/// <summary>Base of the components that tell a wheel which surface it touches on their object.</summary>
public abstract class IGroundEntity : Behaviour
{
    /// <summary>The surface record at <paramref name="position"/> (world space).</summary>
    public abstract GroundConfig? GetGroundConfig(Vector3 position);
}
