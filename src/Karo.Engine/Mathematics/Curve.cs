using System.Globalization;
using System.Text.Json.Serialization;

namespace Karo.Engine.Mathematics;

/// <summary>
/// A keyframed curve evaluated with cubic Hermite segments. Outside the key range it holds the first or last
/// value. In JSON it reads and writes as <c>{"keys":[[time, value, inTangent, outTangent], ...]}</c>.
/// </summary>
[JsonConverter(typeof(CurveJsonConverter))]
public sealed class Curve
{
    private Keyframe[] keys;
    private int count;

    /// <summary>A curve with the keys in the order given; <see cref="Validate"/> checks that order.</summary>
    public Curve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = keys.Length == 0 ? [] : (Keyframe[])keys.Clone();
        count = keys.Length;
    }

    public int Length => count;

    public Keyframe this[int index] => (uint)index < (uint)count ? keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Keyframe> Keys => keys.AsSpan(0, count);

    /// <summary>A straight line through two points (value per time as both tangents).</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Inserts a key in time order and returns its index; -1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < count && keys[i].Time < key.Time)
        {
            i++;
        }

        if (i < count && keys[i].Time == key.Time)
        {
            return -1;
        }

        if (count == keys.Length)
        {
            Array.Resize(ref keys, Math.Max(4, count * 2));
        }

        Array.Copy(keys, i, keys, i + 1, count - i);
        keys[i] = key;
        count++;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>The value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        if (count == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[count - 1].Time)
        {
            return keys[count - 1].Value;
        }

        // Last key at or before time.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var k0 = keys[lo];
        var k1 = keys[hi];
        float dt = k1.Time - k0.Time;
        if (dt <= 0f)
        {
            return k0.Value;
        }

        float t = (time - k0.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }

    /// <summary>
    /// Throws <see cref="InvalidDataException"/> naming <paramref name="file"/>, <paramref name="field"/> and the
    /// bad value when a key is not a finite number or the times are not strictly increasing.
    /// </summary>
    public void Validate(string file, string field)
    {
        for (int i = 0; i < count; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
            {
                throw new InvalidDataException($"{file}: {field}: key {i} ({Describe(k)}) is not a finite number.");
            }

            if (i > 0 && k.Time <= keys[i - 1].Time)
            {
                string what = k.Time == keys[i - 1].Time ? "repeats the time of key " : "comes before key ";
                throw new InvalidDataException(
                    $"{file}: {field}: key {i} at time {F(k.Time)} {what}{i - 1} at time {F(keys[i - 1].Time)}; key times must increase.");
            }
        }
    }

    private static string Describe(Keyframe k) => $"[{F(k.Time)}, {F(k.Value)}, {F(k.InTangent)}, {F(k.OutTangent)}]";

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
