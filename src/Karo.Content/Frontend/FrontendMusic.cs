using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>
/// Plays the menu music on the surviving music object: started once, paused while a scene that is not a front-end
/// screen runs (driving has its own sound) and resumed where it was when the player comes back.
/// </summary>
public sealed class FrontendMusic : Behaviour
{
    private AudioSource? source;
    private SceneManager? scenes;

    protected override void OnCreate()
    {
        base.OnCreate();
        var control = SceneObject.AddComponent<MusicControl>();
        if (!ReferenceEquals(MusicControl.instance, control) || SceneObject.IsDestroyed)
        {
            // A copy: it is on its way out and must not make a sound on the way.
            Enabled = false;
            return;
        }

        source = SceneObject.AddComponent<AudioSource>();
        source.Clip = Runtime!.Resources.Load<AudioClip>(SoundNames.MenuMusic);
        source.Loop = true;
        source.SpatialBlend = 0f;
        source.Category = AudioCategory.Music;
        source.Volume = 0.6f;
        source.Play();
        scenes = Runtime.Scenes;
        scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (scenes is not null)
        {
            scenes.SceneLoaded -= OnSceneLoaded;
            scenes = null;
        }

        base.OnDestroy();
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (source is null || !IsAlive(source))
        {
            return;
        }

        if (FrontendScreens.IsFrontend(scene.Name))
        {
            if (source.IsPaused)
            {
                source.UnPause();
            }
            else if (!source.IsPlaying)
            {
                source.Play();
            }
        }
        else if (source.IsPlaying)
        {
            source.Pause();
        }
    }
}
