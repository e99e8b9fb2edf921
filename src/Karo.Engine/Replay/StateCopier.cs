using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Karo.Engine.Replay;

/// <summary>
/// Copies the fields of a component (and of the plain state objects it owns) into a shadow object of the same type
/// and back. The copy method of each type is emitted once, so a capture allocates nothing after the first.
/// </summary>
internal static class StateCopier
{
    private static readonly Dictionary<Type, Plan> Plans = new();

    /// <summary>How one type is saved: its fields copied as they stand, then the objects it owns, each in turn.</summary>
    internal sealed class Plan
    {
        public required Type Type { get; init; }

        /// <summary>(from, to): every field that can change, copied as it stands (references kept, not followed).</summary>
        public required Action<object, object> Copy { get; init; }

        /// <summary>Reads of the fields whose objects are state of their own (followed and saved too).</summary>
        public required Func<object, object?>[] Owned { get; init; }

        /// <summary>An array or list whose elements are plain values: its contents are copied.</summary>
        public ElementsKind Elements { get; init; }

        /// <summary>For an array of structs that hold state objects (a mesh's vertices): queues those objects.</summary>
        public Action<object, Stack<object>>? StructOwned { get; init; }
    }

    internal enum ElementsKind
    {
        None,
        ValueArray,
        OwnedArray,
        ValueList,
        OwnedList,

        /// <summary>A queue or a dictionary: its items are copied out, and put back in their order.</summary>
        Collection,
    }

    public static Plan For(Type type)
    {
        lock (Plans)
        {
            if (!Plans.TryGetValue(type, out var plan))
            {
                plan = Build(type);
                Plans[type] = plan;
            }

            return plan;
        }
    }

    /// <summary>An object of ours that holds simulation state (a solver, a timer, a random source), not a scene object.</summary>
    public static bool IsOwnedState(Type t)
    {
        // Arrays, lists, queues and dictionaries are copied item by item (a reference as it stands), whatever they hold.
        if ((t.IsArray && t.GetArrayRank() == 1) || IsCollection(t))
        {
            return true;
        }

        return t.IsClass && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
            && IsOurs(t) && !Excluded(t) && !t.IsDefined(typeof(CompilerGeneratedAttribute));
    }

    /// <summary>A type the snapshot leaves alone: what is drawn, heard or shown, and the runtime's own services.</summary>
    public static bool Excluded(Type t) => Presentation(t);

