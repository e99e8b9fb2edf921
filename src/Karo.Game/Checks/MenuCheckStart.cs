namespace Karo.Game.Checks;

/// <summary>Puts the scripted front-end tour, pause round or race into the first scene; its screenshots go beside the --screenshot file.</summary>
internal static class MenuCheckStart
{
    public static void Add(GameOptions options)
    {
        string? stem = null;
        if (options.Screenshot is { } file)
        {
            string full = Path.GetFullPath(file);
            stem = Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
        }

        if (options.RaceCheck)
        {
            new Karo.Engine.SceneObject("RaceCheck").AddComponent<RaceCheck>().ScreenshotStem = stem;
        }
        else if (options.PauseCheck)
        {
            new Karo.Engine.SceneObject("PauseCheck").AddComponent<PauseCheck>().ScreenshotStem = stem;
        }
        else
        {
            new Karo.Engine.SceneObject("MenuCheck").AddComponent<MenuCheck>().ScreenshotStem = stem;
        }
    }
}
