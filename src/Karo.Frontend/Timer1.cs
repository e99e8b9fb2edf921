using Karo.Engine;

namespace Karo.Frontend;

/// <summary>Counts down and then loads the game scene ("Oyun Sahnesi").</summary>
public sealed class Timer1 : Behaviour
{
    /// <summary>Seconds left before the game scene is loaded.</summary>
    public float timeLeft = 10f;

    private bool loading;

    protected override void OnFrame()
    {
        base.OnFrame();
        timeLeft -= Time.DeltaTime;
        if (timeLeft <= 0f && !loading)
        {
            loading = true;
            FrontendScenes.Load(Runtime!, FrontendScenes.GameSceneName);
        }
    }
}
