using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;

namespace Karo.Modules.FirstPerson;

/// <summary>Step, jump and landing sounds of the walker, the steps chosen by the tag of the surface underfoot.</summary>
public sealed class FP_FootSteps : Behaviour
{
    public AudioClip? jumpSound;

    public AudioClip? landSound;

    public List<Footsteps> footsteps = new();

    public FP_Controller? playerController;

    /// <summary>The slot drawn for the last step.</summary>
    public int randomStep;

    /// <summary>
    /// Plays a step of every entry for the current surface (a later entry plays over an earlier one), never the
    /// clip played last. An entry with a single clip repeats it; an empty entry stays silent.
    /// </summary>
    public void PlayFootstepSounds(AudioSource source)
    {
        string? tag = playerController?.SurfaceTag();
        foreach (var entry in footsteps)
        {
            var clips = entry.stepSounds;
            if (entry.SurfaceTag != tag || clips is null || clips.Length == 0)
            {
                continue;
            }

            if (clips.Length == 1)
            {
                Play(source, clips[0]);
                continue;
            }

            randomStep = RandomSource.Shared.Range(1, clips.Length);
            var clip = clips[randomStep];
            Play(source, clip);
            clips[randomStep] = clips[0];
            clips[0] = clip;
        }
    }

    /// <summary>Replays the last step of the current surface (the first step after landing).</summary>
    public void ResetFootstepSounds(AudioSource source)
    {
        string? tag = playerController?.SurfaceTag();
        foreach (var entry in footsteps)
        {
            if (entry.SurfaceTag == tag && entry.stepSounds is { Length: > 0 } clips)
            {
                Play(source, clips[0]);
            }
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        playerController = GetComponent<FP_Controller>();
    }

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source is null || clip is null)
        {
            return;
        }

        source.Clip = clip;
        source.Play();
    }
}
