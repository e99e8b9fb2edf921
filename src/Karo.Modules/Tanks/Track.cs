using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Modules.Tanks;

/// <summary>One side of a tank: its road wheels (physics), their visible wheels and the track bones, by index.</summary>
public sealed class Track
{
    public bool enable;
    public WheelCollider[] wheelsCollider = [];
    public Transform[] wheelsTransform = [];
    public Transform[] wheelsBones = [];
}
