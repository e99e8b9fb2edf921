using Karo.Engine;

namespace Karo;

/// <summary>
/// Base of a component of which one instance is registered per running game. The first one created registers
/// itself; a later one removes itself (the component only, not its object). Derived classes do their start-up
/// work in <see cref="AwakeSingleton"/>, which runs only on the registered instance.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    /// <summary>Keep the instance's object alive across scene loads.</summary>
    public bool dontDestroyOnLoad;

    /// <summary>The registered instance in the current runtime; none when there is none or it has been destroyed. Never searches or creates.</summary>
    public static T? Instance
    {
        get
        {
            var registered = Engine.Runtime.CurrentOrNull?.GetSingleton(typeof(T)) as T;
            return EngineObject.IsAlive(registered) ? registered : null;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var runtime = Runtime!;
        var registered = runtime.GetSingleton(typeof(T));
        if (EngineObject.IsAlive(registered) && registered != this)
        {
            // Disabled first so the duplicate never runs a step before its removal at the end of the frame.
            Enabled = false;
            SceneObject.Destroy(this);
            return;
        }

        runtime.SetSingleton(typeof(T), this);
        if (dontDestroyOnLoad)
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
        }

        AwakeSingleton();
    }

    /// <summary>Runs once on the instance that became the registered one.</summary>
    protected virtual void AwakeSingleton()
    {
    }
}
