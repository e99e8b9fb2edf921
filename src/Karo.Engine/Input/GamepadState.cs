namespace Karo.Engine;

/// <summary>Raw state of one gamepad slot. Axes are -1..1 (triggers 0..1); buttons are held flags.</summary>
public sealed class GamepadState
{
    public const int AxisCount = 8;
    public const int ButtonCount = 20;

    public bool Connected { get; set; }

    public string Name { get; set; } = "";

    public float[] Axes { get; } = new float[AxisCount];

    public bool[] Buttons { get; } = new bool[ButtonCount];

    public void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Axes);
        Array.Clear(Buttons);
    }
}
