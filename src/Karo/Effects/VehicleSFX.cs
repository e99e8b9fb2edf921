using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// The sound component of a vehicle, on a child object of it: a rolling or skid loop per ground type under the
/// wheels, suspension thumps, impacts and scrapes chosen by the layer hit and the contact speed, breaking glass
/// for its panes, and the player's audio listener on the vehicle. Per-frame steps run through
/// <see cref="UpdateAction"/> in the order they were registered at start.
/// </summary>
public partial class VehicleSFX : Behaviour
{
    // Ground loops are silent at a standstill and full at this speed, m/s; scrapes use it too.
    private const float FullSoundSpeed = 30f;

    // Volumes below -80 dB count as silence: a car at rest never reports exactly zero speed, and its loops must stop.
    private const float Silence = 1e-4f;

    // No thumps while the car settles on its springs after the level loads, seconds of level time.
    private const float SettleTime = 0.5f;

    // Seconds of real time before the same glass sound may play again.
    private const float GlassCoolDown = 0.5f;

    // Impacts reach full volume at most at this speed, m/s, whatever the table says.
    private const float MaxMagnitudeDivider = 40f;

    public float LowSuspensionForce = 0.2f;
    public AudioClip? LowSuspensionClip;
    public float MediumSuspensionForce = 0.4f;
    public AudioClip? MediumSuspensionClip;
    public float HighSuspensionForce = 0.6f;
    public AudioClip? HighSuspensionClip;

    /// <summary>Seconds of level time before the same thump clip may sound again.</summary>
    public float MinTimeBetweenSuspensionSounds = 0.2f;

    /// <summary>Template of the ground sources; also the source of the ground whose rolling clip it holds.</summary>
    public AudioSource? WheelsEffectSourceRef;

    public List<GroundSound> GroundSounds = [];

    /// <summary>Seconds of game time between two impact sounds.</summary>
    public float MinTimeBetweenCollisions = 0.1f;

    /// <summary>Impact speed (m/s) that gives full volume when no table row sets one.</summary>
    public float DefaultMagnitudeDivider = 20f;

    public AudioClip? DefaultCollisionClip;

    /// <summary>Impact table, searched in order.</summary>
    public List<ColissionEvent> CollisionEvents = [];

    /// <summary>Template of the scrape sources; its own clip is the first scrape sound.</summary>
    public AudioSource? FrictionEffectSourceRef;

    /// <summary>Seconds a scrape sound lasts after the last contact report.</summary>
    public float PlayFrictionTime = 0.5f;

    public AudioClip? DefaultFrictionClip;

    /// <summary>Scrape table, searched in order.</summary>
    public List<ColissionEvent> FrictionEvents = [];

    public AudioClip? EasyShardsClip;
    public AudioClip? MediumShardsClip;
    public AudioClip? HardShardsClip;

    /// <summary>Shared source of the one-shots: thumps, impacts, and the engine's one-shots in derived sounds.</summary>
    public AudioSource? OtherEffectsSource;

    /// <summary>Ground sounds that have a source, one per ground type met so far.</summary>
    public Dictionary<GroundType, GroundSound> WheelSounds = [];

    /// <summary>One scrape source per scrape clip.</summary>
    public Dictionary<AudioClip, FrictionSoundData> FrictionSounds = [];

    /// <summary>Owning vehicle; found on this object or its ancestors when needed.</summary>
    public VehicleController? Vehicle;

    /// <summary>Scrape clip chosen last.</summary>
    public AudioClip? CurrentFrictionClip;

    /// <summary>Game time of the last impact sound, seconds.</summary>
    public float LastCollisionTime;

    /// <summary>Level time each thump clip last sounded, seconds.</summary>
    public Dictionary<AudioClip, float> LastPlaySoundTime = [];

    /// <summary>Real time each glass sound last played, seconds.</summary>
    public float EasyLastPlayTime;
    public float MediumLastPlayTime;
    public float HardLastPlayTime;

    /// <summary>Per-frame steps registered at start, invoked once per frame in registration order.</summary>
    public event Action? UpdateAction;

    /// <summary>Breaking glass for a pane of this vehicle at <paramref name="position"/> (world space), once per cool-down and kind.</summary>
    public virtual void PlayGlassShards(GlassShardsType shardsType, Vector3 position)
    {
        float now = Time.RealtimeSinceStartup;
        switch (shardsType)
        {
            case GlassShardsType.Easy:
                EasyLastPlayTime = PlayGlass(EasyShardsClip, EasyLastPlayTime, now, position);
                break;
            case GlassShardsType.Medium:
                MediumLastPlayTime = PlayGlass(MediumShardsClip, MediumLastPlayTime, now, position);
                break;
            case GlassShardsType.Hard:
                HardLastPlayTime = PlayGlass(HardShardsClip, HardLastPlayTime, now, position);
                break;
        }
    }

