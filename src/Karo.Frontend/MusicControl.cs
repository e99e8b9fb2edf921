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

        // The instance may belong to another runtime (tests run several side by side, a restarted game has a new
        // one): then the survivor of this runtime, if any, is looked up instead.
        var survivor = IsAlive(instance) && ReferenceEquals(instance!.Runtime, Runtime)
            ? instance
            : Runtime?.FindObjectsOfType<MusicControl>(true).FirstOrDefault(m => !ReferenceEquals(m, this) && IsAlive(m) && !m.SceneObject.IsDestroyed);
        if (survivor is not null)
        {
            instance = survivor;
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
