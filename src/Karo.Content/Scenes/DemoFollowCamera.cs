using System.Numerics;
using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>A plain chase view for the demo scenes: behind and to one side of its target, eased, looking at it.</summary>
public sealed class DemoFollowCamera : Behaviour
{
    public Transform? Target;

    /// <summary>Offset in the target's frame (metres: right, up, forward).</summary>
    public Vector3 Offset = new(3f, 3.2f, -9f);

    /// <summary>Share of the way to the wanted place closed per second.</summary>
    public float Follow = 3f;

    private bool placed;

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (Target is null || !IsAlive(Target))
        {
            return;
        }

        // The target's heading only: the view does not roll or pitch with the car.
        var forward = Target.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var wanted = Target.Position + right * Offset.X + Vector3.UnitY * Offset.Y + forward * Offset.Z;
        float k = placed ? Math.Clamp(Follow * Time.DeltaTime, 0f, 1f) : 1f;
        placed = true;
        Transform.Position += (wanted - Transform.Position) * k;
        Transform.LookAt(Target.Position + new Vector3(0f, 0.6f, 0f));
    }
}