    /// <summary>Moves the audio listener onto the vehicle: its own listener enabled, or a new one.</summary>
    public void AddStudioListiner()
    {
        if (FindVehicle() is not { } vehicle)
        {
            return;
        }

        var listener = StayingListener(vehicle) ?? vehicle.SceneObject.AddComponent<AudioListener>();
        listener.Enabled = true;
    }

    /// <summary>Takes the audio listener off the vehicle again; the ear goes back to the previous listener at once.</summary>
    public void RemoveStudioListiner()
    {
        if (FindVehicle() is { } vehicle && StayingListener(vehicle) is { } listener)
        {
            // Off now, not at the end of the frame: the ear moves at once, and a listener added again in this
            // frame is never this one.
            listener.Enabled = false;
            SceneObject.Destroy(listener);
        }
    }

    /// <summary>Impact sound for a contact that begins.</summary>
    public void PlayCollisionSound(VehicleController vehicle, ContactReport collision)
    {
        if (collision is null || Vehicle is not { } own || !own.VehicleIsVisible)
        {
            return;
        }

        int layer = collision.SceneObject.Layer;
        float now = Time.GameTime;
        if (now - LastCollisionTime < MinTimeBetweenCollisions)
        {
            return;
        }

        LastCollisionTime = now;
        float m = collision.RigidBody is { } other
            ? ((own.RB?.Velocity ?? Vector3.Zero) - other.Velocity).Length()
            : collision.RelativeVelocity.Length();
        var clip = GetClipForCollision(layer, m, out float divider);
        OtherEffectsSource?.PlayOneShot(clip, MathExtentions.Clamp(m / MathExtentions.Clamp(divider, 0f, MaxMagnitudeDivider)));
    }

    /// <summary>Scrape sound while a contact lasts; silent against a body that moves nearly with the vehicle.</summary>
    public void PlayCollisionStayAction(VehicleController vehicle, ContactReport collision)
    {
        if (collision is null || Vehicle is not { } own || own.CurrentSpeed < 1f)
        {
            return;
        }

        if (collision.RigidBody is { } other && (other.Velocity - (own.RB?.Velocity ?? Vector3.Zero)).LengthSquared() <= 25f)
        {
            return;
        }

        PlayFrictionSound(collision, collision.RelativeVelocity.Length());
    }

    /// <summary>Starts or keeps up the scrape clip for this contact at contact speed <paramref name="magnitude"/> (m/s).</summary>
    public void PlayFrictionSound(ContactReport collision, float magnitude)
    {
        if (Vehicle is not { } own || own.CurrentSpeed < 1f || !IsAlive(FrictionEffectSourceRef))
        {
            return;
        }

        var clip = GetClipForFriction(collision.Collider.SceneObject.Layer, magnitude);
        CurrentFrictionClip = clip;

        // No scrape table row and no default: nothing to play.
        if (clip is null)
        {
            return;
        }

        if (!FrictionSounds.TryGetValue(clip, out var data))
        {
            var source = AddSourceLike(FrictionEffectSourceRef!);
            source.Clip = clip;
            data = new FrictionSoundData { Source = source };
            FrictionSounds.Add(clip, data);
        }

        if (data.Source is { } s && !s.IsPlaying)
        {
            s.Play();
        }

        data.LastFrictionTime = Time.GameTime;
    }

    /// <summary>The impact clip for a layer and contact speed, and the speed that gives it full volume.</summary>
    public AudioClip? GetClipForCollision(int layer, float collisionMagnitude, out float magnitudeDivider)
    {
        if (FindRow(CollisionEvents, layer, collisionMagnitude) is { } row)
        {
            magnitudeDivider = float.IsPositiveInfinity(row.MaxMagnitudeCollision) ? DefaultMagnitudeDivider : row.MaxMagnitudeCollision;
            return row.Clip;
        }

        magnitudeDivider = DefaultMagnitudeDivider;
        return DefaultCollisionClip;
    }

    /// <summary>The scrape clip for a layer and contact speed.</summary>
    public AudioClip? GetClipForFriction(int layer, float collisionMagnitude) =>
        FindRow(FrictionEvents, layer, collisionMagnitude) is { } row ? row.Clip : DefaultFrictionClip;

