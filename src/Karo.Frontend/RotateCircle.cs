using System.Numerics;
using Karo.Engine;

namespace Karo.Frontend;

/// <summary>A spinner: turns its object about its local Z axis.</summary>
public sealed class RotateCircle : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 30f;

    protected override void OnFrame()
    {
        base.OnFrame();
        Transform.Rotate(new Vector3(0f, 0f, rotationSpeed * Time.DeltaTime));
    }
}
