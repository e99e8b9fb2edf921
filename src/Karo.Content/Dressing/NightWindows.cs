using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>
/// Lights a share of the town's windows and its street lamps once the sky is a night sky (stars out) and puts them
/// back to daylight glass when it is not, so one town serves day and night scenes alike.
/// </summary>
public sealed class NightWindows : Behaviour
{
    /// <summary>Stars at or above this make it night.</summary>
    public const float NightStars = 0.5f;

    /// <summary>The glass of the windows that light up (set by the builder).</summary>
    public Material? Windows;

    public Color DayColor = new(0.16f, 0.2f, 0.26f);

    public Color NightColor = new(1f, 0.82f, 0.5f);

    public Color NightEmission = new(1.1f, 0.75f, 0.38f);

    /// <summary>The street lamps' glass and the glow each gives at night (set by the builder); no glow by day.</summary>
    public readonly List<(Material Glass, Color Glow)> Lamps = [];

    private bool shown;

    /// <summary>Whether the windows are lit now.</summary>
    public bool Lit { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        Follow();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Follow();
    }

    /// <summary>Whether the sky of <paramref name="runtime"/> is a night sky now.</summary>
    public static bool IsNight(Runtime? runtime) => (runtime?.Rendering.Environment.Stars ?? 0f) >= NightStars;

    /// <summary>Lights or darkens the windows to match the sky now.</summary>
    public void Follow()
    {
        bool night = IsNight(Runtime);
        if (Windows is null || (shown && night == Lit && Windows.Color == (night ? NightColor : DayColor)))
        {
            return;
        }

        shown = true;
        Lit = night;
        Windows.Color = night ? NightColor : DayColor;
        Windows.EmissionColor = night ? NightEmission : Color.Black;
        Windows.SkyReflection = night ? 0f : 0.5f;
        foreach (var (glass, glow) in Lamps)
        {
            glass.EmissionColor = night ? glow : Color.Black;
        }
    }
}
