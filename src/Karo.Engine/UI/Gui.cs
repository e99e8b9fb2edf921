/*
 * Forwards labels and boxes to the ImmediateGui of whichever runtime is current. The runtime is
 * looked up on every call, so nothing is cached here and a current runtime must exist.
 */
using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>Immediate-mode labels of the current runtime's UI (see <see cref="ImmediateGui"/>).</summary>
public static class Gui
{
    private static ImmediateGui Current => Runtime.Current.UI.Gui;

    public static Vector2 Label(float x, float y, ReadOnlySpan<char> text, float fontSize = 18f) => Current.Label(x, y, text, fontSize);

    public static Vector2 Label(float x, float y, ReadOnlySpan<char> prefix, int value, float fontSize = 18f) =>
        Current.Label(x, y, prefix, value, fontSize);

    public static void Box(UiRect rect, Vector4 color) => Current.Box(rect, color);
}
