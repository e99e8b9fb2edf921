using System.Collections;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// A car's effects on top of the vehicle's: exhaust smoke with engine load, backfire and boost flames, a
/// puff of smoke on engine start, and engine-damage smoke in three stages.
/// </summary>
public class CarVFX : VehicleVFX
{
    /// <summary>Exhaust smoke emitters.</summary>
    public List<ParticleSystem> ExhaustParticles = new();

    public List<ParticleSystem> BackFireParticles = new();

    public List<ParticleSystem> BoostParticles = new();

    /// <summary>Light engine smoke: engine health at most 75 % (and above 50 %).</summary>
    public ParticleSystem? EngineHealth75Particles;

    /// <summary>Heavy engine smoke: at most 50 %.</summary>
    public ParticleSystem? EngineHealth50Particles;

    /// <summary>Fire or black smoke: at most 25 %, on top of the heavy smoke.</summary>
    public ParticleSystem? EngineHealth25Particles;

    public CarController? Car;

    private RoutineHandle? startPuffRoutine;

    /// <summary>Shows the engine smoke stage of the engine part's health.</summary>
    public void OnChangeHealthEngine(float changeValue)
    {
        if (Car?.EngineDamageableObject is not { } engine)
        {
            return;
        }

        float h = engine.HealthPercent;
        EngineHealth75Particles?.SceneObject.SetActive(h > 0.5f && h <= 0.75f);
        EngineHealth50Particles?.SceneObject.SetActive(h <= 0.5f);
        EngineHealth25Particles?.SceneObject.SetActive(h <= 0.25f);
    }

    // A kill raises the change while the old health still stands; its death shows the last stage.
    private void OnEngineDeath() => OnChangeHealthEngine(0f);

    public void OnBackFire() => EmitOne(BackFireParticles);

    /// <summary>Starts the puff of exhaust smoke of an engine start lasting <paramref name="startEngineDellay"/> seconds.</summary>
    public void OnStartEngine(float startEngineDellay)
    {
        if (ExhaustParticles.Count == 0)
        {
            return;
        }

        if (startPuffRoutine is { IsRunning: true })
        {
            StopRoutine(startPuffRoutine);
        }

        var handle = StartRoutine(StartPuff(startEngineDellay));
        startPuffRoutine = handle.IsRunning ? handle : null;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!Enabled)
        {
            return;
        }

        Car = Vehicle as CarController;
        if (Car is null)
        {
            Log.Error($"[{Name}] VehicleVFX without VehicleController in parent");
            Enabled = false;
            return;
        }

        EngineHealth75Particles?.SceneObject.SetActive(false);
        EngineHealth50Particles?.SceneObject.SetActive(false);
        EngineHealth25Particles?.SceneObject.SetActive(false);
        if (Car.EngineDamageableObject is { } engine)
        {
            engine.OnChangeHealthAction += OnChangeHealthEngine;
            engine.OnDeathAction += OnEngineDeath;
        }

        Car.BackFireAction += OnBackFire;
        Car.OnStartEngineAction += OnStartEngine;
    }

    protected override void OnDestroy()
    {
        if (Car is not null)
        {
            if (Car.EngineDamageableObject is { } engine)
            {
                engine.OnChangeHealthAction -= OnChangeHealthEngine;
                engine.OnDeathAction -= OnEngineDeath;
            }

            Car.BackFireAction -= OnBackFire;
            Car.OnStartEngineAction -= OnStartEngine;
        }

        base.OnDestroy();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Car is null)
        {
            return;
        }

        if (ExhaustParticles.Count > 0 && Car.EngineLoad >= 0.1f)
        {
            EmitOne(ExhaustParticles);
        }

        if (Car.InBoost && Car.CurrentAcceleration > 0f)
        {
            EmitOne(BoostParticles);
        }
    }

    private IEnumerator StartPuff(float delay)
    {
        yield return Wait.Seconds(delay * 0.5f);
        float timer = delay * 0.5f;
        while (timer > 0f)
        {
            EmitOne(ExhaustParticles);
            yield return null;
            timer -= Time.DeltaTime;
        }

        startPuffRoutine = null;
    }

    private static void EmitOne(List<ParticleSystem> emitters)
    {
        foreach (var p in emitters)
        {
            p.Emit(1);
        }
    }
}
