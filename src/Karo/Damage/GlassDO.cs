using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// A window pane of a vehicle: when its health is gone it shows the broken-glass material (or vanishes
/// without one), bursts its shards and has the vehicle play breaking glass; a restore makes it whole.
/// </summary>
public class GlassDO : DamageableObject
{
    /// <summary>Put into the glass slot when the pane breaks; without one the renderer is hidden instead.</summary>
    public Material? BrokenGlassMaterial;

    /// <summary>Played once when the pane breaks; its object is inactive otherwise.</summary>
    public ParticleSystem? ShardsParticles;

    /// <summary>Slot of the glass in the renderer's material array.</summary>
    public int GlassMaterialIndex;

    public GlassShardsType SoundShardsType = GlassShardsType.None;

    /// <summary>The renderer on the pane's own object, found at initialisation.</summary>
    protected MeshRenderer? Renderer;

    /// <summary>The renderer's own materials, written back on every change.</summary>
    protected Material[]? Materials;

    /// <summary>The intact glass, <see cref="Materials"/>[<see cref="GlassMaterialIndex"/>] at initialisation.</summary>
    protected Material? DefaultGlassMaterial;

    private VehicleSFX? vehicleSFX;

    public override void InitDamageObject()
    {
        if (IsInited)
        {
            return;
        }

        base.InitDamageObject();
        if (ShardsParticles is not null)
        {
            ShardsParticles.SceneObject.SetActive(false);
        }

        Renderer = GetComponent<MeshRenderer>();
        vehicleSFX = GetComponentInParent<CarController>()?.VehicleSFX;
        if (Renderer is not null)
        {
            Materials = Renderer.Materials;

            // A slot the renderer does not have is left alone rather than thrown over.
            if (GlassMaterialIndex >= 0 && GlassMaterialIndex < Materials.Length)
            {
                DefaultGlassMaterial = Materials[GlassMaterialIndex];
            }
            else
            {
                Log.Warning($"[{Name}] Glass material index {GlassMaterialIndex} is outside the renderer's {Materials.Length} materials; the pane keeps its look");
            }
        }
    }

    public override void DoDeath()
    {
        base.DoDeath();
        if (Renderer is not null)
        {
            if (BrokenGlassMaterial is not null)
            {
                SetGlassSlot(BrokenGlassMaterial);
            }
            else
            {
                Renderer.Enabled = false;
            }
        }

        if (ShardsParticles is not null)
        {
            ShardsParticles.SceneObject.SetActive(true);
            ShardsParticles.Play();
        }

        vehicleSFX?.PlayGlassShards(SoundShardsType, Transform.Position);
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        if (Renderer is not null)
        {
            if (BrokenGlassMaterial is not null)
            {
                SetGlassSlot(DefaultGlassMaterial);
            }
            else
            {
                Renderer.Enabled = true;
            }
        }

        if (ShardsParticles is not null)
        {
            ShardsParticles.SceneObject.SetActive(false);
        }
    }

    /// <summary>Puts <paramref name="material"/> into the glass slot and hands the array to the renderer.</summary>
    protected void SetGlassSlot(Material? material)
    {
        if (Renderer is null || Materials is null || material is null || GlassMaterialIndex < 0 || GlassMaterialIndex >= Materials.Length)
        {
            return;
        }

        Materials[GlassMaterialIndex] = material;
        Renderer.Materials = Materials;
    }
}
