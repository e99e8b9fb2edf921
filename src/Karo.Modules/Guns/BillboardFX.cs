using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Modules.Guns;

/// <summary>Keeps an effect turned with the camera, so a flat flash or smoke card always faces the view.</summary>
public sealed class BillboardFX : Behaviour
{
    public Transform? camTransform;
    public Quaternion originalRotation = Quaternion.Identity;

    protected override void OnStart()
    {
        originalRotation = Transform.Rotation;
        // An effect spawned from a template has no camera of its own scene to point at: take the drawing one.
        camTransform ??= SceneObject.FindWithTag(TurretController.CameraTag)?.Transform ?? Camera.Main?.Transform;
    }

    protected override void OnFrame()
    {
        if (camTransform is not null)
        {
            Transform.Rotation = camTransform.Rotation * originalRotation;
        }
    }
}
