/*
 * Forwards world-to-screen and screen-to-ray conversions to one scene camera, so RectTransform can
 * project and hit-test points through IUiCamera alone.
 */
using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Engine.UI;

/// <summary>A scene <see cref="Camera"/> as the camera of a world-space canvas.</summary>
public sealed class UiCamera(Camera camera) : IUiCamera
{
    /// <summary>
    /// A null camera throws at construction, so the forwarding methods need no null check.
    /// </summary>
    public Camera Camera { get; } = camera ?? throw new ArgumentNullException(nameof(camera));

    public Vector3 WorldToScreenPoint(Vector3 world) => Camera.WorldToScreenPoint(world);

    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var ray = Camera.ScreenPointToRay(screen);
        origin = ray.Origin;
        direction = ray.Direction;
    }
}
