using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// An on-screen steering wheel turned by dragging a finger around its centre. Released, it returns to the
/// straight-ahead position, or, while the car slides forwards, to where it steers into the slide.
/// </summary>
public class SteerWheelUI : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Largest wheel rotation each way, degrees.</summary>
    public float MaxSteerWheelAngle = 180f;

    /// <summary>Return speed of a released wheel, degrees per second.</summary>
    public float SteerWheelToDefaultSpeed = 360f;

    /// <summary>Current wheel rotation, degrees; positive is counter-clockwise on screen.</summary>
    public float CurrentSteerAngle;

    public bool WheelIsPressed;

    /// <summary>Vector from the finger to the wheel centre at the last update (screen, Y up).</summary>
    public Vector2 PrevTouchPos;

    /// <summary>Steering −1..1.</summary>
    public float HorizontalControl { get; private set; }

    public CarControllerInput? UserInput { get; set; }

    public CarController? Car => UserInput?.Car;

    public void Init(CarControllerInput? userInput) => UserInput = userInput;

    public void OnPointerDown(PointerEventData eventData)
    {
        WheelIsPressed = true;
        PrevTouchPos = ToWheel(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => WheelIsPressed = false;

    /// <summary>
    /// Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> (Y up): positive counter-clockwise,
    /// 0 when either vector is too short to have a direction.
    /// </summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float lengths = from.Length() * to.Length();
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        float angle = MathF.Acos(cos) * Mathf.Rad2Deg;
        return (from.X * to.Y) - (from.Y * to.X) >= 0f ? angle : -angle;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var car = Car;
        bool live = IsAlive(car);
        float v = live ? car!.VelocityAngle / 90f : 0f;
        bool help = live && car!.VehicleDirection >= 0 && car.CurrentSpeed > 1f;
        if (WheelIsPressed)
        {
            var d = ToWheel(InputHelper.GetNearestTouchPosition(WheelScreenPosition()));
            CurrentSteerAngle = MathExtentions.Clamp(CurrentSteerAngle + SignedAngle(PrevTouchPos, d), -MaxSteerWheelAngle, MaxSteerWheelAngle);
            PrevTouchPos = d;
        }
        else
        {
            CurrentSteerAngle = Mathf.MoveTowards(CurrentSteerAngle, (help ? v : 0f) * MaxSteerWheelAngle, SteerWheelToDefaultSpeed * Time.DeltaTime);
        }

        Transform.LocalRotation = Rotations.Euler(0f, 0f, CurrentSteerAngle);
        HorizontalControl = MathExtentions.Clamp((-CurrentSteerAngle / MaxSteerWheelAngle) + (help ? v : 0f), -1f, 1f);
    }

    // Screen pixels grow downwards; the wheel turns in the screen's Y-up frame, where counter-clockwise is positive.
    private Vector2 ToWheel(Vector2 screenPoint)
    {
        var d = WheelScreenPosition() - screenPoint;
        return new Vector2(d.X, -d.Y);
    }

    private Vector2 WheelScreenPosition()
    {
        if (Transform is not RectTransform rt)
        {
            return Vector2.Zero;
        }

        return rt.LocalPointToScreenPoint(rt.Rect.Center, rt.RootCanvas?.EventCamera);
    }
}
