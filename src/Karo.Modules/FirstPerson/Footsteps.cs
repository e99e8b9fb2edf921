using Karo.Engine;
using Karo.Engine.Audio;

/// <summary>The step sounds of one surface tag. Slot 0 holds the clip played last, so no clip plays twice in a row.</summary>
public sealed class Footsteps
{
    public string SurfaceTag = SceneObject.Untagged;

    public AudioClip?[] stepSounds = [];
}
