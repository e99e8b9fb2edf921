namespace Karo.Engine.Audio;

/// <summary>
/// A sound device fed by the <see cref="Mixer"/> at the mixer's sample rate, stereo. Called once per frame on
/// the main thread; it fills every device buffer that is free through <see cref="Mixer.RenderForDevice"/> and
/// must never wait.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Fills the device buffers that are free; returns at once when none is.</summary>
    void Pump(Mixer mixer);
}
