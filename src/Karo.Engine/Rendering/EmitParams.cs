using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>
/// Overrides for <see cref="ParticleSystem.Emit(in EmitParams, int)"/>: each value set replaces the one the
/// system would pick. Position and velocity are in the system's simulation space.
/// </summary>
public struct EmitParams
{
    private Vector3 position;
    private Vector3 velocity;
    private float startSize;
    private float startLifetime;
    private Color startColor;

    public bool HasPosition { get; private set; }

    public bool HasVelocity { get; private set; }

    public bool HasStartSize { get; private set; }

    public bool HasStartLifetime { get; private set; }

    public bool HasStartColor { get; private set; }

    /// <summary>When a position is set, still add the shape's offset to it.</summary>
    public bool ApplyShapeToPosition { get; set; }

    public Vector3 Position
    {
        readonly get => position;
        set
        {
            position = value;
            HasPosition = true;
        }
    }

    public Vector3 Velocity
    {
        readonly get => velocity;
        set
        {
            velocity = value;
            HasVelocity = true;
        }
    }

    public float StartSize
    {
        readonly get => startSize;
        set
        {
            startSize = value;
            HasStartSize = true;
        }
    }

    public float StartLifetime
    {
        readonly get => startLifetime;
        set
        {
            startLifetime = value;
            HasStartLifetime = true;
        }
    }

    public Color StartColor
    {
        readonly get => startColor;
        set
        {
            startColor = value;
            HasStartColor = true;
        }
    }
}
