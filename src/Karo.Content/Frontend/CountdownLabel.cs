/*
 * Writes a countdown's remaining time through a format string into a label, once on binding and
 * then every frame.
 */
using Karo.Engine;
using Karo.Engine.UI;
using Karo.Frontend;

namespace Karo.Content.Frontend;

/// <summary>Shows the seconds left of a game-scene countdown, rounded up.</summary>
public sealed class CountdownLabel : Behaviour
{
    public Timer1? Countdown;
    public Text? Label;
    public string Format = "{0:0}";

    public void Bind(Timer1 countdown, Text label, string format)
    {
        Countdown = countdown;
        Label = label;
        Format = format;
        // Shown at once, so the label need not wait for the next frame.
        Show();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        Show();
    }

    private void Show()
    {
        if (Countdown is not null && Label is not null)
        {
            // 2.1 shows as 3; a negative time is held at 0.
            Label.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, MathF.Max(0f, MathF.Ceiling(Countdown.timeLeft)));
        }
    }
}
