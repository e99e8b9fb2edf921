using System.Numerics;
using Karo.Engine.UI;

namespace Karo.Engine.Tests.UI;

/// <summary>A camera at the origin looking along +Z (Y up), focal length in pixels.</summary>
internal sealed class PinholeCamera(Vector2 screen, float focal) : IUiCamera
{
    public Vector3 WorldToScreenPoint(Vector3 world) =>
        new(screen.X / 2 + world.X / world.Z * focal, screen.Y / 2 - world.Y / world.Z * focal, world.Z);

    public void ScreenPointToRay(Vector2 point, out Vector3 origin, out Vector3 direction)
    {
        origin = Vector3.Zero;
        direction = Vector3.Normalize(new Vector3((point.X - screen.X / 2) / focal, (screen.Y / 2 - point.Y) / focal, 1));
    }
}
