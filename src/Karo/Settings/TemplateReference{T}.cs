using Karo.Engine;

namespace Karo;

/// <summary>
/// A template reference read as <typeparamref name="T"/>: the template object itself, or the component of that
/// type on its root, so callers need no lookups. A template without one reads as none (logged once, saying
/// what the template should be).
/// </summary>
internal sealed class TemplateReference<T>(string field, string kind) : TemplateReference(field)
    where T : EngineObject
{
    private T? value;
    private bool loaded;

    public T? Get()
    {
        if (loaded && (value is null || !value.IsDestroyed))
        {
            return value;
        }

        loaded = true;
        value = null;
        if (Name is null || Registry is null)
        {
            return null;
        }

        var template = Registry.Load<SceneObject>(Name);
        value = template is null ? null : template as T ?? template.GetComponent<T>();
        if (value is null)
        {
            Report(template is not null ? $"which is not {kind}"
                : Registry.Contains(Name) ? "which could not be loaded"
                : "which is not a registered template resource");
        }

        return value;
    }

    public void Set(T? template)
    {
        value = template;
        Name = template?.Name;
        Registry = null;
        loaded = true;
    }

    protected override void Forget()
    {
        value = null;
        loaded = false;
    }
}
