using System.Numerics;

namespace Karo.Net.Protocol;

/// <summary>
/// A unit quaternion in 32 bits: which component is largest (2 bits, dropped and rebuilt from the unit length) and
/// the other three in 10 bits each over ±1/√2, the most they can be. Error per component ≤ 0.0007.
/// </summary>
public static class SmallestThree
{
    private const float Range = 0.70710678f;
    private const int Steps = 1023;

    public static uint Pack(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
            {
                largest = i;
            }
        }

        // q and −q are the same rotation: flip so the dropped component is positive.
        float sign = c[largest] < 0f ? -1f : 1f;
        uint bits = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            float v = Math.Clamp(c[i] * sign, -Range, Range);
            uint n = (uint)MathF.Round((v + Range) / (2f * Range) * Steps);
            bits |= n << shift;
            shift -= 10;
        }

        return bits;
    }

    public static Quaternion Unpack(uint bits)
    {
        int largest = (int)(bits >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            float v = ((bits >> shift) & Steps) / (float)Steps * 2f * Range - Range;
            c[i] = v;
            sum += v * v;
            shift -= 10;
        }

        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
