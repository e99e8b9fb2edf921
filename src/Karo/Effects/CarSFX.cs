using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;

namespace Karo;

/// <summary>
/// The sound component of a car: the vehicle sounds plus the engine note cross-faded from up to three loops
/// by rpm with one shared pitch, engine start and stop, backfire pops, turbo whistle and blow-off, the boost
/// loop, and wind for the player's own car. Reads the car every frame after the tyre and scrape steps.
/// </summary>
public class CarSFX : VehicleSFX
{
    // Fade-in width below the previous band's end and fade-out width above a band's own end, in rpm fraction.
    private const float FadeInWidth = 0.2f;
    private const float FadeOutWidth = 0.3f;

    // Turbo pressure above which lifting the throttle or changing gear blows off, 0..1.
    private const float BlowOffPressure = 0.2f;

    // Throttle below which the throttle counts as lifted, 0..1.
    private const float LiftedThrottle = 0.2f;

    private static readonly float[] ThreeClipRanges = [0.3f, 0.6f, 1f];
    private static readonly float[] TwoClipRanges = [0.3f, 1f];

    /// <summary>Template engine source; may itself hold one of the engine clips.</summary>
    public AudioSource? EngineSourceRef;
    public AudioClip? StartEngineClip;
    public AudioClip? StopEngineClip;
    public AudioClip? LowEngineClip;
    public AudioClip? MediumEngineClip;
    public AudioClip? HighEngineClip;

    /// <summary>Engine pitch at the engine's minimum rpm.</summary>
    public float MinEnginePitch = 0.5f;

    /// <summary>Engine pitch at the engine's maximum rpm.</summary>
    public float MaxEnginePitch = 1.5f;

    /// <summary>Turbo whistle loop.</summary>
    public AudioSource? TurboSource;
    public AudioClip? TurboBlowOffClip;

    /// <summary>Blow-off volume at full turbo pressure.</summary>
    public float MaxBlowOffVolume = 0.5f;

    /// <summary>Seconds of real time between blow-offs.</summary>
    public float MinTimeBetweenBlowOffSounds = 1f;

    /// <summary>Whistle volume at full pressure.</summary>
    public float MaxTurboVolume = 0.5f;

    /// <summary>Whistle pitch at zero pressure.</summary>
    public float MinTurboPith = 0.5f;

    /// <summary>Whistle pitch at full pressure.</summary>
    public float MaxTurboPith = 1.5f;

    /// <summary>Boost loop.</summary>
    public AudioSource? BoostSource;
    public List<AudioClip>? BackFireClips;

    /// <summary>Wind loop, heard on the player's own car.</summary>
    public AudioSource? SpeedWindSource;

    /// <summary>Speed (m/s) at which the wind starts.</summary>
    public float WindSoundStartSpeed = 20f;

    /// <summary>Speed (m/s) at which the wind is at full volume.</summary>
    public float WindSoundMaxSpeed = 100f;
    public float WindSoundStartPitch = 0.4f;
    public float WindSoundMaxPitch = 1.5f;

    public CarController? Car;

    /// <summary>Real time of the last blow-off, seconds.</summary>
    public float LastBlowOffTime;

    /// <summary>Upper end, as a fraction of the rpm range, of each engine source's full-volume band.</summary>
    public float[] EngineSourcesRanges = [1f];

    /// <summary>One source per engine clip, low to high.</summary>
    public List<AudioSource> EngineSources = [];

    /// <summary>Handler of the car's engine start: the start one-shot (the start delay is not used here).</summary>
    public void StartEngine(float startDellay) => OtherEffectsSource?.PlayOneShot(StartEngineClip);

    /// <summary>Handler of the car's engine stop: the stop one-shot.</summary>
    public void StopEngine() => OtherEffectsSource?.PlayOneShot(StopEngineClip);

    /// <summary>Handler of the car's backfire: one of the pops, chosen at random.</summary>
    public void OnBackFire()
    {
        if (BackFireClips is { Count: > 0 } clips)
        {
            OtherEffectsSource?.PlayOneShot(clips[RandomSource.Shared.Range(0, clips.Count)]);
        }
    }

