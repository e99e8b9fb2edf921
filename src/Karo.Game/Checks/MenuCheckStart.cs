namespace Karo.Game.Checks;

/// <summary>Puts the scripted front-end tour or pause round into the first scene; its screenshots go beside the --screenshot file.</summary>
internal static class MenuCheckStart
{
    public static ScriptedCheck Add(GameOptions options)
    {
        string? stem = null;
        if (options.Screenshot is { } file)
        {
            string full = Path.GetFullPath(file);
            stem = Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
        }

        ScriptedCheck check = options.PauseCheck
            ? new Karo.Engine.SceneObject("PauseCheck").AddComponent<PauseCheck>()
            : new Karo.Engine.SceneObject("MenuCheck").AddComponent<MenuCheck>();
        check.ScreenshotStem = stem;
        return check;
    }
}
