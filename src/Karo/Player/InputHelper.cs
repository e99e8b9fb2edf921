using System.Numerics;
using Karo.Engine;

namespace Karo;

/// <summary>The few platform input queries the vehicle package needs.</summary>
public static class InputHelper
{
    /// <summary>The last touch read by <see cref="GetNearestTouchPosition"/>.</summary>
    public static Touch Touch;

    /// <summary>False: this platform's input cannot be split between two players.</summary>
    public static bool InputSupportSplitScreen => false;

    /// <summary>The Escape key went down this frame.</summary>
    public static bool EscapeWasPresed => Input.GetKeyDown(KeyCode.Escape);

    /// <summary>No gamepads are enumerated on this platform: an empty list and 0.</summary>
    public static int GetGamepadNames(out string[] names)
    {
        names = [];
        return 0;
    }

    /// <summary>Nothing to switch on here.</summary>
    public static void EnableAccelerometer()
    {
    }

    /// <summary>Nothing to switch off here.</summary>
    public static void DisableAccelerometer()
    {
    }

    /// <summary>The device's acceleration in g, or zero where the device has no accelerometer.</summary>
    public static Vector3 GetAccelerometerData() =>
        Runtime.CurrentOrNull?.Application.IsMobilePlatform == true ? Input.Acceleration : Vector3.Zero;

    /// <summary>
    /// On mobile the position of the touch nearest to <paramref name="pos"/> (the earlier one on a tie, zero with no
    /// touches); elsewhere the mouse position.
    /// </summary>
    public static Vector2 GetNearestTouchPosition(Vector2 pos)
    {
        if (Runtime.CurrentOrNull?.Application.IsMobilePlatform != true)
        {
            return Input.MousePosition;
        }

        var best = Vector2.Zero;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            Touch = Input.GetTouch(i);
            float d = Vector2.DistanceSquared(pos, Touch.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = Touch.Position;
            }
        }

        return best;
    }
}
