/*
 * Fades a text out and destroys its own scene object after a trigger event of the configured kind.
 * Both trigger hooks go through StartFade, which starts the Disappear coroutine at most once.
 */
using System.Collections;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.UI;

namespace Karo;

/// <summary>A hint placed in the level that fades out and removes itself once a body enters (or leaves) its trigger.</summary>
public class DisappearingText : Behaviour
{
    public Text? Text;

    /// <summary>Fade duration, seconds.</summary>
    public float DisappearTime = 3f;
    public DisappearAction Action = DisappearAction.EnterVolume;

    private RoutineHandle? disappearRoutine;

    public enum DisappearAction
    {
        EnterVolume = 0,
        ExitVolume = 1,
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        StartFade(DisappearAction.EnterVolume);
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        StartFade(DisappearAction.ExitVolume);
    }

    private void StartFade(DisappearAction trigger)
    {
        // The handle is never cleared, so a second event cannot restart a running fade.
        if (disappearRoutine is null && Action == trigger)
        {
            disappearRoutine = StartRoutine(Disappear());
        }
    }

    private IEnumerator Disappear()
    {
        float timer = DisappearTime;
        // A zero or negative duration skips the loop, so the object goes at once and the division
        // below never sees zero.
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            if (Text is not null)
            {
                // With 1.5 s left of 3 s the alpha becomes 0.5.
                Text.Color = Text.Color with { W = timer / DisappearTime };
            }

            yield return Wait.Frame;
        }

        SceneObject.Destroy(SceneObject);
    }
}
