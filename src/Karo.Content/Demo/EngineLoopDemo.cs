using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Content.Demo;

/// <summary>
/// Plays the engine loop on its object; holding the up arrow (or W) revs it, letting go lets it fall back
/// to idle. For the demo scenes, to hear the mixer follow a control.
/// </summary>
public sealed class EngineLoopDemo : Behaviour
{
    public float IdlePitch = 0.6f;
    public float MaxPitch = 2.2f;

    /// <summary>Pitch change per second while revving or falling back.</summary>
    public float Rate = 1.2f;

    private AudioSource? source;

    /// <summary>0 at idle, 1 at full revs.</summary>
    public float Revs { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        source.Clip = Runtime!.Resources.Load<AudioClip>(SoundNames.EngineLow);
        if (source.Clip is null)
        {
            Log.Warning($"[{Name}] EngineLoopDemo: the sound \"{SoundNames.EngineLow}\" is not registered");
            Enabled = false;
            return;
        }

        source.Loop = true;
        source.Category = AudioCategory.Engine;
        source.Play();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var input = Runtime!.Input;
        bool rev = input.GetKey(KeyCode.UpArrow) || input.GetKey(KeyCode.W);
        float range = MathF.Max(MaxPitch - IdlePitch, 1e-3f);
        Revs = Math.Clamp(Revs + (rev ? 1f : -1f) * Rate / range * Time.DeltaTime, 0f, 1f);
        if (source is not null)
        {
            source.Pitch = IdlePitch + Revs * range;
        }
    }
}
