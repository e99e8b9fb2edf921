namespace Karo.Engine.Mathematics;

/// <summary>A position in a <see cref="RandomSource"/>'s sequence (its four state words).</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);
