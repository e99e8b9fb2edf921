using Karo.Content.Audio;
using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo.Content.Vehicles;

/// <summary>
/// Gives a car its sound object from the "sound" section of its file: a "Sounds" child with the car sound
/// component and its template sources. A clip name that names no clip is one error naming the car, the table
/// and the clip; that entry is left out and the rest plays.
/// </summary>
public static class CarSounds
{
    public const string ObjectName = "Sounds";

    // Every car sound is placed in the world; the player's own car carries the listener, so it is heard up close.
    private const float CloseDistance = 4f;
    private const float FarDistance = 300f;

    /// <summary>Adds the sound object under <paramref name="root"/> (call while the root is inactive).</summary>
    public static VehicleSFX Attach(SceneObject root, CarTuning t) => Attach(root, t.Name, t.Sound ?? new SoundTuning(), t.IsDrivable ? t : null);

    /// <summary>
    /// The sound object of a vehicle with neither a file nor an engine of its own (a trailer): the library's tyre,
    /// suspension, impact and scrape sounds.
    /// </summary>
    public static VehicleSFX AttachWithoutEngine(SceneObject root, string name) => Attach(root, name, new SoundTuning(), null);

    private static VehicleSFX Attach(SceneObject root, string name, SoundTuning sound, CarTuning? engine)
    {
        var clips = new ClipFinder(name);
        var obj = root.CreateChild(ObjectName);
        VehicleSFX sfx = engine is not null ? obj.AddComponent<CarSFX>() : obj.AddComponent<VehicleSFX>();

        sfx.OtherEffectsSource = Source(obj, "Effects", null, loop: false, AudioCategory.Effects);
        sfx.LowSuspensionClip = clips.Find("sound.suspension", sound.Suspension, 0);
        sfx.MediumSuspensionClip = clips.Find("sound.suspension", sound.Suspension, 1);
        sfx.HighSuspensionClip = clips.Find("sound.suspension", sound.Suspension, 2);
        sfx.EasyShardsClip = clips.Find("sound.glass", sound.Glass, 0);
        sfx.MediumShardsClip = clips.Find("sound.glass", sound.Glass, 1);
        sfx.HardShardsClip = clips.Find("sound.glass", sound.Glass, 2);

        foreach (var row in sound.Ground)
        {
            sfx.GroundSounds.Add(new VehicleSFX.GroundSound
            {
                GroundType = row.Ground,
                IdleGroundClip = clips.Find("sound.ground", row.Roll),
                SlipGroundClip = clips.Find("sound.ground", row.Skid),
            });
        }

        var firstRoll = sfx.GroundSounds.Count > 0 ? sfx.GroundSounds[0].IdleGroundClip : null;
        sfx.WheelsEffectSourceRef = Source(obj, "Wheels", firstRoll, loop: true, AudioCategory.Effects);
        sfx.DefaultMagnitudeDivider = sound.FullImpactSpeed;
        sfx.DefaultCollisionClip = clips.Find("sound.defaultImpact", sound.DefaultImpact);
        AddRows(sfx.CollisionEvents, sound.Impacts, "sound.impacts", clips);
        sfx.DefaultFrictionClip = clips.Find("sound.defaultScrape", sound.DefaultScrape);
        AddRows(sfx.FrictionEvents, sound.Scrapes, "sound.scrapes", clips);
        sfx.FrictionEffectSourceRef = Source(obj, "Scrape", sfx.DefaultFrictionClip, loop: true, AudioCategory.Effects);

        if (sfx is CarSFX car && engine is not null)
        {
            AttachEngine(car, obj, engine, sound, clips);
        }

        return sfx;
    }

