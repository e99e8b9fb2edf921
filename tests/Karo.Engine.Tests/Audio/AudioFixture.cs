/*
 * Runs a headless runtime for audio tests and turns the frames it plays into samples that can be
 * measured. A test builds clips, sources and a listener, then calls Record, which writes the mix
 * to a WAV file in the fixture's own temporary directory and reads it back. Dispose ends the
 * runtime before it deletes that directory.
 */
using System.Numerics;
using Karo.Engine.Audio;

namespace Karo.Engine.Tests.Audio;

/// <summary>A headless runtime whose mix is recorded to a WAV file and read back for measuring.</summary>
internal sealed class AudioFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string dir = Directory.CreateTempSubdirectory("karo-audio-").FullName;

    public AudioFixture()
    {
        Runtime = TestRuntime.Create(out var log);
        Log = log;
    }

    public Logger Logger => Runtime.Logger;

    public CaptureLogSink Log { get; }

    public Runtime Runtime { get; }

    public Mixer Mixer => Runtime.Audio;

    public static AudioClip Sine(float hz, float seconds, float amp = 0.5f, int rate = 48000)
    {
        // The length is truncated to whole samples: 0.5 s at 48000 Hz gives 24000.
        var x = new float[(int)(seconds * rate)];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = amp * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }

        return new AudioClip($"sine {hz}", x, 1, rate);
    }

    public AudioSource Source(AudioClip clip, Vector3 position = default, float spatial = 0f, bool loop = true, float pitch = 1f)
    {
        var obj = new SceneObject("source " + clip.Name);
        obj.Transform.Position = position;
        var s = obj.AddComponent<AudioSource>();
        // Playback begins only with the explicit Play below, once the clip, loop, blend and pitch
        // are set.
        s.PlayOnStart = false;
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = spatial;
        s.Pitch = pitch;
        s.Play();
        return s;
    }

    public AudioListener Listener(Vector3 position, Quaternion rotation = default)
    {
        var obj = new SceneObject("ear");
        // A default quaternion is all zeros and no rotation, so an omitted argument becomes
        // identity.
        obj.Transform.SetPositionAndRotation(position, rotation == default ? Quaternion.Identity : rotation);
        return obj.AddComponent<AudioListener>();
    }

    /// <summary>Records <paramref name="seconds"/> of game time and returns the mix.</summary>
    public AudioClip Record(float seconds, string name = "mix")
    {
        string path = Path.Combine(dir, name + ".wav");
        Mixer.StartRecording(path);
        // Half a second becomes 30 frames; rounding keeps a float quotient just under 30 from
        // losing a frame.
        Runtime.StepFrames((int)MathF.Round(seconds / FrameTime), FrameTime);
        Mixer.StopRecording();
        return WavFile.Read(path);
    }

    public string PathFor(string file) => Path.Combine(dir, file);

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(dir, true);
    }
}
