using System.Collections.Concurrent;
using System.Reflection;

namespace Karo.Engine;

/// <summary>Which per-step hooks a component type overrides, found once per type.</summary>
internal static class HookMask
{
    [Flags]
    public enum Kinds
    {
        None = 0,
        FixedStep = 1,
        Frame = 2,
        LateFrame = 4,
    }

    private static readonly ConcurrentDictionary<Type, Kinds> Cache = new();

    public static Kinds Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var k = Kinds.None;
        if (Overrides(t, nameof(Component.OnFixedStep)))
        {
            k |= Kinds.FixedStep;
        }

        if (Overrides(t, nameof(Component.OnFrame)))
        {
            k |= Kinds.Frame;
        }

        if (Overrides(t, nameof(Component.OnLateFrame)))
        {
            k |= Kinds.LateFrame;
        }

        return k;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
