using System.Globalization;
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
    /// "invert": false, "pad": 0 } ] }</c>. A bad binding, field or entry is one line (see <see cref="Parse"/>) and only
    /// it is left out. Throws <see cref="InputMapException"/> naming the file when it cannot be read or used at all, and
    /// for any of <paramref name="requiredNames"/> missing.
    /// </summary>
    public static InputMap Load(string path, IEnumerable<string>? requiredNames = null, Logger? logger = null)
    {
        var map = Parse(Read(path), path, logger);
        if (requiredNames is not null && Missing(map, requiredNames) is { Count: > 0 } missing)
        {
            throw new InputMapException($"Input map {path}: no axis named {Quoted(missing)}.");
        }

        return map;
    }

    /// <summary>
    /// The map in the file at <paramref name="path"/>, with any of <paramref name="requiredNames"/> it lacks taken from
    /// <paramref name="builtIn"/>; the built-in map itself when the file cannot be read or is not an input map. Each
    /// of these is said in one line; this never throws.
    /// </summary>
    public static InputMap LoadOrBuiltIn(string path, InputMap builtIn, IEnumerable<string> requiredNames, Logger? logger = null)
    {
        InputMap map;
        try
        {
            map = Parse(Read(path), path, logger);
        }
        catch (InputMapException e)
        {
            Write(logger, $"{e.Message} The built-in input map is used.");
            return builtIn;
        }

        var missing = Missing(map, requiredNames);
        if (missing.Count == 0)
        {
            return map;
        }

        Write(logger, $"Input map {path}: no axis named {Quoted(missing)}; the built-in {(missing.Count == 1 ? "one is" : "ones are")} used.");
        var filled = map.settings.ToList();
        filled.AddRange(builtIn.settings.Where(s => missing.Contains(s.Name)));
        return new InputMap(filled, path);
    }

    /// <summary>
    /// Reads the JSON text; <paramref name="source"/> names it. Whatever is wrong in one binding, field or entry is one
    /// error line naming the file, the axis, the field and the value, and only that is left out: a bad binding is
    /// dropped, a bad field keeps its default, an entry without a name or a second one of a name is dropped. After
    /// <see cref="ProblemLines.Shown"/> such lines the rest are counted in one.
    /// </summary>
    /// <exception cref="InputMapException">The text is not JSON or has no "axes" list.</exception>
    public static InputMap Parse(string json, string source, Logger? logger = null)
    {
        JsonDocument doc;
        try
        {
            doc = DataJson.Parse(json, $"Input map {source}");
        }
        catch (InvalidDataException ex)
        {
            throw new InputMapException(ex.Message, ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("axes", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InputMapException($"Input map {source}: field \"axes\" must be a list of axes.");
            }

            var problems = new ProblemLines($"Input map {source}", LogLevel.Error, logger);
            var settings = new List<InputAxisSettings>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                if (ReadAxis(e, $"Input map {source}: axes[{i++}]", problems) is not { } axis)
                {
                    continue;
                }

                if (!names.Add(axis.Name))
                {
                    problems.Write($"Input map {source}: axes[{i - 1}]: axis \"{axis.Name}\" is defined twice; the first one is used.");
                    continue;
                }

                settings.Add(axis);
            }

            problems.Finish();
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

    private static string Read(string path)
    {
        try
        {
            return DataFileReader.ReadText(path);
        }
        catch (UnreadableFileException ex)
        {
            throw new InputMapException($"Input map {path} could not be read: {ex.Message}.", ex);
        }
    }

    private static List<string> Missing(InputMap map, IEnumerable<string> names) => names.Where(n => !map.axes.ContainsKey(n)).ToList();

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(m => $"\"{m}\""));

    private static void Write(Logger? logger, string line) => (logger ?? Log.Current).Write(LogLevel.Error, line);

    private static readonly string[] Fields = ["name", "positive", "negative", "analog", "gravity", "sensitivity", "deadZone", "exponent", "snap", "invert", "pad"];

    private static InputAxisSettings? ReadAxis(JsonElement e, string where, ProblemLines problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Write($"{where} must be an object {{ \"name\": ... }}, not {DataJson.Shown(e.GetRawText())}; it is left out.");
            return null;
        }

        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0)
        {
            problems.Write($"{where}: field \"name\" is missing or empty; the axis is left out.");
            return null;
        }

        where = $"{where} (\"{DataJson.Shown(name)}\")";
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(Fields, p.Name) < 0)
            {
                problems.Write($"{where}: unknown field \"{DataJson.Shown(p.Name)}\" (value {DataJson.Shown(p.Value.GetRawText())}); ignored. The fields are {string.Join(", ", Fields)}.");
            }
        }

        return new InputAxisSettings
        {
            Name = name,
            Positive = Bindings(e, "positive", where, problems, analog: false),
            Negative = Bindings(e, "negative", where, problems, analog: false),
            Analog = Bindings(e, "analog", where, problems, analog: true),
            Gravity = Number(e, "gravity", 3f, 0f, 1e6f, where, problems),
            Sensitivity = Number(e, "sensitivity", 3f, 0f, 1e6f, where, problems),
            DeadZone = Number(e, "deadZone", 0.001f, 0f, 0.99f, where, problems),
            Exponent = Number(e, "exponent", 1f, 0.1f, 10f, where, problems),
            Snap = Bool(e, "snap", where, problems),
            Invert = Bool(e, "invert", where, problems),
            Pad = (int)Number(e, "pad", 0, 0, InputState.MaxGamepads, where, problems, whole: true),
        };
    }

    // The good bindings of a list; each bad one is a line and is left out, the others still work.
    private static string[] Bindings(JsonElement e, string field, string where, ProblemLines problems, bool analog)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            return [];
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            problems.Write($"{where}: field \"{field}\" must be a list of bindings [\"...\"], not {DataJson.Shown(v.GetRawText())}; it is left out.");
            return [];
        }

        var good = new List<string>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.String)
            {
                problems.Write($"{where}: field \"{field}\" holds {DataJson.Shown(x.GetRawText())}, which is not a binding in quotes; it is left out.");
                continue;
            }

            string text = x.GetString()!;
            try
            {
                _ = analog ? Binding.AnalogSource(text, where) : Binding.Digital(text, where);
                good.Add(text);
            }
            catch (InputMapException ex)
            {
                problems.Write($"{ex.Message[..^1]}; it is left out, the other bindings of the axis work.");
            }
        }

        return good.ToArray();
    }

    private static float Number(JsonElement e, string field, float fallback, float min, float max, string where, ProblemLines problems, bool whole = false)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < min || f > max || (whole && f != MathF.Floor(f)))
        {
            string what = whole ? "a whole number" : "a number";
            problems.Write(string.Create(CultureInfo.InvariantCulture,
                $"{where}: field \"{field}\" has value {DataJson.Shown(v.GetRawText())}; expected {what} from {min} to {max}. The default {fallback} is used."));
            return fallback;
        }

        return f;
    }

    private static bool Bool(JsonElement e, string field, string where, ProblemLines problems)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            return false;
        }

        switch (v.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                problems.Write($"{where}: field \"{field}\" has value {DataJson.Shown(v.GetRawText())}; expected true or false. The default false is used.");
                return false;
        }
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
