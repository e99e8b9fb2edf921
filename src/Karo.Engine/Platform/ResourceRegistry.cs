namespace Karo.Engine;

/// <summary>
/// Named resources packaged with the game (the content project registers them): templates, assets,
/// settings. A factory runs on the first load and its result is kept.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object?>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> loaded = new(StringComparer.Ordinal);

    public void Register(string name, object resource)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        factories[name] = () => resource;
        loaded.Remove(name);
    }

    public void Register(string name, Func<object?> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        factories[name] = factory;
        loaded.Remove(name);
    }

    public bool Contains(string name) => factories.ContainsKey(name);

    public IEnumerable<string> Names => factories.Keys;

    /// <summary>The resource of that name and type, or none when there is no such resource.</summary>
    public T? Load<T>(string name)
        where T : class
    {
        if (loaded.TryGetValue(name, out var cached) && cached is not EngineObject { IsDestroyed: true })
        {
            return cached as T;
        }

        if (!factories.TryGetValue(name, out var factory))
        {
            return null;
        }

        var value = factory();
        loaded[name] = value;
        return value as T;
    }

    /// <summary>Forgets every loaded value, so the next load runs the factory again.</summary>
    public void Unload() => loaded.Clear();
}
