using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo.Frontend;

/// <summary>
/// A message line that fades a random message of its pool in, keeps it for a while, fades it out and then
/// picks the next one. Works on the text label of its own object.
/// </summary>
public sealed class TextDisplay : Behaviour
{
    /// <summary>The pool of messages.</summary>
    public string[] messages = [];

    /// <summary>Seconds of each fade in or out.</summary>
    public float fadeDuration = 1f;

    /// <summary>Seconds a message stays before it fades out.</summary>
    public float messageDuration = 4f;

    /// <summary>The label on the same object (found at start).</summary>
    public Text? textComponent;

    /// <summary>State: index of the message on screen, -1 for none.</summary>
    public int currentIndex = -1;

    /// <summary>State: seconds the current message has been shown.</summary>
    public float timer;

    protected override void OnStart()
    {
        base.OnStart();
        textComponent = GetComponent<Text>();
        if (textComponent is null)
        {
            Log.Warning($"[{SceneObject.Name}] TextDisplay without a text label on its object");
            Enabled = false;
            return;
        }

        if (messages.Length == 0)
        {
            // Nothing to draw from: the line stays empty instead of searching for a message for ever.
            Log.Warning($"[{SceneObject.Name}] TextDisplay has no messages");
            Enabled = false;
            return;
        }

        textComponent.CrossFadeAlpha(0f, 0f, false);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var label = textComponent!;
        if (currentIndex >= 0)
        {
            timer += Time.DeltaTime;
        }

        if (currentIndex >= 0 && timer >= messageDuration)
        {
            label.CrossFadeAlpha(0f, fadeDuration, false);
            currentIndex = -1;
            timer = 0f;
        }

        // A message still on screen may not have begun to fade in (the window's first frame has no length):
        // drawing again then would swap it, and with a single message search for another for ever. A new one comes
        // only once the last has faded out, so the same message may follow itself.
        if (currentIndex >= 0 || label.RenderAlpha > 0f)
        {
            return;
        }

        int next = Runtime!.Random.Range(0, messages.Length);
        label.Content = messages[next];
        label.CrossFadeAlpha(1f, fadeDuration, true);
        currentIndex = next;
    }
}
