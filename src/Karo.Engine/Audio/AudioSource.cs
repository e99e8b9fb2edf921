using System.Numerics;

namespace Karo.Engine.Audio;

/// <summary>
/// Plays a clip from its object's position: volume, pitch, loop, play-on-start, a spatial blend from 2-D
/// (same in both ears, no distance) to 3-D (panned and attenuated from the listener), and one-shots that
/// play over the main clip. Disabling the source silences all its sounds; enabling it again with
/// <see cref="PlayOnStart"/> starts the clip again.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField]
    private AudioClip? clip;

    [SerializeField]
    private float volume = 1f;

    [SerializeField]
    private float pitch = 1f;

    [SerializeField]
    private bool loop;

    [SerializeField]
    private bool playOnStart = true;

    [SerializeField]
    private float spatialBlend;

    [SerializeField]
    private float minDistance = 1f;

    [SerializeField]
    private float maxDistance = 500f;

    [SerializeField]
    private AudioRolloff rolloff = AudioRolloff.Logarithmic;

    [SerializeField]
    private AudioCategory category = AudioCategory.Effects;

    private VoiceHandle main = VoiceHandle.None;
    private Mixer? mixer;

    /// <summary>The main clip. Changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                Stop();
                clip = value;
            }
        }
    }

    /// <summary>0..1; multiplies one-shots too.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Playback speed and pitch multiplier, 0..3 (0 holds the sound still and silent); applies to one-shots too.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch;
    }

    /// <summary>The main clip starts over at its end, without a gap.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (Mixer is { } m && m.IsLive(main))
            {
                m.Get(main).Loop = value;
            }
        }
    }

    /// <summary>Play the main clip when the source starts running (and each time it is enabled again).</summary>
    public bool PlayOnStart
    {
        get => playOnStart;
        set => playOnStart = value;
    }

    /// <summary>0 = 2-D (no pan, no distance), 1 = fully 3-D; values between blend the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlend;
    }

    /// <summary>Metres within which a 3-D source is at full volume (at least 0.01).</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            minDistance = float.IsFinite(value) ? MathF.Max(value, 0.01f) : minDistance;
            maxDistance = MathF.Max(maxDistance, minDistance);
        }
    }

    /// <summary>Metres where attenuation stops (logarithmic) or reaches silence (linear); not below <see cref="MinDistance"/>.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? MathF.Max(value, minDistance) : maxDistance;
    }

    public AudioRolloff Rolloff
    {
        get => rolloff;
        set => rolloff = value;
    }

    /// <summary>The volume group this source belongs to.</summary>
    public AudioCategory Category
    {
        get => category;
        set => category = value;
    }

    /// <summary>The main clip is playing (not paused, not stopped, not ended).</summary>
    public bool IsPlaying => Mixer is { } m && m.IsLive(main) && !m.Get(main).Paused;

    /// <summary>The main clip is paused and will go on from where it was.</summary>
    public bool IsPaused => Mixer is { } m && m.IsLive(main) && m.Get(main).Paused;

    /// <summary>Seconds into the main clip (0 when stopped); setting it seeks.</summary>
    public float Time
    {
        get => Mixer is { } m && m.IsLive(main) ? (float)(m.Get(main).Position / m.Get(main).Clip!.SampleRate) : 0f;
        set
        {
            if (Mixer is { } m && m.IsLive(main) && float.IsFinite(value))
            {
                ref var v = ref m.Get(main);
                v.Position = Math.Clamp(value * (double)v.Clip!.SampleRate, 0, v.Clip.FrameCount - 1);
            }
        }
    }

    /// <summary>Set on the short-lived objects of <see cref="PlayClipAtPoint"/>: destroy the object when its sound ends.</summary>
    internal bool DestroyWhenDone { get; private set; }

    private Mixer? Mixer => mixer;

    /// <summary>
    /// Plays <paramref name="clip"/> once at a world position from a short-lived object of its own (3-D), which is
    /// destroyed when the sound ends. Returns that source, or none when there is no clip.
    /// </summary>
    /// <param name="volume">0..1.</param>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            return null;
        }

        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.playOnStart = false;
        source.clip = clip;
        source.Volume = volume;
        source.spatialBlend = 1f;
        source.DestroyWhenDone = true;
        source.Play();
        if (!source.IsPlaying)
        {
            // No runtime to play in, or no free voice: nothing will end it, so end it now.
            SceneObject.Destroy(obj);
        }

        return source;
    }

    /// <summary>Starts the main clip from the beginning (or goes on after <see cref="Pause"/>). Nothing without a clip or while the source is not running.</summary>
    public void Play()
    {
        if (mixer is null || clip is null)
        {
            return;
        }

        if (mixer.IsLive(main) && mixer.Get(main).Paused)
        {
            mixer.Get(main).Paused = false;
            return;
        }

        mixer.Release(main);
        main = mixer.Start(this, clip, loop, oneShot: false, 1f, 0);
    }

    /// <summary>Stops the main clip; one-shots play on.</summary>
    public void Stop()
    {
        mixer?.Release(main);
        main = VoiceHandle.None;
    }

    /// <summary>Holds the main clip where it is; <see cref="Play"/> or <see cref="UnPause"/> goes on.</summary>
    public void Pause()
    {
        if (mixer is { } m && m.IsLive(main))
        {
            m.Get(main).Paused = true;
        }
    }

    public void UnPause()
    {
        if (mixer is { } m && m.IsLive(main))
        {
            m.Get(main).Paused = false;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at this source's volume × <paramref name="volumeScale"/>; the main clip is not touched.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (mixer is null || clip is null || !float.IsFinite(volumeScale))
        {
            return;
        }

        mixer.Start(this, clip, loop: false, oneShot: true, MathF.Max(0f, volumeScale), 0);
    }

    /// <summary>Gain of a 3-D source at <paramref name="distance"/> metres, by its rolloff (0..1).</summary>
    public float AttenuationAt(float distance)
    {
        if (distance <= minDistance)
        {
            return 1f;
        }

        return rolloff switch
        {
            AudioRolloff.Linear => maxDistance <= minDistance ? 0f : Math.Clamp(1f - (distance - minDistance) / (maxDistance - minDistance), 0f, 1f),
            _ => minDistance / MathF.Min(distance, maxDistance),
        };
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        mixer = Runtime?.Audio;
        if (playOnStart && clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (mixer is not null)
        {
            mixer.ReleaseAllOf(this, oneShotsOnly: false);
            mixer = null;
        }

        main = VoiceHandle.None;
    }
}
