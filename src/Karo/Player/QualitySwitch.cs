using Karo.Engine;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// A clickable label that cycles the graphics quality levels and remembers the choice under "Quality". A stored
/// level the game does not have (an edited file, a build with fewer levels) is clamped to the nearest level and
/// stored back, so the label always names a real level.
/// </summary>
public sealed class QualitySwitch : Behaviour, IPointerClickHandler
{
    public const string QualityKey = "Quality";

    public Text? CurrentFpsText;

    /// <summary>The stored level (default: the current one); writing stores it.</summary>
    public int QualityIndex
    {
        get => Runtime!.Settings.GetInt(QualityKey, Runtime.Application.QualityLevel);
        set => Runtime!.Settings.SetInt(QualityKey, value);
    }

    public void OnPointerClick(PointerEventData eventData) => Next();

    /// <summary>Selects the next level, after the last the first.</summary>
    public void Next()
    {
        int n = Runtime!.Application.QualityNames.Count;
        QualityIndex = MathExtentions.Repeat(QualityIndex + 1, 0, n - 1);
        Apply();
    }

    protected override void OnStart()
    {
        base.OnStart();
        int n = Runtime!.Application.QualityNames.Count;
        int stored = QualityIndex;
        int valid = Math.Clamp(stored, 0, n - 1);
        if (valid != stored)
        {
            Log.Warning($"Stored quality level {stored} is not one of the levels 0..{n - 1}; using {valid}.");
            QualityIndex = valid;
        }

        Apply();
    }

    private void Apply()
    {
        var app = Runtime!.Application;
        int index = QualityIndex;
        app.SetQualityLevel(index);
        if (CurrentFpsText is not null)
        {
            CurrentFpsText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Quality: {0}", app.QualityNames[app.QualityLevel]);
        }
    }
}
