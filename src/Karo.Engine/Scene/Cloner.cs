/*
 * Copies an object tree in two passes. CopyTree first creates the objects, transforms and
 * components, noting each source and its copy in the map and the component pairs; Clone then runs
 * CopyFields over the pairs, and CopyValue recurses through the values. The map must be complete
 * before the second pass, because a field may refer to something anywhere in the tree. Each call
 * has its own map, while the field lists found by reflection are cached for all calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Karo.Engine;

/// <summary>
/// Deep copy of an object tree for <see cref="Instantiate"/>. Copied per component: its public fields and
/// fields marked <see cref="SerializeFieldAttribute"/>; everything else keeps the new instance's
/// constructor value, as a fresh component would have. References to objects, transforms and
/// components inside the copied tree point to the copies; references outside it stay; assets are
/// shared; plain data objects, arrays, lists, dictionaries and sets are copied; events are not copied.
/// </summary>
internal sealed class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    /// <summary>
    /// Kept apart from ComponentFields because the rules differ: a data object is copied with its
    /// private and readonly fields, a component only with public or marked ones.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DataFields = new();

    /// <summary>
    /// Source to copy, compared by reference, so two separate records with equal values still get a
    /// copy each.
    /// </summary>
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> pairs = new();

    public static SceneObject Clone(SceneObject source, Scene? scene)
    {
        var cloner = new Cloner();
        var copy = cloner.CopyTree(source, scene, null);
        // Were fields copied while the tree is still being built, a root component's reference to
        // a child would miss the map and keep pointing into the source.
        foreach (var (src, dst) in cloner.pairs)
        {
            cloner.CopyFields(src, dst);
        }

        return copy;
    }

    private SceneObject CopyTree(SceneObject source, Scene? scene, Transform? parent)
    {
        var copy = CreateObject(source, scene);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSelfSilently(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        if (parent is not null)
        {
            copy.Transform.AttachClone(parent);
        }

        // CopyLocalFrom handles a plain transform; a derived type may have fields of its own,
        // which the second pass copies.
        if (source.Transform.GetType() != typeof(Transform))
        {
            pairs.Add((source.Transform, copy.Transform));
        }

        foreach (var c in source.Components)
        {
            // The transform was already made with its object. A destroyed component gets no copy,
            // so a field that refers to it keeps the source reference.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            // Passing true admits a non-public parameterless constructor; a type without any
            // parameterless constructor throws here.
            var cc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            cc.SetEnabledSilently(c.Enabled);
            copy.AddClonedComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }

        foreach (var child in source.Transform.ChildList)
        {
            CopyTree(child.SceneObject, scene, copy.Transform);
        }

        return copy;
    }

    /// <summary>
    /// Goes through reflection because the transform type, a generic argument, is known only at run
    /// time. An exception inside the call arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static SceneObject CreateObject(SceneObject source, Scene? scene)
    {
        // The copy's transform is of the source's transform type (plain or a UI rectangle).
        var method = typeof(SceneObject).GetMethod(nameof(SceneObject.CreateDetachedWith), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(source.Transform.GetType());
        var obj = (SceneObject)method.Invoke(null, [source.Name, scene])!;
        return obj;
    }

    private void CopyFields(Component src, Component dst)
    {
        foreach (var f in ComponentFields.GetOrAdd(src.GetType(), FindComponentFields))
        {
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType));
        }
    }

    /// <summary>
    /// Returns what the copy should hold for a source value. Each branch that creates a reference
    /// object enters it in the map before descending into its contents, so cycles end and shared
    /// references stay shared.
    /// </summary>
    private object? CopyValue(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
            case Asset:
            // The field finders leave out delegate fields, but a delegate inside a list or an
            // object-typed field gets here and is shared.
            case Delegate:
            case Type:
                return value;
            case EngineObject eo:
                // Objects, transforms and components: the copy when inside the tree, else the same.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }

        // The run-time type decides, so a derived object held in a base-typed field is copied as
        // the derived type.
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return value;
        }

        // Two fields holding the same list end up holding the same copied list.
        if (map.TryGetValue(value, out var seen))
        {
            return seen;
        }

        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            // Elements without references need no visit, so a shallow clone is already a full
            // copy.
            if (elem.IsPrimitive || elem.IsEnum || (elem.IsValueType && !HasReferences(elem)))
            {
                var flat = (Array)array.Clone();
                map[value] = flat;
                return flat;
            }

            var copy = Array.CreateInstance(elem, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), elem), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, elem));
            }

            return list;
        }

        if (type.IsValueType)
        {
            if (!HasReferences(type))
            {
                return value;
            }

            // A struct holding references: copy it field by field (boxed).
            object boxed = RuntimeHelpers.GetUninitializedObject(type);
            // No constructor has run, so this loop supplies the contents; delegate fields are not
            // listed and stay null.
            foreach (var f in DataFields.GetOrAdd(type, FindDataFields))
            {
                f.SetValue(boxed, CopyValue(f.GetValue(value), f.FieldType));
            }

            return boxed;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            // A copy of its own (same comparer), or every copy would share one table with the template.
            var args = type.GetGenericArguments();
            var comparer = type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value);
            var dict = (IDictionary)Activator.CreateInstance(type, comparer)!;
            map[value] = dict;
            foreach (DictionaryEntry entry in (IDictionary)value)
            {
                // Keys are copied too: a component of the tree used as a key becomes its copy.
                dict[CopyValue(entry.Key, args[0])!] = CopyValue(entry.Value, args[1]);
            }

            return dict;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            var elem = type.GetGenericArguments()[0];
            var comparer = type.GetProperty(nameof(HashSet<int>.Comparer))!.GetValue(value);
            var set = Activator.CreateInstance(type, comparer)!;
            map[value] = set;
            // HashSet has no non-generic interface with an Add, so the method is called by
            // reflection.
            var add = type.GetMethod(nameof(HashSet<int>.Add))!;
            foreach (var item in (IEnumerable)value)
            {
                add.Invoke(set, [CopyValue(item, elem)]);
            }

            return set;
        }

        // Must stay below the list, dictionary and set branches: those types live under System as
        // well and would be shared. The dot keeps a namespace that merely begins with the same
        // letters from matching.
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            // Other library types are shared rather than half-copied.
            return value;
        }

        // A plain data object (a settings record, a curve): copy it with all its fields.
        var clone = RuntimeHelpers.GetUninitializedObject(type);
        // Entered before the fields are read, so an object that refers to itself gets a copy that
        // refers to itself.
        map[value] = clone;
        foreach (var f in DataFields.GetOrAdd(type, FindDataFields))
        {
            f.SetValue(clone, CopyValue(f.GetValue(value), f.FieldType));
        }

        return clone;
    }

    /// <summary>
    /// The library test is generic only, hence the reflection. It is false for Vector3 and true for
    /// a struct with a string field.
    /// </summary>
    private static bool HasReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;

    private static FieldInfo[] FindComponentFields(Type type)
    {
        var list = new List<FieldInfo>();
        // Climbs level by level because reflection on a derived type omits private fields of its
        // bases, which may be marked. Stopping at Component and Transform keeps engine state, such
        // as the owner and hook slots, out of the copy.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly and delegate fields keep what the new component's constructor gave
                // them.
                if (f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    list.Add(f);
                }
            }
        }

        return list.ToArray();
    }

    private static FieldInfo[] FindDataFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields are included here, unlike for components, since a data copy is
                // made without its constructor and would otherwise hold default values in them.
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    list.Add(f);
                }
            }
        }

        return list.ToArray();
    }
}
