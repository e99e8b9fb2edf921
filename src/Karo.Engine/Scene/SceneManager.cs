namespace Karo.Engine;

/// <summary>
/// The build list and the loaded scene. Loading is single: everything not kept across loads is
/// destroyed, the new scene is built, then its objects are created and enabled; they start before
/// their first step. A load asked for during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<SceneDefinition> buildList = new();
    private SceneDefinition? pending;
    private int pendingIndex;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        PersistentScene = new Scene(runtime, "DontDestroyOnLoad", -1);
        ActiveScene = new Scene(runtime, "Untitled", -1);
    }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Appends a scene to the build list; its position is the list's length before.</summary>
    public int Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"A scene named '{name}' is already in the build list.", nameof(name));
        }

        buildList.Add(new SceneDefinition(name, build));
        return buildList.Count - 1;
    }

    public int IndexOf(string name) => buildList.FindIndex(d => string.Equals(d.Name, name, StringComparison.Ordinal));

    public string SceneNames => string.Join(", ", buildList.Select(d => d.Name));

    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            throw new SceneNotFoundException(
                $"There is no scene named '{name}'. Scenes: {(buildList.Count == 0 ? "(none)" : SceneNames)}.");
        }

        Load(index);
    }

    public void Load(int index)
    {
        if ((uint)index >= (uint)buildList.Count)
        {
            throw new SceneNotFoundException(
                $"There is no scene at position {index}; the build list has {buildList.Count} (0..{buildList.Count - 1}): {SceneNames}.");
        }

        if (runtime.InFrame)
        {
            pending = buildList[index];
            pendingIndex = index;
            return;
        }

        LoadNow(buildList[index], index);
    }

    /// <summary>Loads a scene built by code that is not in the build list (tests, tools).</summary>
    public Scene LoadBuilt(string name, Action<Scene> build)
    {
        if (runtime.InFrame)
        {
            throw new InvalidOperationException("A scene built in code is loaded between frames.");
        }

        LoadNow(new SceneDefinition(name, build), -1);
        return ActiveScene;
    }

    /// <summary>Loads the active scene again.</summary>
    public void Reload()
    {
        int index = ActiveScene.BuildIndex;
        if (index >= 0)
        {
            Load(index);
        }
        else
        {
            throw new InvalidOperationException($"Scene '{ActiveScene.Name}' is not in the build list and cannot be reloaded.");
        }
    }

    internal void RunPending()
    {
        if (pending is null)
        {
            return;
        }

        var def = pending;
        pending = null;
        LoadNow(def, pendingIndex);
    }

    private void LoadNow(SceneDefinition def, int index)
    {
        var old = ActiveScene;
        var oldRoots = old.RootObjects.ToArray();
        foreach (var root in oldRoots)
        {
            root.DestroyNow();
        }

        old.IsLoaded = false;

        var scene = new Scene(runtime, def.Name, index) { IsBuilding = true };
        ActiveScene = scene;

        // Canvases, event systems and template copies come from helpers that use the thread's runtime: a scene
        // loaded while another runtime is the thread's would otherwise put those parts in the other one.
        runtime.MakeCurrent();
        try
        {
            def.Build(scene);
        }
        finally
        {
            scene.IsBuilding = false;
        }

        runtime.Time.MarkLevelLoaded();
        foreach (var root in scene.RootObjects.ToArray())
        {
            root.RefreshActive();
        }

        SceneLoaded?.Invoke(scene);
    }
}
