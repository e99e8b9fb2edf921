namespace Karo.Engine.Rendering;

/// <summary>
/// Boolean parameters by name or id that drive simple state through <see cref="Bindings"/> (a lamp's glow,
/// a part's visibility). Setting a parameter applies its bindings at once.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimatorBoolBinding> Bindings = new();

    private readonly Dictionary<int, bool> values = new();
    private MaterialPropertyBlock? block;

    /// <summary>The id of a parameter name (the same as a material property id for the same text).</summary>
    public static int StringToHash(string name) => ShaderProperty.ToId(name);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value)
    {
        values[id] = value;
        foreach (var b in Bindings)
        {
            if (StringToHash(b.Parameter) == id)
            {
                Apply(b, value);
            }
        }
    }

    /// <summary>False for a parameter never set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => values.TryGetValue(id, out bool v) && v;

    protected internal override void OnStart()
    {
        base.OnStart();

        // Bring every bound object to its parameter's start state.
        foreach (var b in Bindings)
        {
            Apply(b, GetBool(b.Parameter));
        }
    }

    private void Apply(AnimatorBoolBinding b, bool value)
    {
        if (EngineObject.IsAlive(b.ShowWhenTrue))
        {
            b.ShowWhenTrue!.SetActive(value);
        }

        if (EngineObject.IsAlive(b.HideWhenTrue))
        {
            b.HideWhenTrue!.SetActive(!value);
        }

        if (EngineObject.IsAlive(b.EmissionRenderer))
        {
            block ??= new MaterialPropertyBlock();
            b.EmissionRenderer!.GetPropertyBlock(block);
            block.SetColor(ShaderProperty.EmissionColor, value ? b.EmissionWhenTrue : b.EmissionWhenFalse);
            b.EmissionRenderer.SetPropertyBlock(block);
        }
    }
}
