namespace Karo.Engine.Rendering;

/// <summary>A light source. The backend uses the brightest directional light and up to 8 point/spot lights nearest the camera.</summary>
public sealed class Light : Component
{
    private RenderWorld? world;

    public LightType Type = LightType.Point;

    public Color Color = Color.White;

    public float Intensity = 1f;

    /// <summary>Metres (point and spot).</summary>
    public float Range = 10f;

    /// <summary>Full cone angle in degrees (spot).</summary>
    public float SpotAngle = 30f;

    /// <summary>Directional lights only: casts the sun shadow.</summary>
    public bool Shadows = true;

    internal int Slot = -1;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        world = Runtime?.Rendering;
        world?.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
        base.OnDisable();
    }
}
