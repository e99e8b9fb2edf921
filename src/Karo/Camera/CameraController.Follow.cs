using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo;

public partial class CameraController
{
    // Ground tilted less than this keeps the rig level; at TiltFull degrees it follows the ground fully.
    private const float TiltStart = 30f;
    private const float TiltFull = 90f;

    /// <summary>
    /// Cockpit views: how far the view may trail the car's own turn, roll and pitch, degrees. The driver's head sits on
    /// the car's seat; without a bound the view lagged a turning car by its yaw rate over the follow speed (about 11
    /// degrees in a spin), and the cabin swung across the screen.
    /// </summary>
    public const float CockpitTrailLimit = 2f;

    /// <summary>
    /// Cockpit views: the largest turn of the head toward where a sliding car is going while it drives forward, degrees.
    /// A chase view turns with half the slide; from the seat that swung the pillar over a third of the screen.
    /// </summary>
    public const float CockpitLookLimit = 5f;

    // Casts of the obstacle ray at most, each past the moving parts the one before was filled with.
    private const int ObstaclePasses = 8;

    /// <summary>Pulls the camera in front of a wall between it and the car; false when nothing is in the way.</summary>
    public bool CheckObstacles()
    {
        var preset = ActivePreset!;
        var mount = CameraParentTransform!.Transform;
        if (preset.CheckObstacles)
        {
            var origin = Transform.Position;
            var toMount = mount.Position - origin;
            float length = toMount.Length();
            var dir = length > 0.00001f ? toMount / length : Vector3.Zero;
            hit = default;
            bool found = false;
            float start = 0.2f;
            for (int pass = 0; pass < ObstaclePasses && !found && start < rayDistance; pass++)
            {
                // Triggers never stop the camera, so the cast leaves them out rather than fill its few hits with them.
                int count = Runtime!.Physics.RaycastAll(origin + (dir * start), dir, hits, rayDistance - start, ObstacleMask, QueryTriggers.Ignore);
                for (int i = 0; i < count && !found; i++)
                {
                    // Hits come nearest first: the first solid one is what the camera would pass through.
                    // Moving bodies such as cars never push the camera.
                    if (hits[i].Collider is { IsDestroyed: false, IsTrigger: false } c && c.AttachedRigidBody is null)
                    {
                        hit = hits[i];
                        found = true;
                    }
                }

                // The cast keeps only the nearest hits: when they are all moving parts (a trailer's), a wall beyond
                // them was left out, so the ray goes on from the last of them.
                if (count < hits.Length)
                {
                    break;
                }

                start += hits[count - 1].Distance + 0.001f;
            }

            if (found)
            {
                var back = origin - hit.Point;
                float backLength = back.Length();
                mount.Position = backLength <= DistanceToObstacle ? origin : hit.Point + (back / backLength * DistanceToObstacle);
                return true;
            }
        }

        mount.LocalPosition = localCameraPos + currentShakeCameraPos;
        return false;
    }

    /// <summary>Moves the camera back as the car speeds up and forward as it brakes.</summary>
    public void ApplyGForce()
    {
        if (ActivePreset is not { EnableGForceOffset: true } preset || CameraParentTransform is null)
        {
            return;
        }

        var mount = CameraParentTransform.Transform;
        float factor = carSpeedDelta > 0f ? preset.AccelerationGForceMultiplier : preset.BrakeGForceMultiplier;
        var p = mount.LocalPosition;
        p.Z -= carSpeedDelta * factor;
        mount.LocalPosition = p;
    }

