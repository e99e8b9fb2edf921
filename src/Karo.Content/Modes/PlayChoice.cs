using Karo.Engine;

namespace Karo.Content.Modes;

/// <summary>
/// How a scene is played, chosen on entering it: kept across loads while that scene is loaded again (a restart
/// plays the same way) and forgotten as soon as another scene loads, so the next visit offers the choice again.
/// </summary>
public sealed class PlayChoice : Behaviour
{
    /// <summary>The scene the choice is for.</summary>
    public string Scene = "";

    /// <summary>The way to play it, in the scene's own terms (a drive, a side of a chase).</summary>
    public string Mode = "";

    /// <summary>The car file chosen with it, where the scene offers a choice of cars.</summary>
    public string? Car;

    private SceneManager? scenes;

    /// <summary>The choice for <paramref name="scene"/>, or none: the scene is entered afresh.</summary>
    public static PlayChoice? For(Scene scene)
    {
        foreach (var root in scene.Runtime.Scenes.PersistentScene.RootObjects)
        {
            if (root.GetComponent<PlayChoice>() is { } choice && IsAlive(choice) && choice.Scene == scene.Name)
            {
                return choice;
            }
        }

        return null;
    }

    /// <summary>Plays <paramref name="scene"/> as <paramref name="mode"/> from now on: it is loaded again that way.</summary>
    public static void Choose(Runtime runtime, string scene, string mode, string? car = null)
    {
        Forget(runtime);
        var holder = new SceneObject("PlayChoice");
        holder.SetActive(false);
        var choice = holder.AddComponent<PlayChoice>();
        choice.Scene = scene;
        choice.Mode = mode;
        choice.Car = car;
        SceneObject.DontDestroyOnLoad(holder);
        holder.SetActive(true);
        runtime.Scenes.Load(scene);
    }

    /// <summary>Drops every choice: the next load of any scene starts it afresh.</summary>
    public static void Forget(Runtime runtime)
    {
        foreach (var root in runtime.Scenes.PersistentScene.RootObjects.ToArray())
        {
            if (root.GetComponent<PlayChoice>() is { } choice)
            {
                choice.Drop();
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        scenes = Runtime!.Scenes;
        scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void OnSceneLoaded(Scene loaded)
    {
        if (loaded.Name != Scene)
        {
            Drop();
        }
    }

    // Gone at once, so a load asked for in the same frame no longer finds it.
    private void Drop()
    {
        Unsubscribe();
        Scene = "";
        SceneObject.Destroy(SceneObject);
    }

    private void Unsubscribe()
    {
        if (scenes is not null)
        {
            scenes.SceneLoaded -= OnSceneLoaded;
            scenes = null;
        }
    }
}
