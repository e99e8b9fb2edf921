using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>
/// A ribbon behind its moving object: a new point each time the object has moved
/// <see cref="MinVertexDistance"/>, each point living <see cref="Time"/> seconds of game time. Width and
/// colour go from the start values at the newest point to the end values at a point about to vanish.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point lives (the fade time).</summary>
    public float Time = 5f;

    /// <summary>Metres.</summary>
    public float StartWidth = 1f;

    public float EndWidth;

    public Color StartColor = Color.White;

    public Color EndColor = new(1, 1, 1, 0);

    /// <summary>Metres the object moves before a new point is laid.</summary>
    public float MinVertexDistance = 0.1f;

    /// <summary>False stops laying points; existing ones still fade.</summary>
    public bool Emitting = true;

    public TrailAlignment Alignment = TrailAlignment.View;

    private Vector3[] points = new Vector3[64];
    private float[] times = new float[64];
    private int head;
    private int count;
    private float now;
    private Vector3 live;
    private bool hasLive;
    private Bounds bounds;

    /// <summary>Points laid and not yet faded, plus the live end at the object while emitting.</summary>
    public int PositionCount => count + (hasLive ? 1 : 0);

    /// <summary>Point <paramref name="index"/>, oldest first; the last is the live end at the object.</summary>
    public Vector3 GetPosition(int index) => index < count ? points[(head + index) % points.Length] : live;

    /// <summary>0 for a point laid now, 1 for one that is <see cref="Time"/> seconds old.</summary>
    public float GetNormalizedAge(int index)
    {
        if (index >= count || Time <= 0f)
        {
            return 0f;
        }

        return Math.Clamp((now - times[(head + index) % times.Length]) / Time, 0f, 1f);
    }

    public float GetWidth(float normalizedAge) => StartWidth + (EndWidth - StartWidth) * normalizedAge;

    public Color GetColor(float normalizedAge) => Color.Lerp(StartColor, EndColor, normalizedAge);

    public override Bounds Bounds => bounds;

    /// <summary>Removes every point (the ribbon starts again from the object).</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
        hasLive = false;
        bounds = new Bounds(Transform.Position, Vector3.Zero);
    }

    internal void Sample(float time)
    {
        now = time;
        while (count > 0 && now - times[head] >= Time)
        {
            head = (head + 1) % points.Length;
            count--;
        }

        var pos = Transform.Position;
        hasLive = Emitting && IsActiveAndEnabled;
        if (hasLive)
        {
            live = pos;
            if (count == 0 || Vector3.DistanceSquared(GetPosition(count - 1), pos) >= MinVertexDistance * MinVertexDistance)
            {
                Push(pos, now);
            }
        }

        if (PositionCount == 0)
        {
            bounds = new Bounds(pos, Vector3.Zero);
            return;
        }

        var min = GetPosition(0);
        var max = min;
        for (int i = 1; i < PositionCount; i++)
        {
            var p = GetPosition(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        float w = MathF.Max(StartWidth, EndWidth) * 0.5f;
        bounds = Bounds.FromMinMax(min - new Vector3(w), max + new Vector3(w));
    }

    internal override void Collect(CameraPass pass)
    {
        if (PositionCount < 2 || !pass.Sees(bounds))
        {
            return;
        }

        SeenStamp = pass.Stamp;
        pass.AddTrail(this);
    }

    private void Push(Vector3 p, float t)
    {
        if (count == points.Length)
        {
            // Grow (rare: long fade times at high speed); unroll the ring into the new arrays.
            var np = new Vector3[points.Length * 2];
            var nt = new float[points.Length * 2];
            for (int i = 0; i < count; i++)
            {
                np[i] = points[(head + i) % points.Length];
                nt[i] = times[(head + i) % times.Length];
            }

            points = np;
            times = nt;
            head = 0;
        }

        int at = (head + count) % points.Length;
        points[at] = p;
        times[at] = t;
        count++;
    }
}
