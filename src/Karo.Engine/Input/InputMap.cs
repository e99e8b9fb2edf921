/*
 * Loads named axes from JSON, checks them, and turns raw input into smoothed values, raw values
 * and button states by name. Load reads the file and passes its text to Parse, which builds
 * settings through ReadAxis and hands them to the constructor; that creates one Axis per name.
 * Update must then run once per frame, because it computes the values that the getters merely
 * return and shifts the held state that GetButtonDown and GetButtonUp compare. The settings stay
 * unchanged after loading, while each Axis carries its own ramp from frame to frame.
 */
using System.Text.Json;

namespace Karo.Engine;

/// <summary>
/// The named axes and buttons of the input-manager file (JSON): every name the game asks for, each with
/// keyboard, mouse and gamepad bindings and its smoothing. See <see cref="InputAxisSettings"/> for the
/// fields and <see cref="Load"/> for the file format.
/// </summary>
public sealed class InputMap : IAxisMap
{
    /// <summary>
    /// Names match by exact case, so "Fire" and "fire" are two different axes.
    /// </summary>
    private readonly Dictionary<string, Axis> axes = new(StringComparer.Ordinal);
    private readonly List<InputAxisSettings> settings = new();

    /// <summary>
    /// Creating an Axis parses its bindings, so bad binding text throws here even for settings that
    /// were built in code and did not pass through Parse. Names must be unique.
    /// </summary>
    public InputMap(IEnumerable<InputAxisSettings> settings, string source = "input map")
    {
        foreach (var s in settings)
        {
            if (!axes.TryAdd(s.Name, new Axis(s, source)))
            {
                throw new InputMapException($"{source}: axis \"{s.Name}\" is defined twice.");
            }

            this.settings.Add(s);
        }
    }

    public IEnumerable<string> Names => axes.Keys;

    /// <summary>The axes as defined, in file order: a rebinding builds a new map from them.</summary>
    public IReadOnlyList<InputAxisSettings> Settings => settings;

    /// <summary>
    /// Reads the file: <c>{ "axes": [ { "name": "Horizontal", "positive": ["RightArrow", "D"], "negative": [...],
    /// "analog": ["Pad:LeftX"], "gravity": 3, "sensitivity": 3, "deadZone": 0.2, "exponent": 1, "snap": true,
    /// "invert": false, "pad": 0 } ] }</c>. Throws <see cref="InputMapException"/> naming the file, the field and
    /// the value for anything wrong, and for any of <paramref name="requiredNames"/> missing.
    /// </summary>
    public static InputMap Load(string path, IEnumerable<string>? requiredNames = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputMapException($"Input map {path} could not be read: {ex.Message}", ex);
        }

