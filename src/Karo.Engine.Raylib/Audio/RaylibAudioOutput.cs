using Karo.Engine.Audio;
using Raylib_cs;

namespace Karo.Engine.Raylib.Audio;

/// <summary>
/// Plays the mixer through one Raylib audio stream (16-bit stereo at the mixer's rate), filled from the main
/// thread: each frame, every sub-buffer the device has finished is mixed again. Nothing waits; a frame that
/// comes too late leaves a short gap rather than stalling the game.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Logged once when there is no device; the game then runs silent.</summary>
    public const string NoDeviceWarning = "No audio device could be opened; the game runs without sound.";

    // Raylib's stream has two sub-buffers; a few rounds per frame catch up after a slow frame.
    private const int MaxBuffersPerPump = 4;

    private readonly AudioStream stream;
    private readonly float[] mix;
    private readonly short[] pcm;
    private readonly int frames;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream, int frames)
    {
        this.stream = stream;
        this.frames = frames;
        mix = new float[frames * 2];
        pcm = new short[frames * 2];
    }

    /// <summary>Frames per sub-buffer (1024 at 48 kHz is 21 ms of latency).</summary>
    public int BufferFrames => frames;

    /// <summary>
    /// Opens the default device and attaches it to <paramref name="mixer"/>. Without a device it logs
    /// <see cref="NoDeviceWarning"/> once and returns none; the mixer stays silent and the game goes on.
    /// </summary>
    public static RaylibAudioOutput? Open(Mixer mixer, Logger logger, int bufferFrames = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferFrames, 256);
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            // The sound libraries' own lines about a missing device would repeat the one line below.
            AlsaErrors.Silence();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib_cs.Raylib.InitAudioDevice();
        }

        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            logger.Write(LogLevel.Warning, NoDeviceWarning);
            return null;
        }

        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        var stream = Raylib_cs.Raylib.LoadAudioStream((uint)mixer.SampleRate, 16, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            logger.Write(LogLevel.Warning, NoDeviceWarning);
            return null;
        }

        Raylib_cs.Raylib.PlayAudioStream(stream);
        var output = new RaylibAudioOutput(stream, bufferFrames);
        mixer.AttachOutput(output);
        return output;
    }

    public void Pump(Mixer mixer)
    {
        if (disposed)
        {
            return;
        }

        for (int i = 0; i < MaxBuffersPerPump && Raylib_cs.Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.RenderForDevice(mix);
            Pcm.ToInt16(mix, pcm);
            fixed (short* p = pcm)
            {
                Raylib_cs.Raylib.UpdateAudioStream(stream, p, frames);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Raylib_cs.Raylib.StopAudioStream(stream);
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
