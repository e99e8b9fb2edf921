using Karo.Engine;
using Karo.Net.Protocol;

namespace Karo.Net.Session;

/// <summary>A car's driver in an online race: whatever input the network gave it for the step about to run.</summary>
public sealed class NetCarControl : Component, ICarControl
{
    public NetInput Input { get; set; }

    public float Acceleration => Input.Acceleration;

    public float BrakeReverse => Input.BrakeReverse;

    public float Horizontal => Input.Horizontal;

    public float Pitch => 0f;

    public bool HandBrake => Input.HandBrake;

    public bool Boost => Input.Boost;
}
