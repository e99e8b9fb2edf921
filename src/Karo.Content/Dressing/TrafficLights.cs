using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>
/// The town's signals on one cycle: the avenue's heads green while the cross streets' are red, then amber, then
/// the other way round. Each colour of each direction is one merged lamp mesh, lit by swapping its material.
/// </summary>
public sealed class TrafficLights : Behaviour
{
    /// <summary>Seconds of green, and of amber, for each direction.</summary>
    public const float Green = 9f;

    public const float Amber = 2.5f;

    /// <summary>Red, amber and green lamps of the avenue's heads, then of the cross streets' (set by the builder).</summary>
    public MeshRenderer?[] Lamps = new MeshRenderer?[6];

    public Material Off = new("Signal off") { Color = new Color(0.07f, 0.07f, 0.07f), Smoothness = 0.7f };

    public Material[] On =
    [
        new("Signal red") { Shader = ShaderKind.Unlit, Color = new Color(0.95f, 0.06f, 0.04f), EmissionColor = new Color(1.6f, 0.05f, 0.02f) },
        new("Signal amber") { Shader = ShaderKind.Unlit, Color = new Color(1f, 0.6f, 0.05f), EmissionColor = new Color(1.5f, 0.8f, 0.05f) },
        new("Signal green") { Shader = ShaderKind.Unlit, Color = new Color(0.1f, 0.95f, 0.4f), EmissionColor = new Color(0.05f, 1.4f, 0.45f) },
    ];

    private float clock;

    /// <summary>The lamp lit for each direction at <paramref name="seconds"/> into the cycle: 0 red, 1 amber, 2 green.</summary>
    public static (int Avenue, int Cross) PhaseAt(float seconds)
    {
        float cycle = 2f * (Green + Amber);
        float t = ((seconds % cycle) + cycle) % cycle;
        return t < Green ? (2, 0) : t < Green + Amber ? (1, 0) : t < 2f * Green + Amber ? (0, 2) : (0, 1);
    }

    protected override void OnStart()
    {
        base.OnStart();
        Show();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var before = PhaseAt(clock);
        clock += Runtime?.Time.DeltaTime ?? 0f;
        if (PhaseAt(clock) != before)
        {
            Show();
        }
    }

    private void Show()
    {
        var (avenue, cross) = PhaseAt(clock);
        for (int i = 0; i < Lamps.Length; i++)
        {
            if (Lamps[i] is { } lamp)
            {
                int colour = i % 3;
                bool lit = colour == (i < 3 ? avenue : cross);
                lamp.SharedMaterial = lit ? On[colour] : Off;
            }
        }
    }
}
