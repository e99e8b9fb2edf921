using System.Runtime.CompilerServices;
using Karo.Engine;

namespace Karo.Content.Settings;

/// <summary>
/// The player's key and pad bindings of the driving commands, over the shipped input map. Each command has one list
/// per device (keyboard, gamepad) shown in <see cref="Slots"/> slots; a list the player set is stored in the settings
/// store (keys packed into an integer under "Bind.&lt;command&gt;.Key" / ".Pad") and replaces that device's part of the
/// shipped bindings; mouse bindings and the other device stay. Binding a slot replaces that one binding and keeps the
/// command's others. Dead zone and sensitivity per analog axis are stored as percent. The shipped map is the fallback
/// for everything not stored, so a lost settings file loses only the player's changes.
/// </summary>
public static class Bindings
{
    public const string KeyPrefix = "Bind.";

    public static readonly DrivingAction[] Actions =
    [
        new("Throttle", "Throttle", [("Acceleration", 1), ("Vertical", 1)], Analog: true),
        new("Brake", "Brake / reverse", [("BrakeReverse", 1), ("Vertical", -1)], Analog: true),
        new("SteerLeft", "Steer left", [("Steer", -1), ("Horizontal", -1)], Analog: true),
        new("SteerRight", "Steer right", [("Steer", 1), ("Horizontal", 1)], Analog: true),
        new("HandBrake", "Handbrake", [("HandBrake", 1)]),
        new("Boost", "Boost", [("Boost", 1)]),
        new("NextGear", "Gear up", [("NextGear", 1)]),
        new("PrevGear", "Gear down", [("PrevGear", 1)]),
        new("ChangeView", "Change view", [("ChangeView", 1)]),
        new("SwitchLights", "Headlamps", [("SwitchLights", 1)]),
        new("SwitchLeftTurnLights", "Left indicator", [("SwitchLeftTurnLights", 1)]),
        new("SwitchRightTurnLights", "Right indicator", [("SwitchRightTurnLights", 1)]),
        new("SwitchAlarm", "Hazard lights", [("SwitchAlarm", 1)]),
        new("ResetCar", "Reset car", [("ResetCar", 1)]),
        new("RestoreCar", "Repair car", [("RestoreCar", 1)]),
        new("EnterExit", "Leave / enter car", [("EnterExit", 1)]),
        new("ConnectTrailer", "Trailer hitch", [("ConnectTrailer", 1)]),
    ];

    /// <summary>Axes whose dead zone and sensitivity can be set.</summary>
    public static readonly string[] TunedAxes = ["Steer", "Acceleration", "BrakeReverse", "Mouse X", "Mouse Y"];

    /// <summary>Bindings a command shows per device; the last slot holds the rest of a longer list.</summary>
    public const int Slots = 2;

    /// <summary>A tuned axis as the player reads it: what it drives, not its input-map name.</summary>
    public static string AxisTitle(string axis) => axis switch
    {
        "Steer" => "Steering",
        "Acceleration" => "Throttle",
        "BrakeReverse" => "Brake / reverse",
        "Mouse X" => "Look left / right",
        "Mouse Y" => "Look up / down",
        _ => axis,
    };

    private const int MaxKeys = 3;
    private const int MaxPad = 2;

    private static readonly ConditionalWeakTable<Runtime, InputMap> Shipped = new();

    /// <summary>The shipped input map of this runtime (captured on the first apply), or none when it failed to load.</summary>
    public static InputMap? Defaults(Runtime runtime)
    {
        if (Shipped.TryGetValue(runtime, out var map))
        {
            return map;
        }

        if (runtime.Input.AxisMap is InputMap loaded)
        {
            Shipped.AddOrUpdate(runtime, loaded);
            return loaded;
        }

        return null;
    }

    /// <summary>The action's bindings on one device: the stored ones, else the shipped ones.</summary>
    public static IReadOnlyList<string> Get(Runtime runtime, DrivingAction action, bool gamepad)
    {
        string key = StoreKey(action, gamepad);
        if (runtime.Settings.HasKey(key))
        {
            return Unpack(runtime.Settings.GetInt(key), gamepad);
        }

        return ShippedBindings(runtime, action, gamepad);
    }

