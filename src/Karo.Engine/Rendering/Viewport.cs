namespace Karo.Engine.Rendering;

/// <summary>Part of the screen a camera draws into, as fractions 0..1 of the screen, origin at the top left.</summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height)
{
    public static readonly Viewport Full = new(0, 0, 1, 1);
}
