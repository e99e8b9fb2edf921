using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// Marker lamps moulded into a body's mesh (one material, no lamp objects of their own): they glow while the
/// car's headlights are on, a trailer's while the truck it hangs on has them on, and are dark otherwise.
/// </summary>
public sealed class MarkerLamps : Behaviour
{
    /// <summary>The lamps' material (set by the builder).</summary>
    public Material? Lamps;

    /// <summary>The glow with the lights on.</summary>
    public Color Glow = new(0.25f, 0.12f, 0f);

    private CarLighting? lighting;

    /// <summary>Whether the lamps glow now.</summary>
    public bool Lit { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        Show(false);
        lighting = GetComponent<CarLighting>();
        if (lighting is not null)
        {
            lighting.OnSetActiveLight += OnLight;
        }
    }

    protected override void OnDestroy()
    {
        if (lighting is not null)
        {
            lighting.OnSetActiveLight -= OnLight;
        }

        base.OnDestroy();
    }

    private void OnLight(CarLightType type, bool on)
    {
        if (type == CarLightType.Main)
        {
            Show(on);
        }
    }

    private void Show(bool on)
    {
        Lit = on;
        if (Lamps is not null)
        {
            Lamps.EmissionColor = on ? Glow : Color.Black;
        }
    }
}