    /// <summary>Per frame: the boost loop runs while boost is on.</summary>
    public void UpdateBoost()
    {
        if (Car is not { } car || BoostSource is not { } source || !IsAlive(source))
        {
            return;
        }

        if (car.InBoost && !source.IsPlaying)
        {
            source.Play();
        }
        else if (!car.InBoost && source.IsPlaying)
        {
            source.Stop();
        }
    }

    /// <summary>Per frame: whistle by pressure, and a blow-off when the throttle is lifted or a gear change starts under pressure.</summary>
    public void UpdateTurbo()
    {
        if (Car is not { } car || TurboSource is not { } source || !IsAlive(source))
        {
            return;
        }

        float c = car.CurrentTurbo;
        float pressure = MathExtentions.Clamp(c);
        source.Volume = pressure * MaxTurboVolume;
        source.Pitch = MinTurboPith + pressure * (MaxTurboPith - MinTurboPith);

        float now = Time.RealtimeSinceStartup;
        if (c > BlowOffPressure && (car.CurrentAcceleration < LiftedThrottle || car.InChangeGear)
            && now - LastBlowOffTime > MinTimeBetweenBlowOffSounds)
        {
            OtherEffectsSource?.PlayOneShot(TurboBlowOffClip, MaxBlowOffVolume * c);
            LastBlowOffTime = now;
        }
    }

    /// <summary>Per frame: the engine note's pitch and cross-fade from the rpm, or its glide down with the engine off.</summary>
    public void UpdateEngine()
    {
        if (Car is not { } car)
        {
            return;
        }

        var engine = car.Engine;
        float t = RpmFraction;
        float pitch = PitchAt(t);

        // One engine clip plays alone, like a template's own clip: pitch follows the rpm, no cross-fade.
        AudioSource? single = EngineSources.Count switch
        {
            0 => IsActiveSource(EngineSourceRef) ? EngineSourceRef : null,
            1 => EngineSources[0],
            _ => null,
        };

        if (car.EngineIsOn)
        {
            if (single is not null)
            {
                single.Pitch = pitch;
                if (!single.IsPlaying)
                {
                    single.Play();
                }

                return;
            }

            for (int i = 0; i < EngineSources.Count; i++)
            {
                var source = EngineSources[i];
                float volume = BandVolume(i, t, EngineSourcesRanges);
                source.Pitch = pitch;
                source.Volume = volume;
                PlayOrStopBy(source, volume);
            }

            return;
        }

        float q = MinEnginePitch * MathExtentions.Clamp(car.EngineRPM / engine.MinRPM);
        float step = Time.DeltaTime;
        if (single is not null)
        {
            single.Pitch = Mathf.MoveTowards(single.Pitch, q, step);
            return;
        }

        for (int i = 0; i < EngineSources.Count; i++)
        {
            var source = EngineSources[i];
            if (i == 0)
            {
                source.Pitch = Mathf.MoveTowards(source.Pitch, q, step);
                continue;
            }

            source.Pitch = q;
            if (source.IsPlaying)
            {
                source.Stop();
            }
        }
    }

    /// <summary>Per frame: wind by speed on the player's own car; silent on every other car.</summary>
    public void UpdateWindEffect()
    {
        if (Car is not { } car || SpeedWindSource is not { } source || !IsAlive(source))
        {
            return;
        }

        if (!car.IsPlayerVehicle)
        {
            if (source.IsPlaying)
            {
                source.Stop();
            }

            return;
        }

        float w = WindSoundStartSpeed == WindSoundMaxSpeed
            ? 0f
            : MathExtentions.Clamp((car.CurrentSpeed - WindSoundStartSpeed) / (WindSoundMaxSpeed - WindSoundStartSpeed));
        if (w > 0f && !source.IsPlaying)
        {
            source.Play();
        }

        source.Volume = w;
        source.Pitch = WindSoundStartPitch + w * (WindSoundMaxPitch - WindSoundStartPitch);
    }

