/*
 * Turns the text of one input-map entry into a small immutable value that can be asked for its
 * current state. Digital and AnalogSource parse the text and throw InputMapException when no form
 * matches. The result holds no device state: IsHeld and Read take the InputSystem on each call and
 * switch on the stored kind. The two sides do not mix, so a digital binding reads as 0 and an
 * analog one is never held.
 */
namespace Karo.Engine;

/// <summary>One parsed input-map binding: a key, a mouse button or motion, a pad button or axis.</summary>
internal readonly struct Binding
{
    private readonly Kind kind;
    /// <summary>
    /// The enum value that goes with the kind: KeyCode, MouseButton, GamepadButton or GamepadAxis.
    /// For pads it is also the index into Buttons or Axes; mouse motion leaves it at 0, unused.
    /// </summary>
    private readonly int code;
    private readonly bool negate;

    private Binding(Kind kind, int code, bool negate)
    {
        this.kind = kind;
        this.code = code;
        this.negate = negate;
    }

    private enum Kind
    {
        Key,
        MouseButton,
        PadButton,
        PadAxis,
        MouseX,
        MouseY,
        MouseWheel,
    }

    /// <summary>A key name (KeyCode), "Mouse:Left|Right|Middle" or "Pad:&lt;button&gt;".</summary>
    public static Binding Digital(string text, string where)
    {
        if (text.StartsWith("Mouse:", StringComparison.Ordinal) && Enum.TryParse<MouseButton>(text[6..], out var mb))
        {
            return new Binding(Kind.MouseButton, (int)mb, false);
        }

        // Enum.TryParse also accepts numbers, so IsDefined keeps out values that name no button
        // and could index past Buttons.
        if (text.StartsWith("Pad:", StringComparison.Ordinal) && Enum.TryParse<GamepadButton>(text[4..], out var pb) && Enum.IsDefined(pb))
        {
            return new Binding(Kind.PadButton, (int)pb, false);
        }

        // The int check refuses a bare number such as "65", which Enum.TryParse would otherwise
        // take as a key; the range shuts out the None and Count markers.
        if (Enum.TryParse<KeyCode>(text, out var key) && key is > KeyCode.None and < KeyCode.Count && !int.TryParse(text, out _))
        {
            return new Binding(Kind.Key, (int)key, false);
        }

        throw new InputMapException($"{where}: binding \"{DataJson.Shown(text)}\" is not a key, \"Mouse:<button>\" or \"Pad:<button>\".");
    }

    /// <summary>"Pad:&lt;axis&gt;", "Mouse:X", "Mouse:Y" or "Mouse:Wheel", with an optional leading "-".</summary>
    public static Binding AnalogSource(string text, string where)
    {
        bool neg = text.StartsWith('-');
        var body = neg ? text[1..] : text;
        switch (body)
        {
            case "Mouse:X":
                return new Binding(Kind.MouseX, 0, neg);
            case "Mouse:Y":
                return new Binding(Kind.MouseY, 0, neg);
            case "Mouse:Wheel":
                return new Binding(Kind.MouseWheel, 0, neg);
        }

        if (body.StartsWith("Pad:", StringComparison.Ordinal) && Enum.TryParse<GamepadAxis>(body[4..], out var axis) && Enum.IsDefined(axis))
        {
            return new Binding(Kind.PadAxis, (int)axis, neg);
        }

        throw new InputMapException($"{where}: analog binding \"{DataJson.Shown(text)}\" is not \"Pad:<axis>\", \"Mouse:X\", \"Mouse:Y\" or \"Mouse:Wheel\".");
    }

    /// <summary>Held this frame; pad buttons on <paramref name="pad"/> (1..4) or on any connected pad (0).</summary>
    public bool IsHeld(InputSystem input, int pad) => kind switch
    {
        Kind.Key => input.GetKey((KeyCode)code),
        Kind.MouseButton => input.GetMouseButton((MouseButton)code),
        Kind.PadButton => PadButton(input, pad),
        _ => false,
    };

    /// <summary>
    /// Sensitivity scales mouse input only; pad axes go through the dead zone and exponent instead.
    /// The "-" sign is applied last, to the finished value.
    /// </summary>
    public float Read(InputSystem input, InputAxisSettings s)
    {
        float v = kind switch
        {
            // Mouse motion: pixels this frame (screen Y grows downwards, so up is positive) × sensitivity.
            Kind.MouseX => input.MouseDelta.X * s.Sensitivity,
            Kind.MouseY => -input.MouseDelta.Y * s.Sensitivity,
            Kind.MouseWheel => input.MouseScroll * s.Sensitivity,
            Kind.PadAxis => Shape(PadAxis(input, s.Pad), s),
            _ => 0f,
        };
        return negate ? -v : v;
    }

    /// <summary>
    /// Strongest raw deflection among the matching pads, sign kept; 0 if none is connected. Pad
    /// numbers start at 1, so pad 2 reads index 1, and 0 accepts any pad.
    /// </summary>
    private float PadAxis(InputSystem input, int pad)
    {
        float best = 0f;
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var p = input.GetGamepad(i);
            if (!p.Connected || (pad != 0 && pad - 1 != i))
            {
                continue;
            }

            float v = p.Axes[code];
            if (MathF.Abs(v) > MathF.Abs(best))
            {
                best = v;
            }
        }

        return best;
    }

    private static float Shape(float v, InputAxisSettings s)
    {
        float m = MathF.Abs(v);
        if (m < s.DeadZone)
        {
            return 0f;
        }

        // Rescales so output starts from 0 at the dead zone's edge instead of jumping. With dead
        // zone 0.2 and exponent 2, -0.6 becomes 0.5, then 0.25, and returns as -0.25.
        m = Math.Clamp((m - s.DeadZone) / (1f - s.DeadZone), 0f, 1f);
        m = MathF.Pow(m, s.Exponent);
        return MathF.Sign(v) * m;
    }

    private bool PadButton(InputSystem input, int pad)
    {
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var p = input.GetGamepad(i);
            if (p.Connected && (pad == 0 || pad - 1 == i) && p.Buttons[code])
            {
                return true;
            }
        }

        return false;
    }
}
