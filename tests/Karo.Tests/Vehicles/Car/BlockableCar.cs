namespace Karo.Tests.Vehicles.Car;

/// <summary>A car whose controls a test can block, as the motorbike's crash does.</summary>
internal sealed class BlockableCar : CarController
{
    public void Block(bool block) => BlockControl = block;
}
