/*
 * Animates a set of UI parts from one running clock: sine and cosine waves of the accumulated time
 * set the gauge, needle and bars every frame, while a timer flips the label's fade. The scene
 * assigns the targets after adding the component, and a target left null is skipped. Button clicks
 * arrive through Fire, whereas the stick is polled each frame.
 */
using System.Globalization;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Scenes;

/// <summary>Animates the UI demo: gauge and needle, fill bars, the fading label and the read-outs.</summary>
public sealed class UiDemoDriver : Behaviour
{
    public Image? GaugeFill;
    public RectTransform? Needle;
    public Text? GaugeText;
    public Image? BoostBar;
    public Text? BoostText;
    public Image? FuelBar;
    public Text? FadingLabel;
    public Text? StickText;
    public UiDemoStick? Stick;

    /// <summary>Seconds between fades of the label.</summary>
    public float FadePeriod = 2f;

    private float time;
    private float nextFade;
    private bool shown = true;
    private int ammo = 12;

    /// <summary>
    /// Wraps instead of stopping at empty: a click at 1 gives 0, and the next click gives 12.
    /// </summary>
    public void Fire() => ammo = ammo > 0 ? ammo - 1 : 12;

    protected override void OnFrame()
    {
        time += Time.DeltaTime;
        // Stays within 0.1 to 0.9, so the read-out runs from 800 to 7200 rpm and the needle from
        // 108 to -108 degrees.
        float rev = 0.5f + 0.4f * MathF.Sin(time * 1.3f);
        if (GaugeFill is not null)
        {
            // Scaled to the three-quarter ring behind it: rev 0.9 fills 0.675 of the circle.
            GaugeFill.FillAmount = rev * 0.75f;
            GaugeFill.Color = rev > 0.8f ? UiColors.FromHex("#E5484D") : UiColors.FromHex("#F5A524");
        }

        // The needle sweeps 270 degrees clockwise from the lower left.
        Needle?.LocalEulerAngles = new(0, 0, 135f - 270f * rev);
        GaugeText?.Content = (rev * 8000f).ToString("0", CultureInfo.InvariantCulture) + " rpm";
        float boost = 0.5f + 0.5f * MathF.Sin(time * 0.7f + 1f);
        BoostBar?.FillAmount = boost;
        BoostText?.Content = "Boost " + (boost * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
        FuelBar?.FillAmount = 0.3f + 0.2f * MathF.Cos(time * 0.5f);

        if (FadingLabel is not null && time >= nextFade)
        {
            // With nextFade starting at 0, the first frame already dims the label. A period of 2
            // gives a 1.6 s fade and a 0.4 s hold.
            nextFade = time + FadePeriod;
            shown = !shown;
            FadingLabel.CrossFadeAlpha(shown ? 1f : 0.15f, FadePeriod * 0.8f, false);
        }

        if (StickText is not null && Stick is not null)
        {
            var v = Stick.Value;
            StickText.Content = "Stick x " + v.X.ToString("0.00", CultureInfo.InvariantCulture) + "  y " + v.Y.ToString("0.00", CultureInfo.InvariantCulture);
        }

        Gui.Label(16, 12, "AMMO: ", ammo, 22f);
        Gui.Label(16, 40, "Oil 92 °C · immediate-mode label", 16f);
    }
}
