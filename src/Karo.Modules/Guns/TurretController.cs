using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Modules.Guns;

/// <summary>
/// Turns a turret base (yaw, within <see cref="leftLimit"/> and <see cref="rightLimit"/>) and its barrel
/// (pitch, within <see cref="upLimit"/> and <see cref="downLimit"/>) toward the point the orbit camera looks at,
/// at most <see cref="turnRate"/> degrees per second, while <see cref="turretActive"/>.
/// </summary>
public sealed class TurretController : Behaviour
{
    public const string CameraTag = "VehiclesCamera";

    public bool turretActive;
    public SceneObject? cam;
    public Transform? cameraTarget;
    public Vector3 lookPos;
    public int lookPosMaxDistance = 20;
    public float turnRate = 30f;
    public SceneObject? lookPosTransform;
    public Transform? baseTurret;
    public Vector3 initialBaseRotation;
    public bool limitRotation = true;
    public float leftLimit = 60f;
    public float rightLimit = 60f;
    public Transform? barrelTurret;
    public Vector3 initialBarrelRotation;
    public float upLimit = 60f;
    public float downLimit = 5f;

    protected override void OnStart()
    {
        lookPosTransform = new SceneObject("LookPos");
        cam = SceneObject.FindWithTag(CameraTag);
        if (cam is null)
        {
            Log.Warning("No Camera Detected !");
        }
    }

    protected override void OnFixedStep()
    {
        // Without the tagged camera there is no aim point; the start warning has said so.
        if (!turretActive || cam is null || !EngineObject.IsAlive(cam))
        {
            return;
        }

        var view = cam.Transform;
        lookPos = view.Position + view.Forward * lookPosMaxDistance;
        if (lookPosTransform is not null)
        {
            lookPosTransform.Transform.Position = lookPos;
        }

        float maxTurn = turnRate * Time.DeltaTime;
        if (baseTurret is not null)
        {
            var p = Transform.InverseTransformPoint(lookPos);
            p.Y = 0f;
            var dir = limitRotation ? RotateTowards(Vector3.UnitZ, p, p.X >= 0f ? rightLimit : leftLimit) : p;
            if (dir.LengthSquared() > 1e-12f)
            {
                baseTurret.LocalRotation = Rotations.RotateTowards(baseTurret.LocalRotation, Rotations.LookRotation(dir), maxTurn);
            }
        }

        if (barrelTurret is not null)
        {
            var q = (baseTurret ?? Transform).InverseTransformPoint(lookPos);
            q.X = 0f;
            var dir = RotateTowards(Vector3.UnitZ, q, q.Y > 0f ? upLimit : downLimit);
            barrelTurret.LocalRotation = Rotations.RotateTowards(barrelTurret.LocalRotation, Rotations.LookRotation(dir), maxTurn);
        }
    }

    /// <summary>A unit direction turned from <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    internal static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxDegrees)
    {
        if (to.LengthSquared() < 1e-12f)
        {
            return from;
        }

        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float angle = Vectors.Angle(a, b);
        if (angle <= maxDegrees)
        {
            return b;
        }

        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Straight behind: turn about any axis square to the start, up first.
            axis = MathF.Abs(a.Y) < 0.99f ? Vector3.Cross(a, Vector3.UnitY) : Vector3.UnitX;
        }

        return Vector3.Transform(a, Rotations.AngleAxis(maxDegrees, Vector3.Normalize(axis)));
    }
}
