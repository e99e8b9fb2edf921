using System.Numerics;

namespace Karo;

/// <summary>One surface type for the whole object (a road piece, a patch of sand).</summary>
public sealed class ObjectGroundEntity : IGroundEntity
{
    public GroundType GroundType = GroundType.Default;

    public override GroundConfig? GetGroundConfig(Vector3 position) => GroundDetection.GetGroundConfig(GroundType);
}
