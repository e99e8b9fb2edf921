using Karo.Engine;
using Karo.Engine.UI;

namespace Karo;

/// <summary>Placement and hierarchy helpers for transforms.</summary>
public static class TransformExtensions
{
    public static void SetGlobalX(this Transform transform, float v)
    {
        var p = transform.Position;
        p.X = v;
        transform.Position = p;
    }

    public static void SetGlobalY(this Transform transform, float v)
    {
        var p = transform.Position;
        p.Y = v;
        transform.Position = p;
    }

    public static void SetGlobalZ(this Transform transform, float v)
    {
        var p = transform.Position;
        p.Z = v;
        transform.Position = p;
    }

    public static void SetLocalX(this Transform transform, float v)
    {
        var p = transform.LocalPosition;
        p.X = v;
        transform.LocalPosition = p;
    }

    public static void SetLocalY(this Transform transform, float v)
    {
        var p = transform.LocalPosition;
        p.Y = v;
        transform.LocalPosition = p;
    }

    public static void SetLocalZ(this Transform transform, float v)
    {
        var p = transform.LocalPosition;
        p.Z = v;
        transform.LocalPosition = p;
    }

    public static void SetAnchoredX(this RectTransform rect, float v) =>
        rect.AnchoredPosition = rect.AnchoredPosition with { X = v };

    public static void SetAnchoredY(this RectTransform rect, float v) =>
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = v };

    /// <summary>The depth of a UI rectangle is its local Z.</summary>
    public static void SetAnchoredZ(this RectTransform rect, float v) => rect.SetLocalZ(v);

    /// <summary>True when <paramref name="parent"/> is an ancestor of <paramref name="tr"/> (not <paramref name="tr"/> itself).</summary>
    public static bool CheckParent(this Transform tr, Transform? parent)
    {
        if (parent is null)
        {
            return false;
        }

        for (var p = tr.Parent; p is not null; p = p.Parent)
        {
            if (p == parent)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The <typeparamref name="T"/> on the highest ancestor of <paramref name="tr"/> (not itself) that has one; none if no ancestor has one.</summary>
    public static T? GetTopmostParentComponent<T>(this Transform tr)
        where T : class
    {
        T? found = null;
        for (var p = tr.Parent; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<T>() is { } c)
            {
                found = c;
            }
        }

        return found;
    }

    /// <summary>The element at <paramref name="index"/>, or the default when the array is missing or the index outside it.</summary>
    public static T? GetSafe<T>(this T[]? array, int index) =>
        array is not null && (uint)index < (uint)array.Length ? array[index] : default;
}
