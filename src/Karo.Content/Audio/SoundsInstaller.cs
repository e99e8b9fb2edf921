using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Content.Audio;

/// <summary>Registers the synthesised sound library's clips as resources by name.</summary>
public sealed class SoundsInstaller : IContentInstaller
{
    // Built once per process: the clips are read-only and cost about a tenth of a second to make.
    private static readonly Lazy<SoundLibrary> Shared = new(SoundLibrary.Build);

    /// <summary>The process's sound library, made on first use.</summary>
    public static SoundLibrary Library => Shared.Value;

    public void Install(Runtime runtime) => Library.RegisterIn(runtime.Resources);

    /// <summary>The clip <paramref name="name"/>: a resource of that name (such as a clip loaded from a file), else the library's; none when neither has it.</summary>
    public static AudioClip? Find(string name) =>
        Runtime.CurrentOrNull?.Resources is { } registry && registry.Contains(name) && registry.Load<AudioClip>(name) is { } clip
            ? clip
            : Library.TryGet(name, out var made) ? made : null;
}
