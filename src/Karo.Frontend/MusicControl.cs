using Karo.Engine;

namespace Karo.Frontend;

/// <summary>
/// The background music object: the first one survives scene loads and plays on; a copy in a later scene
/// removes itself, so the music never restarts.
/// </summary>
public sealed class MusicControl : Behaviour
{
    /// <summary>The one surviving music object of the running game.</summary>
    public static MusicControl? instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.DontDestroyOnLoad(SceneObject);

        // A runtime disposed (a test, a restart of the game) leaves a dead instance behind: that one no longer counts.
        if (IsAlive(instance) && ReferenceEquals(instance!.Runtime, Runtime))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }
}
