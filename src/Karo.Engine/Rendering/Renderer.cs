namespace Karo.Engine.Rendering;

/// <summary>
/// Something drawn: a mesh, a trail, a terrain. Holds the material array (one per sub-mesh), an optional
/// property block and whether a camera saw it in the last drawn frame.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField]
    private Material[] sharedMaterials = [];

    // Per-renderer material copies made by the Materials getter; not carried into clones, which make their own.
    private Material[]? instanced;
    private MaterialPropertyBlock? block;
    private RenderWorld? world;

    public bool CastShadows = true;

    public bool ReceiveShadows = true;

    internal int Slot = -1;

    internal int SeenStamp = -1;

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>A copy of the material array; setting replaces it.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = (Material[])value.Clone();
            instanced = null;
        }
    }

    /// <summary>
    /// This renderer's own materials: on first read the shared ones are copied, so edits touch only this
    /// renderer. Returns a copy of the array; assign an array back to change slots.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            if (instanced is null || !ReferenceEquals(instanced, sharedMaterials))
            {
                var copy = new Material[sharedMaterials.Length];
                for (int i = 0; i < copy.Length; i++)
                {
                    copy[i] = new Material(sharedMaterials[i]) { Name = sharedMaterials[i].Name + " (Instance)" };
                }

                sharedMaterials = copy;
                instanced = copy;
            }

            return (Material[])sharedMaterials.Clone();
        }

        set
        {
            sharedMaterials = (Material[])value.Clone();
            instanced = sharedMaterials;
        }
    }

    /// <summary>This renderer's own first material (see <see cref="Materials"/>).</summary>
    public Material? Material
    {
        get
        {
            var m = Materials;
            return m.Length > 0 ? m[0] : null;
        }
    }

    /// <summary>Seen by at least one camera's view volume in the last drawn frame (and enabled, object active).</summary>
    public bool IsVisible => world is not null && IsActiveAndEnabled && SeenStamp == world.CompletedStamp;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    public bool HasPropertyBlock => block is { IsEmpty: false };

    /// <summary>Stores a copy of <paramref name="properties"/> (none clears the overrides).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
        {
            block?.Clear();
            return;
        }

        (block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        if (block is null)
        {
            destination.Clear();
        }
        else
        {
            destination.CopyFrom(block);
        }
    }

    /// <summary>The material of a slot with this renderer's overrides: base colour.</summary>
    public Color GetEffectiveColor(Material m) =>
        block is not null && block.TryGetColor(ShaderProperty.Color, out var c) ? c : m.Color;

    /// <summary>The emission of a slot with this renderer's overrides.</summary>
    public Color GetEffectiveEmission(Material m) =>
        block is not null && block.TryGetColor(ShaderProperty.EmissionColor, out var c) ? c : m.EmissionColor;

    internal Material[] RawMaterials => sharedMaterials;

    /// <summary>Adds the draw items of this renderer for one camera.</summary>
    internal abstract void Collect(CameraPass pass);

    /// <summary>Adds the items that cast the sun's shadow, if any.</summary>
    internal virtual void CollectShadows(ShadowPass shadow)
    {
    }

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
