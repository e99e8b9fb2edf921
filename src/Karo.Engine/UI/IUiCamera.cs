using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// The camera a world-space canvas is seen through: what the UI needs to project its rectangles and to
/// turn a screen point into a ray. Screen points are pixels, origin at the top left.
/// </summary>
public interface IUiCamera
{
    /// <summary>Screen pixels of a world point; Z is the distance in front of the camera (negative behind it).</summary>
    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>The ray through a screen point: world origin and normalised direction.</summary>
    void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction);
}
