namespace Karo.Engine;

/// <summary>Files named after the time a run made them (<c>karo-20270104-093000.log</c>, a second one that second <c>…-2.log</c>).</summary>
public static class RunFiles
{
    /// <summary>
    /// The files oldest first. Their names carry the time, so name order is age order, read without the extension:
    /// by the whole name '-' sorts before '.', which put the second file of a second before the first.
    /// </summary>
    public static List<string> OldestFirst(IEnumerable<string> paths) =>
        paths.OrderBy(p => Path.GetFileNameWithoutExtension(p), StringComparer.Ordinal).ThenBy(p => p, StringComparer.Ordinal).ToList();
}
