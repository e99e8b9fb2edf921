using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.UI;

/// <summary>What a graphic needs to put itself into the draw list: where its local space lands on screen.</summary>
internal sealed class GraphicContext
{
    public UiDrawList List = null!;
    public Matrix4x4 ToWorld;
    public IUiCamera? Camera;
    public float ScreenHeight;

    /// <summary>Alpha of the canvas groups above the graphic.</summary>
    public float GroupAlpha = 1f;

    /// <summary>False when a point lies behind the camera of a world-space canvas.</summary>
    public bool Visible;

    public Vector2 ToScreen(Vector2 local)
    {
        var w = PlainMath.Transform(new Vector3(local, 0f), ToWorld);
        if (Camera is null)
        {
            return new Vector2(w.X, ScreenHeight - w.Y);
        }

        var s = Camera.WorldToScreenPoint(w);
        if (s.Z <= 0f)
        {
            Visible = false;
        }

        return new Vector2(s.X, s.Y);
    }
}