    private static bool Presentation(Type t)
    {
        string ns = t.Namespace ?? "";
        if (ns.StartsWith("Karo.Engine", StringComparison.Ordinal)
            && ns is not ("Karo.Engine.Physics" or "Karo.Engine.Mathematics"))
        {
            return true;
        }

        if (t == typeof(Runtime) || t == typeof(GameTime) || t.Name.Contains("World", StringComparison.Ordinal)
            || t.Name.Contains("Stage", StringComparison.Ordinal))
        {
            return true;
        }

        // Presentation: sounds, effects, lights, cameras, on-screen figures and menus follow the simulation and are
        // not part of it (a sound voice put back to an older handle would play the wrong thing).
        foreach (var part in PresentationNames)
        {
            if (t.Name.Contains(part, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static readonly string[] PresentationNames =
        ["SFX", "VFX", "Sound", "Audio", "Lighting", "Camera", "Telemetry", "Hud", "HUD", "Menu", "Painter", "Overlay", "Ui", "UI", "Screen"];

    // A field typed by an interface or a base class: what it holds is looked at when it is saved.
    private static bool MayHoldOwnedState(Type t) =>
        (t.IsInterface || t.IsAbstract || t == typeof(object)) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && (t == typeof(object) || IsOurs(t));

    private static bool IsOurs(Type t) => t.Assembly.GetName().Name is { } n && n.StartsWith("Karo", StringComparison.Ordinal);

    private static bool IsCollection(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(Queue<>) || d == typeof(Dictionary<,>));

    public static bool IsPlainValue(Type t) => t.IsValueType && !ContainsReferences(t);

    private static bool ContainsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;

    private static Plan Build(Type type)
    {
        if (type.IsArray)
        {
            var e = type.GetElementType()!;
            return new Plan
            {
                Type = type,
                Copy = static (_, _) => { },
                Owned = [],
                Elements = e.IsValueType ? ElementsKind.ValueArray : ElementsKind.OwnedArray,
                StructOwned = e.IsValueType ? StructFields(e) : null,
            };
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() != typeof(List<>) && IsCollection(type))
        {
            return new Plan { Type = type, Copy = static (_, _) => { }, Owned = [], Elements = ElementsKind.Collection };
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = type.GetGenericArguments()[0];
            return new Plan
            {
                Type = type,
                Copy = static (_, _) => { },
                Owned = [],
                Elements = e.IsValueType ? ElementsKind.ValueList : ElementsKind.OwnedList,
            };
        }

        var copied = new List<FieldInfo>();
        var owned = new List<FieldInfo>();
        // A library's base class keeps its own books (a shape's place in the broad phase): only our fields are copied.
        for (var t = type; t is not null && IsOurs(t) && !IsSceneBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(Delegate).IsAssignableFrom(ft) || ft.IsPointer || ft.IsByRefLike)
                {
                    continue;
                }

                if (!f.IsInitOnly)
                {
                    copied.Add(f);
                }

                if (!ft.IsValueType && (IsOwnedState(ft) || MayHoldOwnedState(ft)))
                {
                    owned.Add(f);
                }
            }
        }

        return new Plan { Type = type, Copy = EmitCopy(type, copied), Owned = [.. owned.Select(EmitGet)] };
    }

    // The reference fields of a struct type that may hold state objects, read from each element of an array of it.
    private static Action<object, Stack<object>>? StructFields(Type e)
    {
        var fields = e.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.FieldType.IsValueType && IsOwnedState(f.FieldType))
            .ToArray();
        if (fields.Length == 0)
        {
            return null;
        }

        var visit = typeof(StructVisit<>).MakeGenericType(e);
        var visitor = Activator.CreateInstance(visit, [fields.Select(f => EmitStructGet(e, f)).ToArray()])!;
        return (Action<object, Stack<object>>)Delegate.CreateDelegate(typeof(Action<object, Stack<object>>), visitor, visit.GetMethod(nameof(StructVisit<int>.Visit))!);
    }

    private static Delegate EmitStructGet(Type e, FieldInfo f)
    {
        var m = new DynamicMethod("GetStructState_" + f.Name, typeof(object), [e.MakeByRefType()], typeof(StateCopier).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate(typeof(StructGet<>).MakeGenericType(e));
    }

    internal delegate object? StructGet<T>(ref T element);

    private sealed class StructVisit<T>(Delegate[] getters)
    {
        private readonly StructGet<T>[] gets = [.. getters.Cast<StructGet<T>>()];

        public void Visit(object array, Stack<object> into)
        {
            var a = (T[])array;
            for (int i = 0; i < a.Length; i++)
            {
                foreach (var get in gets)
                {
                    if (get(ref a[i]) is { } o)
                    {
                        into.Push(o);
                    }
                }
            }
        }
    }

    // The scene's own bookkeeping (hook slots, enabled, started) is the runtime's, not the simulation's.
    private static bool IsSceneBase(Type t) => t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject);

    private static Action<object, object> EmitCopy(Type type, List<FieldInfo> fields)
    {
        var m = new DynamicMethod("CopyState_" + type.Name, null, [typeof(object), typeof(object)], typeof(StateCopier).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }

        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, object>>();
    }

    private static Func<object, object?> EmitGet(FieldInfo f)
    {
        var m = new DynamicMethod("GetState_" + f.Name, typeof(object), [typeof(object)], typeof(StateCopier).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Func<object, object?>>();
    }

    /// <summary>A new shadow for <paramref name="live"/>: an object of its type (or an array of its length) to copy into.</summary>
    public static object NewShadow(object live, Plan plan) => plan.Elements switch
    {
        ElementsKind.ValueArray or ElementsKind.OwnedArray => Array.CreateInstance(plan.Type.GetElementType()!, ((Array)live).Length),
        ElementsKind.ValueList or ElementsKind.OwnedList => Array.CreateInstance(plan.Type.GetGenericArguments()[0], Math.Max(4, ListCount(live))),
        ElementsKind.Collection => ItemsCopy.For(plan.Type).NewItems(Math.Max(4, ListCount(live))),
        _ => RuntimeHelpers.GetUninitializedObject(plan.Type),
    };

    public static int ListCount(object list) => ((System.Collections.ICollection)list).Count;

    /// <summary>Copies a list's elements into <paramref name="shadow"/>, growing it when the list has grown; the count is returned.</summary>
    public static int SaveList(object list, ref object shadow)
    {
        var items = (System.Collections.IList)list;
        var array = (Array)shadow;
        if (array.Length < items.Count)
        {
            array = Array.CreateInstance(array.GetType().GetElementType()!, items.Count * 2);
            shadow = array;
        }

        ListCopy.For(list.GetType()).Save(list, array);
        return items.Count;
    }

    public static void RestoreList(object list, object shadow, int count) => ListCopy.For(list.GetType()).Restore(list, (Array)shadow, count);

    /// <summary>Copies a queue's or a dictionary's items into <paramref name="shadow"/>, growing it when needed; the count is returned.</summary>
    public static int SaveItems(object collection, ref object shadow) => ItemsCopy.For(collection.GetType()).Save(collection, ref shadow);

    public static void RestoreItems(object collection, object shadow, int count) => ItemsCopy.For(collection.GetType()).Restore(collection, (Array)shadow, count);

    /// <summary>Copies a Queue&lt;T&gt; or a Dictionary&lt;K, V&gt; through an array of its items, without boxing them.</summary>
    private abstract class ItemsCopy
    {
        private static readonly Dictionary<Type, ItemsCopy> Copies = new();

        public static ItemsCopy For(Type type)
        {
            lock (Copies)
            {
                if (!Copies.TryGetValue(type, out var c))
                {
                    var args = type.GetGenericArguments();
                    var of = type.GetGenericTypeDefinition() == typeof(Queue<>) ? typeof(QueueOf<>).MakeGenericType(args) : typeof(DictionaryOf<,>).MakeGenericType(args);
                    c = (ItemsCopy)Activator.CreateInstance(of)!;
                    Copies[type] = c;
                }

                return c;
            }
        }

        public abstract Array NewItems(int length);

        public abstract int Save(object collection, ref object shadow);

        public abstract void Restore(object collection, Array items, int count);

        private sealed class QueueOf<T> : ItemsCopy
        {
            public override Array NewItems(int length) => new T[length];

            public override int Save(object collection, ref object shadow)
            {
                var q = (Queue<T>)collection;
                if (((T[])shadow).Length < q.Count)
                {
                    shadow = new T[q.Count * 2];
                }

                q.CopyTo((T[])shadow, 0);
                return q.Count;
            }

            public override void Restore(object collection, Array items, int count)
            {
                var q = (Queue<T>)collection;
                q.Clear();
                var a = (T[])items;
                for (int i = 0; i < count; i++)
                {
                    q.Enqueue(a[i]);
                }
            }
        }

        private sealed class DictionaryOf<TKey, TValue> : ItemsCopy
            where TKey : notnull
        {
            public override Array NewItems(int length) => new KeyValuePair<TKey, TValue>[length];

            public override int Save(object collection, ref object shadow)
            {
                var d = (ICollection<KeyValuePair<TKey, TValue>>)collection;
                if (((KeyValuePair<TKey, TValue>[])shadow).Length < d.Count)
                {
                    shadow = new KeyValuePair<TKey, TValue>[d.Count * 2];
                }

                d.CopyTo((KeyValuePair<TKey, TValue>[])shadow, 0);
                return d.Count;
            }

            public override void Restore(object collection, Array items, int count)
            {
                var d = (Dictionary<TKey, TValue>)collection;
                d.Clear();
                var a = (KeyValuePair<TKey, TValue>[])items;
                for (int i = 0; i < count; i++)
                {
                    d[a[i].Key] = a[i].Value;
                }
            }
        }
    }

    /// <summary>Copies a List&lt;T&gt; without boxing its elements.</summary>
    private abstract class ListCopy
    {
        private static readonly Dictionary<Type, ListCopy> Copies = new();

        public static ListCopy For(Type listType)
        {
            lock (Copies)
            {
                if (!Copies.TryGetValue(listType, out var c))
                {
                    c = (ListCopy)Activator.CreateInstance(typeof(Of<>).MakeGenericType(listType.GetGenericArguments()[0]))!;
                    Copies[listType] = c;
                }

                return c;
            }
        }

        public abstract void Save(object list, Array into);

        public abstract void Restore(object list, Array from, int count);

        private sealed class Of<T> : ListCopy
        {
            public override void Save(object list, Array into) => CollectionsMarshal.AsSpan((List<T>)list).CopyTo((T[])into);

            public override void Restore(object list, Array from, int count)
            {
                var l = (List<T>)list;
                CollectionsMarshal.SetCount(l, count);
                ((T[])from).AsSpan(0, count).CopyTo(CollectionsMarshal.AsSpan(l));
            }
        }
    }
}