    /// <summary>
    /// The other actions on the same device that already use <paramref name="binding"/> (a pad axis counts in either
    /// direction).
    /// </summary>
    public static List<DrivingAction> Conflicts(Runtime runtime, DrivingAction action, bool gamepad, string binding)
    {
        string control = Control(binding);
        var list = new List<DrivingAction>();
        foreach (var other in Actions)
        {
            if (other == action)
            {
                continue;
            }

            // Steering left and right share a stick by design.
            if (gamepad && IsSteer(action) && IsSteer(other) && IsAxis(binding))
            {
                continue;
            }

            if (Get(runtime, other, gamepad).Any(b => Control(b) == control))
            {
                list.Add(other);
            }
        }

        return list;
    }

    /// <summary>The bindings shown in one slot (none for an empty slot; the last slot holds the rest of the list).</summary>
    public static IReadOnlyList<string> InSlot(IReadOnlyList<string> bindings, int slot) =>
        slot >= bindings.Count ? [] : slot == Slots - 1 ? bindings.Skip(slot).ToList() : [bindings[slot]];

    /// <summary>
    /// Binds <paramref name="binding"/> to the action on that device in <paramref name="slot"/>, replacing what that slot
    /// held and keeping the action's other bindings (the same control elsewhere in its list goes, so it is not bound
    /// twice); takes it from each action in <paramref name="unbind"/>, writes the settings at once and rebuilds the input
    /// map.
    /// </summary>
    public static void Set(Runtime runtime, DrivingAction action, bool gamepad, string binding, IEnumerable<DrivingAction>? unbind = null, int slot = 0)
    {
        string control = Control(binding);
        foreach (var other in unbind ?? [])
        {
            var kept = Get(runtime, other, gamepad).Where(b => Control(b) != control).ToList();
            runtime.Settings.SetInt(StoreKey(other, gamepad), Pack(kept, gamepad));
        }

        var current = Get(runtime, action, gamepad);
        slot = Math.Clamp(slot, 0, Slots - 1);
        var list = Replace(current, slot, [binding]);
        int at = Math.Min(slot, current.Count);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i != at && Control(list[i]) == control)
            {
                list.RemoveAt(i);
            }
        }

        Store(runtime, action, gamepad, list);
    }

    /// <summary>Unbinds what <paramref name="slot"/> of the action holds on that device, keeping its other bindings.</summary>
    public static void Clear(Runtime runtime, DrivingAction action, bool gamepad, int slot) =>
        Store(runtime, action, gamepad, Replace(Get(runtime, action, gamepad), Math.Clamp(slot, 0, Slots - 1), []));

    // The list with the slot's bindings swapped for others (an empty slot takes them at the end).
    private static List<string> Replace(IReadOnlyList<string> list, int slot, IReadOnlyList<string> with)
    {
        var result = list.Take(slot).ToList();
        result.AddRange(with);
        if (slot < Slots - 1)
        {
            result.AddRange(list.Skip(slot + 1));
        }

        return result;
    }

    private static void Store(Runtime runtime, DrivingAction action, bool gamepad, List<string> list)
    {
        runtime.Settings.SetInt(StoreKey(action, gamepad), Pack(list, gamepad));
        runtime.Settings.Save();
        Apply(runtime);
    }

    /// <summary>Dead zone of an axis in percent (its shipped value when not stored).</summary>
    public static int DeadZone(Runtime runtime, string axis)
    {
        float shipped = Defaults(runtime)?.Settings.FirstOrDefault(s => s.Name == axis)?.DeadZone ?? 0f;
        return Math.Clamp(runtime.Settings.GetInt(KeyPrefix + axis + ".DeadZone", (int)MathF.Round(shipped * 100f)), 0, 90);
    }

    /// <summary>Sensitivity of an axis in percent of the shipped one.</summary>
    public static int Sensitivity(Runtime runtime, string axis) =>
        Math.Clamp(runtime.Settings.GetInt(KeyPrefix + axis + ".Sensitivity", 100), 25, 400);

    public static void SetTuning(Runtime runtime, string axis, int deadZonePercent, int sensitivityPercent)
    {
        runtime.Settings.SetInt(KeyPrefix + axis + ".DeadZone", Math.Clamp(deadZonePercent, 0, 90));
        runtime.Settings.SetInt(KeyPrefix + axis + ".Sensitivity", Math.Clamp(sensitivityPercent, 25, 400));
        runtime.Settings.Save();
        Apply(runtime);
    }

    /// <summary>Forgets every stored binding and axis tuning (not the other options) and goes back to the shipped map.</summary>
    public static void Reset(Runtime runtime)
    {
        foreach (var action in Actions)
        {
            runtime.Settings.DeleteKey(StoreKey(action, false));
            runtime.Settings.DeleteKey(StoreKey(action, true));
        }

        foreach (var axis in TunedAxes)
        {
            runtime.Settings.DeleteKey(KeyPrefix + axis + ".DeadZone");
            runtime.Settings.DeleteKey(KeyPrefix + axis + ".Sensitivity");
        }

        runtime.Settings.Save();
        Apply(runtime);
    }

    /// <summary>Builds the input map from the shipped one and the stored bindings and installs it.</summary>
    public static void Apply(Runtime runtime)
    {
        if (Defaults(runtime) is not { } shipped)
        {
            return;
        }

        if (!HasStored(runtime))
        {
            runtime.Input.AxisMap = shipped;
            return;
        }

        var result = new List<InputAxisSettings>();
        foreach (var s in shipped.Settings)
        {
            var positive = s.Positive.ToList();
            var negative = s.Negative.ToList();
            var analog = s.Analog.ToList();
            var targets = (from action in Actions
                           from target in action.Targets
                           where target.Axis == s.Name
                           from pad in (bool[])[false, true]
                           where runtime.Settings.HasKey(StoreKey(action, pad))
                           select (Action: action, target.Side, Pad: pad)).ToList();

            // First every stored list takes its device's part away, then each adds its own, so two commands on one
            // axis (throttle and brake on the keyboard's "Vertical") do not remove each other's.
            foreach (var (action, side, pad) in targets)
            {
                (side > 0 ? positive : negative).RemoveAll(b => IsPad(b) == pad && !IsMouse(b));
                if (pad && action.Analog)
                {
                    analog.RemoveAll(IsPad);
                }
            }

            foreach (var (action, side, pad) in targets)
            {
                var list = side > 0 ? positive : negative;
                foreach (var b in Get(runtime, action, pad))
                {
                    // The command reads "moved this way"; on a negative side the axis value is flipped back.
                    var (into, value) = IsAxis(b) ? (analog, side > 0 ? b : Flip(b)) : (list, b);
                    if (!into.Contains(value))
                    {
                        into.Add(value);
                    }
                }
            }

            bool tuned = TunedAxes.Contains(s.Name);
            result.Add(new InputAxisSettings
            {
                Name = s.Name,
                Positive = positive,
                Negative = negative,
                Analog = analog,
                Gravity = s.Gravity,
                Sensitivity = tuned ? s.Sensitivity * Sensitivity(runtime, s.Name) / 100f : s.Sensitivity,
                DeadZone = tuned ? DeadZone(runtime, s.Name) / 100f : s.DeadZone,
                Exponent = s.Exponent,
                Snap = s.Snap,
                Invert = s.Invert,
                Pad = s.Pad,
            });
        }

        try
        {
            runtime.Input.AxisMap = new InputMap(result, "input map with the player's bindings");
        }
        catch (InputMapException ex)
        {
            runtime.Logger.Write(LogLevel.Error, ex.Message + " The shipped bindings stay.");
            runtime.Input.AxisMap = shipped;
        }
    }

    /// <summary>True when the installed input map carries bindings or axis tuning the player changed.</summary>
    public static bool IsCustom(Runtime runtime) =>
        runtime.Input.AxisMap is { } map && Defaults(runtime) is { } shipped && !ReferenceEquals(map, shipped);

    private static bool HasStored(Runtime runtime) =>
        Actions.Any(a => runtime.Settings.HasKey(StoreKey(a, false)) || runtime.Settings.HasKey(StoreKey(a, true)))
        || TunedAxes.Any(a => runtime.Settings.HasKey(KeyPrefix + a + ".DeadZone") || runtime.Settings.HasKey(KeyPrefix + a + ".Sensitivity"));

    /// <summary>A binding in input-map form as the player reads it: "W", "Up arrow", "Left Shift", "A (south)", "Right trigger", "Left stick left".</summary>
    public static string Describe(string binding)
    {
        if (!IsPad(binding))
        {
            return Enum.TryParse<KeyCode>(binding, out var key) ? KeyName(key) : binding;
        }

        bool negative = binding.StartsWith('-');
        string name = binding[(negative ? 5 : 4)..];
        if (Enum.TryParse<GamepadAxis>(name, out var axis))
        {
            return AxisName(axis, negative);
        }

        return Enum.TryParse<GamepadButton>(name, out var button) ? ButtonName(button) : "Pad " + name;
    }

    /// <summary>A key as it is printed on the keyboard or called: "W", "Up arrow", "Left Shift", "Keypad 8", "Enter".</summary>
    public static string KeyName(KeyCode key)
    {
        string name = key.ToString();
        if (name.Length == 1 || key is >= KeyCode.F1 and <= KeyCode.F12)
        {
            return name;
        }

        if (key is >= KeyCode.Alpha0 and <= KeyCode.Alpha9)
        {
            return ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (key is >= KeyCode.Keypad0 and <= KeyCode.Keypad9)
        {
            return "Keypad " + (int)(key - KeyCode.Keypad0);
        }

        return key switch
        {
            KeyCode.UpArrow => "Up arrow",
            KeyCode.DownArrow => "Down arrow",
            KeyCode.LeftArrow => "Left arrow",
            KeyCode.RightArrow => "Right arrow",
            KeyCode.Return => "Enter",
            KeyCode.PageUp => "Page Up",
            KeyCode.PageDown => "Page Down",
            KeyCode.LeftShift => "Left Shift",
            KeyCode.RightShift => "Right Shift",
            KeyCode.LeftControl => "Left Ctrl",
            KeyCode.RightControl => "Right Ctrl",
            KeyCode.LeftAlt => "Left Alt",
            KeyCode.RightAlt => "Right Alt",
            KeyCode.Minus => "-",
            KeyCode.Equals => "=",
            KeyCode.Comma => ",",
            KeyCode.Period => ".",
            KeyCode.Slash => "/",
            KeyCode.Semicolon => ";",
            KeyCode.Quote => "'",
            KeyCode.LeftBracket => "[",
            KeyCode.RightBracket => "]",
            KeyCode.Backslash => "\\",
            KeyCode.BackQuote => "`",
            KeyCode.KeypadPlus => "Keypad +",
            KeyCode.KeypadMinus => "Keypad -",
            KeyCode.KeypadMultiply => "Keypad *",
            KeyCode.KeypadDivide => "Keypad /",
            KeyCode.KeypadEnter => "Keypad Enter",
            KeyCode.KeypadPeriod => "Keypad .",
            _ => name,
        };
    }

    // Face buttons by their Xbox letter and place, the rest by what they are.
    private static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A (south)",
        GamepadButton.East => "B (east)",
        GamepadButton.West => "X (west)",
        GamepadButton.North => "Y (north)",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftShoulder => "Left shoulder",
        GamepadButton.RightShoulder => "Right shoulder",
        GamepadButton.LeftTrigger => "Left trigger",
        GamepadButton.RightTrigger => "Right trigger",
        GamepadButton.LeftStick => "Left stick press",
        GamepadButton.RightStick => "Right stick press",
        _ => button.ToString(),
    };

    // A stick by the way it is pushed; a trigger pulled (or, bound the other way, let go).
    private static string AxisName(GamepadAxis axis, bool negative) => axis switch
    {
        GamepadAxis.LeftX => negative ? "Left stick left" : "Left stick right",
        GamepadAxis.LeftY => negative ? "Left stick down" : "Left stick up",
        GamepadAxis.RightX => negative ? "Right stick left" : "Right stick right",
        GamepadAxis.RightY => negative ? "Right stick down" : "Right stick up",
        GamepadAxis.LeftTrigger => negative ? "Left trigger released" : "Left trigger",
        _ => negative ? "Right trigger released" : "Right trigger",
    };

    public static string StoreKey(DrivingAction action, bool gamepad) => KeyPrefix + action.Id + (gamepad ? ".Pad" : ".Key");

    private static bool IsSteer(DrivingAction a) => a.Id is "SteerLeft" or "SteerRight";

    private static bool IsPad(string b) => b.StartsWith("Pad:", StringComparison.Ordinal) || b.StartsWith("-Pad:", StringComparison.Ordinal);

    private static bool IsMouse(string b) => b.Contains("Mouse:", StringComparison.Ordinal);

    private static bool IsAxis(string b) => IsPad(b) && Enum.TryParse<GamepadAxis>(b[(b.StartsWith('-') ? 5 : 4)..], out _);

    private static string Flip(string b) => b.StartsWith('-') ? b[1..] : "-" + b;

    // The physical control: an axis whichever way it moves.
    private static string Control(string b) => b.StartsWith('-') ? b[1..] : b;

    private static IReadOnlyList<string> ShippedBindings(Runtime runtime, DrivingAction action, bool gamepad)
    {
        var map = Defaults(runtime);
        var (axis, side) = action.Targets[0];
        var s = map?.Settings.FirstOrDefault(x => x.Name == axis);
        if (s is null)
        {
            return [];
        }

        var list = (side > 0 ? s.Positive : s.Negative).Where(b => IsPad(b) == gamepad && !IsMouse(b)).ToList();
        if (gamepad && action.Analog)
        {
            list.AddRange(s.Analog.Where(IsPad).Select(a => side > 0 ? a : Flip(a)));
        }

        return list;
    }

    // Keyboard: up to three key codes, eight bits each. Pad: up to two codes of twelve bits: 1 + button,
    // 100 + axis, 200 + axis moved the negative way. 0 is "nothing bound".
    private static int Pack(IReadOnlyList<string> bindings, bool gamepad)
    {
        int packed = 0, shift = 0;
        foreach (var b in bindings.Take(gamepad ? MaxPad : MaxKeys))
        {
            int code = gamepad ? PadCode(b) : Enum.TryParse<KeyCode>(b, out var k) ? (int)k : 0;
            if (code <= 0)
            {
                continue;
            }

            packed |= code << shift;
            shift += gamepad ? 12 : 8;
        }

        return packed;
    }

    private static List<string> Unpack(int packed, bool gamepad)
    {
        var list = new List<string>();
        int bits = gamepad ? 12 : 8, mask = (1 << bits) - 1;
        for (int i = 0; i < (gamepad ? MaxPad : MaxKeys); i++)
        {
            int code = (packed >> (i * bits)) & mask;
            if (code == 0)
            {
                continue;
            }

            if (!gamepad)
            {
                if (code < (int)KeyCode.Count)
                {
                    list.Add(((KeyCode)code).ToString());
                }
            }
            else if (code >= 200 && code - 200 < Enum.GetValues<GamepadAxis>().Length)
            {
                list.Add("-Pad:" + (GamepadAxis)(code - 200));
            }
            else if (code >= 100 && code - 100 < Enum.GetValues<GamepadAxis>().Length)
            {
                list.Add("Pad:" + (GamepadAxis)(code - 100));
            }
            else if (code >= 1 && code - 1 < Enum.GetValues<GamepadButton>().Length)
            {
                list.Add("Pad:" + (GamepadButton)(code - 1));
            }
        }

        return list;
    }

    private static int PadCode(string b)
    {
        bool negative = b.StartsWith('-');
        string name = b[(negative ? 5 : 4)..];
        if (Enum.TryParse<GamepadAxis>(name, out var axis))
        {
            return (negative ? 200 : 100) + (int)axis;
        }

        return Enum.TryParse<GamepadButton>(name, out var button) ? 1 + (int)button : 0;
    }
}
