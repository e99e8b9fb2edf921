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

    private readonly RestartableRoutine disappearRoutine;
    private readonly Fade fade;
    private bool fadeStarted;

    public DisappearingText()
    {
        disappearRoutine = new RestartableRoutine(this);
        fade = new Fade(this);
    }

    public enum DisappearAction
    {
        EnterVolume = 0,
        ExitVolume = 1,
    }

    protected override void OnCreate()
    {
        base.OnCreate();

        // The fade starts when a car drives in: what it needs is made with the level.
        disappearRoutine.Prepare();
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
        if (!fadeStarted && Action == trigger)
        {
            fadeStarted = true;
            disappearRoutine.Start(Disappear());
        }
    }

    // The sign's one fade, reset; it starts once.
    private IEnumerator Disappear() => fade.Begin();

    /// <summary>
    /// Fades the text out over <see cref="DisappearTime"/> a frame at a time, then removes the sign. Written out rather
    /// than as an iterator so it is made with the sign.
    /// </summary>
    private sealed class Fade(DisappearingText sign) : IEnumerator
    {
        private float timer;
        private bool begun;
        private bool done;

        public object? Current => Wait.Frame;

        public Fade Begin()
        {
            Reset();
            return this;
        }

        public bool MoveNext()
        {
            if (done)
            {
                return false;
            }

            if (!begun)
            {
                begun = true;
                timer = sign.DisappearTime;
            }

            if (timer > 0f)
            {
                timer -= Time.DeltaTime;
                if (sign.Text is not null)
                {
                    sign.Text.Color = sign.Text.Color with { W = timer / sign.DisappearTime };
                }

                return true;
            }

            done = true;
            SceneObject.Destroy(sign.SceneObject);
            return false;
        }

        public void Reset()
        {
            begun = false;
            done = false;
        }
    }
}
