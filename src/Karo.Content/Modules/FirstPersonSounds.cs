using Karo.Content.Audio;
using Karo.Engine.Audio;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Modules;

/// <summary>
/// The walker's sounds from the synthesised library: step sets for grass, gravel and metal, concrete for
/// untagged ground, and wood made from the concrete steps played lower and duller (a hollow board gives
/// less click and more knock).
/// </summary>
public static class FirstPersonSounds
{
    public const string Grass = "Grass";
    public const string Wood = "Wood";
    public const string Metal = "Metal";
    public const string Gravel = "Gravel";

    // Built once per process from the shared library, which is read-only.
    private static readonly Lazy<AudioClip[]> WoodSteps = new(MakeWoodSteps);

    /// <summary>The step entries for every surface tag of the first-person course.</summary>
    public static List<Footsteps> StepSets() =>
    [
        new Footsteps { stepSounds = Library(SoundNames.FootstepConcrete) },
        new Footsteps { SurfaceTag = Grass, stepSounds = Library(SoundNames.FootstepGrass) },
        new Footsteps { SurfaceTag = Gravel, stepSounds = Library(SoundNames.FootstepGravel) },
        new Footsteps { SurfaceTag = Metal, stepSounds = Library(SoundNames.FootstepMetal) },
        new Footsteps { SurfaceTag = Wood, stepSounds = [.. WoodSteps.Value] },
    ];

    public static AudioClip Jump => SoundsInstaller.Library[SoundNames.Jump];

    public static AudioClip Land => SoundsInstaller.Library[SoundNames.Land];

    // A fresh array per walker: the footstep component reorders its clips as it plays them.
    private static AudioClip?[] Library(string prefix)
    {
        var clips = new AudioClip?[SoundNames.FootstepVariants];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = SoundsInstaller.Library[prefix + (i + 1)];
        }

        return clips;
    }

    private static AudioClip[] MakeWoodSteps()
    {
        var clips = new AudioClip[SoundNames.FootstepVariants];
        for (int i = 0; i < clips.Length; i++)
        {
            var concrete = SoundsInstaller.Library[SoundNames.FootstepConcrete + (i + 1)];
            var samples = concrete.Samples.ToArray();

            // A one-pole low-pass near 1.2 kHz takes the grit off; read at 0.7 speed the thud drops into a board's knock.
            float a = 1f - MathF.Exp(-2f * MathF.PI * 1200f / concrete.SampleRate);
            float y = 0f;
            for (int s = 0; s < samples.Length; s++)
            {
                y += a * (samples[s] - y);
                samples[s] = y * 1.6f;
            }

            clips[i] = new AudioClip("footstep-wood-" + (i + 1), samples, concrete.Channels, (int)(concrete.SampleRate * 0.7f));
        }

        return clips;
    }
}
