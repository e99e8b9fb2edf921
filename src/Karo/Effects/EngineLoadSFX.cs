using Karo.Engine;
using Karo.Engine.Audio;

namespace Karo;

/// <summary>
/// The open-throttle layer of a car's engine note: a loop of intake roar and exhaust rasp, on the car sound
/// component's object, at the engine note's pitch and mixed in by the throttle, more at high revs.
/// </summary>
public sealed class EngineLoadSFX : Behaviour
{
    public AudioSource? LoadSource;

    /// <summary>Volume at full throttle and full revs, 0..1.</summary>
    public float MaxLoadVolume = 0.5f;

    /// <summary>Share of <see cref="MaxLoadVolume"/> heard at full throttle at the bottom of the rev range.</summary>
    public float LowRevShare = 0.35f;

    /// <summary>How fast the layer follows the throttle, per second.</summary>
    public float Response = 8f;

    private CarSFX? sounds;

    protected override void OnStart()
    {
        base.OnStart();
        sounds = GetComponent<CarSFX>();
        if (sounds is null || !IsAlive(LoadSource))
        {
            Log.Error($"[{Name}] EngineLoadSFX without CarSFX and its load source");
            Enabled = false;
            return;
        }

        LoadSource!.Volume = 0f;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (sounds?.Car is not { } car || !IsAlive(LoadSource))
        {
            return;
        }

        var source = LoadSource!;
        float t = sounds.RpmFraction;
        float target = car.EngineIsOn ? MathExtentions.Clamp(car.CurrentAcceleration) * MaxLoadVolume * (LowRevShare + (1f - LowRevShare) * t) : 0f;
        source.Volume += (target - source.Volume) * MathExtentions.Clamp(Response * Time.DeltaTime);
        source.Pitch = sounds.PitchAt(t);
        VehicleSFX.PlayOrStopBy(source, source.Volume);
    }
}
