using System.Collections;
using Karo.Engine;

namespace Karo;

/// <summary>
/// Drives a car's lamps in five groups: headlights toggled by the driver, brake lamps while the car brakes,
/// reversing lamps in reverse gear, turn signals and hazard lights blinking. A chained lighting (a
/// trailer's) repeats every command.
/// </summary>
public class CarLighting : Behaviour
{
    /// <summary>Seconds a turn signal stays on, and then off, per blink.</summary>
    public float TurnsSwitchHalfRepeatTime = 0.5f;

    public List<LightObject> MainLights = new();

    public List<LightObject> LeftTurnLights = new();

    public List<LightObject> RightTurnLights = new();

    public List<LightObject> BrakeLights = new();

    public List<LightObject> ReverseLights = new();

    /// <summary>Brake lamps currently commanded on.</summary>
    public bool InBrake;

    /// <summary>Headlight toggle state.</summary>
    public bool MainLightsIsOn;

    /// <summary>The blinking routine.</summary>
    public RoutineHandle? TurnsCotoutine;

    /// <summary>Lamps the blinking routine drives.</summary>
    public List<LightObject> ActiveTurns = new();

    public TurnsStates CurrentTurnsState = TurnsStates.Off;

    private CarController? _Car;

    /// <summary>Announces group switches: the group and its new state.</summary>
    public event Action<CarLightType, bool>? OnSetActiveLight;

    /// <summary>The car whose gear and brake drive the lamps; changing it turns the reversing lamps off.</summary>
    public CarController? Car
    {
        get => _Car;
        set
        {
            if (_Car is not null)
            {
                _Car.OnChangeGearAction -= OnChangeGear;
                SetActiveReverse(false);
            }

            _Car = value;
            if (_Car is not null)
            {
                _Car.OnChangeGearAction += OnChangeGear;
            }
        }
    }

    /// <summary>A chained lighting (a connected trailer's) that repeats every command.</summary>
    public CarLighting? AdditionalLighting { get; set; }

    public void InitSoftSwitches(List<LightObject> lights)
    {
        foreach (var light in lights)
        {
            light.TryInitSoftSwitch();
        }
    }

    public void OnChangeGear(int gear) => SetActiveReverse(gear < 0);

    /// <summary>Everything off; the headlight toggle keeps its state.</summary>
    public void SwithOffAllLights()
    {
        SetActiveMainLights(false);
        SetActiveBrake(false);
        SetActiveReverse(false);
        TurnsEnable(TurnsStates.Off);
    }

    /// <summary>Toggles the headlights (a car without any keeps its state).</summary>
    public void SwitchMainLights()
    {
        if (MainLights.Count == 0)
        {
            return;
        }

        MainLightsIsOn = !MainLightsIsOn;
        SetActiveMainLights(MainLightsIsOn);
    }

    public void SetActiveMainLights(bool value)
    {
        SetGroup(MainLights, CarLightType.Main, value);
        AdditionalLighting?.SetActiveMainLights(value);
    }

    public void SetActiveBrake(bool value)
    {
        SetGroup(BrakeLights, CarLightType.Brake, value);
        AdditionalLighting?.SetActiveBrake(value);
    }

    public void SetActiveReverse(bool value)
    {
        SetGroup(ReverseLights, CarLightType.Reverse, value);
        AdditionalLighting?.SetActiveReverse(value);
    }

    /// <summary>
    /// Starts blinking <paramref name="state"/>; the same command again stops it (a toggle), a different
    /// one switches over at once.
    /// </summary>
    public void TurnsEnable(TurnsStates state)
    {
        TurnsDisable();
        if (state == CurrentTurnsState)
        {
            if (state != TurnsStates.Off)
            {
                OnSetActiveLight.SafeInvoke(state == TurnsStates.Left ? CarLightType.TurnLeft : CarLightType.TurnRight, false);
            }

            CurrentTurnsState = TurnsStates.Off;
        }
        else
        {
            CurrentTurnsState = state;
            var handle = StartRoutine(DoTurnsEnable(state));
            TurnsCotoutine = handle;
        }

        AdditionalLighting?.TurnsEnable(state);
    }

    /// <summary>Stops the blinking and switches its lamps off.</summary>
    public void TurnsDisable()
    {
        if (TurnsCotoutine is not null)
        {
            StopRoutine(TurnsCotoutine);
            TurnsCotoutine = null;
        }

        foreach (var light in ActiveTurns)
        {
            light.Switch(false, false);
        }
    }

    /// <summary>The blinking routine: on and off every half period until stopped.</summary>
    public IEnumerator DoTurnsEnable(TurnsStates state)
    {
        ActiveTurns = new List<LightObject>();
        switch (state)
        {
            case TurnsStates.Left:
                ActiveTurns = LeftTurnLights;
                OnSetActiveLight.SafeInvoke(CarLightType.TurnLeft, true);
                break;
            case TurnsStates.Right:
                ActiveTurns = RightTurnLights;
                OnSetActiveLight.SafeInvoke(CarLightType.TurnRight, true);
                break;
            case TurnsStates.Alarm:
                ActiveTurns.AddRange(LeftTurnLights);
                ActiveTurns.AddRange(RightTurnLights);
                OnSetActiveLight.SafeInvoke(CarLightType.TurnRight, true);
                break;
        }

        // One wait for the whole routine: blinking allocates nothing.
        var half = Wait.Seconds(TurnsSwitchHalfRepeatTime);
        while (true)
        {
            SwitchAll(ActiveTurns, true);
            yield return half;
            SwitchAll(ActiveTurns, false);
            yield return half;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        foreach (var light in GetComponentsInChildren<LightObject>(true))
        {
            var list = light.CarLightType switch
            {
                CarLightType.Main => MainLights,
                CarLightType.Brake => BrakeLights,
                CarLightType.TurnLeft => LeftTurnLights,
                CarLightType.TurnRight => RightTurnLights,
                CarLightType.Reverse => ReverseLights,
                _ => null,
            };

            // A lamp the designer listed already is not listed twice.
            if (list is not null && !list.Contains(light))
            {
                list.Add(light);
            }
        }

        Car = GetComponent<CarController>();
        InitSoftSwitches(MainLights);
        InitSoftSwitches(ReverseLights);
        InitSoftSwitches(BrakeLights);
        InitSoftSwitches(LeftTurnLights);
        InitSoftSwitches(RightTurnLights);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        bool braking = _Car is not null && _Car.CurrentBrake > 0f;
        if (braking != InBrake)
        {
            InBrake = braking;
            SetActiveBrake(braking);
        }
    }

    protected override void OnDestroy()
    {
        // Only unsubscribed: the lamps may be going with the car.
        if (_Car is not null)
        {
            _Car.OnChangeGearAction -= OnChangeGear;
        }

        base.OnDestroy();
    }

    private void SetGroup(List<LightObject> lights, CarLightType type, bool value)
    {
        SwitchAll(lights, value);
        OnSetActiveLight.SafeInvoke(type, value);
    }

    private static void SwitchAll(List<LightObject> lights, bool value)
    {
        foreach (var light in lights)
        {
            light.Switch(value, false);
        }
    }
}
