using System.Numerics;

namespace Karo.Engine.Audio;

/// <summary>
/// The runtime's sound mixer (<see cref="Runtime.Audio"/>): sums every playing voice into one stereo stream
/// with per-voice pitch, volume, 3-D attenuation and pan from the active <see cref="AudioListener"/>, then
/// master and category volumes and a limiter. Runs on the main thread at the end of each frame.
/// Where the mix goes, in this order: a recording (<see cref="StartRecording"/>, rendered in game time);
/// else the attached device (<see cref="AttachOutput"/>, rendered as fast as the device plays); else nowhere:
/// voices still advance in game time, so playing state and clip time behave as with sound.
/// </summary>
public sealed partial class Mixer : IRuntimeSystem, IDisposable
{
    /// <summary>Most voices that play at once; a start beyond that is dropped.</summary>
    public const int MaxVoices = 256;

    /// <summary>Frames over which a gain change glides, and a stopped voice fades (about 5 ms).</summary>
    internal const int RampFrames = 256;

    private const int BlockFrames = 1024;

    private readonly Runtime runtime;
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly float[] block = new float[BlockFrames * 2];
    private readonly float[] categoryVolumes = [1f, 1f, 1f, 1f, 1f];
    private readonly List<AudioListener> listeners = new();
    private readonly List<AudioSource> finishedOwners = new(MaxVoices);
    private readonly Limiter limiter;
    private IAudioOutput? output;
    private WavWriter? recorder;
    private double pendingFrames;
    private float masterVolume = 1f;
    private bool warnedFull;

    internal Mixer(Runtime runtime, int sampleRate = 48000)
    {
        this.runtime = runtime;
        SampleRate = sampleRate;
        limiter = new Limiter(sampleRate, LimiterCeilingDefault, 0.15f);
    }

    /// <summary>Peak level the limiter holds the mix under (about -1 dBFS).</summary>
    public const float LimiterCeilingDefault = 0.891f;

    /// <summary>Output frames per second (stereo).</summary>
    public int SampleRate { get; }

