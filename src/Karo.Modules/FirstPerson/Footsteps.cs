using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Modules.FirstPerson;

/// <summary>The step sounds of one surface tag. Slot 0 holds the clip played last, so no clip plays twice in a row.</summary>
public sealed class Footsteps
{
    public string SurfaceTag = SceneObject.Untagged;

    public AudioClip?[] stepSounds = [];
}
