using Karo.Engine;

namespace Karo;

/// <summary>
/// A settings field that names a template resource. The template is loaded on the first read (not when
/// the settings load, so reading the settings early builds nothing); a missing one is logged once.
/// </summary>
internal sealed class TemplateReference(string field)
{
    private SceneObject? value;
    private bool loaded;
    private bool reported;
    private ResourceRegistry? registry;
    private string source = "";

    /// <summary>The resource name, or none for an empty reference.</summary>
    public string? Name { get; private set; }

    /// <summary>Points the reference at a resource; <paramref name="source"/> says where the name came from, for errors.</summary>
    public void Bind(string? name, ResourceRegistry registry, string source)
    {
        Name = name;
        this.registry = registry;
        this.source = source;
        value = null;
        loaded = false;
        reported = false;
        if (name is not null && !registry.Contains(name))
        {
            Report();
        }
    }

    public SceneObject? Get()
    {
        if (loaded && (value is null || !value.IsDestroyed))
        {
            return value;
        }

        loaded = true;
        value = Name is null || registry is null ? null : registry.Load<SceneObject>(Name);
        if (value is null && Name is not null)
        {
            Report();
        }

        return value;
    }

    public void Set(SceneObject? template)
    {
        value = template;
        Name = template?.Name;
        registry = null;
        loaded = true;
    }

    private void Report()
    {
        if (!reported)
        {
            reported = true;
            Log.Error($"{source}: field '{field}' names the template \"{Name}\", which is not a registered template resource; it reads as none.");
        }
    }
}
