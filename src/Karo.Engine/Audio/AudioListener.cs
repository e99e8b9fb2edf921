namespace Karo.Engine.Audio;

/// <summary>
/// The ear of the mix: 3-D sources are panned and attenuated from its position and facing. One is active:
/// the one enabled most recently, so enabling a listener on a car moves the ear there; disabling it hands
/// the ear back to the one before.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private Mixer? mixer;

    /// <summary>This listener is the ear of its runtime's mix.</summary>
    public bool IsActive => mixer is not null && ReferenceEquals(mixer.ActiveListener, this);

    /// <summary>
    /// Destroyed, or going at the end of this frame (it or its object): enabling it again would not keep it, so a
    /// listener that must stay has to be another one.
    /// </summary>
    public bool IsBeingDestroyed => IsDestroyed || PendingDestroy || SceneObject.PendingDestroy;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        mixer = Runtime?.Audio;
        mixer?.AddListener(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        mixer?.RemoveListener(this);
        mixer = null;
    }
}
