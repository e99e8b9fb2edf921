using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.UI;

namespace Karo.Frontend;

/// <summary>A countdown started by a button: when it ends an image is shown and a sound plays.</summary>
public sealed class TimerExample : Behaviour
{
    /// <summary>Starts the countdown when clicked.</summary>
    public Button? button;

    /// <summary>Its object is shown when the countdown ends.</summary>
    public Image? image;

    /// <summary>Plays the end sound.</summary>
    public AudioSource? audioSource;

    /// <summary>The end sound.</summary>
    public AudioClip? audioClip;

    /// <summary>Countdown length in seconds.</summary>
    public float timerDuration = 7f;

    /// <summary>State: seconds left.</summary>
    public float timer;

    /// <summary>State: the countdown is running.</summary>
    public bool timerStarted;

    private Button? boundButton;

    public void StartTimer()
    {
        timer = timerDuration;
        timerStarted = true;
    }

    /// <summary>Plays <see cref="audioClip"/> once on <see cref="audioSource"/> when both are set; otherwise does nothing.</summary>
    public void PlaySound()
    {
        if (EngineObject.IsAlive(audioSource) && EngineObject.IsAlive(audioClip))
        {
            audioSource!.PlayOneShot(audioClip);
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (EngineObject.IsAlive(button))
        {
            boundButton = button;
            boundButton!.Click += StartTimer;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!timerStarted)
        {
            return;
        }

        timer -= Time.DeltaTime;
        if (timer <= 0f)
        {
            timerStarted = false;
            if (EngineObject.IsAlive(image))
            {
                image!.SceneObject.SetActive(true);
            }

            PlaySound();
        }
    }

    protected override void OnDestroy()
    {
        if (boundButton is not null)
        {
            boundButton.Click -= StartTimer;
            boundButton = null;
        }

        base.OnDestroy();
    }
}
