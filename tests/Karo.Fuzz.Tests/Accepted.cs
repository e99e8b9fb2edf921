/*
 * Walks through an object that a loader has accepted and throws at the first number that is not
 * finite or exceeds the bound, or at a text that is too long. Check starts the walk, and Walk
 * descends by reflection through lists and the public fields and properties of Karo types, handing
 * numbers to Number and curves to Curve. The path grows on the way down, so the exception names
 * the place, such as ".Gears[2].Ratio".
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Fuzz.Tests;

/// <summary>What a loader accepted holds only finite numbers within the physical bound of its kind, and short texts.</summary>
internal static class Accepted
{
    public static void Check(object? value, double bound, string path = "")
    {
        // Comparing by reference keeps two equal but separate objects from being taken for one,
        // and ends cycles.
        Walk(value, bound, path, 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
    }

    private static void Walk(object? value, double bound, string path, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            case null or bool or Enum or int or uint or long or byte or char:
                return;
            case float f:
                Number(f, bound, path);
                return;
            case double d:
                Number(d, bound, path);
                return;
            case string s:
                // A text of exactly MaxTextLength characters still passes.
                if (s.Length > DataJson.MaxTextLength)
                {
                    throw new InvalidOperationException($"{path}: a text of {s.Length} characters was accepted");
                }

                return;
            // Vectors are taken apart here because the namespace check further down would skip
            // System.Numerics types.
            case Vector2 v:
                Number(v.X, bound, path + ".x");
                Number(v.Y, bound, path + ".y");
                return;
            case Vector3 v:
                Number(v.X, bound, path + ".x");
                Number(v.Y, bound, path + ".y");
                Number(v.Z, bound, path + ".z");
                return;
            case Curve c:
                Curve(c, bound, path);
                return;
        }

        var type = value.GetType();
        // Value types are boxed anew on each read, so the seen set cannot recognise them, and the
        // depth limit stops them instead. Scene objects and components are left out, as they lead
        // into the running engine and not into loaded data.
        if (depth > 8 || (!type.IsValueType && !seen.Add(value)) || typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return;
        }

        // Must come before the namespace check: arrays and lists are System types, yet their items
        // may be Karo data.
        if (value is IEnumerable list)
        {
            int i = 0;
            foreach (var item in list)
            {
                Walk(item, bound, $"{path}[{i++}]", depth + 1, seen);
            }

            return;
        }

        // A type without a namespace gives null here, which is not true either, so it is skipped
        // as well.
        if (type.Namespace?.StartsWith("Karo", StringComparison.Ordinal) != true)
        {
            return;
        }

        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Walk(field.GetValue(value), bound, $"{path}.{field.Name}", depth + 1, seen);
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments, write-only properties have nothing to read, and a ref
            // struct such as a span cannot be boxed.
            if (property.GetIndexParameters().Length == 0 && property.GetMethod is not null && !property.PropertyType.IsByRefLike)
            {
                Walk(property.GetValue(value), bound, $"{path}.{property.Name}", depth + 1, seen);
            }
        }
    }

    private static void Number(double v, double bound, string path)
    {
        // NaN needs the first test, since comparing it with the bound is always false. A value
        // equal to the bound passes.
        if (!double.IsFinite(v) || Math.Abs(v) > bound)
        {
            throw new InvalidOperationException($"{path}: the value {v} was accepted (bound {bound})");
        }
    }

    // The keys, and the curve everywhere between its first and last key.
    private static void Curve(Curve c, double bound, string path)
    {
        for (int i = 0; i < c.Length; i++)
        {
            var k = c[i];
            Number(k.Time, bound, $"{path}.keys[{i}].time");
            Number(k.Value, bound, $"{path}.keys[{i}].value");
            // A tangent is a slope and may rightly exceed the bound on values, so it just has to
            // be finite.
            Number(k.InTangent, float.MaxValue, $"{path}.keys[{i}].inTangent");
            Number(k.OutTangent, float.MaxValue, $"{path}.keys[{i}].outTangent");
        }

        if (c.Length > 1)
        {
            // Steep tangents can carry the curve past the bound between two keys that respect it.
            // 257 evenly spaced points are tried, both ends included: with keys at 0 and 2, s =
            // 128 looks at 1.
            for (int s = 0; s <= 256; s++)
            {
                float t = c[0].Time + (c[c.Length - 1].Time - c[0].Time) * s / 256f;
                Number(c.Evaluate(t), bound, $"{path} at {t}");
            }
        }
    }
}
