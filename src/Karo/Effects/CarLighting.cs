using System.Collections;
using Karo.Engine;

namespace Karo;

/// <summary>
/// Drives a car's lamps in five groups: headlights toggled by the driver, brake lamps while the car brakes,
/// reversing lamps in reverse gear, turn signals and hazard lights blinking. A chained lighting (a
/// trailer's) repeats every command, and its signals blink with this one's.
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

    private CarLighting? additionalLighting;

    // What each group was last told, handed to a lighting chained on later: lamps already on when a trailer is
    // hitched light on the trailer too.
    private bool mainCommanded;
    private bool brakeCommanded;
    private bool reverseCommanded;

    // The blinking lamps are in the lit half of a blink.
    private bool turnsLit;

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

    /// <summary>
    /// A chained lighting (a connected trailer's) that repeats every command. Chaining one on hands it this
    /// lighting's state at once: the groups that are on, and the signal, blinking in step with this one's.
    /// </summary>
    public CarLighting? AdditionalLighting
    {
        get => additionalLighting;
        set
        {
            additionalLighting = value;
            if (value is null || ReferenceEquals(value, this))
            {
                return;
            }

            // Only what differs, so a trailer hitched with everything off hears of nothing.
            if (value.mainCommanded != mainCommanded)
            {
                value.SetActiveMainLights(mainCommanded);
            }

            if (value.brakeCommanded != brakeCommanded)
            {
                value.SetActiveBrake(brakeCommanded);
            }

            if (value.reverseCommanded != reverseCommanded)
            {
                value.SetActiveReverse(reverseCommanded);
            }

            value.FollowTurns(CurrentTurnsState, turnsLit);
        }
    }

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
        mainCommanded = value;
        SetGroup(MainLights, CarLightType.Main, value);
        AdditionalLighting?.SetActiveMainLights(value);
    }

    public void SetActiveBrake(bool value)
    {
        brakeCommanded = value;
        SetGroup(BrakeLights, CarLightType.Brake, value);
        AdditionalLighting?.SetActiveBrake(value);
    }

    public void SetActiveReverse(bool value)
    {
        reverseCommanded = value;
        SetGroup(ReverseLights, CarLightType.Reverse, value);
        AdditionalLighting?.SetActiveReverse(value);
    }

    /// <summary>
    /// Starts blinking <paramref name="state"/>; the same command again stops it (a toggle), a different
    /// one switches over at once. A chained lighting takes the resulting signal, not the command: toggling on
    /// its own, a trailer hitched while the car signalled would blink when the car stops.
    /// </summary>
    public void TurnsEnable(TurnsStates state)
    {
        TurnsDisable();
        if (state == CurrentTurnsState)
        {
            AnnounceTurnsOff(state);
            CurrentTurnsState = TurnsStates.Off;
        }
        else
        {
            CurrentTurnsState = state;
            var handle = StartRoutine(DoTurnsEnable(state));
            TurnsCotoutine = handle;
        }

        AdditionalLighting?.FollowTurns(CurrentTurnsState, turnsLit);
    }

    /// <summary>Stops the blinking and switches its lamps off.</summary>
    public void TurnsDisable()
    {
        if (TurnsCotoutine is not null)
        {
            StopRoutine(TurnsCotoutine);
            TurnsCotoutine = null;
        }

        turnsLit = false;
        foreach (var light in ActiveTurns)
        {
            light.Switch(false, false);
        }
    }

    /// <summary>The blinking routine: on and off every half period until stopped; a chained lighting's signal lamps switch with these.</summary>
    public IEnumerator DoTurnsEnable(TurnsStates state)
    {
        PickTurns(state);

        // One wait for the whole routine: blinking allocates nothing.
        var half = Wait.Seconds(TurnsSwitchHalfRepeatTime);
        while (true)
        {
            SetTurnsLit(true);
            yield return half;
            SetTurnsLit(false);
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

    // A chained lighting's signal: exactly the leader's state, with no blinking of its own; the leader's blink
    // switches its lamps, so the two stay in step whatever their periods.
    private void FollowTurns(TurnsStates state, bool lit)
    {
        TurnsDisable();
        if (state == TurnsStates.Off)
        {
            AnnounceTurnsOff(CurrentTurnsState);
            ActiveTurns = new List<LightObject>();
        }
        else
        {
            PickTurns(state);
            SwitchAll(ActiveTurns, lit);
        }

        CurrentTurnsState = state;
        turnsLit = lit && state != TurnsStates.Off;
        AdditionalLighting?.FollowTurns(state, lit);
    }

    private void SetTurnsLit(bool lit)
    {
        turnsLit = lit;
        SwitchAll(ActiveTurns, lit);
        AdditionalLighting?.SetTurnsLit(lit);
    }

    // The lamps a signal state blinks, announced.
    private void PickTurns(TurnsStates state)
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
    }

    // Hazards are announced as the right signal.
    private void AnnounceTurnsOff(TurnsStates state)
    {
        if (state != TurnsStates.Off)
        {
            OnSetActiveLight.SafeInvoke(state == TurnsStates.Left ? CarLightType.TurnLeft : CarLightType.TurnRight, false);
        }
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
