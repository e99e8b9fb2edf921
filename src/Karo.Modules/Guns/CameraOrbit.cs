using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Modules.Guns;

/// <summary>
/// The mouse-driven orbit camera on the child of its pivot: the pivot follows <see cref="target"/>, the mouse
/// yaws and pitches it, and with <see cref="stabilizeWeapons"/> the right mouse button zooms in to aim.
/// </summary>
public sealed class CameraOrbit : Behaviour
{
    public Transform? target;
    public float aimingTime;
    public float cameraDistance = 10f;
    public float cameraFOV = 75f;
    public float aimingCameraFOV = 45f;
    public float aimingCameraDistance = 4f;
    public float MouseSensitivity = 4f;
    public float ScrollSensitvity = 2f;
    public float OrbitDampening = 10f;
    public float minRotation = -30f;
    public float maxRotation = 90f;
    public bool stabilizeWeapons;
    public bool CameraDisabled;

    public Camera? cam;
    public Transform? _XForm_Camera;
    public Transform? _XForm_Parent;

    /// <summary>x = yaw, y = pitch, degrees.</summary>
    public Vector3 _LocalRotation;
    public float _CameraDistance;
    public float _CameraFov;

    protected override void OnStart()
    {
        cam = GetComponent<Camera>();
        _XForm_Camera = Transform;
        _XForm_Parent = Transform.Parent;
        // Start at the resting distance and view: blending up from zero would open on a degenerate 0° view.
        _CameraDistance = cameraDistance;
        _CameraFov = cameraFOV;
    }

    // The lock is the orbit camera's: menus and other scenes get the cursor back.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (Runtime is { } rt)
        {
            rt.Application.CursorLocked = false;
        }
    }

    protected override void OnFixedStep()
    {
        if (Runtime is { } rt)
        {
            rt.Application.CursorLocked = true;
        }

        if (_XForm_Parent is null || _XForm_Camera is null)
        {
            return;
        }

        if (target is not null && EngineObject.IsAlive(target))
        {
            _XForm_Parent.Position = target.Position;
        }

        float dt = Time.DeltaTime;
        if (!CameraDisabled)
        {
            float mx = Input.GetAxis("Mouse X");
            float my = Input.GetAxis("Mouse Y");
            if (mx != 0f || my != 0f)
            {
                _LocalRotation.X += mx * MouseSensitivity;
                _LocalRotation.Y = Mathf.Clamp(_LocalRotation.Y - my * MouseSensitivity, minRotation, maxRotation);
            }

            float blend = Mathf.Clamp01(aimingTime * dt);
            bool aiming = stabilizeWeapons && Input.GetMouseButton(MouseButton.Right);
            _CameraDistance = Mathf.Lerp(_CameraDistance, aiming ? aimingCameraDistance : cameraDistance, blend);
            _CameraFov = Mathf.Lerp(_CameraFov, aiming ? aimingCameraFOV : cameraFOV, blend);
        }

        var look = Rotations.Euler(_LocalRotation.Y, _LocalRotation.X, 0f);
        float damp = OrbitDampening * dt;
        if (stabilizeWeapons)
        {
            _XForm_Parent.Rotation = Rotations.Slerp(_XForm_Parent.Rotation, look, damp);
        }
        else
        {
            _XForm_Parent.LocalRotation = Rotations.Slerp(_XForm_Parent.LocalRotation, look, damp);
        }

        if (cam is not null)
        {
            cam.FieldOfView = _CameraFov;
        }

        float z = _XForm_Camera.LocalPosition.Z;
        if (z != -_CameraDistance)
        {
            _XForm_Camera.LocalPosition = new Vector3(0f, 0f, z + (-_CameraDistance - z) * Mathf.Clamp01(aimingTime * dt));
        }
    }
}