    /// <summary>Where the engine's rpm is in its range, 0..1.</summary>
    internal float RpmFraction => Car is { } car
        ? MathExtentions.Clamp((car.EngineRPM - car.Engine.MinRPM) / (car.Engine.MaxRPM - car.Engine.MinRPM))
        : 0f;

    /// <summary>The engine note's pitch at rpm fraction <paramref name="t"/>.</summary>
    internal float PitchAt(float t) => MinEnginePitch + (MaxEnginePitch - MinEnginePitch) * t;

    /// <summary>Volume of engine source <paramref name="i"/> at rpm fraction <paramref name="t"/>, from the bands' upper ends.</summary>
    internal static float BandVolume(int i, float t, float[] ranges)
    {
        if (i > 0 && t < ranges[i - 1])
        {
            return MathExtentions.Clamp((t - ranges[i - 1] + FadeInWidth) / FadeInWidth);
        }

        return t > ranges[i] ? MathExtentions.Clamp(1f - (t - ranges[i]) / FadeOutWidth) : 1f;
    }

    protected override void OnStart()
    {
        base.OnStart();

        // Without a vehicle the base has said so and disabled the component.
        if (Vehicle is not { } vehicle)
        {
            return;
        }

        Car = vehicle as CarController;
        if (Car is null)
        {
            Log.Error($"[{Name}] CarSFX without CarController in parent");
            vehicle.CollisionAction -= PlayCollisionSound;
            vehicle.CollisionStayAction -= PlayCollisionStayAction;
            Enabled = false;
            return;
        }

        if (BoostSource is not null)
        {
            if (Car.Engine.EnableBoost && IsActiveSource(BoostSource))
            {
                UpdateAction += UpdateBoost;
            }
            else if (IsAlive(BoostSource))
            {
                BoostSource.Stop();
            }
        }

        if (TurboSource is not null)
        {
            if (Car.Engine.EnableTurbo && IsActiveSource(TurboSource))
            {
                UpdateAction += UpdateTurbo;
            }
            else if (IsAlive(TurboSource))
            {
                TurboSource.Stop();
            }
        }

        Car.BackFireAction += OnBackFire;
        Car.OnStartEngineAction += StartEngine;
        Car.OnStopEngineAction += StopEngine;

        if (IsActiveSource(EngineSourceRef))
        {
            CreateEngineSources(EngineSourceRef!);
            UpdateAction += UpdateEngine;
        }

        if (IsActiveSource(SpeedWindSource))
        {
            UpdateAction += UpdateWindEffect;
        }
    }

    private void CreateEngineSources(AudioSource template)
    {
        var clips = new List<AudioClip>(3);
        foreach (var clip in (ReadOnlySpan<AudioClip?>)[LowEngineClip, MediumEngineClip, HighEngineClip])
        {
            if (clip is not null)
            {
                clips.Add(clip);
            }
        }

        EngineSourcesRanges = clips.Count switch
        {
            3 => (float[])ThreeClipRanges.Clone(),
            2 => (float[])TwoClipRanges.Clone(),
            _ => EngineSourcesRanges,
        };

        for (int i = 0; i < clips.Count; i++)
        {
            AudioSource source;
            if (ReferenceEquals(template.Clip, clips[i]))
            {
                source = template;
                source.Transform.SetAsLastSibling();
            }
            else
            {
                var copy = SceneObject.Instantiate(template.SceneObject, template.Transform.Parent);
                source = copy.GetComponent<AudioSource>()!;
                source.Clip = clips[i];
                source.Play();
            }

            source.SceneObject.Name = $"Engine source ({i})";
            EngineSources.Add(source);
        }

        if (EngineSources.Count > 0 && !EngineSources.Contains(template))
        {
            SceneObject.Destroy(template);
        }

        if (Car is { EngineIsOn: false })
        {
            if (EngineSources.Count == 0)
            {
                template.Pitch = 0f;
            }

            foreach (var source in EngineSources)
            {
                source.Pitch = 0f;
            }
        }
    }
}
