namespace Karo.Content.Vehicles;

/// <summary>What one axis of a tuning curve holds and the range it must stay in: "engine speed, thousands of rpm", 0..30.</summary>
internal readonly record struct CurveRange(string What, float Min, float Max)
{
    public bool Holds(float v) => v >= Min && v <= Max;
}
