/*
 * Reflects over a component type and caches which hooks it overrides, as bit flags, with its
 * execution order. On a cache miss, Of asks Overrides about each hook by name and parameter list,
 * ORs the answers together and reads the order attribute. Later calls for that type return the
 * stored Info without reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Karo.Engine.Physics;

namespace Karo.Engine;

/// <summary>Which hooks a component type overrides, and its execution order, found once per type.</summary>
internal static class HookMask
{
    /// <summary>
    /// Each hook has its own bit: overriding OnFixedStep and OnLateFrame gives 1 | 4 = 5.
    /// </summary>
    [Flags]
    public enum Kinds
    {
        None = 0,
        FixedStep = 1,
        Frame = 2,
        LateFrame = 4,
        ContactBegin = 8,
        ContactStay = 16,
        ContactEnd = 32,
        TriggerEnter = 64,
        TriggerExit = 128,
        JointBreak = 256,
    }

    private static readonly ConcurrentDictionary<Type, Info> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run the factory; their results are equal, so either
    /// can be kept.
    /// </summary>
    public static Info Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var k = Kinds.None;
        k |= Overrides(t, nameof(Component.OnFixedStep), Type.EmptyTypes, Kinds.FixedStep);
        k |= Overrides(t, nameof(Component.OnFrame), Type.EmptyTypes, Kinds.Frame);
        k |= Overrides(t, nameof(Component.OnLateFrame), Type.EmptyTypes, Kinds.LateFrame);
        Type[] contact = [typeof(ContactReport)];
        k |= Overrides(t, nameof(Component.OnContactBegin), contact, Kinds.ContactBegin);
        k |= Overrides(t, nameof(Component.OnContactStay), contact, Kinds.ContactStay);
        k |= Overrides(t, nameof(Component.OnContactEnd), contact, Kinds.ContactEnd);
        Type[] collider = [typeof(Collider)];
        k |= Overrides(t, nameof(Component.OnTriggerEnter), collider, Kinds.TriggerEnter);
        k |= Overrides(t, nameof(Component.OnTriggerExit), collider, Kinds.TriggerExit);
        k |= Overrides(t, nameof(Component.OnJointBreak), [typeof(float)], Kinds.JointBreak);
        int order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        return new Info(k, order);
    });

    private static Kinds Overrides(Type t, string method, Type[] parameters, Kinds kind)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        // The base-definition test rejects a method that merely hides the hook with new; an
        // override inherited from an intermediate class still counts, since its declaring type is
        // not Component.
        bool overridden = m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        return overridden ? kind : Kinds.None;
    }

    /// <summary>The hooks a type overrides and its execution order (see <see cref="ExecutionOrderAttribute"/>).</summary>
    public readonly record struct Info(Kinds Hooks, int Order);
}
