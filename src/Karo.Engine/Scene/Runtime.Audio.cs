using Karo.Engine.Audio;

namespace Karo.Engine;

/// <summary>The runtime's sound mixer.</summary>
public sealed partial class Runtime
{
    private Mixer? audio;

    /// <summary>The sound mixer, made and registered as a system on first use. Silent until a device is attached or a recording started.</summary>
    public Mixer Audio
    {
        get
        {
            if (audio is null)
            {
                ObjectDisposedException.ThrowIf(IsDisposed, this);
                audio = new Mixer(this);
                AddSystem(audio);
            }

            return audio;
        }
    }
}
