namespace Karo;

public static class ArrayExtentions
{
    /// <summary>A new array holding the elements of <paramref name="array"/> (none if it is missing) and <paramref name="item"/> last.</summary>
    public static T[] Add<T>(this T[]? array, T item)
    {
        int n = array?.Length ?? 0;
        var result = new T[n + 1];
        if (n > 0)
        {
            Array.Copy(array!, result, n);
        }

        result[n] = item;
        return result;
    }
}
