using Karo.Engine;

namespace Karo;

/// <summary>
/// A settings field that names a template resource. The template is loaded on the first read (not when
/// the settings load, so reading the settings early builds nothing); a missing one is logged once.
/// </summary>
internal abstract class TemplateReference(string field)
{
    private bool reported;

    /// <summary>The resource name, or none for an empty reference.</summary>
    public string? Name { get; protected set; }

    protected ResourceRegistry? Registry { get; set; }

    private string Source { get; set; } = "";

    /// <summary>Points the reference at a resource; <paramref name="source"/> says where the name came from, for errors.</summary>
    public void Bind(string? name, ResourceRegistry registry, string source)
    {
        Name = name;
        Registry = registry;
        Source = source;
        reported = false;
        Forget();
        if (name is not null && !registry.Contains(name))
        {
            Report("which is not a registered template resource");
        }
    }

    protected abstract void Forget();

    protected void Report(string what)
    {
        if (!reported)
        {
            reported = true;
            Log.Error($"{Source}: field '{field}' names the template \"{Name}\", {what}; it reads as none.");
        }
    }
}
