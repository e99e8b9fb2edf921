/*
 * Holds colour and number overrides in two separate lists of id/value pairs, searched from the
 * front. The setters overwrite an existing entry before they append, so an id occurs at most once
 * per list and the lookups can stop at the first match. Names are turned into ids by
 * ShaderProperty.ToId, so both kinds of overload reach the same entries.
 */
namespace Karo.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material colours and numbers (base colour, emission, ...), so one shared
/// material can look different on each object. A renderer keeps its own copy of the block it is given.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly List<(int Id, Color Value)> colors = new();
    private readonly List<(int Id, float Value)> floats = new();

    public bool IsEmpty => colors.Count == 0 && floats.Count == 0;

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);

    public void SetColor(int id, Color value)
    {
        for (int i = 0; i < colors.Count; i++)
        {
            if (colors[i].Id == id)
            {
                // Tuples in a list are values, so the whole pair is written back at its index.
                colors[i] = (id, value);
                return;
            }
        }

        colors.Add((id, value));
    }

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public void SetFloat(int id, float value)
    {
        for (int i = 0; i < floats.Count; i++)
        {
            if (floats[i].Id == id)
            {
                floats[i] = (id, value);
                return;
            }
        }

        floats.Add((id, value));
    }

    public bool TryGetColor(int id, out Color value)
    {
        foreach (var (k, v) in colors)
        {
            if (k == id)
            {
                value = v;
                return true;
            }
        }

        // A miss is reported by the return value; the default colour is only filler for the out
        // parameter.
        value = default;
        return false;
    }

    public bool TryGetFloat(int id, out float value)
    {
        foreach (var (k, v) in floats)
        {
            if (k == id)
            {
                value = v;
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>
    /// Black can mean either a missing override or a stored black; TryGetColor tells them apart.
    /// </summary>
    public Color GetColor(string name) => TryGetColor(ShaderProperty.ToId(name), out var c) ? c : Color.Black;

    public void Clear()
    {
        colors.Clear();
        floats.Clear();
    }

    /// <summary>Replaces this block's values with <paramref name="source"/>'s.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        // Clearing first drops ids the source lacks. Entries are copied into this block's own
        // lists, so later Set calls on the source do not show here.
        colors.Clear();
        colors.AddRange(source.colors);
        floats.Clear();
        floats.AddRange(source.floats);
    }
}
