namespace Karo.Engine.Mathematics;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes (value per time unit) either side of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
