namespace Karo;

/// <summary>Null-safe raising of events: nothing happens when there is no subscriber.</summary>
public static class ActionExtentions
{
    public static void SafeInvoke(this Action? action) => action?.Invoke();

    public static void SafeInvoke<P>(this Action<P>? action, P p) => action?.Invoke(p);

    public static void SafeInvoke<P1, P2>(this Action<P1, P2>? action, P1 p1, P2 p2) => action?.Invoke(p1, p2);
}
