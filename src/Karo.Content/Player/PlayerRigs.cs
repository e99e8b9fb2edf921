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
    /// <see cref="PlayerController.InitializeObjects"/> in binding order: car input, camera rig, HUD, telemetry, the tuning reloader. On mobile the touch
    /// overlay, which writes into the input, hangs below it too. The camera views come from the files in
    /// <paramref name="viewFolder"/> (the shipped ones when none is given).
    /// </summary>
    public static SceneObject CreateTemplate(bool mobile, string? viewFolder = null)
    {
        var root = SceneObject.CreateTemplate(mobile ? MobileName : DesktopName);
        var player = root.AddComponent<PlayerController>();
        var input = root.CreateChild("CarInput").AddComponent<CarControllerInput>();
        player.InitializeObjects.Add(input);
        player.InitializeObjects.Add(CameraRig(root, input, viewFolder));
        player.InitializeObjects.Add(HudLayout.Build(root));
        player.InitializeObjects.Add(root.CreateChild("Telemetry").AddComponent<TelemetryOverlay>());
        player.InitializeObjects.Add(TuningReloader.Build(root));
        if (mobile)
        {
            MobileOverlay.Build(root, input);
        }

        Frontend.InGameMenu.AddTo(root);
        return root;
    }

    // Root on the car, yaw pivot, pitch pivot, mount and camera; each view's markers sit beside the mount.
    private static CameraController CameraRig(SceneObject parent, CarControllerInput input, string? viewFolder)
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

        foreach (var builtIn in BuiltInViews())
        {
            rig.CameraPresets.Add(Preset(pitch, CameraViewLoader.LoadOrBuiltIn(builtIn, viewFolder)));
        }

        return rig;
    }

    /// <summary>
    /// The views as the game ships them, in switching order, used where a view file is bad: looking slightly down
    /// at the car from behind, the far pose (for trucks with a trailer) pulled out further; the cockpit.
    /// </summary>
    /// <summary>Switches off every player rig in the scene: a demo that drives a car and places the camera itself.</summary>
    public static void DisableAll(Scene scene)
    {
        foreach (var controller in scene.Runtime.FindObjectsOfType<GameController>(true))
        {
            controller.Enabled = false;
        }
    }

    public static CameraViewFile[] BuiltInViews() =>
    [
        Chase(ViewNames[0], new CameraPose { Up = 2.3f, Back = 6.6f, Tilt = 10f }, new CameraPose { Up = 7f, Back = 24f, Tilt = 12f }),
        Chase(ViewNames[1], new CameraPose { Up = 4.4f, Back = 12.5f, Tilt = 14f }, new CameraPose { Up = 11f, Back = 38f, Tilt = 14f }),
        new()
        {
            View = new Preset
            {
                PresetName = ViewNames[2],
                IsFirstPerson = true,
                EnableRotation = true,
                EnableShake = false,
                StandardFOV = 65f,
                SpeedFOVOffset = 15f,
                SetRotationSpeed = 8f,
            },
        },
    ];

    private static CameraViewFile Chase(string name, CameraPose near, CameraPose far) => new()
    {
        Near = near,
        Far = far,
        View = new Preset
        {
            PresetName = name,
            CheckObstacles = true,
            EnableRotation = true,
            EnableGForceOffset = true,
            VelocityMultiplier = 1.5f,
        },
    };

    // The file's view with its pose markers beside the mount, where the rig takes the poses from.
    private static Preset Preset(SceneObject pitch, CameraViewFile file)
    {
        var preset = file.View;
        string name = preset.PresetName ?? "View";
        if (!preset.IsFirstPerson && file.Near is { } near)
        {
            preset.MinCameraLocalPosition = Marker(pitch, name + " near", near);
            preset.MaxCameraLocalPosition = file.Far is { } far ? Marker(pitch, name + " far", far) : null;
        }

        return preset;
    }

    private static SceneObject Marker(SceneObject pitch, string name, CameraPose pose)
    {
        var marker = pitch.CreateChild(name);
        marker.Transform.SetLocalPositionAndRotation(new Vector3(pose.Right, pose.Up, -pose.Back), Rotations.Euler(pose.Tilt, 0f, 0f));
        return marker;
    }
}
