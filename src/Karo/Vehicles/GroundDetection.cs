using Karo.Engine;

namespace Karo;

/// <summary>
/// The scene's surface records and a cache from scene objects to their ground entities. One per scene;
/// everything is reached through the static members.
/// </summary>
public sealed class GroundDetection : Singleton<GroundDetection>
{
    /// <summary>Surface used where nothing else is known (in the air, objects without an entity).</summary>
    public GroundType DefaultGroundType = GroundType.Asphalt;

    /// <summary>One record per surface type; the first record of a type wins.</summary>
    public List<GroundConfig> Configs = new();

    /// <summary>Entity look-ups already made, including the objects that have none.</summary>
    public Dictionary<SceneObject, IGroundEntity?> GroundsDictionary = new();

    public Dictionary<GroundType, GroundConfig> ConfigsDict = new();

    public GroundConfig? DefaultGroundConfig;

    private const int MinForgetAt = 64;

    // Debris and respawned props come and go: the cache drops destroyed objects whenever it has doubled
    // since the last sweep, so it stays within twice the live objects and each sweep is paid for by the growth.
    private int forgetAt = MinForgetAt;

    /// <summary>
    /// The default surface record. Without an instance in the scene one is made from the resources
    /// settings' <c>DefaultGroundDetection</c> template first.
    /// </summary>
    public static GroundConfig? GetDefaultGroundConfig
    {
        get
        {
            var instance = Instance ?? CreateDefault();
            return instance.DefaultGroundConfig;
        }
    }

    /// <summary>The record for <paramref name="type"/>, or the default record when the type has none.</summary>
    public static GroundConfig? GetGroundConfig(GroundType type)
    {
        var instance = Instance;
        if (instance is null)
        {
            Log.Error("Scene without GroundDetection");
            return new GroundConfig();
        }

        return instance.ConfigsDict.TryGetValue(type, out var config) ? config : instance.DefaultGroundConfig;
    }

    /// <summary>The ground entity on <paramref name="go"/> itself (not its parents), or none; looked up once per object.</summary>
    public static IGroundEntity? GetGroundEntity(SceneObject go)
    {
        var instance = Instance;
        if (instance is null)
        {
            Log.Error("Scene without GroundDetection");
            return null;
        }

        var cache = instance.GroundsDictionary;
        if (cache.TryGetValue(go, out var entity) && (entity is null || EngineObject.IsAlive(entity)))
        {
            return entity;
        }

        // A miss, or the cached entity was destroyed while its object lives on: look again.
        entity = go.GetComponent<IGroundEntity>();
        if (!cache.ContainsKey(go) && cache.Count >= instance.forgetAt)
        {
            instance.ForgetDestroyed();
        }

        cache[go] = entity;
        return entity;
    }

    private void ForgetDestroyed()
    {
        foreach (var (go, _) in GroundsDictionary)
        {
            if (!EngineObject.IsAlive(go))
            {
                GroundsDictionary.Remove(go);
            }
        }

        forgetAt = Math.Max(MinForgetAt, GroundsDictionary.Count * 2);
    }

    protected override void AwakeSingleton()
    {
        base.AwakeSingleton();
        ConfigsDict = new Dictionary<GroundType, GroundConfig>();
        foreach (var config in Configs)
        {
            if (!ConfigsDict.TryAdd(config.GroundType, config))
            {
                Log.Error("Has duplicate type configs");
            }
        }

        ConfigsDict.TryGetValue(DefaultGroundType, out DefaultGroundConfig);
    }

    private static GroundDetection CreateDefault()
    {
        var template = B.ResourcesSettings.DefaultGroundDetection;
        GroundDetection? created = null;
        if (template is not null)
        {
            SceneObject.Instantiate(template);
            created = Instance;
        }

        if (created is null)
        {
            // Without a usable template a bare instance still ends the search, so the error is logged once.
            Log.Error(template is null
                ? "The resources settings have no DefaultGroundDetection template; surfaces fall back to none."
                : $"The resources settings' DefaultGroundDetection template \"{template.Name}\" has no GroundDetection; surfaces fall back to none.");
            created = new SceneObject("GroundDetection").AddComponent<GroundDetection>();
        }

        Log.Info("GroundDetection has been created");
        return created;
    }
}