    /// <summary>Per frame: one loop per ground under the wheels, rolling by speed or skidding by slip.</summary>
    public void UpdateWheels()
    {
        if (Vehicle is not { } vehicle)
        {
            return;
        }

        foreach (var wheel in vehicle.Wheels)
        {
            if (wheel is null || wheel.IsDead)
            {
                continue;
            }

            var ground = wheel.CurrentGroundConfig?.GroundType ?? GroundType.Default;
            if (!WheelSounds.TryGetValue(ground, out var entry))
            {
                entry = AddGroundSource(ground);
                if (entry is null)
                {
                    continue;
                }
            }

            entry.WheelsCount++;
            entry.Slip = MathF.Max(entry.Slip, wheel.SlipNormalized);
        }

        float s = MathExtentions.Clamp(vehicle.CurrentSpeed / FullSoundSpeed);
        float blend = MathExtentions.Clamp(10f * Time.DeltaTime);
        foreach (var entry in WheelSounds.Values)
        {
            AudioClip? clip;
            float target;
            if (entry.Slip >= 0.9f)
            {
                clip = entry.SlipGroundClip;
                target = MathExtentions.Clamp(entry.Slip - 0.5f);
            }
            else
            {
                clip = entry.IdleGroundClip;
                target = s;
            }

            if (entry.Source is not { } source || !IsAlive(source))
            {
                entry.Slip = 0f;
                entry.WheelsCount = 0;
                continue;
            }

            if (clip is not null && !ReferenceEquals(source.Clip, clip))
            {
                source.Clip = clip;
            }

            if (s == 0f || entry.WheelsCount == 0 || clip is null)
            {
                target = 0f;
            }

            source.Volume += (target - source.Volume) * blend;
            source.Pitch = 0.7f + 0.5f * MathExtentions.Clamp(source.Volume);
            entry.Slip = 0f;
            entry.WheelsCount = 0;
            PlayOrStopBy(source, source.Volume);
        }
    }

    /// <summary>Per frame: scrape sources fade out linearly over the scrape window after the last contact, then stop.</summary>
    public void UpdateFrictions()
    {
        float s = MathExtentions.Clamp((Vehicle?.CurrentSpeed ?? 0f) / FullSoundSpeed);
        float pitch = 0.4f + 0.8f * s;
        float now = Time.GameTime;
        foreach (var data in FrictionSounds.Values)
        {
            if (data.Source is not { } source || !IsAlive(source) || !source.IsPlaying)
            {
                continue;
            }

            float elapsed = now - data.LastFrictionTime;
            if (elapsed > PlayFrictionTime)
            {
                source.Pitch = 0f;
                source.Volume = 0f;
                source.Stop();
            }
            else
            {
                source.Pitch = pitch;
                source.Volume = s * (1f - elapsed / PlayFrictionTime);
            }
        }
    }

    /// <summary>Starts a source that should be heard and stops one that is silent.</summary>
    internal static void PlayOrStopBy(AudioSource source, float volume)
    {
        bool silent = MathF.Abs(volume) < Silence;
        if (silent && source.IsPlaying)
        {
            source.Stop();
        }
        else if (!silent && !source.IsPlaying)
        {
            source.Play();
        }
    }

    /// <summary>True when <paramref name="source"/> is set and its object is active in the scene.</summary>
    protected static bool IsActiveSource(AudioSource? source) => IsAlive(source) && source!.SceneObject.ActiveInHierarchy;

    protected override void OnStart()
    {
        base.OnStart();
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle is null)
        {
            Log.Error($"[{Name}] VehicleSFX without VehicleController in parent");
            Enabled = false;
            return;
        }

        if (IsActiveSource(OtherEffectsSource))
        {
            Vehicle.CollisionAction += PlayCollisionSound;
        }

        // One entry per suspension clip, made before the first thump.
        LastPlaySoundTime.EnsureCapacity(3);

        if (IsActiveSource(WheelsEffectSourceRef))
        {
            var template = WheelsEffectSourceRef!;
            template.Volume = 0f;
            if (template.Clip is { } clip)
            {
                if (GroundSounds.Find(g => ReferenceEquals(g.IdleGroundClip, clip)) is { } owner)
                {
                    owner.Source = template;
                    WheelSounds[owner.GroundType] = owner;
                }
            }
            else
            {
                template.Stop();
            }

            // The sources of the listed grounds and of unmarked ground are made now, not when a wheel first
            // rolls onto one mid-drive; a ground type missing from the list still gets its source then.
            WheelSounds.EnsureCapacity(Enum.GetValues<GroundType>().Length);
            AddMissingGroundSource(GroundType.Default);
            foreach (var g in GroundSounds)
            {
                AddMissingGroundSource(g.GroundType);
            }

            UpdateAction += UpdateWheels;
        }

        if (IsActiveSource(FrictionEffectSourceRef))
        {
            var template = FrictionEffectSourceRef!;
            if (template.Clip is { } clip)
            {
                FrictionSounds[clip] = new FrictionSoundData { Source = template, LastFrictionTime = Time.GameTime };
            }

            template.Stop();
            UpdateAction += UpdateFrictions;
            Vehicle.CollisionStayAction += PlayCollisionStayAction;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        UpdateAction?.Invoke();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        PlaySuspensionSounds();
    }