    /// <summary>Volume of everything, 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = CheckVolume(value, nameof(MasterVolume));
    }

    /// <summary>Peak level of the output, set by the limiter.</summary>
    public float LimiterCeiling => limiter.Ceiling;

    /// <summary>The ear: the most recently enabled listener, or none (then the ear is at the origin, facing +Z).</summary>
    public AudioListener? ActiveListener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>True while a device takes the mix.</summary>
    public bool HasOutput => output is not null;

    public bool IsRecording => recorder is not null;

    /// <summary>Voices playing, paused or fading out.</summary>
    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in voices.AsSpan())
            {
                n += v.Active ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Volume of one category, 0..1.</summary>
    public float GetVolume(AudioCategory category) => categoryVolumes[CategoryIndex(category)];

    /// <summary>Sets the volume of one category, 0..1 (values outside are clamped).</summary>
    public void SetVolume(AudioCategory category, float volume) =>
        categoryVolumes[CategoryIndex(category)] = CheckVolume(volume, category.ToString());

    /// <summary>Hands the mix to a device (or none: silent); the previous device is closed.</summary>
    public void AttachOutput(IAudioOutput? device)
    {
        if (ReferenceEquals(device, output))
        {
            return;
        }

        output?.Dispose();
        output = device;
    }

    /// <summary>
    /// Starts writing the mix to a 16-bit stereo WAV file, rendered in game time (unscaled frame time) from the
    /// end of this frame on, whatever the wall clock does. A device gets silence meanwhile.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created; the message names it.</exception>
    public void StartRecording(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        StopRecording();
        recorder = new WavWriter(path, SampleRate, 2);
        pendingFrames = 0;
    }

    /// <summary>Finishes the WAV file (writes its sizes) and closes it; nothing when not recording.</summary>
    public void StopRecording()
    {
        var r = recorder;
        recorder = null;
        r?.Dispose();
    }

    /// <summary>
    /// Mixes the next frames into <paramref name="stereo"/> (interleaved left, right; its length sets the frame
    /// count). For device backends; while recording it gives silence, as the recording owns the voices' clock.
    /// </summary>
    public void RenderForDevice(Span<float> stereo)
    {
        if (recorder is not null)
        {
            stereo.Clear();
            return;
        }

        Render(stereo);
    }

    void IRuntimeSystem.EndFrame()
    {
        UpdateVoices();
        if (recorder is not null)
        {
            RenderGameTime();
        }
        else if (output is not null)
        {
            output.Pump(this);
        }
        else
        {
            AdvanceGameTime();
        }

        DestroyFinishedOneShots();
    }

    public void Dispose()
    {
        StopRecording();
        AttachOutput(null);
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal VoiceHandle Start(AudioSource owner, AudioClip clip, bool loop, bool oneShot, float oneShotVolume, double startFrame)
    {
        if (clip.FrameCount == 0)
        {
            return VoiceHandle.None;
        }

        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Active)
            {
                continue;
            }

            int generation = v.Generation + 1;
            v = default;
            v.Active = true;
            v.Generation = generation;
            v.Clip = clip;
            v.Owner = owner;
            v.Loop = loop;
            v.OneShot = oneShot;
            v.OneShotVolume = oneShotVolume;
            v.Fresh = true;
            v.Position = Math.Clamp(startFrame, 0, clip.FrameCount - 1);
            return new VoiceHandle(i, generation);
        }

        if (!warnedFull)
        {
            warnedFull = true;
            runtime.Logger.Write(LogLevel.Warning, $"Audio: all {MaxVoices} voices are busy; further sounds are dropped.");
        }

        return VoiceHandle.None;
    }

    internal bool IsLive(VoiceHandle h) =>
        !h.IsNone && voices[h.Index].Active && voices[h.Index].Generation == h.Generation && !voices[h.Index].Releasing;

    /// <summary>The voice behind a live handle (check <see cref="IsLive"/> first).</summary>
    internal ref Voice Get(VoiceHandle h) => ref voices[h.Index];

    /// <summary>Fades the voice out over <see cref="RampFrames"/> and frees it.</summary>
    internal void Release(VoiceHandle h)
    {
        if (IsLive(h))
        {
            BeginRelease(ref voices[h.Index]);
        }
    }

    /// <summary>Fades out every voice of <paramref name="owner"/>; with <paramref name="oneShotsOnly"/> its main clip stays.</summary>
    internal void ReleaseAllOf(AudioSource owner, bool oneShotsOnly)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Active && !v.Releasing && ReferenceEquals(v.Owner, owner) && (v.OneShot || !oneShotsOnly))
            {
                BeginRelease(ref v);
            }
        }
    }

    internal bool HasVoices(AudioSource owner)
    {
        foreach (ref readonly var v in voices.AsSpan())
        {
            if (v.Active && ReferenceEquals(v.Owner, owner))
            {
                return true;
            }
        }

        return false;
    }

    private static void BeginRelease(ref Voice v)
    {
        v.Releasing = true;
        v.Paused = false;
        v.TargetLeft = 0f;
        v.TargetRight = 0f;
        if (v.Fresh)
        {
            // Never heard: nothing to fade.
            v.Active = false;
            v.Owner = null;
            v.Clip = null;
        }
    }

    private static int CategoryIndex(AudioCategory category) =>
        (uint)category < 5 ? (int)category : throw new ArgumentOutOfRangeException(nameof(category), category, "Unknown audio category.");

    private static float CheckVolume(float value, string what)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(what, value, $"Volume '{what}' must be a number from 0 to 1.");
        }

        return Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Reads each voice's owner (volume, pitch, position) and sets the gains and step it glides to.</summary>
    private void UpdateVoices()
    {
        var listener = ActiveListener;
        Vector3 ear = Vector3.Zero;
        Quaternion toEar = Quaternion.Identity;
        if (listener is not null && !listener.IsDestroyed)
        {
            ear = listener.Transform.Position;
            toEar = Quaternion.Conjugate(Quaternion.Normalize(listener.Transform.Rotation));
        }

        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.Releasing)
            {
                continue;
            }

            var src = v.Owner;
            if (src is null || src.IsDestroyed)
            {
                BeginRelease(ref v);
                continue;
            }

            var clip = v.Clip!;
            float pitch = src.Pitch;
            v.Step = pitch * clip.SampleRate / (double)SampleRate;
            float gain = src.Volume * (v.OneShot ? v.OneShotVolume : 1f) * masterVolume * categoryVolumes[(int)src.Category];
            float pan = 0f;
            float blend = src.SpatialBlend;
            if (blend > 0f)
            {
                var local = Vector3.Transform(src.Transform.Position - ear, toEar);
                float distance = local.Length();
                float attenuation = src.AttenuationAt(distance);
                gain *= 1f - blend + blend * attenuation;
                if (distance > 1e-4f)
                {
                    pan = blend * Math.Clamp(local.X / distance, -1f, 1f);
                }
            }

            // Equal-power pan, scaled so a centred sound keeps unit gain in both ears.
            v.TargetLeft = gain * MathF.Sqrt(1f - pan);
            v.TargetRight = gain * MathF.Sqrt(1f + pan);
            if (v.Fresh)
            {
                v.Fresh = false;
                v.GainLeft = v.TargetLeft;
                v.GainRight = v.TargetRight;
            }
        }
    }

    private void RenderGameTime()
    {
        int frames = TakeGameTimeFrames();
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            var span = block.AsSpan(0, n * 2);
            Render(span);
            recorder!.Write(span);
            frames -= n;
        }
    }

    private void AdvanceGameTime()
    {
        int frames = TakeGameTimeFrames();
        if (frames > 0)
        {
            Advance(frames);
        }
    }

    private int TakeGameTimeFrames()
    {
        pendingFrames += runtime.Time.UnscaledDeltaTime * (double)SampleRate;
        int frames = (int)pendingFrames;
        pendingFrames -= frames;
        return frames;
    }

    private void DestroyFinishedOneShots()
    {
        for (int i = 0; i < finishedOwners.Count; i++)
        {
            var src = finishedOwners[i];
            if (!src.IsDestroyed && !HasVoices(src))
            {
                SceneObject.Destroy(src.SceneObject);
            }
        }

        finishedOwners.Clear();
    }

    private void Free(ref Voice v)
    {
        if (v.Owner is { DestroyWhenDone: true } owner && finishedOwners.Count < finishedOwners.Capacity)
        {
            finishedOwners.Add(owner);
        }

        v.Active = false;
        v.Owner = null;
        v.Clip = null;
    }
}
