using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Engine;

namespace Karo.Content.Modes;

/// <summary>
/// The player's drift run with the drift AI's hands on the wheel of the player's sedan and a run of
/// <see cref="RunSeconds"/>: the read-out scores, banks and loses combos, and the result shows at the end (no best is
/// kept).
/// </summary>
public sealed class DriftRunDemoScene : IContentScene
{
    public const float RunSeconds = 20f;

    public string Name => "DriftRunDemo";

    public int Order => 311;

    public void Build(Scene scene)
    {
        if (DriftScene.BuildDrive(scene, DriftScene.CarName) is not { Car: { } car } run || AIConfigLoader.TryLoad("drift") is not { } config)
        {
            return;
        }

        // A demo sets no records: its run is not the player's.
        run.RunSeconds = RunSeconds;
        run.Records = null;
        DriftScene.DriftDriver(car, DriftScene.Path(scene, DriftCourse.Layout, config), config);
    }
}
