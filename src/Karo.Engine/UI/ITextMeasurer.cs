using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>Size of laid-out text in pixels: the widest line and the height of all lines ('\n' breaks lines).</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, Font font, float fontSize);
}
