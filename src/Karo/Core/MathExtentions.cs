using Karo.Engine.Mathematics;

namespace Karo;

/// <summary>Scalar helpers in single precision.</summary>
public static class MathExtentions
{
    public static float Abs(float value) => MathF.Abs(value);

    /// <summary>The absolute value; <see cref="int.MinValue"/>, whose magnitude no int holds, gives <see cref="int.MaxValue"/>.</summary>
    public static int Abs(int value) => value == int.MinValue ? int.MaxValue : Math.Abs(value);

    /// <summary><paramref name="value"/> limited to 0..1.</summary>
    public static float Clamp(float value) => Clamp(value, 0f, 1f);

    public static float Clamp(float value, float minValue, float maxValue) => Mathf.Clamp(value, minValue, maxValue);

    /// <summary>The absolute value, at most 1.</summary>
    public static float AbsClamp(float value) => MathF.Min(MathF.Abs(value), 1f);

    public static float AbsClamp(float value, float minValue, float maxValue) => Clamp(MathF.Abs(value), minValue, maxValue);

    /// <summary>
    /// Wraps <paramref name="value"/> into minValue..maxValue, both included (for cycling through a list, 0..count - 1).
    /// An empty range (maxValue below minValue) gives minValue.
    /// </summary>
    public static int Repeat(int value, int minValue, int maxValue)
    {
        long span = (long)maxValue - minValue + 1;
        if (span <= 0)
        {
            return minValue;
        }

        long r = ((long)value - minValue) % span;
        return (int)(minValue + (r < 0 ? r + span : r));
    }

    /// <summary>Wraps <paramref name="value"/> into [minValue, maxValue); an empty range gives minValue.</summary>
    public static float Repeat(float value, float minValue, float maxValue)
    {
        float span = maxValue - minValue;
        if (!(span > 0f))
        {
            return minValue;
        }

        float r = minValue + (value - minValue) % span;
        if (r < minValue)
        {
            r += span;
        }

        // Adding the span back to a tiny negative remainder can round up to maxValue itself.
        return r >= maxValue ? minValue : r;
    }

    /// <summary>The nearest integer, ties to the even neighbour (2.5 gives 2, 3.5 gives 4).</summary>
    public static int ToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