        var map = Parse(text, path);
        if (requiredNames is not null)
        {
            // Collects the absent names before throwing, so one error lists them together.
            var missing = requiredNames.Where(n => !map.axes.ContainsKey(n)).ToList();
            if (missing.Count > 0)
            {
                throw new InputMapException($"Input map {path}: no axis named {string.Join(", ", missing.Select(m => $"\"{m}\""))}.");
            }
        }

        return map;
    }

    /// <summary>Reads the JSON text; <paramref name="source"/> names it in errors.</summary>
    public static InputMap Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from 0, hence the + 1.
            throw new InputMapException($"Input map {source} is not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex);
        }

        // The elements are views into the document, so settings must be read out completely before
        // it is disposed.
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("axes", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InputMapException($"Input map {source}: field \"axes\" must be a list of axes.");
            }

            var settings = new List<InputAxisSettings>();
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                settings.Add(ReadAxis(e, $"{source}: axes[{i++}]"));
            }

            return new InputMap(settings, source);
        }
    }

    public bool HasAxis(string name) => axes.ContainsKey(name);

    public void Update(InputSystem input, float dt)
    {
        foreach (var a in axes.Values)
        {
            a.Update(input, dt);
        }
    }

    /// <summary>
    /// An unknown name reads as 0 here and as false in the button getters, without an exception;
    /// HasAxis tells a missing axis from one at rest.
    /// </summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.Value : 0f;

    public float GetAxisRaw(string name) => axes.TryGetValue(name, out var a) ? a.Raw : 0f;

    public bool GetButton(string name) => axes.TryGetValue(name, out var a) && a.Held;

    /// <summary>
    /// True only between the update in which Held turned true and the next one, however often it is
    /// asked in that frame.
    /// </summary>
    public bool GetButtonDown(string name) => axes.TryGetValue(name, out var a) && a.Held && !a.WasHeld;

    public bool GetButtonUp(string name) => axes.TryGetValue(name, out var a) && !a.Held && a.WasHeld;

    private static InputAxisSettings ReadAxis(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InputMapException($"{where} must be an object, not {e.ValueKind}.");
        }

        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0)
        {
            throw new InputMapException($"{where}: field \"name\" is missing or empty.");
        }

        where = $"{where} (\"{name}\")";
        // Refusing unknown fields exposes misspellings: "deadzone" would otherwise be ignored and
        // the default used. Field names are case-sensitive.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is not ("name" or "positive" or "negative" or "analog" or "gravity" or "sensitivity" or "deadZone" or "exponent" or "snap" or "invert" or "pad"))
            {
                throw new InputMapException($"{where}: unknown field \"{p.Name}\".");
            }
        }

        // The fallbacks for absent numbers equal the initial values in InputAxisSettings; keep the
        // two in step, or axes from a file and axes built in code will differ.
        var s = new InputAxisSettings
        {
            Name = name,
            Positive = Strings(e, "positive", where),
            Negative = Strings(e, "negative", where),
            Analog = Strings(e, "analog", where),
            Gravity = Number(e, "gravity", 3f, 0f, 1e6f, where),
            Sensitivity = Number(e, "sensitivity", 3f, 0f, 1e6f, where),
            DeadZone = Number(e, "deadZone", 0.001f, 0f, 0.99f, where),
            Exponent = Number(e, "exponent", 1f, 0.1f, 10f, where),
            Snap = Bool(e, "snap", where),
            Invert = Bool(e, "invert", where),
            Pad = (int)Number(e, "pad", 0, 0, InputState.MaxGamepads, where),
        };
        // Parsed only for the exceptions, and the results are dropped. Checking here lets the
        // error name the entry's index in the list; the Axis constructor parses the same strings
        // again to keep the bindings.
        foreach (var b in s.Positive.Concat(s.Negative))
        {
            _ = Binding.Digital(b, where);
        }

        foreach (var b in s.Analog)
        {
            _ = Binding.AnalogSource(b, where);
        }

        return s;
    }

    /// <summary>
    /// An absent field means no bindings, but an explicit null is an error because it is not an
    /// array.
    /// </summary>
    private static string[] Strings(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            return [];
        }

        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
        {
            throw new InputMapException($"{where}: field \"{field}\" must be a list of strings, not {v.GetRawText()}.");
        }

        return v.EnumerateArray().Select(x => x.GetString()!).ToArray();
    }

    /// <summary>
    /// Both limits are inclusive, and the fallback for an absent field is returned without a range
    /// check. Numbers written as strings are rejected.
    /// </summary>
    private static float Number(JsonElement e, string field, float fallback, float min, float max, string where)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < min || f > max)
        {
            throw new InputMapException($"{where}: field \"{field}\" has value {v.GetRawText()}; expected a number from {min} to {max}.");
        }

        return f;
    }

    private static bool Bool(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            return false;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InputMapException($"{where}: field \"{field}\" has value {v.GetRawText()}; expected true or false."),
        };
    }

    /// <summary>
    /// Live state of one named axis: its parsed bindings, the digital ramp and the results of the
    /// latest update.
    /// </summary>
    private sealed class Axis
    {
        private readonly InputAxisSettings s;
        private readonly Binding[] positive;
        private readonly Binding[] negative;
        private readonly Binding[] analog;
        private readonly bool analogOnly;
        /// <summary>
        /// The key ramp alone, before analog input and Invert are applied. Keeping it apart stops a
        /// stick value from leaking into the ramp once the stick is released.
        /// </summary>
        private float digitalState;

        public Axis(InputAxisSettings settings, string source)
        {
            s = settings;
            string where = $"{source} (\"{settings.Name}\")";
            positive = settings.Positive.Select(b => Binding.Digital(b, where)).ToArray();
            negative = settings.Negative.Select(b => Binding.Digital(b, where)).ToArray();
            analog = settings.Analog.Select(b => Binding.AnalogSource(b, where)).ToArray();
            analogOnly = positive.Length == 0 && negative.Length == 0;
        }

        public float Value { get; private set; }

        /// <summary>
        /// Like Value, but without the ramp: a held key gives a full 1 or -1 at once.
        /// </summary>
        public float Raw { get; private set; }

        public bool Held { get; private set; }

        public bool WasHeld { get; private set; }

        /// <summary>
        /// Ramps the digital value, finds the strongest analog value, then merges the two. A second
        /// call in the same frame would advance the ramp twice and lose the press and release
        /// edges.
        /// </summary>
        public void Update(InputSystem input, float dt)
        {
            // Opposite directions held together cancel to a target of 0, so the ramp falls back by
            // Gravity, yet Held stays true below.
            bool pos = AnyHeld(positive, input, s.Pad), neg = AnyHeld(negative, input, s.Pad);
            float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
            float digital = digitalState;
            if (analogOnly)
            {
                digital = 0f;
            }
            else if (target != 0f)
            {
                // With Sensitivity 3 and dt 0.1, reversing from 1 gives -0.3 with Snap, since the
                // ramp restarts at 0, and 0.7 without it.
                if (s.Snap && digital != 0f && MathF.Sign(digital) != MathF.Sign(target))
                {
                    digital = 0f;
                }

                digital = MoveTowards(digital, target, s.Sensitivity * dt);
            }
            else
            {
                digital = MoveTowards(digital, 0f, s.Gravity * dt);
            }

            digitalState = digital;
            float a = 0f;
            foreach (var b in analog)
            {
                // Read applies no dt: analog values are not ramped but taken as they stand this
                // frame.
                float v = b.Read(input, s);
                if (MathF.Abs(v) > MathF.Abs(a))
                {
                    a = v;
                }
            }

            // The larger magnitude wins with its sign, and a tie goes to the digital side: a ramp
            // at 0.4 and a stick at -0.7 give -0.7.
            float smoothed = MathF.Abs(a) > MathF.Abs(digitalState) ? a : digitalState;
            float raw = MathF.Abs(a) > MathF.Abs(target) ? a : target;
            float sign = s.Invert ? -1f : 1f;
            Value = smoothed * sign;
            Raw = raw * sign;
            // Must come before Held is overwritten, since the pair forms the press and release
            // edges.
            WasHeld = Held;
            // An analog value of at least half travel in either direction counts as a press, so a
            // trigger can serve as a button. Keys count at once, without waiting for the ramp.
            Held = pos || neg || MathF.Abs(a) >= 0.5f;
        }


        private static bool AnyHeld(Binding[] list, InputSystem input, int pad)
        {
            foreach (var b in list)
            {
                if (b.IsHeld(input, pad))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// Stops at the target instead of overshooting: from 0.04 towards 0 with step 0.05 the
        /// result is 0, not -0.01. The step must not be negative; a step of 0 leaves the value
        /// where it is.
        /// </summary>
        private static float MoveTowards(float v, float target, float step) =>
            v < target ? MathF.Min(v + step, target) : MathF.Max(v - step, target);
    }
}
