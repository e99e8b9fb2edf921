using System.Collections.Concurrent;

namespace Karo.Engine.Rendering;

/// <summary>Ids of named material properties ("_Color", "_EmissionColor", ...), the same for the whole process.</summary>
public static class ShaderProperty
{
    public const int Color = 1;
    public const int EmissionColor = 2;
    public const int Metallic = 3;
    public const int Smoothness = 4;

    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal)
    {
        ["_Color"] = Color,
        ["_BaseColor"] = Color,
        ["_EmissionColor"] = EmissionColor,
        ["_Metallic"] = Metallic,
        ["_Glossiness"] = Smoothness,
        ["_Smoothness"] = Smoothness,
    };

    private static int next = 100;

    /// <summary>The id of a property name; new names get new ids.</summary>
    public static int ToId(string name) => Ids.GetOrAdd(name, _ => Interlocked.Increment(ref next));
}
