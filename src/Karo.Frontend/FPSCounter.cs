using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Frontend;

/// <summary>Shows the frame rate, measured over windows of <see cref="UpdateTime"/> seconds.</summary>
public sealed class FPSCounter : Behaviour
{
    /// <summary>Length of one measuring window in seconds.</summary>
    public float UpdateTime = 0.3f;

    /// <summary>The label on the same object (found at start).</summary>
    public Text? Text;

    /// <summary>State: frames counted in the window.</summary>
    public int FpsCount;

    /// <summary>State: seconds elapsed in the window.</summary>
    public float Timer;

    protected override void OnStart()
    {
        base.OnStart();
        Text = GetComponent<Text>();
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (Timer < UpdateTime)
        {
            Timer += Time.DeltaTime;
            FpsCount++;
            return;
        }

        if (Text is not null && Timer > 0f)
        {
            // Ties go to the even neighbour, as everywhere else in the game's rounding.
            int fps = (int)Math.Round(Time.TimeScale * FpsCount / Timer, MidpointRounding.ToEven);
            Text.Content = fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        FpsCount = 0;
        Timer = 0f;
    }
}
