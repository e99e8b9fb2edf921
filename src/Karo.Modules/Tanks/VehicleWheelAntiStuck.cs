using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Modules.Tanks;

/// <summary>
/// Keeps a road wheel from snagging: every frame rays sweep the front half of the wheel's outline (from
/// straight up over the front to straight down, in three rows across the tyre), and the collider's radius
/// follows its radius at creation plus the deepest intrusion found, so the wheel climbs what it meets.
/// Hits on the vehicle's own hierarchy and on trigger volumes do not count.
/// </summary>
public abstract class VehicleWheelAntiStuck : Behaviour
{
    private const int MaxHitsPerRay = 8;

    public bool enable;
    public Transform? wheelModel;
    public int raysNumber = 36;
    public float raysMaxAngle = 180f;
    public float wheelWidth = 0.3f;
    public float correctionSpeed = 10f;
    public WheelCollider? wheelCollider;
    public float orgRadius;

    private readonly RaycastHit[] hits = new RaycastHit[MaxHitsPerRay];

    /// <summary>The vehicle whose own parts the rays ignore.</summary>
    protected abstract Transform? Vehicle { get; }

    protected override void OnCreate()
    {
        wheelCollider = GetComponent<WheelCollider>();
        orgRadius = wheelCollider?.Radius ?? 0f;
    }

    protected override void OnFrame()
    {
        if (!enable || wheelCollider is null || Runtime is not { } rt)
        {
            return;
        }

        var t = Transform;
        var origin = (wheelModel ?? t).Position;
        var across = (wheelModel ?? t).Right * (wheelWidth * 0.5f);
        float radius = wheelCollider.Radius;
        var steer = Rotations.AngleAxis(wheelCollider.SteerAngle, t.Up);
        float start = (180f - raysMaxAngle) * 0.5f;
        float stepAngle = raysNumber > 0 ? raysMaxAngle / raysNumber : 0f;
        float p = 0f;
        for (int i = 0; i <= raysNumber; i++)
        {
            var dir = Vector3.Transform(Vector3.Transform(t.Up, Rotations.AngleAxis(start + stepAngle * i, t.Right)), steer);
            p = MathF.Max(p, Intrusion(rt.Physics, origin, dir, radius));
            p = MathF.Max(p, Intrusion(rt.Physics, origin + across, dir, radius));
            p = MathF.Max(p, Intrusion(rt.Physics, origin - across, dir, radius));
        }

        wheelCollider.Radius = radius + (p + orgRadius - radius) * Time.DeltaTime * correctionSpeed;
    }

    // How far the nearest foreign surface along the ray lies inside the wheel's outline (0 when none).
    private float Intrusion(PhysicsWorld physics, Vector3 origin, Vector3 dir, float radius)
    {
        int n = physics.RaycastAll(origin, dir, hits, radius, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        var vehicle = Vehicle;
        for (int h = 0; h < n; h++)
        {
            if (hits[h].Transform is { } hit && (vehicle is null || !hit.IsChildOf(vehicle)))
            {
                return radius - hits[h].Distance;
            }
        }

        return 0f;
    }
}