    /// <summary>Speed-dependent camera shake.</summary>
    public void UpdateEffects()
    {
        var preset = ActivePreset!;
        if (!preset.EnableShake)
        {
            currentShakeCameraPos = Vector3.Zero;
            return;
        }

        float speed = Car!.CurrentSpeed;
        float f = Mathf.Clamp01((speed - preset.MinSpeedForStartShake) / (preset.MaxSpeedForMaxShake - preset.MinSpeedForStartShake));
        if (speed < preset.MinSpeedForStartShake)
        {
            targetShakeCameraPos = Vector3.Zero;
            f = 1f;
        }
        else if (Vector3.DistanceSquared(currentShakeCameraPos, targetShakeCameraPos) < ArrivedDistanceSqr)
        {
            var random = RandomSource.Shared;
            float x = f * random.Range(-preset.ShakeCameraRadius.X, preset.ShakeCameraRadius.X);
            float y = f * random.Range(-preset.ShakeCameraRadius.Y, preset.ShakeCameraRadius.Y);
            targetShakeCameraPos = new Vector3(x, y, 0f);
        }

        currentShakeCameraPos = Vectors.MoveTowards(currentShakeCameraPos, targetShakeCameraPos, f * preset.ShakeSpeed * Time.DeltaTime);
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (!IsAlive(Car) || ActivePreset is null)
        {
            return;
        }

        float speed = Car!.CurrentSpeed;
        carSpeedDelta += (speed - prevCarSpeed - carSpeedDelta) * Mathf.Clamp01(ActivePreset.GForceLerp);
        prevCarSpeed = speed;
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (!IsAlive(Car) || ActivePreset is null || CameraParentTransform is null)
        {
            return;
        }

        var car = Car!;
        var preset = ActivePreset;
        float dt = Time.DeltaTime;
        float realDt = Time.UnscaledDeltaTime;

        var targetRotation = LookTargets(car, preset, dt);
        var rotation = Rotations.Lerp(Transform.Rotation, targetRotation, preset.SetRotationSpeed * dt);
        if (preset.IsFirstPerson)
        {
            float trail = SteadyHead ? 0f : CockpitTrailLimit;
            if (Rotations.Angle(rotation, targetRotation) > trail)
            {
                rotation = Rotations.RotateTowards(targetRotation, rotation, trail);
            }
        }

        Transform.Rotation = rotation;
        TurnPivots(car, preset, realDt);

        float k = Mathf.Clamp01(car.CurrentSpeed / 100f);
        var position = TargetPoint;
        if (preset.VelocityMultiplier > 0f)
        {
            position += car.Transform.Forward * (preset.VelocityMultiplier * k);
        }

        Transform.Position = position;

        if (IsAlive(MainCamera))
        {
            float boost = car.InBoost ? Mathf.Clamp01(car.CurrentAcceleration) : 0f;
            float fov = preset.StandardFOV + ((preset.BoostFOV - preset.StandardFOV) * boost) + (k * preset.SpeedFOVOffset);
            MainCamera!.FieldOfView += (fov - MainCamera.FieldOfView) * Mathf.Clamp01(preset.ChangeFovSpeed * dt);
        }

        if (!softMoveCameraRoutine.IsRunning && !CheckObstacles())
        {
            ApplyGForce();
        }

        UpdateEffects();
    }

    // Sets the look targets for this frame and returns the root's target rotation.
    private Quaternion LookTargets(CarController car, CameraPreset preset, float dt)
    {
        if (!preset.EnableRotation)
        {
            targetHorizontalRotation = 0f;
            targetVerticalRotation = 0f;
            return Quaternion.Identity;
        }

        var velocity = car.RB is { } rb ? rb.Velocity : Vector3.Zero;
        var flat = velocity with { Y = 0f };
        float s = flat.LengthSquared();
        var d = Vector2.Zero;
        if (UserControl is not null)
        {
            d = UserControl.ViewDelta;
            manualRotation = UserControl.ManualCameraRotation;
        }

        if (manualRotation)
        {
            if (timerAfterMouseMove <= 0f)
            {
                targetHorizontalRotation = 0f;
                targetVerticalRotation = 0f;
            }

            targetHorizontalRotation += d.X;
            targetVerticalRotation = Mathf.Clamp(targetVerticalRotation - d.Y, preset.MinVerticalAngle, preset.MaxVerticalAngle);
            timerAfterMouseMove = DellayAfterMouseMove;
        }
        else if (timerAfterMouseMove > 0f)
        {
            // A standing car keeps the player's view.
            if (car.CurrentSpeed > 1f)
            {
                timerAfterMouseMove -= dt;
            }
        }
        else
        {
            AutomaticLook(car, preset, s);
        }

        if (preset.IsFirstPerson && car.FirstPersonCameraPos is { } cockpit)
        {
            return cockpit.Transform.Rotation;
        }

        if (preset.OnlyYRotation)
        {
            var forward = car.Transform.Forward with { Y = 0f };
            return forward.LengthSquared() > 1e-8f ? Rotations.LookRotation(forward, Vector3.UnitY) : Transform.Rotation;
        }

        if (!car.VehicleIsGrounded && car.CurrentSpeed > 1f && s > 0.1f)
        {
            return Rotations.LookRotation(velocity, Vector3.UnitY);
        }

        return Rotations.LookRotation(car.Transform.Forward, GroundUp(car));
    }

