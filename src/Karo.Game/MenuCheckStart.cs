namespace Karo.Game;

/// <summary>Puts the scripted front-end tour into the first scene; its screenshots go beside the --screenshot file.</summary>
internal static class MenuCheckStart
{
    public static void Add(GameOptions options)
    {
        var check = new Karo.Engine.SceneObject("MenuCheck").AddComponent<MenuCheck>();
        if (options.Screenshot is { } file)
        {
            string full = Path.GetFullPath(file);
            check.ScreenshotStem = Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full));
        }
    }
}
