using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Frontend;

/// <summary>
/// A waiting screen's counter: counts the seconds since the scene started on its label and, once more than five
/// have passed, loads the scene at <see cref="NextScene"/> of the build list.
/// </summary>
public abstract class WaitingTimer : Behaviour
{
    /// <summary>The label's text before the count.</summary>
    public const string Caption = "SEARCHING FOR  ";

    /// <summary>Seconds the screen waits; the scene changes on the first frame after them.</summary>
    public const float WaitSeconds = 5f;

    /// <summary>State: seconds since the scene started.</summary>
    public float timer;

    /// <summary>The label that shows the count.</summary>
    public Text? textoTimer;

    private bool loading;

    // The whole seconds on the label: it is written again only when they change, not in every frame.
    private int shown = -1;

    /// <summary>Build-list position of the scene loaded when the wait is over.</summary>
    protected abstract int NextScene { get; }

    protected override void OnFrame()
    {
        base.OnFrame();
        timer += Time.DeltaTime;
        int seconds = (int)MathF.Round(timer, MidpointRounding.AwayFromZero);
        if (textoTimer is not null && seconds != shown)
        {
            shown = seconds;
            textoTimer.Content = Caption + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (timer > WaitSeconds && !loading)
        {
            loading = true;
            FrontendScenes.Load(Runtime!, NextScene);
        }
    }
}
