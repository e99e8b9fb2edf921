using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo;

public partial class CameraController
{
    /// <summary>One camera view: a near and a far pose chosen by car size, and how the view turns, leads, zooms and shakes.</summary>
    public sealed class CameraPreset
    {
        public string? PresetName;

        /// <summary>Cockpit view: the camera sits at the car's first-person point.</summary>
        public bool IsFirstPerson;

        /// <summary>Pull the camera in front of walls between it and the car.</summary>
        public bool CheckObstacles;

        /// <summary>First person: largest horizontal look angle, degrees.</summary>
        public float LookingBackLimitAngle = 170f;

        /// <summary>First person: sideways head shift at the largest look angle, metres.</summary>
        public float LookingBackXOffset = 0.15f;

        /// <summary>Marker of the camera pose for the smallest car (taken and destroyed at creation).</summary>
        public SceneObject? MinCameraLocalPosition;

        /// <summary>Marker of the camera pose for the largest car; none = the near pose for every size.</summary>
        public SceneObject? MaxCameraLocalPosition;

        /// <summary>Car size (m) at or below which the near pose is used.</summary>
        public float MinTargetVehicleSize = 5f;

        /// <summary>Car size (m) at or above which the far pose is used.</summary>
        public float MaxTargetVehicleSize = 40f;

        /// <summary>Forward lead of the rig at 100 m/s, metres.</summary>
        public float VelocityMultiplier;

        public bool EnableGForceOffset;
        public float AccelerationGForceMultiplier = 20f;
        public float BrakeGForceMultiplier = 10f;

        /// <summary>Smoothing of the speed change per fixed step.</summary>
        public float GForceLerp = 0.01f;

        /// <summary>The rig turns with the car and the player may look around; false = fixed world orientation.</summary>
        public bool EnableRotation;

        /// <summary>Follow the car's heading only, staying level.</summary>
        public bool OnlyYRotation;

        public float MinVerticalAngle = -15f;
        public float MaxVerticalAngle = 40f;
        public float SetRotationSpeed = 5f;

        /// <summary>Share of the drift angle the camera turns with while moving forward.</summary>
        public float AdditionalRotationMultiplier = 0.5f;

        /// <summary>Field of view at rest, degrees.</summary>
        public float StandardFOV = 60f;

        /// <summary>Field of view at full boost, degrees.</summary>
        public float BoostFOV = 75f;

        /// <summary>Field-of-view increase at 100 m/s, degrees.</summary>
        public float SpeedFOVOffset = 30f;

        public float ChangeFovSpeed = 5f;

        /// <summary>Split-screen factor; split screen is not offered here.</summary>
        public float SplitScreenFOVMultiplayer = 0.66f;

        public bool EnableShake = true;

        /// <summary>Largest shake offset along X and Y, metres.</summary>
        public Vector2 ShakeCameraRadius = new(0.08f, 0.08f);

        /// <summary>Shake movement at full shake, metres per second.</summary>
        public float ShakeSpeed = 1f;

        /// <summary>Speed (m/s) where shaking starts.</summary>
        public float MinSpeedForStartShake = 15f;

        /// <summary>Speed (m/s) of full shake.</summary>
        public float MaxSpeedForMaxShake = 60f;

        private Vector3 getMinLocalPosition;
        private Quaternion getMinLocalRotation = Quaternion.Identity;
        private Vector3 getMaxLocalPosition;
        private Quaternion getMaxLocalRotation = Quaternion.Identity;

        /// <summary>Takes the poses from the markers and removes the markers.</summary>
        public void Init()
        {
            if (IsFirstPerson)
            {
                DestroyMarker(MinCameraLocalPosition);
                DestroyMarker(MaxCameraLocalPosition);
                return;
            }

            if (MinCameraLocalPosition is { IsDestroyed: false } near)
            {
                getMinLocalPosition = near.Transform.LocalPosition;
                getMinLocalRotation = near.Transform.LocalRotation;
                SceneObject.Destroy(near);
            }

            if (MaxCameraLocalPosition is { IsDestroyed: false } far)
            {
                getMaxLocalPosition = far.Transform.LocalPosition;
                getMaxLocalRotation = far.Transform.LocalRotation;
                SceneObject.Destroy(far);
            }
            else
            {
                getMaxLocalPosition = getMinLocalPosition;
                getMaxLocalRotation = getMinLocalRotation;
            }
        }

        /// <summary>The camera mount's local position for a car (and trailer) of <paramref name="targetSize"/> metres.</summary>
        public Vector3 GetLocalPosition(float targetSize) =>
            IsFirstPerson ? Vector3.Zero : Vectors.LerpUnclamped(getMinLocalPosition, getMaxLocalPosition, SizeFactor(targetSize));

        /// <summary>The camera mount's local rotation for a car (and trailer) of <paramref name="targetSize"/> metres.</summary>
        public Quaternion GetLocalRotation(float targetSize) =>
            IsFirstPerson ? Quaternion.Identity : Rotations.Lerp(getMinLocalRotation, getMaxLocalRotation, SizeFactor(targetSize));

        private static void DestroyMarker(SceneObject? marker)
        {
            if (marker is { IsDestroyed: false })
            {
                SceneObject.Destroy(marker);
            }
        }

        private float SizeFactor(float targetSize)
        {
            float s = Mathf.Clamp(targetSize, MinTargetVehicleSize, MaxTargetVehicleSize);
            return Mathf.Clamp01((s - MinTargetVehicleSize) / (MaxTargetVehicleSize - MinTargetVehicleSize));
        }
    }
}
