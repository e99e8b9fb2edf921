using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Karo.Content.Vehicles;
using Karo.Engine;

namespace Karo.Content.Player;

/// <summary>
/// Reads and checks camera view files. Unknown fields are errors, and every error names the file, the field and
/// the bad value; a value outside its range is refused with the range.
/// </summary>
public static class CameraViewLoader
{
    private const string Kind = "camera view";

    private static readonly JsonSerializerOptions Options = CameraOptions();

    /// <summary>The folder of the shipped camera view files.</summary>
    public static string Folder => Path.Combine(GameContent.DataFolder, "camera");

    /// <summary>The file name of a view: "Far chase" is "far-chase".</summary>
    public static string FileName(string viewName) => viewName.ToLowerInvariant().Replace(' ', '-') + ".json";

    /// <exception cref="InvalidDataException">The file is missing, unreadable or has a bad field.</exception>
    public static CameraViewFile Load(string path) => Parse(DataFile.ReadText(path, Kind), path);

    /// <summary>
    /// The view <paramref name="builtIn"/> names from its file in <paramref name="folder"/> (the shipped one when
    /// none is given); a bad file is logged in one line and the built-in view is used.
    /// </summary>
    public static CameraViewFile LoadOrBuiltIn(CameraViewFile builtIn, string? folder = null, Logger? logger = null)
    {
        string name = builtIn.View.PresetName ?? "view";
        try
        {
            var file = Load(Path.Combine(folder ?? Folder, FileName(name)));
            file.View.PresetName ??= name;
            return file;
        }
        catch (InvalidDataException e)
        {
            (logger ?? Log.Current).Write(LogLevel.Error, $"{e.Message} The built-in \"{name}\" view is used.");
            return builtIn;
        }
    }

    /// <summary>Parses view text; <paramref name="source"/> names it in errors.</summary>
    public static CameraViewFile Parse(string json, string source)
    {
        var file = DataFile.Parse<CameraViewFile>(json, source, Options, Kind);
        Validate(new TuningChecker(source), file);
        return file;
    }

    private static JsonSerializerOptions CameraOptions()
    {
        var options = DataFile.StrictJsonOptions();

        // The pose markers are scene objects the rig builds from "near" and "far"; a file cannot hold them.
        options.TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { WithoutSceneObjects } };
        return options;
    }

    private static void Validate(TuningChecker check, CameraViewFile file)
    {
        var v = file.View;
        if (!v.IsFirstPerson)
        {
            if (file.Near is null)
            {
                throw new InvalidDataException($"{check.Source}: field 'near' is missing; a chase view needs the camera pose for the smallest car.");
            }

            Pose(check, "near", file.Near);
            if (file.Far is { } far)
            {
                Pose(check, "far", far);
            }
        }

        check.Range("view.minTargetVehicleSize", v.MinTargetVehicleSize, 0f, 200f);
        check.Above("view.maxTargetVehicleSize", v.MaxTargetVehicleSize, v.MinTargetVehicleSize, 500f, "view.minTargetVehicleSize");
        check.Above("view.lookingBackLimitAngle", v.LookingBackLimitAngle, 0f, 180f);
        check.Range("view.lookingBackXOffset", v.LookingBackXOffset, -1f, 1f);
        check.Range("view.velocityMultiplier", v.VelocityMultiplier, 0f, 20f);
        check.Range("view.accelerationGForceMultiplier", v.AccelerationGForceMultiplier, 0f, 200f);
        check.Range("view.brakeGForceMultiplier", v.BrakeGForceMultiplier, 0f, 200f);
        check.Range("view.gForceLerp", v.GForceLerp, 0f, 1f);
        check.Range("view.minVerticalAngle", v.MinVerticalAngle, -89f, 89f);
        check.Range("view.maxVerticalAngle", v.MaxVerticalAngle, v.MinVerticalAngle, 89f, "view.minVerticalAngle");
        check.Above("view.setRotationSpeed", v.SetRotationSpeed, 0f, 100f);
        check.Range("view.additionalRotationMultiplier", v.AdditionalRotationMultiplier, 0f, 1f);
        // Fields of view a screen can show without turning inside out.
        check.Range("view.standardFOV", v.StandardFOV, 10f, 120f);
        check.Range("view.boostFOV", v.BoostFOV, 10f, 150f);
        check.Range("view.speedFOVOffset", v.SpeedFOVOffset, -60f, 90f);
        check.Range("view.changeFovSpeed", v.ChangeFovSpeed, 0f, 100f);
        check.Range("view.splitScreenFOVMultiplayer", v.SplitScreenFOVMultiplayer, 0.1f, 2f);
        check.Range("view.shakeCameraRadius.x", v.ShakeCameraRadius.X, 0f, 1f);
        check.Range("view.shakeCameraRadius.y", v.ShakeCameraRadius.Y, 0f, 1f);
        check.Range("view.shakeSpeed", v.ShakeSpeed, 0f, 20f);
        check.Range("view.minSpeedForStartShake", v.MinSpeedForStartShake, 0f, 200f);
        check.Above("view.maxSpeedForMaxShake", v.MaxSpeedForMaxShake, v.MinSpeedForStartShake, 300f, "view.minSpeedForStartShake");
    }

    // Within a large truck's reach of the car's centre, looking at most straight down or up.
    private static void Pose(TuningChecker check, string field, CameraPose pose)
    {
        check.Range(field + ".right", pose.Right, -20f, 20f);
        check.Range(field + ".up", pose.Up, -5f, 50f);
        check.Range(field + ".back", pose.Back, -20f, 100f);
        check.Range(field + ".tilt", pose.Tilt, -89f, 89f);
    }

    private static void WithoutSceneObjects(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (typeof(SceneObject).IsAssignableFrom(info.Properties[i].PropertyType))
            {
                info.Properties.RemoveAt(i);
            }
        }
    }
}