    private static void AttachEngine(CarSFX car, SceneObject obj, CarTuning t, SoundTuning sound, ClipFinder clips)
    {
        var engine = t.Engine!;
        var e = sound.Engine;
        car.LowEngineClip = clips.Find("sound.engine.low", e.Low);
        car.MediumEngineClip = clips.Find("sound.engine.medium", e.Medium);
        car.HighEngineClip = clips.Find("sound.engine.high", e.High);
        car.StartEngineClip = clips.Find("sound.engine.start", e.Start);
        car.StopEngineClip = clips.Find("sound.engine.stop", e.Stop);

        TunePitch(car, t.Sound, engine);
        car.EngineSourceRef = Source(obj, "Engine", car.LowEngineClip ?? car.MediumEngineClip ?? car.HighEngineClip, loop: true, AudioCategory.Engine);

        if (clips.Find("sound.engine.load", e.Load) is { } load)
        {
            var layer = obj.AddComponent<EngineLoadSFX>();
            layer.LoadSource = Source(obj, "EngineLoad", load, loop: true, AudioCategory.Engine);
            layer.LoadSource.PlayOnStart = false;
        }

        if (engine.EnableTurbo)
        {
            car.TurboSource = Source(obj, "Turbo", clips.Find("sound.turbo", sound.Turbo), loop: true, AudioCategory.Engine);
            car.TurboSource.Volume = 0f;
            car.TurboBlowOffClip = clips.Find("sound.blowOff", sound.BlowOff);
        }

        if (engine.EnableBoost)
        {
            car.BoostSource = Source(obj, "Boost", clips.Find("sound.boost", sound.Boost), loop: true, AudioCategory.Engine);
            car.BoostSource.PlayOnStart = false;
        }

        car.BackFireClips = [];
        for (int i = 0; i < sound.Backfire.Length; i++)
        {
            if (clips.Find("sound.backfire", sound.Backfire, i) is { } pop)
            {
                car.BackFireClips.Add(pop);
            }
        }

        car.SpeedWindSource = Source(obj, "Wind", clips.Find("sound.wind", sound.Wind), loop: true, AudioCategory.Effects);
        car.SpeedWindSource.PlayOnStart = false;
        car.SpeedWindSource.SpatialBlend = 0f;
    }

    /// <summary>The engine loops' pitch at the engine's lowest and highest rpm, which a running car takes from an edited file.</summary>
    internal static void TunePitch(CarSFX car, SoundTuning? sound, CarController.EngineConfig engine)
    {
        var e = (sound ?? new SoundTuning()).Engine;

        // Pitch 1 is the rpm the loops were made at, so the note follows the engine's speed. A source plays at
        // most 3 times as fast (9000 rpm): an engine revving higher (the bike's) holds its note above that. Capped
        // here instead, the whole range was squeezed and every note but the top one played flat.
        car.MinEnginePitch = e.MinPitch ?? Math.Clamp(engine.MinRPM / SoundLibrary.EngineLoopRpm, 0.05f, 3f);
        car.MaxEnginePitch = e.MaxPitch ?? MathF.Max(engine.MaxRPM / SoundLibrary.EngineLoopRpm, car.MinEnginePitch);
    }

    /// <summary>
    /// Turns contact rows into events, in file order. A row whose clip is empty or unknown is
    /// dropped, so each event added has a clip.
    /// </summary>
    private static void AddRows(List<VehicleSFX.ColissionEvent> into, ContactSoundTuning[] rows, string table, ClipFinder clips)
    {
        foreach (var row in rows)
        {
            if (clips.Find(table, row.Clip) is not { } clip)
            {
                continue;
            }

            int mask = 0;
            if (row.Layers is not { Length: > 0 } layers)
            {
                // No layers listed means every layer: -1 has all 32 bits set.
                mask = -1;
            }
            else
            {
                foreach (int layer in layers)
                {
                    // One bit per layer, so layers 0 and 8 give 1 + 256 = 257. Layers must be 0 to
                    // 31, since C# takes the shift count modulo 32 and 32 would land on bit 0.
                    mask |= 1 << layer;
                }
            }

            into.Add(new VehicleSFX.ColissionEvent
            {
                Clip = clip,
                CollisionMask = mask,
                MinMagnitudeCollision = row.Min,
                MaxMagnitudeCollision = row.Max ?? float.PositiveInfinity,
            });
        }
    }

    /// <summary>
    /// Makes a child with a source placed fully in the world. Only a loop that has a clip plays on
    /// start; callers wanting otherwise change the result.
    /// </summary>
    private static AudioSource Source(SceneObject parent, string name, AudioClip? clip, bool loop, AudioCategory category)
    {
        var source = parent.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnStart = loop && clip is not null;
        source.SpatialBlend = 1f;
        source.MinDistance = CloseDistance;
        source.MaxDistance = FarDistance;
        source.Category = category;
        return source;
    }

    // Looks clip names up and says once per missing name and table what was left out.
    private sealed class ClipFinder(string car)
    {
        /// <summary>
        /// Keyed by table and name, so a name missing from two tables is reported twice, but
        /// repeats within one table once.
        /// </summary>
        private readonly HashSet<(string, string)> reported = [];

        public AudioClip? Find(string table, string[] names, int index) => index < names.Length ? Find(table, names[index]) : null;

        public AudioClip? Find(string table, string? name)
        {
            // An empty name counts as no sound wanted and is not an error.
            if (string.IsNullOrEmpty(name))
            {
                return null;
            }

            if (SoundsInstaller.Find(name) is { } clip)
            {
                return clip;
            }

            if (reported.Add((table, name)))
            {
                Log.Error($"[{car}] sound table '{table}' names the clip '{name}', which does not exist; it is left out");
            }

            return null;
        }
    }
}