    private void AutomaticLook(CarController car, CameraPreset preset, float s)
    {
        targetVerticalRotation = 0f;
        if (s <= 0.1f || !car.VehicleIsGrounded)
        {
            targetHorizontalRotation = 0f;
            return;
        }

        if (car.CurrentGear < 0)
        {
            targetHorizontalRotation = preset.IsFirstPerson && car.FirstPersonCameraPos is { } cockpit && cockpit.Transform.LocalPosition.X > 0f
                ? -180f
                : 180f;
        }
        else if (car.CurrentSpeed > 1f)
        {
            float a = car.VelocityAngle;
            float m = preset.AdditionalRotationMultiplier;
            float f = Mathf.Clamp01((MathF.Abs(a) - 90f) / 90f);
            targetHorizontalRotation = (a * m) + ((a - (a * m)) * f);
            if (preset.IsFirstPerson)
            {
                float look = SteadyHead ? 0f : CockpitLookLimit;
                targetHorizontalRotation = Mathf.Clamp(targetHorizontalRotation, -look, look);
            }
        }
    }

    // Level on gentle slopes, following the ground as it steepens.
    private static Vector3 GroundUp(CarController car)
    {
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var wheel in car.Wheels)
        {
            if (wheel is not null && wheel.IsGrounded)
            {
                sum += wheel.GetHit.Normal;
                count++;
            }
        }

        if (count == 0 || sum.LengthSquared() < 1e-12f)
        {
            return Vector3.UnitY;
        }

        return SlopeUp(sum / count);
    }

    /// <summary>The rig's up direction over ground whose averaged wheel normal is <paramref name="n"/>.</summary>
    internal static Vector3 SlopeUp(Vector3 n)
    {
        float alpha = Vectors.Angle(n, Vector3.UnitY);
        float t = Mathf.Clamp01((alpha - TiltStart) / (TiltFull - TiltStart));
        return Vector3.UnitY + ((n - Vector3.UnitY) * t);
    }

    private void TurnPivots(CarController car, CameraPreset preset, float realDt)
    {
        float k = Mathf.Clamp01(realDt * preset.SetRotationSpeed);
        if (HorizontalRotation is not null)
        {
            var yaw = HorizontalRotation.Transform;
            if (preset.IsFirstPerson)
            {
                float limit = preset.LookingBackLimitAngle;
                if (MathF.Abs(targetHorizontalRotation) != limit)
                {
                    float clamped = Mathf.Clamp(targetHorizontalRotation, -limit, limit);
                    limitedHorizontalRotation += (clamped - limitedHorizontalRotation) * k;
                }

                yaw.LocalRotation = Rotations.AngleAxis(limitedHorizontalRotation, Vector3.UnitY);
                // A view that may not look aside keeps the head where it is.
                float shift = limit > 0f ? preset.LookingBackXOffset * limitedHorizontalRotation / limit : 0f;
                yaw.LocalPosition = new Vector3(shift, 0f, 0f);
            }
            else
            {
                yaw.LocalRotation = Rotations.Lerp(yaw.LocalRotation, Rotations.AngleAxis(targetHorizontalRotation, Vector3.UnitY), k);
            }
        }

        if (VerticalRotation is not null)
        {
            var pitch = VerticalRotation.Transform;
            pitch.LocalRotation = Rotations.Lerp(pitch.LocalRotation, Rotations.AngleAxis(targetVerticalRotation, Vector3.UnitX), k);
        }
    }
}
