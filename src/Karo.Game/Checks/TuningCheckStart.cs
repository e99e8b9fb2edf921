namespace Karo.Game.Checks;

/// <summary>Puts the scripted live edit into the first scene (the proving ground unless one was named); its screenshots go beside the --screenshot file.</summary>
internal static class TuningCheckStart
{
    /// <summary>The scene the check drives in when none is named.</summary>
    public const string Scene = "ProvingGround";

    public static TuningCheck Add(GameOptions options)
    {
        var check = new Karo.Engine.SceneObject("TuningCheck").AddComponent<TuningCheck>();
        if (options.Screenshot is { } file)
        {
            string full = Path.GetFullPath(file);
            check.ScreenshotStem = Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
        }

        return check;
    }
}
