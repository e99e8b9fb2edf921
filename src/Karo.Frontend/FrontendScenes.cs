using Karo.Engine;

namespace Karo.Frontend;

/// <summary>Scene changes of the front-end buttons and timers: a missing scene is one log line, never a crash.</summary>
public static class FrontendScenes
{
    /// <summary>The scene the game-scene countdown and the error screen lead to.</summary>
    public const string GameSceneName = "Oyun Sahnesi";

    public static void Load(Runtime runtime, int buildIndex)
    {
        try
        {
            runtime.Scenes.Load(buildIndex);
        }
        catch (SceneNotFoundException ex)
        {
            runtime.Logger.Write(LogLevel.Error, ex.Message);
        }
    }

    public static void Load(Runtime runtime, string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            runtime.Logger.Write(LogLevel.Error, "No scene name given to load.");
            return;
        }

        try
        {
            runtime.Scenes.Load(sceneName);
        }
        catch (SceneNotFoundException ex)
        {
            runtime.Logger.Write(LogLevel.Error, ex.Message);
        }
    }
}
