using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// One laid-out line of a <see cref="Text"/>: <see cref="Length"/> characters of the content from
/// <see cref="Start"/>, placed at <see cref="Position"/> (its top-left, canvas units right and down from the
/// rectangle's top-left) and <see cref="Width"/> canvas units wide.
/// </summary>
public readonly record struct TextLine(int Start, int Length, Vector2 Position, float Width);
