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

    /// <summary>Build-list position of the scene loaded when the wait is over.</summary>
    protected abstract int NextScene { get; }

    protected override void OnFrame()
    {
        base.OnFrame();
        timer += Time.DeltaTime;
        if (textoTimer is not null)
        {
            textoTimer.Content = Caption + timer.ToString("f0", System.Globalization.CultureInfo.InvariantCulture);
        }

        if (timer > WaitSeconds && !loading)
        {
            loading = true;
            FrontendScenes.Load(Runtime!, NextScene);
        }
    }
}
