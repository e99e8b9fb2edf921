namespace Karo.Engine.UI;

/// <summary>Clips the elements below it to its rectangle (the screen-aligned box around it when rotated).</summary>
public sealed class RectMask : Behaviour
{
}
