using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>The sun shadow of this frame: the casters within the quality level's shadow distance of the first camera.</summary>
public sealed class ShadowPass
{
    private readonly List<DrawItem> casters = new(256);

    /// <summary>False when there is no sun, no camera, or the quality level has no shadows.</summary>
    public bool Active { get; private set; }

    public Light? Sun { get; private set; }

    /// <summary>Centre of the shadowed sphere (in front of the camera).</summary>
    public Vector3 Center { get; private set; }

    /// <summary>Metres.</summary>
    public float Radius { get; private set; }

    public int Resolution { get; private set; }

    public IReadOnlyList<DrawItem> Casters => casters;

    internal void Begin(Light? sun, Vector3 center, float radius, int resolution)
    {
        casters.Clear();
        Sun = sun;
        Center = center;
        Radius = radius;
        Resolution = resolution;
        Active = sun is not null && resolution > 0 && radius > 0f;
    }

    internal bool Reaches(in Bounds b) => b.SqrDistance(Center) <= Radius * Radius;

    internal void Add(in DrawItem item) => casters.Add(item);

    internal void Deactivate() => Active = false;
}
