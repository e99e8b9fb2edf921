using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Content.Dressing;

/// <summary>
/// The gantry over the grid with its five start lamps, dark until the race start lights them: red lamps glow in the
/// bloom, and at lights out they all go dark together.
/// </summary>
public sealed class StartGantry : Behaviour
{
    /// <summary>Lamps across the gantry, left to right as the grid sees them.</summary>
    public const int LampCount = 5;

    /// <summary>Each lamp's renderer (set by the builder), lit by swapping its material.</summary>
    public MeshRenderer[] Lamps = [];

    public Material Dark = new("Start lamp dark") { Color = new Color(0.08f, 0.03f, 0.03f), Smoothness = 0.8f };

    public Material Lit = new("Start lamp lit") { Color = new Color(0.9f, 0.03f, 0.02f), EmissionColor = new Color(2.2f, 0.02f, 0.01f), Shader = ShaderKind.Unlit };

    /// <summary>How many lamps are lit now, from the left.</summary>
    public int LitCount { get; private set; }

    /// <summary>
    /// Lights the first <paramref name="lit"/> lamps red (clamped to 0..<see cref="LampCount"/>) and darkens the
    /// rest; <paramref name="lightsOut"/> darkens every lamp, whatever <paramref name="lit"/> says.
    /// </summary>
    public void SetLamps(int lit, bool lightsOut)
    {
        LitCount = lightsOut ? 0 : Math.Clamp(lit, 0, LampCount);
        for (int i = 0; i < Lamps.Length; i++)
        {
            Lamps[i].SharedMaterial = i < LitCount ? Lit : Dark;
        }
    }

    /// <summary>Whether lamp <paramref name="index"/> (0 = left) shows red.</summary>
    public bool IsLit(int index) => index >= 0 && index < Lamps.Length && ReferenceEquals(Lamps[index].SharedMaterial, Lit);
}
