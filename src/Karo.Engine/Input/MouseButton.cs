/*
 * Names the indices of the three-slot mouse button arrays, so order matters.
 */
namespace Karo.Engine;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
