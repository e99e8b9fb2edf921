using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo;

/// <summary>The game's global sound switches.</summary>
public static class SoundHelper
{
    /// <summary>Sound is never split between two players: one listener hears the whole mix.</summary>
    public static bool SoundSupportSplitScreen => false;

    /// <summary>Sounds keep their pitch when the time scale changes.</summary>
    public static void ChangeSoundTimeScale(float timeScale)
    {
    }

    /// <summary>Adds an audio listener to <paramref name="go"/> when it has none.</summary>
    public static void TryAddAudioListiner(SceneObject go)
    {
        if (go.GetComponent<AudioListener>() is null)
        {
            go.AddComponent<AudioListener>();
        }
    }
}
