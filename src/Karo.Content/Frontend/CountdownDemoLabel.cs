/*
 * Copies the running countdown's remaining time into a label each frame and blanks the label while
 * the countdown is not running.
 */
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>Shows the seconds left of the countdown demo while it runs.</summary>
public sealed class CountdownDemoLabel : Behaviour
{
    public TimerExample? Countdown;
    public Text? Label;

    public void Bind(TimerExample countdown, Text label)
    {
        Countdown = countdown;
        Label = label;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Countdown is null || Label is null)
        {
            return;
        }

        // Rounding up means 2.1 shows as 3, and 1 stays until the time is used up.
        Label.Content = Countdown.timerStarted ? MathF.Ceiling(Countdown.timer).ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "";
        if (Countdown.timerStarted && Countdown.image is { } badge)
        {
            badge.SceneObject.SetActive(false);
        }
    }
}
