using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Content.Runs;

/// <summary>
/// A line across a road that a checkpoint run is driven through: its middle, the way through it, its half-width, and
/// what shows it in the world (posts beside the road and a stripe across it), coloured by the run as it goes.
/// </summary>
public sealed class CheckpointGate(Vector3 position, Vector3 forward, float halfWidth)
{
    /// <summary>The middle of the line on the road, metres.</summary>
    public Vector3 Position { get; } = position;

    /// <summary>The way a car drives through, on the level.</summary>
    public Vector3 Forward { get; } = Vector3.Normalize(forward with { Y = 0f });

    /// <summary>Half the width of the line across the road, metres.</summary>
    public float HalfWidth { get; } = halfWidth;

    /// <summary>What shows the gate: recoloured as the run goes, hidden once passed.</summary>
    public List<MeshRenderer> Marks { get; } = new();

    /// <summary>The line's sideways axis, to the right of the way through.</summary>
    public Vector3 Right => new(Forward.Z, 0f, -Forward.X);

    /// <summary>Metres ahead of the line (negative before it).</summary>
    public float Along(Vector3 point) => Vector3.Dot(point - Position, Forward);

    /// <summary>Metres beside the middle of the line, to its right.</summary>
    public float Beside(Vector3 point) => Vector3.Dot(point - Position, Right);

    /// <summary>Shows the gate in <paramref name="material"/>, or hides it when none.</summary>
    public void Show(Material? material)
    {
        foreach (var mark in Marks)
        {
            mark.Enabled = material is not null;
            if (material is not null && !ReferenceEquals(mark.SharedMaterial, material))
            {
                mark.SharedMaterial = material;
            }
        }
    }
}
