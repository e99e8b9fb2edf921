using Karo.Engine;
using Karo.Engine.UI;

namespace Karo;

/// <summary>A clickable label that switches the frame-rate cap between 30 and 60; the cap is not stored.</summary>
public sealed class TargetFrameSwitch : Behaviour, IPointerClickHandler
{
    public Text? CurrentFpsText;

    public void OnPointerClick(PointerEventData eventData) => Toggle();

    public void Toggle()
    {
        var app = Runtime!.Application;
        app.TargetFrameRate = app.TargetFrameRate == 60 ? 30 : 60;
        UpdateLabel();
    }

    protected override void OnStart()
    {
        base.OnStart();
        Runtime!.Application.TargetFrameRate = Runtime.Application.IsMobilePlatform ? 30 : 60;
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (CurrentFpsText is not null)
        {
            CurrentFpsText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Max FPS: {0}", Runtime!.Application.TargetFrameRate);
        }
    }
}
