
namespace Karo.Modules.FirstPerson;

/// <summary>The joystick's two opacities: resting and held.</summary>
public sealed class AlphaControll
{
    public float idleAlpha = 0.5f;

    public float pressedAlpha = 1f;
}
