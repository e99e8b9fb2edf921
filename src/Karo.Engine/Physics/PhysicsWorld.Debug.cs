/*
 * Draws the physics debug overlays: collider shapes, centres of mass, wheels and contact points,
 * each behind its own DebugOverlay flag. DrawDebug walks the bodies and static hosts, DrawHost
 * chooses what to show and in which colour, and DrawShape turns a Jitter2 shape into a drawer
 * call. Shapes are placed from the Jitter2 body's pose, while wheel rays start from the wheel's
 * transform, so the two can part when a transform does not hold the step pose.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Karo.Engine.Rendering;

namespace Karo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Color DynamicColor = new(0.2f, 1f, 0.3f);
    private static readonly Color StaticColor = new(0.25f, 0.55f, 1f);
    private static readonly Color TriggerColor = new(1f, 0.3f, 1f);
    private static readonly Color RayColor = new(1f, 0.9f, 0.1f);
    private static readonly Color TravelColor = new(0.1f, 0.95f, 1f);
    private static readonly Color TyreColor = new(0.9f, 0.9f, 0.9f);
    private static readonly Color ContactColor = new(1f, 0.2f, 0.1f);
    private static readonly Color ComColor = Color.White;

    private const float NormalLength = 0.2f;
    private const float AxesLength = 0.35f;
    /// <summary>
    /// The travel bar stands this far to the side of the suspension ray, so the two lines do not
    /// cover each other.
    /// </summary>
    private const float TravelOffset = 0.06f;
    /// <summary>
    /// Half the length of an end stop: it is drawn to both sides of the bar, 0.1 in all.
    /// </summary>
    private const float TravelTick = 0.05f;

    /// <summary>
    /// Draws the overlays asked for from the state of the last physics step (shapes as Jitter2 holds them,
    /// wheels as the solver left them). Reads only and allocates nothing.
    /// </summary>
    internal void DrawDebug(IDebugDrawer d, DebugOverlay on)
    {
        // Either flag is enough to walk the hosts, since one host can hold both triggers and solid
        // colliders; DrawHost then tests each collider against its own flag.
        if ((on & (DebugOverlay.Colliders | DebugOverlay.Triggers)) != 0)
        {
            foreach (var rb in bodies)
            {
                if (rb.Host is { } h)
                {
                    DrawHost(d, on, h);
                }
            }

            foreach (var h in staticHosts)
            {
                DrawHost(d, on, h);
            }
        }

        foreach (var rb in bodies)
        {
            if ((on & DebugOverlay.CentreOfMass) != 0 && rb.Host is { } h)
            {
                // The Jitter2 body's position is its centre of mass, which need not be where the
                // object's transform sits.
                var com = h.JBody.Position.ToN();
                d.DrawPoint(com, ComColor);
                d.DrawAxes(com, h.JBody.Orientation.ToN(), AxesLength);
            }

            foreach (var wheel in rb.Wheels)
            {
                DrawWheel(d, on, wheel);
            }
        }

        if ((on & DebugOverlay.Contacts) != 0)
        {
            foreach (var pair in contacts.Pairs)
            {
                // A pair not touched in the latest step still holds old points, which would show
                // contacts that are gone.
                if (!contacts.IsCurrent(pair))
                {
                    continue;
                }

                var points = pair.Points;
                var normals = pair.Normals;
                for (int i = 0; i < points.Length; i++)
                {
                    d.DrawPoint(points[i], ContactColor);
                    d.DrawLine(points[i], points[i] + normals[i] * NormalLength, ContactColor);
                }
            }
        }
    }

    private static void DrawHost(IDebugDrawer d, DebugOverlay on, BodyHost h)
    {
        var p = h.JBody.Position.ToN();
        var q = h.JBody.Orientation.ToN();
        foreach (var c in h.Colliders)
        {
            var show = c.IsTrigger ? DebugOverlay.Triggers : DebugOverlay.Colliders;
            if ((on & show) == 0 || !c.IsRunning)
            {
                continue;
            }

            // The trigger colour wins over the static and dynamic ones, so a trigger looks the
            // same on either kind of body.
            var color = c.IsTrigger ? TriggerColor : h.IsStatic ? StaticColor : DynamicColor;
            foreach (var shape in c.Shapes)
            {
                if (shape is ColliderTriangle)
                {
                    // Thousands of ground triangles would hide everything else: a mesh shows its bounds.
                    var (min, max) = c.WorldBounds;
                    d.DrawBounds(min, max, color);
                    // The bounds cover the whole collider, so going on would draw the same box
                    // once per triangle.
                    break;
                }

                DrawShape(d, shape, p, q, color);
            }
        }
    }

    private static void DrawShape(IDebugDrawer d, RigidBodyShape shape, Vector3 bodyPosition, Quaternion bodyRotation, Color color)
    {
        // Only a ColliderShape carries a placement in the body to build a pose from; anything else
        // is shown by its world bounds.
        if (shape is not ColliderShape placed)
        {
            DrawShapeBounds(d, shape, color);
            return;
        }

        // World pose of the shape's own frame: body pose times its placement in the body.
        var center = bodyPosition + Vector3.Transform(placed.Translation.ToN(), bodyRotation);
        var m = placed.Transformation;
        // Each unit axis goes through the shape's placement and then the body's rotation. With an
        // identity placement and a body turned 90 degrees about Y, the X axis becomes (0,0,-1).
        var x = Vector3.Transform(JVector.Transform(JVector.UnitX, m).ToN(), bodyRotation);
        var y = Vector3.Transform(JVector.Transform(JVector.UnitY, m).ToN(), bodyRotation);
        var z = Vector3.Transform(JVector.Transform(JVector.UnitZ, m).ToN(), bodyRotation);
        // System.Numerics multiplies row vectors, so the axes fill the first three rows and the
        // centre goes in the fourth.
        var pose = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, center.X, center.Y, center.Z, 1f);
        switch (placed.OriginalShape)
        {
            case BoxShape box:
                // The drawer takes half extents: a box of size (2,1,4) is passed as (1,0.5,2).
                d.DrawBox(pose, 0.5f * box.Size.ToN(), color);
                break;
            case SphereShape sphere:
                d.DrawSphere(center, Quaternion.CreateFromRotationMatrix(pose), sphere.Radius, color);
                break;
            case CapsuleShape capsule:
                // Length covers only the straight part between the round ends: length 1 and radius
                // 0.25 pass a half length of 0.5 and draw a capsule 1.5 long.
                d.DrawCapsule(center, Quaternion.CreateFromRotationMatrix(pose), capsule.Radius, 0.5f * capsule.Length, color);
                break;
            default:
                DrawShapeBounds(d, shape, color);
                break;
        }
    }

    /// <summary>
    /// The box is aligned to the world axes, so around a turned shape it is larger than the shape
    /// itself.
    /// </summary>
    private static void DrawShapeBounds(IDebugDrawer d, RigidBodyShape shape, Color color)
    {
        var b = shape.WorldBoundingBox;
        d.DrawBounds(b.Min.ToN(), b.Max.ToN(), color);
    }

    private static void DrawWheel(IDebugDrawer d, DebugOverlay on, WheelCollider wheel)
    {
        if (!wheel.IsRunning)
        {
            return;
        }

        var t = wheel.Transform;
        var top = t.TransformPoint(wheel.Center);
        var up = t.Up;
        if ((on & DebugOverlay.WheelRays) != 0)
        {
            // The ray reaches the tyre's lowest point at full droop: a travel of 0.3 and a radius
            // of 0.35 end it 0.65 below the top.
            d.DrawLine(top, top - up * (wheel.SuspensionDistance + wheel.Radius), RayColor);
        }

        if ((on & DebugOverlay.Suspension) != 0)
        {
            wheel.GetWorldPose(out var centre, out var rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var wheelUp = Vector3.Transform(Vector3.UnitY, rotation);
            // The wheel turns about its X axis, so its forward and up directions span the plane of
            // the circle.
            d.DrawCircle(centre, forward, wheelUp, wheel.Radius, TyreColor);

            // The travel as a bar beside the ray, with stops at both ends and the wheel centre on it.
            var side = Vector3.Transform(Vector3.UnitX, rotation) * TravelOffset;
            var tick = forward * TravelTick;
            // The wheel centre at full droop. The radius is left out because the bar shows the
            // centre's travel, not the tyre's reach.
            var bottom = top - up * wheel.SuspensionDistance;
            d.DrawLine(top + side, bottom + side, TravelColor);
            d.DrawLine(top + side - tick, top + side + tick, TravelColor);
            d.DrawLine(bottom + side - tick, bottom + side + tick, TravelColor);
            // Moved aside by the same offset as the bar, so its place between the stops shows how
            // far the suspension is compressed.
            d.DrawPoint(centre + side, TravelColor);
        }

        // A wheel's ground contact is asked from the wheel itself, and only when the overlay is
        // on; without a hit nothing is drawn.
        if ((on & DebugOverlay.Contacts) != 0 && wheel.GetGroundHit(out var hit))
        {
            d.DrawPoint(hit.Point, ContactColor);
            d.DrawLine(hit.Point, hit.Point + hit.Normal * NormalLength, ContactColor);
        }
    }
}
