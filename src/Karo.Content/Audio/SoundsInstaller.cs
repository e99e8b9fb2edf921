using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Content.Audio;

/// <summary>Registers the synthesised sound library's clips as resources by name.</summary>
public sealed class SoundsInstaller : IContentInstaller
{
    // Built once per process: the clips are read-only and cost about a tenth of a second to make.
    private static readonly Lazy<SoundLibrary> Library = new(SoundLibrary.Build);

    public void Install(Runtime runtime) => Library.Value.RegisterIn(runtime.Resources);
}
