namespace Karo.Content.Player;

/// <summary>
/// A camera view file, <c>data/camera/&lt;view&gt;.json</c>: the camera pose for the smallest car ("near") and
/// for the largest ("far"; left out, the near pose serves every size), and the view's tuning. Fields left out
/// keep the view's defaults. A cockpit view needs no pose: it sits at the car's eye point.
/// </summary>
public sealed class CameraViewFile
{
    public CameraPose? Near { get; init; }

    public CameraPose? Far { get; init; }

    public CameraController.CameraPreset View { get; init; } = new();
}
