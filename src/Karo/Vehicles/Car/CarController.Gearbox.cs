
namespace Karo;

public partial class CarController
{
    /// <summary>Gearbox tuning; always present.</summary>
    public GearboxConfig Gearbox = new();

    /// <summary>Raised with the new gear (−1 reverse, 0 neutral, 1..n) whenever the gear changes.</summary>
    public event Action<int>? OnChangeGearAction;

    private int _CurrentGear;

    // Set once the ratio table is built; from then on every gear is limited to the table's range.
    private bool gearboxIsSetUp;

    /// <summary>Seconds left of the current shift.</summary>
    public float ChangeGearTimer;

    /// <summary>Overall ratios indexed by gear + 1: reverse (negative), neutral (0), then the forward gears.</summary>
    public float[] AllGearsRatio = [0f, 0f];

    /// <summary>The wheels the engine drives, in <see cref="VehicleController.Wheels"/> order.</summary>
    public Wheel[] DriveWheels = [];

    /// <summary>
    /// −1 reverse, 0 neutral, 1..n forward. Setting a different gear raises <see cref="OnChangeGearAction"/>.
    /// Once the gearbox is set up a gear it does not have is limited to reverse..top gear (neutral on a box
    /// without forward gears), so neither a caller nor the automatic box can make a step read past the ratio table.
    /// </summary>
    public int CurrentGear
    {
        get => _CurrentGear;
        set
        {
            if (gearboxIsSetUp)
            {
                value = Math.Clamp(value, -1, ForwardGearCount);
            }

            if (_CurrentGear == value)
            {
                return;
            }

            _CurrentGear = value;
            OnChangeGearAction.SafeInvoke(value);
        }
    }

    /// <summary>Index of the current gear in <see cref="AllGearsRatio"/>.</summary>
    public int CurrentGearIndex => CurrentGear + 1;

    public bool InChangeGear => ChangeGearTimer > 0f;

    private int ForwardGearCount => AllGearsRatio.Length - 2;

    /// <summary>One gear up with an up-shift pause (and maybe a backfire); nothing in top gear or mid-shift.</summary>
    public void NextGear()
    {
        if (ChangeGearTimer > 0f || CurrentGear >= ForwardGearCount)
        {
            return;
        }

        CurrentGear++;
        ChangeGearTimer = Gearbox.ChangeUpGearTime;
        TryBackFire(Engine.ProbabilityBackfire);
    }

    /// <summary>One gear down with a down-shift pause; from neutral into reverse; nothing in reverse or mid-shift.</summary>
    public void PrevGear()
    {
        if (ChangeGearTimer > 0f || CurrentGear < 0)
        {
            return;
        }

        CurrentGear--;
        ChangeGearTimer = Gearbox.ChangeDownGearTime;
    }

    /// <summary>Overall ratios for a gearbox: −(reverse × main), 0, then each forward ratio × main.</summary>
    internal static float[] BuildGearRatios(GearboxConfig gearbox)
    {
        var gears = gearbox.GearsRatio ?? [];
        var all = new float[gears.Length + 2];
        all[0] = -(gearbox.ReversGearRatio * gearbox.MainRatio);
        for (int i = 0; i < gears.Length; i++)
        {
            all[i + 2] = gears[i] * gearbox.MainRatio;
        }

        return all;
    }

    /// <summary>
    /// Drive torque for one wheel, less the driveline's losses (<paramref name="efficiency"/>). Once the wheel
    /// turns faster than the engine (plus 400 rpm) allows in this gear, the torque turns into a brake that grows
    /// with the excess. The losses do not weaken that brake: friction in the gearbox never helps a wheel outrun
    /// the engine, so an overrunning wheel is held back at least as hard as by a loss-free driveline.
    /// </summary>
    internal static float OverspeedTorque(float baseTorque, float wheelTargetRPM, float toleranceRPM, float wheelRPM, float efficiency = 1f)
    {
        if (wheelTargetRPM != 0f && wheelTargetRPM * wheelRPM >= 0f)
        {
            float k = MathF.Abs(wheelRPM) / (toleranceRPM + MathF.Abs(wheelTargetRPM));
            if (k >= 1f)
            {
                return baseTorque * (1f - k);
            }
        }

        return baseTorque * efficiency;
    }

    private void SetupGearbox()
    {
        AllGearsRatio = BuildGearRatios(Gearbox);
        gearboxIsSetUp = true;
        CurrentGear = _CurrentGear;
        int count = 0;
        foreach (var wheel in Wheels)
        {
            if (wheel.DriveWheel)
            {
                count++;
            }
        }

        DriveWheels = new Wheel[count];
        count = 0;
        foreach (var wheel in Wheels)
        {
            if (wheel.DriveWheel)
            {
                DriveWheels[count++] = wheel;
            }
        }
    }

    private void TransmissionStep(float dt)
    {
        ApplyDriveTorque();
        if (ChangeGearTimer > 0f)
        {
            ChangeGearTimer -= dt;
        }

        if (ChangeGearTimer > 0f || !Gearbox.AutomaticGearBox)
        {
            return;
        }

        AutomaticShift();
    }

    private void ApplyDriveTorque()
    {
        if (CurrentAcceleration == 0f || (!Gearbox.HasRGear && CurrentGear < 0))
        {
            foreach (var wheel in DriveWheels)
            {
                wheel.SetMotorTorque(0f, false);
            }

            return;
        }

        float ratio = AllGearsRatio[CurrentGearIndex];
        float baseTorque = ChangeGearTimer > 0f ? 0f : CurrentAcceleration * (CurrentMotorTorque * (MaxMotorTorque * ratio));
        float target = ratio == 0f ? 0f : EngineRPM / ratio;
        float tolerance = ratio == 0f ? 0f : MathF.Abs(400f / ratio);
        // Gearbox and differential losses, taken where the torque reaches the wheels.
        float efficiency = Gearbox.DrivelineEfficiency;
        foreach (var wheel in DriveWheels)
        {
            wheel.SetMotorTorque(OverspeedTorque(baseTorque, target, tolerance, wheel.RPM, efficiency), false);
        }
    }

    private void AutomaticShift()
    {
        bool slipping = false;
        bool grounded = false;
        float sum = 0f;
        foreach (var wheel in DriveWheels)
        {
            slipping |= wheel.ForwardSlipNormalized > 0.9f;
            grounded |= wheel.IsGrounded;
            sum += wheel.RPM;
        }

        if (grounded && !slipping && EngineRPM > Engine.RPMToNextGear && CurrentGear >= 0 && CurrentGear < ForwardGearCount)
        {
            NextGear();
        }
        else if (CurrentGear >= 1 && !(CurrentGear == 1 && EngineRPM + 10f > MinRPM))
        {
            // Engine speed the next lower gear would give at this wheel speed (0 from first into neutral).
            float lower = EngineRPM / AllGearsRatio[CurrentGearIndex] * AllGearsRatio[CurrentGearIndex - 1];
            if (Engine.RPMToNextGear > lower + Engine.RPMToPrevGearDiff)
            {
                PrevGear();
            }
        }

        if (CurrentGear == 0)
        {
            if (CurrentBrake > 0f)
            {
                CurrentGear = -1;
                return;
            }

            if (CurrentAcceleration > 0f)
            {
                CurrentGear = 1;
                return;
            }
        }

        if (((CurrentGear < 0 && sum >= 0f) || CurrentSpeed < 1f) && CurrentAcceleration == 0f)
        {
            CurrentGear = 0;
        }
    }
}
