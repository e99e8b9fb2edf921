using System.Numerics;

namespace Karo;

public static class VectorExtentions
{
    /// <summary>The vector with its vertical (Y) component set to 0.</summary>
    public static Vector3 ZeroHeight(this Vector3 vector) => new(vector.X, 0f, vector.Z);

    /// <summary>
    /// Frame-rate independent follow of a moving target: <paramref name="time"/> is the frame time in seconds,
    /// <paramref name="speed"/> per second. With no time passed (paused, time scale 0) the position stays.
    /// </summary>
    public static Vector3 SuperSmoothLerp(Vector3 currentPos, Vector3 targetOldPos, Vector3 targetCurrentPos, float time, float speed)
    {
        float t = time * speed;
        if (!(t > 1e-6f))
        {
            // The limit as t goes to 0; the formula itself divides by t.
            return currentPos;
        }

        var f = (targetCurrentPos - targetOldPos) / t;
        return targetCurrentPos - f + MathF.Exp(-t) * (currentPos - targetOldPos + f);
    }
}
