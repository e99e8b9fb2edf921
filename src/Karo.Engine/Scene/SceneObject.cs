namespace Karo.Engine;

/// <summary>
/// An object of a scene: name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// An object that belongs to no scene is a template (<see cref="CreateTemplate"/>): its components exist but no
/// hook runs on them.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private int layer;
    private string tag = Untagged;
    private bool activeSelf = true;

    /// <summary>Creates an object at the root of the active scene of the current runtime.</summary>
    /// <exception cref="InvalidOperationException">No runtime is active on this thread (a template is made by <see cref="CreateTemplate"/>).</exception>
    public SceneObject(string name)
        : this(name, ActiveSceneFor(name))
    {
    }

    /// <summary>Creates an object at the root of <paramref name="scene"/>.</summary>
    public SceneObject(string name, Scene scene)
        : this(name, scene, new Transform())
    {
        ArgumentNullException.ThrowIfNull(scene);
    }

    private SceneObject(string name, Scene? scene, Transform transform, bool addAsRoot = true)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        components.Add(transform);
        Owner = scene;
        if (addAsRoot)
        {
            scene?.AddRoot(this);
        }
    }

    /// <summary>
    /// Creates a template: an object tree that belongs to no scene and that no hook runs on, to be instantiated
    /// later. Its children (<see cref="CreateChild"/>) are part of the template.
    /// </summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, new Transform());

    /// <summary>
    /// Creates an object whose transform is of a derived type (for example a UI rectangle): under
    /// <paramref name="parent"/> and in its scene or template, or without one at the root of the current runtime's
    /// active scene.
    /// </summary>
    /// <exception cref="InvalidOperationException">No parent and no runtime is active on this thread.</exception>
    public static SceneObject CreateWith<TTransform>(string name, Transform? parent = null)
        where TTransform : Transform, new()
    {
        var scene = parent is null ? ActiveSceneFor(name) : parent.SceneObject.Owner;
        var obj = new SceneObject(name, scene, new TTransform());
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        return obj;
    }

    public Transform Transform { get; }

    // Without a runtime this once made a template by itself, and the object's hooks silently never ran.
    private static Scene ActiveSceneFor(string name) => Runtime.CurrentOrNull?.Scenes.ActiveScene
        ?? throw new InvalidOperationException($"No runtime is active on this thread to hold '{name}'; SceneObject.CreateTemplate makes a template.");

    /// <summary>The scene the object belongs to; none for a template.</summary>
    public Scene? Scene => Owner;

    internal Scene? Owner { get; private set; }

    public Runtime? Runtime => Owner?.Runtime;

    public bool IsTemplate => Owner is null;

    /// <summary>Hooks run on this object's components (it is in a scene that has finished building).</summary>
    internal bool IsLive => Owner is { IsBuilding: false } && !IsDestroyed;

    internal bool PendingDestroy { get; set; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string other) => tag == other;

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0..31.");
            }

            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> is set; physics refreshes its filters.</summary>
    internal event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; } = true;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates a child of this object, in its scene (or its template).</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name, Owner, new Transform());
        child.Transform.SetParent(Transform, false);
        return child;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }

        component.Attach(this);
        components.Add(component);
        component.Refresh();
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy && !obj.IsTemplate)
            {
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy || t.SceneObject.IsTemplate)
            {
                t.SceneObject.GetComponents(list);
            }
        }

        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends the components of type T of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Destroys the object and its descendants at the end of the frame (after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject so:
                if (so.Owner?.Runtime is { } rt)
                {
                    rt.ScheduleDestroy(so, delay);
                }
                else
                {
                    so.DestroyNow();
                }

                return;
            case Transform tr:
                Destroy(tr.SceneObject, delay);
                return;
            case Component c:
                if (c.SceneObject.Owner?.Runtime is { } rt2)
                {
                    rt2.ScheduleDestroy(c, delay);
                }
                else
                {
                    c.SceneObject.RemoveComponentNow(c);
                }

                return;
            case Asset a:
                a.Destroy();
                return;
        }
    }

    /// <summary>Keeps the object (a root) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        var persistent = root.Runtime?.Scenes.PersistentScene;
        if (persistent is null || root.Owner == persistent)
        {
            return;
        }

        root.Owner!.RemoveRoot(root);
        root.AdoptOwner(persistent);
        persistent.AddRoot(root);
    }

    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>An active object by name, or by a path of names from a root ("Car/Body").</summary>
    public static SceneObject? Find(string path) => Runtime.Current.Find(path);

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => Runtime.Current.FindObjectsOfType<T>(includeInactive);

    internal void AdoptOwner(Scene? scene)
    {
        if (Owner == scene)
        {
            return;
        }

        Owner = scene;
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.AdoptOwner(scene);
        }
    }

    internal void OnHierarchyChanged() => RefreshActive();

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs the hooks that follow from it.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        bool was = ActiveInHierarchy;
        ActiveInHierarchy = now;
        if (was && !now)
        {
            Runtime?.StopRoutinesOf(this);
        }
        else if (!was && now)
        {
            // Creation hooks below may search the subtree: it must already read as active.
            MarkDescendantsActive();
        }

        // Index loops: a hook may add components or children.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.Refresh();

            // A creation hook may remove its own component at once (outside a frame); the next one then sits at i.
            if (i >= components.Count || components[i] != c)
            {
                i = components.IndexOf(c) is int j and >= 0 ? j : i - 1;
            }
        }

        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActive();
        }
    }

    private void MarkDescendantsActive()
    {
        foreach (var child in Transform.ChildList)
        {
            var obj = child.SceneObject;
            obj.ActiveInHierarchy = obj.activeSelf;
            if (obj.activeSelf)
            {
                obj.MarkDescendantsActive();
            }
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        var children = Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].SceneObject.DestroyNow();
        }

        Runtime?.StopRoutinesOf(this);
        IsDestroyed = true;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            components[i].DestroyNow();
        }

        if (Transform.Parent is null)
        {
            Owner?.RemoveRoot(this);
        }
        else
        {
            Transform.DetachFromParentForDestroy();
        }
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException($"The transform of '{Name}' cannot be removed; destroy the object instead.");
        }

        component.DestroyNow();
        components.Remove(component);
    }

    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;
}