    protected override void OnDestroy()
    {
        foreach (var entry in WheelSounds.Values)
        {
            if (IsAlive(entry.Source))
            {
                entry.Source!.Stop();
            }
        }

        foreach (var data in FrictionSounds.Values)
        {
            if (IsAlive(data.Source))
            {
                data.Source!.Stop();
            }
        }

        base.OnDestroy();
    }

    private static ColissionEvent? FindRow(List<ColissionEvent> rows, int layer, float m)
    {
        foreach (var row in rows)
        {
            if (row.CollisionMask.LayerInMask(layer) && row.MinMagnitudeCollision <= m && m < row.MaxMagnitudeCollision)
            {
                return row;
            }
        }

        return null;
    }

    private static float PlayGlass(AudioClip? clip, float lastPlayTime, float now, Vector3 position)
    {
        if (now - lastPlayTime <= GlassCoolDown)
        {
            return lastPlayTime;
        }

        AudioSource.PlayClipAtPoint(clip, position);
        return now;
    }

    // A source made while driving is heard as its template is: from the vehicle, quieter with distance, in the
    // same volume group, and looping like it, so a rolling or scrape loop does not restart with a gap. Left 2-D,
    // every far car's scrape would sound at the player's ear.
    private static AudioSource AddSourceLike(AudioSource template)
    {
        var source = template.SceneObject.AddComponent<AudioSource>();
        source.Loop = template.Loop;
        source.SpatialBlend = template.SpatialBlend;
        source.MinDistance = template.MinDistance;
        source.MaxDistance = template.MaxDistance;
        source.Rolloff = template.Rolloff;
        source.Category = template.Category;
        return source;
    }

    // A ground met for the first time gets a source of its own. A ground without a record of its own sounds
    // like the first record, through a copy, so the first record's source stays driven for its own ground.
    private void AddMissingGroundSource(GroundType ground)
    {
        if (!WheelSounds.ContainsKey(ground))
        {
            AddGroundSource(ground);
        }
    }

    private GroundSound? AddGroundSource(GroundType ground)
    {
        if (GroundSounds.Count == 0 || !IsAlive(WheelsEffectSourceRef))
        {
            return null;
        }

        var template = WheelsEffectSourceRef!;
        var entry = GroundSounds.Find(g => g.GroundType == ground);
        if (entry is null)
        {
            var first = GroundSounds[0];
            entry = new GroundSound { GroundType = ground, IdleGroundClip = first.IdleGroundClip, SlipGroundClip = first.SlipGroundClip };
        }

        var source = AddSourceLike(template);
        source.PlayOnStart = template.PlayOnStart;
        source.Stop();
        source.Volume = 0f;
        entry.Source = source;
        WheelSounds[ground] = entry;
        return entry;
    }

    private void PlaySuspensionSounds()
    {
        if (Vehicle is not { } vehicle || Time.TimeSinceLevelLoad < SettleTime
            || (LowSuspensionClip is null && MediumSuspensionClip is null && HighSuspensionClip is null))
        {
            return;
        }

        Wheel? hardest = null;
        foreach (var wheel in vehicle.Wheels)
        {
            if (wheel is not null && !wheel.IsDead && (hardest is null || wheel.SuspensionPosDiff > hardest.SuspensionPosDiff))
            {
                hardest = wheel;
            }
        }

        if (hardest?.WheelCollider is not { } collider)
        {
            return;
        }

        float f = hardest.SuspensionPosDiff * collider.SuspensionDistance * 10f;
        var clip = f >= HighSuspensionForce && HighSuspensionClip is not null ? HighSuspensionClip
            : f >= MediumSuspensionForce && MediumSuspensionClip is not null ? MediumSuspensionClip
            : f >= LowSuspensionForce && LowSuspensionClip is not null ? LowSuspensionClip
            : null;
        if (clip is null)
        {
            return;
        }

        float now = Time.TimeSinceLevelLoad;
        if (LastPlaySoundTime.TryGetValue(clip, out float last) && !(last < now - MinTimeBetweenSuspensionSounds))
        {
            return;
        }

        OtherEffectsSource?.PlayOneShot(clip, MathExtentions.Clamp(f + 0.4f));
        LastPlaySoundTime[clip] = now;
    }

    // The vehicle's listener that is not on its way out: one taken off earlier in this frame lingers until the
    // frame ends, and re-enabling it would leave the vehicle deaf then.
    private static AudioListener? StayingListener(VehicleController vehicle)
    {
        foreach (var listener in vehicle.SceneObject.GetComponents<AudioListener>())
        {
            if (!listener.IsBeingDestroyed)
            {
                return listener;
            }
        }

        return null;
    }

    private VehicleController? FindVehicle()
    {
        if (!IsAlive(Vehicle))
        {
            Vehicle = GetComponentInParent<VehicleController>();
        }

        return Vehicle;
    }
}
