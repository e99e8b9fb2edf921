using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;
using Preset = Karo.CameraController.CameraPreset;

namespace Karo.Content.Player;

/// <summary>The player rig templates: one for desktop and console, one for mobile.</summary>
public static class PlayerRigs
{
    /// <summary>Resource name of the desktop rig.</summary>
    public const string DesktopName = "PlayerController";

    /// <summary>Resource name of the mobile rig.</summary>
    public const string MobileName = "PlayerController_ForMobile";

    /// <summary>Names of the views, in switching order.</summary>
    public static readonly string[] ViewNames = ["Chase", "Far chase", "Cockpit"];

    /// <summary>
    /// A rig: a <see cref="PlayerController"/> at the root. Its player-bound parts hang below it and are listed in
    /// <see cref="PlayerController.InitializeObjects"/> in binding order: car input, camera rig, HUD, and on mobile
    /// the touch controls that write into the input.
    /// </summary>
    public static SceneObject CreateTemplate(bool mobile)
    {
        var root = SceneObject.CreateTemplate(mobile ? MobileName : DesktopName);
        var player = root.AddComponent<PlayerController>();
        var input = root.CreateChild("CarInput").AddComponent<CarControllerInput>();
        player.InitializeObjects.Add(input);
        player.InitializeObjects.Add(CameraRig(root, input));
        player.InitializeObjects.Add(HudLayout.Build(root));
        Frontend.InGameMenu.AddTo(root);
        return root;
    }

    // Root on the car, yaw pivot, pitch pivot, mount and camera; each view's markers sit beside the mount.
    private static CameraController CameraRig(SceneObject parent, CarControllerInput input)
    {
        var root = parent.CreateChild("CameraRig");
        var yaw = root.CreateChild("HorizontalRotation");
        var pitch = yaw.CreateChild("VerticalRotation");
        var mount = pitch.CreateChild("CameraParent");
        var cameraObject = mount.CreateChild("MainCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = 1500f;

        var rig = root.AddComponent<CameraController>();
        rig.UserControl = input;
        rig.HorizontalRotation = yaw;
        rig.VerticalRotation = pitch;
        rig.CameraParentTransform = mount;
        rig.MainCamera = camera;
        rig.ObstacleMask = ~0;

        // Looking slightly down at the car from behind; the far view for trucks pulls out further.
        rig.CameraPresets.Add(Chase(pitch, ViewNames[0], new Vector3(0f, 2.3f, -6.6f), 10f, new Vector3(0f, 7f, -24f), 12f));
        rig.CameraPresets.Add(Chase(pitch, ViewNames[1], new Vector3(0f, 4.4f, -12.5f), 14f, new Vector3(0f, 11f, -38f), 14f));
        rig.CameraPresets.Add(new Preset
        {
            PresetName = ViewNames[2],
            IsFirstPerson = true,
            EnableRotation = true,
            EnableShake = false,
            StandardFOV = 65f,
            SpeedFOVOffset = 15f,
            SetRotationSpeed = 8f,
        });
        return rig;
    }

    private static Preset Chase(SceneObject pitch, string name, Vector3 near, float nearTilt, Vector3 far, float farTilt) => new()
    {
        PresetName = name,
        CheckObstacles = true,
        EnableRotation = true,
        EnableGForceOffset = true,
        VelocityMultiplier = 1.5f,
        MinCameraLocalPosition = Marker(pitch, name + " near", near, nearTilt),
        MaxCameraLocalPosition = Marker(pitch, name + " far", far, farTilt),
    };

    private static SceneObject Marker(SceneObject pitch, string name, Vector3 position, float tilt)
    {
        var marker = pitch.CreateChild(name);
        marker.Transform.SetLocalPositionAndRotation(position, Rotations.Euler(tilt, 0f, 0f));
        return marker;
    }
}
